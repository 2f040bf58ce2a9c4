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

    public string SaveFolder => Path.Combine(DataPath, PersistenceManager._PERSISTENT_DATA_FOLDER);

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

    /// <summary>Waits until no save write runs and no hand-off or re-write is due.</summary>
    public void WaitIdle()
    {
        Assert.True(PumpUntil(() => Component == null
            || (Component.WaitForWrites(TimeSpan.FromMilliseconds(1)) && !Component.IsSavingMainSaveFile && !Component.ShouldSaveMainSaveFileAgain)),
            "the save writes did not settle");
        GlobalDispatcher.RunQueue();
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
            GlobalDispatcher.RunQueue();
            Harness.Stop();
        }
        Component = null;
        PersistenceManagerComponent.WriteStarting = null;
        LocalUser.ResetForTests();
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
