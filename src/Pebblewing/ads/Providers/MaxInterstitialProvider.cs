/*
 * Passes setup, loading, showing and pausing to one MaxFullScreenAd, which answers through
 * IMaxFullScreenOwner with what the ad service reported. Load and Show first ask the unit for
 * permission and go no further when it refuses. The reports become availability events for
 * observers, and the closing report also ends the show as a success.
 */
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>The interstitial provider of the ad-mediation service.</summary>
public sealed class MaxInterstitialProvider : InterstitialAdProvider, IUserConsent, IMaxFullScreenOwner
{
    private readonly MaxFullScreenAd _Unit;

    public MaxInterstitialProvider() => _Unit = new MaxFullScreenAd(AdSdkKind.Interstitial, "interstitial", this, this);

    public override bool IsReady => _Unit.IsAdReady;

    public bool IsShowingAd => _Unit.IsShowing;

    /// <summary>
    /// The adapter's id is used only when the legacy switch is on and that id is not null;
    /// otherwise ConfigurationValue1 applies.
    /// </summary>
    public string AdUnitId => ZurAraMaxAdapter.ShouldUseLegacyAdUnitId ? ZurAraMaxAdapter.SharedInstance.InterstitialAdUnitId ?? ConfigurationValue1 : ConfigurationValue1;

    public override void Setup() => _Unit.Setup();

    public override void Load(AdEventDelegate? success, AdEventDelegate? fail)
    {
        // A reload forced by a long pause waits while an ad is still on screen.
        if (!_Unit.MayLoad(out var forced) || (forced && _Unit.IsShowing))
        {
            // Neither delegate is called on this path, so a caller must not wait for an answer to
            // each Load.
            return;
        }
        _Unit.Load(success, fail);
    }

    public override void Show(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression)
    {
        if (_Unit.TryBeginShow(attempt, success, fail, impression))
        {
            _Unit.Show();
        }
    }

    public override void Pause() => _Unit.Pause();

    public override void Resume() => _Unit.Resume();

    public void UpdateUserDidProvideConsent(bool didProvideConsent) => ZurAraMaxAdapter.SharedInstance.SetUserGrantedConsent(didProvideConsent);

    void IMaxFullScreenOwner.OnReadyToLoad()
    {
    }

    // An interstitial is announced available when it fills, and gone when it fails to show or closes.
    void IMaxFullScreenOwner.OnReport(AdSdkEvent report)
    {
        // Reports without a case, LoadFailed among them, send no availability event.
        switch (report)
        {
            case AdSdkEvent.Loaded:
                GlobalObserver.NotifyObservers(new OnInterstitialAvailabilityChangedEvent(true));
                break;
            case AdSdkEvent.DisplayFailed:
                GlobalObserver.NotifyObservers(new OnInterstitialAvailabilityChangedEvent(false));
                break;
            case AdSdkEvent.Hidden:
                // The unit is told first, so whatever EndShow or the observers trigger, such as a
                // new Load, meets a unit whose show has ended.
                _Unit.Ended();
                EndShow(true, null);
                GlobalObserver.NotifyObservers(new OnInterstitialAvailabilityChangedEvent(false));
                break;
        }
    }
}
