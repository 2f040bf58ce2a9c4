using Pebblewing.Engine.Audio;

namespace Pebblewing.Framework;

/// <summary>One sound of the catalogue: a background track or an effect, under its key.</summary>
public sealed class SoundDataObject : TamarackAsset
{
    public bool IsBGM { get; private set; }

    public string AudioKey { get; private set; } = string.Empty;

    public AudioClip? SoundClip { get; private set; }

    public void SetIsBGM(bool isBGM) => IsBGM = isBGM;

    public void SetAudioKey(string audioKey) => AudioKey = audioKey ?? string.Empty;

    public void SetSoundClip(AudioClip? clip) => SoundClip = clip;
}

/// <summary>A catalogue entry: the sound under its key, with a description for people reading the catalogue.</summary>
public sealed record SoundDataObjectInfo(string DebugDescription, string AudioKey, SoundDataObject Sound);

/// <summary>The sound catalogue: entries in order, found by exact key.</summary>
public sealed class SoundDataObjectDatabase : TamarackAsset
{
    public string DatabaseName { get; set; } = string.Empty;

    public List<SoundDataObjectInfo> Sounds { get; } = [];

    /// <summary>True when an entry's key equals <paramref name="key"/> exactly.</summary>
    public bool ContainsKey(string? key)
    {
        if (key == null)
        {
            return false;
        }
        foreach (var entry in Sounds)
        {
            if (string.Equals(entry.AudioKey, key, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The sound of the first entry under <paramref name="key"/>; none (with a log line) when there is none.</summary>
    public SoundDataObject? Find(string? key)
    {
        if (key != null)
        {
            foreach (var entry in Sounds)
            {
                if (string.Equals(entry.AudioKey, key, StringComparison.Ordinal))
                {
                    return entry.Sound;
                }
            }
        }
        Log.Verbose(nameof(SoundDataObjectDatabase), "Error! Sound not found!");
        return null;
    }

    /// <summary>Appends <paramref name="sound"/> under its key, described by its key.</summary>
    public void Add(SoundDataObject sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        Sounds.Add(new SoundDataObjectInfo(sound.AudioKey, sound.AudioKey, sound));
    }

    public void Clear() => Sounds.Clear();
}
