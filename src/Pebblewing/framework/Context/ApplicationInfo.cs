namespace Pebblewing.Framework;

/// <summary>Application facts, set once at start.</summary>
public static class ApplicationInfo
{
    private static ApplicationFacts Facts => GameServices.Service<ApplicationFacts>();

    /// <summary>The application identifier (package id).</summary>
    public static string AppName => Facts.AppName;

    public static string Version => Facts.Version;

    /// <summary>The device id.</summary>
    public static string Udid => Facts.Udid;

    /// <summary>The player-settings version code of the global context.</summary>
    public static int VersionCode => Facts.VersionCode;

    public static void AutoSetup() => Facts.AutoSetup();
}

/// <summary>The host's application facts: empty until the context's start sequence reads them once.</summary>
public sealed class ApplicationFacts
{
    private readonly GlobalContextService _Context;

    public ApplicationFacts(GlobalContextService context) => _Context = context ?? throw new ArgumentNullException(nameof(context));

    /// <summary>The application identifier (package id).</summary>
    public string AppName { get; private set; } = string.Empty;

    public string Version { get; private set; } = string.Empty;

    /// <summary>The device id.</summary>
    public string Udid { get; private set; } = string.Empty;

    /// <summary>The player-settings version code of the global context.</summary>
    public int VersionCode { get; private set; }

    public void AutoSetup()
    {
        AppName = Application.Identifier;
        Version = Application.Version;
        Udid = GameServices.Service<ApplicationLinks>().DeviceId();
        VersionCode = _Context.Get()?.PlayerSettings.VersionCode ?? 0;
    }
}
