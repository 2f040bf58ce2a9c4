using System.Globalization;
using System.Numerics;
using System.Text;
using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Tests.Events;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// A live event in the real window, against the game server on 127.0.0.1 with the shipped spring event switched on
/// and its clock two days into it, for a player on level 11. One run walks through the event as a player does and is
/// photographed at each screen: the title with the event's button and banner, the event popup (the banner's info
/// button), the rescue popup (the event button), the launch announcement the title's chain shows once that popup is
/// closed, an event run in the event's theme with its mission counter, and the challenge game over when it ends.
/// </summary>
public sealed class EventWindowTests : IDisposable
{
    /// <summary>Frames for the server's time, configuration and the event's art to arrive in the window.</summary>
    private const int EventReadyFrame = 900;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public EventWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-event-window-" + Guid.NewGuid().ToString("N"));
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

    /// <summary>A point of the 540x960 window from a point of the 1080x1920 canvas, given as an offset from its centre.</summary>
    private static Vector2 Screen(Vector2 canvasOffset) => new(270f + (canvasOffset.X * 0.5f), 480f + (canvasOffset.Y * 0.5f));

    private static string Tap(int frame, Vector2 at) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} tap {at.X:F0} {at.Y:F0}\n");

    private sealed record Shot(string Name, int Frame, List<(Vector2 At, uint Rgb, string What)> Points);

    [Fact]
    public void In_the_window_a_running_event_shows_its_button_banner_popups_prompt_run_and_game_over()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        using var server = EventServer.Start(EventServer.SpringFairStart.AddDays(2).AddHours(10), EventServer.SpringFair);
        var data = Path.Combine(_Temp, "data");
        EventScreensGame.PrepareReturningPlayer(data, level: 11);
        // The server's time is held back for the first seconds: the event comes in once the title is up and its first
        // chain has run, as for a player whose network is slow, so every prompt below comes from a step of the play.
        server.Hold(LoopbackGameRoutes.TimePath);

        var banner = LiveEventBannerController.BannerOffset;
        var info = Screen(banner + LiveEventBannerController.InfoOffset);
        var play = Screen(banner + LiveEventBannerController.PlayOffset);
        var skins = new Vector2(87f, 811f);
        var start = EventReadyFrame;
        var script = new StringBuilder();
        // The store and back: the title shows again and offers the event (once a server day) in the rescue popup.
        script.Append(Tap(start + 20, skins));
        script.Append(string.Create(CultureInfo.InvariantCulture, $"{start + 120} back\n"));
        // Its close runs the title's chain, whose third step announces the event's launch (once per event).
        script.Append(string.Create(CultureInfo.InvariantCulture, $"{start + 220} back\n"));
        script.Append(string.Create(CultureInfo.InvariantCulture, $"{start + 320} back\n"));
        script.Append(Tap(start + 380, info));
        script.Append(string.Create(CultureInfo.InvariantCulture, $"{start + 480} back\n"));
        script.Append(Tap(start + 540, play));
        // The video plays its two seconds and the run's scene comes up; its title starts the run on a tap, and the
        // bird, left alone, runs into the first wall.
        script.Append(Tap(start + 940, new Vector2(270f, 640f)));
        var shots = new[]
        {
            new Shot("event-title", start, [
                (Screen(Pebblewing.Meta.TitleDailyPanels.DailyButtonOffset + new Vector2(150f, 60f)), UiPalette.Sky, "the event button"),
                (Screen(banner + LiveEventBannerController.NewOffset - new Vector2(64f, 0f)), UiPalette.Berry, "the banner's new mark"),
            ]),
            new Shot("event-rescue", start + 200, [
                (Screen(new Vector2(-100f, -450f)), EventScreenParts.CageColor, "the first friend's cage"),
            ]),
            new Shot("event-prompt", start + 300, [
                (Screen(new Vector2(-405f, -100f)), 0xF29A2E, "Pebbles' name plate"),
            ]),
            new Shot("event-popup", start + 460, [
                (Screen(new Vector2(-250f, 560f)), UiPalette.SwitchOn, "the event popup's play"),
            ]),
            new Shot("event-run", start + 1040, []),
            new Shot("event-game-over", start + 1560, [
                (Screen(new Vector2(-440f, -170f)), UiPalette.Cream, "the game over's card"),
            ]),
        };
        var scriptPath = Path.Combine(_Temp, "event.txt");
        File.WriteAllText(scriptPath, script.ToString());
        var args = new List<string> { "--frames", (start + 1570).ToString(CultureInfo.InvariantCulture), "--script", scriptPath, "--data-dir", data };
        foreach (var shot in shots)
        {
            args.Add("--screenshot-at");
            args.Add(string.Create(CultureInfo.InvariantCulture, $"{shot.Frame}:{Path.Combine(_Temp, shot.Name + ".png")}"));
        }
        // Released a few seconds after the game first asks (its title and first chain are up by then), whenever that is.
        using var stop = new CancellationTokenSource();
        var release = Task.Run(async () =>
        {
            while (server.RequestsTo(LoopbackGameRoutes.TimePath).Count == 0 && !stop.IsCancellationRequested)
            {
                await Task.Delay(50);
            }
            await Task.Delay(TimeSpan.FromSeconds(3));
            server.Release(LoopbackGameRoutes.TimePath);
        });
        var result = DesktopProcess.Run(args, xvfb, new Dictionary<string, string?> { ["PEBBLEWING_GAME_SERVER"] = "http://" + server.RootUrl }, timeoutSeconds: 600);
        stop.Cancel();
        release.Wait();
        _Output.WriteLine(result.ToString());
        foreach (var shot in shots)
        {
            DesktopProcess.KeepScreenshot(Path.Combine(_Temp, shot.Name + ".png"), shot.Name + ".png");
        }
        foreach (var shot in shots)
        {
            var path = Path.Combine(_Temp, shot.Name + ".png");
            var (image, box) = WindowRunTests.LoadShot(result, path, shot.Name);
            WindowRunTests.AssertColours(image, box, shot.Points, shot.Name);
        }
    }
}
