using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Presentation;

/// <summary>
/// The screenshots a player would take of the game in the real window: the title with its warped name, the run with
/// its HUD in each world pack while a coin flies to the counter, fever with its tier badge and score popups, the
/// death effect, and the ghost left where the bird fell. Each moment is found by replaying its input in this process
/// (<see cref="GameProbe"/>), then the executable is run to the same frame under Xvfb and its pixels are read back
/// where the probe says the HUD, the flying coin and the themed background are drawn.
/// </summary>
public sealed class FinishedLookWindowTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public FinishedLookWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-look-window-" + Guid.NewGuid().ToString("N"));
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

    /// <summary>A frame to photograph: how to get there and the points that must show a colour then.</summary>
    private sealed record Moment(string Name, int Level, string Script, int Frames, List<(Vector2 At, uint Rgb, string What)> Points, string? DataFolder = null, int? Seed = null, RectF? Ghost = null, RectF? Streak = null);

    /// <summary>Background points clear of the HUD and the level: under the top bar, and the far landscape.</summary>
    private static readonly Vector2[] _BackgroundPoints = [new(40f, 560f), new(500f, 600f), new(20f, 300f)];

    private static readonly (int Level, ThemePalette Palette)[] _Worlds = [(1, ThemePalettes.Meadow), (9, ThemePalettes.Dunes), (17, ThemePalettes.Glacier)];

    [Fact]
    public void The_title_the_hud_in_every_world_fever_a_flying_coin_the_death_effect_and_the_ghost_look_finished_in_the_window()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var moments = new List<Moment> { TitleMoment() };
        moments.AddRange(_Worlds.Select(w => CoinMoment(w.Level, w.Palette)));
        moments.Add(FeverMoment());
        moments.AddRange(DeathAndGhostMoments());

        var runs = DesktopProcess.RunTogether(moments, m => RunWindow(m, xvfb));

        var shots = new Dictionary<string, (PngImage Image, Letterbox Box)>();
        foreach (var (moment, run) in moments.Zip(runs))
        {
            var (result, shot) = run;
            var (image, box) = WindowRunTests.LoadShot(result, shot, moment.Name);
            shots[moment.Name] = (image, box);
            WindowRunTests.AssertColours(image, box, moment.Points, moment.Name);
            if (moment.Ghost is { } ghost)
            {
                // Half see-through: the box it lies in differs from the landscape just above it, and none of its
                // pixels is the bird's own solid colour.
                var inner = new RectF(ghost.X + (ghost.Width * 0.25f), ghost.Y + (ghost.Height * 0.25f), ghost.Width * 0.5f, ghost.Height * 0.5f);
                var above = new RectF(inner.X, inner.Y - ghost.Height, inner.Width, inner.Height);
                var (on, over) = (Mean(image, box, inner), Mean(image, box, above));
                Assert.True(Math.Abs(on.R - over.R) + Math.Abs(on.G - over.G) + Math.Abs(on.B - over.B) > 40f, $"no ghost at {ghost}: {on} against {over} above it");
                Assert.False(Samples(inner).Any(p => IsNear(Pixel(image, box, p), GameArt.BirdBodyColor)), $"the ghost at {ghost} is drawn solid");
            }
            if (moment.Streak is { } streak)
            {
                // A speed line lightens what it crosses: along its middle the picture is lighter than just above and below it.
                var (on, above, below) = (RowBrightness(image, box, streak, 0f), RowBrightness(image, box, streak, -7f), RowBrightness(image, box, streak, 7f));
                Assert.True(on - Math.Max(above, below) > 30f, $"no speed line at {streak}: {on} against {above} above and {below} below");
            }
        }

        // The three worlds are told apart by their backgrounds while they are played.
        for (var a = 0; a < _Worlds.Length; a++)
        {
            for (var b = a + 1; b < _Worlds.Length; b++)
            {
                var (x, y) = (shots["run-" + _Worlds[a].Palette.Key], shots["run-" + _Worlds[b].Palette.Key]);
                foreach (var p in _BackgroundPoints)
                {
                    var (pa, pb) = (Pixel(x.Image, x.Box, p), Pixel(y.Image, y.Box, p));
                    var distance = Math.Abs(pa.R - pb.R) + Math.Abs(pa.G - pb.G) + Math.Abs(pa.B - pb.B);
                    Assert.True(distance > 60, $"{_Worlds[a].Palette.Key} and {_Worlds[b].Palette.Key} look alike at {p}: {pa} against {pb}");
                }
            }
        }
    }

    /// <summary>Level 1's title: the name warped along its curve, the level and the start control over the meadow.</summary>
    private Moment TitleMoment()
    {
        using var probe = new GameProbe(string.Empty);
        Assert.True(probe.StepUntil(GameProbe.IsTitleReady, HubGame.BootFrames), "the title never took taps");
        probe.Step(30);
        var title = (Pebblewing.Screens.TitleUIController)((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!;
        var name = Assert.IsType<UiRichText>(title.TitleText);
        Assert.True(name.SceneObject.GetComponent<WarpTextFX>() is { DidWarpText: true }, "the title's name is not warped");
        // Warped, the letters of the name do not stand on one line.
        var layout = name.TextInfo;
        Assert.True(layout.CharacterCount >= 6);
        var lows = Enumerable.Range(0, layout.CharacterCount).Select(i => layout[i].Quad.V0.Y).ToList();
        Assert.True(lows.Max() - lows.Min() > 10f, $"the name's letters stand on one line: {string.Join(", ", lows)}");
        Assert.True(title.StartButton!.SceneObject.ActiveInHierarchy);
        var points = new List<(Vector2, uint, string)> { (new Vector2(30f, 24f), ThemePalettes.Meadow.SkyTop, "sky") };
        return new Moment("title", 1, string.Empty, probe.Frames, points);
    }

    /// <summary>A campaign level played by its recorded script, photographed while the first coin taken flies to the counter.</summary>
    private Moment CoinMoment(int level, ThemePalette palette)
    {
        // A returning player's data folder, ready before each launch: what the game reads as it starts (the house's
        // invitation seen in an earlier session) is there from the start, as it is for the executable.
        string? Prepared()
        {
            if (level == 1)
            {
                return null;
            }
            var folder = Path.Combine(_Temp, "probe-" + level + "-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(folder);
            WindowRunTests.WriteReturningPlayerAtLevel(folder, level);
            return folder;
        }
        int titleReady;
        using (var first = new GameProbe(string.Empty, null, Prepared()))
        {
            Assert.True(first.StepUntil(GameProbe.IsTitleReady, HubGame.BootFrames), $"level {level}: the title never took taps");
            titleReady = first.Frames;
        }
        var script = GameProbe.Shift(File.ReadAllText(CampaignScripts.PathOf(level)), titleReady);
        using var probe = new GameProbe(script, null, Prepared());
        Assert.True(probe.StepUntil(() => FlyingCoins() > 0, 3000), $"level {level}: no coin ever flew to the counter");
        probe.Step(8);
        Assert.Equal(palette.Key, LevelThemeManager.GetCurrentTheme()?.Key);
        var hud = GameplayUI.Current!;
        Assert.True(hud.SceneObject.ActiveInHierarchy, "no HUD in the run");
        Assert.False(string.IsNullOrEmpty(hud.ScoreText?.Text), "no score shown");
        var points = new List<(Vector2, uint, string)>();
        // The counter's coin: its face, inside the rim and outside the inner ring (a 40-pixel coin).
        var icon = hud.CoinIcon!.GetScreenRect();
        points.Add((new Vector2(icon.X + (icon.Width * 6f / 40f), icon.Y + (icon.Height * 19f / 40f)), GameArt.CoinColor, "counter's coin"));
        // A coin on its way, between where it was taken and the counter.
        var flying = probe.Sprites("coin").Where(c => c.Rect.Y > icon.Bottom && c.Rect.X >= 0f && c.Rect.Right <= Program.LogicalWidth).ToList();
        Assert.NotEmpty(flying);
        points.Add((flying[^1].At(6f / 40f, 19f / 40f), GameArt.CoinColor, "flying coin"));
        return new Moment("run-" + palette.Key, level, script, probe.Frames, points);
    }

    /// <summary>Fever on the fever lane: the tier badge up in the HUD and score popups rising.</summary>
    private Moment FeverMoment()
    {
        using var fever = new FeverWindowTests(_Output);
        var script = fever.Record("FV1:EN1", layOnFeverBlocks: true);
        var data = fever.Prepare("look-fever", "FV1:EN1");
        using var probe = new GameProbe(script, FeverWindowTests.SeedRandom, fever.Prepare("look-fever-probe", "FV1:EN1"));
        Assert.True(probe.StepUntil(() => GameplayAnimationManager.Manager?.Pool?.ActiveObjectCount >= 1 && FeverModeManager.IsFeverModeActive, 2000),
            "fever never showed a score popup");
        probe.Step(10);
        // The first tier shows its multiplier beside the score; the badge is the higher tiers'.
        var hud = GameplayUI.Current!;
        Assert.True(hud.TierOneMultiplierText?.SceneObject.ActiveInHierarchy == true, "no fever multiplier in the HUD");
        var points = new List<(Vector2, uint, string)>();
        // Copy the folder so the window runs on the same prepared data.
        var window = Path.Combine(_Temp, "fever-window");
        CopyFolder(data, window);
        // The speed lines rush across the run: the brightest one whole on the screen, clear of the HUD.
        var streaks = SpeedLineRects(probe).Where(r => r.Rect.X > 0f && r.Rect.Right < Program.LogicalWidth && r.Rect.Y is > 200f and < 800f).ToList();
        Assert.True(streaks.Count > 0, "no speed lines in fever");
        var streak = streaks.MaxBy(r => r.Alpha).Rect;
        return new Moment("fever", 1, script, probe.Frames, points, window, FeverWindowTests.Seed, Streak: streak);
    }

    /// <summary>Level 1 with no play: the bird runs into the first block; its death effect, then the ghost on the next attempt.</summary>
    private IEnumerable<Moment> DeathAndGhostMoments()
    {
        var offset = GameProbe.TitleReadyFrame();
        var script = FormattableString.Invariant($"{offset} tap 270 480\n");
        int deathFrames;
        using (var probe = new GameProbe(script))
        {
            Assert.True(probe.StepUntil(() => probe.State == GameState.Death, 2000), "the bird never died");
            probe.Step(6);
            Assert.True(DeathEffectAnimationHandler.Current is { IsShowing: true }, "no death effect");
            deathFrames = probe.Frames;
            Assert.True(probe.StepUntil(() => ((GameSceneManager)PebblewingGameManager.GameScene!).GameOverUIController!.SceneObject.ActiveSelf, 300), "no game over");
            probe.Step(30);
            var restart = ((Pebblewing.Screens.GameOverUIController)((GameSceneManager)PebblewingGameManager.GameScene!).GameOverUIController!)
                .RestartButton!.GetScreenRect().Center;
            script += FormattableString.Invariant($"{probe.Frames} tap {restart.X} {restart.Y}\n");
        }
        using (var probe = new GameProbe(script))
        {
            Assert.True(probe.StepUntil(() => probe.State == GameState.Death, 2000), "the bird never died");
            Assert.True(probe.StepUntil(() => probe.Script.IsFinished && GameProbe.IsTitleReady(), 2000), "the next attempt never came");
            var ghost = Assert.Single(PlayerGhostHandler.Manager!.PlayerGhosts);
            Assert.True(ghost.GhostObject.ActiveInHierarchy, "the ghost is not shown on the next attempt");
            script += FormattableString.Invariant($"{probe.Frames} tap 270 480\n");
        }
        using (var probe = new GameProbe(script))
        {
            Assert.True(probe.StepUntil(() => probe.State == GameState.Death, 2000), "the bird never died");
            Assert.True(probe.StepUntil(() => probe.Script.IsFinished && probe.State == GameState.InGame, 2000), "the second attempt never started");
            // The bird runs towards the spot where it fell: the ghost lies there, ahead of it.
            Assert.True(probe.StepUntil(() => Birds(probe) is [var bird, var ghost] && ghost.Rect.X - bird.Rect.Right is > 40f and < 140f, 2000),
                "the ghost never came into view ahead of the bird");
            var drawn = Birds(probe)[1];
            var frames = probe.Frames;
            // It falls at the same spot again, and a second death there leaves no second ghost.
            Assert.True(probe.StepUntil(() => probe.State == GameState.Death, 600), "the bird did not fall again");
            probe.Step(2);
            Assert.Single(PlayerGhostHandler.Manager!.PlayerGhosts);
            yield return new Moment("death", 1, script, deathFrames, []);
            yield return new Moment("ghost", 1, script, frames, [], Ghost: drawn.Rect);
        }
    }

    /// <summary>The speed lines drawn in the last frame: long, thin, level bars, with how opaque each is.</summary>
    private static List<(RectF Rect, byte Alpha)> SpeedLineRects(GameProbe probe)
    {
        var list = probe.Harness.Host.LastDrawList;
        var found = new List<(RectF, byte)>();
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Kind == DrawKind.Rect && c.Size.Y > 0f && c.Size.X / c.Size.Y > SpeedLines.MinimumStretch)
            {
                found.Add((new RectF(c.Position.X - (c.Size.X / 2f), c.Position.Y - (c.Size.Y / 2f), c.Size.X, c.Size.Y), c.Color.A));
            }
        }
        return found;
    }

    /// <summary>The mean brightness (R+G+B) along the middle half of <paramref name="rect"/>'s centre row, moved down by <paramref name="dy"/>.</summary>
    private static float RowBrightness(PngImage image, Letterbox box, RectF rect, float dy)
    {
        var y = rect.Y + (rect.Height / 2f) + dy;
        var values = Enumerable.Range(0, 16).Select(i => Pixel(image, box, new Vector2(rect.X + (rect.Width * (0.25f + (i * 0.5f / 15f))), y))).ToList();
        return values.Average(p => (float)(p.R + p.G + p.B));
    }

    /// <summary>The bird and the ghosts drawn on screen, left to right.</summary>
    private static List<DrawnSprite> Birds(GameProbe probe) =>
        probe.Sprites("bird").Where(b => b.Rect.Right > 0f && b.Rect.X < Program.LogicalWidth).OrderBy(b => b.Rect.X).ToList();

    private static int FlyingCoins()
    {
        var pool = AnimatedCoinManager.Manager?.CoinHandler?.Pool;
        return pool == null ? 0 : pool.ObjectTotality.Count - pool.GetCurrentPoolCount();
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private (DesktopProcess.Result Result, string Shot) RunWindow(Moment moment, bool xvfb)
    {
        var data = moment.DataFolder ?? Path.Combine(_Temp, "data-" + moment.Name);
        if (moment.DataFolder == null)
        {
            Directory.CreateDirectory(data);
            if (moment.Level != 1)
            {
                WindowRunTests.WriteReturningPlayerAtLevel(data, moment.Level);
            }
        }
        var script = Path.Combine(_Temp, moment.Name + ".txt");
        File.WriteAllText(script, moment.Script);
        var shot = Path.Combine(_Temp, moment.Name + ".png");
        var args = new List<string> { "--frames", moment.Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", script, "--data-dir", data };
        if (moment.Seed is { } seed)
        {
            args.AddRange(["--seed", seed.ToString(CultureInfo.InvariantCulture)]);
        }
        var result = DesktopProcess.Run(args, xvfb);
        DesktopProcess.KeepScreenshot(shot, "look-" + moment.Name + ".png");
        _Output.WriteLine(moment.Name + ": " + result.ExitCode + " at frame " + moment.Frames);
        return (result, shot);
    }

    private static IEnumerable<Vector2> Samples(RectF rect) =>
        from i in Enumerable.Range(0, 8) from j in Enumerable.Range(0, 8)
        select new Vector2(rect.X + (rect.Width * (i + 0.5f) / 8f), rect.Y + (rect.Height * (j + 0.5f) / 8f));

    private static (float R, float G, float B) Mean(PngImage image, Letterbox box, RectF rect)
    {
        var pixels = Samples(rect).Select(p => Pixel(image, box, p)).ToList();
        return (pixels.Average(p => (float)p.R), pixels.Average(p => (float)p.G), pixels.Average(p => (float)p.B));
    }

    private static bool IsNear((byte R, byte G, byte B) c, uint rgb)
    {
        var e = Color32.FromHex(rgb);
        return Math.Abs(c.R - e.R) <= 16 && Math.Abs(c.G - e.G) <= 16 && Math.Abs(c.B - e.B) <= 16;
    }

    private static (byte R, byte G, byte B) Pixel(PngImage image, Letterbox box, Vector2 logical)
    {
        var window = box.LogicalToWindow(logical);
        var (r, g, b, _) = image[Math.Clamp((int)window.X, 0, image.Width - 1), Math.Clamp((int)window.Y, 0, image.Height - 1)];
        return (r, g, b);
    }
}
