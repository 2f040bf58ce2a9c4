/*
 * Drives the community page's popup, its address rules and the settings' rate button in a running
 * ScreensGame, tapping controls as a player does and then reading the recorded browser openings,
 * the log and the data folder. ShowPanelFrom reaches the popup from the title or by way of
 * OpenSettings, and hands back its controller. Waits for game state go through the game's own
 * Until, while anything that depends on a network probe or a written report goes through StepUntil
 * on real time. The page's address comes from the shared configuration, so tests that need another
 * one set it before they open the popup.
 */
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Tests.Screens;

namespace Pebblewing.Tests.Services;

/// <summary>The community page's popup and the rate button of the settings: pages through the browser's checks only, never as a file.</summary>
public sealed class CommunityPageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each row of a theory starts with
    /// its own game, and Dispose ends that game before the next.
    /// </summary>
    private readonly ScreensGame _Game = new();

    public void Dispose() => _Game.Dispose();

    private UIPopup OpenSettings()
    {
        _Game.Tap(_Game.Title.SettingsButton);
        var controller = PopupManager.CachedPopup(PopupName.SETTINGS)!.SceneObject.GetComponent<SettingsPopupController>()!;
        // The popup exists before it is usable, so this waits until the switches are filled and
        // the popup takes input. A tap sent earlier could be lost.
        _Game.Until(() => controller.DidInitializedToggles && controller.Popup!.IsInteractable, 60, "the switches filled");
        return controller.Popup!;
    }

    /// <summary>
    /// Needs the title to be showing. Returns only after the popups have settled, so callers can
    /// tap the panel's controls at once.
    /// </summary>
    private CommunityPopupController ShowPanelFrom(bool fromTitle)
    {
        if (fromTitle)
        {
            var entry = _Game.Title.ButtonsGroup!.GetComponentInChildren<CommunityTitleButton>()!;
            Assert.True(entry.Button!.SceneObject.ActiveInHierarchy, "no community button on the title");
            _Game.Tap(entry.Button);
        }
        else
        {
            _Game.Tap(ScreensGame.Control<UiButton>(OpenSettings(), "CommunityButton"));
        }
        var popup = PopupManager.CachedPopup(PopupName.COMMUNITY_PAGE_POPUP);
        // Checked before settling, so a popup that never opened fails here with its own message
        // and not later as a missing component.
        Assert.True(popup is { IsShowing: true }, "the community page's popup did not show");
        _Game.SettlePopups();
        return popup!.SceneObject.GetComponent<CommunityPopupController>()!;
    }

    private int CommunityPageReports()
    {
        // The reports are read back from disk, so they are flushed first. A file not yet written
        // counts as zero, and a line counts once however often it holds the name.
        Pebblewing.Analytics.Analytics.Flush();
        var firebase = Path.Combine(_Game.Harness.DataPath, "firebase.jsonl");
        return File.Exists(firebase) ? File.ReadAllLines(firebase).Count(l => l.Contains("Community_Page", StringComparison.Ordinal)) : 0;
    }

    /// <summary>Steps until <paramref name="condition"/> holds, on the wall clock: a probe's answer takes real time.</summary>
    private bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // A timeout returns false instead of throwing, which lets each caller fail with its
            // own message. The condition is tried before the first step, so one that already holds
            // costs no frame.
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            _Game.Step();
            // Gives the probe's own threads time to run. Without the pause the loop would spin
            // through frames faster than an answer can arrive.
            Thread.Sleep(1);
        }
        return true;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_title_and_the_settings_show_the_page_whose_button_opens_it_in_the_browser_and_the_time_on_it_is_reported(bool fromTitle)
    {
        Assert.True(CommunityPage.IsAvailable);
        var panel = ShowPanelFrom(fromTitle);
        Assert.Equal("https://pebblewing.com/community", panel.Url);
        Assert.Equal("pebblewing.com", panel.PageTitle!.Text);
        Assert.Equal("https://pebblewing.com/community", panel.PageAddress!.Text);
        Assert.Equal("https://pebblewing.com/community", panel.YoutubeServerCheck!.Url);
        // Showing the panel must not open the browser by itself; only the tap below may add an
        // address.
        Assert.Empty(_Game.Browser.Opened);

        _Game.Tap(panel.OpenButton);
        Assert.Equal(["https://pebblewing.com/community"], _Game.Browser.Opened.Select(u => u.AbsoluteUri));

        // The popup has to be closed before the reports are counted, because one report belongs to
        // the showing and the other to the closing.
        _Game.PressBack();
        _Game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.COMMUNITY_PAGE_POPUP));
        Assert.False(panel.YoutubeServerCheck.IsDeadStart);
        Assert.True(StepUntil(() => CommunityPageReports() == 2, 10), "the showing and the closing were not both reported");
    }

    [Fact]
    public void The_page_shows_while_its_address_answers_the_icon_while_it_does_not_and_a_first_failure_keeps_the_icon_up()
    {
        using var server = Pebblewing.Tests.Online.Server.LoopbackGameServer.Start();
        // The handler captures this variable, so flipping it changes the next reply between the
        // page and a 503 without mapping the address again.
        var up = true;
        server.Map("community", _ => up ? Pebblewing.Tests.Online.Server.LoopbackReply.Text("page") : Pebblewing.Tests.Online.Server.LoopbackReply.Text("down", 503));
        SharedAppConfig.LocalConfig!.GameConfig.CommunityPageURL = "http://" + server.RootUrl + "/community";
        // A short interval makes the probes repeat many times within StepUntil's limit.
        SharedAppConfig.LocalConfig.GameConfig.ServerTestInterval = 0.2f;

        var panel = ShowPanelFrom(fromTitle: true);
        // The first answer may already have come while the popup settled, so either the loading
        // sign or the page is accepted here.
        Assert.True(panel.LoadingObject!.ActiveSelf || panel.Page!.ActiveSelf, "nothing showed while the page was asked");
        Assert.True(StepUntil(() => panel.Page!.ActiveSelf), "the page never showed while its address answered");
        Assert.False(panel.NoInternetIcon!.ActiveSelf);
        Assert.False(panel.LoadingObject!.ActiveSelf);

        up = false;
        Assert.True(StepUntil(() => panel.NoInternetIcon.ActiveSelf), "no icon once the address stopped answering");
        Assert.False(panel.Page!.ActiveSelf);
        _Game.Tap(ScreensGame.Control<UiButton>(panel.Popup!, "CloseButton"));
        _Game.SettlePopups();

        // Shown again while it does not answer: the first probe fails, and the icon stays for this showing.
        panel = ShowPanelFrom(fromTitle: false);
        // This showing begins with a failed probe, which sets IsDeadStart. In the first showing
        // the page had answered before the failure.
        Assert.True(StepUntil(() => panel.NoInternetIcon!.ActiveSelf && panel.YoutubeServerCheck!.IsDeadStart), "no icon on a showing that started offline");
        up = true;
        var asked = server.RequestsTo("community").Count;
        // Waits for three more requests, for example from 7 to 10, so that at least one was asked
        // and answered after the address came back. The steps that follow let the panel act on the
        // answer before the icon is checked.
        Assert.True(StepUntil(() => server.RequestsTo("community").Count >= asked + 3), "the page was not asked again");
        _Game.Step(5);
        Assert.True(panel.NoInternetIcon!.ActiveSelf);
        Assert.False(panel.Page!.ActiveSelf);
        Assert.All(server.RequestsTo("community"), r => Assert.Equal("HEAD", r.Method));
    }

    [Theory]
    [InlineData("../../PersistentData/PEBBLEWING_SAVE_FILE")]
    [InlineData("..\\..\\secrets.html")]
    [InlineData("/etc/passwd")]
    [InlineData("community.html")]
    [InlineData("pages/community page.html")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://pebblewing.com/community")]
    [InlineData("https://pebblewing.com.evil.example/community")]
    [InlineData("")]
    public void A_configured_page_that_is_not_an_allowed_web_address_is_refused_and_never_touches_a_file(string configured)
    {
        SharedAppConfig.LocalConfig!.GameConfig.CommunityPageURL = configured;
        var before = Directory.GetFiles(_Game.Harness.DataPath, "*", SearchOption.AllDirectories).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList();
        var settings = OpenSettings();

        _Game.Tap(ScreensGame.Control<UiButton>(settings, "CommunityButton"));
        var panel = PopupManager.CachedPopup(PopupName.COMMUNITY_PAGE_POPUP)?.SceneObject.GetComponent<CommunityPopupController>();
        // A refused address may keep the popup from showing at all or leave it with nothing to
        // open. Both are accepted, but if it shows, its button is tried too.
        if (panel is { Popup.IsShowing: true })
        {
            _Game.SettlePopups();
            _Game.Tap(panel.OpenButton);
        }

        Assert.Empty(_Game.Browser.Opened);
        Assert.False(CommunityPage.OpenInBrowser(CommunityPage.ConfiguredAddress));
        // A refusal can be logged under any of three texts, depending on where the address is
        // stopped, so their counts are added and at least two are required.
        Assert.True(_Game.LogLinesContaining("CommunityPage: refused") + _Game.LogLinesContaining("BrowserLink: refused to open") + _Game.LogLinesContaining("CommunityPage: no page") >= 2);
        var pages = Directory.GetFiles(_Game.Harness.DataPath, "*.html", SearchOption.AllDirectories);
        Assert.Empty(pages);
        Assert.DoesNotContain(Directory.GetFiles(_Game.Harness.DataPath, "*", SearchOption.AllDirectories), f => f.EndsWith(".js", StringComparison.Ordinal) || f.EndsWith(".jpg", StringComparison.Ordinal));
        // Shows that the data folder held files to begin with, so finding no page in it is a real
        // result and not a search of an empty folder.
        Assert.NotEmpty(before);
    }

    [Fact]
    public void The_rate_button_goes_straight_to_the_store_page_without_an_ask()
    {
        var settings = OpenSettings();
        _Game.Tap(ScreensGame.Control<UiButton>(settings, "RateUsButton"));
        Assert.Equal([StorePage.AppUrl], _Game.Browser.Opened.Select(u => u.AbsoluteUri));
        // The tap counts as the player going to rate, which IsPlayerRatingApp shows, yet it
        // neither asks, nor marks the game as rated, nor uses up an attempt.
        Assert.False(PopupManager.IsShowing(PopupName.RATE_ME));
        Assert.False(RateMePopupManager.DidRate);
        Assert.Equal(0, LocalUser.RateAttemptCount);
        Assert.True(RateMePopupManager.Component!.IsPlayerRatingApp);
    }
}
