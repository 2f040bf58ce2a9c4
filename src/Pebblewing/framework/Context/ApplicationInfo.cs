using Pebblewing.Engine;
using Pebblewing.Online;

namespace Pebblewing.Framework;

/// <summary>Application facts, set once at start.</summary>
public static class ApplicationInfo
{
    static ApplicationInfo() => StaticState.RegisterReset(static () =>
    {
        AppName = string.Empty;
        Version = string.Empty;
        Udid = string.Empty;
        VersionCode = 0;
    });

    /// <summary>The application identifier (package id).</summary>
    public static string AppName { get; private set; } = string.Empty;

    public static string Version { get; private set; } = string.Empty;

    /// <summary>The device id.</summary>
    public static string Udid { get; private set; } = string.Empty;

    /// <summary>The player-settings version code of the global context.</summary>
    public static int VersionCode { get; private set; }

    public static void AutoSetup()
    {
        AppName = Application.Identifier;
        Version = Application.Version;
        Udid = UserIdentity.UniqueIdentifier;
        VersionCode = GlobalContext.Get()?.PlayerSettings.VersionCode ?? 0;
    }
}
