using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>Application facts, set once at start.</summary>
public static class ApplicationInfo
{
    private sealed class State
    {
        public string AppName = string.Empty;
        public string Version = string.Empty;
        public string Udid = string.Empty;
        public int VersionCode;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The application identifier (package id).</summary>
    public static string AppName => S.AppName;

    public static string Version => S.Version;

    /// <summary>The device id.</summary>
    public static string Udid => S.Udid;

    /// <summary>The player-settings version code of the global context.</summary>
    public static int VersionCode => S.VersionCode;

    public static void AutoSetup()
    {
        var s = S;
        s.AppName = Application.Identifier;
        s.Version = Application.Version;
        s.Udid = GameServices.Service<ApplicationLinks>().DeviceId();
        s.VersionCode = GlobalContext.Get()?.PlayerSettings.VersionCode ?? 0;
    }
}
