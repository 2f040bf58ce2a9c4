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
        public Func<string>? DeviceId;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The application identifier (package id).</summary>
    public static string AppName => S.AppName;

    public static string Version => S.Version;

    /// <summary>The device id.</summary>
    public static string Udid => S.Udid;

    /// <summary>The player-settings version code of the global context.</summary>
    public static int VersionCode => S.VersionCode;

    /// <summary>
    /// Where the device id comes from: the device identity of the online services, handed over by the game's
    /// composition root. Without one the id stays empty.
    /// </summary>
    public static void UseDeviceId(Func<string>? deviceId) => S.DeviceId = deviceId;

    public static void AutoSetup()
    {
        var s = S;
        s.AppName = Application.Identifier;
        s.Version = Application.Version;
        s.Udid = s.DeviceId?.Invoke() ?? string.Empty;
        s.VersionCode = GlobalContext.Get()?.PlayerSettings.VersionCode ?? 0;
    }
}
