/*
 * Runs the kill-and-reload check of CrashRun in a temporary folder of its own, with several
 * children in parallel, and prints the counts it returns.
 */
using Pebblewing.CrashChild;

namespace Pebblewing.Bench;

/// <summary>The long crash run: a child that saves in a loop is killed (SIGKILL) 2,000 times.</summary>
public sealed class SaveCrashBench : IBench
{
    private const int Kills = 2000;

    public string Name => "save-crash";

    public void Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pebblewing-bench-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            var started = DateTime.UtcNow;
            // Half the processors, kept between 1 and 8: 12 processors give 6 lanes, one gives 1
            // and 32 give 8.
            var lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
            // The seed is fixed, so each run of the bench passes the same one.
            var result = CrashRun.RunLanes(Kills, lanes, seed: 2000, dataDir);
            Console.WriteLine($"kills {result.Kills}, unreadable {result.Unreadable}, lost {result.Lost}");
            Console.WriteLine($"backup loads {result.BackupLoads} (each a broken main-file replace), skipped starts {result.SkippedStarts}");
            if (result.FirstProblem != null)
            {
                Console.WriteLine("first problem: " + result.FirstProblem);
            }

            Console.WriteLine($"({lanes} children side by side, {(DateTime.UtcNow - started).TotalSeconds:F0} s)");
        }
        finally
        {
            // Runs on failure too, so no crash data stays behind.
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
