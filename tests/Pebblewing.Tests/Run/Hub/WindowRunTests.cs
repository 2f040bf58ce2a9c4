using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Desktop;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>
/// The run in the real window: the executable under Xvfb replays an input script on the fixed frame clock and saves
/// a screenshot after a given number of frames. The same boot and script are played in this process first
/// (<see cref="GameProbe"/>), which says where the bird and its eggs are drawn at that frame; the screenshot must
/// show them there. Each moment is its own process; they run side by side.
/// </summary>
public sealed class WindowRunTests : IDisposable
{
    private const int ColourTolerance = 24;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public WindowRunTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-run-window-" + Guid.NewGuid().ToString("N"));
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

    /// <summary>One moment to photograph: the frame count to run and what the probe saw then.</summary>
    private sealed record Moment(string Name, int Frames, List<DrawnSprite> Bird, List<DrawnSprite> Eggs, List<DrawnSprite> Spikes, string DataFolder);

    /// <summary>Whether a window can be opened here (on an Xvfb server of its own or on the display); on CI it must.</summary>
    internal static bool CanOpenWindows(ITestOutputHelper output, out bool underXvfb) =>
        DesktopProcess.CanOpenWindows(output, out underXvfb);

    [Fact]
    public void In_the_window_the_stack_carries_the_bird_a_spike_kills_it_the_revive_puts_it_back_and_level_1_leads_to_level_2()
    {
        if (!CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var moments = new List<Moment>();

        // Level 1, played by its recorded script from a first launch.
        var level1Data = Path.Combine(_Temp, "level1");
        var offset = GameProbe.TitleReadyFrame();
        var level1 = GameProbe.Shift(File.ReadAllText(CampaignScripts.PathOf(1)), offset);
        var level1Script = Path.Combine(_Temp, "level1.txt");
        File.WriteAllText(level1Script, level1);
        int endFrames;
        using (var probe = new GameProbe(level1))
        {
            // A held press has laid a stack of eggs and the bird stands on it.
            Assert.True(probe.StepUntil(() => GameProbe.BirdIs(b => b.Laying.CurrentEggs.Count >= 1 && b.Transform.Position.Y > 1.2f), 1200), "no stack");
            probe.Step(3);
            moments.Add(Snapshot(probe, "stack", level1Data));
            // The stack carries the bird over the first block (x 27 to 29, 0.7 high).
            Assert.True(probe.StepUntil(() => GameProbe.BirdIs(b => b.Transform.Position.X >= 27.5f), 1200), "never reached the block");
            Assert.True(probe.Bird.Transform.Position.Y - 0.45f > 0.7f, "the bird is not above the block");
            moments.Add(Snapshot(probe, "over-block", level1Data));
            // The level end, the next control, and level 2's title.
            Assert.True(probe.StepUntil(() => probe.Script.IsFinished && GameProbe.IsTitleReady(), 3000), "level 2 never came");
            Assert.Equal(2, Pebblewing.Levels.CurrentLevelTracker.CurrentLevel);
            probe.Step(20);
            endFrames = probe.Frames;
            moments.Add(Snapshot(probe, "level-2", level1Data));
        }

        // Level 5, from a save standing on it: the bird is put past the first spike by the recorded play, then let
        // go, so it runs into the second spike before the checkpoint; the revive (the stand-in video) puts it there.
        var level5Data = Path.Combine(_Temp, "level5");
        void Level5Save(string folder) => WriteSaveAtLevel(folder, 5);
        var offset5 = GameProbe.TitleReadyFrame(Level5Save);
        var recorded5 = File.ReadAllText(CampaignScripts.PathOf(5));
        int cut;
        using (var scout = new GameProbe(GameProbe.Shift(recorded5, offset5), Level5Save))
        {
            Assert.True(scout.StepUntil(() => GameProbe.BirdIs(b => b.Transform.Position.X >= 42f), 3000), "the recorded play never got past the block");
            cut = scout.Frames - offset5;
        }
        var level5 = GameProbe.Shift(recorded5, offset5, cut) + $"{cut + offset5} up\n";
        using (var probe = new GameProbe(level5, Level5Save))
        {
            Assert.True(probe.StepUntil(() => probe.State == GameState.Death, 1200), "the bird did not die");
            Assert.InRange(probe.Bird.Transform.Position.X, 44f, 47.5f);
            // The frame of the death, before the death push tumbles the bird away.
            moments.Add(Snapshot(probe, "spike", level5Data));
            Assert.True(probe.StepUntil(() => ((GameSceneManager)PebblewingGameManager.GameScene!).GameOverUIController!.SceneObject.ActiveSelf, 120), "no game over");
            var revive = ((Pebblewing.Screens.GameOverUIController)((GameSceneManager)PebblewingGameManager.GameScene!).GameOverUIController!)
                .ReviveButton!.GetScreenRect().Center;
            // The game-over card takes taps once it has grown in.
            var tapAt = probe.Frames + 25;
            level5 += FormattableString.Invariant($"{tapAt} tap {revive.X} {revive.Y}\n");
        }
        var level5Script = Path.Combine(_Temp, "level5.txt");
        File.WriteAllText(level5Script, level5);
        using (var probe = new GameProbe(level5, Level5Save))
        {
            Assert.True(probe.StepUntil(() => probe.State == GameState.Death, 1200), "the bird did not die");
            Assert.True(probe.StepUntil(() => probe.State == GameState.Idle, 400), "the revive did not happen");
            probe.Step(30);
            Assert.Equal(57.01f, probe.Bird.Transform.Position.X, 2);
            moments.Add(Snapshot(probe, "revived", level5Data));
        }

        // Every moment in its own window process, all at once.
        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, m.DataFolder == level1Data ? level1Script : level5Script, m.DataFolder == level5Data, xvfb));

        foreach (var (moment, run) in moments.Zip(runs))
        {
            var (result, shot) = run;
            var (image, box) = LoadShot(result, shot, moment.Name);
            Assert.Single(moment.Bird);
            // The bird's body (the middle of its round body in its 64-pixel sprite).
            AssertColour(image, box, moment.Bird[0].At(31f / 64f, 31f / 64f), GameArt.BirdBodyColor, moment.Name + ": bird");
            foreach (var egg in moment.Eggs)
            {
                // Eggs under the bird: their shell colour at the middle of each egg.
                AssertColour(image, box, egg.At(22f / 48f, 32f / 60f), GameArt.EggColor, moment.Name + ": egg");
            }
            if (moment.Name is "stack" or "over-block")
            {
                Assert.NotEmpty(moment.Eggs);
                Assert.Contains(moment.Eggs, e => e.Rect.Y > moment.Bird[0].Rect.Y && MathF.Abs(e.Rect.Center.X - moment.Bird[0].Rect.Center.X) < 30f);
            }
            if (moment.Name == "spike")
            {
                // The spike that killed the bird is drawn just under and ahead of it.
                var bird = moment.Bird[0].Rect;
                var spike = moment.Spikes.Where(t => t.Rect.X < bird.Right + 10f && t.Rect.Right > bird.X - 10f && t.Rect.Y >= bird.Center.Y).ToList();
                Assert.NotEmpty(spike);
                AssertColour(image, box, spike[0].At(0.25f, 0.8f), GameArt.SpikeColor, moment.Name + ": spike");
            }
            if (moment.Name == "level-2")
            {
                Assert.Equal(2, CountOf(result.StdOut, "scene-active GameScene"));
            }
        }
    }

    private static int CountOf(string text, string what)
    {
        var count = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    private static Moment Snapshot(GameProbe probe, string name, string dataFolder)
    {
        var eggs = probe.Sprites("egg");
        // Eggs parked off screen by their pool are not drawn where the screenshot can see them.
        eggs.RemoveAll(e => e.Rect.Right < 0 || e.Rect.X > Program.LogicalWidth || e.Rect.Bottom < 0 || e.Rect.Y > Program.LogicalHeight);
        return new Moment(name, probe.Frames, probe.Sprites("bird"), eggs, probe.Sprites("spike"), dataFolder);
    }

    private (DesktopProcess.Result Result, string Shot) RunWindow(Moment moment, string script, bool level5, bool xvfb)
    {
        var data = Path.Combine(_Temp, "data-" + moment.Name);
        Directory.CreateDirectory(data);
        if (level5)
        {
            WriteSaveAtLevel(data, 5);
        }
        var shot = Path.Combine(_Temp, moment.Name + ".png");
        var result = DesktopProcess.Run(
            ["--frames", moment.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
                "--script", script, "--data-dir", data],
            xvfb);
        _Output.WriteLine(moment.Name + ": " + result.ExitCode);
        return (result, shot);
    }

    /// <summary>A save record standing on campaign level <paramref name="level"/> (with <paramref name="change"/> made to it), in the game's stored form.</summary>
    internal static void WriteSaveAtLevel(string dataFolder, int level, Action<SaveFile>? change = null)
    {
        var record = new SaveFile();
        record.LevelProgressionData.CurrentClassicLevel = level;
        record.LevelProgressionData.TotalLevelsFinished = level - 1;
        record.LevelProgressionData.SaveDataVersionString = "1.0.0";
        change?.Invoke(record);
        var folder = Path.Combine(dataFolder, PersistenceManager.PERSISTENT_DATA_FOLDER);
        Directory.CreateDirectory(folder);
        var text = PersistenceManager.EncryptObject(record);
        File.WriteAllText(Path.Combine(folder, PersistenceManagerComponent.DefaultSaveFileName), text);
        File.WriteAllText(Path.Combine(folder, PersistenceManagerComponent.DefaultSaveFileName + ".bak"), text);
    }

    /// <summary>
    /// A returning player on campaign level <paramref name="level"/>: the save of <see cref="WriteSaveAtLevel"/>, and
    /// the house's one-time invitation (offered from ten levels won) already seen in an earlier session, so the title
    /// comes up free.
    /// </summary>
    internal static void WriteReturningPlayerAtLevel(string dataFolder, int level)
    {
        WriteSaveAtLevel(dataFolder, level);
        File.WriteAllText(Path.Combine(dataFolder, Pebblewing.Engine.Storage.Prefs.FileName),
            "{\"" + Pebblewing.Meta.InteriorTitleEntry.DID_SHOW_INTERIOR_OPT_IN + "\":{\"i\":1}}");
    }

    /// <summary>The screenshot of a window run that must have ended well, and the letterbox it was drawn in.</summary>
    internal static (PngImage Image, Letterbox Box) LoadShot(DesktopProcess.Result result, string shot, string name)
    {
        Assert.True(result.ExitCode == 0, name + ": " + result);
        var image = PngImage.Load(shot);
        return (image, new Letterbox(Program.LogicalWidth, Program.LogicalHeight, image.Width, image.Height));
    }

    /// <summary>Each point of the screenshot shows its colour.</summary>
    internal static void AssertColours(PngImage image, Letterbox box, IEnumerable<(Vector2 At, uint Rgb, string What)> points, string name)
    {
        foreach (var (at, rgb, what) in points)
        {
            AssertColour(image, box, at, rgb, name + ": " + what);
        }
    }

    internal static void AssertColour(PngImage image, Letterbox box, Vector2 logical, uint expectedRgb, string what)
    {
        var window = box.LogicalToWindow(logical);
        var x = Math.Clamp((int)window.X, 0, image.Width - 1);
        var y = Math.Clamp((int)window.Y, 0, image.Height - 1);
        var expected = Color32.FromHex(expectedRgb);
        var (r, g, b, _) = image[x, y];
        var close = Math.Abs(r - expected.R) <= ColourTolerance
            && Math.Abs(g - expected.G) <= ColourTolerance
            && Math.Abs(b - expected.B) <= ColourTolerance;
        Assert.True(close, $"{what} at logical ({logical.X:F0},{logical.Y:F0}) = image ({x},{y}): found #{r:X2}{g:X2}{b:X2}, expected {expected}");
    }
}
