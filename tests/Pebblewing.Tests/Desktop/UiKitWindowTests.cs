using System.Numerics;
using Pebblewing.Desktop;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>The UI kit's sample screen drawn by the desktop build in a window under Xvfb, checked in its pixels.</summary>
public sealed class UiKitWindowTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public UiKitWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-uikit-" + Guid.NewGuid().ToString("N"));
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
    public void The_rich_label_shows_its_coin_and_red_count_and_the_title_is_warped_in_its_gradient()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }

        var shot = Path.Combine(_Temp, "uikit.png");
        var result = DesktopProcess.Run(
            ["--ui-sample", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_Temp, "data")],
            underXvfb: xvfb);
        _Output.WriteLine(result.ToString());
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("scene-active " + UiKitSample.SceneName, result.StdOut, StringComparison.Ordinal);
        var image = PngImage.Load(shot);
        var box = new Letterbox(Program.LogicalWidth, Program.LogicalHeight, image.Width, image.Height);
        // The canvas is 1080 x 1920 reference pixels on the 540 x 960 logical screen.
        const float toLogical = 0.5f;
        var centre = new Vector2(540f, 960f);

        // The label is left-aligned, so the coin is the first square cell of its rectangle, a line high.
        var labelCentre = centre + UiKitSample.LabelOffset;
        var size = UiKitSample.LabelFontSize;
        var cellTopLeft = new Vector2(labelCentre.X - (UiKitSample.LabelSize.X * 0.5f), labelCentre.Y - (size * 0.5f));
        // On the coin's rim, clear of its darker middle.
        var onCoin = (cellTopLeft + (new Vector2(34f / 40f, 19f / 40f) * size)) * toLogical;
        AssertNear(image, box, onCoin, 0xFFD23F, 40, "the inline coin");

        // The count after it in berry red.
        var countArea = new RectF((cellTopLeft.X + size) * toLogical, cellTopLeft.Y * toLogical, 200f, size * toLogical);
        Assert.True(Count(image, box, countArea, (r, g, b) => r > 200 && g < 110 && b < 100) > 20, "no red count beside the coin");

        // The title: sun-to-ember ink on the backdrop. Its quarters stand higher than its middle.
        static bool Ink(byte r, byte g, byte b) => r > 180 && g > 60 && b < 110;
        var titleY = (centre.Y + UiKitSample.TitleOffset.Y) * toLogical;
        var band = new RectF(0f, titleY - 110f, Program.LogicalWidth, 220f);
        var highestAnywhere = float.MaxValue;
        var highestInMiddle = float.MaxValue;
        var middleInk = new List<(float Y, int G)>();
        for (var x = band.X; x < band.Right; x += 1f)
        {
            for (var y = band.Y; y < band.Bottom; y += 1f)
            {
                var (r, g, b) = At(image, box, new Vector2(x, y));
                if (!Ink(r, g, b))
                {
                    continue;
                }
                var inMiddle = MathF.Abs(x - (Program.LogicalWidth * 0.5f)) < 30f;
                if (y < highestAnywhere)
                {
                    highestAnywhere = y;
                }
                if (inMiddle)
                {
                    highestInMiddle = MathF.Min(highestInMiddle, y);
                    middleInk.Add((y, g));
                }
            }
        }
        Assert.True(middleInk.Count > 50, "no title ink in the middle of the screen");
        // Top to bottom the sun's green fades towards the ember's: the upper half of the middle letters is greener.
        var half = (highestInMiddle + middleInk.Max(p => p.Y)) * 0.5f;
        var upperG = middleInk.Where(p => p.Y < half).Average(p => p.G);
        var lowerG = middleInk.Where(p => p.Y >= half).Average(p => p.G);
        _Output.WriteLine($"title ink: highest {highestAnywhere}, highest in the middle {highestInMiddle}, green upper {upperG:F0} lower {lowerG:F0}");
        // 50 reference pixels of lift at the quarters is 25 logical ones; glyphs turned on the slopes take a little.
        Assert.True(highestInMiddle - highestAnywhere > 12f, "the title is not warped: its quarters stand no higher than its middle");
        Assert.True(upperG - lowerG > 20, "the title has no top-to-bottom gradient");
    }

    private static (byte R, byte G, byte B) At(PngImage image, Letterbox box, Vector2 logical)
    {
        var window = box.LogicalToWindow(logical);
        var (r, g, b, _) = image[Math.Clamp((int)window.X, 0, image.Width - 1), Math.Clamp((int)window.Y, 0, image.Height - 1)];
        return (r, g, b);
    }

    private static int Count(PngImage image, Letterbox box, RectF logical, Func<byte, byte, byte, bool> match)
    {
        var count = 0;
        for (var x = logical.X; x < logical.Right; x += 1f)
        {
            for (var y = logical.Y; y < logical.Bottom; y += 1f)
            {
                var (r, g, b) = At(image, box, new Vector2(x, y));
                if (match(r, g, b))
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static void AssertNear(PngImage image, Letterbox box, Vector2 logical, uint rgb, int tolerance, string what)
    {
        var expected = Color32.FromHex(rgb);
        var (r, g, b) = At(image, box, logical);
        var close = Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance;
        Assert.True(close, $"{what} at logical ({logical.X:F0},{logical.Y:F0}): found #{r:X2}{g:X2}{b:X2}, expected {expected}");
    }
}
