using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>
/// The visual-quality switches of one device class. Each switch turns one piece of eye candy on; the game plays
/// the same with any of them off.
/// </summary>
public sealed record QualityPreset
{
    /// <summary>Desktop machines show everything.</summary>
    public static QualityPreset Desktop { get; } = new();

    /// <summary>
    /// Everything off: the plainest look, for slow machines (and for tests of the switches). It stands before
    /// <see cref="Presets"/>, whose lowest preset starts from it.
    /// </summary>
    public static QualityPreset Low { get; } = new()
    {
        ShowSpeedParticles = false,
        AnimateCoinTextUpdate = false,
        ShowAnimatedCoinTrail = false,
        ShowPlayerSmokeTrail = false,
        ShowEggSmokeTrail = false,
        ShowPlayerDeathEffect = false,
        ShowPlayerStartFlipAnimation = false,
        AnimateScoreTextUpdate = false,
        ShowPlayerTrail = false,
        UseParallaxBackground = false,
        UseLevelThemeOverlay = false,
    };

    /// <summary>The presets the game chooses from at start-up, by the lowest device year each is meant for.</summary>
    public static IReadOnlyList<QualityPreset> Presets { get; } =
    [
        new() { Name = "High", TargetYear = DeviceYear.CLASS_2014 },
        new()
        {
            Name = "Medium",
            TargetYear = DeviceYear.CLASS_2012,
            ShowSpeedParticles = false,
            ShowAnimatedCoinTrail = false,
            ShowEggSmokeTrail = false,
            UseLevelThemeOverlay = false,
            UseAnimatedStoreItem = false,
        },
        // The oldest machines get the plainest look, at half the frame rate and without the animated store items.
        Low with { Name = "Low", TargetYear = DeviceYear.CLASS_2009, TargetFps = 30, UseAnimatedStoreItem = false },
    ];

    public string Name { get; init; } = "Default";

    /// <summary>The frame rate applied once start-up has finished.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>The lowest device year class the preset is meant for.</summary>
    public int TargetYear { get; init; } = DeviceYear.CLASS_2016;

    public bool UseAnimatedStoreItem { get; init; } = true;

    /// <summary>
    /// The first preset, highest target year first (equal years keep their order), whose year the device reaches;
    /// none reached gives the defaults (everything on, 60 frames a second).
    /// </summary>
    public static QualityPreset Choose(IEnumerable<QualityPreset> presets, int deviceYear)
    {
        ArgumentNullException.ThrowIfNull(presets);
        // The highest reached year; of equal years the first listed (a plain loop: this runs once, at start-up,
        // where sorting tuples cost more than the whole choice).
        QualityPreset? chosen = null;
        foreach (var preset in presets)
        {
            if (preset.TargetYear <= deviceYear && (chosen == null || preset.TargetYear > chosen.TargetYear))
            {
                chosen = preset;
            }
        }
        return chosen ?? new QualityPreset();
    }

    public bool ShowSpeedParticles { get; init; } = true;

    public bool AnimateCoinTextUpdate { get; init; } = true;

    public bool ShowAnimatedCoinTrail { get; init; } = true;

    public bool ShowPlayerSmokeTrail { get; init; } = true;

    public bool ShowEggSmokeTrail { get; init; } = true;

    public bool ShowPlayerDeathEffect { get; init; } = true;

    public bool ShowPlayerStartFlipAnimation { get; init; } = true;

    public bool AnimateScoreTextUpdate { get; init; } = true;

    public bool ShowPlayerTrail { get; init; } = true;

    public bool UseParallaxBackground { get; init; } = true;

    public bool UseLevelThemeOverlay { get; init; } = true;
}

/// <summary>
/// The current quality preset's switches. The desktop preset (everything on) holds until another is chosen. The
/// frame rate stays as the engine has it: the desktop runs at its own cap.
/// </summary>
public static class QualityManager
{
    private static QualitySettings Settings => GameServices.Service<QualitySettings>();

    /// <summary>The preset in force.</summary>
    public static QualityPreset CurrentPreset => Settings.Preset;

    /// <summary>
    /// Puts <paramref name="preset"/> in force (none: the desktop preset): the device decider at start-up, the
    /// developer menu later.
    /// </summary>
    public static void SetPreset(QualityPreset? preset) => Settings.Use(preset);

    /// <summary>Sets the engine's target frame rate to the current preset's, once start-up has finished.</summary>
    public static void SetTargetFps() => Pebblewing.Engine.Application.TargetFrameRate = Settings.Preset.TargetFps;

    public static bool UseAnimatedStoreItem => Settings.Preset.UseAnimatedStoreItem;

    public static bool ShowSpeedParticles => Settings.Preset.ShowSpeedParticles;

    public static bool AnimateCoinTextUpdate => Settings.Preset.AnimateCoinTextUpdate;

    public static bool ShowAnimatedCoinTrail => Settings.Preset.ShowAnimatedCoinTrail;

    public static bool ShowPlayerSmokeTrail => Settings.Preset.ShowPlayerSmokeTrail;

    public static bool ShowEggSmokeTrail => Settings.Preset.ShowEggSmokeTrail;

    public static bool ShowPlayerDeathEffect => Settings.Preset.ShowPlayerDeathEffect;

    public static bool ShowPlayerStartFlipAnimation => Settings.Preset.ShowPlayerStartFlipAnimation;

    public static bool AnimateScoreTextUpdate => Settings.Preset.AnimateScoreTextUpdate;

    public static bool ShowPlayerTrail => Settings.Preset.ShowPlayerTrail;

    /// <summary>The current preset scrolls the background layers; setting it changes only that switch.</summary>
    public static bool UseParallaxBackground
    {
        get => Settings.UseParallaxBackground;
        set => Settings.UseParallaxBackground = value;
    }

    /// <summary>The current preset draws the theme's overlay over the background; setting it changes only that switch.</summary>
    public static bool UseLevelThemeOverlay
    {
        get => Settings.UseLevelThemeOverlay;
        set => Settings.UseLevelThemeOverlay = value;
    }
}

/// <summary>Chooses the quality preset for this machine one frame into start-up; it holds for the whole process.</summary>
public sealed class QualityManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public QualityPreset? CurrentQualityParameters { get; private set; }

    public int CurrentDeviceYear => DeviceYear.Get();

    public System.Collections.IEnumerator InitialiseComponent()
    {
        yield return null;
        CurrentQualityParameters = QualityPreset.Choose(QualityPreset.Presets, CurrentDeviceYear);
        QualityManager.SetPreset(CurrentQualityParameters);
    }
}

/// <summary>The machine's memory, cores and processor speed, read once for the process.</summary>
public static class DeviceInfo
{
    private static readonly Lazy<int> _TotalMemoryInMB = new(static () => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)));
    private static readonly Lazy<int> _CpuMaxFrequencyInMHz = new(ReadMaxFrequency);

    public static int CpuCoreCount => Environment.ProcessorCount;

    public static int TotalMemoryInMB => _TotalMemoryInMB.Value;

    /// <summary>The fastest core's top speed; 0 where the system does not say.</summary>
    public static int CpuMaxFrequencyInMHz => _CpuMaxFrequencyInMHz.Value;

    private static int ReadMaxFrequency()
    {
        try
        {
            const string maxFrequency = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
            if (File.Exists(maxFrequency) && long.TryParse(File.ReadAllText(maxFrequency).Trim(), out var kHz))
            {
                return (int)(kHz / 1000);
            }
            if (File.Exists("/proc/cpuinfo"))
            {
                var best = 0.0;
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (line.StartsWith("cpu MHz", StringComparison.Ordinal)
                        && double.TryParse(line[(line.IndexOf(':') + 1)..].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var mhz))
                    {
                        best = Math.Max(best, mhz);
                    }
                }
                return (int)best;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 0;
    }
}

/// <summary>The device's year class, 2009 to 2016, from its memory, core count and processor speed.</summary>
public static class DeviceYear
{
    public const int CLASS_2009 = 2009;
    public const int CLASS_2010 = 2010;
    public const int CLASS_2011 = 2011;
    public const int CLASS_2012 = 2012;
    public const int CLASS_2013 = 2013;
    public const int CLASS_2014 = 2014;
    public const int CLASS_2015 = 2015;
    public const int CLASS_2016 = 2016;

    public static int Get() => Get(DeviceInfo.TotalMemoryInMB, DeviceInfo.CpuCoreCount, DeviceInfo.CpuMaxFrequencyInMHz);

    public static int Get(int memoryMB, int cores, int frequencyMHz) => memoryMB switch
    {
        <= 768 => cores >= 2 ? CLASS_2010 : CLASS_2009,
        <= 1024 => frequencyMHz >= 1300 ? CLASS_2012 : CLASS_2011,
        <= 1536 => frequencyMHz >= 1800 ? CLASS_2013 : CLASS_2012,
        <= 2048 => CLASS_2013,
        <= 3072 => CLASS_2014,
        <= 5120 => CLASS_2015,
        _ => CLASS_2016,
    };
}

/// <summary>
/// The in-run frame-rate sampler: each half second of real time gives one rate (frames times 2), and while
/// tracking the rates are summed for the run's average.
/// </summary>
public sealed class InGameFPSTrackerComponent : Behaviour
{
    public const float FPS_MEASURE_PERIOD = 0.5f;

    private int _FpsAccumulator;
    private double _FpsNextPeriod;
    private int _CurrentFps;
    private long _TotalFPSCount;
    private int _CountingInstances;

    public bool IsTrackingFPS { get; private set; }

    public int CurrentFps => _CurrentFps;

    public long TrackedAverageFPS => _CountingInstances == 0 ? 0 : _TotalFPSCount / _CountingInstances;

    protected override void Start()
    {
        _FpsNextPeriod = Pebblewing.Engine.GameTime.RealtimeSinceStartupAsDouble + FPS_MEASURE_PERIOD;
        InGameFPSTracker.RegisterFPSTrackerComponent(this);
    }

    protected override void OnDestroy() => InGameFPSTracker.UnregisterFPSTrackerComponent(this);

    protected override void Update()
    {
        _FpsAccumulator++;
        if (Pebblewing.Engine.GameTime.RealtimeSinceStartupAsDouble <= _FpsNextPeriod)
        {
            return;
        }
        _CurrentFps = (int)(_FpsAccumulator / FPS_MEASURE_PERIOD);
        _FpsAccumulator = 0;
        _FpsNextPeriod += FPS_MEASURE_PERIOD;
        if (IsTrackingFPS)
        {
            _TotalFPSCount += _CurrentFps;
            _CountingInstances++;
        }
    }

    public void StartTracking()
    {
        _TotalFPSCount = 0;
        _CountingInstances = 0;
        IsTrackingFPS = true;
    }

    public void StopTracking() => IsTrackingFPS = false;

    public void ContinueTracking() => IsTrackingFPS = true;
}

/// <summary>The host's frame-rate sampler, while one is up.</summary>
public sealed class FpsTrackerSlot
{
    public ComponentSlot<InGameFPSTrackerComponent> Tracker { get; } = new();
}

/// <summary>The frame-rate sampler's facade; without a sampler the average reads -1.</summary>
public static class InGameFPSTracker
{
    // No sampler answers neutrally, and so does no running game at all: the run's analytics report reads these
    // averages, and the report can be made (a tool, a test) with no game.
    private static InGameFPSTrackerComponent? Component => GameServices.ServiceOrNull<FpsTrackerSlot>()?.Tracker.Get();

    public static void RegisterFPSTrackerComponent(InGameFPSTrackerComponent component) => GameServices.Service<FpsTrackerSlot>().Tracker.Set(component);

    internal static void UnregisterFPSTrackerComponent(InGameFPSTrackerComponent component) => GameServices.Service<FpsTrackerSlot>().Tracker.Release(component);

    public static void StartTracking() => Component?.StartTracking();

    public static void StopTracking() => Component?.StopTracking();

    public static void ContinueTracking() => Component?.ContinueTracking();

    public static long GetAverageFPS() => Component?.TrackedAverageFPS ?? -1;
}

/// <summary>The host's memory sampler, while one is up.</summary>
public sealed class RamTrackerSlot
{
    public ComponentSlot<RamTracker> Tracker { get; } = new();
}

/// <summary>Samples the managed memory in use every 60th in-run frame, for the run's average.</summary>
public sealed class RamTracker : Behaviour
{
    private const int FramesInterval = 60;

    private int _FrameCount;
    private float _TotalRamMb;
    private int _RamUpdateCount;

    private RamTrackerSlot? _Slot;

    /// <summary>The live tracker; none without one, or with no running game (the analytics report reads it, as the frame rate's).</summary>
    public static RamTracker? SharedInstance => GameServices.ServiceOrNull<RamTrackerSlot>()?.Tracker.Get();

    protected override void Awake() => (_Slot ??= GameServices.Service<RamTrackerSlot>()).Tracker.Set(this);

    protected override void OnDestroy() => _Slot?.Tracker.Release(this);

    protected override void Update()
    {
        if (GameStateManager.CurrentGameState != GameState.InGame)
        {
            return;
        }
        _FrameCount++;
        if (_FrameCount % FramesInterval == 0)
        {
            _TotalRamMb += GC.GetTotalMemory(false) / 1_000_000f;
            _RamUpdateCount++;
        }
    }

    /// <summary>Clears the samples for a new run.</summary>
    public static void GameStarted()
    {
        var tracker = SharedInstance;
        if (tracker != null)
        {
            tracker._FrameCount = 0;
            tracker._TotalRamMb = 0;
            tracker._RamUpdateCount = 0;
        }
    }

    /// <summary>The mean sample in MB with two decimals; "0.00" without samples or without a tracker.</summary>
    public static string GetAverageRam()
    {
        var tracker = SharedInstance;
        var mean = tracker == null || tracker._RamUpdateCount == 0 ? 0f : tracker._TotalRamMb / tracker._RamUpdateCount;
        return mean.ToString("0.00", System.Globalization.CultureInfo.CurrentCulture);
    }
}
