namespace Pebblewing.Bench;

/// <summary>Process start to the game scene being active in the window (under xvfb-run when there is no display).</summary>
public sealed class StartupWindowedBench : IBench
{
    public string Name => "startup-windowed";

    public void Run()
    {
        var xvfb = DesktopRunner.Which("xvfb-run") != null;
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!xvfb && !display)
        {
            Console.WriteLine("windowed: skipped, there is neither an X display nor xvfb-run");
            return;
        }
        // xvfb-run's own start (the X server) is part of the figure when it is used.
        DesktopRunner.Report(xvfb ? "windowed (xvfb-run)" : "windowed", headless: false, underXvfb: xvfb, times: 3);
    }
}
