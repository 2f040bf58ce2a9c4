using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>The interstitial provider of the ad-mediation service.</summary>
public sealed class MaxInterstitialProvider : InterstitialAdProvider, IUserConsent
{
    private readonly MaxFullScreenAd _Unit = new(AdSdkKind.Interstitial);

    public override bool IsReady => _Unit.IsAdReady;

    public bool IsShowingAd => _Unit.IsShowing;

    public string AdUnitId => ZurAraMaxAdapter.ShouldUseLegacyAdUnitId ? ZurAraMaxAdapter.SharedInstance.InterstitialAdUnitId ?? ConfigurationValue1 : ConfigurationValue1;

    public override void Setup()
    {
        if (_Unit.IsInitialized)
        {
            return;
        }
        AdReloadHandler = new AdReloadHandler([0, 2, 4, 8, 16, 32, 64]);
        ClearCallbacks();
        _Unit.Setup(Handle, BecomeReadyToLoad);
    }

    public override void Load(AdEventDelegate? success, AdEventDelegate? fail)
    {
        // A reload forced by a long pause waits while an ad is still on screen.
        if (!_Unit.MayLoad(out var forced) || (forced && _Unit.IsShowing))
        {
            return;
        }
        BeginRequest(success, fail);
        _Unit.Load(AdUnitId);
    }

    public override void Show(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression)
    {
        if (_Unit.RefuseShow(AdUnitId) is { } failure)
        {
            fail?.Invoke(new AdEventResult(this, failure));
            return;
        }
        BeginShow(attempt, success, fail, impression);
        _Unit.Show(AdUnitId);
    }

    public override void DestroyAd()
    {
    }

    public override void Hide(bool shouldHide)
    {
    }

    public override void Pause() => _Unit.Pause();

    public override void Resume()
    {
        if (_Unit.ResumeForcesReload())
        {
            AdReloadHandler.ForceReload();
        }
    }

    public void UpdateUserDidProvideConsent(bool didProvideConsent) => ZurAraMaxAdapter.SharedInstance.SetUserGrantedConsent(didProvideConsent);

    private void BecomeReadyToLoad()
    {
        AdReloadHandler.StartReloadingAds();
        _Unit.IsAdReady = false;
        _Unit.CanLoadAd = true;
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
                _Unit.CanLoadAd = false;
                _Unit.IsAdReady = true;
                RequestSuccessDelegate?.Invoke(new AdEventResult(this, null));
                GlobalObserver.NotifyObservers(new OnInterstitialAvailabilityChangedEvent(true));
                RequestSuccessDelegate = null;
                RequestFailDelegate = null;
                break;
            case AdSdkEvent.LoadFailed:
                _Unit.CanLoadAd = true;
                _Unit.IsAdReady = false;
                RequestFailDelegate?.Invoke(new AdEventResult(this, cb.Error));
                RequestSuccessDelegate = null;
                RequestFailDelegate = null;
                break;
            case AdSdkEvent.Displayed:
                _Unit.IsShowing = true;
                break;
            case AdSdkEvent.DisplayFailed:
                GlobalObserver.NotifyObservers(new OnInterstitialAvailabilityChangedEvent(false));
                _Unit.CanLoadAd = true;
                _Unit.IsShowing = false;
                _Unit.IsAdReady = false;
                var fail = CurrentFailDelegate;
                CurrentSuccessDelegate = null;
                CurrentFailDelegate = null;
                fail?.Invoke(new AdEventResult(this, cb.Error));
                break;
            case AdSdkEvent.Hidden:
                _Unit.CanLoadAd = true;
                _Unit.IsShowing = false;
                _Unit.IsAdReady = false;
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
