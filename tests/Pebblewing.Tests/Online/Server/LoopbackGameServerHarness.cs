using System.Diagnostics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Online.Server;

/// <summary>
/// A loopback game server and a headless host whose endpoints point at it. <see cref="ForRequests"/> runs a bare
/// scene with only the application context (the routine host requests run on); <see cref="ForGame"/> boots the real
/// game from its first scene. The server outlives relaunches; disposing ends both.
/// </summary>
public sealed class OnlineHarness : IDisposable
{
    /// <summary>How long a wait for the network may take before the test gives up; a hang guard, never a measure.</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    private readonly bool _BootsGame;
    private readonly Action? _BeforeBoot;

    private OnlineHarness(LoopbackGameServer server, bool bootsGame, string? dataPath, Action? beforeBoot = null, bool debugBuild = true, IClock? clock = null)
    {
        Server = server;
        _BootsGame = bootsGame;
        _BeforeBoot = beforeBoot;
        var options = HarnessOptions.ForGame() with { InstallGame = true, DataPath = dataPath, DebugBuild = debugBuild, Clock = clock };
        Game = new GameHarness(options);
        BootHost();
    }

    public LoopbackGameServer Server { get; }

    public GameHarness Game { get; }

    /// <summary>A bare scene holding only the application context, its endpoints on the loopback server.</summary>
    public static OnlineHarness ForRequests(LoopbackGameServer? server = null, bool debugBuild = true) =>
        new(server ?? LoopbackGameServer.Start(), false, null, debugBuild: debugBuild);

    /// <summary>
    /// The real game, booted with its endpoints on the loopback server; <paramref name="beforeBoot"/> runs on each
    /// launch's host before its first frame (to give the host its own device facts).
    /// </summary>
    /// <remarks>
    /// A release build (<paramref name="debugBuild"/> false) takes its trusted time from the server; a debug build's
    /// follows the device. <paramref name="clock"/> replaces the fixed 1/60 s frame clock.
    /// </remarks>
    public static OnlineHarness ForGame(LoopbackGameServer? server = null, string? dataPath = null, Action? beforeBoot = null, bool debugBuild = true, IClock? clock = null) =>
        new(server ?? LoopbackGameServer.Start(), true, dataPath, beforeBoot, debugBuild, clock);

    /// <summary>Ends this launch and boots the next on the same data folder and the same server.</summary>
    public void Relaunch()
    {
        Game.Relaunch(HarnessOptions.ForGame() with { InstallGame = true, DebugBuild = Game.Options.DebugBuild });
        BootHost();
    }

    /// <summary>Steps frames (letting real time pass between them) until <paramref name="condition"/> holds; false after the hang guard.</summary>
    public bool StepUntil(Func<bool> condition) => StepUntil(condition, HangGuard);

    public bool StepUntil(Func<bool> condition, TimeSpan guard) => StepUntil(Game, condition, guard);

    /// <summary>Steps <paramref name="game"/> as <see cref="StepUntil(Func{bool}, TimeSpan)"/> does, for a game not booted by this harness.</summary>
    public static bool StepUntil(GameHarness game, Func<bool> condition, TimeSpan guard)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > guard)
            {
                return false;
            }

            game.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames for at least <paramref name="wall"/> of real time (to show that something does not happen).</summary>
    public void StepFor(TimeSpan wall)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < wall)
        {
            Game.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        try
        {
            Game.Dispose();
        }
        finally
        {
            Server.Dispose();
        }
    }

    private void BootHost()
    {
        GameServices.Current!.Provide(new GameServerChoice("http", Server.RootUrl));
        _BeforeBoot?.Invoke();
        if (_BootsGame)
        {
            Game.Boot();
        }
        else
        {
            Game.BootWith(scene => new SceneObject("Context", scene).AddComponent<ApplicationContext>());
            Game.Step();
        }
    }
}
