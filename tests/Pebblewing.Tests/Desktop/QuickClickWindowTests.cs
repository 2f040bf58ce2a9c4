using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// A click whose press and release reach the window together (a touchpad's tap-to-click) opens what it taps:
/// the X server is handed both halves of a click on the title's Settings button at once, and the window's last
/// frame must show the settings popup.
/// </summary>
public sealed class QuickClickWindowTests(ITestOutputHelper output) : IDisposable
{
    // Where the title's Settings button sits, as fractions of the window, and points that show the settings
    // popup's cream panel once it is open but sky, hills or soil on the bare title.
    private static readonly (float X, float Y) _Settings = (310f / 360f, 45f / 640f);
    private static readonly (float X, float Y)[] _PanelPoints = [(40f / 360f, 230f / 640f), (45f / 360f, 150f / 640f), (180f / 360f, 240f / 640f), (50f / 360f, 590f / 640f)];

    private readonly string _Temp = Directory.CreateTempSubdirectory("pebblewing-quick-click-").FullName;

    public void Dispose() => Directory.Delete(_Temp, recursive: true);

    [Fact]
    public void A_press_and_release_that_arrive_together_tap_the_button_under_them()
    {
        if (!DesktopProcess.CanOpenWindows(output, out var underXvfb))
        {
            return;
        }

        if (!underXvfb)
        {
            // The fake click goes to the whole X server; on a developer's own display it would land wherever the window is.
            output.WriteLine("window test skipped: it needs an X server of its own (Xvfb)");
            return;
        }

        using var server = XServer.Start();
        var display = server.Display;
        var shot = Path.Combine(_Temp, "after-click.png");
        var start = DesktopProcess.StartInfo(
            ["--ad-fill", "rewarded", "--data-dir", Path.Combine(_Temp, "data"), "--frames", "1500", "--screenshot", shot],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["XAUTHORITY"] = null, ["LP_NUM_THREADS"] = "2" });
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var game = Process.Start(start)!;
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var shown = Stopwatch.StartNew();
            while (!HasGameWindow(display) && !game.HasExited && shown.Elapsed < TimeSpan.FromSeconds(120))
            {
                Thread.Sleep(200);
            }

            // The title comes a moment after the window, and its buttons take taps once its entrance has played.
            Thread.Sleep(TimeSpan.FromSeconds(6));
            if (game.HasExited)
            {
                Assert.Fail($"the game stopped before the click (exit {game.ExitCode}): {errors.Result}");
            }

            QuickClick(display, _Settings);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(180)), "the game did not finish its frames");
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {errors.Result}");
        DesktopProcess.KeepScreenshot(shot, "quick-click-settings.png");
        var image = PngImage.Load(shot);
        foreach (var (x, y) in _PanelPoints)
        {
            var (r, g, b, _) = image[(int)(x * image.Width), (int)(y * image.Height)];
            Assert.True(r > 240 && g > 230 && b > 200 && b < 240, $"no settings panel at ({x:0.00}, {y:0.00}) of the window after the quick click: rgb {r},{g},{b}");
        }
    }

    /// <summary>Moves the pointer over the game's window at <paramref name="at"/> and sends a press and a release in one go.</summary>
    private static void QuickClick(string display, (float X, float Y) at)
    {
        var x = XOpenDisplay(display);
        Assert.True(x != IntPtr.Zero, "cannot open " + display);
        try
        {
            var (left, top, width, height) = GameWindow(x);
            Assert.True(width > 1, "the game's window is not on the X server");
            _ = XTestFakeMotionEvent(x, -1, left + (int)(at.X * width), top + (int)(at.Y * height), 0);
            _ = XFlush(x);
            Thread.Sleep(300);
            _ = XTestFakeButtonEvent(x, 1, 1, 0);
            _ = XTestFakeButtonEvent(x, 1, 0, 0);
            _ = XFlush(x);
        }
        finally
        {
            _ = XCloseDisplay(x);
        }
    }

    private static bool HasGameWindow(string display)
    {
        var x = XOpenDisplay(display);
        try
        {
            return x != IntPtr.Zero && GameWindow(x).Width > 1;
        }
        finally
        {
            if (x != IntPtr.Zero)
            {
                _ = XCloseDisplay(x);
            }
        }
    }

    /// <summary>The largest top-level window (the game's; the window library also keeps a 1x1 helper one).</summary>
    private static (int Left, int Top, uint Width, uint Height) GameWindow(IntPtr x)
    {
        var root = XDefaultRootWindow(x);
        Assert.NotEqual(0, XQueryTree(x, root, out _, out _, out var children, out var count));
        try
        {
            (int, int, uint, uint) best = default;
            for (var i = 0; i < count; i++)
            {
                var child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetGeometry(x, child, out _, out var left, out var top, out var width, out var height, out _, out _) != 0
                    && width * height > best.Item3 * best.Item4)
                {
                    best = (left, top, width, height);
                }
            }

            return best;
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                _ = XFree(children);
            }
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
