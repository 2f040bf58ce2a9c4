/*
 * Drives the desktop executable through the leaderboard screens and compares pixels of its
 * screenshots with the palette. Learn plays the same screens in this process and measures the
 * frame at which the title is ready and where the controls are drawn. The test turns these into
 * two input scripts, one run against a seeded loopback server and one without a server. RunWindow
 * launches the executable on a script, and the colours are then read at the measured points. The
 * frame numbers carry over because Learn and RunWindow both start from data made by Prepare.
 */
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Server.Routes;
using Pebblewing.Server.Storage;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;
using Pebblewing.Tests.Screens;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The leaderboards in the real window. Against the game server: the title's leaderboard button, the name popup of
/// the first opening closed, then the daily, weekly and all-time boards with their rows and the player's row pinned.
/// Without a server: a name with a forbidden word refused in the popup, then the error box. The same taps run in
/// this process first to learn the frames and where things are drawn; the executables' screenshots must show them.
/// </summary>
public sealed class LeaderboardWindowTests : IDisposable
{
    /// <summary>
    /// Prepare writes this to the identity file and Seed gives it to one row of each board, which
    /// ties the server's rows to the window's player.
    /// </summary>
    private const string Udid = "0123456789abcdef0123456789abcdef";
    private const string PlayerName = "Wren";

    /// <summary>Frames a board has to come after its tap: a hang guard for a loaded machine's server round trip.</summary>
    private const int FetchFrames = 240;

    private readonly ITestOutputHelper _Output;
    /// <summary>
    /// Holds the data folders, scripts and screenshots of both runs. The Guid in its name keeps
    /// test processes running side by side apart.
    /// </summary>
    private readonly string _Temp;

    public LeaderboardWindowTests(ITestOutputHelper output)
    {
        _Output = output;
        _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-leaderboard-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_Temp);
    }

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; swallowing it keeps a cleanup
        // problem from failing a test that passed.
        try
        {
            Directory.Delete(_Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Taking a FormattableString leaves the formatting to this method, so numbers get a decimal
    /// point whatever the machine's culture. Under a comma culture a plain interpolated string
    /// would put 12,5 into a script where 12.5 is meant.
    /// </summary>
    private static string F(FormattableString text) => FormattableString.Invariant(text);

    /// <summary>A player on the first level named Wren, with a device id the server's rows can name.</summary>
    private static void Prepare(string folder)
    {
        WindowRunTests.WriteSaveAtLevel(folder, 1, record => record.PlayerData.StoredPlayerName = PlayerName);
        File.WriteAllText(Path.Combine(folder, UserIdentity.FileName), Udid);
    }

    /// <summary>Where the screen's parts are drawn, learned in this process.</summary>
    private sealed record Layout(int TitleReady, RectF TitleButton, RectF Field, RectF Cancel, RectF Confirm, RectF Pinned, RectF Top, RectF Row, RectF[] Tabs, RectF Retry, RectF ErrorCard);

    private static Layout Learn()
    {
        using var probe = new GameProbe(string.Empty, Prepare);
        Assert.True(probe.StepUntil(GameProbe.IsTitleReady, HubGame.BootFrames));
        // The origin of both window scripts: their taps, keys and screenshots are all given as
        // offsets from this frame.
        var ready = probe.Frames;
        var screen = LeaderboardTitleEntry.Current!;
        var title = screen.TitleButton!.GetScreenRect();
        // The handler is called directly instead of through a tap. The popup then has 120 frames
        // to become interactable, as its rectangles are read straight after.
        PebblewingGameManager.HandleLeaderboardButtonTapped();
        Assert.True(probe.StepUntil(() => PopupManager.CachedPopup(PopupName.NAME_CHANGE) is { IsInteractable: true }, 120), "the name popup");
        var popup = PopupManager.CachedPopup(PopupName.NAME_CHANGE)!;
        var field = ScreensGame.Control<UiTextField>(popup, "NameInputField").GetScreenRect();
        var cancel = ScreensGame.Control<UiButton>(popup, "CancelButton").GetScreenRect();
        var confirm = ScreensGame.Control<UiButton>(popup, "ConfirmButton").GetScreenRect();
        popup.GetComponent<NameChangePopupController>()!.OnCancelButtonPressed();
        probe.Step(20);
        // Twelve made-up rows go straight to the fetch handler, so the list is laid out with no
        // server. Only rectangles are taken from them, so they need not match what Seed stores.
        screen.HandleLeaderboardFetched([.. Enumerable.Range(1, 12).Select(k => new LeaderboardRankData { PlayerRank = k.ToString(CultureInfo.InvariantCulture), PlayerName = "P", PlayerScore = "1" })]);
        probe.Step(20);
        var rows = screen.RankList!;
        // Retry and ErrorCard stay default until the error box has been shown; the with-copy at
        // the end fills them in. The tabs are stored as daily, weekly, all-time, and the test
        // indexes them in that order.
        var layout = new Layout(ready, title, field, cancel, confirm, Rect(screen.PlayerItem!), Rect(rows.TopItem!), Rect(rows.Item(1)!),
            [screen.Header!.DailyToggle!.GetScreenRect(), screen.Header.WeeklyToggle!.GetScreenRect(), screen.Header.AllTimeToggle!.GetScreenRect()],
            default, default);
        screen.ShowFetchingErrorUI();
        probe.Step(2);
        // The error box is found as the parent of the retry button, so putting the button under
        // another element would change which rectangle is measured.
        return layout with { Retry = screen.RetryButton!.GetScreenRect(), ErrorCard = screen.RetryButton.SceneObject.Parent!.GetComponent<UiElement>()!.GetScreenRect() };
    }

    private static RectF Rect(Pebblewing.Engine.Behaviour part) => part.SceneObject.GetComponent<UiElement>()!.GetScreenRect();

    /// <summary>
    /// Frame 45 and a centre of (120.5, 300) give the line "45 tap 120.5 300". The closing newline
    /// lets calls be joined with +.
    /// </summary>
    private static string Tap(int frame, RectF at) => F($"{frame} tap {at.Center.X} {at.Center.Y}\n");

    /// <summary>
    /// The release comes one frame after the press, so a key at frame 44 is up at 45 and the next
    /// can go down at 46.
    /// </summary>
    private static string Key(int frame, string key) => F($"{frame} key-down {key}\n{frame + 1} key-up {key}\n");

    // Inside a face, clear of its label: a little in from the left edge, at the middle height.
    private static Vector2 LeftOf(RectF rect) => new(rect.X + MathF.Min(14f, rect.Width * 0.1f), rect.Center.Y);

    [Fact]
    public void In_the_window_the_title_button_opens_the_boards_with_rows_and_the_pinned_row_and_a_refused_name_and_the_error_box_show()
    {
        // Where no window can be opened the test returns here and passes without checking
        // anything.
        if (!DesktopProcess.CanOpenWindows(_Output, out var xvfb))
        {
            return;
        }
        var layout = Learn();
        var t = layout.TitleReady;
        using var server = LoopbackGameServer.Start();
        Seed(server.Game.Store, server.Game.Clock.Now);

        // The number is the board's index in Layout.Tabs; the name serves as the screenshot's file
        // name and as the key of its checks.
        var boards = new[] { ("daily", 0), ("weekly", 1), ("all", 2) };
        var online = Tap(t + 5, layout.TitleButton) + Tap(t + 40, layout.Cancel);
        var shots = new List<(string Name, int Frame)> { ("title", t + 3) };
        for (var i = 0; i < boards.Length; i++)
        {
            // A board has FetchFrames between its tap and its picture, and the next tap falls 5
            // frames after that picture. Daily is taken at t + 280, weekly is tapped at t + 285
            // and taken at t + 525, all-time is tapped at t + 530 and taken at t + 770.
            var tapped = t + 40 + (i * (FetchFrames + 5));
            // Daily gets no tab tap, as it is the board expected on opening; its wait counts from
            // the cancel tap at t + 40.
            if (i > 0)
            {
                online += Tap(tapped, layout.Tabs[boards[i].Item2]);
            }
            shots.Add((boards[i].Item1, tapped + FetchFrames));
        }
        // The typing ends with Enter, released at t + 53, so the picture at t + 80 falls between
        // the refusal and the cancel tap at t + 100. The error box is photographed 60 frames after
        // that tap.
        var offline = Tap(t + 5, layout.TitleButton) + Tap(t + 40, layout.Field) + Key(t + 44, "N") + Key(t + 46, "Digit4") + Key(t + 48, "Z")
            + Key(t + 50, "I") + Key(t + 52, "Enter") + Tap(t + 100, layout.Cancel);
        var runs = DesktopProcess.RunTogether(
        [
            ("online", online, shots, server.RootUrl),
            ("offline", offline, new List<(string, int)> { ("name-refused", t + 80), ("error", t + 160) }, (string?)null),
        ], run => RunWindow(run.Item1, run.Item2, run.Item3, run.Item4, xvfb));

        // Keyed by screenshot name: a shot with no entry here would throw when its checks are
        // looked up.
        var checks = new Dictionary<string, List<(Vector2 At, uint Rgb, string What)>>
        {
            ["title"] = [(LeftOf(layout.TitleButton), UiPalette.Sky, "the leaderboard button")],
            ["name-refused"] =
            [
                (LeftOf(layout.Confirm), UiPalette.Leaf, "the confirm button"),
                (LeftOf(layout.Cancel), UiPalette.Stone, "the cancel button"),
            ],
            ["error"] =
            [
                (LeftOf(layout.Retry), UiPalette.Leaf, "the retry button"),
                (new Vector2(layout.ErrorCard.Center.X, layout.ErrorCard.Y + 2f), UiPalette.CardEdge, "the error box's edge"),
            ],
        };
        foreach (var (name, tab) in boards)
        {
            // The unselected tab is the next one round: for all-time, index 2, it is (2 + 1) % 3 =
            // 0, the daily tab.
            checks[name] =
            [
                (LeftOf(layout.Tabs[tab]), UiPalette.Sun, "the selected tab"),
                (LeftOf(layout.Tabs[(tab + 1) % 3]), UiPalette.Stone, "another tab"),
                (LeftOf(layout.Top), UiPalette.Sun, "the top row"),
                (LeftOf(layout.Row), UiPalette.White, "the second row"),
                (LeftOf(layout.Pinned), UiPalette.Sun, "the pinned row"),
            ];
        }
        foreach (var (shotsOf, result) in runs)
        {
            foreach (var (name, shot) in shotsOf)
            {
                // Done before the checks, so a picture that fails them has been kept too.
                DesktopProcess.KeepScreenshot(shot, "leaderboard-" + name + ".png");
                var (image, box) = WindowRunTests.LoadShot(result, shot, name);
                WindowRunTests.AssertColours(image, box, checks[name], name);
            }
        }
    }

    /// <summary>Other players on the three boards of the server's day, with the window's own player among them.</summary>
    private static void Seed(IGameStore store, DateTimeOffset now)
    {
        string[] names = ["Pebbles", "Skylark", "Magpie", "Tern", "Robin", "Finch", "Puffin", "Heron", "Kestrel"];
        string[] skins = ["player.chicken", "player.owl", "player.penguin", "player.parrot"];
        var rows = new List<ScoreSubmission>();
        // Row k scores 4800 - 410k, so the last all-time row, k = 10, still has 700. The player is
        // row own: third with 3980 on the day's board, fourth with 3570 on the week's and seventh
        // with 2340 on the all-time one, which leaves the first two rows to others. Names repeat
        // after nine rows, but the ids come from k and stay distinct within a board.
        void Add(string board, int count, int own)
        {
            for (var k = 0; k < count; k++)
            {
                var mine = k == own;
                var udid = mine ? Udid : "seed-" + k.ToString(CultureInfo.InvariantCulture);
                // JSON joined by hand, which holds as long as no skin or id contains a character
                // that needs escaping.
                var tag = "{\"skinKey\":\"" + skins[k % skins.Length] + "\",\"udid\":\"" + udid + "\"}";
                rows.Add(new ScoreSubmission(board, udid, mine ? PlayerName : names[k % names.Length], 4800 - (k * 410), tag, now));
            }
        }
        Add(LeaderboardRoutes.DayBoard(now), 5, 2);
        Add(LeaderboardRoutes.WeekBoard(now), 8, 3);
        Add(LeaderboardRoutes.AllTimeBoard, 11, 6);
        store.SubmitScores(rows);
    }

    /// <summary>
    /// Both runs write into the same folder, so data and script are named after the run, and
    /// screenshot names must differ between the runs too.
    /// </summary>
    private (List<(string Name, string Shot)> Shots, DesktopProcess.Result Result) RunWindow(string name, string script, List<(string Name, int Frame)> shots, string? server, bool xvfb)
    {
        var data = Path.Combine(_Temp, "data-" + name);
        Directory.CreateDirectory(data);
        Prepare(data);
        var scriptPath = Path.Combine(_Temp, name + ".txt");
        File.WriteAllText(scriptPath, script);
        var paths = shots.Select(s => (s.Name, Path.Combine(_Temp, s.Name + ".png"))).ToList();
        // Five frames beyond the last picture, so the run does not end before it is due.
        var last = shots.Max(s => s.Frame) + 5;
        List<string> args = ["--frames", last.ToString(CultureInfo.InvariantCulture), "--script", scriptPath, "--data-dir", data];
        foreach (var (shot, frame) in shots)
        {
            args.AddRange(["--screenshot-at", F($"{frame}:{Path.Combine(_Temp, shot + ".png")}")]);
        }
        var environment = new Dictionary<string, string?> { [OnlineSettings.ServerVariable] = server == null ? null : "http://" + server };
        return (paths, DesktopProcess.Run(args, xvfb, environment));
    }
}
