/*
 * Checks which music and effects the running game plays, by reading the events a
 * RecordingAudioDevice receives. Most tests start a FeverGame or HubGame, attach the sink with
 * Listen, act through SoundManager or the game itself, step frames and then read the sink.
 * ChannelNow gives the present state of a channel, while the event list gives the order in which
 * things happened. A test that cares only about what follows an action stores sink.Count first and
 * reads from that mark. The last test leaves the game's output aside and measures the samples of
 * the tunes.
 */
using Pebblewing.Engine.Audio;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Run.Fever;
using Pebblewing.Tests.Run.Hub;
using AudioFacade = Pebblewing.Engine.Audio.Audio;

namespace Pebblewing.Tests.Framework.Sound;

/// <summary>The game's music and effects, heard on the recording sink through the real game.</summary>
public sealed class SoundManagerTests
{
    private const string Main = "BGM_MainGameMusic";
    private const string Fever = "BGM_ShootyModeMusic";
    private const int Music = SoundManagerComponent.BGMChannel;

    /// <summary>Puts a recording sink in the running game's output; it is told at once what the channels play.</summary>
    private static RecordingAudioDevice Listen()
    {
        var sink = new RecordingAudioDevice();
        AudioFacade.Device = sink;
        return sink;
    }

    /// <summary>
    /// Keeps only the music channel's events, in the order they were heard. Passing an earlier
    /// sink.Count as from leaves out what happened before that moment.
    /// </summary>
    private static List<AudioEvent> MusicEvents(RecordingAudioDevice sink, int from = 0)
    {
        var events = new List<AudioEvent>();
        for (var i = from; i < sink.Count; i++)
        {
            if (sink[i].Channel == Music)
            {
                events.Add(sink[i]);
            }
        }
        return events;
    }

    [Fact]
    public void Fever_swaps_the_music_to_the_fever_tune_and_the_main_tune_comes_back_after_it()
    {
        using var game = new FeverGame();
        var sink = Listen();
        Assert.Equal(new RecordedChannel(Main, 0.45f, true, true, false), sink.ChannelNow(Music));

        game.TriggerFever();
        game.Step(60);
        // The third value is the loop flag: the fever tune plays once, unlike the main tune.
        Assert.Equal(new RecordedChannel(Fever, 0.45f, false, true, false), sink.ChannelNow(Music));

        game.RunOutFever();
        // Marks the end of fever in the event list, so the search for the main tune's return
        // further down cannot find its first start.
        var feverEnded = sink.Count;
        game.Game.Until(() => sink.ChannelNow(Music).Clip == Main, 120, "the main tune coming back");
        game.Step(30);
        Assert.Equal(new RecordedChannel(Main, 0.45f, true, true, false), sink.ChannelNow(Music));
        Assert.True(SoundManager.IsBGMEnabled);

        // The whole swap, as the device heard it: main fades out and stops, the fever tune fades in and plays once to
        // its end, then the main tune fades in, looping.
        var kinds = new List<string>();
        // A fade sends a run of volume events, so neighbours with the same kind and clip are
        // folded into one label. Volume, Volume, Stop of one clip becomes Volume, Stop, which
        // keeps the order without depending on the number of fade steps.
        foreach (var e in MusicEvents(sink))
        {
            var label = e.Kind + " " + e.Clip;
            if (kinds.Count == 0 || kinds[^1] != label)
            {
                kinds.Add(label);
            }
        }
        // The first PlayLoop is the sink being told what was already playing when it was attached,
        // not a new start.
        Assert.Equal(
        [
            "PlayLoop " + Main, "Volume " + Main, "Stop " + Main,
            "PlayOnce " + Fever, "Volume " + Fever, "Stop " + Fever,
            "PlayLoop " + Main, "Volume " + Main,
        ], kinds);
        // The main tune waited for the fever tune's end rather than cutting it off.
        var back = MusicEvents(sink, feverEnded).Find(e => e.Kind == AudioEventKind.PlayLoop);
        var feverStarted = MusicEvents(sink).Find(e => e.Kind == AudioEventKind.PlayOnce);
        // Measured on the device's own clock, from the fever tune's start to the main tune's
        // return: about six seconds.
        Assert.InRange(back.Seconds - feverStarted.Seconds, 5.95, 6.1);
        Assert.Empty(game.Game.Harness.Errors);
    }

    [Fact]
    public void A_level_reload_in_fever_brings_the_main_tune_back_at_once()
    {
        using var game = new FeverGame();
        var sink = Listen();
        game.TriggerFever();
        game.Step(60);
        Assert.Equal(Fever, sink.ChannelNow(Music).Clip);
        // Reloads while the fever tune is still on the channel, so the return of the main tune
        // must come from the reload and not from the fever tune ending.
        PebblewingGameManager.LoadNextScene();
        game.Game.WaitForTitle();
        Assert.Equal(new RecordedChannel(Main, 0.45f, true, true, false), sink.ChannelNow(Music));
        // No late wait for the old fever tune restarts the main tune afterwards.
        var mark = sink.Count;
        // At 60 frames a second this is ten seconds, longer than the roughly six seconds of the
        // fever tune. A wait left over from the old level would have ended within it.
        game.Step(600);
        // Volume events are allowed; a Stop or a new PlayLoop would show that the tune was
        // restarted.
        Assert.DoesNotContain(MusicEvents(sink, mark), e => e.Kind is AudioEventKind.PlayLoop or AudioEventKind.Stop);
    }

    public enum Fade
    {
        FadeInMain,
        FadeInMainLower,
        TransitionToFever,
    }

    /// <summary>
    /// Starts one of three competing fades. The last arguments, 0.2 and 0.45, are the volumes the
    /// theory rows expect at the end, and the flag before them is whether the tune loops.
    /// </summary>
    private static void Start(Fade fade)
    {
        switch (fade)
        {
            case Fade.FadeInMain:
                SoundManager.FadeInBGM(Main, 2f, true, 1f);
                break;
            case Fade.FadeInMainLower:
                SoundManager.FadeInBGM(Main, 0.5f, true, 0.2f);
                break;
            default:
                SoundManager.PlayBGMWithFadeTransition(Fever, 0.5f, false, 0.45f);
                break;
        }
    }

    [Theory]
    [InlineData(Fade.FadeInMain, Fade.TransitionToFever, Fever, 0.45f)]
    [InlineData(Fade.FadeInMain, Fade.FadeInMainLower, Main, 0.2f)]
    [InlineData(Fade.TransitionToFever, Fade.FadeInMainLower, Main, 0.2f)]
    public void Two_quick_fades_leave_one_fade_running(Fade first, Fade second, string clip, float volume)
    {
        using var game = new HubGame();
        var sink = Listen();
        // The hub is already playing the main tune. Stopping it first means this fade has to start
        // the tune itself.
        if (first == Fade.FadeInMain)
        {
            SoundManager.StopBGM();
        }
        Start(first);
        // Ten frames leave the first fade under way, so the second has to take over from it rather
        // than follow it.
        game.Step(10);
        var mark = sink.Count;
        Start(second);
        game.Step(120);

        Assert.Equal(new RecordedChannel(clip, volume, clip == Main, true, false), sink.ChannelNow(Music));
        // Waits well past both fades, so anything the first one left pending would have changed
        // the clip by now.
        game.Step(600);
        Assert.Equal(clip, sink.ChannelNow(Music).Clip);
        Assert.False(SoundManager.Component!.BGMSource!.IsFading);
        // Each stretch of one track moves one way only: the first fade never pulls against the second.
        string? track = null;
        var last = -1f;
        var direction = 0;
        foreach (var e in MusicEvents(sink, mark))
        {
            if (e.Kind != AudioEventKind.Volume)
            {
                // A play or stop event ends the stretch. Fading out, stopping and fading in again
                // on the same clip is therefore not taken for a change of direction.
                track = null;
                continue;
            }
            if (track != e.Clip)
            {
                track = e.Clip;
                last = e.Volume;
                direction = 0;
                continue;
            }
            // Volumes 0.30, 0.25, 0.25, 0.20 give steps -1, 0, -1 and pass. With 0.30, 0.25, 0.27
            // the last step is +1 against a direction of -1, which means two fades are pulling on
            // the same track.
            var step = Math.Sign(e.Volume - last);
            Assert.True(direction == 0 || step == 0 || step == direction, $"{e.Clip} turned from {direction} to {step} at {e.Volume}");
            // A step of zero keeps the earlier direction, so a flat spot cannot hide a turn that
            // comes after it.
            direction = step == 0 ? direction : step;
            last = e.Volume;
        }
    }

    public enum Switch
    {
        Music,
        Effects,
    }

    [Theory]
    [InlineData(Switch.Music)]
    [InlineData(Switch.Effects)]
    public void The_switches_silence_what_they_name_until_switched_back_and_are_kept_for_the_next_launch(Switch which)
    {
        var sink = new RecordingAudioDevice();
        // The sink is part of the launch options here instead of being attached later, so it hears
        // the game from its start.
        using var harness = new GameHarness(HarnessOptions.RealGame() with { Audio = sink });
        harness.RunUntil(() => SoundManager.Component != null && PebblewingGameManager.Player != null, 900);
        harness.Step(30);
        Assert.True(sink.ChannelNow(Music).IsPlaying);

        Toggle(which, false);
        harness.Step(5);
        var mark = sink.Count;
        // One request of each sort is made while the switch is off: an effect, a plain tune, a
        // fade-in and a transition. None of the three music calls may get round the music switch.
        SoundManager.PlaySFX(GameSounds.Coin, 1f);
        SoundManager.PlayBGM(Main, true, 0.45f);
        SoundManager.FadeInBGM(Main, 0.5f, true, 0.45f);
        SoundManager.PlayBGMWithFadeTransition(Fever, 0.5f, false, 0.45f);
        harness.Step(60);
        var heard = sink.Events().GetRange(mark, sink.Count - mark);
        // The two expectations mirror each other: with effects off the music must still play, and
        // with music off the coin must still sound. This catches a switch that silences too much
        // as well as one that silences too little.
        Assert.Equal(which == Switch.Effects, sink.ChannelNow(Music).IsPlaying);
        Assert.Equal(which == Switch.Music, heard.Exists(e => e.Kind == AudioEventKind.OneShot && e.Clip == GameSounds.Coin));
        // A UI click goes through the plain player, whatever the effects switch says.
        AudioManager.PlayEffect(SoundManager.Component!.SoundDatabase!.Find(GameSounds.EggSpawn + "4")!.SoundClip, 1f);
        Assert.Equal(AudioEventKind.OneShot, sink[sink.Count - 1].Kind);

        // The nested assignment puts the new device in both the options and the local variable.
        // Without it the asserts below would go on reading the sink of the closed launch.
        harness.Relaunch(harness.Options with { Audio = sink = new RecordingAudioDevice() });
        harness.RunUntil(() => SoundManager.Component != null && PebblewingGameManager.Player != null, 900);
        harness.Step(30);
        Assert.Equal(which == Switch.Effects, sink.ChannelNow(Music).IsPlaying);
        Assert.Equal(which == Switch.Effects, SoundManager.IsBGMEnabled);
        Assert.Equal(which == Switch.Music, SoundManager.IsSFXEnabled);

        Toggle(which, true);
        harness.Step(60);
        // Holds for both rows: the music either kept playing or came back by itself when switched
        // on, since no call here starts it.
        Assert.Equal(new RecordedChannel(Main, 0.45f, true, true, false), sink.ChannelNow(Music));
        mark = sink.Count;
        SoundManager.PlaySFX(GameSounds.Death, 1f);
        Assert.Equal(AudioEventKind.OneShot, sink[mark].Kind);
        Assert.Equal(GameSounds.Death, sink[mark].Clip);
    }

    /// <summary>
    /// Goes through SettingsManager rather than SoundManager, because the setting has to outlast
    /// the relaunch.
    /// </summary>
    private static void Toggle(Switch which, bool on)
    {
        if (which == Switch.Music)
        {
            SettingsManager.ToggleMusic(on, true);
        }
        else
        {
            SettingsManager.ToggleSFX(on, true);
        }
    }

    public enum Playing
    {
        LoopingMain,
        Nothing,
        MusicOff,
    }

    [Theory]
    [InlineData(Playing.LoopingMain)]
    [InlineData(Playing.Nothing)]
    [InlineData(Playing.MusicOff)]
    public void Waiting_for_the_music_to_finish_always_calls_back(Playing playing)
    {
        // The hub already loops the main tune, so the LoopingMain case needs no preparation.
        using var game = new HubGame();
        Listen();
        if (playing == Playing.Nothing)
        {
            SoundManager.StopBGM();
        }
        if (playing == Playing.MusicOff)
        {
            SoundManager.EnableBGM(false);
        }
        var calls = 0;
        SoundManager.WaitForBGMToFinish(() => calls++);
        // The source still holds its clip after a stop or with music disabled, so the length can
        // be read in all three cases.
        var length = SoundManager.Component!.BGMSource!.Clip!.LengthSeconds;
        // A looping tune counts as finished after one full length: 16 seconds give 16 * 60 + 2 =
        // 962 frames, the two extra allowing for the edges. With nothing to wait for, the callback
        // must come within a single frame.
        var frames = playing == Playing.LoopingMain ? (int)(length * 60f) + 2 : 1;
        game.Step(frames);
        Assert.Equal(1, calls);
        // Twenty more seconds take in a further pass of the 16 second loop, so a callback repeated
        // on each pass would be counted.
        game.Step(60 * 20);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Every_key_the_game_plays_is_in_the_catalogue_as_its_kind_and_wrong_kinds_play_nothing()
    {
        using var game = new HubGame();
        var sink = Listen();
        var db = SoundManager.Component!.SoundDatabase!;
        string[] music = [Main, Fever];
        string[] effects =
        [
            InRunFlow.PERFECT_SFX, DeathFlow.DEATH_SFX, LevelEndFlow.FINISH_SFX,
            GameSounds.Coin, "SFX_InGame_EggSpawn", "SFX_InGame_EggSpawn1", "SFX_InGame_EggSpawn4", "SFX_InGame_EggSpawn8",
        ];
        foreach (var key in music)
        {
            Assert.True(db.Find(key) is { IsBGM: true, SoundClip: not null }, key);
        }
        foreach (var key in effects)
        {
            Assert.True(db.Find(key) is { IsBGM: false, SoundClip.SampleCount: > 0 }, key);
            // The clip carries its key as its name. Other tests here rely on that when they
            // compare the clip names in recorded events with sound keys.
            Assert.Equal(key, db.Find(key)!.SoundClip!.Name);
        }

        var mark = sink.Count;
        // Three bad requests: a tune played as an effect, a key that does not exist, and an effect
        // played as music. Each leads to one of the log messages checked below.
        SoundManager.PlaySFX(Main, 1f);
        SoundManager.PlaySFX("SFX_Nothing", 1f);
        SoundManager.PlayBGM(GameSounds.Coin, true, 1f);
        game.Step(5);
        Assert.DoesNotContain(sink.Events().GetRange(mark, sink.Count - mark), e => e.Kind != AudioEventKind.Volume);
        Assert.Equal(Main, sink.ChannelNow(Music).Clip);
        var lines = game.Harness.LogLines.Select(l => l.Message).ToList();
        Assert.Contains(lines, l => l.Contains("Audio is not an SFX!", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Audio is not a BGM!", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Error! Sound not found!", StringComparison.Ordinal));
    }

    [Fact]
    public void Laying_eggs_climbs_the_numbered_lay_sounds_and_dying_plays_the_death_sound()
    {
        using var game = new HubGame();
        game.StartRun();
        var sink = Listen();
        game.Step(30);
        var mark = sink.Count;
        // Read before the first press, because the expected sequence starts from the number the
        // bird has reached, which need not be 1.
        var pitch = game.Bird.Laying.EggSpawnSFXPitch;
        // Ten presses, each released for four frames, give enough lays to climb past the last
        // numbered sound.
        for (var i = 0; i < 10; i++)
        {
            game.Input.Held = true;
            game.Step(12);
            game.Input.Held = false;
            game.Step(4);
        }
        var lays = sink.Events().GetRange(mark, sink.Count - mark)
            .Where(e => e.Kind == AudioEventKind.OneShot && e.Clip!.StartsWith(GameSounds.EggSpawn, StringComparison.Ordinal))
            .Select(e => e.Clip!)
            .ToList();
        Assert.True(lays.Count >= 9, $"only {lays.Count} lay sounds");
        // Each lay plays the next numbered sound; past the last one it starts again from the first.
        foreach (var lay in lays)
        {
            // Past the last step the first sound is expected and the counter is set to 1, not 2,
            // so the first sound is expected twice in a row. With N steps the order is N, 1, 1, 2.
            if (pitch > GameSounds.EggSpawnSteps)
            {
                Assert.Equal(GameSounds.EggSpawn + "1", lay);
                pitch = 1;
                continue;
            }
            Assert.Equal(GameSounds.EggSpawn + pitch, lay);
            pitch++;
        }
        // Without this the loop above could pass on a short climb that never reached the top.
        Assert.Contains(GameSounds.EggSpawn + GameSounds.EggSpawnSteps, lays);

        mark = sink.Count;
        PebblewingGameManager.HandlePlayerDeath();
        // No frame is stepped after the death, so the sound must be played within the call itself.
        Assert.Contains(sink.Events().GetRange(mark, sink.Count - mark), e => e is { Kind: AudioEventKind.OneShot, Clip: DeathFlow.DEATH_SFX });
    }

    [Fact]
    public void A_headless_run_never_makes_a_sample()
    {
        using var game = new FeverGame();
        Listen();
        game.TriggerFever();
        game.RunOutFever();
        game.Step(120);
        // Checked after a full fever, so both tunes have been asked for. IsReady must still be
        // false, which shows that playing on the recording device does not build sample data.
        foreach (var entry in SoundManager.Component!.SoundDatabase!.Sounds)
        {
            Assert.False(entry.Sound.SoundClip!.IsReady, entry.AudioKey);
        }
    }

    [Fact]
    public void The_tunes_sound_throughout_without_clipping_and_the_fever_one_lasts_as_long_as_a_fever()
    {
        var db = GameSounds.CreateDatabase();
        var main = db.Find(Main)!.SoundClip!;
        var fever = db.Find(Fever)!.SoundClip!;
        Assert.Equal(16f, main.LengthSeconds, 3);
        // Compared with the configured fever duration rather than a fixed number, so changing that
        // setting without changing the tune fails here.
        Assert.Equal(SharedFeverLength(), fever.LengthSeconds, 3);
        foreach (var clip in new[] { main, fever })
        {
            var s = clip.Samples;
            // Something sounds in every quarter second, and nothing clips.
            var window = clip.SampleRate / 4;
            for (var at = 0; at + window <= s.Length; at += window)
            {
                var energy = 0f;
                for (var i = at; i < at + window; i++)
                {
                    energy += s[i] * s[i];
                }
                // The mean of the squares must exceed 0.0001, which corresponds to an effective
                // level of 0.01 on a scale where full output is 1.
                Assert.True(energy / window > 1e-4f, $"{clip.Name} is silent at {at / (float)clip.SampleRate:0.00} s");
            }
            Assert.All(s, v => Assert.InRange(v, -0.95f, 0.95f));
        }
    }

    /// <summary>
    /// Boots a game only to read the setting. The config arrives some frames after the boot, so it
    /// is waited for before it is read.
    /// </summary>
    private static float SharedFeverLength()
    {
        using var harness = GameHarness.BootGame();
        harness.RunUntil(() => SharedAppConfig.LocalConfig?.GameConfig != null, 600);
        return SharedAppConfig.LocalConfig!.GameConfig!.ShootyModeDuration;
    }
}
