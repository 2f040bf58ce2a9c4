using System.Globalization;
using System.Text;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Tests.Desktop;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>
/// A window that loses its focus mid-level stops the run there, as a phone app sent to the background does, and
/// the run goes on where it was when the focus is back: a player who comes back finds the bird where they left it.
/// </summary>
public sealed class FocusLossWindowTests : IDisposable
{
    private const int Level = 6;
    private const int AwayFrames = 200;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public FocusLossWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-focus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_Temp);
    }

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

    private static void SaveAtLevel(string folder) => WindowRunTests.WriteSaveAtLevel(folder, Level);

    /// <summary>The absolute script with every event from frame <paramref name="from"/> on moved <paramref name="by"/> frames later.</summary>
    private static string Delay(string script, int from, int by)
    {
        var text = new StringBuilder();
        foreach (var line in script.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var frame = int.Parse(line.AsSpan(0, space), CultureInfo.InvariantCulture);
            text.Append((frame >= from ? frame + by : frame).ToString(CultureInfo.InvariantCulture)).Append(line.AsSpan(space)).Append('\n');
        }
        return text.ToString();
    }

    [Fact]
    public void A_window_run_that_loses_focus_for_200_frames_mid_level_goes_on_where_it_was_and_wins()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var offset = GameProbe.TitleReadyFrame(SaveAtLevel);
        var recorded = GameProbe.Shift(File.ReadAllText(CampaignScripts.PathOf(Level)), offset);

        // The recorded play, to the next level's title: how long the whole of it takes.
        int end;
        using (var probe = new GameProbe(recorded, SaveAtLevel))
        {
            Assert.True(probe.StepUntil(() => probe.Script.IsFinished && GameProbe.IsTitleReady(), 60 * 150), "the recorded play did not reach the next level");
            end = probe.Frames;
        }

        // Where the player looks away: the first moment (a second apart) at which a run that went on without their
        // hands for the time away would lose the bird.
        int? away = null;
        for (var at = offset + 120; at < end - 300 && away == null; at += 60)
        {
            var handsOff = Delay(recorded, at, AwayFrames);
            using var probe = new GameProbe(handsOff, SaveAtLevel);
            probe.StepUntil(() => probe.State == Pebblewing.Framework.GameState.Death || probe.Frames >= at + AwayFrames, at + AwayFrames + 10);
            if (probe.State == Pebblewing.Framework.GameState.Death)
            {
                away = at;
            }
        }
        Assert.True(away != null, "no moment of the level where the time away would kill a running bird");

        var data = Path.Combine(_Temp, "data");
        SaveAtLevel(data);
        var script = Path.Combine(_Temp, "script.txt");
        File.WriteAllText(script, Delay(recorded, away.Value, AwayFrames));
        var result = DesktopProcess.Run(
            ["--frames", (end + AwayFrames + 30).ToString(CultureInfo.InvariantCulture), "--script", script, "--data-dir", data,
                "--focus-loss", away.Value.ToString(CultureInfo.InvariantCulture) + ":" + AwayFrames.ToString(CultureInfo.InvariantCulture)],
            xvfb);
        Assert.True(result.ExitCode == 0, result.ToString());

        var saved = PersistenceManager.DecryptString<SaveFile>(File.ReadAllText(Path.Combine(data, PersistenceManager.PERSISTENT_DATA_FOLDER, PersistenceManagerComponent.DefaultSaveFileName)));
        Assert.NotNull(saved);
        Assert.Equal(Level + 1, saved.LevelProgressionData.CurrentClassicLevel);
        Assert.Equal(Level, saved.LevelProgressionData.TotalLevelsFinished);
        // Paused once when the focus went and resumed once when it came back, with no frame of play in between.
        var lost = System.Text.RegularExpressions.Regex.Matches(result.StdOut, @"focus lost frame (\d+)");
        var back = System.Text.RegularExpressions.Regex.Matches(result.StdOut, @"focus back frame (\d+)");
        Assert.Single(lost);
        Assert.Single(back);
        Assert.Equal(lost[0].Groups[1].Value, back[0].Groups[1].Value);
    }
}
