using System.Globalization;
using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Levels;

/// <summary>
/// The first level of each world pack in the real window, photographed on its title: each world's sky, background
/// and ground must be its own, and the three must differ from each other where the background shows.
/// </summary>
public sealed class ThemeWindowTests : IDisposable
{
    private const int Tolerance = 24;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public ThemeWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-theme-window-" + Guid.NewGuid().ToString("N"));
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

    /// <summary>Logical points of the background, clear of the title's texts and of the ground: high sky, and the far landscape.</summary>
    private static readonly Vector2[] _BackgroundPoints = [new(30f, 24f), new(510f, 24f), new(40f, 560f), new(500f, 600f)];

    [Fact]
    public void Each_world_pack_shows_its_own_sky_background_and_ground()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }

        var worlds = new[] { (Level: 1, Palette: ThemePalettes.Meadow), (Level: 9, Palette: ThemePalettes.Dunes), (Level: 17, Palette: ThemePalettes.Glacier) };
        var runs = DesktopProcess.RunTogether(worlds, w => Photograph(w.Level, w.Palette));

        var backgrounds = new List<(byte R, byte G, byte B)[]>();
        foreach (var ((level, palette), run) in worlds.Zip(runs))
        {
            var (result, shot, grounds) = run;
            Assert.True(result.ExitCode == 0, $"level {level}: {result}");
            var image = PngImage.Load(shot);
            var box = new Letterbox(Program.LogicalWidth, Program.LogicalHeight, image.Width, image.Height);
            var samples = _BackgroundPoints.Select(p => Pixel(image, box, p)).ToArray();
            backgrounds.Add(samples);
            // The top of the view is the world's own sky.
            AssertNear(samples[0], palette.SkyTop, $"{palette.Key}: sky top-left");
            AssertNear(samples[1], palette.SkyTop, $"{palette.Key}: sky top-right");
            // Lower down the background is neither that sky nor empty: its landscape layers are drawn.
            Assert.False(IsNear(samples[2], palette.SkyTop) && IsNear(samples[3], palette.SkyTop), $"{palette.Key}: no landscape behind the level");
            // The ground is the world's ground: its top colour just under the edge of each ground tile in view.
            Assert.NotEmpty(grounds);
            foreach (var ground in grounds.Where(g => g.Rect.X >= 0f && g.Rect.Right <= Program.LogicalWidth).Take(3))
            {
                AssertNear(Pixel(image, box, ground.At(0.5f, 0.08f)), palette.Top, $"{palette.Key}: ground top");
            }
        }

        // The worlds are told apart by their backgrounds alone: every sample point differs between every two worlds.
        for (var a = 0; a < backgrounds.Count; a++)
        {
            for (var b = a + 1; b < backgrounds.Count; b++)
            {
                for (var p = 0; p < _BackgroundPoints.Length; p++)
                {
                    var (x, y) = (backgrounds[a][p], backgrounds[b][p]);
                    var distance = Math.Abs(x.R - y.R) + Math.Abs(x.G - y.G) + Math.Abs(x.B - y.B);
                    Assert.True(distance > 60, $"{worlds[a].Palette.Key} and {worlds[b].Palette.Key} look alike at {_BackgroundPoints[p]}: {x} against {y}");
                }
            }
        }
    }

    private (DesktopProcess.Result Result, string Shot, List<DrawnSprite> Grounds) Photograph(int level, ThemePalette palette)
    {
        Action<string>? prepare = level == 1 ? null : folder => WindowRunTests.WriteReturningPlayerAtLevel(folder, level);
        var frames = GameProbe.TitleReadyFrame(prepare) + 30;
        List<DrawnSprite> grounds;
        // Each window's in-process probe is an engine host of its own thread's flow, so they run side by side too.
        using (var probe = new GameProbe(string.Empty, prepare))
        {
            probe.Step(frames);
            Assert.Equal(palette.Key, LevelThemeManager.GetCurrentTheme()?.Key);
            grounds = probe.Sprites(ThemeArt.GroundFamily(palette.Key));
        }
        var data = Path.Combine(_Temp, "data-" + palette.Key);
        Directory.CreateDirectory(data);
        prepare?.Invoke(data);
        var shot = Path.Combine(_Temp, palette.Key + ".png");
        var result = DesktopProcess.Run(
            ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", data],
            underXvfb: DesktopProcess.HasXvfb);
        DesktopProcess.KeepScreenshot(shot, "theme-" + palette.Key + ".png");
        return (result, shot, grounds);
    }

    private static (byte R, byte G, byte B) Pixel(PngImage image, Letterbox box, Vector2 logical)
    {
        var window = box.LogicalToWindow(logical);
        var (r, g, b, _) = image[Math.Clamp((int)window.X, 0, image.Width - 1), Math.Clamp((int)window.Y, 0, image.Height - 1)];
        return (r, g, b);
    }

    private static bool IsNear((byte R, byte G, byte B) c, uint rgb)
    {
        var e = Color32.FromHex(rgb);
        return Math.Abs(c.R - e.R) <= Tolerance && Math.Abs(c.G - e.G) <= Tolerance && Math.Abs(c.B - e.B) <= Tolerance;
    }

    private static void AssertNear((byte R, byte G, byte B) c, uint rgb, string what) =>
        Assert.True(IsNear(c, rgb), $"{what}: found #{c.R:X2}{c.G:X2}{c.B:X2}, expected #{rgb:X6}");
}
