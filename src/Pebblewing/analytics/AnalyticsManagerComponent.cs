using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Platform;

namespace Pebblewing.Analytics;

/// <summary>
/// Decides whether the marketing network runs at all in the player's country (once per install, again when the
/// country arrives later), then starts the analytics hub.
/// </summary>
public sealed class AnalyticsManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public const string LOCALYTICS_FEATURE_KEY = "Localytics";
    public const string LOCALYTICS_FEATURE_FLAG_KEY = "Localytics_Flag";

    /// <summary>The analytics feature the hub logs through: the composition root builds it with the feature list and keeps it on the host.</summary>
    public static AnalyticsFeature? AnalyticsFeature => GameServices.Service<AnalyticsFeature>();

    public int InitializationOrder => (int)InitializationOrderList.Analytics;

    public LogManager? Hub { get; private set; }

    public bool ShouldOverrideLocalyticsFeatureFlag { get; private set; }

    public static bool LocalyticsFeatureEnabledFlag
    {
        get => PrefsUtil.GetBool(LOCALYTICS_FEATURE_FLAG_KEY, false);
        set => PrefsUtil.SetBool(LOCALYTICS_FEATURE_FLAG_KEY, value);
    }

    public IEnumerator InitialiseComponent()
    {
        if (!Prefs.HasKey(LOCALYTICS_FEATURE_FLAG_KEY))
        {
            if (Location.IsRequestCompleted)
            {
                LocalyticsFeatureEnabledFlag = !ShouldDisableLocalytics();
            }
            else
            {
                LocalyticsFeatureEnabledFlag = false;
                ShouldOverrideLocalyticsFeatureFlag = true;
            }
        }
        ToggleLocalyticsFeature();
        Hub = new SceneObject(nameof(LogManager), SceneObject).AddComponent<LogManager>();
        Hub.Feature = AnalyticsFeature;
        yield break;
    }

    protected override void OnEnable() => OnLocationRequestCompleteEvent.AddObserver(OnLocationRequestCompleted);

    protected override void OnDisable() => OnLocationRequestCompleteEvent.RemoveObserver(OnLocationRequestCompleted);

    private void OnLocationRequestCompleted(OnLocationRequestCompleteEvent completed)
    {
        if (ShouldOverrideLocalyticsFeatureFlag)
        {
            LocalyticsFeatureEnabledFlag = !ShouldDisableLocalytics();
            ToggleLocalyticsFeature();
        }
    }

    /// <summary>Under the enabled-list rule the network runs only in the listed countries; otherwise everywhere but the disabled list.</summary>
    public static bool ShouldDisableLocalytics()
    {
        var config = SharedAppConfig.LocalConfig;
        var country = LocationFeature.CurrentLocation.ToLowerInvariant();
        if (config?.EnableFeatures.UseEnabledAllCountryCheck ?? true)
        {
            return !LogManager.CountryListContains(config?.GameConfig.LocalyticsCountriesEnabledAll, country);
        }
        return LogManager.CountryListContains(config?.GameConfig.LocalyticsCountriesDisabledAll, country);
    }

    public static void ToggleLocalyticsFeature()
    {
        if (!Prefs.HasKey(LOCALYTICS_FEATURE_FLAG_KEY))
        {
            LocalyticsFeatureEnabledFlag = !ShouldDisableLocalytics();
        }
        var on = (SharedAppConfig.LocalConfig?.EnableFeatures.Localytics ?? true) && LocalyticsFeatureEnabledFlag;
        ToggleFeature(LOCALYTICS_FEATURE_KEY, on);
        Analytics.SetPrivacyOptedOut(!on, TamarackAnalyticsNetworkType.Localytics);
        if (on)
        {
            Analytics.PauseDataUploading(false, TamarackAnalyticsNetworkType.Localytics);
        }
    }

    public static void ToggleFeature(string featureName, bool on)
    {
        if (on)
        {
            NativeEnableFeaturePlugin.EnableFeature(featureName);
        }
        else
        {
            NativeEnableFeaturePlugin.DisableFeature(featureName);
        }
    }
}

/// <summary>Makes the install-referrer tracker at start-up; it lives for the process.</summary>
public sealed class InstallReferrerFeature : Feature
{
    public InstallReferrerTracker? InstallReferrerTracker { get; private set; }

    public override IFeature Init(IContext context)
    {
        var holder = new SceneObject(nameof(InstallReferrerTracker));
        SceneObject.DontDestroyOnLoad(holder);
        InstallReferrerTracker = holder.AddComponent<InstallReferrerTracker>();
        return this;
    }
}

/// <summary>
/// Asks the platform once per install for the store referrer of the install and keeps its campaign source and
/// medium, so the hub can report installs that came through the cross promotion.
/// </summary>
public sealed class InstallReferrerTracker : Behaviour, IInstallReferrerCallbacks
{
    public const string REFERRER_URL_SOURCE_KEY = "referrerURLSourceKey";
    public const string REFERRER_URL_MEDIUM_KEY = "referrerURLMediumKey";
    public const string REFERRER_DID_EXECUTE = "referrerDidExecuteKey";

    public static string InstallReferrerSource
    {
        get => Prefs.GetString(REFERRER_URL_SOURCE_KEY, string.Empty);
        set
        {
            if (value != null)
            {
                Prefs.SetString(REFERRER_URL_SOURCE_KEY, value);
            }
        }
    }

    public static string InstallReferrerMedium
    {
        get => Prefs.GetString(REFERRER_URL_MEDIUM_KEY, string.Empty);
        set
        {
            if (value != null)
            {
                Prefs.SetString(REFERRER_URL_MEDIUM_KEY, value);
            }
        }
    }

    public static bool DidExecuteInstallReferrerConnection
    {
        get => Prefs.GetInt(REFERRER_DID_EXECUTE, 0) == 1;
        set
        {
            Prefs.SetInt(REFERRER_DID_EXECUTE, value ? 1 : 0);
            PrefsUtil.SaveStore();
        }
    }

    protected override void Start()
    {
        if (DidExecuteInstallReferrerConnection)
        {
            return;
        }
        DidExecuteInstallReferrerConnection = true;
        InstallReferrerPlugin.StartConnection(this);
    }

    // The plug-in may answer on a thread of its own: every answer is taken on the main thread.
    public void OnInstallReferrerResponseSuccessful(string referrer) => GlobalDispatcher.InvokeAsync(() =>
    {
        InstallReferrerSource = getInstallReferrerSource(referrer);
        InstallReferrerMedium = getInstallReferrerMedium(referrer);
        LogManager.SharedInstance?.HandleCustomDimensionForInstallReferrer();
    });

    public void OnInstallReferrerResponseNotSupported() => GlobalDispatcher.InvokeAsync(() => Log.Verbose(nameof(InstallReferrerTracker), "-=-=-=->>> Install Referrer Connection Not Supported!"));

    public void OnInstallReferrerResponseUnavailable() => GlobalDispatcher.InvokeAsync(() => Log.Verbose(nameof(InstallReferrerTracker), "-=-=-=->>> Install Referrer Connection Unavailable"));

    public void OnInstallReferrerResponseDisconnected() => GlobalDispatcher.InvokeAsync(() => Log.Verbose(nameof(InstallReferrerTracker), "-=-=-=->>> Install Referrer Connection Failed"));

#pragma warning disable IDE1006 // the referrer's own names for its two look-ups
    public static string getInstallReferrerSource(string? referrer) => ValueOf(referrer, "utm_source");

    public static string getInstallReferrerMedium(string? referrer) => ValueOf(referrer, "utm_medium");
#pragma warning restore IDE1006

    /// <summary>
    /// The value of <paramref name="key"/> in a referrer text of '&amp;'-joined pieces: the first piece named exactly
    /// that key gives the text between its first '=' and the next (no decoding). A piece such as "xutm_source=a" is
    /// another key, not this one; a piece without '=' gives the empty text.
    /// </summary>
    public static string ValueOf(string? referrer, string key)
    {
        if (string.IsNullOrEmpty(referrer))
        {
            return string.Empty;
        }
        foreach (var piece in referrer.Split('&'))
        {
            var equals = piece.IndexOf('=');
            var name = equals < 0 ? piece : piece[..equals];
            if (!string.Equals(name, key, StringComparison.Ordinal))
            {
                continue;
            }
            if (equals < 0)
            {
                return string.Empty;
            }
            var next = piece.IndexOf('=', equals + 1);
            return next < 0 ? piece[(equals + 1)..] : piece[(equals + 1)..next];
        }
        return string.Empty;
    }
}

/// <summary>Lets through to the attribution network only the events its configured table switches on.</summary>
public sealed class PebblewingTenjinEventHelper : TenjinEventHelper, IDisposable
{
    private Dictionary<string, bool>? _EventDictionary;

    public PebblewingTenjinEventHelper() => ConfigUpdatedEvent.AddObserver(OnConfigUpdated);

    public void Dispose() => ConfigUpdatedEvent.RemoveObserver(OnConfigUpdated);

    private void OnConfigUpdated(ConfigUpdatedEvent update) => ConstructEventDictionary();

    public void ConstructEventDictionary()
    {
        var map = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var row in SharedAppConfig.LocalConfig?.TenjinEvents ?? [])
        {
            if (row?.EventName != null)
            {
                map[row.EventName.ToLowerInvariant()] = row.IsEnabled;
            }
        }
        _EventDictionary = map;
    }

    /// <summary>Only a name (in any letter case) the table switches on; a name missing from the table is refused.</summary>
    public override bool CanLogEvent(string eventName)
    {
        if (_EventDictionary == null)
        {
            ConstructEventDictionary();
        }
        return _EventDictionary!.TryGetValue(eventName.ToLowerInvariant(), out var enabled) && enabled;
    }
}
