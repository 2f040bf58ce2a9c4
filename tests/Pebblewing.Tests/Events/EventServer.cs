using System.Text.Json.Nodes;
using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Online;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Levels.Challenge;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Events;

/// <summary>
/// The game server as the README has an operator run it for a live event: the shipped event content copied into its
/// data folder, the event's row switched on in its "config/game.json", the game's content pointed at the server, and
/// its clock set inside (or around) the event's window.
/// </summary>
internal static class EventServer
{
    public const int SpringFair = 101;
    public const int BuddyRescue = 102;

    /// <summary>The shipped events' windows (Unix seconds on the server clock).</summary>
    public static readonly DateTimeOffset SpringFairStart = new(2027, 3, 1, 0, 0, 0, TimeSpan.Zero);
    public static readonly DateTimeOffset SpringFairEnd = new(2027, 3, 22, 0, 0, 0, TimeSpan.Zero);

    public static string RepoRoot => DesktopProcess.RepoRoot;

    public static string ShippedContent => Path.Combine(RepoRoot, "src", "Pebblewing.Server", "content");

    /// <summary>A server with the shipped content, the given events switched on and its clock at <paramref name="now"/>.</summary>
    public static LoopbackGameServer Start(DateTimeOffset now, params int[] enabled)
    {
        var server = LoopbackGameServer.Start();
        try
        {
            CopyContent(server);
            EditConfig(server, root =>
            {
                foreach (var row in root["LiveEvents"]!.AsArray())
                {
                    row!["Enabled"] = enabled.Contains(row["ID"]!.GetValue<int>());
                }
                root["EnableFeatures"]!["OverrideRemoteAssetStorage"] = true;
                root["GameConfig"]!["RemoteCloudStorageService"] = ContentSources.GameServerStorageService;
            });
            server.Game.Clock.Set(now);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    public static void CopyContent(LoopbackGameServer server)
    {
        foreach (var file in Directory.EnumerateFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(server.Game.Context.ContentFolder, Path.GetRelativePath(ShippedContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Changes the server's game configuration file as an operator edits it (the next request reads it).</summary>
    public static void EditConfig(LoopbackGameServer server, Action<JsonObject> change)
    {
        var path = server.Game.Context.Config.GamePath;
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>The content row of event <paramref name="id"/> in the server's file, changed by <paramref name="change"/>.</summary>
    public static void EditEventRow(LoopbackGameServer server, int id, Action<JsonObject> change) =>
        EditConfig(server, root =>
        {
            foreach (var row in root["LiveEvents"]!.AsArray())
            {
                if (row!["ID"]!.GetValue<int>() == id)
                {
                    change(row.AsObject());
                }
            }
        });
}

/// <summary>
/// The real game (a release build, so its trusted time is the server's) booted headless against an event server,
/// with a finger the test holds; it can be relaunched on the same data folder.
/// </summary>
internal sealed class EventGame : IDisposable
{
    public const int BootFrames = 2400;

    public static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(120);

    public EventGame(LoopbackGameServer server, string? dataPath = null)
    {
        Server = server;
        Input = new HubInput();
        Harness = new GameHarness(Options(dataPath));
        try
        {
            Boot();
        }
        catch
        {
            Harness.Dispose();
            throw;
        }
    }

    public LoopbackGameServer Server { get; }

    public GameHarness Harness { get; }

    public HubInput Input { get; }

    private HarnessOptions Options(string? dataPath) =>
        HarnessOptions.ForGame() with { InstallGame = true, Input = Input, DataPath = dataPath, DebugBuild = false };

    private void Boot()
    {
        GameServices.Current!.Provide(new GameServerChoice("http", Server.RootUrl));
        Harness.Boot();
        Until(GameProbe.IsTitleReady, BootFrames, "the title taking taps");
    }

    public void Relaunch()
    {
        Harness.Relaunch(Options(null));
        Boot();
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Steps until <paramref name="condition"/> holds, letting real time pass for the server's replies.</summary>
    public void Until(Func<bool> condition, int maxFrames, string what) => Until(condition, maxFrames, what, 8);

    /// <summary>
    /// As <see cref="Until(Func{bool}, int, string)"/>, resting a millisecond every <paramref name="framesPerRest"/>
    /// frames: a test racing the game's own clock (an event's end a minute ahead) rests every frame, so that the
    /// server's late replies on a loaded machine cost real time rather than game time.
    /// </summary>
    public void Until(Func<bool> condition, int maxFrames, string what, int framesPerRest)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            // A hang guard, never a measure: on a machine running many suites at once the server's replies come late.
            if (frames++ > maxFrames && watch.Elapsed > HangGuard)
            {
                throw new Xunit.Sdk.XunitException($"Not reached: {what}. Errors: {string.Join(" | ", Harness.Errors)}");
            }
            Harness.Step();
            if (frames % framesPerRest == 0)
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Waits until the event is running with its art and its missions built.</summary>
    public PebblewingLiveEvent WaitForEvent(int id, int framesPerRest = 8)
    {
        Until(() => LiveEventManager.IsActive && LiveEventManager.LiveEvent is { AssetsReady: true } e && e.ID == id
            && LiveEventMissionManager.CurrentActiveMission() != null, BootFrames, "event " + id + " running", framesPerRest);
        return LiveEventManager.LiveEvent!;
    }

    /// <summary>The event popup's play (forced, so no video), then the run's start tap on the event run's title.</summary>
    public void StartEventRun()
    {
        GameProbe.CloseTitlePopups(Harness);
        Assert.True(LiveEventManager.PlayEventGame(forcePlay: true), "the event's play did not start a game");
        Until(ChallengeGame.IsChallengeTitleReady, BootFrames, "the event run's title");
        Assert.Equal(GameType.LiveEventChallenge, PebblewingGameManager.GameType);
        var title = (TitleUIController)((EndlessSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!;
        Tap(title.StartButton!);
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
    }

    public void Tap(Pebblewing.Engine.Rendering.UiButton button)
    {
        Harness.RunUntil(() => button.Interactable, 60);
        Input.Position = button.GetScreenRect().Center;
        Input.Held = true;
        Step();
        Input.Held = false;
        Step();
    }

    /// <summary>Holds the finger (laying eggs) until <paramref name="done"/> or the bird dies; then lets go.</summary>
    public void HoldUntil(Func<bool> done, int maxFrames = 3000)
    {
        Input.Position = new System.Numerics.Vector2(270f, 600f);
        for (var frame = 0; frame < maxFrames && !done() && GameStateManager.CurrentGameState == GameState.InGame; frame++)
        {
            // Short taps: the bird lays as it goes and stays low enough to keep running.
            Input.Held = frame % 20 < 12;
            Step();
        }
        Input.Held = false;
    }

    /// <summary>Ends the run as a fatal hit does, and waits for the game-over screen's shake to pass.</summary>
    public void Die()
    {
        if (GameStateManager.CurrentGameState == GameState.InGame)
        {
            PebblewingGameManager.Player!.HandlePlayerDeath();
        }
        Assert.Equal(GameState.Death, GameStateManager.CurrentGameState);
        Step(120);
    }

    public SaveFile Save => PersistenceManager.GetCurrentSaveFile()!;

    public void Dispose() => Harness.Dispose();
}
