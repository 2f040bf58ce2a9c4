using System.Diagnostics;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Bench;

/// <summary>Time to install the configuration at start-up: the embedded default, then a cached reply over it.</summary>
public sealed class ConfigInstallBench : IBench
{
    private const int Rounds = 50;

    public string Name => "config-install";

    public void Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pebblewing-bench-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using (var host = new EngineHost(new EngineOptions { DataPath = dataDir, Headless = true }))
            {
                // The game's services as the composition root builds them (the configuration's reply reader among them).
                BenchHost.InstallGame();
                var first = Stopwatch.GetTimestamp();
                new LocalConfigFeature().Init(null!);
                var firstMs = Stopwatch.GetElapsedTime(first).TotalMilliseconds;
                // A cached reply as large as the default, for the same version.
                File.WriteAllText(Paths.ConfigCachePath, LocalConfigFeature.DefaultConfigData);

                var samples = new double[Rounds];
                for (var i = 0; i < Rounds; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    new LocalConfigFeature().Init(null!);
                    samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                Array.Sort(samples);
                var median = samples[Rounds / 2];
                Console.WriteLine($"first install (cold, default only): {firstMs:F2} ms = {firstMs / Program.FrameBudgetMs:P0} of a frame");
                Console.WriteLine($"install with cached reply (warm): median {median:F2} ms = {median / Program.FrameBudgetMs:P0} of a frame");
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
