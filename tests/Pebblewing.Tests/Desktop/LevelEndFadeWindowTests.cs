using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// Level 1 played by its recorded script, in the real window, photographed frame after frame while the level end's
/// card grows in and while the cover fades over it and off the next level's title. The same play in this process says
/// what each of those frames draws over the card's area; wherever that is flat colours alone (the card, the shade, the
/// cover at its alpha), the window must show exactly their blend. Something the window draws beyond them, such as a
/// box that does not fade with the cover, shows as a colour that is not that blend.
/// </summary>
public sealed class LevelEndFadeWindowTests : IDisposable
{
    private const int Seed = 11;
    private const int ColourTolerance = 14;

    /// <summary>Photograph every this many frames through each fade.</summary>
    private const int ShotEvery = 3;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public LevelEndFadeWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-level-end-fade-" + Guid.NewGuid().ToString("N"));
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

    /// <summary>A frame to photograph, what it is, and the colour the window must show at points of the card's area.</summary>
    private sealed record Shot(int Frame, string What, List<(Vector2 At, uint Rgb)> Points);

    [Fact]
    public void In_the_window_the_card_grows_in_and_the_cover_fades_with_nothing_but_their_colours_over_the_card()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var offset = GameProbe.TitleReadyFrame(SeedRandom);
        var script = GameProbe.Shift(File.ReadAllText(CampaignScripts.PathOf(1)), offset);
        var shots = new List<Shot>();
        int frames;
        using (var probe = new GameProbe(script, SeedRandom))
        {
            Assert.True(probe.StepUntil(() => PebblewingGameManager.GameScene is GameSceneManager { LevelEndUIController.SceneObject.ActiveSelf: true }, 6000),
                "the level end never showed");
            var scene = (GameSceneManager)PebblewingGameManager.GameScene!;
            var levelEnd = (LevelEndUIController)scene.LevelEndUIController!;
            while (!levelEnd.IsShowAnimationDone)
            {
                shots.Add(Take(probe, CardArea(levelEnd), "the card growing in", required: true));
                probe.Step(ShotEvery);
            }
            var card = CardArea(levelEnd);
            shots.Add(Take(probe, card, "the card grown", required: true));

            // The script taps next; the cover fades over the card, the next level loads under it, and it fades off.
            var transition = (TransitionUIController)scene.TransitionUIController!;
            Assert.True(probe.StepUntil(() => transition.IsShowing && transition.CoverColor.A > 0, 2400), "the cover never came");
            var coverFrames = 0;
            while (!GameProbe.IsTitleReady() && coverFrames < 600)
            {
                var now = (TransitionUIController?)((GameSceneManager?)PebblewingGameManager.GameScene)?.TransitionUIController;
                if (now is { IsShowing: true } && now.CoverColor.A > 0)
                {
                    AssertCoverOnTop(probe.Harness.Host.LastDrawList, now.CoverColor, card, probe.Frames);
                    // Over the card the colours are flat; over the next title's sky, mostly not.
                    shots.Add(Take(probe, card, $"the cover at alpha {now.CoverColor.A}", required: now == transition));
                }
                probe.Step(ShotEvery);
                coverFrames += ShotEvery;
            }
            Assert.True(GameProbe.IsTitleReady(), "the next level's title never took taps");
            shots.Add(Take(probe, card, "the next title", required: false));
            frames = probe.Frames + 1;
        }
        Assert.Contains(shots, s => s.What.StartsWith("the cover", StringComparison.Ordinal));

        var args = new List<string>
        {
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--script", Write("level1.txt", script),
            "--data-dir", Path.Combine(_Temp, "data"), "--seed", Seed.ToString(CultureInfo.InvariantCulture),
        };
        foreach (var shot in shots)
        {
            args.Add("--screenshot-at");
            args.Add(shot.Frame.ToString(CultureInfo.InvariantCulture) + ":" + ShotPath(shot));
        }
        var result = DesktopProcess.Run(args, xvfb);
        Assert.True(result.ExitCode == 0, result.ToString());

        var wrong = new List<string>();
        foreach (var shot in shots)
        {
            var image = PngImage.Load(ShotPath(shot));
            var box = new Letterbox(Program.LogicalWidth, Program.LogicalHeight, image.Width, image.Height);
            foreach (var (at, rgb) in shot.Points)
            {
                var window = box.LogicalToWindow(at);
                var (r, g, b, _) = image[Math.Clamp((int)window.X, 0, image.Width - 1), Math.Clamp((int)window.Y, 0, image.Height - 1)];
                var expected = Color32.FromHex(rgb);
                if (Math.Abs(r - expected.R) > ColourTolerance || Math.Abs(g - expected.G) > ColourTolerance || Math.Abs(b - expected.B) > ColourTolerance)
                {
                    wrong.Add($"frame {shot.Frame} ({shot.What}) at ({at.X:F0},{at.Y:F0}): #{r:X2}{g:X2}{b:X2}, expected #{rgb:X6}");
                }
            }
        }
        _Output.WriteLine($"{shots.Count} frames, {shots.Sum(s => s.Points.Count)} points checked");
        foreach (var shot in shots)
        {
            _Output.WriteLine($"frame {shot.Frame} {shot.What}: {shot.Points.Count} points, {wrong.Count(w => w.StartsWith("frame " + shot.Frame + " ", StringComparison.Ordinal))} wrong");
        }
        Assert.True(wrong.Count == 0, wrong.Count + " points show something else:\n" + string.Join("\n", wrong.Take(12)));
    }

    private static void SeedRandom(string dataFolder) => GameRandom.Source = new SystemRandomSource(Seed);

    /// <summary>The card's area on screen as it is drawn now.</summary>
    private static RectF CardArea(LevelEndUIController levelEnd) =>
        Find(levelEnd.SceneObject, "Card")?.GetComponent<UiElement>()?.GetScreenRect() ?? throw new InvalidOperationException("the level end has no card");

    private static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }
        foreach (var child in root.Children)
        {
            if (Find(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    // The frame just drawn: the points of the card's area whose colour its commands fix.
    private static Shot Take(GameProbe probe, RectF card, string what, bool required)
    {
        var list = probe.Harness.Host.LastDrawList;
        var points = new List<(Vector2, uint)>();
        foreach (var at in Grid(card))
        {
            if (DrawnColours.Composite(list, at) is { } rgb)
            {
                points.Add((at, rgb));
            }
        }
        Assert.True(!required || points.Count >= 20, $"frame {probe.Frames} ({what}): only {points.Count} points of the card's area are flat colours");
        return new Shot(probe.Frames, what, points);
    }

    // While it shows, the cover is one even box over the whole screen, drawn last everywhere over the card's area.
    private static void AssertCoverOnTop(DrawList list, Color32 cover, RectF card, int frame)
    {
        foreach (var at in Grid(card))
        {
            var top = -1;
            for (var i = list.Count - 1; i >= 0 && top < 0; i--)
            {
                if ((list[i].Color.A > 0 || list[i].Kind == DrawKind.Glyph) && DrawnColours.Covers(in list[i], at))
                {
                    top = i;
                }
            }
            Assert.True(top >= 0, $"frame {frame}: nothing drawn at {at}");
            ref var c = ref list[top];
            Assert.True(c.Kind == DrawKind.Rect && c.Color == cover && c.Size.X >= Program.LogicalWidth
                && c.Size.Y >= Program.LogicalHeight,
                $"frame {frame}: the last thing drawn at {at} is not the cover ({cover}): {DrawnColours.Describe(list, at)}");
        }
    }

    private static IEnumerable<Vector2> Grid(RectF area)
    {
        for (var y = area.Y + 6f; y < area.Bottom; y += 23f)
        {
            for (var x = area.X + 6f; x < area.Right; x += 23f)
            {
                yield return new Vector2(x, y);
            }
        }
    }

    private string ShotPath(Shot shot) => Path.Combine(_Temp, "frame-" + shot.Frame.ToString(CultureInfo.InvariantCulture) + ".png");

    private string Write(string name, string text)
    {
        var path = Path.Combine(_Temp, name);
        File.WriteAllText(path, text);
        return path;
    }
}
