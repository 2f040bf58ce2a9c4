namespace Pebblewing.Framework;

/// <summary>What the player's settings are handed by the sound player: its switches for music and sound effects.</summary>
public sealed class SoundSwitches
{
    public SoundSwitches(Action<bool> music, Action<bool> sfx)
    {
        Music = music ?? throw new ArgumentNullException(nameof(music));
        Sfx = sfx ?? throw new ArgumentNullException(nameof(sfx));
    }

    /// <summary>Switches background music on or off when the setting changes.</summary>
    public Action<bool> Music { get; }

    /// <summary>Switches sound effects on or off when the setting changes.</summary>
    public Action<bool> Sfx { get; }
}
