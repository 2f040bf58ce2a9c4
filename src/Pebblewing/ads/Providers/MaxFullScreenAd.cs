using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>What a full-screen provider adds to the handling its ad unit shares with the other kind.</summary>
internal interface IMaxFullScreenOwner : IUserConsent
{
    string AdUnitId { get; }

    /// <summary>The unit is free to load its first ad.</summary>
    void OnReadyToLoad();

    /// <summary>
    /// A report of this provider's ad unit: a load's outcome (after its listener heard it), a failed display (before
    /// anything else), or one the shared handling leaves whole to the provider (the ad closed, a reward earned).
    /// </summary>
    void OnReport(AdSdkEvent report);
}

/// <summary>
/// What the mediation service's interstitial and rewarded providers share: the state of one full-screen ad unit
/// (set up, free to load, ready, showing, a reload forced by a long pause), the checks a load and a show pass
/// before the service is asked, the retry timings, and the handling of the service's reports up to the listeners.
/// What differs between the two (which availability they announce, and how a video's end pays out) stays with each
/// provider, behind <see cref="IMaxFullScreenOwner"/>.
/// </summary>
internal sealed class MaxFullScreenAd
{
    /// <summary>Seconds between the reloads of a unit that keeps failing to fill.</summary>
    private static readonly int[] _ReloadIntervals = [0, 2, 4, 8, 16, 32, 64];

    public bool IsInitialized;
    public bool CanLoadAd;
    public bool IsShowing;
    public bool ForceReload;
    public bool IsAdReady;

    private readonly AdSdkKind _Kind;
    private readonly string _AdType;
    private readonly AdProvider _Provider;
    private readonly IMaxFullScreenOwner _Owner;
    private DateTime _MultitaskOutDate;
    private readonly MaxHandOff _HandOff = new();
    private Action<AdSdkCallback>? _OnCallback;
    private Action<ZurAraMaxAdapterInitializedEvent>? _OnAdapterReady;

    /// <param name="kind">The service's kind of ad this unit shows.</param>
    /// <param name="adType">The format its impressions report.</param>
    /// <param name="provider">The provider the unit serves (its listeners and reload back-off).</param>
    /// <param name="owner">The same provider, for what its kind adds.</param>
    public MaxFullScreenAd(AdSdkKind kind, string adType, AdProvider provider, IMaxFullScreenOwner owner)
    {
        _Kind = kind;
        _AdType = adType;
        _Provider = provider;
        _Owner = owner;
    }

    /// <summary>
    /// Sets the unit up once: the reload back-off, no show's listeners, the service's reports for this kind handled
    /// on the main thread, and the unit free to load once the service's adapter has started (at once when it has).
    /// </summary>
    public void Setup()
    {
        if (IsInitialized)
        {
            return;
        }
        _Provider.AdReloadHandler = new AdReloadHandler(_ReloadIntervals);
        _Provider.ForgetShowListeners();
        IsInitialized = true;
        _HandOff.Capture();
        _OnCallback = cb => _HandOff.Post(() => Handle(cb));
        if (_Kind == AdSdkKind.Rewarded)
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
            BecomeReadyToLoad();
            return;
        }
        _OnAdapterReady = _ => BecomeReadyToLoad();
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

    /// <summary>
    /// Asks the service for an ad for the provider, whose load outcome goes to <paramref name="success"/> or
    /// <paramref name="fail"/>; none more is asked for until this one's outcome.
    /// </summary>
    public void Load(AdEventDelegate? success, AdEventDelegate? fail)
    {
        _Provider.BeginRequest(success, fail);
        var adUnitId = _Owner.AdUnitId;
        CanLoadAd = false;
        if (_Kind == AdSdkKind.Rewarded)
        {
            DesktopAdService.Instance.LoadRewarded(adUnitId);
        }
        else
        {
            DesktopAdService.Instance.LoadInterstitial(adUnitId);
        }
    }

    /// <summary>
    /// Whether a show may go ahead now. It may not when the unit is not set up; when no ad is ready here or at the
    /// service (the unit is then free to load again); or while an ad is still showing: <paramref name="fail"/> then
    /// hears why.
    /// </summary>
    public bool MayShow(AdEventDelegate? fail)
    {
        var failure = RefuseShow();
        if (failure == null)
        {
            return true;
        }
        fail?.Invoke(new AdEventResult(_Provider, failure));
        return false;
    }

    /// <summary>
    /// Starts the provider's show when it may go ahead (see <see cref="MayShow"/>): the attempt is reported and the
    /// outcome goes to these. The caller then asks the service with <see cref="Show"/>.
    /// </summary>
    public bool TryBeginShow(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression)
    {
        if (!MayShow(fail))
        {
            return false;
        }
        _Provider.BeginShow(attempt, success, fail, impression);
        return true;
    }

    /// <summary>Asks the service to show its ad.</summary>
    public void Show()
    {
        var adUnitId = _Owner.AdUnitId;
        if (_Kind == AdSdkKind.Rewarded)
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

    /// <summary>The game came back: after a long enough absence the next load goes ahead whatever is ready, at once.</summary>
    public void Resume()
    {
        if ((DateTime.UtcNow - _MultitaskOutDate).TotalSeconds < AdsManager.MultitaskReloadSeconds)
        {
            return;
        }
        ForceReload = true;
        _Provider.AdReloadHandler.ForceReload();
    }

    /// <summary>The ad went away, shown or not: the unit is free to load again.</summary>
    public void Ended()
    {
        CanLoadAd = true;
        IsShowing = false;
        IsAdReady = false;
    }

    private void BecomeReadyToLoad()
    {
        _Provider.AdReloadHandler.StartReloadingAds();
        IsAdReady = false;
        CanLoadAd = true;
        _Owner.OnReadyToLoad();
        UserConsentManager.AddGDPRCompliatProvider(_Owner);
    }

    private void Handle(AdSdkCallback cb)
    {
        if (!string.Equals(cb.AdUnitId, _Owner.AdUnitId, StringComparison.Ordinal))
        {
            return;
        }
        switch (cb.Event)
        {
            case AdSdkEvent.Loaded:
                CanLoadAd = false;
                IsAdReady = true;
                _Provider.EndRequest(null, () => _Owner.OnReport(AdSdkEvent.Loaded));
                break;
            case AdSdkEvent.LoadFailed:
                CanLoadAd = true;
                IsAdReady = false;
                _Provider.EndRequest(cb.Error, () => _Owner.OnReport(AdSdkEvent.LoadFailed));
                break;
            case AdSdkEvent.Displayed:
                IsShowing = true;
                break;
            case AdSdkEvent.DisplayFailed:
                _Owner.OnReport(AdSdkEvent.DisplayFailed);
                Ended();
                _Provider.EndShow(false, cb.Error);
                break;
            case AdSdkEvent.RevenuePaid:
                _Provider.EndImpression(cb.Info, _AdType);
                break;
            case AdSdkEvent.Hidden:
            case AdSdkEvent.RewardReceived:
                _Owner.OnReport(cb.Event);
                break;
        }
    }

    private string? RefuseShow()
    {
        if (!IsInitialized)
        {
            return "Trying to show AdProvider not yet initialised";
        }
        if (!IsAdReady || !IsReadyAtService(_Owner.AdUnitId))
        {
            CanLoadAd = true;
            IsAdReady = false;
            return "Trying to show unavailable AdProvider";
        }
        return IsShowing ? "Trying to show AdProvider still showing" : null;
    }

    private bool IsReadyAtService(string adUnitId) =>
        _Kind == AdSdkKind.Rewarded ? DesktopAdService.Instance.IsRewardedReady(adUnitId) : DesktopAdService.Instance.IsInterstitialReady(adUnitId);
}
