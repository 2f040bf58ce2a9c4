/*
 * Checks the community popup by first measuring the layout in a game running inside the test, then
 * playing one tap into two separate window processes. The scout yields the button's centre and the
 * page's rectangle, from which the tap script and the points to check are built. RunWindow does
 * one run and returns its result with the picture's path; it asserts nothing, so both runs are
 * finished before the colours are judged. The two runs share the server and the script but differ
 * in the probe's address and in their file names.
 */
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The community page's popup in the real window, opened with the title's button: once with the page's probe pointed
/// at an address on this machine that answers (the page's title, address and banner show), and once as shipped (the
/// page's address cannot be reached from here: the no-connection icon shows in the page's place).
/// </summary>
public sealed class CommunityWindowTests : IDisposable
{
    /// <summary>
    /// Frames from the tap to the end of the run. They have to cover the popup opening and the
    /// probe either answering or failing.
    /// </summary>
    private const int SettleFrames = 420;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    public CommunityWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        // CommunityEventWindowTests uses the same prefix, so only the GUID keeps the two classes'
        // directories apart.
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-community-window-" + Guid.NewGuid().ToString("N"));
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
    public void The_community_panel_shows_the_page_while_it_answers_and_the_no_connection_icon_while_it_cannot_be_reached()
    {
        if (!WindowRunTests.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        using var server = LoopbackGameServer.Start();
        // The path must match the "/community" that RunWindow appends to the server's address for
        // the reachable run.
        server.Map("community", _ => LoopbackReply.Text("the community page"));

        // Where the title's button and the page's place are, learned in this process; the window lays them out alike.
        var ready = GameProbe.TitleReadyFrame();
        var tapAt = ready + 30;
        Vector2 button;
        RectF frame;
        // The scout lives only in this block and is disposed before the window processes start;
        // button and frame are declared outside to outlast it.
        using (var scout = new GameProbe(string.Empty))
        {
            Assert.True(scout.StepUntil(GameProbe.IsTitleReady, HubGame.BootFrames), "the title never took taps");
            var title = (TitleUIController)((GameSceneManager)Pebblewing.Flow.PebblewingGameManager.GameScene!).TitleScreenUIController!;
            var entry = title.ButtonsGroup!.GetComponentInChildren<CommunityTitleButton>()!;
            Assert.True(entry.Button!.SceneObject.ActiveInHierarchy, "no community button on the title");
            button = entry.Button.GetScreenRect().Center;
            // The popup is opened directly here, not by a tap, and stepped 30 frames before its
            // rectangle is read.
            Assert.True(CommunityPage.ShowPanel());
            scout.Step(30);
            // Single throws unless exactly one child has this name, so a renamed or doubled page
            // area stops the test here instead of giving wrong points.
            frame = CommunityPopupController.Current!.Popup!.Panel!.SceneObject.Children.Single(c => c.Name == "WebViewRect").GetComponent<UiElement>()!.GetScreenRect();
        }
        // Turns page units, measured from the page's centre, into window pixels. With a frame half
        // as wide as PageSize, At(-340, 150) lies 170 pixels left of the centre and 75 below it.
        var scale = frame.Width / CommunityPopupController.PageSize.X;
        Vector2 At(float x, float y) => frame.Center + (new Vector2(x, y) * scale);
        var script = FormattableString.Invariant($"{tapAt} tap {button.X} {button.Y}\n");
        var frames = tapAt + SettleFrames;

        // The order of the inputs matters: runs[0] is read below as the reachable run and runs[1]
        // as the offline one.
        var runs = DesktopProcess.RunTogether(new[] { true, false }, reachable => RunWindow(reachable, script, frames, xvfb, server));

        var (upResult, upShot) = runs[0];
        var (up, upBox) = WindowRunTests.LoadShot(upResult, upShot, "community-reachable");
        WindowRunTests.AssertColours(up, upBox,
        [
            (At(-340f, 150f), UiPalette.Sky, "the page's banner"),
            (At(0f, PageTop + 60f), UiPalette.Stone, "the page's address bar"),
        ], "community-reachable");
        var (downResult, downShot) = runs[1];
        var (down, downBox) = WindowRunTests.LoadShot(downResult, downShot, "community-offline");
        // The point (-340, 150) is checked in both pictures, Sky with the page and Cream without
        // it, so it tells the two states apart. The icon's cut is looked for at (0, -8), just
        // above the centre.
        WindowRunTests.AssertColours(down, downBox,
        [
            (At(0f, -70f + 62f), UiPalette.Berry, "the icon's cut"),
            (At(-340f, 150f), UiPalette.Cream, "the icon's ground where the banner would be"),
        ], "community-offline");
    }

    /// <summary>
    /// In page units from the centre, negative being upwards; the address bar is checked 60 units
    /// below it, at -250.
    /// </summary>
    private const float PageTop = -310f;

    /// <summary>
    /// File names and the data directory derive from the run's name, so the two runs do not
    /// overwrite each other's script, log or picture.
    /// </summary>
    private (DesktopProcess.Result Result, string Shot) RunWindow(bool reachable, string script, int frames, bool xvfb, LoopbackGameServer server)
    {
        var name = reachable ? "community-reachable" : "community-offline";
        var data = Path.Combine(_Temp, "data-" + name);
        Directory.CreateDirectory(data);
        var scriptFile = Path.Combine(_Temp, name + ".txt");
        File.WriteAllText(scriptFile, script);
        var shot = Path.Combine(_Temp, name + ".png");
        var args = new List<string> { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--script", scriptFile, "--data-dir", data };
        // The offline run gets null instead of an address, so its probe is not pointed at the
        // loopback server.
        var environment = new Dictionary<string, string?> { [CommunityPopupController.ProbeVariable] = reachable ? "http://" + server.RootUrl + "/community" : null };
        var result = DesktopProcess.Run(args, xvfb, environment);
        var log = Path.Combine(data, "log.txt");
        if (File.Exists(log))
        {
            // The log sits in a directory that Dispose deletes, so the telling lines are copied to
            // the test output. Matching is case-sensitive; leaving out the first letter lets
            // "ommunity" and "erver" match both capitalised and lower-case words.
            foreach (var line in File.ReadLines(log).Where(l => l.Contains("ommunity", StringComparison.Ordinal) || l.Contains("light", StringComparison.Ordinal) || l.Contains("erver", StringComparison.Ordinal)))
            {
                _Output.WriteLine(name + " log: " + line);
            }
        }
        DesktopProcess.KeepScreenshot(shot, name + ".png");
        _Output.WriteLine(name + ": " + result.ExitCode);
        return (result, shot);
    }
}
