/*
 * Fronts the ads for the rest of the game and keeps one handler for each of three ad types.
 * Configuration rows become providers, each goes to the handler of its type, and the handlers are
 * then sorted, which is what the choice of provider at show time depends on. The rows are also
 * cached, so a handler made later can be filled from them. A per-type switch gates loading,
 * updates, pausing, availability and showing, while the handler itself outlives being switched
 * off. Interstitials and rewarded videos load only after their start call, and from then on the
 * frame update drives them.
 */
using Pebblewing.Framework;

namespace Pebblewing.Ads;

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
        // The switches are read here once to make the handlers; a type that is off at this point
        // gets its handler later, through EnableAds or when a provider of that type registers.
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
                // One row that yields no provider doesn't stop the rest. It still enters the cache
                // below, so it is tried again whenever a new handler is filled.
                continue;
            }
            RegisterAdProvider(provider);
        }
        // Needed after registering: GetAvailableAd walks only the sorted list, so a provider added
        // since the last sort could report ready and yet not be picked.
        RewardedVideoAdHandler?.SortAdProviders();
        InterstitialAdHandler?.SortAdProviders();
        BannerAdHandler?.SortAdProviders();
        // The cache is replaced, not merged, while providers from earlier rows stay registered. It
        // happens last, so a handler made during the loop above is filled from the previous rows.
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

    /// <summary>
    /// A larger number means a lower priority. For priority 3, a ready provider of priority 5
    /// counts only with includeLowerPriority, and one of priority 2 doesn't count either way. The
    /// show calls take no priority and pick the smallest ready number.
    /// </summary>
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

    /// <summary>
    /// Not gated by the switch, since DisableAds turns the switch off before it takes the banner
    /// down.
    /// </summary>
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
                // The value -1 becomes 2147483647 seconds, about 68 years, so it acts as never.
                // With no banner handler the value is dropped, so it must be set once the handler
                // exists.
                BannerAdHandler.BannerAdsRefreshInterval = value == DontRefreshBannerAds ? int.MaxValue : value;
            }
        }
    }

    public void EnableAds(AdType type)
    {
        SetEnabled(type, true);
        // Returns at once if the handler exists; otherwise makes one from the cached rows. A new
        // interstitial or rewarded handler stays idle until its StartLoading method is called.
        InstantiateAdHandler(type);
    }

    public void DisableAds(AdType type)
    {
        SetEnabled(type, false);
        // A banner stays on screen by itself and has to be removed. The other two types just stop
        // being updated and offered, and keep their providers for a later EnableAds.
        if (type == AdType.Banner)
        {
            BannerAdHandler?.StopShowingBannerAds();
        }
    }

    public void OnPause() => SetPaused(true);

    public void OnResume() => SetPaused(false);

    /// <summary>Pauses or resumes the handler of each enabled type, rewarded video first.</summary>
    private void SetPaused(bool paused)
    {
        // A type that is switched off passes null, which the overload below turns into no call at
        // all.
        SetPaused(IsRewardedVideoEnabled ? RewardedVideoAdHandler : null, paused);
        SetPaused(IsInterstitialEnabled ? InterstitialAdHandler : null, paused);
        SetPaused(IsBannerEnabled ? BannerAdHandler : null, paused);
    }

    private static void SetPaused(ZuraraHandler? handler, bool paused)
    {
        if (paused)
        {
            handler?.Pause();
        }
        else
        {
            handler?.Resume();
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
            // BannerAdHandler inherits the empty Update, so banner loading moves on through its
            // callbacks and countdown, not through this call.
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
        // Offer walls have no handler and end here, as do providers of a type that is switched
        // off; neither is set up.
        if (handler == null || !IsEnabledType(provider.AdType))
        {
            return;
        }
        handler.RegisterAdProvider(provider);
    }

    /// <summary>
    /// Gets or makes the handler of a type, so repeated calls never replace one that already holds
    /// providers. Returns null for a type without a handler.
    /// </summary>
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
        // Fills the new handler from rows received earlier. Providers are created for all rows
        // because the type is known only from the result; those of other types are discarded
        // without Setup. The cache is empty before the first configuration, and the handler then
        // starts without providers.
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

    /// <summary>
    /// Shared path of both full-screen types: the switch is checked first, then the first ready
    /// provider by priority takes over all four callbacks. If there is none, only fail is called,
    /// with no provider and the reason as text; a null fail leaves the caller without any signal.
    /// </summary>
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
            // Leaves here because the outcome is now the provider's to report; going on would also
            // call fail.
            return;
        }
        else
        {
            failure = "No available AdProviders";
        }
        fail?.Invoke(new AdEventResult(null, failure));
    }
}
