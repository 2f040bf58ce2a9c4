using System.Globalization;
using Pebblewing.CrashChild;
using Pebblewing.Framework;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Persistence;

namespace Pebblewing.Tests.Events;

/// <summary>
/// The real executable against the README's server with the mission event on: it plays an event run whose first
/// mission (one event game) pays, when the bird dies, a coin reward far larger than anything a run picks up. It is killed (SIGKILL) again and
/// again around the writes of those runs, each kill followed by a relaunch. Whatever moment a kill hits, the saved
/// reward is whole or absent, matches its paid mark, and the relaunch never pays it a second time.
/// </summary>
[Trait(TestCategory.Name, TestCategory.Long)]
public sealed class KillDuringEventRewardTests : IDisposable
{
    private const int Kills = 60;
    private const int Reward = 100_000;

    private readonly LaunchFolder _Folder = new("kill-event");
    private readonly Xunit.Abstractions.ITestOutputHelper _Output;

    public KillDuringEventRewardTests(Xunit.Abstractions.ITestOutputHelper output) => _Output = output;

    public void Dispose() => _Folder.Dispose();

    private static int Lanes => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>
    /// One long press, then another: the first starts the event run and climbs the bird on its eggs until it hits
    /// something and dies; the second (in case it lived) does the same. They begin late, once the event (its server
    /// time, its row and its art) has come in and its run has started, so no press starts a campaign level.
    /// </summary>
    private static string Script() => "4000 down 270 600\n5200 up\n6000 down 270 600\n7000 up\n";

    private readonly record struct Held(int Coins, bool Paid, int Eggs)
    {
        public override string ToString() => $"coins {Coins}, paid {Paid}, eggs {Eggs}";
    }

    private static Held Read(string data)
    {
        var record = SaveFileLoader.Load(GameLaunch.MainPathOf(data), GameLaunch.BackupPathOf(data), hashMatchingEnabled: false).Record;
        var progress = record.LiveEventProgressData.FirstOrDefault(r => r.LiveEventIdentifier == "101");
        return new Held(record.CoinCount, progress?.FinishedMissionIdentifiers.Contains("1") == true, progress?.MissionProgressData.FirstOrDefault()?.CurrentProgress ?? 0);
    }

    /// <summary>The reward is in the coins exactly when its mark is saved, and once: the run's own pick-ups stay far below it.</summary>
    private static string? Judge(Held held) =>
        held.Paid != held.Coins >= Reward ? $"the reward and its mark disagree: {held}"
        : held.Coins >= 2 * Reward ? $"the reward was paid twice: {held}"
        : null;

    [Fact]
    public void Kills_around_an_event_runs_reward_leave_it_paid_once_or_not_at_all()
    {
        using var server = EventServer.Start(EventServer.SpringFairStart.AddDays(2), EventServer.SpringFair);
        EventServer.EditEventRow(server, EventServer.SpringFair, row =>
            row["Content"] = row["Content"]!.GetValue<string>().Replace("\"MissionType\":1,\"MissionRequirement\":30", "\"MissionType\":3,\"MissionRequirement\":1", StringComparison.Ordinal)
                .Replace("\"RewardValue\":\"100\"", "\"RewardValue\":\"" + Reward.ToString(CultureInfo.InvariantCulture) + "\"", StringComparison.Ordinal));
        var script = Path.Combine(_Folder.DataPath, "taps.txt");
        File.WriteAllText(script, Script());
        var environment = new Dictionary<string, string?> { ["PEBBLEWING_GAME_SERVER"] = "http://" + server.RootUrl };
        string[] Launch(string data) => ["--headless", "--frames", "8000", "--challenge", "--script", script, "--data-dir", data];

        // One whole run: the reward is paid, once. A headless run's frames go far faster than the clock while the
        // event's replies take real time, so it is slowed to a third, as the kill runs below are slowed to a tenth;
        // on a busy machine the event can still come after the script's presses, and such a run, which paid nothing
        // and counted no egg for the event (its press may have played a campaign level and picked up that level's
        // coins), is tried again in a fresh folder.
        var done = default(Held);
        var whole = string.Empty;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            whole = Path.Combine(_Folder.DataPath, "whole" + attempt.ToString(CultureInfo.InvariantCulture));
            var exit = CrashRun.RunSlowed(DesktopProcess.StartInfo(Launch(whole), environment), 3, TimeSpan.FromSeconds(180));
            Assert.True(exit == 0, $"the whole run ended with {exit}\n" + string.Join("\n", File.ReadLines(Path.Combine(whole, "log.txt")).TakeLast(30)));
            done = Read(whole);
            if (done.Paid || done.Eggs > 0)
            {
                break;
            }
        }
        Assert.True(done.Paid && Judge(done) == null, "the whole run: " + done + "\n" + string.Join("\n", File.ReadLines(Path.Combine(whole, "log.txt")).TakeLast(30)));

        var outcomes = new List<string>();
        var problems = new List<string>();
        var kills = 0;
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var random = new Random(20261228 + lane);
            var data = Path.Combine(_Folder.DataPath, "lane" + lane.ToString(CultureInfo.InvariantCulture));
            for (var attempt = 0; attempt < Kills * 3 && Volatile.Read(ref kills) < Kills; attempt++)
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }
                Directory.CreateDirectory(data);
                // Slowed to a tenth, every other kill comes 0 to 20 s after the save of the event run's start (its game
                // counted), the others 0 to 0.2 s after the write that holds the reward: they land before the run's
                // end, in the writes around the reward, and after it.
                var afterStart = attempt % 2 == 0;
                var killed = CrashRun.KillAfterReplaces(DesktopProcess.StartInfo(Launch(data), environment), GameLaunch.MainPathOf(data), 1,
                    afterStart ? random.Next(0, 20000) : random.Next(0, 200), TimeSpan.FromSeconds(180),
                    afterStart ? static main => Counted(main, paid: false) : static main => Counted(main, paid: true), runTenths: 1);
                if (!killed)
                {
                    continue;
                }
                if (Interlocked.Increment(ref kills) > Kills)
                {
                    break;
                }
                var left = Read(data);
                var relaunched = DesktopProcess.Run(["--headless", "--frames", "600", "--data-dir", data], environment: environment);
                var after = Read(data);
                lock (outcomes)
                {
                    outcomes.Add(left + " / " + after);
                    var problem = Judge(left)
                        ?? (relaunched.ExitCode != 0 ? "the relaunch failed: " + relaunched : null)
                        ?? Judge(after)
                        ?? (left.Paid && after.Coins != left.Coins ? $"the relaunch changed a paid reward: {left} -> {after}" : null);
                    if (problem != null)
                    {
                        problems.Add(problem);
                    }
                }
            }
        });
        foreach (var seen in outcomes.GroupBy(o => o).OrderByDescending(g => g.Count()).Take(20))
        {
            _Output.WriteLine(seen.Count() + " x " + seen.Key);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(10)));
        Assert.True(kills >= Kills, $"only {kills} kills landed");
        // Kills landed both before the reward's write and after it.
        Assert.Contains(outcomes, o => o.StartsWith("coins", StringComparison.Ordinal) && o.Contains("paid False", StringComparison.Ordinal));
        Assert.Contains(outcomes, o => o.Split(" / ")[0].Contains("paid True", StringComparison.Ordinal));
    }

    /// <summary>Whether the main file holds an event game counted (with <paramref name="paid"/>, the reward's mark too).</summary>
    private static bool Counted(string mainPath, bool paid)
    {
        try
        {
            var record = SaveFileLoader.Load(mainPath, mainPath + ".missing", hashMatchingEnabled: false).Record;
            return record.LiveEventAnalyticsData.Any(a => a.Identifier == "101" && a.GamesPlayed > 0)
                && (!paid || record.LiveEventProgressData.Any(r => r.LiveEventIdentifier == "101" && r.FinishedMissionIdentifiers.Contains("1")));
        }
        catch (IOException)
        {
            return false;
        }
    }
}
