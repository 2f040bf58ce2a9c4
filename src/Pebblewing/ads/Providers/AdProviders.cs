using System.Collections;
using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>One provider's configuration, joined from its basic and its advanced row.</summary>
public sealed class ZuraraProviderConfig
{
    public string ClassName = string.Empty;
    public bool IsEnabled;
    public string Identifier = string.Empty;
    public string Name = string.Empty;
    public int Priority;
    public int DailyViewLimit;
    public double EventValue;
    public int AvailabilityDelaySecondsInitial;
    public int NoFillRetryDelaySeconds;
    public int LowestSupportedSystemVersion;
    public string ConfigurationValue1 = string.Empty;
    public string ConfigurationValue2 = string.Empty;
    public bool ShouldConsumeBeforeRequestingAgain;
    public int ShowAdRefillDelaySeconds;
    public string Countries = string.Empty;

    public ZuraraProviderConfig()
    {
    }

    /// <summary>Joins two rows of one identifier; rows of different identifiers give an empty configuration.</summary>
    public ZuraraProviderConfig(ZuraraProvidersBasicConfig basic, ZuraraProvidersAdvancedConfig advanced)
    {
        if (!string.Equals(basic.Identifier, advanced.Identifier, StringComparison.Ordinal))
        {
            return;
        }
        ClassName = advanced.ClassName;
        Name = advanced.Name;
        AvailabilityDelaySecondsInitial = advanced.AvailabilityDelaySecondsInitial;
        NoFillRetryDelaySeconds = advanced.NoFillRetryDelaySeconds;
        ShouldConsumeBeforeRequestingAgain = advanced.ShouldConsumeBeforeRequestingAgain;
        ShowAdRefillDelaySeconds = advanced.ShowAdRefillDelaySeconds;
        LowestSupportedSystemVersion = advanced.LowestSupportedSystemVersion;
        ConfigurationValue1 = advanced.ConfigurationValue1;
        ConfigurationValue2 = advanced.ConfigurationValue2;
        Countries = advanced.Countries;
        IsEnabled = basic.IsEnabled;
        Identifier = basic.Identifier;
        Priority = basic.Priority;
        DailyViewLimit = basic.DailyViewLimit;
        EventValue = basic.EventValue;
    }

    /// <summary>Enabled, supported by the device's Android version, and open to the player's country.</summary>
    public bool ShouldInclude(string playerCountry) =>
        IsEnabled && IsSystemVersionCompatible(LowestSupportedSystemVersion) && IsAvailableInCountries(Countries, playerCountry);

    /// <summary>The device's API level is at least <paramref name="requiredVersion"/> (off Android the level reads as 0).</summary>
    public static bool IsSystemVersionCompatible(int requiredVersion)
    {
        _ = int.TryParse(SystemInfoUtility.SystemVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level);
        return level >= requiredVersion;
    }

    /// <summary>
    /// A comma-separated country rule: "all" opens every country, an entry containing the code decides (excluded
    /// with a '-'), otherwise the default holds. Entries are trimmed, so "us, gb" names gb as well.
    /// </summary>
    public static bool IsAvailableInCountries(string? countries, string playerCountry)
    {
        var entries = new List<string>((countries ?? string.Empty).Split(','));
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i] = entries[i].Trim();
        }
        var all = entries.IndexOf("all");
        var answer = all >= 0;
        if (all >= 0)
        {
            entries.RemoveAt(all);
        }
        if (entries.Count == 0)
        {
            return answer;
        }
        var code = (playerCountry ?? string.Empty).Trim().ToLowerInvariant();
        if (code.Length == 0)
        {
            return answer;
        }
        foreach (var entry in entries)
        {
            if (entry.Contains(code, StringComparison.Ordinal))
            {
                return !entry.Contains('-', StringComparison.Ordinal);
            }
        }
        return answer;
    }
}

/// <summary>The revenue facts of one impression; every field "unset" unless a network says otherwise.</summary>
public class ImpressionDataObject
{
    public const string Unset = "unset";

    public virtual string AdUnitID => Unset;

    public virtual string AdUnitName => Unset;

    public virtual string AdUnitFormat => Unset;

    public virtual string AppVersion => Application.Version;

    public virtual string ID => Unset;

    public virtual string Currency => Unset;

    public virtual string PublisherRevenue => Unset;

    public virtual string NetworkName => Unset;

    public virtual string NetworkPlacementID => Unset;

    public virtual string AdGroupID => Unset;

    public virtual string AdGroupName => Unset;

    public virtual string AdGroupType => Unset;

    public virtual string AdGroupPriority => Unset;

    public virtual string Country => Unset;

    public virtual string Precision => Unset;
}

/// <summary>The mediation service's revenue facts of an impression.</summary>
public sealed class MaxImpressionData(AdSdkAdInfo info, string adType) : ImpressionDataObject
{
    public override string AdUnitID => info.AdUnitId;

    public override string AdUnitFormat => adType;

    public override string ID => info.CreativeId;

    public override string PublisherRevenue => info.Revenue.ToString(CultureInfo.InvariantCulture);

    public override string NetworkName => info.NetworkName;

    public override string NetworkPlacementID => info.NetworkPlacement;

    public override string Country => info.Country;

    public static string AdTypeString(AdType type) => type switch
    {
        AdType.RewardedVideo => "rewarded",
        AdType.Interstitial => "interstitial",
        AdType.Banner => "banner",
        AdType.Offerwall => "offerwall",
        _ => "unknown",
    };
}

/// <summary>One source of ads of one type, known to the framework only through this interface.</summary>
public abstract class AdProvider
{
    public string Identifier = string.Empty;
    public string Name = string.Empty;
    public int Priority;
    public int DailyViewLimit;
    public double EventValue;
    public string ConfigurationValue1 = string.Empty;
    public string ConfigurationValue2 = string.Empty;
    public int AvailabilityDelaySecondsInitial;
    public int NoFillRetryDelaySeconds;
    public bool ShouldConsumeBeforeRequestingAgain;
    public int ShowAdRefillDelaySeconds;

    public AdReloadHandler AdReloadHandler = new([0, 30]);

    protected AdEventDelegate? CurrentSuccessDelegate;
    protected AdEventDelegate? CurrentFailDelegate;
    protected AdImpressionDelegate? CurrentImpressionDelegate;
    protected AdEventDelegate? RequestSuccessDelegate;
    protected AdEventDelegate? RequestFailDelegate;
    protected DateTime FillStartTime;
    protected DateTime WaitStartTime;

    private AdEventDelegate? _OnReloadSuccess;
    private AdEventDelegate? _OnReloadFail;

    /// <summary>Seconds the last successful load took; -1 until one succeeds.</summary>
    public float FillTimeElapsed { get; protected set; } = -1f;

    /// <summary>Seconds from readiness to the last show; -1 until a show.</summary>
    public float WaitTimeElapsed { get; protected set; } = -1f;

    public abstract AdType AdType { get; }

    public abstract bool IsReady { get; }

    public abstract void Setup();

    public abstract void Load(AdEventDelegate? success, AdEventDelegate? fail);

    public abstract void Show(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression);

    public abstract void DestroyAd();

    public abstract void Hide(bool shouldHide);

    public virtual void Pause()
    {
    }

    public virtual void Resume()
    {
    }

    /// <summary>The reload step: when the back-off says so, asks for an ad and moves the back-off by the outcome.</summary>
    public virtual void UpdateWithDeltaTime(float deltaTime)
    {
        var reload = AdReloadHandler;
        reload.UpdateWithDeltaTime(deltaTime);
        if (!reload.ShouldReloadAds())
        {
            return;
        }
        _OnReloadSuccess ??= _ => AdReloadHandler.OnAdRequestSuccess();
        _OnReloadFail ??= _ => AdReloadHandler.OnAdRequestFailed();
        Load(_OnReloadSuccess, _OnReloadFail);
        reload.ResetTimeElapsed();
    }

    public void SetConfigValues(ZuraraProviderConfig config)
    {
        Identifier = config.Identifier;
        Name = config.Name;
        Priority = config.Priority;
        DailyViewLimit = config.DailyViewLimit;
        EventValue = config.EventValue;
        ConfigurationValue1 = config.ConfigurationValue1;
        ConfigurationValue2 = config.ConfigurationValue2;
        AvailabilityDelaySecondsInitial = config.AvailabilityDelaySecondsInitial;
        NoFillRetryDelaySeconds = config.NoFillRetryDelaySeconds;
        ShouldConsumeBeforeRequestingAgain = config.ShouldConsumeBeforeRequestingAgain;
        ShowAdRefillDelaySeconds = config.ShowAdRefillDelaySeconds;
    }

    public void Initialise(ZuraraProviderConfig config) => SetConfigValues(config);

    public override string ToString() => GetType().Name + " " + Identifier;
}

public abstract class InterstitialAdProvider : AdProvider
{
    public override AdType AdType => AdType.Interstitial;
}

public abstract class RewardedVideoAdProvider : AdProvider
{
    public override AdType AdType => AdType.RewardedVideo;
}

public abstract class BannerAdProvider : AdProvider
{
    public override AdType AdType => AdType.Banner;

    public abstract bool IsShowing { get; }
}

/// <summary>
/// Makes providers from configuration rows. The class is chosen from a fixed map of the game's own provider
/// names: a name from the remote configuration only ever selects one of these, it never names a type to load.
/// </summary>
public static class AdProviderFactory
{
    private static readonly Dictionary<string, Func<AdProvider>> _Known = new(StringComparer.Ordinal)
    {
        ["MaxInterstitialProvider"] = static () => new MaxInterstitialProvider(),
        ["MaxRewardedProvider"] = static () => new MaxRewardedProvider(),
        ["MaxBannerProvider"] = static () => new MaxBannerProvider(),
    };

    /// <summary>Where the player's country comes from (the composition root names the country lookup's).</summary>
    public static string PlayerCountry => AdsManager.PlayFacts?.PlayerCountry ?? SystemInfoUtility.Country.ToLowerInvariant();

    /// <summary>The provider of a row, or none for a row without a known class name or excluded for this device.</summary>
    public static AdProvider? CreateAdProvider(ZuraraProviderConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (string.IsNullOrEmpty(config.ClassName) || !config.ShouldInclude(PlayerCountry))
        {
            return null;
        }
        if (!_Known.TryGetValue(config.ClassName, out var make))
        {
            Log.Warning("Ads", "Unknown ad provider class '" + config.ClassName + "' in the configuration: the row is skipped");
            return null;
        }
        var provider = make();
        provider.SetConfigValues(config);
        return provider;
    }
}

/// <summary>The interstitial provider of the ad-mediation service.</summary>
public sealed class MaxInterstitialProvider : InterstitialAdProvider, IUserConsent
{
    private bool _IsInitialized;
    private bool _CanLoadAd;
    private bool _IsShowing;
    private bool _ForceReload;
    private bool _IsAdReady;
    private DateTime _MultitaskOutDate;
    private readonly MaxHandOff _HandOff = new();
    private Action<AdSdkCallback>? _OnCallback;
    private Action<ZurAraMaxAdapterInitializedEvent>? _OnAdapterReady;

    public override bool IsReady => _IsAdReady;

    public bool IsShowingAd => _IsShowing;

    public string AdUnitId => ZurAraMaxAdapter.ShouldUseLegacyAdUnitId ? ZurAraMaxAdapter.SharedInstance.InterstitialAdUnitId ?? ConfigurationValue1 : ConfigurationValue1;

    public override void Setup()
    {
        if (_IsInitialized)
        {
            return;
        }
        _IsInitialized = true;
        _HandOff.Capture();
        AdReloadHandler = new AdReloadHandler([0, 2, 4, 8, 16, 32, 64]);
        ClearCallbacks();
        _OnCallback = cb => _HandOff.Post(() => Handle(cb));
        DesktopAdService.Instance.InterstitialCallback += _OnCallback;
        var adapter = ZurAraMaxAdapter.SharedInstance;
        if (adapter.IsInitialized)
        {
            BecomeReadyToLoad();
            return;
        }
        _OnAdapterReady = _ => BecomeReadyToLoad();
        ZurAraMaxAdapterInitializedEvent.AddObserver(_OnAdapterReady);
        adapter.Initialize();
    }

    public override void Load(AdEventDelegate? success, AdEventDelegate? fail)
    {
        if (!_IsInitialized)
        {
            return;
        }
        if (_ForceReload)
        {
            _ForceReload = false;
            if (_IsShowing)
            {
                return;
            }
        }
        else if (IsReady || !_CanLoadAd)
        {
            return;
        }
        _CanLoadAd = false;
        RequestSuccessDelegate = success;
        RequestFailDelegate = fail;
        FillStartTime = DateTime.UtcNow;
        DesktopAdService.Instance.LoadInterstitial(AdUnitId);
    }

    public override void Show(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression)
    {
        string? failure = null;
        if (!_IsInitialized)
        {
            failure = "Trying to show AdProvider not yet initialised";
        }
        else if (!IsReady || !DesktopAdService.Instance.IsInterstitialReady(AdUnitId))
        {
            _CanLoadAd = true;
            _IsAdReady = false;
            failure = "Trying to show unavailable AdProvider";
        }
        else if (_IsShowing)
        {
            failure = "Trying to show AdProvider still showing";
        }
        if (failure != null)
        {
            fail?.Invoke(new AdEventResult(this, failure));
            return;
        }
        WaitTimeElapsed = (float)(DateTime.UtcNow - WaitStartTime).TotalSeconds;
        attempt?.Invoke(new AdEventResult(this, null));
        CurrentSuccessDelegate = success;
        CurrentFailDelegate = fail;
        CurrentImpressionDelegate = impression;
        DesktopAdService.Instance.ShowInterstitial(AdUnitId);
    }

    public override void DestroyAd()
    {
    }

    public override void Hide(bool shouldHide)
    {
    }

    public override void Pause() => _MultitaskOutDate = DateTime.UtcNow;

    public override void Resume()
    {
        if ((DateTime.UtcNow - _MultitaskOutDate).TotalSeconds >= AdsManager.MultitaskReloadSeconds)
        {
            _ForceReload = true;
            AdReloadHandler.ForceReload();
        }
    }

    public void UpdateUserDidProvideConsent(bool didProvideConsent) => ZurAraMaxAdapter.SharedInstance.SetUserGrantedConsent(didProvideConsent);

    private void BecomeReadyToLoad()
    {
        AdReloadHandler.StartReloadingAds();
        _IsAdReady = false;
        _CanLoadAd = true;
        UserConsentManager.AddGDPRCompliatProvider(this);
    }

    private void ClearCallbacks()
    {
        CurrentSuccessDelegate = null;
        CurrentFailDelegate = null;
        CurrentImpressionDelegate = null;
    }

    private void Handle(AdSdkCallback cb)
    {
        if (!string.Equals(cb.AdUnitId, AdUnitId, StringComparison.Ordinal))
        {
            return;
        }
        switch (cb.Event)
        {
            case AdSdkEvent.Loaded:
                FillTimeElapsed = (float)(DateTime.UtcNow - FillStartTime).TotalSeconds;
                WaitStartTime = DateTime.UtcNow;
                _CanLoadAd = false;
                _IsAdReady = true;
                RequestSuccessDelegate?.Invoke(new AdEventResult(this, null));
                GlobalObserver.NotifyObservers(new OnInterstitialAvailabilityChangedEvent(true));
                RequestSuccessDelegate = null;
                RequestFailDelegate = null;
                break;
            case AdSdkEvent.LoadFailed:
                _CanLoadAd = true;
                _IsAdReady = false;
                RequestFailDelegate?.Invoke(new AdEventResult(this, cb.Error));
                RequestSuccessDelegate = null;
                RequestFailDelegate = null;
                break;
            case AdSdkEvent.Displayed:
                _IsShowing = true;
                break;
            case AdSdkEvent.DisplayFailed:
                GlobalObserver.NotifyObservers(new OnInterstitialAvailabilityChangedEvent(false));
                _CanLoadAd = true;
                _IsShowing = false;
                _IsAdReady = false;
                var fail = CurrentFailDelegate;
                CurrentSuccessDelegate = null;
                CurrentFailDelegate = null;
                fail?.Invoke(new AdEventResult(this, cb.Error));
                break;
            case AdSdkEvent.Hidden:
                _CanLoadAd = true;
                _IsShowing = false;
                _IsAdReady = false;
                var success = CurrentSuccessDelegate;
                CurrentSuccessDelegate = null;
                CurrentFailDelegate = null;
                success?.Invoke(new AdEventResult(this, null));
                GlobalObserver.NotifyObservers(new OnInterstitialAvailabilityChangedEvent(false));
                break;
            case AdSdkEvent.RevenuePaid:
                if (cb.Info != null && CurrentImpressionDelegate is { } impression)
                {
                    CurrentImpressionDelegate = null;
                    impression(new MaxImpressionData(cb.Info, "interstitial"), this);
                }
                break;
        }
    }
}

/// <summary>
/// The rewarded provider of the ad-mediation service. The end of a video comes as two reports, closed and
/// rewarded, in either order; the reward is paid only when both arrive within a second of the first.
/// </summary>
public sealed class MaxRewardedProvider : RewardedVideoAdProvider, IUserConsent
{
    /// <summary>Seconds the second end report may come after the first for the reward to be paid.</summary>
    public const float RewardWindowSeconds = 1f;

    public const string RewardedCallbackMissing = "RV rewarded callback was not called";
    public const string ClosedCallbackMissing = "RV closed callback was not called";

    private bool _IsInitialized;
    private bool _CanLoadAd;
    private bool _IsShowing;
    private bool _RewardedFlag;
    private bool _ClosedFlag;
    private bool _FailCountdownStartedFlag;
    // Which show a running no-reward countdown belongs to: a countdown left over from a finished video must not
    // fail the next one when that starts within the second.
    private int _ShowSerial;
    private bool _ForceReload;
    private bool _IsAdReady;
    private DateTime _MultitaskOutDate;
    private readonly MaxHandOff _HandOff = new();
    private Action<AdSdkCallback>? _OnCallback;
    private Action<ZurAraMaxAdapterInitializedEvent>? _OnAdapterReady;

    public override bool IsReady => _IsAdReady;

    public string AdUnitId => ZurAraMaxAdapter.ShouldUseLegacyAdUnitId ? ZurAraMaxAdapter.SharedInstance.RewardedAdUnitId ?? ConfigurationValue1 : ConfigurationValue1;

    public override void Setup()
    {
        if (_IsInitialized)
        {
            return;
        }
        _IsInitialized = true;
        _HandOff.Capture();
        AdReloadHandler = new AdReloadHandler([0, 2, 4, 8, 16, 32, 64]);
        CurrentSuccessDelegate = null;
        CurrentFailDelegate = null;
        CurrentImpressionDelegate = null;
        _OnCallback = cb => _HandOff.Post(() => Handle(cb));
        DesktopAdService.Instance.RewardedCallback += _OnCallback;
        var adapter = ZurAraMaxAdapter.SharedInstance;
        if (adapter.IsInitialized)
        {
            BecomeReadyToLoad();
            return;
        }
        _OnAdapterReady = _ => BecomeReadyToLoad();
        ZurAraMaxAdapterInitializedEvent.AddObserver(_OnAdapterReady);
        adapter.Initialize();
    }

    public override void Load(AdEventDelegate? success, AdEventDelegate? fail)
    {
        if (!_IsInitialized)
        {
            return;
        }
        if (_ForceReload)
        {
            _ForceReload = false;
            _IsAdReady = false;
            Publish();
        }
        else if (IsReady || !_CanLoadAd)
        {
            return;
        }
        _CanLoadAd = false;
        RequestSuccessDelegate = success;
        RequestFailDelegate = fail;
        FillStartTime = DateTime.UtcNow;
        DesktopAdService.Instance.LoadRewarded(AdUnitId);
    }

    public override void Show(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression)
    {
        string? failure = null;
        if (!_IsInitialized)
        {
            failure = "Trying to show AdProvider not yet initialised";
        }
        else if (!IsReady || !DesktopAdService.Instance.IsRewardedReady(AdUnitId))
        {
            _CanLoadAd = true;
            _IsAdReady = false;
            failure = "Trying to show unavailable AdProvider";
        }
        else if (_IsShowing)
        {
            failure = "Trying to show AdProvider still showing";
        }
        if (failure != null)
        {
            fail?.Invoke(new AdEventResult(this, failure));
            return;
        }
        WaitTimeElapsed = (float)(DateTime.UtcNow - WaitStartTime).TotalSeconds;
        attempt?.Invoke(new AdEventResult(this, null));
        CurrentSuccessDelegate = success;
        CurrentFailDelegate = fail;
        CurrentImpressionDelegate = impression;
        _RewardedFlag = false;
        _ClosedFlag = false;
        _FailCountdownStartedFlag = false;
        _ShowSerial++;
        DesktopAdService.Instance.ShowRewarded(AdUnitId);
    }

    public override void DestroyAd()
    {
    }

    public override void Hide(bool shouldHide)
    {
    }

    public override void Pause() => _MultitaskOutDate = DateTime.UtcNow;

    public override void Resume()
    {
        if ((DateTime.UtcNow - _MultitaskOutDate).TotalSeconds >= AdsManager.MultitaskReloadSeconds)
        {
            _ForceReload = true;
            AdReloadHandler.ForceReload();
        }
    }

    public void UpdateUserDidProvideConsent(bool didProvideConsent) => ZurAraMaxAdapter.SharedInstance.SetUserGrantedConsent(didProvideConsent);

    private void BecomeReadyToLoad()
    {
        AdReloadHandler.StartReloadingAds();
        _IsAdReady = false;
        _CanLoadAd = true;
        Publish();
        UserConsentManager.AddGDPRCompliatProvider(this);
    }

    private void Publish() => GlobalObserver.NotifyObservers(new OnRewardedVideoAvailabilityChangedEvent(_IsAdReady));

    private void Handle(AdSdkCallback cb)
    {
        if (!string.Equals(cb.AdUnitId, AdUnitId, StringComparison.Ordinal))
        {
            return;
        }
        switch (cb.Event)
        {
            case AdSdkEvent.Loaded:
                FillTimeElapsed = (float)(DateTime.UtcNow - FillStartTime).TotalSeconds;
                WaitStartTime = DateTime.UtcNow;
                _CanLoadAd = false;
                _IsAdReady = true;
                RequestSuccessDelegate?.Invoke(new AdEventResult(this, null));
                Publish();
                RequestSuccessDelegate = null;
                RequestFailDelegate = null;
                break;
            case AdSdkEvent.LoadFailed:
                _CanLoadAd = true;
                _IsAdReady = false;
                RequestFailDelegate?.Invoke(new AdEventResult(this, cb.Error));
                Publish();
                RequestSuccessDelegate = null;
                RequestFailDelegate = null;
                break;
            case AdSdkEvent.Displayed:
                _IsShowing = true;
                break;
            case AdSdkEvent.DisplayFailed:
                _CanLoadAd = true;
                _IsShowing = false;
                _IsAdReady = false;
                var fail = CurrentFailDelegate;
                CurrentSuccessDelegate = null;
                CurrentFailDelegate = null;
                fail?.Invoke(new AdEventResult(this, cb.Error));
                break;
            case AdSdkEvent.Hidden:
                _ClosedFlag = true;
                OnEndReport();
                break;
            case AdSdkEvent.RewardReceived:
                _RewardedFlag = true;
                OnEndReport();
                break;
            case AdSdkEvent.RevenuePaid:
                if (cb.Info != null && CurrentImpressionDelegate is { } impression)
                {
                    CurrentImpressionDelegate = null;
                    impression(new MaxImpressionData(cb.Info, "rewarded"), this);
                }
                break;
        }
    }

    private void OnEndReport()
    {
        _CanLoadAd = true;
        _IsShowing = false;
        _IsAdReady = false;
        Publish();
        if (GameContext.Instance is { IsDestroyed: false })
        {
            GameContext.StaticStartRoutine(NoRewardCountdown());
        }
        TrySucceed();
    }

    private void TrySucceed()
    {
        if (!_RewardedFlag || !_ClosedFlag || CurrentSuccessDelegate is not { } success)
        {
            return;
        }
        ClearEnd();
        success(new AdEventResult(this, null));
    }

    private IEnumerator NoRewardCountdown()
    {
        if (_FailCountdownStartedFlag || CurrentFailDelegate == null)
        {
            yield break;
        }
        _FailCountdownStartedFlag = true;
        var show = _ShowSerial;
        yield return new WaitForSecondsRealtime(RewardWindowSeconds);
        if (show != _ShowSerial || CurrentFailDelegate is not { } fail)
        {
            yield break;
        }
        var text = _RewardedFlag ? ClosedCallbackMissing : _ClosedFlag ? RewardedCallbackMissing : string.Empty;
        ClearEnd();
        fail(new AdEventResult(this, text));
    }

    private void ClearEnd()
    {
        _RewardedFlag = false;
        _ClosedFlag = false;
        _FailCountdownStartedFlag = false;
        CurrentSuccessDelegate = null;
        CurrentFailDelegate = null;
    }
}

/// <summary>The banner provider of the ad-mediation service.</summary>
public sealed class MaxBannerProvider : BannerAdProvider, IUserConsent
{
    private bool _IsInitialized;
    private bool _CanLoad;
    private bool _IsShowing;
    private bool _IsReady;
    private bool _ShouldDisableAd;
    private readonly MaxHandOff _HandOff = new();
    private Action<AdSdkCallback>? _OnCallback;
    private Action<ZurAraMaxAdapterInitializedEvent>? _OnAdapterReady;

    public override bool IsReady => _IsReady;

    public override bool IsShowing => _IsShowing;

    public string AdUnitId => ZurAraMaxAdapter.ShouldUseLegacyAdUnitId ? ZurAraMaxAdapter.SharedInstance.BannerAdUnitId ?? ConfigurationValue1 : ConfigurationValue1;

    public override void Setup()
    {
        if (_IsInitialized)
        {
            return;
        }
        _IsInitialized = true;
        _HandOff.Capture();
        CurrentSuccessDelegate = null;
        CurrentFailDelegate = null;
        CurrentImpressionDelegate = null;
        _OnCallback = cb => _HandOff.Post(() => Handle(cb));
        DesktopAdService.Instance.BannerCallback += _OnCallback;
        var adapter = ZurAraMaxAdapter.SharedInstance;
        if (adapter.IsInitialized)
        {
            _CanLoad = true;
            return;
        }
        _OnAdapterReady = _ =>
        {
            _CanLoad = true;
            UserConsentManager.AddGDPRCompliatProvider(this);
        };
        ZurAraMaxAdapterInitializedEvent.AddObserver(_OnAdapterReady);
        adapter.Initialize();
    }

    public override void Load(AdEventDelegate? success, AdEventDelegate? fail)
    {
        if (!_CanLoad)
        {
            return;
        }
        _CanLoad = false;
        CurrentSuccessDelegate = success;
        CurrentFailDelegate = fail;
        DesktopAdService.Instance.CreateBanner(AdUnitId);
    }

    public override void Show(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression)
    {
        if (!_IsInitialized || !IsReady || _IsShowing)
        {
            return;
        }
        _IsShowing = true;
        CurrentImpressionDelegate = impression;
        DesktopAdService.Instance.ShowBanner(AdUnitId);
    }

    public override void DestroyAd()
    {
        if (!_IsInitialized)
        {
            return;
        }
        _ShouldDisableAd = true;
        if (_IsShowing)
        {
            _IsShowing = false;
            DesktopAdService.Instance.DestroyBanner(AdUnitId);
        }
    }

    public override void Hide(bool shouldHide)
    {
        if (!_IsInitialized)
        {
            return;
        }
        if (shouldHide)
        {
            DesktopAdService.Instance.HideBanner(AdUnitId);
        }
        else
        {
            DesktopAdService.Instance.ShowBanner(AdUnitId);
        }
    }

    public void UpdateUserDidProvideConsent(bool didProvideConsent) => ZurAraMaxAdapter.SharedInstance.SetUserGrantedConsent(didProvideConsent);

    private void Handle(AdSdkCallback cb)
    {
        switch (cb.Event)
        {
            case AdSdkEvent.Loaded:
                if (_ShouldDisableAd)
                {
                    _CanLoad = false;
                    _IsReady = false;
                    return;
                }
                _CanLoad = true;
                _IsReady = true;
                CurrentSuccessDelegate?.Invoke(new AdEventResult(this, null));
                break;
            case AdSdkEvent.LoadFailed:
                _CanLoad = true;
                _IsReady = false;
                CurrentFailDelegate?.Invoke(new AdEventResult(this, cb.Error));
                break;
            case AdSdkEvent.RevenuePaid:
                if (string.Equals(cb.AdUnitId, AdUnitId, StringComparison.Ordinal) && cb.Info != null)
                {
                    CurrentImpressionDelegate?.Invoke(new MaxImpressionData(cb.Info, "banner"), this);
                }
                break;
        }
    }
}

/// <summary>
/// Hands the service's reports, which arrive on its own thread, to the main thread of the host that set the
/// provider up (looked up once, on the main thread; a worker must not look it up itself).
/// </summary>
internal sealed class MaxHandOff
{
    private MainQueueDispatcher? _Dispatcher;

    public void Capture() => _Dispatcher ??= GlobalDispatcher.CurrentDispatcher;

    public void Post(Action report) => _Dispatcher?.InvokeAsync(report);
}
