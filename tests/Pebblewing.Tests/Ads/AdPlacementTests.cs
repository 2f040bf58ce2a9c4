/*
 * Plays the running game through a HubGame and checks which ads the shared DesktopAdService shows,
 * and what the ad, revive and consent code records about them. A test builds its game, sets the
 * service or the clock, then steps frames or taps buttons until the awaited state is reached and
 * reads the result. Most of that state sits in statics such as AdsManager and
 * PebblewingGameManager, so it is read only while the test's own game is alive. Settings the
 * start-up itself reads must go in through beforeBoot, as those made after the constructor come
 * too late for it.
 */
using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Ads;

/// <summary>
/// The ads in the running game, through the desktop stand-in service: the level-load interstitial rules, the close
/// control of every ad, the rewarded video's reward window, its interstitial fallback, consent reaching the service,
/// and the providers each shipped country rule gives.
/// </summary>
public sealed class AdPlacementTests
{
    /// <summary>
    /// The longest wait for an ad unless the caller gives its own: 240 frames are 4 seconds at the
    /// 60 frames a second the reward test also counts with.
    /// </summary>
    private const int AdFrames = 240;

    /// <summary>
    /// Looked up again at each use, so no test holds on to a service object taken before its game
    /// was built.
    /// </summary>
    private static DesktopAdService Service => DesktopAdService.Instance;

    /// <summary>Waits for the stand-in to show an ad and checks its close control is live in that very frame.</summary>
    private static DesktopAdPanel WaitForAd(HubGame game, AdSdkKind kind, string what, int frames = AdFrames)
    {
        // The wait ends on the frame the panel starts showing, and nothing steps the game before
        // the checks below. A step in between would let a close control that appears late pass.
        game.Until(() => Service.Panel is { IsShowing: true }, frames, what);
        var panel = Service.Panel!;
        Assert.True(panel.IsCloseLive, "the ad's close control is not there in its first frame");
        Assert.Equal(kind, panel.ShowingKind);
        return panel;
    }

    /// <summary>
    /// Plays the recorded script of level 1 to its last frame, one step for each frame from 0 to
    /// LastFrame inclusive, and fails if the win state was not seen on the way.
    /// </summary>
    private static void WinLevelOne(HubGame game)
    {
        var script = Pebblewing.Engine.ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(1)));
        game.Input.Arm(script);
        var won = false;
        // The whole recorded play: the level end's own taps come after the win.
        for (var frame = 0; frame <= script.LastFrame; frame++)
        {
            game.Step();
            // Latched, because the state can have moved on from Win by the time the script ends.
            won |= game.State == GameState.Win;
        }
        Assert.True(won, "the recorded play did not win level 1");
        // Disarms the script, so that later input comes from the test's own taps.
        game.Input.Arm(null);
    }

    /// <summary>
    /// One run from the title to the scene the restart loads. The caller must have the title ready,
    /// and gets control back once the new scene is active, which can be before its title is up.
    /// </summary>
    private static void DieAndRestart(HubGame game, ref DateTime now, int seconds)
    {
        game.StartRun();
        // The clock moves between the start and the death, so the run counts as this many seconds
        // of play. The parameter is a ref to the very variable the test's UtcNow lambda captured,
        // so the game sees the new time at once.
        now = now.AddSeconds(seconds);
        game.Bird.HandlePlayerDeath();
        game.Until(() => game.GameOver.SceneObject.ActiveSelf && game.GameOver.IsShowAnimationDone, 600, "the game-over screen");
        // Taken before the tap, as the restart is recognised by the active scene being another one
        // than this.
        var scene = Scenes.ActiveScene;
        game.Tap(game.GameOver.RestartButton);
        game.Until(() => Scenes.ActiveScene != scene, 600, "the restart's scene");
    }

    [Fact]
    public void The_first_load_shows_nothing_and_the_load_after_a_first_win_shows_the_game_complete_interstitial()
    {
        // With every kind filling, an ad that stays away on the first load is held back by the
        // rules and not by a lack of fill.
        using var game = new HubGame(fills: AdFills.All);
        game.Step(60);
        Assert.False(AdsManager.IsAppLaunch);
        Assert.Equal(0, Service.ShownCount);
        Assert.True(AdsManager.IsInterstitialAvailable, "no interstitial loaded for the next level");

        WinLevelOne(game);
        var panel = WaitForAd(game, AdSdkKind.Interstitial, "the interstitial after the first win", 1200);
        Assert.Equal(AdsManager.GameCompletePlacement, AdsManager.LastInterstitialPlacement);
        Assert.True(AdsManager.IsShowingAd);

        game.Tap(panel.CloseButton);
        // The impression is read from the save only after the close has been reported.
        game.Until(() => !AdsManager.IsShowingAd, 60, "the closed interstitial's report");
        Assert.Equal(1, Pebblewing.Framework.PersistenceManager.GetCurrentSaveFile()!.AdImpressionData.TotalInterstitialImpressions);
        // The closed ad must not hold up the flow: the title comes back and a new run can start.
        game.WaitForTitle();
        game.StartRun();
    }

    /// <summary>
    /// Both limits have to be met. Each run adds 11 seconds, so two deaths give 22 seconds and show
    /// nothing, while the third gives 33 seconds and three deaths, and its restart brings the ad.
    /// </summary>
    [Fact]
    public void Three_deaths_over_thirty_seconds_then_a_restart_bring_the_death_interstitial()
    {
        var now = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        using var game = new HubGame(fills: AdFills.All);
        AdsManager.UtcNow = () => now;
        for (var death = 1; death <= 2; death++)
        {
            DieAndRestart(game, ref now, 11);
            game.WaitForTitle();
            // The panel can still be null when no ad has been shown, which counts as not showing.
            Assert.False(Service.Panel?.IsShowing ?? false, "an interstitial after death " + death);
            Assert.Equal(death, AdsManager.LevelDeathCount);
        }
        DieAndRestart(game, ref now, 11);

        WaitForAd(game, AdSdkKind.Interstitial, "the death interstitial");
        Assert.Equal(AdsManager.DeathPlacement, AdsManager.LastInterstitialPlacement);
        // Showing the ad sets both counters back to zero, so the next death interstitial has to be
        // earned afresh.
        Assert.Equal((0, 0), (AdsManager.LevelDeathCount, AdsManager.LevelPlayTimeSeconds));
    }

    [Fact]
    public void After_a_challenge_run_the_level_load_shows_nothing_and_counts_nothing()
    {
        using var game = new HubGame(fills: AdFills.All);
        game.Step(60);
        // Read after the first load has settled, so that load's own effect on the count is not
        // mistaken for the challenge run's.
        var count = AdsManager.ConsecutiveLevelCount;
        // The level end records the game that led to the load; a challenge run's leaves the next load alone.
        PebblewingGameManager.PreviousGameType = GameType.DailyChallenge;
        AdsManager.DidFinishLevel();
        PebblewingGameManager.LoadNextScene();
        game.Step(2);
        game.WaitForTitle();
        // Half a second more with the title up, so that an ad arriving late would still be caught
        // by the count below.
        game.Step(30);

        Assert.Equal(0, Service.ShownCount);
        Assert.Equal(count, AdsManager.ConsecutiveLevelCount);
        Assert.Null(AdsManager.LastInterstitialPlacement);
    }

    /// <summary>
    /// The gap is how long the reward report is held back. 0 and 0.5 seconds fall inside the
    /// one-second window and pay; 1.5 seconds falls outside it and leaves the player without a
    /// revive.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, false)]
    public void The_reward_pays_only_when_close_and_reward_reports_come_within_a_second(float gap, bool revived)
    {
        using var game = new HubGame(level: 5);
        Service.RewardReportDelaySeconds = gap;
        game.StartRun();
        game.Bird.HandlePlayerDeath();
        game.Until(() => game.GameOver.SceneObject.ActiveSelf && game.GameOver.ReviveButton!.Interactable, 600, "the game-over screen");
        game.Tap(game.GameOver.ReviveButton);
        WaitForAd(game, AdSdkKind.Rewarded, "the revive video");

        // Nobody taps the close control here: the video is left to run its full length, with 2.5
        // seconds on top for the reports and the window.
        game.Until(() => !PebblewingGameManager.IsViewingReviveAd, (int)((DesktopAdService.VideoSeconds + 2.5f) * 60), "the video's outcome");
        // A late reward finds nothing to pay.
        game.Step((int)(gap * 60) + 30);

        Assert.Equal(revived, PebblewingGameManager.DidReviveInCurrentGame);
        Assert.Equal(revived ? 1 : 0, Pebblewing.Framework.PersistenceManager.GetCurrentSaveFile()!.AdImpressionData.TotalRVImpressions);
    }

    [Fact]
    public void With_no_video_ready_the_revive_falls_back_to_an_interstitial_that_pays_once_closed()
    {
        using var game = new HubGame(level: 5, fills: new AdFills(Rewarded: false, Interstitial: true, Banner: false));
        game.Step(60);
        Assert.False(AdsManager.IsRVAvailable());
        Assert.True(AdsManager.IsInterstitialAvailable);
        game.StartRun();
        game.Bird.HandlePlayerDeath();
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 600, "the game-over screen");

        // Called directly and not through the revive button, so the wait above does not ask for
        // the button to be interactable.
        PebblewingGameManager.AttemptReviveRV();
        var panel = WaitForAd(game, AdSdkKind.Interstitial, "the fallback interstitial");
        game.Tap(panel.CloseButton);
        game.Until(() => !PebblewingGameManager.IsViewingReviveAd, 60, "the fallback's outcome");

        Assert.True(PebblewingGameManager.DidReviveInCurrentGame);
        // The revived bird is back in Idle, before play goes on.
        Assert.Equal(GameState.Idle, game.State);
    }

    [Fact]
    public void An_opt_out_from_settings_reaches_the_ad_service_at_once()
    {
        using var game = new HubGame();
        game.Step(60);
        Assert.True(Service.IsInitialized);
        // The starting point has to be consent given, or the change below would prove nothing.
        Assert.Equal(true, Service.HasUserConsent);
        Pebblewing.Framework.PopupManager.ShowPopupWithName(Pebblewing.Framework.PopupName.SETTINGS);
        game.Step(ScreensReadyFrames);
        var controller = Pebblewing.Engine.SceneObject.Find(Pebblewing.Framework.PopupName.SETTINGS)!.GetComponent<Pebblewing.Screens.SettingsPopupController>()!;
        var toggle = controller.PersonalAdsToggle!;
        Assert.True(toggle.IsOn);

        game.Tap(toggle.Toggle);

        Assert.True(UserConsentManager.IsPermanentlyOptedOut);
        Assert.Equal((false, true), (Service.HasUserConsent, Service.DoNotSell));
        Assert.False(toggle.IsOn);
        // The toggle locks once used, so the opt-out cannot be taken back from this popup.
        Assert.False(toggle.Toggle!.Interactable);
    }

    /// <summary>
    /// Time for the popup to open before it is searched and tapped: 60 frames, one second.
    /// </summary>
    private const int ScreensReadyFrames = 60;

    [Fact]
    public void An_opt_out_made_while_the_ad_service_starts_is_applied_once_it_is_ready()
    {
        // Set before boot because the service starts during start-up; two seconds leave room to
        // opt out while it is still initializing.
        using var game = new HubGame(beforeBoot: () => Service.InitializeSeconds = 2f);
        game.Until(() => ZurAraMaxAdapter.SharedInstance.IsInitializing, 600, "the ad service starting");
        Assert.Equal(true, Service.HasUserConsent);

        UserConsentManager.PermanentlyOptOutUser();
        Assert.True(ZurAraMaxAdapter.SharedInstance.IsInitializing);
        game.Until(() => ZurAraMaxAdapter.SharedInstance.IsInitialized, 600, "the ad service ready");

        Assert.Equal((false, true), (Service.HasUserConsent, Service.DoNotSell));
        // The do-not-sell flag is the last thing written, so no older consent value follows it.
        Assert.Equal("do-not-sell true", Service.ConsentLog[^1]);
    }

    // The shipped provider rows: the main rewarded, interstitial and banner rows are open everywhere; the rewarded
    // backfill needs Android 6 (API 23) and us, gb or ca; the interstitial backfill is everywhere but Germany.
    [Theory]
    [InlineData("US", null, "max_rewarded,max_interstitial,max_interstitial_backfill,max_banner")]
    [InlineData("US", "30", "max_rewarded,max_rewarded_backfill,max_interstitial,max_interstitial_backfill,max_banner")]
    [InlineData("GB", "22", "max_rewarded,max_interstitial,max_interstitial_backfill,max_banner")]
    [InlineData("CA", "23", "max_rewarded,max_rewarded_backfill,max_interstitial,max_interstitial_backfill,max_banner")]
    [InlineData("DE", "30", "max_rewarded,max_interstitial,max_banner")]
    [InlineData("FR", "30", "max_rewarded,max_interstitial,max_interstitial_backfill,max_banner")]
    public void Each_shipped_country_rule_gives_its_providers(string country, string? apiLevel, string providers)
    {
        using var game = new HubGame(beforeBoot: () =>
        {
            // Providers are registered while the game starts, so country and API level must be in
            // place before boot.
            var facts = new NativeDeviceFacts { Country = country };
            if (apiLevel != null)
            {
                // Without a level the facts stay unset, and the row that needs API 23 is left out,
                // as for the first US case. The GB case at 22 and the CA case at 23 mark both
                // sides of that limit.
                facts.TrySet("--device-api-level", apiLevel, out _);
            }
            GameServices.Current!.Provide(facts);
            GameServices.Current!.Provide(new DeviceLocale(() => country, () => country));
        });
        var feature = AdsManager.Feature!;
        var registered = new List<string>();
        // The order of the handlers fixes the order of the expected names: rewarded, interstitial,
        // banner.
        foreach (var handler in new ZuraraHandler?[] { feature.RewardedVideoAdHandler, feature.InterstitialAdHandler, feature.BannerAdHandler })
        {
            foreach (var provider in handler!.AdProviders)
            {
                registered.Add(provider.Identifier);
            }
        }

        Assert.Equal(country.ToLowerInvariant(), Pebblewing.Online.LocationFeature.CurrentLocation);
        Assert.Equal(providers, string.Join(",", registered));
    }
}
