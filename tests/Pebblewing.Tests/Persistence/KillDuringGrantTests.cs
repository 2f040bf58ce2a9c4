using System.Globalization;
using Pebblewing.CrashChild;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Skins.Store;

namespace Pebblewing.Tests.Persistence;

/// <summary>
/// The real executable killed (SIGKILL) again and again just as it writes the save during a skin purchase and
/// during a support credit's application, each kill followed by a relaunch. Whatever moment the kill hits, the
/// files hold the purchase or the credit whole or not at all, and nothing is ever paid or granted twice.
/// </summary>
[Trait("Category", "Long")]
public sealed class KillDuringGrantTests : IDisposable
{
    private const int Kills = 60;
    private const string Skin = "player.duck";
    private const int StartCoins = 500;
    private const int Price = 100;
    private const int CreditCoins = 70;

    private readonly string _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-kill-grant-" + Guid.NewGuid().ToString("N"));

    public KillDuringGrantTests() => Directory.CreateDirectory(_Temp);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int Lanes => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>What the save pair holds as the game would load it: coins, the skin, the credit marks.</summary>
    private static (int Coins, bool Skin, int Marks) Held(string data)
    {
        var record = SaveFileLoader.Load(GameLaunch.MainPathOf(data), GameLaunch.BackupPathOf(data), hashMatchingEnabled: false).Record;
        return (record.CoinCount, record.SkinProgressionData.UnlockedPlayerSkins.Contains(Skin), record.RedeemedCreditIds.Count(id => id.StartsWith("kill-", StringComparison.Ordinal)));
    }

    /// <summary>The save folder of <paramref name="golden"/> copied into a fresh data folder <paramref name="data"/>.</summary>
    internal static void FreshCopy(string golden, string data)
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
        var folder = GameLaunch.SaveFolderOf(data);
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(GameLaunch.SaveFolderOf(golden)))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// Runs <see cref="Kills"/> kills over side-by-side lanes: each takes a fresh copy of the golden data, starts the
    /// game, kills it after the main save file was replaced 1 to 3 times (plus 0 to 2 ms) or at a random moment after
    /// its start, judges what the files hold,
    /// relaunches the game on them and judges again. Returns every outcome seen, as "after the kill / after the relaunch".
    /// </summary>
    private List<string> KillAndRelaunch(string golden, Func<string, string[]> launch, Func<string, string[]> relaunch, Dictionary<string, string?>? environment,
        Func<(int Coins, bool Skin, int Marks), string?> judgeKilled, Func<(int Coins, bool Skin, int Marks), (int Coins, bool Skin, int Marks), string?> judgeRelaunched) =>
        KillAndRelaunch(golden, launch, relaunch, environment, Held, judgeKilled, judgeRelaunched, maxReplaces: 3);

    /// <summary>
    /// The same, where a relaunch may end before what it waits for arrives (a reply from the test's own server): the
    /// game is launched again, up to <paramref name="relaunches"/> times in all, until <paramref name="settled"/>
    /// holds, as a player would come back; every launch in between must leave the files as the kill left them or settled.
    /// </summary>
    private List<string> KillAndRelaunchUntil(string golden, Func<string, string[]> launch, Func<string, string[]> relaunch, Dictionary<string, string?>? environment,
        Func<(int Coins, bool Skin, int Marks), string?> judgeKilled, Func<(int Coins, bool Skin, int Marks), bool> settled, int relaunches,
        Func<(int Coins, bool Skin, int Marks), (int Coins, bool Skin, int Marks), string?> judgeRelaunched) =>
        KillAndRelaunch(golden, launch, relaunch, environment, Held, judgeKilled, judgeRelaunched, maxReplaces: 3, settled, relaunches);

    /// <summary>The same over any reading <paramref name="held"/> of the save pair; kills land after 1 to <paramref name="maxReplaces"/> writes.</summary>
    private List<string> KillAndRelaunch<T>(string golden, Func<string, string[]> launch, Func<string, string[]> relaunch, Dictionary<string, string?>? environment,
        Func<string, T> held, Func<T, string?> judgeKilled, Func<T, T, string?> judgeRelaunched, int maxReplaces,
        Func<T, bool>? settled = null, int relaunches = 1)
    {
        var outcomes = new List<string>();
        var problems = new List<string>();
        var kills = 0;
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var random = new Random(20261228 + lane);
            var data = Path.Combine(_Temp, "lane" + lane.ToString(CultureInfo.InvariantCulture));
            for (var attempt = 0; attempt < Kills * 3 && Volatile.Read(ref kills) < Kills; attempt++)
            {
                FreshCopy(golden, data);
                // One kill in four at a moment of the launch's own, the others just after a write of the main file.
                var replaces = random.Next(0, maxReplaces + 1);
                var delay = replaces == 0 ? random.Next(200, 1800) : random.Next(0, 3);
                var killed = CrashRun.KillAfterReplaces(DesktopProcess.StartInfo(launch(data), environment), GameLaunch.MainPathOf(data),
                    replaces, delay, TimeSpan.FromSeconds(90));
                if (!killed)
                {
                    continue;
                }
                if (Interlocked.Increment(ref kills) > Kills)
                {
                    break;
                }
                var left = held(data);
                var ran = DesktopProcess.Run(relaunch(data), environment: environment);
                var after = held(data);
                string? between = null;
                for (var again = 1; again < relaunches && ran.ExitCode == 0 && settled != null && !settled(after); again++)
                {
                    if (!EqualityComparer<T>.Default.Equals(after, left))
                    {
                        between = $"a relaunch turned {left} into {after}, neither as it was nor settled";
                        break;
                    }
                    ran = DesktopProcess.Run(relaunch(data), environment: environment);
                    after = held(data);
                }
                lock (outcomes)
                {
                    outcomes.Add(left + " / " + after);
                    var problem = judgeKilled(left) ?? between ?? (ran.ExitCode != 0 ? "the relaunch failed: " + ran : judgeRelaunched(left, after));
                    if (problem != null)
                    {
                        problems.Add(problem);
                    }
                }
            }
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(10)));
        Assert.True(kills >= Kills, $"only {kills} kills landed");
        return outcomes;
    }

    [Fact]
    public void Kills_during_a_purchase_leave_the_skin_with_its_price_paid_or_neither_and_never_charge_twice()
    {
        static void Prepare(string folder) => StoreWindowTests.SaveWearing(folder, null);
        var script = Path.Combine(_Temp, "buy.txt");
        File.WriteAllText(script, StoreWindowTests.BuyScript(Skin, Prepare));
        var golden = Path.Combine(_Temp, "golden");
        Prepare(golden);

        var outcomes = KillAndRelaunch(
            golden,
            data => ["--headless", "--frames", "3000", "--script", script, "--data-dir", data],
            data => ["--headless", "--frames", "60", "--data-dir", data],
            null,
            left => left is (StartCoins - Price, true, _) or (StartCoins, false, _) ? null : $"after a kill the save held {left}",
            (left, after) => (after.Coins, after.Skin) == (left.Coins, left.Skin) ? null : $"the relaunch turned {left} into {after}");

        // The kills hit both sides of the purchase's write.
        Assert.Contains(outcomes, o => o.StartsWith("(" + (StartCoins - Price), StringComparison.Ordinal));
        Assert.Contains(outcomes, o => o.StartsWith("(" + StartCoins, StringComparison.Ordinal));
    }

    // The credit's kills run in a class of their own (below), side by side with the purchase's.
    private void KillsDuringACredit()
    {
        using var server = LoopbackGameServer.Start();
        var routes = RoutesCredits.MapOn(server);
        var meta = "{\"Items\":[{\"Type\":\"skin\",\"Value\":\"" + Skin + "\"}]}";
        routes.Body = RoutesCredits.Reply(("coin", CreditCoins, "", "kill-coins"), ("skin", 0, meta, "kill-skin"));
        var golden = Path.Combine(_Temp, "golden");
        StoreWindowTests.SaveWearing(golden, null);
        var environment = new Dictionary<string, string?> { [OnlineSettings.ServerVariable] = "http://" + server.RootUrl };

        var applied = (StartCoins + CreditCoins, true, 2);
        var outcomes = KillAndRelaunchUntil(
            golden,
            data => ["--headless", "--frames", "3000", "--data-dir", data],
            // The relaunch must log in and hear the credits' reply from the server, which a loaded machine answers
            // in seconds while a headless run makes thousands of frames a second: it runs long enough for that, and
            // when the reply still comes too late the player comes back, up to four times.
            data => ["--headless", "--frames", "15000", "--data-dir", data],
            environment,
            left => left is (StartCoins + CreditCoins, true, 2) or (StartCoins, false, 0) ? null : $"after a kill the save held {left}",
            after => after == applied,
            relaunches: 4,
            (left, after) => after == applied ? null : $"the relaunch turned {left} into {after}, not the credit once");

        Assert.Contains(outcomes, o => o.StartsWith("(" + (StartCoins + CreditCoins), StringComparison.Ordinal));
        Assert.Contains(outcomes, o => o.StartsWith("(" + StartCoins + ",", StringComparison.Ordinal));
    }

    /// <summary>What the save pair holds of Pebbles' story: levels won wearing Pebbles and how often its first dialogue is recorded told.</summary>
    private static (int Levels, int Told) Story(string data)
    {
        var tracker = SaveFileLoader.Load(GameLaunch.MainPathOf(data), GameLaunch.BackupPathOf(data), hashMatchingEnabled: false).Record.PassiveNarrativeProgressTracker;
        return (tracker.LevelsFinishedForSkin(SkinProgressionData.DEFAULT_PLAYER_SKIN_ID),
            tracker.ShownDialogueDataList.Count(d => d.SkinID == SkinProgressionData.DEFAULT_PLAYER_SKIN_ID && d.DialogueID == "story_1"));
    }

    // The dialogue's kills run in a class of their own (below), side by side with the purchase's.
    private void KillsAroundAToldDialogue()
    {
        var script = Path.Combine(_Temp, "story.txt");
        File.WriteAllText(script, StoryWindowTests.Script());
        var golden = Path.Combine(_Temp, "golden");
        StoryWindowTests.Prepare(golden);

        var outcomes = KillAndRelaunch(
            golden,
            data => ["--headless", "--frames", "2400", "--script", script, "--data-dir", data],
            data => ["--headless", "--frames", "60", "--data-dir", data],
            null,
            Story,
            left => left is (1, 0) or (2, 0) or (2, 1) ? null : $"after a kill the save held {left}",
            (left, after) => after == left ? null : $"the relaunch turned {left} into {after}",
            maxReplaces: 10);

        // The kills hit both sides of the dialogue's write.
        Assert.Contains(outcomes, o => o.StartsWith("(2, 1)", StringComparison.Ordinal));
        Assert.Contains(outcomes, o => o.StartsWith("(1, 0)", StringComparison.Ordinal) || o.StartsWith("(2, 0)", StringComparison.Ordinal));
    }

    [Trait("Category", "Long")]
    public sealed class AroundADialogue : IDisposable
    {
        private readonly KillDuringGrantTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void Kills_around_a_told_dialogue_keep_it_told_once_or_untold_and_never_told_before_its_level_counted() => _Run.KillsAroundAToldDialogue();
    }

    // Each relaunch waits, in its frames, for the test's own server to answer its login and credits; a relaunch that
    // ended before the answer is followed by another, so the class runs side by side with the rest.
    [Trait("Category", "Long")]
    public sealed class DuringACredit : IDisposable
    {
        private readonly KillDuringGrantTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void Kills_during_a_credit_leave_it_applied_whole_or_not_at_all_and_the_relaunch_applies_it_exactly_once() => _Run.KillsDuringACredit();
    }
}
