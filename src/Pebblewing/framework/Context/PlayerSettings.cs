namespace Pebblewing.Framework;

/// <summary>The player-settings asset: the version text and the integer version code of this build.</summary>
public sealed class PlayerSettings
{
    /// <summary>Resource name under which the built-in asset is registered.</summary>
    public const string ResourceName = "PlayerSettings";

    public string Version = "1.0.0";

    public int VersionCode = 1;
}
