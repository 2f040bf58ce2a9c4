/*
 * Runs one banner ad unit on the desktop ad service, from adapter start-up to revenue reports.
 * Setup must come first: it subscribes to the service's banner callbacks and opens loading once
 * the adapter has started. Load and Show only send requests; the outcome of a load comes back
 * through Handle, which updates the flags that decide whether the next load or show goes ahead.
 */
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>The banner provider of the ad-mediation service.</summary>
public sealed class MaxBannerProvider : BannerAdProvider, IUserConsent
{
    private bool _IsInitialized;
    /// <summary>
    /// False until the adapter has started and while a load is in flight; either outcome sets it
    /// again, unless the banner has been destroyed by the time it fills.
    /// </summary>
    private bool _CanLoad;
    private bool _IsShowing;
    private bool _IsReady;
    /// <summary>
    /// Set by DestroyAd and not cleared in this class, so a fill arriving later is dropped and
    /// closes loading.
    /// </summary>
    private bool _ShouldDisableAd;
    private readonly MaxHandOff _HandOff = new();
    private Action<AdSdkCallback>? _OnCallback;
    private Action<ZurAraMaxAdapterInitializedEvent>? _OnAdapterReady;

    public override bool IsReady => _IsReady;

    public override bool IsShowing => _IsShowing;

    /// <summary>
    /// In legacy mode the adapter's banner id wins, with the configured value used when that id is
    /// null.
    /// </summary>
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
        // Observed before Initialize, so a start-up that completes during that call is not missed.
        ZurAraMaxAdapterInitializedEvent.AddObserver(_OnAdapterReady);
        adapter.Initialize();
    }

    public override void Load(AdEventDelegate? success, AdEventDelegate? fail)
    {
        // A refused load calls neither listener, and the pending load keeps its own.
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
        // Only the impression listener is replaced; the success and fail fields still hold the
        // load's listeners.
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

    /// <summary>
    /// Hiding leaves _IsShowing true, so a hidden banner comes back through Hide(false), while Show
    /// would return early.
    /// </summary>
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
                // The flags change first, so a listener that calls Show or Load from here sees the
                // new state.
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
                    // The listener is kept after the call, so one show can report several
                    // impressions.
                    CurrentImpressionDelegate?.Invoke(new MaxImpressionData(cb.Info, "banner"), this);
                }
                break;
        }
    }
}
