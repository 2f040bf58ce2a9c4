/*
 * Boots the game headless until its game scene runs, then turns the live configuration into a
 * reply text and times the steps that take that text back into the game. Each round parses and
 * prepares the reply on a worker thread, waits for it, and applies the prepared changes on the
 * bench's own thread. A second loop then times the line parse alone on that thread. The reply is
 * built from the loaded configuration, so the boot has to come first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Bench;

/// <summary>
/// A remote-configuration reply of 500 rows: read and checked on a worker, then installed over the running game's
/// configuration on the main thread. The install is what the frame pays for.
/// </summary>
public sealed class RemoteConfigReplyBench : IBench
{
    private const int Rows = 500;
    private const int Rounds = 30;

    public string Name => "remote-config-reply";

    public void Run()
    {
        using var bench = new BenchHost();
        var host = bench.Host;
        PebblewingGame.Install();
        host.Boot(PebblewingGame.FirstScene);
        if (!host.RunUntil(() => Scenes.ActiveScene?.Name == DesktopRunner.GameScene, 5000))
        {
            Console.WriteLine("remote config reply: the game scene did not become active within 5000 frames");
            return;
        }
        // These frames run before any timing, so the cost of entering the scene stays out of the
        // figures.
        host.RunFrames(120);

        var reply = BuildReply(SharedAppConfig.LocalConfig!, out var rows);
        var bytes = Encoding.UTF8.GetBytes(reply);
        var reader = new RemoteConfigReader();
        var parse = new double[Rounds];
        var install = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            // The worker writes this captured variable and the main thread reads it only after
            // Join, so no lock is needed.
            ConfigJson.PreparedChanges? prepared = null;
            var worker = new Thread(() =>
            {
                // The clock starts inside the thread, which leaves the cost of creating and
                // starting it out of the figure.
                var start = Stopwatch.GetTimestamp();
                var map = new FlightsServerResponseParser(bytes).GetResponse();
                var json = reader.ToJson(map, new List<string>());
                prepared = ConfigJson.Prepare(typeof(SharedAppConfig), json, out _);
                parse[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            });
            worker.Start();
            // Waiting here also keeps parse[i] right: the closure shares the loop's i, which must
            // not advance while the worker runs.
            worker.Join();

            var begin = Stopwatch.GetTimestamp();
            ConfigManagerComponent.ApplyPrepared(prepared);
            install[i] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            // One untimed frame lets the game run on the new values before the next install.
            host.RunFrames(1);
        }
        // The channel reads the line text where the reply arrives, on the main thread, before the hash check.
        var lines = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            _ = new FlightsServerResponseParser(bytes).GetResponse();
            lines[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Each array is sorted on its own, so a round's figures no longer line up afterwards. With
        // 30 rounds, index 15 is the upper of the two middle values.
        Array.Sort(lines);
        Array.Sort(parse);
        Array.Sort(install);
        var median = install[Rounds / 2];
        Console.WriteLine($"reply: {rows} rows, {bytes.Length / 1024.0:F0} KiB");
        Console.WriteLine($"read, check and type on a worker: median {parse[Rounds / 2]:F2} ms (off the main thread)");
        Console.WriteLine($"line text read where the reply arrives (main thread): median {lines[Rounds / 2]:F2} ms = {lines[Rounds / 2] / Program.FrameBudgetMs:P0} of a frame");
        Console.WriteLine($"install on the main thread: median {median:F2} ms = {median / Program.FrameBudgetMs:P0} of a frame (target under 25%), worst {install[^1]:F2} ms");
    }

    /// <summary>Every value of the keyed records as ConfigKey rows, and the rest as campaign level rows.</summary>
    private static string BuildReply(SharedAppConfig config, out int rows)
    {
        var text = new StringBuilder("flight=7;;;x\nlastUpdateHash=bench\n");
        rows = 0;
        foreach (var (name, record) in new (string, object)[] { ("GameConfig", config.GameConfig), ("EnableFeatures", config.EnableFeatures), ("PhysicsConfig", config.PhysicsConfig) })
        {
            foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var value = Convert.ToString(field.GetValue(record), CultureInfo.InvariantCulture);
                // Empty values are neither sent nor counted as rows.
                if (string.IsNullOrEmpty(value))
                {
                    continue;
                }
                text.Append("dataType=").Append(name).Append(";;;dataValue=ConfigKey=").Append(field.Name).Append(";ConfigValue=").Append(value).Append(";;;m\n");
                rows++;
            }
        }
        var levels = config.LevelConfig;
        // Level rows only fill what the keyed rows leave: after 120 keyed rows, 380 follow. With
        // 500 or more keyed rows none is added.
        for (var i = 0; rows < Rows; i++, rows++)
        {
            var level = levels[i % levels.Count];
            text.Append("dataType=LevelConfig;;;dataValue=");
            foreach (var field in typeof(LevelInfo).GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // The campaign's levels repeat to fill the reply, so a fresh number keeps each
                // row's ID and order distinct.
                var value = field.Name is "LevelID" or "LevelOrder"
                    ? (i + 1).ToString(CultureInfo.InvariantCulture)
                    : Convert.ToString(field.GetValue(level), CultureInfo.InvariantCulture);
                // A semicolon or equals sign inside a value would read as a separator, so such
                // fields are left out.
                if (!string.IsNullOrEmpty(value) && !value.Contains(';', StringComparison.Ordinal) && !value.Contains('=', StringComparison.Ordinal))
                {
                    text.Append(field.Name).Append('=').Append(value).Append(';');
                }
            }
            // The last field already ended in one semicolon, so these two complete the triple
            // separator the keyed rows use: "LevelOrder=3;" becomes "LevelOrder=3;;;m".
            text.Append(";;m\n");
        }
        return text.ToString();
    }
}
