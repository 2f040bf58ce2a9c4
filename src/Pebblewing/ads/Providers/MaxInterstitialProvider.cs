using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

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
