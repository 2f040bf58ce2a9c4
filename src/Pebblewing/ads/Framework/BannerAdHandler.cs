/*
 * Runs the banner from the first load request to its removal. Starting copies the registered
 * providers into a working list and asks the first one to load; its callback checks the result,
 * makes that provider the active one and shows it unless banners are hidden. With an empty list, a
 * countdown routine waits, copies the providers again and retries. The fetch flag gates each of
 * these steps, so clearing it makes late callbacks and a running countdown end without effect.
 */
using Pebblewing.Framework;

namespace Pebblewing.Ads;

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
        // Cleared before the providers are destroyed, so a load that completes afterwards is
        // ignored by OnAdLoadSuccess.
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
        // Remembered even with no active provider, because the next successful load reads it to
        // decide whether to show.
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
        // The working list is a copy in registration order, not by priority, so this is the
        // provider registered first.
        _CurrentlyFetchingProvider = _ActiveProviders[0];
        _OnLoaded ??= OnAdLoadSuccess;
        _CurrentlyFetchingProvider.Load(_OnLoaded, null);
    }

    private void TryStartCountdownNoFillFetch()
    {
        // One countdown at a time: repeated starts with no providers would otherwise each add a
        // retry routine.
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
                // With no live game context the routine can't run, so the flag is released; left
                // set, it would block later countdowns.
                _IsCountingdownForNoFillFetch = false;
            }
        });
    }

    private IEnumerator NoFillWait()
    {
        yield return new WaitForSecondsRealtime(BannerAdsNoProviderTimeout);
        // Must be cleared before the fetch below: if the list is still empty, that fetch starts
        // the next countdown, which a set flag would refuse.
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
        // Only the provider asked last may become active; a result from any other is logged and
        // dropped.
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
        // Set even while banners are hidden, so that a later visibility change has a provider to
        // act on.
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
