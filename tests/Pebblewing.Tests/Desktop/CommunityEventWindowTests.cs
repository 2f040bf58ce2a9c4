/*
 * Runs the game as a separate window process against a loopback server inside the test, and judges
 * it by the colours at chosen points of its screenshots. The three tests share one path: write the
 * event's configuration into the server's game folder, prepare a player's data directory, run the
 * window for a fixed number of frames, log the result, keep the pictures, then check colours. Taps
 * and pictures are tied to frame numbers counted from EventReadyFrame, so moving one means
 * checking its neighbours. Files go into a temporary directory that Dispose removes. Where no
 * window can be opened, a test returns early and counts as passed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Tests.Events;
using Pebblewing.Tests.Events.Community;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// A community event in the real window, against the game server on 127.0.0.1 whose configuration runs one, for a
/// player on level 3 who has never been asked for a name. One run walks in as a player does and is photographed at
/// each screen: the title with the event's panel in the logo's place, the name prompt its tap opens, the missions tab
/// the prompt's confirm opens, and the eggs tab.
/// </summary>
public sealed class CommunityEventWindowTests : IDisposable
{
    /// <summary>Frames for the server's time, configuration and the event's skin pack to arrive and the logo to fade.</summary>
    private const int EventReadyFrame = 900;

    private readonly ITestOutputHelper _Output;
    private readonly string _Temp;

    /// <summary>
    /// xUnit builds a new instance for each test, so tests never share a directory; the GUID also
    /// separates runs that go on at the same time.
    /// </summary>
    public CommunityEventWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-community-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_Temp);
    }

    /// <summary>
    /// An IOException during the delete is swallowed, so a file still held open leaves the
    /// directory behind instead of failing a test that has already been judged.
    /// </summary>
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

    /// <summary>
    /// Gives one script line with the point rounded to whole pixels: frame 920 at (270, 480)
    /// becomes "920 tap 270 480". The line break is part of the result, so calls can simply be
    /// appended one after another.
    /// </summary>
    private static string Tap(int frame, Vector2 at) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} tap {at.X:F0} {at.Y:F0}\n");

    /// <summary>
    /// Frame is counted from the start of the run, not from EventReadyFrame, and the points are
    /// window pixels, already passed through Screen. Name also serves as the picture's file name.
    /// </summary>
    private sealed record Shot(string Name, int Frame, List<(Vector2 At, uint Rgb, string What)> Points);

    [Fact]
    public void In_the_window_a_running_community_event_shows_its_panel_name_prompt_and_both_tabs()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        using var server = LoopbackGameServer.Start();
        // The configuration has to be in place before the window process starts, since that
        // process fetches it from this server while it runs.
        CommunityEventServerConfig.Write(server.Game.Context.Config.GamePath, LoopbackGameServer.StartTime.ToUnixTimeSeconds());
        var data = Path.Combine(_Temp, "data");
        EventScreensGame.PrepareReturningPlayer(data, level: 3);

        var panel = CommunityEventTitlePanel.PanelOffset;
        var start = EventReadyFrame;
        var script = new StringBuilder();
        // The taps fall at frames 920, 1020 and 1120 and the pictures at 900, 1000, 1100 and 1200.
        // Each later picture thus comes 80 frames after the tap that opens its screen and, but for
        // the last, 20 frames before the next tap leaves it.
        script.Append(Tap(start + 20, Screen(panel)));
        // Canvas offset (-205, 290) is window point (167.5, 625), on the confirm button. The
        // colour check of that button uses (-375, 290), which is 85 window pixels further left at
        // the same height.
        script.Append(Tap(start + 120, Screen(new Vector2(-205f, 290f))));
        script.Append(Tap(start + 220, Screen(CommunityEventParticipationUIController.EggsTabOffset)));
        var shots = new[]
        {
            new Shot("community-title", start, [
                (Screen(panel + new Vector2(290f, 74f)), 0xE4DCC8, "the panel's goal bar"),
            ]),
            new Shot("community-name", start + 100, [
                (Screen(new Vector2(-375f, 290f)), UiPalette.Leaf, "the prompt's confirm"),
            ]),
            new Shot("community-missions", start + 200, [
                (Screen(CommunityEventParticipationUIController.MissionsTabOffset + new Vector2(200f, 0f)), UiPalette.Sun, "the lit missions tab"),
                (Screen(CommunityEventParticipationUIController.EggsTabOffset + new Vector2(200f, 0f)), UiPalette.Stone, "the eggs tab"),
            ]),
            new Shot("community-eggs", start + 300, [
                (Screen(CommunityEventParticipationUIController.EggsTabOffset + new Vector2(200f, 0f)), UiPalette.Sun, "the lit eggs tab"),
            ]),
        };
        var scriptPath = Path.Combine(_Temp, "community.txt");
        File.WriteAllText(scriptPath, script.ToString());
        // The run lasts 1210 frames, ten more than the last picture needs, so it is still going at
        // frame 1200.
        var args = new List<string> { "--frames", (start + 310).ToString(CultureInfo.InvariantCulture), "--script", scriptPath, "--data-dir", data };
        foreach (var shot in shots)
        {
            args.Add("--screenshot-at");
            args.Add(string.Create(CultureInfo.InvariantCulture, $"{shot.Frame}:{Path.Combine(_Temp, shot.Name + ".png")}"));
        }
        // RootUrl carries no scheme, so it is added here. The variable points the window process
        // at the loopback server, which must stay alive until Run returns.
        var result = DesktopProcess.Run(args, xvfb, new Dictionary<string, string?> { ["PEBBLEWING_GAME_SERVER"] = "http://" + server.RootUrl }, timeoutSeconds: 600);
        _Output.WriteLine(result.ToString());
        // Pictures are kept in a loop of their own, before any check can throw, so a failure on
        // the first screen still leaves the later ones to look at.
        foreach (var shot in shots)
        {
            DesktopProcess.KeepScreenshot(Path.Combine(_Temp, shot.Name + ".png"), shot.Name + ".png");
        }
        foreach (var shot in shots)
        {
            var (image, box) = WindowRunTests.LoadShot(result, Path.Combine(_Temp, shot.Name + ".png"), shot.Name);
            WindowRunTests.AssertColours(image, box, shot.Points, shot.Name);
        }
    }

    [Fact]
    public void In_the_window_the_eggs_tab_lists_the_players_bracket_from_the_server_with_its_own_row_pinned()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        using var server = LoopbackGameServer.Start();
        CommunityEventServerConfig.Write(server.Game.Context.Config.GamePath, LoopbackGameServer.StartTime.ToUnixTimeSeconds());
        // Two other players of the bracket send their eggs first, then the one whose window is photographed.
        foreach (var (name, eggs) in new[] { ("first", 60), ("second", 25), ("own", 40) })
        {
            CommunityBracketTests.LayAndSend(server, Path.Combine(_Temp, name), eggs).Dispose();
        }
        var key = CommunityEventServerConfig.EventId.ToString(CultureInfo.InvariantCulture);
        // Checking the store first separates a server failure from a drawing failure. One bracket
        // means the three players landed together; the scores were sent as 60, 25, 40 and must
        // come back ordered from highest to lowest.
        Assert.Equal(1, server.Game.Store.BracketCount(key));
        Assert.Equal([60L, 40L, 25L], server.Game.Store.BracketMembers(key, 1).Select(m => m.Score));

        var start = EventReadyFrame;
        var script = new StringBuilder();
        script.Append(Tap(start + 20, Screen(CommunityEventTitlePanel.PanelOffset)));
        script.Append(Tap(start + 120, Screen(new Vector2(-205f, 290f))));
        script.Append(Tap(start + 220, Screen(CommunityEventParticipationUIController.EggsTabOffset)));
        var scriptPath = Path.Combine(_Temp, "bracket.txt");
        File.WriteAllText(scriptPath, script.ToString());
        var shot = Path.Combine(_Temp, "community-bracket.png");
        // The data directory is the one that LayAndSend used for "own", so the window opens as the
        // player with 40 eggs, second of the three.
        var result = DesktopProcess.Run(
            ["--frames", (start + 310).ToString(CultureInfo.InvariantCulture), "--script", scriptPath, "--data-dir", Path.Combine(_Temp, "own"),
                "--screenshot-at", string.Create(CultureInfo.InvariantCulture, $"{start + 300}:{shot}")],
            xvfb, new Dictionary<string, string?> { ["PEBBLEWING_GAME_SERVER"] = "http://" + server.RootUrl }, timeoutSeconds: 600);
        _Output.WriteLine(result.ToString());
        DesktopProcess.KeepScreenshot(shot, "community-bracket.png");

        var (image, box) = WindowRunTests.LoadShot(result, shot, "community-bracket");
        // The row points are window pixels already and do not pass through Screen. The list's rows
        // lie 64 pixels apart (361, then 425), while the pinned row is far below at 819.
        WindowRunTests.AssertColours(image, box, [
            (Screen(CommunityEventParticipationUIController.EggsTabOffset + new Vector2(200f, 0f)), UiPalette.Sun, "the lit eggs tab"),
            // The bracket's second and third rows under the first, then nothing more: the bracket is three players.
            (new Vector2(330f, 361f), UiPalette.White, "the second row"),
            (new Vector2(330f, 425f), UiPalette.Cream, "the third row"),
            (new Vector2(330f, 819f), UiPalette.Sun, "the player's own row pinned under the list"),
        ], "community-bracket");
    }

    [Fact]
    public void In_the_window_an_ended_community_event_the_player_took_part_in_shows_its_completed_popup_at_the_title()
    {
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        using var server = LoopbackGameServer.Start();
        CommunityEventServerConfig.Write(server.Game.Context.Config.GamePath, LoopbackGameServer.StartTime.ToUnixTimeSeconds(), ended: true);
        var data = Path.Combine(_Temp, "data");
        var key = CommunityEventServerConfig.EventId.ToString(CultureInfo.InvariantCulture);
        // The save is edited to show that the player took part: the event's key is registered,
        // progress exists under the same key, and a score of 1234 with rank 3 is stored. The key
        // is the event's id as invariant text, and it must match in both places.
        EventScreensGame.PrepareReturningPlayer(data, level: 3, save =>
        {
            save.EventLeaderboardRegistrationKeys.Add(key);
            save.CommunityEventProgressData.Add(new CommunityEventProgressData { CommunityEventIdentifier = key });
            save.CurrentCommunityEventScoreObject = new GlobalLeaderboardObject { Score = "1234", Rank = "3", IsPlayer = true };
        });
        var shot = Path.Combine(_Temp, "community-completed.png");
        var frame = EventReadyFrame;
        // No script is passed, because the popup has to appear at the title without a tap. The
        // picture is taken at frame 900 of 910.
        var result = DesktopProcess.Run(
            ["--frames", (frame + 10).ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--screenshot-at", string.Create(CultureInfo.InvariantCulture, $"{frame}:{shot}")],
            xvfb, new Dictionary<string, string?> { ["PEBBLEWING_GAME_SERVER"] = "http://" + server.RootUrl }, timeoutSeconds: 600);
        _Output.WriteLine(result.ToString());
        DesktopProcess.KeepScreenshot(shot, "community-completed.png");

        var (image, box) = WindowRunTests.LoadShot(result, shot, "community-completed");
        // Canvas offsets (-430, -500) and (-140, -60) come out as window points (55, 230) and
        // (200, 450).
        WindowRunTests.AssertColours(image, box, [
            (Screen(new Vector2(-430f, -500f)), UiPalette.Leaf, "the completed popup's band"),
            (Screen(new Vector2(-140f, -60f)), 0x8E96A3, "the frame round the skin won"),
        ], "community-completed");
    }
}
