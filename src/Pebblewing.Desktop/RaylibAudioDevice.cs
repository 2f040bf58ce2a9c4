/*
 * Turns clips of float samples into 16-bit mono PCM and plays them through raylib along two paths.
 * A one-shot goes to a cached set of voices and sounds at once. A channel request first stops that
 * channel, then either starts a cached stream or marks the track as pending, and the per-frame
 * update starts it once its samples are ready. That same update feeds the running streams, so it
 * has to be called regularly while music plays. Both caches are keyed by clip instance and keep
 * their native memory until disposal.
 */
using System.Runtime.InteropServices;
using Pebblewing.Engine.Audio;
using Raylib_cs;

namespace Pebblewing.Desktop;

/// <summary>
/// Plays the game's synthesised clips through the sound device. Channel tracks are streamed (a loop wraps inside the
/// stream, so it has no gap at its seam); one-shots are sounds, each clip with a few aliases so it can overlap itself.
/// A track whose samples are still being made on a worker starts as soon as they are ready.
/// Called from the main thread only.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Counts the loaded sound itself: one sound and three aliases. The fifth play of a clip in a
    /// row comes round to the voice the first one used.
    /// </summary>
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, ClipVoices> _Sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records a clip that failed to load, so it is not converted and tried again on
    /// later plays.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipStream?> _Streams = new(ReferenceEqualityComparer.Instance);
    private readonly ChannelTrack[] _Channels = new ChannelTrack[Audio.ChannelCount];
    /// <summary>
    /// The device-wide pause, kept apart from each track's own flag; a stream is fed only while
    /// both are false.
    /// </summary>
    private bool _Paused;

    public RaylibAudioDevice()
    {
        for (var i = 0; i < _Channels.Length; i++)
        {
            _Channels[i] = new ChannelTrack();
        }
    }

    public bool IsAvailable => true;

    public void Prepare(AudioClip clip) => clip.PrepareInBackground();

    public void PlayOneShot(AudioClip clip, float volume)
    {
        // A one-shot asked for during a pause is dropped, not queued for later.
        if (_Paused || clip.SampleCount == 0)
        {
            return;
        }

        // Effects are short: one not made yet is made here.
        var sound = Voices(clip).Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void PlayLoop(int channel, AudioClip clip, float volume) => Play(channel, clip, volume, loop: true);

    public void PlayOnce(int channel, AudioClip clip, float volume) => Play(channel, clip, volume, loop: false);

    public void StopChannel(int channel)
    {
        if (Track(channel) is { } track)
        {
            if (track.Stream != null)
            {
                // The stream is only stopped and stays in the cache, so playing the clip again
                // needs no new conversion.
                Raylib.StopMusicStream(track.Stream.Music);
            }
            track.Clip = null;
            track.Stream = null;
            // Without this, Update would start the clip after the stop, as soon as its samples
            // arrived.
            track.Pending = false;
        }
    }

    public void SetChannelVolume(int channel, float volume)
    {
        if (Track(channel) is { } track)
        {
            // Kept even when no stream exists yet, because Start applies it to a pending track.
            track.Volume = Math.Clamp(volume, 0f, 1f);
            if (track.Stream != null)
            {
                Raylib.SetMusicVolume(track.Stream.Music, track.Volume);
            }
        }
    }

    public void SetChannelPaused(int channel, bool paused)
    {
        if (Track(channel) is { } track)
        {
            track.Paused = paused;
            if (track.Stream != null)
            {
                if (paused)
                {
                    Raylib.PauseMusicStream(track.Stream.Music);
                }
                else if (!_Paused)
                {
                    // While the whole device is paused only the flag changes; SetPaused(false)
                    // then resumes this stream with the others.
                    Raylib.ResumeMusicStream(track.Stream.Music);
                }
            }
        }
    }

    public void SetPaused(bool paused)
    {
        if (_Paused == paused)
        {
            return;
        }

        _Paused = paused;
        foreach (var voices in _Sounds.Values)
        {
            foreach (var sound in voices.Sounds)
            {
                if (paused)
                {
                    Raylib.PauseSound(sound);
                }
                else
                {
                    Raylib.ResumeSound(sound);
                }
            }
        }
        foreach (var track in _Channels)
        {
            // A track paused on its own stays silent when the device-wide pause ends.
            if (track.Stream != null && !track.Paused)
            {
                if (paused)
                {
                    Raylib.PauseMusicStream(track.Stream.Music);
                }
                else
                {
                    Raylib.ResumeMusicStream(track.Stream.Music);
                }
            }
        }
    }

    public void Update()
    {
        foreach (var track in _Channels)
        {
            if (track.Pending && track.Clip is { IsReady: true } clip)
            {
                // Cleared before the start, so a clip that fails to load is not tried again every
                // frame.
                track.Pending = false;
                Start(track, clip);
            }
            if (track.Stream != null && !_Paused && !track.Paused)
            {
                // Refills the stream's small playback buffer from the WAV in memory; the sound
                // would run dry without it.
                Raylib.UpdateMusicStream(track.Stream.Music);
            }
        }
    }

    public void Dispose()
    {
        foreach (var track in _Channels)
        {
            if (track.Stream != null)
            {
                Raylib.StopMusicStream(track.Stream.Music);
                track.Stream = null;
            }
        }
        foreach (var stream in _Streams.Values)
        {
            stream?.Unload();
        }
        foreach (var voices in _Sounds.Values)
        {
            voices.Unload();
        }

        // With the caches empty and the tracks' streams cleared, a second Dispose finds nothing to
        // free twice.
        _Streams.Clear();
        _Sounds.Clear();
    }

    /// <summary>
    /// The unsigned cast lets one comparison reject both ends: -1 becomes 4294967295, which is past
    /// the array's length. Callers treat the null as "ignore this channel".
    /// </summary>
    private ChannelTrack? Track(int channel) => (uint)channel < (uint)_Channels.Length ? _Channels[channel] : null;

    private void Play(int channel, AudioClip clip, float volume, bool loop)
    {
        // Comes before the empty-clip check, so playing an empty clip still silences the channel.
        StopChannel(channel);
        var track = Track(channel);
        if (track == null || clip.SampleCount == 0)
        {
            return;
        }

        track.Clip = clip;
        track.Loop = loop;
        track.Volume = Math.Clamp(volume, 0f, 1f);
        track.Paused = false;
        if (clip.IsReady)
        {
            Start(track, clip);
        }
        else
        {
            // Music is made on a worker; the track starts once it is there rather than holding the frame.
            track.Pending = true;
            clip.PrepareInBackground();
        }
    }

    private void Start(ChannelTrack track, AudioClip clip)
    {
        if (!_Streams.TryGetValue(clip, out var stream))
        {
            stream = ClipStream.Load(clip);
            _Streams[clip] = stream;
        }
        if (stream == null)
        {
            return;
        }
        track.Stream = stream;
        var music = stream.Music;
        // Music is a struct, so this changes a copy; it is written back below because Update
        // passes the stored one to raylib, which reads the loop flag from it.
        music.Looping = track.Loop;
        stream.Music = music;
        Raylib.SetMusicVolume(music, track.Volume);
        Raylib.PlayMusicStream(music);
        // A track that becomes ready during a pause is started and held at once, so that lifting
        // the pause can resume it.
        if (_Paused)
        {
            Raylib.PauseMusicStream(music);
        }
    }

    private ClipVoices Voices(AudioClip clip)
    {
        if (!_Sounds.TryGetValue(clip, out var voices))
        {
            voices = ClipVoices.Load(clip);
            _Sounds[clip] = voices;
        }
        return voices;
    }

    private static short[] Pcm(AudioClip clip)
    {
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            // Clamping first keeps the cast within the range of a short: 1 gives 32767, -1 gives
            // -32767, 0.5 gives 16383, and 2 is treated as 1.
            pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }

    /// <summary>
    /// Idle when both references are null, waiting while Pending is set, playing once Stream is
    /// set. After a failed load Clip stays set with no stream, and the other methods pass over it.
    /// </summary>
    private sealed class ChannelTrack
    {
        public AudioClip? Clip;
        public ClipStream? Stream;
        public bool Loop;
        public bool Pending;
        public bool Paused;
        public float Volume = 1f;
    }

    /// <summary>A clip as an in-memory WAV file streamed by the device; the file stays allocated while the stream lives.</summary>
    private sealed class ClipStream
    {
        /// <summary>
        /// Unmanaged memory, because raylib keeps reading from this address between calls and the
        /// garbage collector must not move it.
        /// </summary>
        private nint _Data;

        public Music Music;

        public static ClipStream? Load(AudioClip clip)
        {
            var pcm = Pcm(clip);
            var bytes = pcm.Length * 2;
            // The header takes 44 bytes and each sample two: 1000 samples make 2044 bytes.
            var size = 44 + bytes;
            var data = Marshal.AllocHGlobal(size);
            var span = new Span<byte>((void*)data, size);
            WriteHeader(span, bytes, clip.SampleRate);
            MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
            // A NUL-terminated file extension, by which raylib picks its decoder.
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = Raylib.LoadMusicStreamFromMemory(type, (byte*)data, size);
            if (!Raylib.IsMusicValid(music))
            {
                // No ClipStream will own the block on this path, so it is freed here.
                Marshal.FreeHGlobal(data);
                return null;
            }
            return new ClipStream { _Data = data, Music = music };
        }

        public void Unload()
        {
            // Must come before the free, since the stream's decoder still refers to that memory.
            Raylib.UnloadMusicStream(Music);
            Marshal.FreeHGlobal(_Data);
            _Data = 0;
        }

        private static void WriteHeader(Span<byte> h, int dataBytes, int rate)
        {
            "RIFF"u8.CopyTo(h);
            // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the samples:
            // 2036 for 1000 samples.
            BitConverter.TryWriteBytes(h[4..], 36 + dataBytes);
            "WAVEfmt "u8.CopyTo(h[8..]);
            BitConverter.TryWriteBytes(h[16..], 16);
            BitConverter.TryWriteBytes(h[20..], (short)1); // PCM
            BitConverter.TryWriteBytes(h[22..], (short)1); // mono
            BitConverter.TryWriteBytes(h[24..], rate);
            // Bytes per second: at a rate of 44100, two bytes a sample give 88200.
            BitConverter.TryWriteBytes(h[28..], rate * 2);
            BitConverter.TryWriteBytes(h[32..], (short)2);
            BitConverter.TryWriteBytes(h[34..], (short)16);
            "data"u8.CopyTo(h[36..]);
            BitConverter.TryWriteBytes(h[40..], dataBytes);
        }
    }

    /// <summary>One loaded sound and its aliases, taking one-shots in turn.</summary>
    private sealed class ClipVoices
    {
        public required Sound[] Sounds;
        private int _Next;

        public Sound Next()
        {
            // Steps before returning, so the order is 1, 2, 3, 0. A voice still sounding when its
            // turn comes is restarted.
            _Next = (_Next + 1) % Sounds.Length;
            return Sounds[_Next];
        }

        public static ClipVoices Load(AudioClip clip)
        {
            var pcm = Pcm(clip);
            Sound sound;
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length, // frames: one channel
                    SampleRate = (uint)Math.Max(1, clip.SampleRate),
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                // Copies the samples into the device's own buffer.
                sound = Raylib.LoadSoundFromWave(wave);
            }
            var sounds = new Sound[VoicesPerClip];
            sounds[0] = sound;
            for (var i = 1; i < sounds.Length; i++)
            {
                sounds[i] = Raylib.LoadSoundAlias(sound);
            }

            return new ClipVoices { Sounds = sounds };
        }

        public void Unload()
        {
            // Aliases share the sample data of element 0, so they are released before it.
            for (var i = 1; i < Sounds.Length; i++)
            {
                Raylib.UnloadSoundAlias(Sounds[i]);
            }

            Raylib.UnloadSound(Sounds[0]);
        }
    }
}
