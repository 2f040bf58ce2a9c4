/*
 * Times the first opening of the skin store in a headless game, then measures frame time and
 * allocations while its list scrolls. Run boots the game, waits for the title and its store,
 * unlocks the skins, opens the store and scrolls it untimed before the measured frames. The
 * unlocking must precede the opening, since the cells are made then.
 */
using System.Diagnostics;
using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Skins;

namespace Pebblewing.Bench;

/// <summary>
/// The skin store of the real game (headless): every skin owned so every cell is made, the first opening timed
/// (the list built once, target under 100 ms), then 1000 frames with the store open and its list scrolling a row
/// every frame, their allocations counted (target 0 bytes).
/// </summary>
public sealed class StoreBench : IBench
{
    private const int Frames = 1000;

    public string Name => "store";

    public void Run()
    {
        using var bench = new BenchHost();
        var host = bench.Host;
        PebblewingGame.Install();
        host.Boot(PebblewingGame.FirstScene);
        if (!host.RunUntil(() => PlayerSkinStore.Current != null && PlayerSkinStore.TitleButton != null, 5000))
        {
            Console.WriteLine("store: the title with its store did not come within 5000 frames");
            return;
        }
        // Lets the title settle, so its first frames stay out of the opening time.
        host.RunFrames(300);
        foreach (var rule in SkinUnlockRuleDatabaseManager.Rules ?? [])
        {
            rule.UnlockPlayerSkin(false, false, false);
        }

        var begin = Stopwatch.GetTimestamp();
        var store = PlayerSkinStore.Open();
        // The opening's first frame belongs to its cost, so it runs before the clock is read.
        host.Frame();
        var openMs = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        if (store == null)
        {
            Console.WriteLine("store: the store did not open");
            return;
        }
        var cells = store.Cells.Count;

        var step = Pebblewing.Skins.PlayerSkinStoreItemUIController.CellSize.Y;
        // Untimed scrolling with the same pattern as the measured loop, so one-off work is done
        // first. Steps 0 to 3 of every eight go one row forward and 4 to 7 go back, which keeps
        // the list moving without running off.
        for (var i = 0; i < 300; i++)
        {
            store.Scroll(i % 8 < 4 ? step : -step);
            host.Frame();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Counts this thread's allocations only; the result is printed after the second reading,
        // so its strings are not included.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var frameBegin = Stopwatch.GetTimestamp();
        for (var i = 0; i < Frames; i++)
        {
            store.Scroll(i % 8 < 4 ? step : -step);
            host.Frame();
        }
        var mean = Stopwatch.GetElapsedTime(frameBegin).TotalMilliseconds / Frames;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"store: first opening with {cells} cells {openMs:F2} ms (target < 100 ms); the same cells at every later opening"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"store: open and scrolling, mean {mean:F4} ms per frame, {allocated / (double)Frames:F1} bytes allocated per frame ({allocated} over {Frames} frames; target 0)"));
    }
}
