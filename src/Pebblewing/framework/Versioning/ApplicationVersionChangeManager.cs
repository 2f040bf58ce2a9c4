using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>Bus event: a first launch (new version only) or an update (new and old version).</summary>
public sealed class OnApplicationVersionChanged : BasicObservable<OnApplicationVersionChanged>
{
    public string NewVersionString = string.Empty;
    public string OldVersionString = string.Empty;

    public OnApplicationVersionChanged()
    {
    }

    public OnApplicationVersionChanged(string newVersion) => NewVersionString = newVersion ?? string.Empty;

    public OnApplicationVersionChanged(string newVersion, string oldVersion)
    {
        NewVersionString = newVersion ?? string.Empty;
        OldVersionString = oldVersion ?? string.Empty;
    }
}

/// <summary>
/// The last numbered start-up component: compares the version recorded at the previous launch with the
/// running one, announces a first launch or an update, and records the running version.
/// </summary>
public sealed class ApplicationVersionChangeManager : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public const string LAST_KNOWN_APPLICATION_VERSION_STRING_KEY = "LastKnownApplicationVersionString";

    /// <summary>The version recorded at the previous launch, read at start-up; empty on a first launch.</summary>
    public string PreviousVersionString { get; private set; } = string.Empty;

    /// <summary>Whether this launch's version differs from the previous launch's (a first launch counts).</summary>
    public bool DidVersionChange { get; private set; }

    public int InitializationOrder => (int)InitializationOrderList.ApplicationVersionChangeManager;

    public IEnumerator InitialiseComponent()
    {
        Initialise();
        yield break;
    }

    public void Initialise()
    {
        ApplicationVersionManager.SetManager(this);
        var running = Application.Version;
        PreviousVersionString = Prefs.GetString(LAST_KNOWN_APPLICATION_VERSION_STRING_KEY, string.Empty);
        if (string.Equals(PreviousVersionString, running, StringComparison.Ordinal))
        {
            DidVersionChange = false;
            return;
        }
        DidVersionChange = true;
        if (string.IsNullOrEmpty(PreviousVersionString))
        {
            OnApplicationVersionChanged.NotifyObservers(new OnApplicationVersionChanged(running));
        }
        else
        {
            OnApplicationVersionChanged.NotifyObservers(new OnApplicationVersionChanged(running, PreviousVersionString));
        }

        Prefs.SetString(LAST_KNOWN_APPLICATION_VERSION_STRING_KEY, running);
        PrefsUtil.SaveStore();
    }

    protected override void OnDestroy() => ApplicationVersionManager.Unregister(this);
}

/// <summary>Answers the first-launch and updated questions.</summary>
public static class ApplicationVersionManager
{
    private static ApplicationVersionService Service => GameServices.Service<ApplicationVersionService>();

    /// <summary>The registered version-change component, or none.</summary>
    internal static ApplicationVersionChangeManager? Manager => Service.Manager;

    public static void SetManager(ApplicationVersionChangeManager? manager) => Service.SetManager(manager);

    internal static void Unregister(ApplicationVersionChangeManager manager) => Service.Unregister(manager);

    /// <summary>
    /// True while no version has been recorded (before the version-change component ran on a first launch). A
    /// launch that found the preferences damaged is never a first launch: the player was here before.
    /// </summary>
    public static bool IsFirstLaunch =>
        !Prefs.FoundDamaged && string.IsNullOrWhiteSpace(Prefs.GetString(ApplicationVersionChangeManager.LAST_KNOWN_APPLICATION_VERSION_STRING_KEY, string.Empty));

    /// <summary>True only during a launch whose version differs from the previous launch's; false before the component ran.</summary>
    public static bool IsAppVersionUpdated => Service.IsAppVersionUpdated;

    /// <summary>
    /// The version the application was last known to be updated to: the recorded version (read now), or
    /// the running version when none is recorded or no version-change component is registered. Once the
    /// component has run it has recorded the running version, so after start-up this is the running
    /// version; the version of the previous launch is <see cref="ApplicationVersionChangeManager.PreviousVersionString"/>.
    /// </summary>
    public static string GetLastKnownUpdatedVersion() => Service.GetLastKnownUpdatedVersion();
}

/// <summary>One host's registered version-change component and the answers that need it (see <see cref="ApplicationVersionManager"/>).</summary>
public sealed class ApplicationVersionService : ComponentService<ApplicationVersionChangeManager>
{
    /// <summary>True only during a launch whose version differs from the previous launch's; false before the component ran.</summary>
    public bool IsAppVersionUpdated => Manager is { DidVersionChange: true };

    /// <summary>The recorded version, or the running one when none is recorded or no component is registered.</summary>
    public string GetLastKnownUpdatedVersion()
    {
        if (Manager == null)
        {
            return Application.Version;
        }

        var recorded = Prefs.GetString(ApplicationVersionChangeManager.LAST_KNOWN_APPLICATION_VERSION_STRING_KEY, string.Empty);
        return string.IsNullOrEmpty(recorded) ? Application.Version : recorded;
    }
}
