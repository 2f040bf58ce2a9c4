using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>Published on the bus once the ad-mediation service reports itself ready.</summary>
public sealed class ZurAraMaxAdapterInitializedEvent : BasicObservable<ZurAraMaxAdapterInitializedEvent>
{
    public ZurAraMaxAdapterInitializedEvent()
    {
    }

    public ZurAraMaxAdapterInitializedEvent(AdSdkConfiguration? config) => Config = config;

    public AdSdkConfiguration? Config { get; }
}

/// <summary>
/// The one bridge to the ad-mediation service: starts it once with the SDK key, the device id, the player's consent
/// and the chosen ad unit ids, announces its readiness (waiting providers start loading, the banner starts), and
/// passes consent changes on. A consent change that comes while the service is starting is kept and applied the
/// moment it is ready, so a player's opt-out is never lost.
/// </summary>
public sealed class ZurAraMaxAdapter
{
    private readonly MaxHandOff _HandOff = new();
    private bool? _PendingConsent;

    internal ZurAraMaxAdapter()
    {
        _HandOff.Capture();
        DesktopAdService.Instance.Initialized += configuration => _HandOff.Post(() => OnSDKInitialized(configuration));
    }

    /// <summary>The live host's adapter, made on first use.</summary>
    public static ZurAraMaxAdapter SharedInstance => GameServices.Service<AdMediationBridge>().Adapter;

    /// <summary>The service's key, a setting of the build (the desktop stand-in takes any).</summary>
    public string SdkKey { get; set; } = string.Empty;

    public bool IsInitialized { get; private set; }

    public bool IsInitializing { get; private set; }

    public string? InterstitialAdUnitId { get; private set; }

    public string? RewardedAdUnitId { get; private set; }

    public string? BannerAdUnitId { get; private set; }

    /// <summary>Whether the providers use the adapter's ids; read from the configuration at each call.</summary>
    public static bool ShouldUseLegacyAdUnitId => SharedAppConfig.LocalConfig?.EnableFeatures?.LegacyWaterfallEnabled ?? false;

    public void Initialize()
    {
        if (IsInitialized || IsInitializing)
        {
            return;
        }
        var service = DesktopAdService.Instance;
        service.SetSdkKey(SdkKey);
        service.SetUserId(ApplicationInfo.Udid);
        SetUserGrantedConsent(!UserConsentManager.GetUserOptedOutStatus());
        InitializeAdUnitIds();
        var config = SharedAppConfig.LocalConfig?.GameConfig;
        if (config?.MaxMediationCustomInitEnabled ?? true)
        {
            service.InitializeSdk([BannerAdUnitId ?? string.Empty, InterstitialAdUnitId ?? string.Empty, RewardedAdUnitId ?? string.Empty]);
        }
        else
        {
            service.InitializeSdk(null);
        }
        IsInitializing = true;
    }

    /// <summary>The legacy set for a legacy device when both switches are on, else the main set.</summary>
    public void InitializeAdUnitIds()
    {
        var config = SharedAppConfig.LocalConfig;
        var game = config?.GameConfig;
        var features = config?.EnableFeatures;
        var legacy = (features?.LegacyAdUnitDeviceEnabled ?? false) && (features?.LegacyWaterfallEnabled ?? false)
            && LegacyAdUnitDevicesManager.IsLegacyDevice();
        InterstitialAdUnitId = legacy ? game?.MaxMediationLegacyInterstitialAdUnitId : game?.MaxMediationMainInterstitialAdUnit;
        RewardedAdUnitId = legacy ? game?.MaxMediationLegacyRewardedAdUnitId : game?.MaxMediationMainRewardedAdUnitId;
        BannerAdUnitId = legacy ? game?.MaxMediationLegacyBannerAdUnitId : game?.MaxMediationMainBannerAdUnitId;
    }

    /// <summary>Consent and its do-not-sell opposite to the service; kept for the ready report while it starts.</summary>
    public void SetUserGrantedConsent(bool didGrantConsent)
    {
        if (IsInitializing)
        {
            _PendingConsent = didGrantConsent;
            return;
        }
        var service = DesktopAdService.Instance;
        service.SetHasUserConsent(didGrantConsent);
        service.SetDoNotSell(!didGrantConsent);
    }

    private void OnSDKInitialized(AdSdkConfiguration configuration)
    {
        IsInitialized = true;
        IsInitializing = false;
        // What was decided while it started: a change passed on then, or the consent manager's answer now (an
        // opt-out that reached no provider, since the providers register only once the service is ready).
        var consent = _PendingConsent ?? !UserConsentManager.GetUserOptedOutStatus();
        _PendingConsent = null;
        if (DesktopAdService.Instance.HasUserConsent != consent)
        {
            SetUserGrantedConsent(consent);
        }
        GlobalObserver.NotifyObservers(new ZurAraMaxAdapterInitializedEvent(configuration));
        AdsManager.StartShowingBannerAds();
    }
}

/// <summary>
/// The host's one adapter, made on first use: it takes the ad service and the main thread's hand-off when it is
/// made, and the ad service is built after this folder's services.
/// </summary>
public sealed class AdMediationBridge
{
    private ZurAraMaxAdapter? _Adapter;

    public ZurAraMaxAdapter Adapter => _Adapter ??= new ZurAraMaxAdapter();
}

/// <summary>What the legacy-device rule is handed by the game: the capability decider (the device services' own).</summary>
public sealed class LegacyDeviceDecider
{
    public LegacyDeviceDecider(Func<IReadOnlyList<(string Dimension, string Key, string Weight)>, bool?> decide) =>
        Decide = decide ?? throw new ArgumentNullException(nameof(decide));

    /// <summary>The rows in, the answer out; none when no row parsed.</summary>
    public Func<IReadOnlyList<(string Dimension, string Key, string Weight)>, bool?> Decide { get; }
}

/// <summary>Whether this device counts as a legacy device, decided once from the configured weight rows.</summary>
public static class LegacyAdUnitDevicesManager
{
    private static LegacyDeviceService Service => GameServices.Service<LegacyDeviceService>();

    public static bool HasDeterminedIfLegacyDevice => Service.HasDetermined;

    public static bool IsLegacyDevice() => Service.IsLegacyDevice();

    public static bool ContainsCaseInsensitive(string? source, string substring) =>
        source != null && source.Contains(substring, StringComparison.OrdinalIgnoreCase);
}

/// <summary>The legacy-device answer of one host, decided on first use from the configured weight rows and kept.</summary>
public sealed class LegacyDeviceService
{
    private bool _IsLegacyDevice;

    public bool HasDetermined { get; private set; }

    public bool IsLegacyDevice()
    {
        if (HasDetermined)
        {
            return _IsLegacyDevice;
        }
        var rows = new List<(string, string, string)>();
        foreach (var row in SharedAppConfig.LocalConfig?.LegacyAdUnitDevices ?? [])
        {
            rows.Add((row.Dimension, row.Key, row.Weight));
        }
        var answer = GameServices.Service<LegacyDeviceDecider>().Decide(rows);
        if (answer == null)
        {
            Log.Error("Ads", "cry");
        }
        _IsLegacyDevice = answer ?? false;
        HasDetermined = true;
        return _IsLegacyDevice;
    }
}
