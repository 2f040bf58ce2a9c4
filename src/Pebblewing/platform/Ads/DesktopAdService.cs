using System.Collections.Concurrent;
using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>Which kinds of stand-in ad fill when loaded.</summary>
public sealed record AdFills(bool Rewarded, bool Interstitial, bool Banner)
{
    public static AdFills All { get; } = new(true, true, true);

    public static AdFills None { get; } = new(false, false, false);

    /// <summary>"all", "none" or kinds joined with ',' (rewarded, interstitial, banner).</summary>
    public static bool TryParse(string text, out AdFills fills, out string? error)
    {
        error = null;
        fills = None;
        switch (text)
        {
            case "all":
                fills = All;
                return true;
            case "none":
                return true;
        }
        bool rewarded = false, interstitial = false, banner = false;
        foreach (var kind in text.Split(','))
        {
            switch (kind)
            {
                case "rewarded":
                    rewarded = true;
                    break;
                case "interstitial":
                    interstitial = true;
                    break;
                case "banner":
                    banner = true;
                    break;
                default:
                    error = $"--ad-fill takes all, none or kinds from rewarded,interstitial,banner joined with ',', not '{text}'";
                    return false;
            }
        }
        fills = new AdFills(rewarded, interstitial, banner);
        return true;
    }
}

/// <summary>The kinds of ad the stand-in serves.</summary>
public enum AdSdkKind
{
    Rewarded,
    Interstitial,
    Banner,
}

/// <summary>What the stand-in reports about an ad.</summary>
public enum AdSdkEvent
{
    Loaded,
    LoadFailed,
    Displayed,
    DisplayFailed,
    Hidden,
    Clicked,
    RevenuePaid,
    RewardReceived,
}

/// <summary>The revenue facts of one shown ad.</summary>
public sealed record AdSdkAdInfo(string AdUnitId, string Format, string NetworkName, string NetworkPlacement, string CreativeId, double Revenue, string Country);

/// <summary>One report of the stand-in, as it arrives on its own worker thread.</summary>
public readonly record struct AdSdkCallback(AdSdkKind Kind, AdSdkEvent Event, string AdUnitId, string? Error = null, AdSdkAdInfo? Info = null);

/// <summary>What the stand-in reports once it is ready.</summary>
public sealed record AdSdkConfiguration(string CountryCode);

/// <summary>
/// The ad-mediation service of the desktop: ads are shown in the game window by this stand-in, honestly labelled as
/// ads, with a close control from their first frame. Calls come from the main thread; like a real client library it
/// reports back on a thread of its own (one worker, in order), so its users must hand the reports to the main
/// thread. Its clock is the game's unscaled frame time, and it stops while the application is paused.
/// </summary>
public sealed class DesktopAdService
{
    /// <summary>Seconds a stand-in rewarded video plays before it pays and closes by itself.</summary>
    public const float VideoSeconds = 2f;

    /// <summary>The network name the stand-in reports in its revenue facts.</summary>
    public const string NetworkName = "Desktop stand-in";

    private readonly ConcurrentQueue<Action> _Outbox = new();
    private readonly List<(float Remaining, Action Action)> _Timers = [];
    private readonly HashSet<string> _Ready = [];
    private readonly List<string> _ConsentLog = [];
    private readonly List<string> _Banners = [];
    private int _Draining;
    private long _Posted;
    private long _Delivered;
    private DesktopAdPanel? _Panel;
    private int _Shown;

    /// <summary>A stand-in where the kinds of <paramref name="fills"/> have an ad to give (the desktop's --ad-fill, a test's choice).</summary>
    public DesktopAdService(AdFills fills) => Fills = fills ?? throw new ArgumentNullException(nameof(fills));

    /// <summary>The live host's stand-in service, as the composition root built it.</summary>
    public static DesktopAdService Instance => GameServices.Service<DesktopAdService>();

    /// <summary>Which kinds fill from now on.</summary>
    public AdFills Fills { get; set; }

    /// <summary>Seconds from the start request to the ready report.</summary>
    public float InitializeSeconds { get; set; } = 0.25f;

    /// <summary>Seconds a load takes to fill or fail.</summary>
    public float LoadSeconds { get; set; } = 0.25f;

    /// <summary>Seconds between a finished video's close report and its reward report (0: together).</summary>
    public float RewardReportDelaySeconds { get; set; }

    public string SdkKey { get; private set; } = string.Empty;

    public string UserId { get; private set; } = string.Empty;

    /// <summary>The consent the service was last given; null before any.</summary>
    public bool? HasUserConsent { get; private set; }

    public bool? DoNotSell { get; private set; }

    /// <summary>Every consent call in order ("consent true", "do-not-sell false"...).</summary>
    public IReadOnlyList<string> ConsentLog => _ConsentLog;

    public bool IsInitializing { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The ad units the start request named, in order.</summary>
    public IReadOnlyList<string> StartAdUnits { get; private set; } = [];

    /// <summary>The ad shown now, or none.</summary>
    public DesktopAdPanel? Panel => _Panel;

    /// <summary>Ads shown so far (each interstitial or video, not banners).</summary>
    public int ShownCount => _Shown;

    public event Action<AdSdkConfiguration>? Initialized;

    /// <summary>A full-window ad came on screen (main thread): its kind and ad unit.</summary>
    public event Action<AdSdkKind, string>? AdShown;

    /// <summary>The full-window ad left the screen (main thread).</summary>
    public event Action<AdSdkKind, string>? AdClosed;

    public event Action<AdSdkCallback>? RewardedCallback;

    public event Action<AdSdkCallback>? InterstitialCallback;

    public event Action<AdSdkCallback>? BannerCallback;

    public void SetSdkKey(string key) => SdkKey = key ?? string.Empty;

    public void SetUserId(string id) => UserId = id ?? string.Empty;

    public void SetHasUserConsent(bool consent)
    {
        HasUserConsent = consent;
        _ConsentLog.Add(consent ? "consent true" : "consent false");
    }

    public void SetDoNotSell(bool doNotSell)
    {
        DoNotSell = doNotSell;
        _ConsentLog.Add(doNotSell ? "do-not-sell true" : "do-not-sell false");
    }

    /// <summary>Starts the service; it reports ready after <see cref="InitializeSeconds"/>. A second start does nothing.</summary>
    public void InitializeSdk(IReadOnlyList<string>? adUnitIds)
    {
        if (IsInitializing || IsInitialized)
        {
            return;
        }
        IsInitializing = true;
        StartAdUnits = adUnitIds == null ? [] : [.. adUnitIds];
        EnsurePanel();
        After(InitializeSeconds, () =>
        {
            IsInitializing = false;
            IsInitialized = true;
            var configuration = new AdSdkConfiguration(SystemInfoUtility.Country);
            Post(() => Initialized?.Invoke(configuration));
        });
    }

    public void LoadRewarded(string adUnitId) => Load(AdSdkKind.Rewarded, adUnitId);

    public void LoadInterstitial(string adUnitId) => Load(AdSdkKind.Interstitial, adUnitId);

    public bool IsRewardedReady(string adUnitId) => _Ready.Contains(Key(AdSdkKind.Rewarded, adUnitId));

    public bool IsInterstitialReady(string adUnitId) => _Ready.Contains(Key(AdSdkKind.Interstitial, adUnitId));

    public void ShowRewarded(string adUnitId) => Show(AdSdkKind.Rewarded, adUnitId);

    public void ShowInterstitial(string adUnitId) => Show(AdSdkKind.Interstitial, adUnitId);

    /// <summary>Makes a banner for the bottom of the screen; it reports loaded or failed after a load's time.</summary>
    public void CreateBanner(string adUnitId)
    {
        if (!IsInitialized)
        {
            Report(new AdSdkCallback(AdSdkKind.Banner, AdSdkEvent.LoadFailed, adUnitId, "The ad service is not started"));
            return;
        }
        EnsurePanel();
        After(LoadSeconds, () =>
        {
            if (!Fills.Banner)
            {
                Report(new AdSdkCallback(AdSdkKind.Banner, AdSdkEvent.LoadFailed, adUnitId, "No fill"));
                return;
            }
            if (!_Banners.Contains(adUnitId))
            {
                _Banners.Add(adUnitId);
            }
            Report(new AdSdkCallback(AdSdkKind.Banner, AdSdkEvent.Loaded, adUnitId));
        });
    }

    public void ShowBanner(string adUnitId)
    {
        if (!_Banners.Contains(adUnitId) || _Panel == null)
        {
            return;
        }
        var first = !_Panel.IsBannerShowing;
        _Panel.ShowBanner(adUnitId);
        if (first)
        {
            Report(new AdSdkCallback(AdSdkKind.Banner, AdSdkEvent.RevenuePaid, adUnitId, Info: InfoFor(adUnitId, "BANNER")));
        }
    }

    public void HideBanner(string adUnitId) => _Panel?.HideBanner();

    public void DestroyBanner(string adUnitId)
    {
        _Banners.Remove(adUnitId);
        _Panel?.HideBanner();
    }

    /// <summary>Whether a banner is drawn now.</summary>
    public bool IsBannerShowing => _Panel?.IsBannerShowing ?? false;

    /// <summary>The banner strip's height in screen pixels: 50 density-independent units.</summary>
    public static float BannerPixels => 50f * MathF.Max(160f, NativeDevice.Facts.Dpi) / 160f;

    /// <summary>Advances the service's clock; the panel calls it every frame while the game runs.</summary>
    internal void Tick(float seconds)
    {
        // What was reported last frame is with its listeners before this frame goes on: the reports still come on
        // the service's own thread, but a busy machine cannot stretch the hand-over over many frames of game time.
        if (Interlocked.Read(ref _Delivered) < _Posted)
        {
            var spin = default(SpinWait);
            var start = Environment.TickCount64;
            while (Interlocked.Read(ref _Delivered) < _Posted && Environment.TickCount64 - start < DeliveryWaitMilliseconds)
            {
                spin.SpinOnce();
            }
        }
        for (var i = 0; i < _Timers.Count; i++)
        {
            var (remaining, action) = _Timers[i];
            remaining -= seconds;
            if (remaining > 0f)
            {
                _Timers[i] = (remaining, action);
                continue;
            }
            _Timers.RemoveAt(i);
            i--;
            action();
        }
    }

    /// <summary>The panel reports the ad it shows closed, finished or not.</summary>
    internal void OnAdClosed(AdSdkKind kind, string adUnitId, bool rewardEarned)
    {
        AdClosed?.Invoke(kind, adUnitId);
        if (kind == AdSdkKind.Rewarded && rewardEarned)
        {
            if (RewardReportDelaySeconds > 0f)
            {
                Report(new AdSdkCallback(kind, AdSdkEvent.Hidden, adUnitId));
                After(RewardReportDelaySeconds, () => Report(new AdSdkCallback(kind, AdSdkEvent.RewardReceived, adUnitId)));
                return;
            }
            Report(new AdSdkCallback(kind, AdSdkEvent.RewardReceived, adUnitId));
        }
        Report(new AdSdkCallback(kind, AdSdkEvent.Hidden, adUnitId));
    }

    private void Load(AdSdkKind kind, string adUnitId)
    {
        if (!IsInitialized)
        {
            Report(new AdSdkCallback(kind, AdSdkEvent.LoadFailed, adUnitId, "The ad service is not started"));
            return;
        }
        EnsurePanel();
        After(LoadSeconds, () =>
        {
            var fills = kind == AdSdkKind.Rewarded ? Fills.Rewarded : Fills.Interstitial;
            if (!fills)
            {
                Report(new AdSdkCallback(kind, AdSdkEvent.LoadFailed, adUnitId, "No fill"));
                return;
            }
            _Ready.Add(Key(kind, adUnitId));
            Report(new AdSdkCallback(kind, AdSdkEvent.Loaded, adUnitId));
        });
    }

    private void Show(AdSdkKind kind, string adUnitId)
    {
        if (!_Ready.Remove(Key(kind, adUnitId)))
        {
            Report(new AdSdkCallback(kind, AdSdkEvent.DisplayFailed, adUnitId, "No ad loaded for " + adUnitId));
            return;
        }
        var panel = EnsurePanel();
        if (panel == null || panel.IsShowing)
        {
            Report(new AdSdkCallback(kind, AdSdkEvent.DisplayFailed, adUnitId, panel == null ? "No window to show the ad in" : "Another ad is showing"));
            return;
        }
        _Shown++;
        panel.Show(kind, adUnitId);
        AdShown?.Invoke(kind, adUnitId);
        Report(new AdSdkCallback(kind, AdSdkEvent.Displayed, adUnitId));
        Report(new AdSdkCallback(kind, AdSdkEvent.RevenuePaid, adUnitId, Info: InfoFor(adUnitId, kind == AdSdkKind.Rewarded ? "REWARDED" : "INTER")));
    }

    private static AdSdkAdInfo InfoFor(string adUnitId, string format) =>
        new(adUnitId, format, NetworkName, "desktop-" + format.ToLowerInvariant(), "creative-1", 0.0, SystemInfoUtility.Country.ToLowerInvariant());

    private DesktopAdPanel? EnsurePanel()
    {
        if (_Panel is { IsDestroyed: false })
        {
            return _Panel;
        }
        var scene = Scenes.ActiveScene;
        if (scene == null)
        {
            return null;
        }
        _Panel = DesktopAdPanel.Create(scene, this);
        return _Panel;
    }

    private void After(float seconds, Action action) => _Timers.Add((seconds, action));

    private void Report(AdSdkCallback callback)
    {
        var target = callback.Kind switch
        {
            AdSdkKind.Rewarded => RewardedCallback,
            AdSdkKind.Interstitial => InterstitialCallback,
            _ => BannerCallback,
        };
        if (target != null)
        {
            Post(() => target(callback));
        }
    }

    // One report at a time, in order, on a pool thread: the order a real library keeps on its own thread.
    private const int DeliveryWaitMilliseconds = 2000;

    private void Post(Action report)
    {
        _Posted++;
        _Outbox.Enqueue(report);
        if (Interlocked.CompareExchange(ref _Draining, 1, 0) == 0)
        {
            // The pool item carries the posting host, so the listeners' hand-offs reach that host's main thread.
            ThreadPool.QueueUserWorkItem(static service => service.Drain(), this, preferLocal: false);
        }
    }

    private void Drain()
    {
        while (true)
        {
            while (_Outbox.TryDequeue(out var report))
            {
                try
                {
                    report();
                }
                catch (Exception e)
                {
                    // A listener's fault must not take the service's thread (and with it the process) down.
                    Console.Error.WriteLine("Ad service listener failed: " + e.Message);
                }
                Interlocked.Increment(ref _Delivered);
            }
            Volatile.Write(ref _Draining, 0);
            if (_Outbox.IsEmpty || Interlocked.CompareExchange(ref _Draining, 1, 0) != 0)
            {
                return;
            }
        }
    }

    private static string Key(AdSdkKind kind, string adUnitId) => string.Create(CultureInfo.InvariantCulture, $"{kind}:{adUnitId}");
}
