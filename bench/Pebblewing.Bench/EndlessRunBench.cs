using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Bench;

/// <summary>
/// A challenge run of the real game (headless, in this process) played for ten minutes of game time: the daily
/// challenge is started through the hub for a player far from its next key goal, so no goal ends the run, the bird runs the endless stream with a steady rhythm of presses, and a
/// death is revived at once so the run goes on. The tenth minute's frame cost is compared with the first's (target:
/// at most 1.10), and the bytes allocated are counted over the frames between piece loads (target: 0 per frame):
/// a frame that lays a piece, the frame after it, and the frames around a death and its revive are left out.
/// </summary>
public sealed class EndlessRunBench : IBench
{
    private const int FramesPerMinute = 3600;
    private const int Minutes = 10;

    private const int Seed = 1234;

    public string Name => "endless-run";

    /// <summary>Presses for a third of every second, the way a player keeps a stack under the bird.</summary>
    internal sealed class Rhythm : Pebblewing.Engine.IInputSource
    {
        public int Frame = -1;

        public void Poll(InputSnapshot snapshot)
        {
            snapshot.PointerHeld = Frame >= 0 && Frame % 60 < 20;
            snapshot.PointerPosition = new Vector2(270f, 700f);
        }
    }

    public void Run()
    {
        // One untimed minute first, in its own host: the code paths of the stream, the pieces and the run are compiled
        // and their one-off caches made, so the measured first minute is not charged with them.
        Play(FramesPerMinute, report: false);
        Play(FramesPerMinute * Minutes, report: true);
    }

    private static void Play(int total, bool report)
    {
        var rhythm = new Rhythm();
        using var bench = new BenchHost(rhythm);
        var host = bench.Host;
        PebblewingGame.Install();
        // The same stream every time, so the two runs and every run of the bench play the same pieces.
        GameRandom.Source = new SystemRandomSource(Seed);
        host.Boot(PebblewingGame.FirstScene);
        if (!host.RunUntil(() => Scenes.ActiveScene?.Name == DesktopRunner.GameScene && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene, 5000))
        {
            Console.WriteLine("endless run: the game scene did not become active within 5000 frames");
            return;
        }
        host.RunFrames(60);
        // A player far from the daily challenge's next key goal: the run is a steady endless run that no won goal ends
        // in the measured minutes (it would otherwise end at the goal and time the win screen).
        PersistenceManager.GetCurrentSaveFile()!.BuddyRescueProgressionData.CurrentKeyRequirement = int.MaxValue / 2;
        var goalsMet = 0;
        Action<BuddyRescueKeyRequirementMetEvent> onGoal = _ => goalsMet++;
        BuddyRescueKeyRequirementMetEvent.AddObserver(onGoal);
        PebblewingGameManager.StartDailyChallenge();
        if (!host.RunUntil(() => PebblewingGameManager.GameScene is EndlessSceneManager { LevelGenerator.LaidCount: > 0 } && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene, 2000))
        {
            Console.WriteLine("endless run: the challenge scene did not become ready within 2000 frames");
            return;
        }
        var generator = ((EndlessSceneManager)PebblewingGameManager.GameScene!).LevelGenerator!;
        host.RunFrames(30);
        PebblewingGameManager.HandleStartButtonPressed(false);

        var costs = new double[total];
        long steadyBytes = 0;
        var steadyFrames = 0;
        var allocatingFrames = 0;
        long largestFrame = 0;
        // The run's first frames (the bird setting off) are not the stream's steady state either.
        var skipUntil = 120;
        var deaths = 0;
        var unloadPrompts = 0;
        long unloadPromptBytes = 0;
        var keyChanges = 0;
        long keyChangeBytes = 0;
        var coinChanges = 0;
        long coinChangeBytes = 0;
        var skinUnlocks = 0;
        long skinUnlockBytes = 0;
        var laidBefore = generator.LaidCount;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gcBefore = GC.CollectionCount(0);
        for (var frame = 0; frame < total; frame++)
        {
            rhythm.Frame = frame;
            var laid = generator.LaidCount;
            var prompted = UnloadsPrompted(generator);
            var coins = CoinManager.CurrentCoinCount;
            var pendingCoinTexts = GameplayUI.Current?.PendingCoinTexts ?? 0;
            var skins = SkinProgressionManager.UnlockedSkinsCount;
            var keys = KeysTaken();
            var keyText = KeyCountText();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            host.Frame();
            costs[frame] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (generator.LaidCount != laid)
            {
                skipUntil = Math.Max(skipUntil, frame + 2);
            }
            else if (UnloadsPrompted(generator) != prompted)
            {
                // The bird passed a piece's unload trigger: the piece starts its delayed unload. Counted on its own
                // and kept in the steady figure: it is part of every frame's streaming, not a load.
                unloadPrompts++;
                unloadPromptBytes += bytes;
            }
            else if (SkinProgressionManager.UnlockedSkinsCount != skins)
            {
                // A lay, a score or a coin reached a skin's goal (the 200th egg the player ever laid unlocks one): the
                // skin is granted, written to the save record and announced. Once in a player's life per skin, so it
                // is reported on its own, as the piece loads are.
                skinUnlocks++;
                skinUnlockBytes += bytes;
                skipUntil = Math.Max(skipUntil, frame + 1);
            }
            else if (KeysTaken() != keys || !ReferenceEquals(KeyCountText(), keyText))
            {
                // A key was taken (the record is saved with every key, so a run cut short keeps them; a key taken while
                // a save is being written is saved when it ends), or it reached the HUD's key count, which writes the
                // new count. Reported on its own, as the coins are.
                keyChanges++;
                keyChangeBytes += bytes;
                skipUntil = Math.Max(skipUntil, frame + 1);
            }
            else if (CoinManager.CurrentCoinCount != coins || (GameplayUI.Current?.PendingCoinTexts ?? 0) < pendingCoinTexts)
            {
                // A coin was taken, or its count lands on the HUD half a second later: the HUD writes the new balance,
                // a number it has not shown before (one text per new balance; the balance only grows in this run).
                // Reported on its own, as the piece loads are.
                coinChanges++;
                coinChangeBytes += bytes;
                skipUntil = Math.Max(skipUntil, frame + 1);
            }
            if (GameStateManager.CurrentGameState == GameState.Death)
            {
                // The run goes on: the revive and the restart of the bird are not the stream's steady state.
                deaths++;
                PebblewingGameManager.RevivePlayer();
                skipUntil = frame + 120;
            }
            if (GameStateManager.CurrentGameState == GameState.Idle)
            {
                // The title takes the start once the revived level has settled.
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
        var collections = GC.CollectionCount(0) - gcBefore;
        BuddyRescueKeyRequirementMetEvent.RemoveObserver(onGoal);
        if (!report)
        {
            return;
        }
        var first = Mean(costs, 0, FramesPerMinute);
        var last = Mean(costs, total - FramesPerMinute, total);
        var pieces = generator.LaidCount - laidBefore;
        var x = PebblewingGameManager.Player?.Transform.Position.X ?? 0f;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"endless run: first minute mean frame {first:F4} ms ({first / Program.FrameBudgetMs:F4} of the 16.7 ms budget), tenth minute {last:F4} ms ({last / Program.FrameBudgetMs:F4}); ratio {last / first:F3} (target at most 1.10)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"endless run: {pieces} pieces laid over {total / FramesPerMinute} minutes, the bird at x {x:F0}, {deaths} deaths revived, {goalsMet} goals met (0: the run never ended), {(GameStateManager.CurrentGameState == GameState.InGame ? "still playing" : "ended")}; {steadyBytes / (double)Math.Max(1, steadyFrames):F1} bytes allocated per frame between piece loads ({steadyBytes} over {steadyFrames} frames; target 0), {collections} gen-0 collections"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"endless run: {allocatingFrames} of those frames allocated, the largest {largestFrame} bytes (one-offs, each once in a run: the first score gates, about 256 and 224 bytes inside their score steps, a piece's themed sprite starting late, 32 bytes)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"endless run: {skinUnlocks} frames in which a skin was unlocked, {skinUnlockBytes / (double)Math.Max(1, skinUnlocks):F0} bytes each (granting, saving and announcing it; left out of the figure above with the piece loads)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"endless run: {unloadPrompts} frames in which a piece began its delayed unload, {unloadPromptBytes / (double)Math.Max(1, unloadPrompts):F0} bytes each (part of the figure above)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"endless run: {keyChanges} frames in which a key was taken, the record saved for it, or the key reached the key count, {keyChangeBytes / (double)Math.Max(1, keyChanges):F0} bytes each (the save's text, the count's text; left out of the figure above with the piece loads)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"endless run: {coinChanges} frames in which a coin was taken or its new count written, {coinChangeBytes / (double)Math.Max(1, coinChanges):F0} bytes each (the new count's text; left out of the figure above with the piece loads)"));
    }

    // The keys taken and the record's count of writes: a key taken while the last save is still being written is
    // saved when that write ends, a few frames later.
    private static long KeysTaken() => PersistenceManager.GetCurrentSaveFile() is { } record
        ? record.BuddyRescueProgressionData.TotalKeysCollected + (record.SaveGeneration << 32)
        : 0;

    private static string? KeyCountText() => SceneObject.Find("KeyCount")?.GetComponent<Pebblewing.Engine.Rendering.UiText>()?.Text;

    private static int UnloadsPrompted(EndlessLevelGenerator generator)
    {
        var count = 0;
        var window = generator.Window;
        for (var i = 0; i < window.Count; i++)
        {
            if (window[i] is { IsUnloadPrompted: true })
            {
                count++;
            }
        }
        return count;
    }

    private static double Mean(double[] costs, int from, int to)
    {
        var sum = 0.0;
        for (var i = from; i < to; i++)
        {
            sum += costs[i];
        }
        return sum / (to - from);
    }
}
