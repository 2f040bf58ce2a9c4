using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Bench;

/// <summary>
/// A live-event run of the real game (headless, in this process) played for three minutes of game time: an event with
/// an egg mission is on (its clock set here, its art none; a skin mission after it, so it has rewards to win), its run is started through the event's play, and the bird
/// lays to a steady rhythm while the mission, its counter and the event's counters follow every egg. The bytes
/// allocated are counted over the frames between piece loads (target: 0 per frame); a frame that lays a piece, takes a
/// coin or writes its new count, and the frames around a death and its revive are left out, as the endless bench does.
/// </summary>
public sealed class EventRunBench : IBench
{
    private const int Frames = 3 * 3600;
    private const long Now = 1_900_000_000;

    public string Name => "event-run";

    public void Run()
    {
        Play(3600, report: false);
        Play(Frames, report: true);
    }

    private static void Play(int total, bool report)
    {
        var rhythm = new EndlessRunBench.Rhythm();
        using var bench = new BenchHost(rhythm);
        var host = bench.Host;
        // The game's live events on a clock of this bench's: the event below is on from the first frame.
        host.Provide(new LiveEventService(new LiveEventsFeature(new PebblewingLiveEventGenerator(), new LiveEventsChannel(), static () => Now),
            PebblewingGameManager.StartLiveEventChallenge));
        PebblewingGame.Install();
        GameRandom.Source = new SystemRandomSource(1234);
        host.Boot(PebblewingGame.FirstScene);
        if (!host.RunUntil(() => Scenes.ActiveScene?.Name == DesktopRunner.GameScene && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene, 5000))
        {
            Console.WriteLine("event run: the game scene did not become active within 5000 frames");
            return;
        }
        LiveEventService.Current!.Feature.UpdateLiveEventsConfig<PebblewingLiveEvent>(
        [
            new LiveEventConfig
            {
                ID = 900, LoggingID = "Bench", Enabled = true, StartDate = Now - 3600, EndDate = Now + 86400, AssetBundle = "none",
                Content = "{\"Missions\":[{\"MissionDetailConfig\":{\"Identifier\":\"1\",\"MissionType\":1,\"MissionRequirement\":4000},\"RewardDetailConfig\":{\"RewardType\":1,\"RewardValue\":\"100\"}},{\"MissionDetailConfig\":{\"Identifier\":\"2\",\"MissionType\":1,\"MissionRequirement\":150},\"RewardDetailConfig\":{\"RewardType\":2,\"RewardValue\":\"player.rainbow\"}}],\"ThemeID\":\"dunes\"}",
            },
        ]);
        host.RunFrames(60);
        if (!LiveEventManager.PlayEventGame(forcePlay: true)
            || !host.RunUntil(() => PebblewingGameManager.GameScene is EndlessSceneManager { LevelGenerator.LaidCount: > 0 } && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene, 2000))
        {
            Console.WriteLine("event run: the event's run did not start");
            return;
        }
        var generator = ((EndlessSceneManager)PebblewingGameManager.GameScene!).LevelGenerator!;
        host.RunFrames(30);
        PebblewingGameManager.HandleStartButtonPressed(false);
        var mission = LiveEventMissionManager.CurrentActiveMission()!;
        var eggsBefore = mission.ProgressObject.CurrentProgress;

        long steadyBytes = 0;
        var steadyFrames = 0;
        var allocatingFrames = 0;
        long largestFrame = 0;
        var skipUntil = 120;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        for (var frame = 0; frame < total; frame++)
        {
            rhythm.Frame = frame;
            var laid = generator.LaidCount;
            var coins = CoinManager.CurrentCoinCount;
            var pendingCoinTexts = GameplayUI.Current?.PendingCoinTexts ?? 0;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (generator.LaidCount != laid || CoinManager.CurrentCoinCount != coins || (GameplayUI.Current?.PendingCoinTexts ?? 0) < pendingCoinTexts)
            {
                skipUntil = Math.Max(skipUntil, frame + 2);
            }
            if (GameStateManager.CurrentGameState == GameState.Death)
            {
                PebblewingGameManager.RevivePlayer();
                skipUntil = frame + 120;
            }
            if (GameStateManager.CurrentGameState == GameState.Idle)
            {
                PebblewingGameManager.HandleStartButtonPressed(false);
                skipUntil = Math.Max(skipUntil, frame + 120);
            }
            if (frame >= skipUntil)
            {
                steadyBytes += bytes;
                steadyFrames++;
                if (bytes > 0)
                {
                    allocatingFrames++;
                    largestFrame = Math.Max(largestFrame, bytes);
                }
            }
        }
        if (!report)
        {
            return;
        }
        var eggs = mission.ProgressObject.CurrentProgress - eggsBefore;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"event run: {eggs} eggs counted for the mission over {total / 3600} minutes; {steadyBytes / (double)Math.Max(1, steadyFrames):F1} bytes allocated per frame between piece loads ({steadyBytes} over {steadyFrames} frames; target 0), {allocatingFrames} of those frames allocated, the largest {largestFrame} bytes"));
    }
}
