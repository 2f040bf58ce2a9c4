using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Ads;

/// <summary>The kinds of ad. There is no handler for offer walls; such a provider is never registered.</summary>
public enum AdType
{
    RewardedVideo = 0,
    Interstitial = 1,
    Banner = 2,
    Offerwall = 3,
}

/// <summary>An ad outcome: the provider involved (none when no provider was) and a failure text (or none).</summary>
public sealed record AdEventResult(AdProvider? Provider, string? Info);

public delegate void AdEventDelegate(AdEventResult result);

public delegate void AdImpressionDelegate(ImpressionDataObject data, AdProvider provider);

/// <summary>Published when some rewarded provider's readiness changes.</summary>
public sealed class OnRewardedVideoAvailabilityChangedEvent : Observable
{
    public OnRewardedVideoAvailabilityChangedEvent(bool isAvailable) => IsAvailable = isAvailable;

    public bool IsAvailable { get; }
}

/// <summary>Published when some interstitial provider's readiness changes.</summary>
public sealed class OnInterstitialAvailabilityChangedEvent : Observable
{
    public OnInterstitialAvailabilityChangedEvent(bool isAvailable) => IsAvailable = isAvailable;

    public bool IsAvailable { get; }
}

/// <summary>
/// The reload back-off of one provider: the seconds between load requests grow step by step while requests fail
/// and start again after a success.
/// </summary>
public sealed class AdReloadHandler(int[] intervals)
{
    private readonly int[] _IntervalArray = intervals.Length > 0 ? intervals : [0];
    private bool _IsReloadingAds;
    private float _ElapsedTime;
    private int _CurrentArrayIndex;
    private bool _ShouldForceReload;

    public int CurrentInterval => _IntervalArray[_CurrentArrayIndex];

    public bool IsReloading => _IsReloadingAds;

    public void StartReloadingAds() => _IsReloadingAds = true;

    public void ForceReload() => _ShouldForceReload = true;

    public bool ShouldReloadAds()
    {
        if (!_IsReloadingAds)
        {
            return false;
        }
        if (_ShouldForceReload)
        {
            _ShouldForceReload = false;
            return true;
        }
        return _ElapsedTime >= _IntervalArray[_CurrentArrayIndex];
    }

    public void ResetTimeElapsed() => _ElapsedTime = 0f;

    public void UpdateWithDeltaTime(float deltaTime)
    {
        if (_IsReloadingAds)
        {
            _ElapsedTime += deltaTime;
        }
    }

    public void OnAdRequestSuccess() => _CurrentArrayIndex = 0;

    public void OnAdRequestFailed()
    {
        if (_CurrentArrayIndex < _IntervalArray.Length - 1)
        {
            _CurrentArrayIndex++;
        }
    }
}

/// <summary>The providers of one ad type, by registration and by priority.</summary>
public abstract class ZuraraHandler
{
    private readonly List<AdProvider> _AdProviders = [];
    private readonly List<AdProvider> _SortedAdProviders = [];

    public IReadOnlyList<AdProvider> AdProviders => _AdProviders;

    public IReadOnlyList<AdProvider> SortedAdProviders => _SortedAdProviders;

    public virtual void Update(float deltaTime)
    {
    }

    public virtual void Pause()
    {
        foreach (var provider in _AdProviders)
        {
            provider.Pause();
        }
    }

    public virtual void Resume()
    {
        foreach (var provider in _AdProviders)
        {
            provider.Resume();
        }
    }

    /// <summary>Sets up and appends a provider; none, or a second one of an identifier, is dropped.</summary>
    public void RegisterAdProvider(AdProvider? provider)
    {
        if (provider == null)
        {
            return;
        }
        foreach (var existing in _AdProviders)
        {
            if (string.Equals(existing.Identifier, provider.Identifier, StringComparison.Ordinal))
            {
                return;
            }
        }
        provider.Setup();
        _AdProviders.Add(provider);
    }

    /// <summary>By ascending priority; equal priorities keep their registration order.</summary>
    public void SortAdProviders()
    {
        _SortedAdProviders.Clear();
        _SortedAdProviders.AddRange(_AdProviders);
        for (var i = 1; i < _SortedAdProviders.Count; i++)
        {
            var item = _SortedAdProviders[i];
            var j = i - 1;
            while (j >= 0 && _SortedAdProviders[j].Priority > item.Priority)
            {
                _SortedAdProviders[j + 1] = _SortedAdProviders[j];
                j--;
            }
            _SortedAdProviders[j + 1] = item;
        }
    }
}

/// <summary>What the interstitial and rewarded handlers share: loading, availability and the pick of the provider.</summary>
public abstract class LoadingAdHandler : ZuraraHandler
{
    private bool _IsLoading;

    public bool IsLoading => _IsLoading;

    public bool IsAdAvailable
    {
        get
        {
            foreach (var provider in AdProviders)
            {
                if (provider.IsReady)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public void StartLoadingAds() => _IsLoading = true;

    public void StopLoadingAds()
    {
        _IsLoading = false;
        foreach (var provider in AdProviders)
        {
            provider.AdReloadHandler.ResetTimeElapsed();
        }
    }

    public override void Update(float deltaTime)
    {
        if (_IsLoading)
        {
            UpdateProviders(deltaTime);
        }
    }

    public void UpdateProviders(float deltaTime)
    {
        var providers = AdProviders;
        for (var i = 0; i < providers.Count; i++)
        {
            providers[i].UpdateWithDeltaTime(deltaTime);
        }
    }

    /// <summary>The first ready provider by priority, or none.</summary>
    public AdProvider? GetAvailableAd()
    {
        foreach (var provider in SortedAdProviders)
        {
            if (provider.IsReady)
            {
                return provider;
            }
        }
        return null;
    }

    /// <summary>Some provider of exactly this priority (or, with lower ones included, of it or a larger number) is ready.</summary>
    public bool IsAdForPlacementReady(int priority, bool includeLowerPriority)
    {
        foreach (var provider in AdProviders)
        {
            var matches = includeLowerPriority ? provider.Priority >= priority : provider.Priority == priority;
            if (matches && provider.IsReady)
            {
                return true;
            }
        }
        return false;
    }
}

public sealed class InterstitialAdHandler : LoadingAdHandler
{
}

public sealed class RewardedVideoAdHandler : LoadingAdHandler
{
}

/// <summary>Loads one banner provider at a time and shows what it delivers.</summary>
public sealed class BannerAdHandler : ZuraraHandler
{
    private readonly List<AdProvider> _ActiveProviders = [];
    private AdProvider? _CurrentlyFetchingProvider;
    private bool _ShouldFetchAds;
    private bool _IsCountingdownForNoFillFetch;
    private bool _IsHidingBannerAd;
    private AdEventDelegate? _OnLoaded;
    private AdImpressionDelegate? _OnImpression;

    public int BannerAdsRefreshInterval { get; set; } = 30;

    public int BannerAdsNoProviderTimeout { get; set; } = 30;

    public int BannerAdsNoCallbackTimeoutInterval { get; set; } = 30;

    public BannerAdProvider? ActiveProvider { get; private set; }

    public bool ShouldFetchAds => _ShouldFetchAds;

    public bool IsWaitingForProviders => _IsCountingdownForNoFillFetch;

    public bool IsShowingBannerAd => ActiveProvider is { IsShowing: true };

    /// <summary>Called with each banner impression (the ad facade counts and reports it).</summary>
    public Action<ImpressionDataObject, AdProvider>? ImpressionReceived { get; set; }

    public void StartShowingBannerAds()
    {
        _ShouldFetchAds = true;
        RefreshZuraraProviders();
        FetchNextProvider();
    }

    public void StopShowingBannerAds()
    {
        _ShouldFetchAds = false;
        foreach (var provider in AdProviders)
        {
            provider.DestroyAd();
        }
        if (ActiveProvider != null)
        {
            ActiveProvider.DestroyAd();
            ActiveProvider = null;
        }
    }

    public void ToggleBannerAdVisiblity(bool isVisible)
    {
        _IsHidingBannerAd = !isVisible;
        ActiveProvider?.Hide(!isVisible);
    }

    private void RefreshZuraraProviders()
    {
        _ActiveProviders.Clear();
        _ActiveProviders.AddRange(AdProviders);
    }

    private void FetchNextProvider()
    {
        if (!_ShouldFetchAds)
        {
            return;
        }
        if (_ActiveProviders.Count == 0)
        {
            Log.Warning("Ads", "No banner ads providers.");
            TryStartCountdownNoFillFetch();
            return;
        }
        _CurrentlyFetchingProvider = _ActiveProviders[0];
        _OnLoaded ??= OnAdLoadSuccess;
        _CurrentlyFetchingProvider.Load(_OnLoaded, null);
    }

    private void TryStartCountdownNoFillFetch()
    {
        if (_IsCountingdownForNoFillFetch)
        {
            return;
        }
        _IsCountingdownForNoFillFetch = true;
        GlobalDispatcher.Invoke(() =>
        {
            if (GameContext.Instance is { IsDestroyed: false })
            {
                GameContext.StaticStartRoutine(NoFillWait());
            }
            else
            {
                _IsCountingdownForNoFillFetch = false;
            }
        });
    }

    private IEnumerator NoFillWait()
    {
        yield return new WaitForSecondsRealtime(BannerAdsNoProviderTimeout);
        _IsCountingdownForNoFillFetch = false;
        RefreshZuraraProviders();
        FetchNextProvider();
    }

    private void OnAdLoadSuccess(AdEventResult result)
    {
        Log.Verbose("Ads", "Banner Ad Manager: On Ad Received");
        if (result == null || !_ShouldFetchAds)
        {
            return;
        }
        var provider = result.Provider;
        if (provider == null)
        {
            Log.Error("Ads", "Error: expecting provider to be non-null");
            return;
        }
        if (!provider.IsReady)
        {
            Log.Error("Ads", "Error: expecting a ready ad provider here.");
            return;
        }
        if (!ReferenceEquals(provider, _CurrentlyFetchingProvider))
        {
            Log.Error("Ads", "Loaded wrong ad provider");
            return;
        }
        if (provider is not BannerAdProvider banner)
        {
            Log.Error("Ads", "Error: expecting a banner ad provider here");
            return;
        }
        ActiveProvider = banner;
        if (!_IsHidingBannerAd)
        {
            _OnImpression ??= OnBannerAdImpressionReceived;
            banner.Show(null, null, null, _OnImpression);
        }
    }

    private void OnBannerAdImpressionReceived(ImpressionDataObject data, AdProvider provider)
    {
        AdReports.BannerImpression(data, provider);
        ImpressionReceived?.Invoke(data, provider);
    }
}

/// <summary>
/// The ad feature: one handler per ad type, providers made from the configuration rows, loading, availability and
/// the show through the first ready provider by priority. Updated every frame and paused with the application.
/// </summary>
public sealed class ZuraraFeature : Feature, IFeaturePause, IFeatureResume, IFeatureUpdate
{
    public const int DontRefreshBannerAds = -1;

    private readonly List<ZuraraProviderConfig> _CachedProviderConfigs = [];

    public bool IsRewardedVideoEnabled { get; set; } = true;
    public bool IsInterstitialEnabled { get; set; } = true;
    public bool IsBannerEnabled { get; set; } = true;

    public RewardedVideoAdHandler? RewardedVideoAdHandler { get; private set; }

    public InterstitialAdHandler? InterstitialAdHandler { get; private set; }

    public BannerAdHandler? BannerAdHandler { get; private set; }

    public IReadOnlyList<ZuraraProviderConfig> CachedProviderConfigs => _CachedProviderConfigs;

    public override IFeature Init(IContext context)
    {
        if (IsRewardedVideoEnabled)
        {
            InstantiateAdHandler(AdType.RewardedVideo);
        }
        if (IsInterstitialEnabled)
        {
            InstantiateAdHandler(AdType.Interstitial);
        }
        if (IsBannerEnabled)
        {
            InstantiateAdHandler(AdType.Banner);
        }
        return this;
    }

    /// <summary>Makes providers of the rows and registers the new ones; a registered identifier keeps its first row.</summary>
    public void UpdateProviderConfigs(IReadOnlyList<ZuraraProviderConfig> configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        foreach (var config in configs)
        {
            if (BuildInfo.IsDebugBuild)
            {
                Log.Verbose("Ads", "-=-=-=-=->>> Creating Ad Provider for: " + config.Identifier);
            }
            var provider = AdProviderFactory.CreateAdProvider(config);
            if (provider == null)
            {
                if (BuildInfo.IsDebugBuild)
                {
                    Log.Verbose("Ads", "-=-=-=-=->>> AD PROVIDER IS NULL!!");
                }
                continue;
            }
            RegisterAdProvider(provider);
        }
        RewardedVideoAdHandler?.SortAdProviders();
        InterstitialAdHandler?.SortAdProviders();
        BannerAdHandler?.SortAdProviders();
        _CachedProviderConfigs.Clear();
        _CachedProviderConfigs.AddRange(configs);
    }

    public void StartLoadingInterstitialAds()
    {
        if (IsInterstitialEnabled)
        {
            InterstitialAdHandler?.StartLoadingAds();
        }
    }

    public void StartLoadingRewardedVideoAds()
    {
        if (IsRewardedVideoEnabled)
        {
            RewardedVideoAdHandler?.StartLoadingAds();
        }
    }

    public bool IsRewardedVideoAdAvailable => IsRewardedVideoEnabled && RewardedVideoAdHandler is { IsAdAvailable: true };

    public bool IsInterstitialAdAvailable => IsInterstitialEnabled && InterstitialAdHandler is { IsAdAvailable: true };

    public bool IsRewardedVideoAvailable(int priority, bool includeLowerPriority) =>
        IsRewardedVideoEnabled && RewardedVideoAdHandler != null && RewardedVideoAdHandler.IsAdForPlacementReady(priority, includeLowerPriority);

    public bool IsInterstitialAvailable(int priority, bool includeLowerPriority) =>
        IsInterstitialEnabled && InterstitialAdHandler != null && InterstitialAdHandler.IsAdForPlacementReady(priority, includeLowerPriority);

    public void ShowRewardedVideoAd(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression) =>
        Show(IsRewardedVideoEnabled, RewardedVideoAdHandler, "RV not enabled", attempt, success, fail, impression);

    public void ShowInterstitialAd(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression) =>
        Show(IsInterstitialEnabled, InterstitialAdHandler, "Interstitial not enabled", attempt, success, fail, impression);

    public void StartShowingBannerAds()
    {
        if (IsBannerEnabled)
        {
            BannerAdHandler?.StartShowingBannerAds();
        }
    }

    public void StopShowingBannerAds() => BannerAdHandler?.StopShowingBannerAds();

    public void ToggleBannerAdVisiblity(bool isVisible) => BannerAdHandler?.ToggleBannerAdVisiblity(isVisible);

    public bool IsBannerAdActive => BannerAdHandler is { IsShowingBannerAd: true };

    /// <summary>Seconds of the banner refresh wait; -1 never refreshes.</summary>
    public int BannerAdRefereshInterval
    {
        set
        {
            if (BannerAdHandler != null)
            {
                BannerAdHandler.BannerAdsRefreshInterval = value == DontRefreshBannerAds ? int.MaxValue : value;
            }
        }
    }

    public void EnableAds(AdType type)
    {
        SetEnabled(type, true);
        InstantiateAdHandler(type);
    }

    public void DisableAds(AdType type)
    {
        SetEnabled(type, false);
        if (type == AdType.Banner)
        {
            BannerAdHandler?.StopShowingBannerAds();
        }
    }

    public void OnPause()
    {
        if (IsRewardedVideoEnabled)
        {
            RewardedVideoAdHandler?.Pause();
        }
        if (IsInterstitialEnabled)
        {
            InterstitialAdHandler?.Pause();
        }
        if (IsBannerEnabled)
        {
            BannerAdHandler?.Pause();
        }
    }

    public void OnResume()
    {
        if (IsRewardedVideoEnabled)
        {
            RewardedVideoAdHandler?.Resume();
        }
        if (IsInterstitialEnabled)
        {
            InterstitialAdHandler?.Resume();
        }
        if (IsBannerEnabled)
        {
            BannerAdHandler?.Resume();
        }
    }

    public void OnUpdate(float deltaTime)
    {
        if (IsRewardedVideoEnabled)
        {
            RewardedVideoAdHandler?.Update(deltaTime);
        }
        if (IsInterstitialEnabled)
        {
            InterstitialAdHandler?.Update(deltaTime);
        }
        if (IsBannerEnabled)
        {
            BannerAdHandler?.Update(deltaTime);
        }
    }

    private void RegisterAdProvider(AdProvider provider)
    {
        var handler = (ZuraraHandler?)(provider.AdType switch
        {
            AdType.Banner => BannerAdHandler ?? InstantiateAdHandler(AdType.Banner),
            AdType.Interstitial => InterstitialAdHandler ?? InstantiateAdHandler(AdType.Interstitial),
            AdType.RewardedVideo => RewardedVideoAdHandler ?? InstantiateAdHandler(AdType.RewardedVideo),
            _ => null,
        });
        if (handler == null || !IsEnabledType(provider.AdType))
        {
            return;
        }
        handler.RegisterAdProvider(provider);
    }

    private ZuraraHandler? InstantiateAdHandler(AdType type)
    {
        ZuraraHandler handler;
        switch (type)
        {
            case AdType.Interstitial:
                if (InterstitialAdHandler != null)
                {
                    return InterstitialAdHandler;
                }
                handler = InterstitialAdHandler = new InterstitialAdHandler();
                break;
            case AdType.Banner:
                if (BannerAdHandler != null)
                {
                    return BannerAdHandler;
                }
                handler = BannerAdHandler = new BannerAdHandler();
                break;
            case AdType.RewardedVideo:
                if (RewardedVideoAdHandler != null)
                {
                    return RewardedVideoAdHandler;
                }
                handler = RewardedVideoAdHandler = new RewardedVideoAdHandler();
                break;
            default:
                return null;
        }
        foreach (var config in _CachedProviderConfigs)
        {
            var provider = AdProviderFactory.CreateAdProvider(config);
            if (provider != null && provider.AdType == type)
            {
                handler.RegisterAdProvider(provider);
            }
        }
        handler.SortAdProviders();
        return handler;
    }

    private bool IsEnabledType(AdType type) => type switch
    {
        AdType.Banner => IsBannerEnabled,
        AdType.Interstitial => IsInterstitialEnabled,
        AdType.RewardedVideo => IsRewardedVideoEnabled,
        _ => false,
    };

    private void SetEnabled(AdType type, bool enabled)
    {
        switch (type)
        {
            case AdType.Banner:
                IsBannerEnabled = enabled;
                break;
            case AdType.Interstitial:
                IsInterstitialEnabled = enabled;
                break;
            case AdType.RewardedVideo:
                IsRewardedVideoEnabled = enabled;
                break;
        }
    }

    private static void Show(bool enabled, LoadingAdHandler? handler, string disabledText,
        AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression)
    {
        string failure;
        if (!enabled)
        {
            failure = disabledText;
        }
        else if (handler?.GetAvailableAd() is { } provider)
        {
            provider.Show(attempt, success, fail, impression);
            return;
        }
        else
        {
            failure = "No available AdProviders";
        }
        fail?.Invoke(new AdEventResult(null, failure));
    }
}
