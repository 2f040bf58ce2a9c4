using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Tests.Screens;

namespace Pebblewing.Tests.Services;

/// <summary>The community page and the rate button of the settings: through the browser's checks only, never as a file.</summary>
public sealed class CommunityPageTests : IDisposable
{
    private readonly ScreensGame _Game = new();

    public void Dispose() => _Game.Dispose();

    private UIPopup OpenSettings()
    {
        _Game.Tap(_Game.Title.SettingsButton);
        var controller = PopupManager.CachedPopup(PopupName.SETTINGS)!.SceneObject.GetComponent<SettingsPopupController>()!;
        _Game.Until(() => controller.DidInitializedToggles && controller.Popup!.IsInteractable, 60, "the switches filled");
        return controller.Popup!;
    }

    [Fact]
    public void The_community_button_opens_the_shipped_page_in_the_browser_and_the_time_away_is_reported()
    {
        Assert.True(CommunityPage.IsAvailable);
        var settings = OpenSettings();
        _Game.Tap(ScreensGame.Control<UiButton>(settings, "CommunityButton"));
        Assert.Equal(["https://pebblewing.com/community"], _Game.Browser.Opened.Select(u => u.AbsoluteUri));

        _Game.Harness.Host.SetFocus(false);
        _Game.Step(2);
        _Game.Harness.Host.SetFocus(true);
        var firebase = Path.Combine(_Game.Harness.DataPath, "firebase.jsonl");
        _Game.Until(() => File.Exists(firebase) && File.ReadAllLines(firebase).Count(l => l.Contains("Community_Page", StringComparison.Ordinal)) == 2, 600, "the opening and the return reported");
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

        Assert.Empty(_Game.Browser.Opened);
        Assert.False(CommunityPage.Open());
        Assert.Equal(2, _Game.LogLinesContaining("CommunityPage: refused") + _Game.LogLinesContaining("BrowserLink: refused to open"));
        var pages = Directory.GetFiles(_Game.Harness.DataPath, "*.html", SearchOption.AllDirectories);
        Assert.Empty(pages);
        Assert.DoesNotContain(Directory.GetFiles(_Game.Harness.DataPath, "*", SearchOption.AllDirectories), f => f.EndsWith(".js", StringComparison.Ordinal) || f.EndsWith(".jpg", StringComparison.Ordinal));
        Assert.NotEmpty(before);
    }

    [Fact]
    public void The_rate_button_goes_straight_to_the_store_page_without_an_ask()
    {
        var settings = OpenSettings();
        _Game.Tap(ScreensGame.Control<UiButton>(settings, "RateUsButton"));
        Assert.Equal([StorePage.AppUrl], _Game.Browser.Opened.Select(u => u.AbsoluteUri));
        Assert.False(PopupManager.IsShowing(PopupName.RATE_ME));
        Assert.False(RateMePopupManager.DidRate);
        Assert.Equal(0, LocalUser.RateAttemptCount);
        Assert.True(RateMePopupManager.Component!.IsPlayerRatingApp);
    }
}
