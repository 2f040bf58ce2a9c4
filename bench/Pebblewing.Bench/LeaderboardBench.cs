using System.Diagnostics;
using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Framework;

namespace Pebblewing.Bench;

/// <summary>
/// The leaderboard screen of the real game (headless) holding 100 rows: after it settles and every row has been in
/// view once, 600 frames while a finger drags and the wheel turns the list down and up its whole length are timed and
/// their allocations counted (target 0 bytes), the mean frame as a share of the 16.7 ms budget.
/// </summary>
public sealed class LeaderboardScreenBench : IBench
{
    private const int Frames = 600;

    public string Name => "leaderboard-screen";

    public int WarmRuns => Program.FrameBenchWarmRuns;

    /// <summary>A finger that drags most of the list's height down and back, over and over.</summary>
    internal sealed class DraggingFinger : IInputSource
    {
        public int Frame;

        public bool Still = Environment.GetEnvironmentVariable("PW_STILL") == "1";

        // Strokes of 40 frames with 10 lifted between, up the list for the first half (its rows come into view from
        // below), then down again: the list runs its whole length both ways.
        public void Poll(InputSnapshot snapshot)
        {
            var frame = Frame++;
            if (Still)
            {
                return;
            }
            var phase = frame % 50;
            var t = phase / 40f;
            var up = frame % 600 < 300;
            var y = up ? 750f - 450f * t : 300f + 450f * t;
            snapshot.PointerHeld |= phase < 40;
            snapshot.ScrollWheel += phase < 40 ? (up ? -0.25f : 0.25f) : 0f;
            snapshot.PointerPosition = new System.Numerics.Vector2(270f, y);
        }
    }

    public void Run()
    {
        var finger = new DraggingFinger { Still = true };
        using var bench = new BenchHost(input: finger);
        var host = bench.Host;
        PebblewingGame.Install();
        host.Boot(PebblewingGame.FirstScene);
        if (!host.RunUntil(() => Scenes.ActiveScene?.Name == DesktopRunner.GameScene && LeaderboardTitleEntry.Current != null, 5000))
        {
            Console.WriteLine("leaderboard-screen: the game scene did not become active within 5000 frames");
            return;
        }
        host.RunFrames(120);
        PopupManager.CloseAllShownPopups();
        NameChangePopupManager.HasShownNameChangePopup = true;
        Pebblewing.Flow.PebblewingGameManager.HandleLeaderboardButtonTapped();
        host.RunFrames(10);
        var screen = LeaderboardTitleEntry.Current!;
        var rows = new LeaderboardRankData[100];
        for (var k = 0; k < rows.Length; k++)
        {
            rows[k] = new LeaderboardRankData
            {
                PlayerRank = (k + 1).ToString(CultureInfo.InvariantCulture),
                PlayerName = "Player " + k.ToString(CultureInfo.InvariantCulture),
                PlayerScore = (100_000 - (k * 37)).ToString(CultureInfo.InvariantCulture),
                PlayerSkinKey = k % 3 == 0 ? "player.owl" : "player.chicken",
                PlayerUdid = "bench-" + k.ToString(CultureInfo.InvariantCulture),
            };
        }
        screen.HandleLeaderboardFetched(rows);
        host.RunFrames(300);
        var list = screen.RankList!;
        MeasureScrolling(host, finger, Name, list.RowCount, () => list.ScrollOffset, list.MaxScrollOffset, list.ScrollTo);
    }

    /// <summary>
    /// Shows every row of a list once (as a player's first pass does), then times <see cref="Frames"/> frames of the
    /// finger dragging and the wheel turning and counts what they allocate.
    /// </summary>
    internal static void MeasureScrolling(EngineHost host, DraggingFinger finger, string name, int rowCount, Func<float> scrollOffset, float maxOffset, Action<float> scrollTo)
    {
        // Every row shown once before the count, as a player's first pass down the list lays out its texts.
        for (var offset = 0f; offset <= maxOffset + 128f; offset += 128f)
        {
            scrollTo(offset);
            host.Frame();
        }
        scrollTo(0f);
        host.RunFrames(10);
        finger.Still = Environment.GetEnvironmentVariable("PW_STILL") == "1";
        finger.Frame = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var worst = 0L;
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var begin = Stopwatch.GetTimestamp();
        for (var i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.Frame();
            worst = Math.Max(worst, Stopwatch.GetTimestamp() - t);
            lowest = Math.Min(lowest, scrollOffset());
            highest = Math.Max(highest, scrollOffset());
        }
        var total = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var mean = total / Frames;
        var worstMs = worst * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {rowCount} rows; the list scrolled between {lowest:F0} and {highest:F0} of {maxOffset:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: mean {mean:F4} ms = {mean / Program.FrameBudgetMs:F4} of the 16.7 ms budget; worst {worstMs:F3} ms = {worstMs / Program.FrameBudgetMs:F3} of the budget"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {allocated / (double)Frames:F1} bytes allocated per frame ({allocated} over {Frames} frames; target 0)"));
    }
}
