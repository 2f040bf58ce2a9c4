using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>
/// The rewarded provider of the ad-mediation service. The end of a video comes as two reports, closed and
/// rewarded, in either order; the reward is paid only when both arrive within a second of the first.
/// </summary>
public sealed class MaxRewardedProvider : RewardedVideoAdProvider, IUserConsent, IMaxFullScreenOwner
{
    /// <summary>Seconds the second end report may come after the first for the reward to be paid.</summary>
    public const float RewardWindowSeconds = 1f;

    public const string RewardedCallbackMissing = "RV rewarded callback was not called";
    public const string ClosedCallbackMissing = "RV closed callback was not called";

    private readonly MaxFullScreenAd _Unit;
    private bool _RewardedFlag;
    private bool _ClosedFlag;
    private bool _FailCountdownStartedFlag;
    // Which show a running no-reward countdown belongs to: a countdown left over from a finished video must not
    // fail the next one when that starts within the second.
    private int _ShowSerial;

    public MaxRewardedProvider() => _Unit = new MaxFullScreenAd(AdSdkKind.Rewarded, "rewarded", this, this);

    public override bool IsReady => _Unit.IsAdReady;

    public string AdUnitId => ZurAraMaxAdapter.ShouldUseLegacyAdUnitId ? ZurAraMaxAdapter.SharedInstance.RewardedAdUnitId ?? ConfigurationValue1 : ConfigurationValue1;

    public override void Setup() => _Unit.Setup();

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
        _Unit.Load(success, fail);
    }

    public override void Show(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression)
    {
        if (!_Unit.TryBeginShow(attempt, success, fail, impression))
        {
            return;
        }
        _RewardedFlag = false;
        _ClosedFlag = false;
        _FailCountdownStartedFlag = false;
        _ShowSerial++;
        _Unit.Show();
    }

    public override void Pause() => _Unit.Pause();

    public override void Resume() => _Unit.Resume();

    public void UpdateUserDidProvideConsent(bool didProvideConsent) => ZurAraMaxAdapter.SharedInstance.SetUserGrantedConsent(didProvideConsent);

    void IMaxFullScreenOwner.OnReadyToLoad() => Publish();

    // A video is announced by whether it is ready whenever a load comes back; its end comes as two reports.
    void IMaxFullScreenOwner.OnReport(AdSdkEvent report)
    {
        switch (report)
        {
            case AdSdkEvent.Loaded:
            case AdSdkEvent.LoadFailed:
                Publish();
                break;
            case AdSdkEvent.Hidden:
                _ClosedFlag = true;
                OnEndReport();
                break;
            case AdSdkEvent.RewardReceived:
                _RewardedFlag = true;
                OnEndReport();
                break;
        }
    }

    private void Publish() => GlobalObserver.NotifyObservers(new OnRewardedVideoAvailabilityChangedEvent(_Unit.IsAdReady));

    private void OnEndReport()
    {
        _Unit.Ended();
        Publish();
        if (GameContext.Instance is { IsDestroyed: false })
        {
            GameContext.StaticStartRoutine(NoRewardCountdown());
        }
        TrySucceed();
    }

    private void TrySucceed()
    {
        if (!_RewardedFlag || !_ClosedFlag || CurrentSuccessDelegate == null)
        {
            return;
        }
        ClearEnd();
        EndShow(true, null);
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
        if (show != _ShowSerial || CurrentFailDelegate == null)
        {
            yield break;
        }
        var text = _RewardedFlag ? ClosedCallbackMissing : _ClosedFlag ? RewardedCallbackMissing : string.Empty;
        ClearEnd();
        EndShow(false, text);
    }

    // The end reports of the show are spent; its listeners are let go by the outcome that follows.
    private void ClearEnd()
    {
        _RewardedFlag = false;
        _ClosedFlag = false;
        _FailCountdownStartedFlag = false;
    }
}
