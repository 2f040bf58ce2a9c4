using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Harness;

/// <summary>
/// The one test host: runs an engine host headless (the game, the engine alone, or a scene the test composes) in
/// a data folder of its own or the test's, on exact, repeatable time, records the log, and steps frames. Every
/// fixture holds one of these. Dispose it: it ends the run as the desktop's quit does, disposes the host, forgets
/// the game's static state and deletes the folder it owns.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <summary>The name a composed scene is registered under when the test gives none.</summary>
    public const string ComposedSceneName = "Test";

    // How long a wait for the game's workers may take, and how often frames are given again after one.
    private const int WorkerRounds = 10;
    private static readonly TimeSpan _WorkerGuard = TimeSpan.FromSeconds(20);

    private readonly List<(LogLevel Level, string Message)> _Log = new();
    private readonly object _LogLock = new();
    private EngineHost? _Host;
    private bool _Running;
    private bool _Disposed;

    /// <summary>The game's harness: its screen and identity, registered unless <paramref name="install"/> is false.</summary>
    /// <param name="clock">An injected clock (e.g. a <see cref="ManualClock"/>); none gives the fixed 1/60 s frame clock.</param>
    /// <param name="install">Whether to register the game (<see cref="PebblewingGame.Install"/>).</param>
    /// <param name="debugBuild">The build type the game sees.</param>
    /// <param name="dataPath">A folder of the test's own to run in (what earlier launches left is read); it is kept at the end.</param>
    public GameHarness(IClock? clock = null, bool install = true, bool debugBuild = true, IInputSource? input = null, string? dataPath = null)
        : this(HarnessOptions.ForGame() with
        {
            Clock = clock,
            InstallGame = install,
            DebugBuild = debugBuild,
            Input = input,
            DataPath = dataPath,
        })
    {
    }

    /// <summary>Makes the data folder and launches a host as <paramref name="options"/> say.</summary>
    public GameHarness(HarnessOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        OwnsFolder = options.DataPath == null;
        DataPath = options.DataPath ?? TestFolders.ForInProcessGame("pebblewing-test-");
        Directory.CreateDirectory(DataPath);
        try
        {
            Launch();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Creates a harness for the real game and boots its first scene.</summary>
    public static GameHarness BootGame(IClock? clock = null, string? dataPath = null) =>
        new(HarnessOptions.RealGame() with { Clock = clock, DataPath = dataPath });

    /// <summary>How the current (or last) launch was made.</summary>
    public HarnessOptions Options { get; private set; }

    /// <summary>The host of the current (or last) launch.</summary>
    public EngineHost Host => _Host ?? throw new InvalidOperationException("The harness has not launched a host.");

    /// <summary>True from a launch until <see cref="Stop"/>.</summary>
    public bool IsRunning => _Running;

    /// <summary>The data folder of this run (the same across relaunches).</summary>
    public string DataPath { get; }

    /// <summary>True when the harness made the folder and deletes it at the end.</summary>
    public bool OwnsFolder { get; }

    /// <summary>Every line the engine log heard since the first launch (also while its output is switched off).</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> LogLines
    {
        get
        {
            lock (_LogLock)
            {
                return _Log.ToArray();
            }
        }
    }

    /// <summary>Error-level lines heard so far (exceptions are written at that level).</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            var errors = new List<string>();
            foreach (var (level, message) in LogLines)
            {
                if (level == LogLevel.Error)
                {
                    errors.Add(message);
                }
            }
            return errors;
        }
    }

    public string? ActiveSceneName => Scenes.ActiveScene?.Name;

    /// <summary>Loads <paramref name="sceneName"/> synchronously and activates it.</summary>
    public void Boot(string sceneName = PebblewingGame.FirstScene) => Host.Boot(sceneName);

    /// <summary>
    /// Boots <paramref name="sceneName"/>, runs its first frame (the game's start-up hands its first jobs to workers
    /// there, among them the analytics library's readiness check) and waits for those jobs before any further frame,
    /// so their answers are taken in at the next frame, before start-up reports anything: the order of a device that
    /// answers at once. Stepping on without the wait, a loaded machine answers after the frames that needed it, and
    /// what was reported meanwhile waits in the analytics network for its next event.
    /// </summary>
    public void BootAndAwaitFirstWorkers(string sceneName = PebblewingGame.FirstScene)
    {
        Boot(sceneName);
        Step();
        Assert.True(Host.WaitForWorkers(_WorkerGuard), "the jobs start-up handed to workers in its first frame did not end");
    }

    /// <summary>Registers a scene made by <paramref name="compose"/> and boots it.</summary>
    public void BootWith(Action<Scene> compose, string name = ComposedSceneName)
    {
        RegisterScene(name, compose);
        Host.Boot(name);
    }

    /// <summary>Registers a scene built by <paramref name="build"/> in one step.</summary>
    public static void RegisterScene(string name, Action<Scene> build)
    {
        Scenes.Register(name, ctx => BuildInOneStep(ctx, build));
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>
    /// Steps until the condition holds, at most <paramref name="maxFrames"/> frames. Work the game handed to a worker
    /// ends in its own time, not in frames: on a busy machine (tests run side by side) it can outlast the frames
    /// given, so when they run out while such work is still running, the harness waits for it and gives its result
    /// the same frames again. True when the condition was met.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        if (Host.RunUntil(condition, maxFrames))
        {
            return true;
        }
        for (var round = 0; round < WorkerRounds && Host.BusyWorkers > 0; round++)
        {
            // A request a test's server holds on purpose may never end here: then the frames given are the answer.
            if (!Host.WaitForWorkers(_WorkerGuard))
            {
                return condition();
            }
            if (Host.RunUntil(condition, maxFrames))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Steps frames until the game has nothing in flight: no job of the host's workers running (requests and the save
    /// writer's included), nothing waiting on the main thread's queue, and no save pending, over
    /// <see cref="QuietFrames"/> frame boundaries in a row (an outcome a worker has finished is taken in by the frame
    /// after it). True once it is so.
    /// </summary>
    public bool RunUntilQuiet(int maxFrames = 600)
    {
        var quiet = 0;
        return RunUntil(() => (quiet = IsQuiet() ? quiet + 1 : 0) >= QuietFrames, maxFrames);
    }

    /// <summary>Frame boundaries in a row with nothing in flight that make the game quiet.</summary>
    public const int QuietFrames = 3;

    private bool IsQuiet() =>
        Host.BusyWorkers == 0 && (!GlobalDispatcher.IsInitialised || GlobalDispatcher.PendingCount == 0) && PersistenceManager.IsIdle;

    /// <summary>
    /// Steps until no save write runs and none is due. A write in flight is waited for on the writer's own signal
    /// rather than stepped through, so the frames this steps, and the game time and device clock that run on with
    /// them, do not depend on how fast the disk is or how loaded the machine.
    /// </summary>
    public void SettleSaves()
    {
        var persistence = PersistenceManager.Manager ?? throw new InvalidOperationException("persistence did not start");
        for (var frames = 0; ; frames++)
        {
            // Generous: the writes flush to the disk on a shared machine.
            Assert.True(persistence.WaitForWrites(TimeSpan.FromSeconds(30)), "the save writes did not settle");
            if (!persistence.IsSavingMainSaveFile && !persistence.ShouldSaveMainSaveFileAgain)
            {
                return;
            }
            Assert.True(frames < 6000, "the save writes kept coming");
            Host.Frame();
        }
    }

    /// <summary>Steps until <paramref name="sceneName"/> is the active scene.</summary>
    public bool RunUntilSceneActive(string sceneName, int maxFrames = 600) =>
        RunUntil(() => Scenes.ActiveScene?.Name == sceneName, maxFrames);

    /// <summary>
    /// Ends this launch and starts a new one on the same data folder (a player launching again), as
    /// <paramref name="options"/> say when given (their <see cref="HarnessOptions.DataPath"/> is not used).
    /// </summary>
    public void Relaunch(HarnessOptions? options = null)
    {
        ObjectDisposedException.ThrowIf(_Disposed, this);
        Stop();
        Options = options ?? Options;
        Launch();
    }

    /// <summary>
    /// The teardown of a launch, the same for every fixture: quit first, as the desktop loop does, so components
    /// finish their writes; then dispose the host and forget the game's static state. The folder stays. Safe to
    /// call again, and after the test disposed the host itself.
    /// </summary>
    public void Stop()
    {
        if (!_Running)
        {
            return;
        }
        _Running = false;
        var host = Host;
        try
        {
            host.Shutdown();
        }
        finally
        {
            // Everything the run held (engine and game state alike) belongs to the host and goes with it.
            host.Dispose();
        }
    }

    /// <summary>Stops the run and deletes the folder the harness owns.</summary>
    public void Dispose()
    {
        if (_Disposed)
        {
            return;
        }
        _Disposed = true;
        try
        {
            Stop();
        }
        finally
        {
            DeleteOwnedFolder();
        }
    }

    private void Launch()
    {
        var options = Options;
        var engine = new EngineOptions
        {
            DataPath = DataPath,
            Headless = true,
            Clock = options.Clock,
            Input = options.Input,
            Renderer = options.Renderer,
            Audio = options.Audio,
            LogSink = options.LogSink,
            IsDebugBuild = options.DebugBuild,
        };
        // Unset values keep the engine's own defaults.
        engine.ScreenWidth = options.ScreenWidth ?? engine.ScreenWidth;
        engine.ScreenHeight = options.ScreenHeight ?? engine.ScreenHeight;
        engine.ApplicationIdentifier = options.ApplicationIdentifier ?? engine.ApplicationIdentifier;
        engine.ApplicationVersion = options.ApplicationVersion ?? engine.ApplicationVersion;
        _Host = new EngineHost(engine);
        // The harness stands for the composition root of a test that composes the game itself.
        var services = GameServices.AttachTo(_Host);
        if (!options.InstallGame)
        {
            // Built as the composition root builds them, for a test that composes the rest itself.
            PebblewingGame.ProvideServiceObjects(services);
            BareServices.ProvideTo(services, options.AdFills ?? HarnessOptions.RewardedOnly);
        }
        _Running = true;
        // The subscription is the host's and ends with it.
        EngineLog.MessageReceived += OnLogMessage;
        options.BeforeInstall?.Invoke(_Host);
        if (options.InstallGame)
        {
            // Rewarded videos fill as they always have for the game's tests; interstitials and the banner only for a
            // test that asks, so a level load never waits behind an ad nobody closes.
            PebblewingGame.Install(new GamePlatform { DataPath = DataPath, Art = PaintedArt.Get, AdFills = options.AdFills ?? HarnessOptions.RewardedOnly });
        }
        if (options.DeviceTime is { } deviceTime)
        {
            DeviceClock.StartAt(deviceTime);
        }
        if (options.Compose != null)
        {
            BootWith(options.Compose, options.Scene ?? ComposedSceneName);
        }
        else if (options.Scene != null)
        {
            Boot(options.Scene);
        }
    }

    private void DeleteOwnedFolder()
    {
        try
        {
            if (OwnsFolder && Directory.Exists(DataPath))
            {
                Directory.Delete(DataPath, recursive: true);
            }
        }
        catch (IOException)
        {
            // A worker may still hold a file for a moment; the folder is in the temp directory anyway.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void OnLogMessage(LogLevel level, string message)
    {
        lock (_LogLock)
        {
            _Log.Add((level, message));
        }
    }

    private static IEnumerator BuildInOneStep(SceneBuildContext ctx, Action<Scene> build)
    {
        build(ctx.Scene);
        ctx.ReportProgress(1f);
        yield break;
    }
}
