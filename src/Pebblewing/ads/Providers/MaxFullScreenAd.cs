using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>
/// What the mediation service's interstitial and rewarded providers share: the state of one full-screen ad unit
/// (set up, free to load, ready, showing, a reload forced by a long pause) and the checks a load and a show pass
/// before the service is asked. What differs between the two (which availability they announce, and how a video's
/// end pays out) stays with each provider.
/// </summary>
internal sealed class MaxFullScreenAd(AdSdkKind kind)
{
    public bool IsInitialized;
    public bool CanLoadAd;
    public bool IsShowing;
    public bool ForceReload;
    public bool IsAdReady;

    private DateTime _MultitaskOutDate;
    private readonly MaxHandOff _HandOff = new();
    private Action<AdSdkCallback>? _OnCallback;
    private Action<ZurAraMaxAdapterInitializedEvent>? _OnAdapterReady;

    /// <summary>
    /// Sets the unit up: the service's reports for this kind reach <paramref name="handle"/> on the main thread, and
    /// <paramref name="becomeReadyToLoad"/> runs once the service's adapter has started (at once when it has).
    /// </summary>
    public void Setup(Action<AdSdkCallback> handle, Action becomeReadyToLoad)
    {
        IsInitialized = true;
        _HandOff.Capture();
        _OnCallback = cb => _HandOff.Post(() => handle(cb));
        if (kind == AdSdkKind.Rewarded)
        {
            DesktopAdService.Instance.RewardedCallback += _OnCallback;
        }
        else
        {
            DesktopAdService.Instance.InterstitialCallback += _OnCallback;
        }
        var adapter = ZurAraMaxAdapter.SharedInstance;
        if (adapter.IsInitialized)
        {
            becomeReadyToLoad();
            return;
        }
        _OnAdapterReady = _ => becomeReadyToLoad();
        ZurAraMaxAdapterInitializedEvent.AddObserver(_OnAdapterReady);
        adapter.Initialize();
    }

    /// <summary>
    /// Whether a load may be asked for now: set up, and either a reload forced by a long pause
    /// (<paramref name="forced"/>, taken here) or no ad ready and none being loaded.
    /// </summary>
    public bool MayLoad(out bool forced)
    {
        forced = false;
        if (!IsInitialized)
        {
            return false;
        }
        if (ForceReload)
        {
            ForceReload = false;
            forced = true;
            return true;
        }
        return !IsAdReady && CanLoadAd;
    }

    /// <summary>Asks the service for an ad; none more is asked for until this one's outcome.</summary>
    public void Load(string adUnitId)
    {
        CanLoadAd = false;
        if (kind == AdSdkKind.Rewarded)
        {
            DesktopAdService.Instance.LoadRewarded(adUnitId);
        }
        else
        {
            DesktopAdService.Instance.LoadInterstitial(adUnitId);
        }
    }

    /// <summary>
    /// Why a show cannot go ahead now, or none: not set up; no ad ready here or at the service (the unit is then
    /// free to load again); or an ad still showing.
    /// </summary>
    public string? RefuseShow(string adUnitId)
    {
        if (!IsInitialized)
        {
            return "Trying to show AdProvider not yet initialised";
        }
        if (!IsAdReady || !IsReadyAtService(adUnitId))
        {
            CanLoadAd = true;
            IsAdReady = false;
            return "Trying to show unavailable AdProvider";
        }
        return IsShowing ? "Trying to show AdProvider still showing" : null;
    }

    /// <summary>Asks the service to show its ad.</summary>
    public void Show(string adUnitId)
    {
        if (kind == AdSdkKind.Rewarded)
        {
            DesktopAdService.Instance.ShowRewarded(adUnitId);
        }
        else
        {
            DesktopAdService.Instance.ShowInterstitial(adUnitId);
        }
    }

    /// <summary>The game went to the background.</summary>
    public void Pause() => _MultitaskOutDate = DateTime.UtcNow;

    /// <summary>The game came back: after a long enough absence the next load goes ahead whatever is ready (true).</summary>
    public bool ResumeForcesReload()
    {
        if ((DateTime.UtcNow - _MultitaskOutDate).TotalSeconds < AdsManager.MultitaskReloadSeconds)
        {
            return false;
        }
        ForceReload = true;
        return true;
    }

    private bool IsReadyAtService(string adUnitId) =>
        kind == AdSdkKind.Rewarded ? DesktopAdService.Instance.IsRewardedReady(adUnitId) : DesktopAdService.Instance.IsInterstitialReady(adUnitId);
}
