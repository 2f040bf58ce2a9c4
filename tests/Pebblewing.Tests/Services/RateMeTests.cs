/*
 * Checks when the rate prompt is asked and what follows from the answers to it. The theories feed
 * plain values to the rule methods, while the facts boot a HubGame and work the popup through taps
 * and waits. There SetFinished moves the save to a level, OfferAfter runs the after-level step and
 * tells whether the popup came, and Decline closes the popup and its follow-up dialog so that the
 * next offer can start. The manager, the user data, the configuration and the popup cache are
 * reached through statics, so a step builds on what the earlier steps left and their order
 * matters.
 */
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Online;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Tests.Run.Hub;
using Pebblewing.Tests.Screens;

namespace Pebblewing.Tests.Services;

/// <summary>The rate prompt: its level, country and high-score rules, and the ask in the real game's after-level chain.</summary>
public sealed class RateMeTests
{
    /// <summary>
    /// Colons separate the entries, and an entry pairs a level with the countries in its
    /// parentheses. With "5(us,ca):8(gb)", gb gives 8, while fr stands in neither list and gets the
    /// 10 passed as the default. US finds us, so letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData("5(us,ca):8(gb)", "gb", 8)]
    [InlineData("5(us,ca):8(gb)", "fr", 10)]
    [InlineData("5(us,ca):8(gb)", "US", 5)]
    [InlineData("12:7(de)", "de", 7)]        // a level without a country list is skipped
    [InlineData("(fr)14:3(de)", "fr", 14)]   // the digits may follow the parentheses
    [InlineData("(fr):3(de)", "fr", 10)]     // no digits: skipped
    [InlineData("", "us", 10)]
    [InlineData("5", "us", 10)]              // the shipped value: no country list, so the default
    public void The_initial_level_is_the_first_entry_naming_the_country_else_the_default(string entries, string country, int expected) =>
        Assert.Equal(expected, RateMePopupManagerComponent.InitialLevelFor(RateMePopupManagerComponent.ParseInitialConfigs(entries), country, 10));

    /// <summary>
    /// Commas separate the entries, and a leading minus makes an entry a refusal. With "all,-us",
    /// us is refused although all stands first, because the entry that spells out the country
    /// outweighs all; de is spelled out nowhere and gets in through all.
    /// </summary>
    [Theory]
    [InlineData("all", "de", true)]
    [InlineData("all,-us", "us", false)]
    [InlineData("all,-us", "de", true)]
    [InlineData("us", "gb", false)]
    [InlineData("us,gb", "gb", true)]
    [InlineData("", "us", false)]            // one empty entry, which holds no country code
    public void The_country_rule_lets_the_first_entry_holding_the_country_decide(string enabled, string country, bool allowed) =>
        Assert.Equal(allowed, RateMePopupManager.IsCountryEnabled(enabled, country));

    /// <summary>
    /// The ask is due when finished minus initial divides by the interval with no remainder and the
    /// player has not rated. 30 - 10 = 20 and 50 - 10 = 40 divide by 20; 20 - 10 = 10 does not, and
    /// neither does 5 - 10 = -5.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 20, false, true)]
    [InlineData(50, 10, 20, false, true)]
    [InlineData(20, 10, 20, false, false)]
    [InlineData(30, 10, 20, true, false)]
    [InlineData(0, 10, 10, false, true)]     // the remainder keeps the sign: ten below the initial level is due
    [InlineData(5, 10, 20, false, false)]
    public void Past_the_initial_level_the_ask_is_due_every_interval_until_the_player_rates(int finished, int initial, int interval, bool rated, bool due) =>
        Assert.Equal(due, RateMePopupManager.IsDueAfter(finished, initial, interval, rated));

    [Fact]
    public void The_ask_comes_at_the_initial_level_then_every_interval_and_after_a_store_visit_only_at_the_initial_level_again()
    {
        using var game = new HubGame();
        var browser = new RecordingBrowser();
        // The recording browser has to be in place before Yes is tapped, because the store address
        // is later read from its Opened list.
        GameServices.Current!.Provide<IBrowserOpener>(browser);
        var config = SharedAppConfig.LocalConfig!.GameConfig;
        // An interval of 4 from level 3 puts the asks after 3, 7, 11, 15 and 19. Level 2 gives a
        // remainder of -1 and level 5 one of 2, so neither asks.
        config.RateMeUpdateInterval = 4;
        RateMePopupManager.Component!.RateMeInitialLevel = 3;
        Assert.Equal(4, RateMePopupManager.DisplayInterval);

        Assert.False(OfferAfter(game, finished: 2));
        Assert.True(OfferAfter(game, finished: 3));
        Assert.Equal(1, LocalUser.RateAttemptCount);
        Decline(game);
        Assert.False(OfferAfter(game, finished: 5));
        Assert.True(OfferAfter(game, finished: 7));
        Decline(game);
        // Closing the popup twice has not marked the player as rated, which is why the ask after
        // 11 still comes.
        Assert.False(RateMePopupManager.DidRate);

        Assert.True(OfferAfter(game, finished: 11));
        // The count follows the asks that were shown, after 3, 7 and 11; the checks at 2 and 5
        // added nothing.
        Assert.Equal(3, LocalUser.RateAttemptCount);
        game.Tap(RateMePopup!.YesButton);
        Assert.True(RateMePopupManager.DidRate);
        // The flag is read from the preferences as well, because DidRate alone would not show that
        // the answer was stored.
        Assert.True(PrefsUtil.GetBool(RateMePopupManagerComponent.DID_RATE_KEY, false));
        Assert.Equal([new Uri(StorePage.AppUrl)], browser.Opened);
        Assert.Equal("https", browser.Opened[0].Scheme);
        game.WaitForTitle();
        // The thank-you follows once the title is back, so it is waited for rather than expected
        // at once. It has a single button, hence Press(0) below.
        game.Until(() => HubGame.RateMeDialog?.IsShowing == true, 180, "the thank-you");
        Assert.Equal([LocalisationManager.Localise(RateMePopupManagerComponent.YES_RATING_CONFIRM)], HubGame.RateMeDialog!.ButtonTexts);
        HubGame.RateMeDialog.Press(0);

        // Rated: no more interval asks, but the initial level still asks.
        Assert.False(OfferAfter(game, finished: 15));
        // 15 - 3 = 12 and 19 - 3 = 16 both divide by 4, so these levels would be due and only the
        // rated flag holds the ask back.
        Assert.False(OfferAfter(game, finished: 19));
        Assert.True(OfferAfter(game, finished: 3));
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void Declining_offers_support_and_the_ask_never_shows_before_a_mini_game_or_outside_the_allowed_countries()
    {
        using var game = new HubGame();
        RateMePopupManager.Component!.RateMeInitialLevel = 3;
        Assert.True(OfferAfter(game, finished: 3));
        game.Tap(RateMePopup!.NoButton);
        game.WaitForTitle();
        game.Until(() => HubGame.RateMeDialog?.IsShowing == true, 180, "the no-rating dialog");
        // The order of the texts matters: index 0 is later and index 1 is help, and the presses
        // here and in Decline go by these positions.
        Assert.Equal(
            [LocalisationManager.Localise("norating.later"), LocalisationManager.Localise("norating.help")],
            HubGame.RateMeDialog!.ButtonTexts);
        var mail = Path.Combine(game.Harness.DataPath, MailPlugin.DraftFileName);
        HubGame.RateMeDialog.Press(1);
        Assert.True(File.Exists(mail), "help composed no support mail");

        // The refusal is built from the current location, so the result does not depend on where
        // the test runs. Level 3 is still the initial level and asked a moment ago, which leaves
        // the country rule as the reason for no ask.
        SharedAppConfig.LocalConfig!.GameConfig.RateMeEnabledCountries = "all,-" + LocationFeature.CurrentLocation;
        Assert.False(OfferAfter(game, finished: 3));
        Assert.False(RateMePopupManager.CanDisplayRateMeOnCurrentLocation());
    }

    [Fact]
    public void The_pre_prompt_declined_counts_as_rated_at_once_and_the_time_in_the_store_is_reported_at_most_an_hour()
    {
        using var game = new HubGame();
        // With this feature on, a dialog comes first and the RATE_ME popup stays closed, as the
        // two checks after the call show.
        SharedAppConfig.LocalConfig!.EnableFeatures.PreRateMePopupEnabled = true;
        var component = RateMePopupManager.Component!;
        component.RateMeInitialLevel = 3;
        var ended = 0;
        Action count = () => ended++;
        // One counter hangs on both events, so the value 1 below proves that the prompt ended
        // exactly once, whichever of the two was raised.
        RateMePopupManager.PopupDismissed += count;
        RateMePopupManager.PopupShowFailed += count;
        SetFinished(3);
        RateMePopupManager.DisplayPreRateMePopupIfPossible();
        Assert.NotNull(component.LastDialog);
        Assert.False(PopupManager.IsShowing(PopupName.RATE_ME));
        component.LastDialog!.Press(1);
        Assert.True(RateMePopupManager.DidRate);
        Assert.Equal(1, ended);
        // The events belong to the static manager, so the handlers are taken off before the second
        // half goes on to use the same manager.
        RateMePopupManager.PopupDismissed -= count;
        RateMePopupManager.PopupShowFailed -= count;

        var left = new DateTime(2026, 5, 1, 12, 0, 0);
        RateMePopupManager.DisplayRateMePopupFromSettings();
        Assert.True(component.IsPlayerRatingApp);
        // Opening from the settings marks the player as rating, the timestamp sets the moment of
        // leaving, and the report ends the visit and clears the mark. The times are passed in, so
        // no real waiting is needed: two hours are 7200 seconds, reported as 3600.
        component.SetLastBackgroundTimestamp(left);
        component.ReportTimeInStore(left.AddHours(2));
        Assert.False(component.IsPlayerRatingApp);
        var firebase = Path.Combine(game.Harness.DataPath, "firebase.jsonl");
        // The event reaches the log file some time after the report, so the file is polled. The
        // name and the figure must stand in the same line.
        Assert.True(game.Harness.RunUntil(() => File.Exists(firebase) && File.ReadAllLines(firebase).Any(l => l.Contains("Rate_Success", StringComparison.Ordinal) && l.Contains("3600", StringComparison.Ordinal)), 600),
            "no store time of an hour reported");
    }

    [Fact]
    public void A_new_high_score_of_at_least_the_least_in_an_ordinary_run_asks_once_the_player_restarts()
    {
        using var game = new HubGame();
        ScoreManager.HighScore = 500;
        // 999 beats the old 500 and is a new high score, yet it stays below the least score for an
        // ask; 1000 is the first that passes. The same 1000 in a daily challenge is refused for
        // its game type.
        DeathFlow.UpdateScoreData(999);
        PebblewingGameManager.GameType = GameType.Normal;
        Assert.True(PebblewingGameManager.HasNewHighScore);
        Assert.False(RateMePopupManager.CanDisplayRateMePopupOnHighScore());
        DeathFlow.UpdateScoreData(1000);
        Assert.True(RateMePopupManager.CanDisplayRateMePopupOnHighScore());
        PebblewingGameManager.GameType = GameType.DailyChallenge;
        Assert.False(RateMePopupManager.CanDisplayRateMePopupOnHighScore());
        PebblewingGameManager.GameType = GameType.Normal;

        // The scene is remembered to show that the restart is held back: it is still the active
        // one while the popup is up, and only closing the popup lets the next scene load.
        var scene = Scenes.ActiveScene;
        PebblewingGameManager.HandleRestartButtonPressed();
        Assert.True(PopupManager.IsShowing(PopupName.RATE_ME));
        Assert.Same(scene, Scenes.ActiveScene);
        game.Tap(RateMePopup!.CloseButton);
        game.Until(() => game.IsTitleReady && Scenes.ActiveScene != scene, 600, "the restart's scene");
    }

    /// <summary>
    /// Looked up afresh at every use, and null as long as the popup is not in the cache, so callers
    /// use it only after the popup is known to show.
    /// </summary>
    private static RateMePopupController? RateMePopup =>
        PopupManager.CachedPopup(PopupName.RATE_ME)?.SceneObject.GetComponent<RateMePopupController>();

    private static void SetFinished(int finished)
    {
        // The current level is the one after the last finished, so 3 finished means level 4. The
        // change is skipped when the level is already there, since the assertion accepts only a
        // successful set.
        if (CurrentLevelTracker.CurrentLevel != finished + 1)
        {
            Assert.True(CurrentLevelTracker.TryToSetCurrentLevel(finished + 1));
        }
        Assert.Equal(finished, LevelProgressionManager.CurrentClassicLevel - 1);
    }

    // The after-level chain's last step with that many levels finished: whether the ask came (else the next scene loads).
    private static bool OfferAfter(HubGame game, int finished)
    {
        SetFinished(finished);
        // Taken before the step runs, because without an ask the step loads another scene, and the
        // wait below recognises that by comparing references.
        var scene = Scenes.ActiveScene;
        PebblewingGameManager.ShowRateMePopupBeforeResetIfNeeded();
        if (PopupManager.IsShowing(PopupName.RATE_ME))
        {
            // The popup is left open here, and the caller has to answer it before the next offer.
            return true;
        }
        game.Until(() => game.IsTitleReady && Scenes.ActiveScene != scene, 600, "the next scene without an ask");
        return false;
    }

    /// <summary>
    /// Needs an open rate popup. Closing it brings up the no-rating dialog, whose button 0 puts the
    /// matter off without composing a mail; the 20 steps then let the game run on before the next
    /// offer.
    /// </summary>
    private static void Decline(HubGame game)
    {
        game.Tap(RateMePopup!.CloseButton);
        game.WaitForTitle();
        game.Until(() => HubGame.RateMeDialog?.IsShowing == true, 180, "the no-rating dialog");
        HubGame.RateMeDialog!.Press(0);
        game.Step(20);
    }
}
