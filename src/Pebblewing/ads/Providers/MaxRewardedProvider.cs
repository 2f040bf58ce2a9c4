using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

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

    private readonly MaxFullScreenAd _Unit = new(AdSdkKind.Rewarded);
    private bool _RewardedFlag;
    private bool _ClosedFlag;
    private bool _FailCountdownStartedFlag;
    // Which show a running no-reward countdown belongs to: a countdown left over from a finished video must not
    // fail the next one when that starts within the second.
    private int _ShowSerial;

    public override bool IsReady => _Unit.IsAdReady;

    public string AdUnitId => ZurAraMaxAdapter.ShouldUseLegacyAdUnitId ? ZurAraMaxAdapter.SharedInstance.RewardedAdUnitId ?? ConfigurationValue1 : ConfigurationValue1;

    public override void Setup()
    {
        if (_Unit.IsInitialized)
        {
            return;
        }
        AdReloadHandler = new AdReloadHandler([0, 2, 4, 8, 16, 32, 64]);
        CurrentSuccessDelegate = null;
        CurrentFailDelegate = null;
        CurrentImpressionDelegate = null;
        _Unit.Setup(Handle, BecomeReadyToLoad);
    }

    public override void Load(AdEventDelegate? success, AdEventDelegate? fail)
    {
        if (!_Unit.MayLoad(out var forced))
        {
            return;
        }
        if (forced)
        {
            // A reload forced by a long pause gives up the ad held since, and says so.
            _Unit.IsAdReady = false;
            Publish();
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
        _RewardedFlag = false;
        _ClosedFlag = false;
        _FailCountdownStartedFlag = false;
        _ShowSerial++;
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
        Publish();
        UserConsentManager.AddGDPRCompliatProvider(this);
    }

    private void Publish() => GlobalObserver.NotifyObservers(new OnRewardedVideoAvailabilityChangedEvent(_Unit.IsAdReady));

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
                Publish();
                RequestSuccessDelegate = null;
                RequestFailDelegate = null;
                break;
            case AdSdkEvent.LoadFailed:
                _Unit.CanLoadAd = true;
                _Unit.IsAdReady = false;
                RequestFailDelegate?.Invoke(new AdEventResult(this, cb.Error));
                Publish();
                RequestSuccessDelegate = null;
                RequestFailDelegate = null;
                break;
            case AdSdkEvent.Displayed:
                _Unit.IsShowing = true;
                break;
            case AdSdkEvent.DisplayFailed:
                _Unit.CanLoadAd = true;
                _Unit.IsShowing = false;
                _Unit.IsAdReady = false;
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
        _Unit.CanLoadAd = true;
        _Unit.IsShowing = false;
        _Unit.IsAdReady = false;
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
