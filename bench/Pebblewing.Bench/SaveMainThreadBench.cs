using System.Collections;
using System.Diagnostics;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Bench;

/// <summary>
/// Main-thread cost of one save of a full save record, all of it: the modify-and-save call (the record's
/// JSON with its check value, the scramble, Base64, queuing the two writes) plus the hand-off the main
/// thread runs when the main file's write has ended. The writes themselves (and the preference store's
/// save of the hash) run on the writer thread; the time spent waiting for them is not main-thread work
/// and is left out. Target: 0.5 ms or less.
/// </summary>
public sealed class SaveMainThreadBench : IBench
{
    private const int Saves = 400;

    public string Name => "save-main-thread";

    public int WarmRuns => 1;

    public void Run()
    {
        // The same saves over a long-time player's record and over one that also holds a long history of applied
        // credits: a save's main-thread work should not grow with what the player did long ago.
        var histories = new[] { 0, 1_000, 10_000 };
        var medians = new double[histories.Length];
        for (var i = 0; i < histories.Length; i++)
        {
            medians[i] = Measure(histories[i]);
        }
        Console.WriteLine($"small record against large, side by side: {histories[0]} ids {medians[0]:F3} ms, {histories[^1]} ids {medians[^1]:F3} ms; large/small {medians[^1] / medians[0]:F2}");
    }

    /// <summary>Prints the figures of one record size; returns the median of one save.</summary>
    private static double Measure(int creditHistory)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pebblewing-bench-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using (var host = new EngineHost(new EngineOptions { DataPath = dataDir, Headless = true }))
            {
                PebblewingGame.ProvideServiceObjects(GameServices.AttachTo(host));
                Scenes.Register("Boot", static _ => Empty());
                Scenes.Register("GameScene", static _ => Empty());
                GlobalDispatcher.Init();
                host.Boot("Boot");
                var holder = new SceneObject("Persistence");
                SceneObject.DontDestroyOnLoad(holder);
                var persistence = holder.AddComponent<PersistenceManagerComponent>();
                persistence.Initialise();
                Fill(persistence.SaveFile);
                for (var i = 0; i < creditHistory; i++)
                {
                    persistence.SaveFile.RedeemedCreditIds.Add("credit-" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture) + "-0f3c9a1e");
                }
                Scenes.LoadScene("GameScene");
                Settle(persistence);

                var stored = XorEncryption.Default.Encode(persistence.SaveFile);
                var samples = new double[Saves];
                var saveCalls = new double[Saves];
                var handOffs = new double[Saves];
                for (var i = 0; i < Saves; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    LocalUser.CoinCount = i;
                    LocalUser.ApplyChanges();
                    saveCalls[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    handOffs[i] = SettleTimingMainThread(persistence);
                    samples[i] = saveCalls[i] + handOffs[i];
                }
                Array.Sort(samples);
                Array.Sort(saveCalls);
                Array.Sort(handOffs);
                var median = samples[Saves / 2];
                var p95 = samples[Saves * 95 / 100];
                Console.WriteLine($"record with {creditHistory} applied credit ids, {stored.Length} stored chars; one save on the main thread: median {median:F3} ms, p95 {p95:F3} ms");
                Console.WriteLine($"  of which the save call median {saveCalls[Saves / 2]:F3} ms, the hand-off median {handOffs[Saves / 2]:F3} ms");
                Console.WriteLine($"  target 0.5 ms: median at {median / 0.5:P0} of target, {median / Program.FrameBudgetMs:P1} of the 16.7 ms frame");
                return median;
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>A record the size a long-time player reaches: skins, events, narrative, rooms and leaderboard rows.</summary>
    internal static void Fill(SaveFile record)
    {
        for (var i = 0; i < 60; i++)
        {
            record.SkinProgressionData.UnlockedPlayerSkins.Add("player.skin" + i);
            record.SkinProgressionData.SetSkinProgress("rule." + i, i * 7, i % 2 == 0);
        }
        for (var i = 0; i < 12; i++)
        {
            var progress = new LiveEventProgressData { LiveEventIdentifier = (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture) };
            for (var m = 0; m < 6; m++)
            {
                progress.MissionProgressData.Add(new LiveEventMissionProgressData { Identifier = m.ToString(System.Globalization.CultureInfo.InvariantCulture), RequiredProgress = 100, CurrentProgress = m * 10 });
            }

            record.LiveEventProgressData.Add(progress);
            record.LiveEventAnalyticsData.Add(new LiveEventAnalyticsData { Identifier = progress.LiveEventIdentifier, GamesPlayed = i });
        }
        for (var i = 0; i < 30; i++)
        {
            record.CurrentCommunityEventGhostScoreObjects.Add(new GlobalLeaderboardObject { Name = "Ghost " + i, Score = (i * 100).ToString(System.Globalization.CultureInfo.InvariantCulture), Skin = "player.skin" + i });
        }

        for (var room = 0; room < 5; room++)
        {
            var data = new InteriorRoomData { RoomID = room };
            for (var f = 0; f < 8; f++)
            {
                data.FurnitureDataList.Add(new InteriorFurnitureData { FurnitureID = f, UpgradeProgress = f % 3 });
            }

            record.InteriorData.RoomDataList.Add(data);
        }
    }

    /// <summary>
    /// Waits for the writes like <see cref="Settle"/>, timing only what the main thread runs: the queued
    /// hand-offs (and any re-write they start). Returns those milliseconds.
    /// </summary>
    private static double SettleTimingMainThread(PersistenceManagerComponent persistence)
    {
        var mainThread = 0.0;
        while (true)
        {
            var start = Stopwatch.GetTimestamp();
            GlobalDispatcher.RunQueue();
            mainThread += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (persistence.WaitForWrites(TimeSpan.FromMilliseconds(1)) && !persistence.IsSavingMainSaveFile && !persistence.ShouldSaveMainSaveFileAgain)
            {
                return mainThread;
            }
        }
    }

    internal static void Settle(PersistenceManagerComponent persistence)
    {
        while (true)
        {
            GlobalDispatcher.RunQueue();
            if (persistence.WaitForWrites(TimeSpan.FromMilliseconds(1)) && !persistence.IsSavingMainSaveFile && !persistence.ShouldSaveMainSaveFileAgain)
            {
                return;
            }
        }
    }

    private static IEnumerator Empty()
    {
        yield break;
    }
}
