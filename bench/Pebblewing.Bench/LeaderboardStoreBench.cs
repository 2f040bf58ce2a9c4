/*
 * Fills a temporary SQLite store with a small and then a large board, and times two kinds of read
 * on each. Run owns the folder and the store; Measure fills one board, collects the timings and
 * prints them through Percentile. Both boards share one store, so the large one is read with the
 * small one's rows still present.
 */
using System.Diagnostics;
using System.Globalization;
using Pebblewing.Server.Storage;

namespace Pebblewing.Bench;

/// <summary>
/// The game server's SQLite store with one board of 10,000 and one of 1,000,000 scores (0 to 100,000, as classic
/// runs score): the best 100 rows and one random player's rank are each read 300 times, and the median and the 99th
/// percentile are printed for both sizes, so the growth shows (target: each within 5 ms at the median).
/// </summary>
public sealed class LeaderboardStoreBench : IBench
{
    private const int Reads = 300;
    private const int Batch = 10_000;

    public string Name => "leaderboard-store";

    public void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pw-leaderboard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Disposed when the try block ends, before the finally deletes the folder, so the
            // database is closed by then.
            using var store = SqliteGameStore.Open(folder);
            foreach (var size in new[] { 10_000, 1_000_000 })
            {
                Measure(store, "board-" + size.ToString(CultureInfo.InvariantCulture), size);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(IGameStore store, string board, int size)
    {
        // Seeding with the size gives the same scores and player picks on every run.
        var random = new Random(size);
        var at = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        var filling = Stopwatch.StartNew();
        var batch = new List<ScoreSubmission>(Batch);
        for (var i = 0; i < size; i++)
        {
            // Each score is stamped one millisecond after the previous one, so no two share a
            // time.
            batch.Add(new ScoreSubmission(board, "p" + i.ToString(CultureInfo.InvariantCulture), "Player", random.Next(0, 100_001), "{}", at.AddMilliseconds(i)));
            if (batch.Count == Batch)
            {
                store.SubmitScores(batch);
                // The list is reused, so SubmitScores must be done with it when it returns.
                batch.Clear();
            }
        }
        // Sends a last partial batch: a size of 25,000 would leave 5,000 here, while both present
        // sizes leave an empty list.
        store.SubmitScores(batch);
        filling.Stop();

        var top = new double[Reads];
        var rank = new double[Reads];
        for (var i = 0; i < Reads; i++)
        {
            var t = Stopwatch.GetTimestamp();
            var rows = store.TopScores(board, 100);
            top[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (rows.Count != Math.Min(100, size))
            {
                Console.WriteLine("leaderboard-store: the top rows came short");
            }
            // Picked before the clock restarts, and always one of the players filled in above.
            var player = "p" + random.Next(size).ToString(CultureInfo.InvariantCulture);
            t = Stopwatch.GetTimestamp();
            _ = store.RankOf(board, player);
            rank[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"leaderboard-store: {size} scores on one board (filled in {filling.Elapsed.TotalSeconds:F1} s)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"leaderboard-store: top 100 median {Percentile(top, 0.5):F3} ms, 99th percentile {Percentile(top, 0.99):F3} ms; one player's rank median {Percentile(rank, 0.5):F3} ms, 99th percentile {Percentile(rank, 0.99):F3} ms (target: median within 5 ms)"));
    }

    private static double Percentile(double[] values, double share)
    {
        // Sorts a copy, leaving the caller's timings in read order.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // Nearest rank: of 300 values, 0.5 takes index 149 and 0.99 index 296. The array must not
        // be empty, or Clamp throws.
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
