/*
 * Drives the back key through the real screens and reads what it did from the popups, the quit
 * dialog and the game state. DeviceManager keeps a stack of handlers: open popups put theirs on
 * it, a press goes to the newest, and an empty stack leads to QuitGameDialog. The tests cover
 * popups over the title, the dialog's own ways out, a run frozen under it, and then each place in
 * the game loop through one theory. The last two check the switch that turns the key off and the
 * rules of the stack itself. Popups animate, so SettlePopups usually follows a press or a tap
 * before the result is read.
 */
using Pebblewing.Platform;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Screens;

/// <summary>Escape as the back key: newest popup first, then the in-game question whether to quit.</summary>
public sealed class BackButtonTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets a freshly booted
    /// game, and Dispose ends it.
    /// </summary>
    private readonly ScreensGame _Game = new();

    public void Dispose() => _Game.Dispose();

    /// <summary>
    /// Leaves two popups open, the older one first in the list of shown names. The settings have to
    /// settle before the language button inside them can be tapped, and the final assertion
    /// confirms the order that the closing test relies on.
    /// </summary>
    private UIPopup OpenSettingsThenLanguage()
    {
        _Game.Tap(_Game.Title.SettingsButton);
        _Game.SettlePopups();
        var settings = PopupManager.CachedPopup(PopupName.SETTINGS)!;
        _Game.Tap(ScreensGame.Control<UiButton>(settings, "LanguageButton"));
        _Game.SettlePopups();
        Assert.Equal([PopupName.SETTINGS, PopupName.CHANGE_LANGUAGE_POPUP], PopupManager.PopupNamesCurrentlyShown);
        return settings;
    }

    [Fact]
    public void Escape_closes_the_newest_popup_first_and_then_asks_whether_to_quit()
    {
        OpenSettingsThenLanguage();

        _Game.PressBack();
        _Game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.CHANGE_LANGUAGE_POPUP));
        Assert.True(PopupManager.IsShowing(PopupName.SETTINGS));
        Assert.False(QuitGameDialog.IsShowing);

        _Game.PressBack();
        _Game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.SETTINGS));
        Assert.False(QuitGameDialog.IsShowing);
        // The popups must take their handlers with them when they close. One left behind would
        // swallow the next press, and the quit question would not come up.
        Assert.Empty(DeviceManager.BackButtonHandlers);

        _Game.PressBack();
        Assert.True(QuitGameDialog.IsShowing);
        // Asking is not quitting: the host has received no request yet, and the game under the
        // dialog is still at its title.
        Assert.False(_Game.Harness.Host.QuitRequested);
        Assert.Equal(GameState.Idle, GameStateManager.CurrentGameState);
    }

    [Fact]
    public void The_quit_question_cancels_with_its_button_or_with_escape_and_quits_only_with_its_first_button()
    {
        // Three rounds, each opening the question from an empty stack: the first is cancelled with
        // the button, the second with another press, and the third is confirmed.
        _Game.PressBack();
        _Game.SettlePopups();
        Assert.True(QuitGameDialog.IsShowing);
        _Game.Tap(ScreensGame.Control<UiButton>(QuitGameDialog.Popup!, "CancelButton"));
        _Game.SettlePopups();
        Assert.False(QuitGameDialog.IsShowing);
        Assert.Empty(DeviceManager.BackButtonHandlers);

        _Game.PressBack();
        _Game.SettlePopups();
        // While the question is shown it is itself the newest thing to go back from, so this press
        // closes it instead of asking again.
        _Game.PressBack();
        _Game.SettlePopups();
        Assert.False(QuitGameDialog.IsShowing);
        Assert.False(_Game.Harness.Host.QuitRequested);
        // The taps on the dialog never reached the start control below it.
        Assert.Equal(GameState.Idle, GameStateManager.CurrentGameState);

        _Game.PressBack();
        _Game.SettlePopups();
        _Game.Tap(ScreensGame.Control<UiButton>(QuitGameDialog.Popup!, "OkButton"));
        Assert.True(_Game.Harness.Host.QuitRequested);
    }

    [Fact]
    public void Escape_in_a_run_holds_the_run_still_until_the_question_is_cancelled()
    {
        PebblewingGameManager.HandleStartButtonPressed(true);
        _Game.Step(30);
        var bird = PebblewingGameManager.Player!;

        _Game.PressBack();
        _Game.SettlePopups();
        Assert.True(QuitGameDialog.IsShowing);
        Assert.Equal(0f, GameTime.TimeScale);
        // Recorded only after the dialog has settled, with time already stopped. The comparison 30
        // frames later is exact, since a bird that is held still may not drift at all.
        var x = bird.Transform.Position.X;
        _Game.Step(30);
        Assert.Equal(x, bird.Transform.Position.X);

        _Game.PressBack();
        _Game.SettlePopups();
        Assert.False(QuitGameDialog.IsShowing);
        // Cancelling has to give back both time and input; with only one of them the run would be
        // stuck or could not be controlled.
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(InputManager.IsInputEnabled());
        _Game.Step(10);
        Assert.True(bird.Transform.Position.X > x, "the run did not go on");
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
    }

    /// <summary>
    /// Scene and the two screens below are looked up at each use and not stored, because a restart
    /// or the next level replaces the scene and a kept reference would point at the old one.
    /// </summary>
    private GameSceneManager Scene => (GameSceneManager)PebblewingGameManager.GameScene!;

    private GameOverUIController GameOver => (GameOverUIController)Scene.GameOverUIController!;

    private LevelEndUIController LevelEnd => (LevelEndUIController)Scene.LevelEndUIController!;

    /// <summary>
    /// Waits for the screen to be active and its entry animation to have finished, for at most 720
    /// frames, which is 12 seconds at 60 a second.
    /// </summary>
    private void UntilShown(AnimatedScreen screen, string what) =>
        _Game.Until(() => screen.SceneObject.ActiveSelf && screen.IsShowAnimationDone, 60 * 12, what);

    /// <summary>Where the player is when Escape goes down; each puts the game there from its title.</summary>
    public static TheoryData<string> Places => new() { "title", "run", "game over", "revive video", "level end", "level end early" };

    [Theory]
    [MemberData(nameof(Places))]
    public void Escape_follows_the_back_stack_on_every_screen_of_the_loop(string place)
    {
        // Level and scene are remembered before anything happens, because the checks at the end
        // compare the reloaded game with them.
        var level = CurrentLevelTracker.CurrentLevel;
        var scene = Scenes.ActiveScene;
        switch (place)
        {
            case "run":
                PebblewingGameManager.HandleStartButtonPressed(true);
                _Game.Step(30);
                break;
            case "game over":
            case "revive video":
                PebblewingGameManager.HandleStartButtonPressed(true);
                _Game.Step(30);
                // Kills the bird directly, so the test does not depend on what the level puts in
                // its way.
                PebblewingGameManager.Player!.HandlePlayerDeath();
                UntilShown(GameOver, "the game-over screen");
                // The video is reached from the game-over screen, so this place shares all the
                // steps up to there and adds the tap on revive.
                if (place == "revive video")
                {
                    _Game.Tap(GameOver.ReviveButton);
                    Assert.True(PebblewingGameManager.IsViewingReviveAd);
                }
                break;
            case "level end":
            case "level end early":
                PebblewingGameManager.HandleStartButtonPressed(true);
                _Game.Step(30);
                PebblewingGameManager.HandlePlayerCrossedLevelEnd();
                // Waits only until the screen is active, not until it has grown in. The early
                // place presses at this point, in the middle of the animation; the other one waits
                // for the end of it first.
                _Game.Until(() => LevelEnd.SceneObject.ActiveSelf, 60 * 12, "the level-end screen");
                if (place == "level end")
                {
                    UntilShown(LevelEnd, "the level-end card grown in");
                }
                break;
        }

        // One and the same press for all places; what differs is only what the game has on its
        // stack.
        _Game.PressBack();

        switch (place)
        {
            case "title":
            case "run":
                // Nothing on the stack: the in-game question, the game left as it was under it.
                Assert.True(QuitGameDialog.IsShowing);
                Assert.Same(scene, Scenes.ActiveScene);
                break;
            case "game over":
                // The way out of a lost run: the restart, back to the same level's title.
                Assert.False(QuitGameDialog.IsShowing);
                Assert.True(PebblewingGameManager.IsReloadingScene);
                // A ready title is not enough by itself: the scene must also be a different object
                // from the remembered one, which shows that the reload really took place.
                _Game.Until(() => GameProbe.IsTitleReady() && Scenes.ActiveScene != scene, HubGame.BootFrames, "the title again");
                Assert.Equal(level, CurrentLevelTracker.CurrentLevel);
                break;
            case "revive video":
                // The video is closed early, as its close control does: no revive, and the lost run ends (once the
                // reward's second has passed without its report).
                Assert.False(QuitGameDialog.IsShowing);
                Assert.False(DesktopAdService.Instance.Panel!.IsShowing);
                // The refusal does not come with the press but a little later, so the test waits
                // up to 120 frames for it before it looks for the reload.
                _Game.Until(() => !PebblewingGameManager.IsViewingReviveAd, 120, "the closed video's refusal");
                Assert.False(_Game.Harness.Host.QuitRequested);
                _Game.Until(() => GameProbe.IsTitleReady() && Scenes.ActiveScene != scene, HubGame.BootFrames, "the title again");
                Assert.Equal(level, CurrentLevelTracker.CurrentLevel);
                break;
            case "level end":
                // The level is won and kept: back goes on as the next button does.
                Assert.False(QuitGameDialog.IsShowing);
                _Game.Until(() => GameProbe.IsTitleReady() && Scenes.ActiveScene != scene, HubGame.BootFrames, "the next level's title");
                Assert.Equal(level + 1, CurrentLevelTracker.CurrentLevel);
                // Exactly one finished level: going on with the back key must not count the win a
                // second time.
                Assert.Equal(1, LevelProgressionManager.TotalLevelsFinished);
                break;
            case "level end early":
                // While the card grows in the press is held back, not turned into the quit question; the next one goes on.
                Assert.False(QuitGameDialog.IsShowing);
                Assert.Equal(GameState.Win, GameStateManager.CurrentGameState);
                UntilShown(LevelEnd, "the level-end card grown in");
                // Now that the card has grown in, the same key does go on, so the press held back
                // earlier has not blocked the screen for good.
                _Game.PressBack();
                Assert.False(QuitGameDialog.IsShowing);
                _Game.Until(() => GameProbe.IsTitleReady() && Scenes.ActiveScene != scene, HubGame.BootFrames, "the next level's title");
                Assert.Equal(level + 1, CurrentLevelTracker.CurrentLevel);
                break;
        }
        // Covers all places at once: whichever way was taken, the harness may have recorded no
        // errors.
        Assert.Empty(_Game.Harness.Errors);
    }

    [Fact]
    public void With_the_switch_off_escape_does_nothing()
    {
        PopupManager.ShowPopupWithName(PopupName.SETTINGS);
        _Game.SettlePopups();
        // Switched off after the popup has opened, so a handler is waiting on the stack and the
        // presses have something they could wrongly close.
        DeviceManager.IsBackButtonEnabled = false;

        _Game.PressBack();
        _Game.PressBack();
        _Game.SettlePopups();

        Assert.True(PopupManager.IsShowing(PopupName.SETTINGS));
        Assert.False(QuitGameDialog.IsShowing);
        // The handler of the settings is still in place: an ignored press neither calls it nor
        // takes it off.
        Assert.Single(DeviceManager.BackButtonHandlers);
    }

    [Fact]
    public void With_one_handler_the_press_empties_the_stack_even_of_what_the_handler_pushed()
    {
        var pushed = 0;
        void Extra() => pushed++;
        // Pushes another handler while it is being called itself, which is the case that tells
        // emptying the stack apart from removing one entry.
        void Only() => DeviceManager.AddBackButtonHandler(Extra);
        DeviceManager.AddBackButtonHandler(Only);

        DeviceManager.HandleDeviceBackButtonPressed();
        // Extra is gone without having been called, as the count of 0 at the end confirms: with a
        // single handler the stack is cleared after the call.
        Assert.Empty(DeviceManager.BackButtonHandlers);

        // With two, only the newest is called and taken off, even when it does not remove itself.
        var calls = new List<string>();
        void First() => calls.Add("first");
        void Second() => calls.Add("second");
        DeviceManager.AddBackButtonHandler(First);
        DeviceManager.AddBackButtonHandler(Second);
        // Here the stack goes from two entries to one. Neither handler removes itself, so it is
        // the press that takes off the second and leaves the first for the next press.
        DeviceManager.HandleDeviceBackButtonPressed();
        Assert.Equal(["second"], calls);
        Assert.Single(DeviceManager.BackButtonHandlers);
        Assert.Equal(0, pushed);
        Assert.False(QuitGameDialog.IsShowing);
    }
}
