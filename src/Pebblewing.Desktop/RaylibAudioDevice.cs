using Pebblewing.Engine.Audio;
using Raylib_cs;

namespace Pebblewing.Desktop;

/// <summary>
/// Plays the game's synthesised clips through the sound device. Each clip becomes a sound on first use,
/// with a few aliases so a one-shot can overlap itself; a loop is restarted whenever it runs out.
/// Called from the main thread only.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, ClipVoices> _Clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, LoopChannel> _Channels = [];
    private bool _Paused;

    public bool IsAvailable => true;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (_Paused || clip.Samples.Length == 0)
        {
            return;
        }

        var voices = Voices(clip);
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void PlayLoop(int channel, AudioClip clip, float volume)
    {
        StopChannel(channel);
        if (clip.Samples.Length == 0)
        {
            return;
        }

        var loop = _Channels.TryGetValue(channel, out var existing) ? existing : new LoopChannel();
        loop.Clip = clip;
        loop.Sound = Voices(clip).Loop;
        loop.ClipVolume = Math.Clamp(volume, 0f, 1f);
        _Channels[channel] = loop;
        Raylib.SetSoundVolume(loop.Sound, loop.ClipVolume * loop.ChannelVolume);
        if (!_Paused)
        {
            Raylib.PlaySound(loop.Sound);
        }
    }

    public void StopChannel(int channel)
    {
        if (_Channels.TryGetValue(channel, out var loop) && loop.Clip != null)
        {
            Raylib.StopSound(loop.Sound);
            loop.Clip = null;
        }
    }

    public void SetChannelVolume(int channel, float volume)
    {
        if (!_Channels.TryGetValue(channel, out var loop))
        {
            loop = new LoopChannel();
            _Channels[channel] = loop;
        }
        loop.ChannelVolume = Math.Clamp(volume, 0f, 1f);
        if (loop.Clip != null)
        {
            Raylib.SetSoundVolume(loop.Sound, loop.ClipVolume * loop.ChannelVolume);
        }
    }

    public void SetPaused(bool paused)
    {
        if (_Paused == paused)
        {
            return;
        }

        _Paused = paused;
        foreach (var voices in _Clips.Values)
        {
            for (var i = 0; i < voices.Sounds.Length; i++)
            {
                if (paused)
                {
                    Raylib.PauseSound(voices.Sounds[i]);
                }
                else
                {
                    Raylib.ResumeSound(voices.Sounds[i]);
                }
            }
        }
    }

    public void Update()
    {
        if (_Paused)
        {
            return;
        }

        foreach (var loop in _Channels.Values)
        {
            if (loop.Clip != null && !Raylib.IsSoundPlaying(loop.Sound))
            {
                Raylib.PlaySound(loop.Sound);
            }
        }
    }

    public void Dispose()
    {
        foreach (var voices in _Clips.Values)
        {
            voices.Unload();
        }

        _Clips.Clear();
        _Channels.Clear();
    }

    private ClipVoices Voices(AudioClip clip)
    {
        if (!_Clips.TryGetValue(clip, out var voices))
        {
            voices = ClipVoices.Load(clip);
            _Clips[clip] = voices;
        }
        return voices;
    }

    private sealed class LoopChannel
    {
        public AudioClip? Clip;
        public Sound Sound;
        public float ClipVolume = 1f;
        public float ChannelVolume = 1f;
    }

    /// <summary>One loaded sound and its aliases: the first plays loops, the others take one-shots in turn.</summary>
    private sealed class ClipVoices
    {
        public required Sound[] Sounds;
        private int _Next;

        public Sound Loop => Sounds[0];

        public Sound Next()
        {
            // Voice 0 belongs to loops; one-shots rotate over the aliases.
            _Next = (_Next % (Sounds.Length - 1)) + 1;
            return Sounds[_Next];
        }

        public static ClipVoices Load(AudioClip clip)
        {
            var pcm = new short[clip.Samples.Length];
            for (var i = 0; i < pcm.Length; i++)
            {
                pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            }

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
            var sounds = new Sound[1 + VoicesPerClip];
            sounds[0] = sound;
            for (var i = 1; i < sounds.Length; i++)
            {
                sounds[i] = Raylib.LoadSoundAlias(sound);
            }

            return new ClipVoices { Sounds = sounds };
        }

        public void Unload()
        {
            for (var i = 1; i < Sounds.Length; i++)
            {
                Raylib.UnloadSoundAlias(Sounds[i]);
            }

            Raylib.UnloadSound(Sounds[0]);
        }
    }
}
