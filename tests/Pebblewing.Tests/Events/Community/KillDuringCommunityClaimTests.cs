using System.Globalization;
using Pebblewing.CrashChild;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Persistence;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Events.Community;

/// <summary>
/// The real executable against the README's server with the shipped community event running, for a player whose egg
/// mission is reached: a script opens the community screen and taps the mission's claim button (twice). It is killed
/// (SIGKILL) again and again around that claim, each kill followed by a relaunch. Whatever moment a kill hits, the
/// mission's coins are in the save exactly when its claimed mark is, never twice, also after the relaunch.
/// </summary>
[Trait(TestCategory.Name, TestCategory.Long)]
public sealed class KillDuringCommunityClaimTests : IDisposable
{
    private const int Kills = 60;
    private const string Mission = "2";
    private const int Coins = 150;
    private const int PanelFrame = 1100;
    private const int Frames = 1500;

    private readonly LaunchFolder _Folder = new("kill-community-claim");
    private readonly Xunit.Abstractions.ITestOutputHelper _Output;

    public KillDuringCommunityClaimTests(Xunit.Abstractions.ITestOutputHelper output) => _Output = output;

    public void Dispose() => _Folder.Dispose();

    private static int Lanes => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private readonly record struct Held(bool Marked, int Coins)
    {
        public override string ToString() => $"marked {Marked}, coins {Coins}";
    }

    private static Held Read(string data)
    {
        var record = SaveFileLoader.Load(GameLaunch.MainPathOf(data), GameLaunch.BackupPathOf(data), hashMatchingEnabled: false).Record;
        var entry = record.CommunityEventProgressData.FirstOrDefault(e => e.CommunityEventIdentifier == CommunityServer.EggDriveKey);
        return new Held(entry?.FinishedMissionIdentifiers.Contains(Mission) == true, record.CoinCount);
    }

    private static string? Judge(Held held, int before) =>
        held.Coins == before ? (held.Marked ? $"claimed but not paid: {held}" : null)
        : held.Coins == before + Coins ? (held.Marked ? null : $"paid but not marked claimed: {held}")
        : $"the coins are neither unpaid nor paid once (before {before}): {held}";

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string TapLine(int frame, System.Numerics.Vector2 at) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} tap {at.X:F0} {at.Y:F0}\n");

    [Fact]
    public void Kills_around_a_claim_leave_its_coins_paid_once_or_not_at_all()
    {
        using var server = CommunityServer.Start(CommunityServer.EggDriveStart.AddDays(2), editRow: CommunityServer.Requirement(Mission, 3));
        // The player: the egg mission reached, the name asked once; where the panel and the claim button stand.
        var template = Path.Combine(_Folder.DataPath, "template");
        System.Numerics.Vector2 panel, claim;
        using (var game = new EventGame(server, template))
        {
            game.WaitForCommunityEvent();
            game.PlayRunLaying(3);
            game.WaitForSubmission();
            NameChangePopupManager.HasShownNameChangePopup = true;
            PersistenceManager.SaveWithModifications(null);
            game.Until(GameProbe.IsTitleReady, EventGame.BootFrames, "the title again");
            var title = ((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!;
            panel = title.SceneObject.GetComponentInChildren<CommunityEventTitlePanel>(includeInactive: true)!.Group!.GetScreenRect().Center;
            PebblewingGameManager.HandleCommunityEventButtonTapped();
            game.Step(5);
            var row = CommunityEventTitlePanel.CurrentScreen!.Missions!.MissionList!.Items.Single(i => i.ClaimButton!.Interactable);
            claim = row.ClaimButton!.GetScreenRect().Center;
            game.Step(5);
        }
        var before = Read(template);
        Assert.False(before.Marked);
        var script = Path.Combine(_Folder.DataPath, "claim.txt");
        File.WriteAllText(script, TapLine(PanelFrame, panel) + TapLine(PanelFrame + 100, claim) + TapLine(PanelFrame + 140, claim));
        var environment = new Dictionary<string, string?> { ["PEBBLEWING_GAME_SERVER"] = "http://" + server.RootUrl };
        string[] Launch(string data, bool claiming) => claiming
            ? ["--headless", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--script", script]
            : ["--headless", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data];

        // One whole launch: the claim pays once, the second tap nothing.
        // Its frames run as fast as they can while the server's replies take real time: when a busy machine's replies
        // came after the script's taps, nothing was claimed (the panel's tap may then have started a run and picked up
        // its coins instead), and it is launched again from a fresh copy.
        var whole = string.Empty;
        var ran = default(DesktopProcess.Result)!;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            whole = Path.Combine(_Folder.DataPath, "whole" + attempt.ToString(CultureInfo.InvariantCulture));
            CopyFolder(template, whole);
            ran = DesktopProcess.Run(Launch(whole, claiming: true), environment: environment);
            Assert.True(ran.ExitCode == 0, ran.ToString());
            if (Read(whole).Marked)
            {
                break;
            }
        }
        Assert.True(Read(whole) == new Held(true, before.Coins + Coins), "the whole launch: " + Read(whole) + " (before " + before + ")\n" + ran);

        var outcomes = new List<string>();
        var problems = new List<string>();
        var kills = 0;
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var random = new Random(20261229 + lane);
            var data = Path.Combine(_Folder.DataPath, "lane" + lane.ToString(CultureInfo.InvariantCulture));
            for (var attempt = 0; attempt < Kills * 3 && Volatile.Read(ref kills) < Kills; attempt++)
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, recursive: true);
                }
                CopyFolder(template, data);
                // Slowed to a tenth: every other kill comes 0 to 0.2 s after the write that holds the claim, the
                // others at any moment of the launch's first seconds (before the claim, in it, after it).
                var afterMark = attempt % 2 == 0;
                var killed = CrashRun.KillAfterReplaces(DesktopProcess.StartInfo(Launch(data, claiming: true), environment), GameLaunch.MainPathOf(data),
                    afterMark ? 1 : 0, afterMark ? random.Next(0, 200) : random.Next(0, 25000), TimeSpan.FromSeconds(180),
                    afterMark ? static main => Marked(main) : null, runTenths: 1);
                if (!killed)
                {
                    continue;
                }
                var left = Read(data);
                // When the server's replies came after the panel's tap (a loaded machine), the tap started a run
                // instead: nothing was claimed and the run's pick-ups, fewer than the claim pays, are all the coins.
                // Such a launch tested no claim and is tried again, as the whole launch above is.
                if (!left.Marked && left.Coins > before.Coins && left.Coins < before.Coins + Coins)
                {
                    continue;
                }
                if (Interlocked.Increment(ref kills) > Kills)
                {
                    break;
                }
                // The relaunch taps nothing: what it finds is what the killed launch left, whole.
                var relaunched = DesktopProcess.Run(Launch(data, claiming: false), environment: environment);
                var after = Read(data);
                lock (outcomes)
                {
                    outcomes.Add(left + " / " + after);
                    var problem = Judge(left, before.Coins)
                        ?? (relaunched.ExitCode != 0 ? "the relaunch failed: " + relaunched : null)
                        ?? Judge(after, before.Coins)
                        ?? (after != left ? $"the relaunch changed the claim: {left} -> {after}" : null);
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
            return record.CommunityEventProgressData.Any(e => e.CommunityEventIdentifier == CommunityServer.EggDriveKey && e.FinishedMissionIdentifiers.Contains(Mission));
        }
        catch (IOException)
        {
            return false;
        }
    }
}
