using System.Diagnostics;
using System.Globalization;
using Pebblewing.Platform;
using Pebblewing.Skins;

namespace Pebblewing.Bench;

/// <summary>
/// The cost of the player skin catalogue built with every authored skin (what start-up pays once), and of a lookup
/// of every key in it, with the bytes the build allocates. The atlas the skins are painted into is timed apart.
/// </summary>
public sealed class SkinDatabaseBench : IBench
{
    private const int Runs = 200;

    public string Name => "skin-database";

    public void Run()
    {
        var atlas = Stopwatch.StartNew();
        _ = GameArt.Build();
        atlas.Stop();

        PlayerSkinCatalogue.Build();
        var builds = new double[Runs];
        long bytes = 0;
        var found = 0;
        var count = 0;
        var lookups = new Stopwatch();
        for (var i = 0; i < Runs; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            var database = PlayerSkinCatalogue.Build();
            watch.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            builds[i] = watch.Elapsed.TotalMilliseconds;
            count = database.Count;
            lookups.Start();
            foreach (var info in database.Skins)
            {
                found += database.Find(info.SkinKey) != null ? 1 : 0;
            }
            lookups.Stop();
        }
        Array.Sort(builds);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "skin database: {0} skins; build median {1:F4} ms = {2:P2} of a frame, worst {3:F4} ms; {4:F0} bytes per build", count, builds[Runs / 2], builds[Runs / 2] / 16.7, builds[^1], (double)bytes / Runs));
        Console.WriteLine(string.Format(inv, "skin database: a lookup of every key {0:F5} ms per catalogue ({1} found); the whole atlas with every skin painted {2:F1} ms (once at start-up)", lookups.Elapsed.TotalMilliseconds / Runs, found / Runs, atlas.Elapsed.TotalMilliseconds));
    }
}
