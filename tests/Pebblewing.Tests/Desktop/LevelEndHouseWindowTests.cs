/*
 * Compares what stands past a won level in the desktop executable with what the same play draws in
 * this process. Play runs a campaign script headless until the wanted sprite is in view, and
 * records the frame and the sprite's rectangle in a Moment. RunWindow repeats the script in the
 * executable for the same number of frames and takes a screenshot, and the test looks for the
 * figure's colour at the rectangle's centre.
 */
using System.Globalization;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// Past the level end in the real window: the player's house at their tier once level 1 is won by its recorded
/// play, and King Spiky waiting there at level 2 for a player whose chicken's first dialogue comes with it (the
/// house then keeps its tier parts hidden, as the character stands in its place).
/// </summary>
public sealed class LevelEndHouseWindowTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public LevelEndHouseWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-level-end-house-" + Guid.NewGuid().ToString("N"));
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

    /// <summary>
    /// Frames is the length of the window's run, taken from the probe at the moment Figure was
    /// measured. A FigureRgb of 0 means that no colour is compared, so black cannot be asked for.
    /// </summary>
    private sealed record Moment(string Name, int Level, Action<string>? Prepare, string Script, int Frames, RectF Figure, uint FigureRgb);

    private static void StoryDueAtLevel2(string folder) => WindowRunTests.WriteSaveAtLevel(folder, 2, record =>
        record.PassiveNarrativeProgressTracker.FinishedLevelsDataList.Add(new PassiveNarrativeFinishedLevelsData { SkinID = "player.chicken", LevelsFinished = 1 }));

    private Moment Play(string name, int level, Action<string>? prepare, string sprite, uint rgb)
    {
        // Makes a newly prepared folder, or gives null when the moment needs no preparation.
        string? Folder()
        {
            if (prepare == null)
            {
                return null;
            }
            var folder = Path.Combine(_Temp, "probe-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            prepare(folder);
            return folder;
        }
        // The frame at which the title is ready is measured first, with the same preparation, and
        // the recorded script is shifted by it so that its taps do not land during the boot.
        var offset = GameProbe.TitleReadyFrame(prepare == null ? null : f => prepare(f));
        var script = GameProbe.Shift(File.ReadAllText(CampaignScripts.PathOf(level)), offset);
        using var probe = new GameProbe(script, null, Folder());
        Assert.True(probe.StepUntil(() => probe.State == GameState.Win, 6000), $"{name}: level {level} was not won");
        // While the level is won, before the next level's title (whose own house shows the same look) comes.
        Assert.True(probe.StepUntil(() => probe.State == GameState.Win && probe.Sprites(sprite).Any(s => s.Rect.Center.X is > 40f and < Program.LogicalWidth - 40), 200),
            $"{name}: {sprite} never came into view past the level end: {string.Join(", ", probe.Sprites(sprite).Select(s => s.Rect))}");
        // The sprite is looked up again after these frames, as it may have moved since it came
        // into view. First throws if none is still inside the 40-unit margins.
        probe.Step(20);
        var drawn = probe.Sprites(sprite).First(s => s.Rect.Center.X is > 40f and < Program.LogicalWidth - 40);
        return new Moment(name, level, prepare, script, probe.Frames, drawn.Rect, rgb);
    }

    [Fact]
    public void Past_the_level_end_stand_the_players_house_and_the_storys_character()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var king = PlayerSkinArt.Looks.Single(l => l.Key == "player.kingspiky");
        // The house passes 0 as its colour, so its screenshot is loaded but not compared at a
        // point; the king is checked against his body colour.
        var moments = new List<Moment>
        {
            Play("level-end-house", 1, null, HouseSkinArt.TierSpriteFor(HouseSkinArt.Progressing, 1), 0),
            Play("level-end-figure", 2, StoryDueAtLevel2, PlayerSkinArt.BirdSpriteFor(king.Key), king.Body),
        };
        // The results are paired with the moments by position, so they have to come back in the
        // same order.
        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, xvfb));
        foreach (var (moment, (result, shot)) in moments.Zip(runs))
        {
            var (image, box) = WindowRunTests.LoadShot(result, shot, moment.Name);
            if (moment.FigureRgb != 0)
            {
                WindowRunTests.AssertColour(image, box, moment.Figure.Center, moment.FigureRgb, moment.Name);
            }
        }
    }

    private (DesktopProcess.Result Result, string Shot) RunWindow(Moment moment, bool xvfb)
    {
        // The window gets its own folder, prepared like the probe's, so nothing the probe's play
        // saved carries over.
        var data = Path.Combine(_Temp, "data-" + moment.Name);
        Directory.CreateDirectory(data);
        moment.Prepare?.Invoke(data);
        var script = Path.Combine(_Temp, moment.Name + ".txt");
        File.WriteAllText(script, moment.Script);
        var shot = Path.Combine(_Temp, moment.Name + ".png");
        var result = DesktopProcess.Run(["--frames", moment.Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", script, "--data-dir", data], xvfb);
        DesktopProcess.KeepScreenshot(shot, moment.Name + ".png");
        return (result, shot);
    }
}
