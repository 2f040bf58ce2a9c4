using System.Text.Json.Nodes;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Screens;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;
using Pebblewing.Tests.Screens;

namespace Pebblewing.Tests.Events;

/// <summary>
/// The real game against the game server on 127.0.0.1, its clock standing inside (or before, or after) a live event
/// the server's configuration carries: four missions (three skins, one a friend each: keys, an event game, blocks;
/// then eggs for coins), art-less so it is ready as soon as its row arrives. The title takes the test's finger.
/// </summary>
internal sealed class EventScreensGame : IDisposable
{
    public const int EventId = 907;
    public const string EventName = "liveeventbanner.live_event";
    public static readonly string[] SkinRules = ["player.rainbow", "player.owl", "player.ninja"];

    private readonly LoopbackGameServer _Server;

    /// <param name="startOffset">The event's start from the server's now, seconds (negative: it began already).</param>
    /// <param name="level">The campaign level the save stands on (1: none finished).</param>
    /// <param name="configure">Changes to the configuration's switches (<c>EnableFeatures</c>, <c>GameConfig</c>) before the game boots.</param>
    /// <param name="fills">Which ads the desktop ad service has to give (rewarded videos only by default).</param>
    /// <param name="renderer">Whose text measure the game lays its texts out with; none: the headless estimate.</param>
    public EventScreensGame(long startOffset = -2 * 86400, long length = 12 * 86400, int level = 3, Action<JsonObject>? configure = null, string? dataPath = null,
        Pebblewing.Platform.AdFills? fills = null, Pebblewing.Engine.Rendering.IRenderer? renderer = null)
    {
        _Server = LoopbackGameServer.Start();
        try
        {
            Now = LoopbackGameServer.StartTime.ToUnixTimeSeconds();
            WriteEvent(_Server, Now + startOffset, Now + startOffset + length, configure);
            Input = new ScreensInput();
            DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "pebblewing-event-screens-" + Guid.NewGuid().ToString("N"));
            if (level > 1)
            {
                PrepareReturningPlayer(DataPath, level);
            }
            Harness = new GameHarness(HarnessOptions.ForGame() with { InstallGame = true, Input = Input, DataPath = DataPath, DebugBuild = false, AdFills = fills ?? HarnessOptions.RewardedOnly, Renderer = renderer });
            GameServices.Current!.Provide(new GameServerChoice("http", _Server.RootUrl));
            Harness.Boot();
            Until(() => GameProbe.IsTitleReady() && ServerTimeFeature.HasFetchedTimestamp && LiveEventManager.Feature?.LiveEvents.Count > 0, "the title with the server's time and the event's row");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>A player on <paramref name="level"/>: the save there, the first level's hint and the house's invitation behind them.</summary>
    public static void PrepareReturningPlayer(string dataPath, int level, Action<SaveFile>? change = null)
    {
        WindowRunTests.WriteSaveAtLevel(dataPath, level, change);
        File.WriteAllText(Path.Combine(dataPath, Pebblewing.Engine.Storage.Prefs.FileName),
            "{\"" + Pebblewing.Levels.BasicsTutorialManager.DidCompleteTutorialKey + "\":{\"i\":1},\"" + Pebblewing.Meta.InteriorTitleEntry.DID_SHOW_INTERIOR_OPT_IN + "\":{\"i\":1}}");
    }

    public GameHarness Harness { get; private set; } = null!;

    public ScreensInput Input { get; }

    public string DataPath { get; }

    /// <summary>The server's now, Unix seconds.</summary>
    public long Now { get; }

    public LoopbackGameServer Server => _Server;

    /// <summary>The event's configuration row with its content: four missions, the last three paying the skins.</summary>
    public static JsonObject Row(long start, long end) => new()
    {
        ["ID"] = EventId,
        ["LoggingID"] = "test_event",
        ["Name"] = EventName,
        ["Enabled"] = true,
        ["StartDate"] = start,
        ["EndDate"] = end,
        ["Content"] = new JsonObject
        {
            ["ThemeID"] = string.Empty,
            ["Missions"] = new JsonArray(
                Mission("1", 7, 5, 2, SkinRules[0]),
                Mission("2", 3, 2, 2, SkinRules[1]),
                Mission("3", 5, 20, 2, SkinRules[2]),
                Mission("4", 1, 30, 1, "150")),
        }.ToJsonString(),
        ["AssetBundleType"] = 0,
        ["AssetBundle"] = "none",
    };

    private static JsonObject Mission(string id, int type, int requirement, int rewardType, string rewardValue) => new()
    {
        ["MissionDetailConfig"] = new JsonObject { ["Identifier"] = id, ["MissionType"] = type, ["MissionRequirement"] = requirement },
        ["RewardDetailConfig"] = new JsonObject { ["RewardType"] = rewardType, ["RewardValue"] = rewardValue },
    };

    private static void WriteEvent(LoopbackGameServer server, long start, long end, Action<JsonObject>? configure)
    {
        var path = Path.Combine(server.DataFolder, Pebblewing.Server.Config.ConfigFiles.FolderName, Pebblewing.Server.Config.ConfigFiles.GameFileName);
        var config = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        config["LiveEvents"] = new JsonArray(Row(start, end));
        configure?.Invoke(config);
        File.WriteAllText(path, config.ToJsonString());
    }

    /// <summary>How long a wait for the server may take before the test gives up: a hang guard, ample on a loaded machine.</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);

    /// <summary>Runs frames (with real time between them, for the server's replies) until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, string what)
    {
        if (!OnlineHarness.StepUntil(Harness, condition, HangGuard))
        {
            throw new Xunit.Sdk.XunitException($"Not reached: {what}. Errors: {string.Join(" | ", Harness.Errors)}");
        }
    }

    /// <summary>Runs until the event is active and its missions are built.</summary>
    public void UntilEventRuns()
    {
        if (!OnlineHarness.StepUntil(Harness, () => LiveEventManager.IsActive && LiveEventManager.LiveEvent is { AssetsReady: true } && LiveEventMissionManager.GetAllMissions().Count == 4, HangGuard))
        {
            throw new Xunit.Sdk.XunitException($"Not reached: the event running with its missions ({EventState()}). Errors: {string.Join(" | ", Harness.Errors)}");
        }
    }

    // What the event's start-up reached, for a failure's message.
    private static string EventState()
    {
        var feature = LiveEventManager.Feature;
        var e = LiveEventManager.LiveEvent;
        return "state " + feature?.State + ", events " + feature?.LiveEvents.Count + ", current " + e?.ID + ", ready " + e?.IsReady + ", active " + e?.IsActive
            + ", rules " + e?.SkinUnlockRules.Count + ", missions " + LiveEventMissionManager.GetAllMissions().Count + ", retries " + feature?.LoadingFailedRetries
            + ", server time " + ServerTimeFeature.HasFetchedTimestamp + ", save " + (PersistenceManager.GetCurrentSaveFile() != null);
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>The next level load: the title shows again (its prompts, the event's chain steps) with the event known.</summary>
    public void ReloadTitle()
    {
        PebblewingGameManager.LoadNextScene();
        Step();
        Until(GameProbe.IsTitleReady, "the next scene's title");
    }

    public void SettlePopups() => Step((int)MathF.Ceiling(UIPopup.ShowSeconds * 60f) + 3);

    public void Tap(Pebblewing.Engine.Rendering.UiElement? element)
    {
        Assert.NotNull(element);
        Assert.True(element.SceneObject.ActiveInHierarchy, element.Name + " is not shown");
        Input.Position = element.GetScreenRect().Center;
        Input.Held = true;
        Step();
        Input.Held = false;
        Step();
    }

    public void PressBack()
    {
        Input.Back = true;
        Step(2);
    }

    /// <summary>Waits for the chains of the title to end, then closes every popup they opened.</summary>
    public void ClearTitle()
    {
        Until(() => !PopupChainRunner.IsRunning, "the title's chain to end");
        foreach (var name in PopupManager.PopupNamesCurrentlyShown.ToArray())
        {
            PopupManager.HidePopupWithName(name, true);
        }
        SettlePopups();
    }

    public void Dispose()
    {
        try
        {
            Harness?.Dispose();
        }
        finally
        {
            _Server.Dispose();
            try
            {
                Directory.Delete(DataPath, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
