using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Platform;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The desktop executable run as its own process: in a window under Xvfb (screenshot checked pixel by pixel),
/// headless, without a display and with bad options.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private const int ColourTolerance = 12;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public WindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-window-" + Guid.NewGuid().ToString("N"));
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

    [Fact]
    public void Window_ShowsSkyGroundAndBirdInTheScreenshot()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }

        var shot = Path.Combine(_Temp, "shots", "frame.png");
        // Scripted pointer moves ride along with the window's own input; they must not disturb the scene.
        var script = Path.Combine(_Temp, "input.txt");
        File.WriteAllText(script, "0 move 270 100\n120 move 500 60\n");
        var result = DesktopProcess.Run(
            ["--frames", "300", "--screenshot", shot, "--script", script, "--data-dir", Path.Combine(_Temp, "data")],
            underXvfb: xvfb);
        _Output.WriteLine(result.ToString());
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("scene-active GameScene", result.StdOut, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + result);

        var image = PngImage.Load(shot);
        _Output.WriteLine($"screenshot {image.Width}x{image.Height}");
        var box = new Letterbox(Program.LogicalWidth, Program.LogicalHeight, image.Width, image.Height);
        Assert.True(box.Width >= image.Width - 2 || box.Height >= image.Height - 2, "the logical screen does not fill the window");

        // Sky along the top, clear of the clouds.
        foreach (var x in new[] { 0.1f, 0.5f, 0.9f })
        {
            AssertColour(image, box, new Vector2(x * Program.LogicalWidth, 24f), GameArt.SkyColor, "sky");
        }

        // Where the game drew the ground and the bird at that frame: the same boot and script played in this
        // process (the run's own window test checks the run; this one checks the window shows the scene at all).
        List<DrawnSprite> grounds, birds;
        using (var probe = new GameProbe(File.ReadAllText(script)))
        {
            probe.Step(300);
            grounds = probe.Sprites("ground");
            birds = probe.Sprites("bird");
        }

        // Grass just under the ground's top edge, dirt lower down, across the width: left of the store button, and
        // right of the title's "Tap to start", which now sits over the middle of the ground's edge, clear of the
        // banner strip.
        foreach (var x in new[] { 0.05f, 0.8f, 0.95f })
        {
            var logicalX = x * Program.LogicalWidth;
            var ground = grounds.First(g => g.Rect.X <= logicalX && g.Rect.Right >= logicalX);
            var fx = (logicalX - ground.Rect.X) / ground.Rect.Width;
            AssertColour(image, box, ground.At(fx, 0.02f), GameArt.GrassColor, "grass");
            // Dirt (or one of its darker pebbles) well below the grass.
            var dirt = box.LogicalToWindow(new Vector2(logicalX, ground.Rect.Y + 120f));
            var (dr, dg, db, _) = image[(int)dirt.X, (int)dirt.Y];
            Assert.True(IsNear(dr, dg, db, GameArt.DirtColor) || IsNear(dr, dg, db, GameArt.DirtShadeColor),
                $"dirt at ({dirt.X:F0},{dirt.Y:F0}): found #{dr:X2}{dg:X2}{db:X2}");
        }

        // The bird: its body colour fills the middle of its body, and sky shows above its head.
        var bird = Assert.Single(birds);
        var body = bird.At(31f / 64f, 31f / 64f);
        AssertColour(image, box, body, GameArt.BirdBodyColor, "bird body");
        AssertColour(image, box, body + new Vector2(0f, 8f), GameArt.BirdBodyColor, "bird body (lower)");
        var above = box.LogicalToWindow(body - new Vector2(0f, 60f));
        var (ar, _, ab, _) = image[(int)above.X, (int)above.Y];
        Assert.True(ab > ar + 20, $"above the bird: found red {ar}, blue {ab}; expected sky");
        // The bird stands on the ground: its feet at the ground's top edge.
        Assert.InRange(bird.Rect.Bottom, grounds.Min(g => g.Rect.Y) - 4f, grounds.Min(g => g.Rect.Y) + 4f);
    }

    [Fact]
    public void Headless_RunsToTheGameSceneAndExitsCleanly()
    {
        var result = DesktopProcess.Run(["--headless", "--frames", "300", "--data-dir", Path.Combine(_Temp, "data")]);
        _Output.WriteLine(result.ToString());
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("scene-active GameScene", result.StdOut, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(_Temp, "data")));
    }

    [Fact]
    public void Without_a_sound_device_the_terminal_shows_at_most_two_lines_before_the_title()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var empty = Path.Combine(_Temp, "no-sound.conf");
        File.WriteAllText(empty, string.Empty);
        // No sound server and a sound configuration with no device in it: the machine has no way to play sound.
        var result = DesktopProcess.Run(
            ["--frames", "30", "--data-dir", Path.Combine(_Temp, "data")],
            xvfb,
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = empty, ["PULSE_SERVER"] = "unix:/nonexistent", ["JACK_NO_START_SERVER"] = "1", [NativeOutput.ShowVariable] = null });
        _Output.WriteLine(result.ToString());
        Assert.True(result.ExitCode == 0, result.ToString());
        var outBefore = result.StdOut.Split('\n').TakeWhile(l => !l.StartsWith("scene-active GameScene", StringComparison.Ordinal)).Count(l => l.Trim().Length > 0);
        var errLines = result.StdErr.Split('\n').Count(l => l.Trim().Length > 0);
        Assert.True(outBefore + errLines <= 2, "more than two lines before the title:\n" + result);
        Assert.Contains("no sound device", result.StdErr, StringComparison.Ordinal);
    }

    public static TheoryData<string?, string> MissingDisplays => new()
    {
        { null, "DISPLAY is not set" },
        { ":4711", "':4711'" },
    };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void NoDisplay_ExitsNonZeroNamingTheDisplay(string? display, string expected)
    {
        var result = DesktopProcess.Run(
            ["--frames", "5", "--data-dir", Path.Combine(_Temp, "data")],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        _Output.WriteLine(result.ToString());
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("cannot open X display", result.StdErr, StringComparison.Ordinal);
        Assert.Contains(expected, result.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", result.StdErr, StringComparison.Ordinal);
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--frames", "many"], "--frames needs a whole number" },
        { ["--wings"], "unknown option '--wings'" },
        { ["--headless", "--screenshot", "x.png"], "cannot be combined with --headless" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadOptions_ExitWithCodeTwoAndSayWhy(string[] args, string expected)
    {
        var result = DesktopProcess.Run([.. args, "--data-dir", Path.Combine(_Temp, "data")]);
        Assert.True(result.ExitCode == Program.ExitBadOptions, result.ToString());
        Assert.Contains(expected, result.StdErr, StringComparison.Ordinal);
        Assert.Contains("usage:", result.StdErr + result.StdOut, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0 move 10 10\n5 jump 1 2\n", "line 2")]
    [InlineData("0 tap ten 10\n", "line 1")]
    [InlineData(null, "cannot read the input script")]
    public void BadScript_ExitsWithCodeTwoAndSaysWhy(string? text, string expected)
    {
        var script = Path.Combine(_Temp, "input.txt");
        if (text != null)
        {
            File.WriteAllText(script, text);
        }

        var result = DesktopProcess.Run(["--headless", "--frames", "10", "--script", script, "--data-dir", Path.Combine(_Temp, "data")]);
        Assert.True(result.ExitCode == Program.ExitBadOptions, result.ToString());
        Assert.Contains(expected, result.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void Script_IsReplayedHeadless()
    {
        var script = Path.Combine(_Temp, "input.txt");
        File.WriteAllText(script, "# a tap, a held key and Back\n10 tap 270 480\n20 key-down Space\n30 key-up Space\n40 back\n");
        var result = DesktopProcess.Run(["--headless", "--frames", "60", "--script", script, "--data-dir", Path.Combine(_Temp, "data")]);
        Assert.True(result.ExitCode == 0, result.ToString());
    }

    private static bool IsNear(byte r, byte g, byte b, uint rgb)
    {
        var c = Color32.FromHex(rgb);
        return Math.Abs(r - c.R) <= ColourTolerance && Math.Abs(g - c.G) <= ColourTolerance && Math.Abs(b - c.B) <= ColourTolerance;
    }

    private static void AssertColour(PngImage image, Letterbox box, Vector2 logical, uint expectedRgb, string what)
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
