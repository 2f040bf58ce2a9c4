using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Meta;

/// <summary>
/// The real game launched headless on a data folder of its own, with the daily features' device clock on a date
/// the test sets (it holds still unless the test moves it). Relaunching keeps the folder and the clock, as a player
/// closing and opening the game would.
/// </summary>
internal sealed class MetaGame : IDisposable
{
    private readonly string _DataPath = Path.Combine(Path.GetTempPath(), "pebblewing-meta-" + Guid.NewGuid().ToString("N"));
    private GameHarness? _Harness;

    public MetaGame(DateTime deviceNow)
    {
        Directory.CreateDirectory(_DataPath);
        Launch(deviceNow);
    }

    /// <summary>The device's wall clock as the daily features read it; set, it runs on from there with the frames.</summary>
    public DateTime DeviceNow
    {
        get => MetaClock.DeviceNow;
        set => DeviceClock.StartAt(AsDeviceTime(value));
    }

    private static DateTimeOffset AsDeviceTime(DateTime wallClock) => new(DateTime.SpecifyKind(wallClock, DateTimeKind.Local));

    /// <summary>The game's data folder (the save folder and the analytics networks' files are in it).</summary>
    public string DataPath => _DataPath;

    public GameHarness Harness => _Harness ?? throw new InvalidOperationException("not launched");

    public string SaveFolder => Path.Combine(_DataPath, PersistenceManager.PERSISTENT_DATA_FOLDER);

    /// <summary>Where the gates' objects hang: they live as long as the game.</summary>
    public SceneObject GatesParent => SceneObject.Find(nameof(DailyFeatureGatesComponent)) ?? throw new InvalidOperationException("no gates");

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Quits (writes finish) and starts the game again on the same folder and clock.</summary>
    public void Relaunch()
    {
        var now = DeviceNow;
        if (Harness.IsRunning)
        {
            Settle();
        }
        _Harness?.Dispose();
        Launch(now);
    }

    /// <summary>Steps until no save write is running or due.</summary>
    public void Settle() => Harness.SettleSaves();

    /// <summary>The window losing focus for <paramref name="seconds"/> of device time, then coming back.</summary>
    public void Pause(TimeSpan seconds)
    {
        Harness.Host.SetFocus(false);
        DeviceNow += seconds;
        Harness.Host.SetFocus(true);
    }

    public void Dispose()
    {
        _Harness?.Dispose();
        try
        {
            Directory.Delete(_DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Launch(DateTime deviceNow)
    {
        _Harness = new GameHarness(HarnessOptions.ForGame() with { InstallGame = true, DebugBuild = false, DataPath = _DataPath, DeviceTime = AsDeviceTime(deviceNow) });
        _Harness.Boot();
        Assert.True(_Harness.RunUntilSceneActive(PebblewingGame.GameScene), "the game scene was never reached: " + string.Join(" | ", _Harness.Errors));
        _Harness.Step(2);
    }
}
