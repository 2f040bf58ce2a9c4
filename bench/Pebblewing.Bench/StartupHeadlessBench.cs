namespace Pebblewing.Bench;

/// <summary>Process start to the game scene being active, headless (target: within 1 s).</summary>
public sealed class StartupHeadlessBench : IBench
{
    public string Name => "startup-headless";

    public void Run() => DesktopRunner.Report("headless", headless: true, underXvfb: false, times: 5);
}
