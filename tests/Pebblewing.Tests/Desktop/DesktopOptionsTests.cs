using System.Numerics;
using System.Reflection;
using Pebblewing.Desktop;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Rendering;

namespace Pebblewing.Tests.Desktop;

/// <summary>The desktop's pure parts, checked in-process: command line, letterbox, finger, font set, atlas edges (none touches the window library).</summary>
public sealed class DesktopOptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        var options = DesktopOptions.Parse(
            ["--frames", "300", "--screenshot", "out/shot.png", "--data-dir", "/tmp/pw data", "--script", "in.txt", "--seed", "2024"], out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(300, options.Frames);
        Assert.Equal("out/shot.png", options.ScreenshotPath);
        Assert.Equal("/tmp/pw data", options.DataDir);
        Assert.Equal("in.txt", options.ScriptPath);
        Assert.Equal(2024, options.Seed);
        Assert.False(options.Headless);

        var none = DesktopOptions.Parse([], out _);
        Assert.NotNull(none);
        Assert.Null(none.Frames);
        Assert.Null(none.ScreenshotPath);
        Assert.Null(none.Seed);
        Assert.True(DesktopOptions.Parse(["--headless", "--frames", "1"], out _)!.Headless);
        Assert.Equal(CrashTestKind.None, none.CrashTest);
        Assert.Equal(CrashTestKind.Worker, DesktopOptions.Parse(["--crash-test", "worker", "--frames", "9"], out _)!.CrashTest);
        Assert.Null(none.Design);
        Assert.Empty(none.ScreenshotsAt);
        // Several moments of one run, in frame order whatever the order given; a path may hold a colon.
        var moments = DesktopOptions.Parse(["--screenshot-at", "90:late.png", "--screenshot-at", "12:/tmp/a:b.png", "--screenshot-at", "12:again.png"], out _)!;
        Assert.Equal([(12, "/tmp/a:b.png"), (12, "again.png"), (90, "late.png")], moments.ScreenshotsAt);
        Assert.Equal("BK1:PC3", DesktopOptions.Parse(["--design", "BK1:PC3"], out _)!.Design);
        Assert.False(none.Challenge);
        Assert.True(DesktopOptions.Parse(["--challenge", "--frames", "600"], out _)!.Challenge);
        Assert.Null(none.DeviceTime);
        Assert.Equal(new DateTimeOffset(2026, 3, 14, 23, 30, 0, TimeSpan.FromHours(2)),
            DesktopOptions.Parse(["--device-time", "2026-03-14T23:30:00+02:00"], out _)!.DeviceTime);
        Assert.Null(none.InstallReferrer);
        Assert.Equal("utm_source=a&utm_medium=b", DesktopOptions.Parse(["--install-referrer", "utm_source=a&utm_medium=b"], out _)!.InstallReferrer);
    }

    [Theory]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames -3", "needs a whole number")]
    [InlineData("--frames 1.5", "needs a whole number")]
    [InlineData("--frames 99999999999", "needs a whole number")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--data-dir --headless", "--data-dir needs a value")]
    [InlineData("--script", "--script needs a value")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--design", "--design needs a value")]
    [InlineData("--install-referrer", "--install-referrer needs a value")]
    [InlineData("--seed -1", "--seed needs a whole number")]
    [InlineData("--seed 0x10", "--seed needs a whole number")]
    [InlineData("--seed 4294967296", "--seed needs a whole number")]
    [InlineData("--device-time", "--device-time needs a value")]
    [InlineData("--device-time tomorrow", "--device-time: 'tomorrow' is not an ISO date and time")]
    [InlineData("--device-time 14/03/2026", "--device-time: '14/03/2026' is not an ISO date and time")]
    [InlineData("--device-time 2026-02-30T10:00:00", "is not an ISO date and time")]
    [InlineData("--fps 30", "unknown option '--fps'")]
    [InlineData("frames", "unknown option 'frames'")]
    [InlineData("--headless --screenshot a.png", "cannot be combined with --headless")]
    [InlineData("--headless --screenshot-at 5:a.png", "cannot be combined with --headless")]
    [InlineData("--screenshot-at 5", "needs FRAME:PATH")]
    [InlineData("--screenshot-at 0:a.png", "needs FRAME:PATH")]
    [InlineData("--screenshot-at :a.png", "needs FRAME:PATH")]
    [InlineData("--screenshot-at 5:", "needs FRAME:PATH")]
    [InlineData("--screenshot-at x:a.png", "needs FRAME:PATH")]
    [InlineData("--frames 5 --crash-test", "--crash-test needs a value")]
    [InlineData("--frames 5 --crash-test everything", "takes frame, main or worker, not 'everything'")]
    [InlineData("--crash-test main", "--crash-test needs --frames N")]
    [InlineData("--challenge --design BK1:PC3", "--challenge plays the game; it cannot be combined with --design or --ui-sample")]
    [InlineData("--ui-sample --challenge", "--challenge plays the game; it cannot be combined with --design or --ui-sample")]
    public void Parse_RejectsBadInputWithAMessage(string commandLine, string expected)
    {
        var options = DesktopOptions.Parse(commandLine.Split(' '), out var error);
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(540, 960, 1f, 0f, 0f)]       // exact fit
    [InlineData(1080, 1920, 2f, 0f, 0f)]     // bigger, same shape
    [InlineData(1280, 960, 1f, 370f, 0f)]    // wide window: bars left and right
    [InlineData(540, 1260, 1f, 0f, 150f)]    // tall window: bars top and bottom
    [InlineData(270, 960, 0.5f, 0f, 240f)]   // narrow window: scaled down to the width
    public void Letterbox_FitsTheLogicalScreenAndMapsPointersBack(int windowWidth, int windowHeight, float scale, float x, float y)
    {
        var box = new Letterbox(540, 960, windowWidth, windowHeight);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);

        foreach (var logical in new[] { Vector2.Zero, new Vector2(540, 960), new Vector2(123.5f, 777.25f) })
        {
            var back = box.WindowToLogical(box.LogicalToWindow(logical));
            Assert.Equal(logical.X, back.X, 3);
            Assert.Equal(logical.Y, back.Y, 3);
        }
        // A click on the top-left corner of the picture is logical (0,0), whatever the bars.
        Assert.Equal(Vector2.Zero, box.WindowToLogical(new Vector2(x, y)));
    }

    [Fact]
    public void Letterbox_SurvivesAMinimisedWindow()
    {
        var box = new Letterbox(540, 960, 0, 0);
        Assert.True(float.IsFinite(box.WindowToLogical(new Vector2(10, 10)).X));
    }

    [Fact]
    public void FontCodepoints_CoverLatin1PunctuationAndExtraText()
    {
        var codepoints = FontCodepoints.Build("Żółw 🐦");
        Assert.Contains((int)'A', codepoints);
        Assert.Contains(0x00E9, codepoints); // é
        Assert.Contains(0x2026, codepoints); // …
        Assert.Contains(0x017B, codepoints); // Ż
        Assert.Contains(0x1F426, codepoints); // from the extra text
        Assert.Equal(codepoints.Length, codepoints.Distinct().Count());
        Assert.Equal(codepoints.OrderBy(c => c), codepoints);
    }

    [Fact]
    public void Finger_SpaceHoldsThePointerWhereItWas()
    {
        var finger = new PointerFinger();
        finger.Update(buttonHeld: false, pressedSinceLastFrame: false, spaceHeld: false, new Vector2(10, 20));
        Assert.False(finger.Held);
        Assert.Equal(new Vector2(10, 20), finger.Position);

        // Space presses where the mouse is, then the mouse moves away: the finger stays put.
        finger.Update(false, false, true, new Vector2(10, 20));
        finger.Update(false, false, true, new Vector2(300, 400));
        Assert.True(finger.Held);
        Assert.Equal(new Vector2(10, 20), finger.Position);

        // The button takes over: the finger follows the mouse again, still held.
        finger.Update(true, false, true, new Vector2(50, 60));
        Assert.True(finger.Held);
        Assert.Equal(new Vector2(50, 60), finger.Position);

        // Everything released: not held, the pointer tracks the mouse for hovering.
        finger.Update(false, false, false, new Vector2(70, 80));
        Assert.False(finger.Held);
        Assert.Equal(new Vector2(70, 80), finger.Position);
    }

    // Each frame is "button down now" and "went down since the last frame" (the sticky trace, which a plain
    // release leaves too); the finger must see a quick click as one held frame and a plain release at once.
    [Theory]
    [InlineData("quick click between two frames", "-s,--,--", "H..")]
    [InlineData("plain press and release", "Ds,D-,-s,--", "HH..")]
    [InlineData("two quick clicks, a frame apart", "-s,--,-s,--", "H.H.")]
    [InlineData("quick clicks on two frames in a row stay two taps", "-s,-s,--,--", "H.H.")]
    [InlineData("release, then a quick click right after", "Ds,-s,-s,--", "H.H.")]
    [InlineData("no trace, nothing held", "--,--", "..")]
    public void Finger_CountsAClickBetweenTwoFramesAsOneHeldFrame(string why, string frames, string held)
    {
        var finger = new PointerFinger();
        var seen = "";
        foreach (var frame in frames.Split(','))
        {
            finger.Update(frame[0] == 'D', frame[1] == 's', spaceHeld: false, new Vector2(5, 5));
            seen += finger.Held ? "H" : ".";
        }

        Assert.True(held == seen, $"{why}: expected {held}, saw {seen}");
    }

    [Fact]
    public void ElfSymbols_FindsTheWindowLayerInTheShippedWindowLibrary()
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var symbols = ElfSymbols.Read(File.ReadAllBytes(library), "GetWindowHandle", "glfwGetCurrentContext", "glfwSetInputMode", "glfwGetMouseButton");

        Assert.NotNull(symbols);
        Assert.All(symbols, value => Assert.NotEqual(0UL, value));
        Assert.Equal(4, symbols.Distinct().Count());
        Assert.Null(ElfSymbols.Read(File.ReadAllBytes(library), "GetWindowHandle", "noSuchFunctionAnywhere"));
        Assert.Null(ElfSymbols.Read("not an ELF file at all, just some text that is long enough to hold a header"u8.ToArray(), "GetWindowHandle"));
    }

    [Fact]
    public void AtlasFiltering_GivesClearEdgePixelsTheirNeighboursColour()
    {
        // One row: red, clear, blue, clear, clear.
        byte[] pixels =
        [
            255, 0, 0, 255,   0, 0, 0, 0,   0, 0, 255, 255,   0, 0, 0, 0,   0, 0, 0, 0,
        ];
        var result = AtlasFiltering.BleedColourIntoClearPixels(pixels, 5, 1);
        Assert.Equal(pixels[..4], result[..4]);                      // visible pixels are untouched
        Assert.Equal(new byte[] { 127, 0, 127, 0 }, result[4..8]);   // between red and blue: their mean, still clear
        Assert.Equal(pixels[8..12], result[8..12]);
        Assert.Equal(new byte[] { 0, 0, 255, 0 }, result[12..16]);   // next to blue only
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, result[16..20]);     // nothing visible nearby: left as it was
        Assert.Equal(0, pixels[4]);                                    // the source is left alone
    }

    [Theory]
    [InlineData(63, 64)]
    [InlineData(64, 63)]
    [InlineData(127, 128)]
    [InlineData(0, 1)]
    [InlineData(199, 198)]
    public void AtlasFiltering_BleedsAcrossTheRowsTheWorkIsSplitAt(int visibleRow, int clearRow)
    {
        // A tall atlas, worked on in bands of rows: a visible pixel's colour reaches the clear pixel in the next
        // row whichever band each row falls in.
        const int width = 3, height = 200;
        var pixels = new byte[width * height * 4];
        var visible = ((visibleRow * width) + 1) * 4;
        (pixels[visible], pixels[visible + 1], pixels[visible + 2], pixels[visible + 3]) = (10, 200, 30, 255);

        var result = AtlasFiltering.BleedColourIntoClearPixels(pixels, width, height);

        var clear = ((clearRow * width) + 1) * 4;
        Assert.Equal(new byte[] { 10, 200, 30, 0 }, result[clear..(clear + 4)]);
        var far = (((clearRow + (clearRow > visibleRow ? 1 : -1)) * width) + 1) * 4;
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, result[far..(far + 4)]);
    }

    [Theory]
    [InlineData(64, 16, 16, 8)]   // a page narrower than the atlas above it
    [InlineData(16, 8, 64, 24)]   // a page wider: clear columns lie beside the base's rows
    [InlineData(32, 32, 32, 1)]   // one row
    public void AtlasFiltering_BleedsAnAppendedPageAloneAsTheWholeAtlasBledHasIt(int baseWidth, int baseHeight, int pageWidth, int pageHeight)
    {
        // The renderer uploads only a page appended later, bled on its own: its pixels must be those the whole
        // atlas bled at once has. Visible pixels sit on every edge of both blocks, where a neighbour outside the
        // block (padding, the wider block's columns) could make a difference, and clear pixels next to them.
        var merged = AtlasBuilder.Append(EdgeAtlas(baseWidth, baseHeight, 1), EdgeAtlas(pageWidth, pageHeight, 2));
        var pages = merged.Pages.ToArray();

        var whole = AtlasFiltering.BleedColourIntoClearPixels(merged.Pixels, merged.Width, merged.Height);

        Assert.Equal(2, pages.Length);
        foreach (var page in pages)
        {
            var alone = AtlasFiltering.BleedColourIntoClearPixels(page.Pixels, page.Width, page.Height);
            for (var y = 0; y < page.Height; y++)
            {
                var rowAlone = alone.AsSpan(y * page.Width * 4, page.Width * 4);
                var rowWhole = whole.AsSpan((page.Top + y) * merged.Width * 4, page.Width * 4);
                Assert.True(rowAlone.SequenceEqual(rowWhole), $"row {y} of the page at {page.Top} differs");
            }
        }
    }

    /// <summary>A block whose every other pixel is visible, a colour per place, edges included.</summary>
    private static SpriteAtlas EdgeAtlas(int width, int height, int seed)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if ((x + y) % 2 == 0)
                {
                    var i = ((y * width) + x) * 4;
                    (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x * 7 * seed), (byte)(y * 13), (byte)(40 * seed), 255);
                }
            }
        }
        return new SpriteAtlas(width, height, pixels);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_runs_tell_the_game_the_executable_s_own_build_type(bool headless)
    {
        var configuration = typeof(Program).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration;

        var options = PebblewingGame.EngineOptionsFor(Program.DevicesPlatform(Path.GetTempPath(), headless, null, new HeadlessRenderer(), null, new SilentAudioDevice()));

        Assert.Equal(configuration == "Debug", options.IsDebugBuild);
        Assert.Equal(headless, options.Headless);
        Assert.Equal((Program.LogicalWidth, Program.LogicalHeight), (options.ScreenWidth, options.ScreenHeight));
        // The engine holds no name of its own: the executable hands it the game's.
        Assert.Equal(
            (PebblewingGame.ApplicationIdentifier, PebblewingGame.ApplicationVersion),
            (options.ApplicationIdentifier, options.ApplicationVersion));
    }
}
