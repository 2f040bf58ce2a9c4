/*
 * Checks how the scene managers switch UI screens, offer the version popup and run their lists of
 * named steps. Each test opens a PersistenceHost first, then builds a manager with AddComponent on
 * a fresh SceneObject. What the manager may call on is handed over through
 * GameServices.Current.Provide, with lambdas that record into local lists. The links must be
 * provided before AddComponent, because the creation steps run inside that call, while the start
 * steps wait for the host's next frame. GameStateManager.CurrentGameState is static, so the tests
 * that change it put it back to Idle or set it themselves.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Tests.Persistence;

namespace Pebblewing.Tests.Framework;

public sealed class SceneManagerTests
{
    /// <summary>
    /// Adds nothing to the base controller, so the visibility seen in the swap test comes from the
    /// manager alone.
    /// </summary>
    private sealed class Screen : BaseUIController
    {
    }

    [Fact]
    public void Swap_hides_one_screen_shows_the_other_and_remembers_it()
    {
        using var host = new PersistenceHost();
        var manager = new SceneObject("Manager").AddComponent<BaseSceneManager>();
        manager.TitleScreenUIController = new SceneObject("Title").AddComponent<Screen>();
        manager.GameplayUIController = new SceneObject("Hud").AddComponent<Screen>();
        // The gameplay screen starts hidden, so the swap has a change to make on both sides and
        // neither assert can pass by default.
        manager.GameplayUIController.SceneObject.SetActive(false);

        manager.SwapUI(GameUI.Title, GameUI.Gameplay);
        Assert.False(manager.TitleScreenUIController.SceneObject.ActiveSelf);
        Assert.True(manager.GameplayUIController.SceneObject.ActiveSelf);
        Assert.Same(manager.GameplayUIController, manager.CurrentUIController);
        Assert.Equal(GameUI.Gameplay, manager.ActiveUI);

        // Unset has no screen, so the call returns null, yet it is still remembered as the active
        // UI.
        Assert.Null(manager.ShowUI<Screen>(GameUI.Unset));
        Assert.Equal(GameUI.Unset, manager.ActiveUI);
        Assert.Null(manager.ShowUI<Screen>(GameUI.Share)); // no reference: nothing shown
    }

    [Fact]
    public void Version_popup_shows_once_per_latest_version_and_again_when_it_rises()
    {
        // The running version has two parts and the latest one three. The first check below
        // answers true, so 1.2.0 counts as newer than 1.2.
        using var host = new PersistenceHost(version: "1.2");
        new LocalConfigFeature().Init(null!);
        var game = SharedAppConfig.LocalConfig!.GameConfig;
        game.ForceUpdatePopupEnable = true;
        game.LatestVersionString = "1.2.0";
        var shown = new List<string>();
        // The second argument stands in for the popup opener: it notes the name it was asked for
        // and answers true. Providing new links replaces the ones the host had.
        GameServices.Current!.Provide(new SceneManagerLinks(GameSceneManager.OwnSteps, name => { shown.Add(name); return true; }, static () => { }, static _ => { }));
        try
        {
            var manager = new SceneObject("GameSceneManager").AddComponent<GameSceneManager>();
            Assert.True(manager.CheckVersionUpdatePopup());
            // The version offered is written to Prefs under this key. That stored value is what
            // makes the next check answer false for the same 1.2.0.
            Assert.Equal("1.2.0", Prefs.GetString(GameSceneManager.PreviousLatestVersionStringKey));
            Assert.False(manager.CheckVersionUpdatePopup());

            GameStateManager.CurrentGameState = GameState.InGame;
            game.LatestVersionString = "1.3";
            // Nobody calls the check directly here. The manager subscribed to the config in its
            // creation steps, so the notification runs it, and the InGame state holds the popup
            // back.
            SharedAppConfig.LocalConfig.NotifyObservers();
            Assert.Single(shown); // never during a run

            GameStateManager.CurrentGameState = GameState.Idle;
            SharedAppConfig.LocalConfig.NotifyObservers();
            Assert.Equal(2, shown.Count); // the latest version rose: offered again
            // The notification just above has already offered 1.3, so asking again by hand shows
            // nothing.
            Assert.False(manager.CheckVersionUpdatePopup());

            game.LatestVersionString = "1.1"; // not newer than the running version
            Assert.False(manager.CheckVersionUpdatePopup());
            Assert.Equal(["VersionUpdate", "VersionUpdate"], shown);
        }
        finally
        {
            // Runs even when an assert fails, so the opener that writes into this test's list does
            // not stay provided.
            GameServices.Current!.Provide(new SceneManagerLinks(GameSceneManager.OwnSteps, static _ => false, static () => { }, static _ => { }));
        }
    }

    /// <summary>
    /// Win counts as running as well as won, while Death does not count as running. The three
    /// queries are therefore not exclusive, and code that tests IsGameRunning also sees the Win
    /// state.
    /// </summary>
    [Theory]
    [InlineData(GameState.Idle, false, false, false)]
    [InlineData(GameState.InGame, true, false, false)]
    [InlineData(GameState.Death, false, true, false)]
    [InlineData(GameState.Win, true, false, true)]
    public void Run_state_queries(GameState state, bool running, bool death, bool win)
    {
        using var host = new PersistenceHost();
        GameStateManager.CurrentGameState = state;
        try
        {
            Assert.Equal((running, death, win), (GameStateManager.IsGameRunning, GameStateManager.IsInDeathState, GameStateManager.IsInWinState));
        }
        finally
        {
            GameStateManager.CurrentGameState = GameState.Idle;
        }
    }

    [Fact]
    public void The_game_scene_manager_runs_its_creation_start_and_destroy_steps_in_order()
    {
        using var host = new PersistenceHost();
        var ran = new List<string>();
        // The game's own wiring, with every step of another subsystem recording its name after its work (the level
        // generator's step breaking instead); the manager's own steps run as they are.
        string[] own = ["SubscribeToConfigUpdates", "CheckVersionUpdatePopup", "UnsubscribeFromConfigUpdates"];
        // Wraps each foreign step in a new one of the same name and passes the manager's own steps
        // through unchanged. Own steps therefore never appear in the ran list, and their effect is
        // seen through the popups instead.
        GameSceneStep[] Recorded(IReadOnlyList<GameSceneStep> steps) =>
        [
            .. steps.Select(step => own.Contains(step.Name) ? step : new GameSceneStep(step.Name, m =>
            {
                // The real work runs first and the name is added last, so a step that throws
                // leaves no name behind.
                step.Run(m);
                if (step.Name == "GenerateLevel")
                {
                    // Breaks one step in the middle of the start list. The names recorded after it
                    // prove that a failing step does not stop the ones that follow.
                    throw new InvalidOperationException("the generator broke");
                }
                ran.Add(step.Name);
            })),
        ];
        var game = PebblewingGame.SceneSteps;
        new LocalConfigFeature().Init(null!);
        var popups = new List<string>();
        GameServices.Current!.Provide(new SceneManagerLinks(new GameSceneSteps(Recorded(game.Creation), Recorded(game.Start), Recorded(game.Destroy)),
            name => { popups.Add(name); return true; }, static () => { }, static _ => { }));
        SharedAppConfig.LocalConfig!.GameConfig.ForceUpdatePopupEnable = true;
        SharedAppConfig.LocalConfig.GameConfig.LatestVersionString = "9.0";
        // The level-loaded step starts the title's chain: none of its features is in this game, so it shows nothing.
        GameServices.Current!.Provide(new TitleChainSteps(static () => { }, static () => { }, static _ => { }, new NoEventPrompts(), static () => null));

        var manager = new SceneObject("GameSceneManager").AddComponent<GameSceneManager>();
        // No frame has passed yet, so these ran inside AddComponent. SubscribeToConfigUpdates ran
        // too but is one of the unrecorded own steps.
        Assert.Equal(["HandThemeSequenceToThemeHolder", "AddBasicsTutorial", "AddDebugMenu"], ran);
        ran.Clear();
        host.Host.Frame();
        // Two names of the full start list are absent: CheckVersionUpdatePopup, which is not
        // recorded, and GenerateLevel, which threw before its name was added. AttachLevelEndHouse
        // still follows LoadParallax directly.
        Assert.Equal(["CheckEquippedSkinExpiration", "AttachSkinStore", "AttachShareCard", "AttachLeaderboard", "AttachCommunityEvent", "InitControllersIfNeeded", "AttachDailyPanels", "AttachLiveEventBanner", "AttachInteriorEntry", "AttachHouseControls", "AttachCommunityButton", "AttachSkipCooldown", "ClearRevivePoints", "UpdateLevelThemeOnStart", "LoadLevelPieceSeries",
            "GiveSeriesToGenerator", "LoadParallax", "AttachLevelEndHouse", "HandleLevelLoaded", "SetupHouseDisplayOnLevelStart", "HandleFirebasePushNotifPopup", "EnableTransition", "StartMinigameIfNext"], ran);
        Assert.Equal(["VersionUpdate"], popups); // the framework's own step ran between them
        ran.Clear();
        SceneObject.Destroy(manager.SceneObject);
        host.Host.Frame();
        Assert.Equal(["UnloadParallax"], ran);
        // 9.1 is higher than the 9.0 already offered, so a manager still listening would ask for a
        // second popup.
        SharedAppConfig.LocalConfig.GameConfig.LatestVersionString = "9.1";
        SharedAppConfig.LocalConfig.NotifyObservers();
        Assert.Single(popups); // unsubscribed on destroy

        // Compares the full declared lists, own steps and GenerateLevel included, because the
        // recorded runs above leave those out. Adding, removing or moving a step means changing
        // these lists and the recorded ones together.
        Assert.Equal(["SubscribeToConfigUpdates", "HandThemeSequenceToThemeHolder", "AddBasicsTutorial", "AddDebugMenu"],
            GameSceneManager.CreationSteps.Select(step => step.Name));
        Assert.Equal(["CheckEquippedSkinExpiration", "AttachSkinStore", "AttachShareCard", "AttachLeaderboard", "AttachCommunityEvent", "InitControllersIfNeeded", "AttachDailyPanels", "AttachLiveEventBanner", "AttachInteriorEntry", "AttachHouseControls", "AttachCommunityButton", "AttachSkipCooldown", "CheckVersionUpdatePopup", "ClearRevivePoints", "UpdateLevelThemeOnStart",
            "LoadLevelPieceSeries", "GiveSeriesToGenerator", "LoadParallax", "GenerateLevel", "AttachLevelEndHouse", "HandleLevelLoaded", "SetupHouseDisplayOnLevelStart", "HandleFirebasePushNotifPopup", "EnableTransition",
            "StartMinigameIfNext"], GameSceneManager.StartSteps.Select(step => step.Name));
        Assert.Equal(["UnsubscribeFromConfigUpdates", "UnloadParallax"], GameSceneManager.DestroySteps.Select(step => step.Name));
    }

    /// <summary>
    /// Answers no to both questions and does nothing for the rest, so the title's chain can run
    /// without event features.
    /// </summary>
    private sealed class NoEventPrompts : ITitleEventPrompts
    {
        public bool ShouldPromptFreeGame => false;

        public bool CanDisplayLiveEventForToday => false;

        public void CheckPromptForFreeGameOffer()
        {
        }

        public void DisplayDailyLiveEventPopup()
        {
        }

        public void DisplayLoadInPopupIfNeeded()
        {
        }

        public void CheckPromptForReminder()
        {
        }

        public void ShowUnfinishedEventChallenge(bool didCloseLiveEventPopup)
        {
        }
    }
}
