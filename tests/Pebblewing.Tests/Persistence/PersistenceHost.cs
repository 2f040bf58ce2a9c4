using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Persistence;

/// <summary>
/// A headless engine over a fresh temporary data folder, with the main-thread dispatcher on the test
/// thread. Scenes "Boot" (not valid for saving) and "GameScene" (valid) are registered.
/// </summary>
public sealed class PersistenceHost : IDisposable
{
    public PersistenceHost(string? dataPath = null, string version = "1.0.0")
    {
        Harness = new GameHarness(new HarnessOptions { DataPath = dataPath, ApplicationVersion = version });
        try
        {
            Start(version);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The harness that runs each launch; it keeps the folder across relaunches.</summary>
    public GameHarness Harness { get; }

    public string DataPath => Harness.DataPath;

    public bool OwnsFolder => Harness.OwnsFolder;

    public string SaveFolder => Path.Combine(DataPath, PersistenceManager.PERSISTENT_DATA_FOLDER);

    public string MainPath => Path.Combine(SaveFolder, PersistenceManagerComponent.DefaultSaveFileName);

    public string BackupPath => MainPath + ".bak";

    public PersistenceManagerComponent? Component { get; private set; }

    public EngineHost Host => Harness.IsRunning ? Harness.Host : throw new InvalidOperationException("not started");

    /// <summary>Stops the engine and starts it again on the same folder (a new launch).</summary>
    public void Relaunch(string version = "1.0.0")
    {
        Stop();
        Start(version);
    }

    /// <summary>Creates and starts the persistence component, as start-up order 2 would.</summary>
    public PersistenceManagerComponent StartPersistence(Action<PersistenceManagerComponent>? configure = null)
    {
        var holder = new SceneObject("Persistence");
        SceneObject.DontDestroyOnLoad(holder);
        var component = holder.AddComponent<PersistenceManagerComponent>();
        configure?.Invoke(component);
        Run(component.InitialiseComponent());
        Component = component;
        return component;
    }

    public void LoadGameScene() => Scenes.LoadScene("GameScene");

    public void LoadBootScene() => Scenes.LoadScene("Boot");

    /// <summary>Runs queued main-thread work until the condition holds (or the time runs out).</summary>
    public bool PumpUntil(Func<bool> condition, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            GlobalDispatcher.RunQueue();
            if (condition())
            {
                return true;
            }

            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Waits until the persistence is idle: no save write queued or running and no hand-off or re-write due. Each
    /// round waits for the writer (it counts as the host's busy worker until its last hand-off is queued), then runs
    /// the hand-offs, which may start the next pair.
    /// </summary>
    public void WaitIdle()
    {
        for (var round = 0; round < 100; round++)
        {
            Assert.True(Harness.Host.WaitForWorkers(TimeSpan.FromSeconds(20)), "the save writes did not end");
            GlobalDispatcher.RunQueue();
            if (Component == null || Component.IsIdle)
            {
                return;
            }
        }
        Assert.Fail("the save writes did not settle");
    }

    public void Dispose()
    {
        Stop();
        Harness.Dispose();
    }

    /// <summary>Launches on the folder (the first launch is the harness's own, the next ones relaunch it).</summary>
    private void Start(string version)
    {
        if (!Harness.IsRunning)
        {
            Harness.Relaunch(Harness.Options with { ApplicationVersion = version });
        }
        Scenes.Register("Boot", static _ => Empty());
        Scenes.Register("GameScene", static _ => Empty());
        GlobalDispatcher.Init();
        Host.Boot("Boot");
    }

    private void Stop()
    {
        Component?.WaitForWrites(TimeSpan.FromSeconds(5));
        if (Harness.IsRunning)
        {
            PersistenceManagerComponent.WriteStarting = null;
            GlobalDispatcher.RunQueue();
            Harness.Stop();
        }
        Component = null;
        // Only a host still live in this flow has a record to reset.
        if (GameServices.Current != null)
        {
            LocalUser.ResetForTests();
        }
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    private static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }
}

/// <summary>A data folder of the test's own for a row of <see cref="GameLaunch"/>es, deleted at the end.</summary>
public sealed class LaunchFolder : IDisposable
{
    /// <param name="inProcessOnly">Only games launched in process use it (so it may live in memory); a folder
    /// handed to the executable must not.</param>
    public LaunchFolder(string name, bool inProcessOnly = false)
    {
        var prefix = "pebblewing-" + name + "-";
        DataPath = inProcessOnly ? TestFolders.ForInProcessGame(prefix) : Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
    }

    public string DataPath { get; }

    public string SaveFolder => GameLaunch.SaveFolderOf(DataPath);

    public string MainPath => GameLaunch.MainPathOf(DataPath);

    public string BackupPath => GameLaunch.BackupPathOf(DataPath);

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// One launch of the real game (its start-up components, configuration and scenes) on a data folder the
/// test owns, so that several launches in a row see what the earlier ones left: boot, step to the game
/// scene, let the save writes settle, quit. The folder is not deleted.
/// </summary>
public sealed class GameLaunch : IDisposable
{
    private readonly GameHarness _Harness;

    public GameLaunch(string dataPath)
    {
        // The harness does not own a folder it was given, so the folder outlives the launch.
        _Harness = new GameHarness(install: true, debugBuild: true, dataPath: dataPath);
    }

    public static string SaveFolderOf(string dataPath) => Path.Combine(dataPath, PersistenceManager.PERSISTENT_DATA_FOLDER);

    public static string MainPathOf(string dataPath) => Path.Combine(SaveFolderOf(dataPath), PersistenceManagerComponent.DefaultSaveFileName);

    public static string BackupPathOf(string dataPath) => MainPathOf(dataPath) + ".bak";

    /// <summary>The persistence component of this launch (there once the start-up step ran).</summary>
    public PersistenceManagerComponent Persistence =>
        PersistenceManager.Manager ?? throw new InvalidOperationException("persistence did not start");

    public IReadOnlyList<string> Errors => _Harness.Errors;

    /// <summary>Error lines that carry a stack trace: an exception got out of the code that should have caught it.</summary>
    public IReadOnlyList<string> Exceptions => Errors.Where(line => line.Contains("\n   at ", StringComparison.Ordinal)).ToList();

    /// <summary>Boots the first scene and steps until the game scene is active; false when it never is.</summary>
    public bool StartToGameScene(int maxFrames = 600)
    {
        _Harness.Boot(PebblewingGame.FirstScene);
        return _Harness.RunUntilSceneActive(PebblewingGame.GameScene, maxFrames);
    }

    /// <summary>Steps <paramref name="frames"/> frames (the game scene's first steps run on its first frames).</summary>
    public void Step(int frames) => _Harness.Step(frames);

    /// <summary>Steps frames until no save write runs and no hand-off or further pair is due.</summary>
    public void Settle() => _Harness.SettleSaves();

    /// <summary>Quits as the desktop loop does (the writes finish first) and forgets the run's state.</summary>
    public void Dispose() => _Harness.Dispose();
}
