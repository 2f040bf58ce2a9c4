using System.Globalization;
using Pebblewing.CrashChild;
using Pebblewing.Framework;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Persistence;

namespace Pebblewing.Tests.Events.Community;

/// <summary>
/// The real executable against the README's server, launched past the shipped community event's end by a player who
/// took part: its first title grants the goose. It is killed (SIGKILL) again and again around that grant, each kill
/// followed by a relaunch. Whatever moment a kill hits, the goose is saved exactly when its rewarded mark is, and the
/// relaunch grants it (once) when the kill came first.
/// </summary>
[Trait(TestCategory.Name, TestCategory.Long)]
public sealed class KillDuringCommunityRewardTests : IDisposable
{
    private const int Kills = 60;

    private readonly LaunchFolder _Folder = new("kill-community");
    private readonly Xunit.Abstractions.ITestOutputHelper _Output;

    public KillDuringCommunityRewardTests(Xunit.Abstractions.ITestOutputHelper output) => _Output = output;

    public void Dispose() => _Folder.Dispose();

    private static int Lanes => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private readonly record struct Held(bool Marked, int Geese)
    {
        public override string ToString() => $"marked {Marked}, geese {Geese}";
    }

    private static Held Read(string data)
    {
        var record = SaveFileLoader.Load(GameLaunch.MainPathOf(data), GameLaunch.BackupPathOf(data), hashMatchingEnabled: false).Record;
        var entry = record.CommunityEventProgressData.FirstOrDefault(e => e.CommunityEventIdentifier == CommunityServer.EggDriveKey);
        return new Held(entry?.HasClaimedSkinReward == true, record.SkinProgressionData.UnlockedPlayerSkins.Count(s => s == CommunityServer.GooseRule));
    }

    private static string? Judge(Held held) =>
        held.Marked != (held.Geese > 0) ? $"the goose and its mark disagree: {held}"
        : held.Geese > 1 ? $"the goose was granted twice: {held}"
        : null;

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void Kills_around_the_end_reward_leave_the_goose_granted_once_or_not_at_all()
    {
        using var server = CommunityServer.Start(CommunityServer.EggDriveStart.AddDays(2));
        // The player: registered for the event with its record, and a level won (the title's chain reaches its last step).
        var template = Path.Combine(_Folder.DataPath, "template");
        using (var game = new EventGame(server, template))
        {
            game.WaitForCommunityEvent();
            game.Save.LevelProgressionData.CurrentClassicLevel = 2;
            game.Save.LevelProgressionData.TotalLevelsFinished = 1;
            PersistenceManager.SaveWithModifications(null);
            game.Step(5);
        }
        Assert.Equal(new Held(false, 0), Read(template));
        server.Game.Clock.Set(CommunityServer.EggDriveEnd.AddDays(1));
        var environment = new Dictionary<string, string?> { ["PEBBLEWING_GAME_SERVER"] = "http://" + server.RootUrl };
        string[] Launch(string data, int frames) => ["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data];

        // One whole launch: the goose, once.
        var whole = Path.Combine(_Folder.DataPath, "whole");
        CopyFolder(template, whole);
        var ran = DesktopProcess.Run(Launch(whole, 1500), environment: environment);
        Assert.True(ran.ExitCode == 0, ran.ToString());
        if (Read(whole) == new Held(false, 0))
        {
            // A busy machine's replies came after the launch's frames (see the relaunch below): launched again, longer.
            ran = DesktopProcess.Run(Launch(whole, 6000), environment: environment);
            Assert.True(ran.ExitCode == 0, ran.ToString());
        }
        Assert.True(Read(whole) == new Held(true, 1), "the whole launch: " + Read(whole) + "\n" + ran);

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
                CopyFolder(template, data);
                // Slowed to a tenth: every other kill comes 0 to 0.2 s after the write that holds the mark, the others
                // at any moment of the first seconds of the launch (before the grant, in it, after it).
                var afterMark = attempt % 2 == 0;
                var killed = CrashRun.KillAfterReplaces(DesktopProcess.StartInfo(Launch(data, 1500), environment), GameLaunch.MainPathOf(data),
                    afterMark ? 1 : 0, afterMark ? random.Next(0, 200) : random.Next(0, 25000), TimeSpan.FromSeconds(180),
                    afterMark ? static main => Marked(main) : null, runTenths: 1);
                if (!killed)
                {
                    continue;
                }
                if (Interlocked.Increment(ref kills) > Kills)
                {
                    break;
                }
                var left = Read(data);
                var relaunched = DesktopProcess.Run(Launch(data, 1500), environment: environment);
                var after = Read(data);
                // The launch's frames run as fast as they can while the server's replies take real time: on a busy
                // machine they can all pass before the ended event is known. The player launches again, longer.
                for (var again = 0; again < 2 && relaunched.ExitCode == 0 && after == new Held(false, 0); again++)
                {
                    relaunched = DesktopProcess.Run(Launch(data, 6000), environment: environment);
                    after = Read(data);
                }
                lock (outcomes)
                {
                    outcomes.Add(left + " / " + after);
                    var problem = Judge(left)
                        ?? (relaunched.ExitCode != 0 ? "the relaunch failed: " + relaunched : null)
                        ?? (after != new Held(true, 1) ? $"the relaunch did not leave the goose granted once: {left} -> {after}" : null);
                    if (problem != null)
                    {
                        problems.Add(problem);
                    }
                }
            }
        });
        foreach (var seen in outcomes.GroupBy(o => o).OrderByDescending(g => g.Count()))
        {
            _Output.WriteLine(seen.Count() + " x " + seen.Key);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(10)));
        Assert.True(kills >= Kills, $"only {kills} kills landed");
        Assert.Contains(outcomes, o => o.StartsWith("marked False", StringComparison.Ordinal));
        Assert.Contains(outcomes, o => o.StartsWith("marked True", StringComparison.Ordinal));
    }

    private static bool Marked(string mainPath)
    {
        try
        {
            var record = SaveFileLoader.Load(mainPath, mainPath + ".missing", hashMatchingEnabled: false).Record;
            return record.CommunityEventProgressData.Any(e => e.CommunityEventIdentifier == CommunityServer.EggDriveKey && e.HasClaimedSkinReward);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
