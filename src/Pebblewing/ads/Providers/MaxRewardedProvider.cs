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
