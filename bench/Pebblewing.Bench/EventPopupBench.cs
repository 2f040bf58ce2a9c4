using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Bench;

/// <summary>
/// Opening the live event's popup against opening the skin store, side by side in one run of the real game
/// (headless): a running event of seven missions (its clock set inside the event), then the store's first opening
/// (its list built, one frame) and the event popup's first opening from the title (shown, and every frame until its
/// rows and skin strip stand), each timed on the main thread after warm runs of the whole bench. The title makes the
/// popup while it stands (as it makes the store): the figure is what the player's tap costs. Target: the event popup costs at most what the store costs.
/// </summary>
public sealed class EventPopupBench : IBench
{
    private const long Now = 1_800_000_000;

    public string Name => "event-popup";

    // Both openings measured on the runtime's settled code, not its first quick compilation.
    public int WarmRuns => Program.FrameBenchWarmRuns;

    public void Run()
    {
        using var bench = new BenchHost();
        var host = bench.Host;
        host.Provide(new LiveEventService(new LiveEventsFeature(new PebblewingLiveEventGenerator(), new LiveEventsChannel(), static () => Now), PebblewingGameManager.StartLiveEventChallenge));
        PebblewingGame.Install();
        host.Boot(PebblewingGame.FirstScene);
        if (!host.RunUntil(() => PlayerSkinStore.Current != null && PlayerSkinStore.TitleButton != null && LiveEventService.Current is { IsRegistered: true }, 5000))
        {
            Console.WriteLine("event-popup: the title with its store and the events did not come within 5000 frames");
            return;
        }
        SharedAppConfig.LocalConfig!.LiveEvents = [Row()];
        LiveEventService.Current!.UpdateConfig();
        LiveEventService.Current.Feature.Refresh();
        if (!host.RunUntil(() => LiveEventManager.IsActive && LiveEventMissionManager.GetAllMissions().Count == 7, 2000))
        {
            LiveEventManager.HandleEventState();
            if (!host.RunUntil(() => LiveEventManager.IsActive && LiveEventMissionManager.GetAllMissions().Count == 7, 2000))
            {
                Console.WriteLine("event-popup: the event did not start within 4000 frames");
                return;
            }
        }
        host.RunFrames(300);
        foreach (var popup in PopupManager.PopupNamesCurrentlyShown.ToArray())
        {
            PopupManager.HidePopupWithName(popup, true);
        }
        host.RunFrames(30);

        var begin = Stopwatch.GetTimestamp();
        var store = PlayerSkinStore.Open();
        host.Frame();
        var storeMs = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        var cells = store?.Cells.Count ?? 0;
        PlayerSkinStore.Close();
        host.RunFrames(60);

        var idle = Stopwatch.GetTimestamp();
        host.RunFrames(10);
        var idleMs = Stopwatch.GetElapsedTime(idle).TotalMilliseconds;
        begin = Stopwatch.GetTimestamp();
        PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT);
        var showMs = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        var controller = PopupManager.CachedPopup(PopupName.LIVE_EVENT)?.SceneObject.GetComponent<LiveEventMissionsPopupController>();
        // Its first frame on screen, as the store's is counted, and any more until it stands built.
        var frames = 0;
        do
        {
            host.Frame();
            frames++;
        }
        while (controller is { IsBuilt: false } && frames < 600);
        var popupMs = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        if (controller is not { IsBuilt: true })
        {
            Console.WriteLine("event-popup: the event popup did not build its rows");
            return;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"event-popup: store first opening with {cells} cells {storeMs:F2} ms; event popup first opening with {controller.Rows.Count} rows and {controller.SkinItems.Count} skins {popupMs:F2} ms over {frames} frames; ratio {popupMs / Math.Max(0.001, storeMs):F2} (target <= 1); of it the show {showMs:F2} ms, and ten frames of the title alone take {idleMs:F2} ms"));
    }

    private static LiveEventConfig Row()
    {
        var missions = new JsonArray();
        string[] skins = ["player.rainbow", "player.owl", "player.ninja"];
        for (var i = 0; i < 7; i++)
        {
            var skin = i % 2 == 1 && i / 2 < skins.Length;
            missions.Add(new JsonObject
            {
                ["MissionDetailConfig"] = new JsonObject { ["Identifier"] = (i + 1).ToString(CultureInfo.InvariantCulture), ["MissionType"] = (i % 6) + 1, ["MissionRequirement"] = 10 * (i + 1) },
                ["RewardDetailConfig"] = new JsonObject { ["RewardType"] = skin ? 2 : 1, ["RewardValue"] = skin ? skins[i / 2] : "100" },
            });
        }
        return new LiveEventConfig
        {
            ID = 990,
            LoggingID = "bench_event",
            Name = "liveeventbanner.live_event",
            Enabled = true,
            StartDate = Now - 86400,
            EndDate = Now + (10 * 86400),
            Content = new JsonObject { ["ThemeID"] = string.Empty, ["Missions"] = missions }.ToJsonString(),
            AssetBundleType = 0,
            AssetBundle = "none",
        };
    }
}
