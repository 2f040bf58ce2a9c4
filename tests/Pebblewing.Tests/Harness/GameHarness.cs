using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Harness;

/// <summary>
/// Boots the game (or a test scene) headless in a temporary data folder on exact, repeatable time and
/// steps frames. Dispose it: it disposes the engine host, forgets the game's static state and deletes
/// the folder.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _Log = new();
    private readonly object _LogLock = new();

    /// <param name="clock">An injected clock (e.g. a <see cref="ManualClock"/>); none gives the fixed 1/60 s frame clock.</param>
    /// <param name="install">Whether to register the game (<see cref="PebblewingGame.Install"/>).</param>
    /// <param name="debugBuild">The build type the game sees.</param>
    /// <param name="dataPath">A folder of the test's own to run in (what earlier launches left is read); it is kept at the end.</param>
    public GameHarness(IClock? clock = null, bool install = true, bool debugBuild = true, IInputSource? input = null, string? dataPath = null)
    {
        OwnsFolder = dataPath == null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "pebblewing-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        ResetGameState();
        Host = new EngineHost(new EngineOptions
        {
            DataPath = DataPath,
            ScreenWidth = PebblewingGame.ScreenWidth,
            ScreenHeight = PebblewingGame.ScreenHeight,
            ApplicationIdentifier = PebblewingGame.ApplicationIdentifier,
            ApplicationVersion = PebblewingGame.ApplicationVersion,
            Headless = true,
            Clock = clock,
            Input = input,
            IsDebugBuild = debugBuild,
        });
        EngineLog.MessageReceived += OnLogMessage;
        if (install)
        {
            PebblewingGame.Install();
        }
    }

    /// <summary>Creates a harness for the real game and boots its first scene.</summary>
    public static GameHarness BootGame(IClock? clock = null, string? dataPath = null)
    {
        var harness = new GameHarness(clock, dataPath: dataPath);
        try
        {
            harness.Boot();
            return harness;
        }
        catch
        {
            harness.Dispose();
            throw;
        }
    }

    public EngineHost Host { get; }

    /// <summary>The temporary data folder of this run.</summary>
    public string DataPath { get; }

    private bool OwnsFolder { get; }

    /// <summary>Every line the engine log heard (also while its output is switched off).</summary>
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

    /// <summary>Registers a scene built by <paramref name="build"/> in one step.</summary>
    public static void RegisterScene(string name, Action<Scene> build)
    {
        Scenes.Register(name, ctx => BuildInOneStep(ctx, build));
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    /// <summary>Steps until <paramref name="sceneName"/> is the active scene.</summary>
    public bool RunUntilSceneActive(string sceneName, int maxFrames = 600) =>
        Host.RunUntil(() => Scenes.ActiveScene?.Name == sceneName, maxFrames);

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLogMessage;
        // Quit first, as the desktop loop does, so components finish their writes before teardown.
        Host.Shutdown();
        Host.Dispose();
        ResetGameState();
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

    private static void ResetGameState()
    {
        StaticState.ResetAll();
        GlobalObserver.RemoveAllObservers();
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
