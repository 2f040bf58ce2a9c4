/*
 * Builds the sound catalogue in two stages. CreateDatabase adds one entry per key, and each
 * entry's clip is given its name and length at once, while its maker method waits inside a
 * closure. When samples are asked for, that closure runs the maker, which composes with Tune or
 * mixes ClipSynth tones, and hands over only the resulting samples. The length is thus stated
 * twice, once in CreateDatabase and once through the notes or durations in the maker, and the two
 * must be changed together.
 */
using Pebblewing.Engine.Audio;

namespace Pebblewing.Framework;

/// <summary>
/// The game's sounds, all made in code: two tunes (the main one loops; the fever one is faster and plays once, as
/// long as a fever lasts) and the effects the run plays by key. Every clip makes its samples only when a device
/// first needs them, so building the catalogue costs next to nothing and a headless run never makes a sample.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Shared with the sound component, which starts this key by itself and compares the playing
    /// clip's name with it, so the clip must be named exactly like its key.
    /// </summary>
    public const string MainMusic = SoundManagerComponent.MAIN_BGM_KEY;
    public const string FeverMusic = "BGM_ShootyModeMusic";
    public const string Coin = "SFX_InGame_Coin";
    public const string Perfect = "SFX_InGame_Perfect";
    public const string Death = "SFX_InGame_Death";
    public const string Finish = "SFX_InGame_Finish";

    /// <summary>The lay sounds: this key alone, and followed by 1 to <see cref="EggSpawnSteps"/>, one scale step higher each.</summary>
    public const string EggSpawn = "SFX_InGame_EggSpawn";

    /// <summary>
    /// Must not exceed the number of entries in EggSteps: the catalogue loop reads index
    /// EggSpawnSteps - 1, and a larger count would throw there.
    /// </summary>
    public const int EggSpawnSteps = 8;

    private const int Rate = ClipSynth.DefaultSampleRate;

    /// <summary>
    /// 32 beats at 120 a minute last 16 seconds. The beats must stay equal to the bars written in
    /// MainTune, 8 bars of 4.
    /// </summary>
    private const float MainTempo = 120f;
    private const int MainBeats = 32;
    /// <summary>
    /// 16 beats at 160 a minute last 6 seconds, the four bars written in FeverTune.
    /// </summary>
    private const float FeverTempo = 160f;
    private const int FeverBeats = 16;

    // The lay sounds climb a major scale from C5.
    private static ReadOnlySpan<int> EggSteps => [72, 74, 76, 77, 79, 81, 83, 84];

    /// <summary>A new catalogue of every game sound.</summary>
    public static SoundDataObjectDatabase CreateDatabase()
    {
        var db = new SoundDataObjectDatabase { DatabaseName = "GameSounds" };
        // This Tune gets no notes and serves only to work out the length from tempo, beats and
        // looping, so those arguments must match the ones the maker uses.
        Add(db, MainMusic, true, Lazy(MainMusic, new Tune(MainTempo, MainBeats).SampleCount, MainTune));
        Add(db, FeverMusic, true, Lazy(FeverMusic, new Tune(FeverTempo, FeverBeats, loops: false).SampleCount, FeverTune));
        Add(db, Coin, false, Lazy(Coin, Seconds(0.29f), CoinClip));
        Add(db, Perfect, false, Lazy(Perfect, Seconds(0.5f), PerfectClip));
        Add(db, Death, false, Lazy(Death, Seconds(0.7f), DeathClip));
        Add(db, Finish, false, Lazy(Finish, new Tune(150f, 4, loops: false).SampleCount, FinishClip));
        // The bare key takes the first step, so it has the same pitch as the key ending in 1.
        Add(db, EggSpawn, false, Lazy(EggSpawn, Seconds(0.11f), () => EggClip(EggSpawn, EggSteps[0])));
        for (var i = 1; i <= EggSpawnSteps; i++)
        {
            // Both locals are declared inside the loop so that each closure keeps its own pair.
            // Capturing i instead would give every late-running maker the loop's final value, 9.
            // For i = 3 the key ends in 3 and the note is 76.
            var key = EggSpawn + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var midi = EggSteps[i - 1];
            Add(db, key, false, Lazy(key, Seconds(0.11f), () => EggClip(key, midi)));
        }
        return db;
    }

    /// <summary>
    /// The key is set before db.Add because the catalogue copies it into the entry at that moment
    /// and searches by that copy; set afterwards, the sound would stay filed under an empty key.
    /// The isBGM flag decides whether the component will play the key as music or as an effect.
    /// </summary>
    private static void Add(SoundDataObjectDatabase db, string key, bool isBGM, AudioClip clip)
    {
        var sound = new SoundDataObject();
        sound.SetAudioKey(key);
        sound.SetIsBGM(isBGM);
        sound.SetSoundClip(clip);
        db.Add(sound);
    }

    /// <summary>
    /// Rounds to the nearest sample, so a product that lands just under a whole number does not
    /// lose one.
    /// </summary>
    private static int Seconds(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>
    /// Only the samples of the made clip are used; its own name is dropped in favour of the one
    /// given here. The maker may run off the main thread, so it should work on its own Tune and
    /// locals and leave shared state alone.
    /// </summary>
    private static AudioClip Lazy(string name, int samples, Func<AudioClip> make) => new(name, samples, Rate, () => make().Samples);

    private static readonly Instrument _Lead = new(Waveform.Square, new Envelope(0.01f, 0.12f, 0.55f, 0.08f), 0.16f, 0.004f);
    private static readonly Instrument _Bell = new(Waveform.Triangle, new Envelope(0.005f, 0.2f, 0.3f, 0.15f), 0.22f);
    private static readonly Instrument _Bass = new(Waveform.Triangle, new Envelope(0.005f, 0.06f, 0.7f, 0.04f), 0.42f);
    private static readonly Instrument _Stab = new(Waveform.Square, new Envelope(0.005f, 0.05f, 0.4f, 0.05f), 0.05f);

    /// <summary>A bright, easy tune in C: eight bars of C, Am, F, G with a bouncing bass and a light beat.</summary>
    private static AudioClip MainTune()
    {
        var tune = new Tune(MainTempo, MainBeats);
        // Each row is one bar and its lengths add up to 4 beats, for instance .5 + .5 + 1 + .5 +
        // .5 + 1. A row that is longer or shorter shifts the melody against the bass and drums,
        // which are placed by bar number.
        tune.Line(_Lead, 0f,
            "E5/.5 G5/.5 C6/1 G5/.5 E5/.5 G5/1 " +
            "A5/.5 G5/.5 E5/1 C5/1 E5/1 " +
            "F5/.5 A5/.5 C6/1 A5/.5 F5/.5 A5/1 " +
            "G5/1.5 F5/.5 E5/1 D5/1 " +
            "E5/.5 G5/.5 C6/1 D6/.5 C6/.5 G5/1 " +
            "A5/1 C6/.5 A5/.5 E5/2 " +
            "F5/.5 A5/.5 G5/.5 F5/.5 D5/1 B4/1 " +
            "C5/2 R/1 G4/1");
        // Each of the first seven bars rests for three beats and rings on the fourth; the eighth
        // is silent, which brings the line to 32 beats.
        tune.Line(_Bell, 0f, "R/3 G6/1 R/3 E6/1 R/3 A6/1 R/3 B6/1 R/3 G6/1 R/3 E6/1 R/3 D6/1 R/4");
        var roots = new[] { "C3", "A2", "F2", "G2", "C3", "A2", "F2", "C3" };
        var chords = new[] { "C4+E4+G4", "A3+C4+E4", "F3+A3+C4", "G3+B3+D4", "C4+E4+G4", "A3+C4+E4", "F3+A3+C4", "C4+E4+G4" };
        for (var bar = 0; bar < roots.Length; bar++)
        {
            var r = Tune.MidiNote(roots[bar]);
            var at = bar * 4f;
            // Two beats give one full pass of the bass pattern, so F and G each get root, root,
            // octave and fifth. The chord from the table stays on F for the whole bar.
            if (bar == 6)
            {
                // The seventh bar turns from F to G halfway.
                BassBar(tune, at, r, 2);
                BassBar(tune, at + 2f, Tune.MidiNote("G2"), 2);
            }
            else
            {
                BassBar(tune, at, r, 4);
            }
            // The chords fall on the second and fourth beats, together with the snare.
            tune.Line(_Stab, at, $"R/1 {chords[bar]}/.5 R/1.5 {chords[bar]}/.5 R/.5");
            tune.Hit(Drum.Kick, at).Hit(Drum.Kick, at + 2f).Hit(Drum.Snare, at + 1f, 0.7f).Hit(Drum.Snare, at + 3f, 0.7f);
            if (bar % 2 == 1)
            {
                // Every second bar gets an extra, softer kick half a beat after its third beat.
                tune.Hit(Drum.Kick, at + 2.5f, 0.7f);
            }
        }
        tune.Pattern(Drum.HiHat, 0f, 0.5f, 0.6f);
        return tune.ToClip(MainMusic);
    }

    /// <summary>
    /// Writes two notes per beat, so 4 beats play the four-step pattern twice and 2 beats play it
    /// once. Each note lasts 0.45 of its 0.5 beat, leaving a small gap before the next.
    /// </summary>
    private static void BassBar(Tune tune, float at, int root, int beats)
    {
        // Root, root, octave, fifth in eighths.
        ReadOnlySpan<int> steps = [0, 0, 12, 7];
        for (var i = 0; i < beats * 2; i++)
        {
            tune.Note(_Bass, root + steps[i % steps.Length], at + (i * 0.5f), 0.45f);
        }
    }

    private static readonly Instrument _FeverLead = new(Waveform.Saw, new Envelope(0.005f, 0.08f, 0.5f, 0.05f), 0.14f, 0.005f);
    private static readonly Instrument _Arp = new(Waveform.Square, new Envelope(0.002f, 0.05f, 0.25f, 0.03f), 0.07f);
    private static readonly Instrument _FeverBass = new(Waveform.Saw, new Envelope(0.003f, 0.05f, 0.6f, 0.03f), 0.22f);

    /// <summary>The fever tune: four fast, driving bars in A minor (Am, F, C, G) that end on a held chord, as long as a fever.</summary>
    private static AudioClip FeverTune()
    {
        var tune = new Tune(FeverTempo, FeverBeats, loops: false);
        tune.Line(_FeverLead, 0f,
            "A5/.5 A5/.5 C6/.5 A5/.5 E6/1 D6/.5 C6/.5 " +
            "A5/.5 F5/.5 A5/.5 C6/.5 F6/1 E6/.5 C6/.5 " +
            "G5/.5 C6/.5 E6/.5 G6/.5 E6/.5 C6/.5 D6/.5 E6/.5 " +
            "D6/.5 B5/.5 G5/.5 B5/.5 D6+G6/2");
        var arps = new[] { "A4 C5 E5 A5", "F4 A4 C5 F5", "C5 E5 G5 C6", "G4 B4 D5 G5" };
        var roots = new[] { "A2", "F2", "C3", "G2" };
        for (var bar = 0; bar < 4; bar++)
        {
            var at = bar * 4f;
            // Turns "A4 C5 E5 A5" into "A4/.25 C5/.25 E5/.25 A5/.25", which is one beat; the four
            // repeats below fill the bar.
            var pattern = string.Join(' ', Array.ConvertAll(arps[bar].Split(' '), n => n + "/.25"));
            tune.Line(_Arp, at, pattern + " " + pattern + " " + pattern + " " + pattern);
            var r = Tune.MidiNote(roots[bar]);
            for (var i = 0; i < 8; i++)
            {
                // Eighth notes alternate between the root and the octave above it.
                tune.Note(_FeverBass, r + (i % 2 == 1 ? 12 : 0), at + (i * 0.5f), 0.4f);
            }
            tune.Hit(Drum.Kick, at).Hit(Drum.Kick, at + 1f).Hit(Drum.Kick, at + 2f).Hit(Drum.Kick, at + 3f);
            tune.Hit(Drum.Snare, at + 1f, 0.8f).Hit(Drum.Snare, at + 3f, 0.8f);
        }
        // Two quick snares in the last half beat of the 16, under the held final chord.
        tune.Hit(Drum.Snare, 15.5f, 0.6f).Hit(Drum.Snare, 15.75f, 0.7f);
        tune.Pattern(Drum.HiHat, 0f, 0.25f, 0.45f);
        return tune.ToClip(FeverMusic);
    }

    /// <summary>
    /// Two notes, the second five semitones higher. Their 0.07 and 0.22 seconds make up the 0.29
    /// declared in the catalogue.
    /// </summary>
    private static AudioClip CoinClip() => ClipSynth.Sequence(Coin,
        ClipSynth.Tone("a", Tune.Frequency(83), 0.07f, Waveform.Square, 0.3f),
        ClipSynth.Tone("b", Tune.Frequency(88), 0.22f, Waveform.Square, 0.3f, new Envelope(0.002f, 0.05f, 0.5f, 0.15f)));

    /// <summary>
    /// The silence of 0.18 seconds equals the three short notes, so the sparkle enters with the
    /// long fourth one, and both layers end at 0.5 seconds.
    /// </summary>
    private static AudioClip PerfectClip()
    {
        var up = ClipSynth.Sequence("up",
            ClipSynth.Tone("1", Tune.Frequency(84), 0.06f, Waveform.Triangle, 0.5f),
            ClipSynth.Tone("2", Tune.Frequency(88), 0.06f, Waveform.Triangle, 0.5f),
            ClipSynth.Tone("3", Tune.Frequency(91), 0.06f, Waveform.Triangle, 0.5f),
            ClipSynth.Tone("4", Tune.Frequency(96), 0.32f, Waveform.Triangle, 0.5f, new Envelope(0.003f, 0.08f, 0.4f, 0.2f)));
        var sparkle = ClipSynth.Sequence("sparkle",
            ClipSynth.Silence("wait", 0.18f),
            ClipSynth.Tone("s", Tune.Frequency(103), 0.32f, Waveform.Sine, 0.15f, new Envelope(0.002f, 0.05f, 0.3f, 0.25f)));
        return ClipSynth.Mix(Perfect, up, sparkle);
    }

    /// <summary>
    /// The falling sweep sets the length of 0.7 seconds; the noise covers just the first 0.25.
    /// </summary>
    private static AudioClip DeathClip() => ClipSynth.Mix(Death,
        ClipSynth.Sweep("fall", 520f, 70f, 0.7f, Waveform.Saw, 0.35f, new Envelope(0.005f, 0.1f, 0.6f, 0.3f)),
        ClipSynth.Noise("thud", 0.25f, 0.3f, new Envelope(0.002f, 0.05f, 0.3f, 0.15f), seed: 3));

    /// <summary>
    /// The horn's three half-beat notes lead to a held one at beat 1.5, where the chord and both
    /// drums join. Everything held ends at beat 3.5, leaving half a beat, 0.2 seconds at this
    /// tempo, before the end.
    /// </summary>
    private static AudioClip FinishClip()
    {
        var tune = new Tune(150f, 4, loops: false);
        var horn = new Instrument(Waveform.Square, new Envelope(0.01f, 0.1f, 0.6f, 0.2f), 0.22f, 0.004f);
        var pad = new Instrument(Waveform.Triangle, new Envelope(0.02f, 0.1f, 0.7f, 0.2f), 0.25f);
        tune.Line(horn, 0f, "C5/.5 E5/.5 G5/.5 C6/2");
        tune.Line(pad, 1.5f, "C4+E4+G4/2");
        tune.Hit(Drum.Snare, 1.5f, 0.6f).Hit(Drum.Kick, 1.5f);
        return tune.ToClip(Finish);
    }

    /// <summary>
    /// The sweep passes through the note's own pitch, from a quarter below to a quarter above: for
    /// 500 Hz it runs from 375 to 625. The quieter steady tone holds the pitch itself, so the steps
    /// can be heard as a scale.
    /// </summary>
    private static AudioClip EggClip(string key, int midi)
    {
        var f = Tune.Frequency(midi);
        return ClipSynth.Mix(key,
            ClipSynth.Sweep("pop", f * 0.75f, f * 1.25f, 0.11f, Waveform.Sine, 0.45f, new Envelope(0.003f, 0.03f, 0.5f, 0.06f)),
            ClipSynth.Tone("body", f, 0.11f, Waveform.Triangle, 0.15f, new Envelope(0.003f, 0.03f, 0.4f, 0.06f)));
    }
}
