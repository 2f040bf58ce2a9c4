/*
 * Boots the real game for each test and drives PopupManager, whose static state belongs to that
 * running game. The tests show, fetch, register and hide popups by name, then compare three views
 * of the result: the manager's list of shown names, the popup's own flags and scene object, and
 * the log. Growing and shrinking take frames, so a test calls SettlePopups before it checks an end
 * state or taps a popup's button. Input tests go through ScreensGame's taps, so that the game's
 * own hit handling decides who receives them.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Screens;

/// <summary>The popup registry in the running game: by-name shows and hides, created popups, refusals and the log.</summary>
public sealed class PopupRegistryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so every
    /// case starts from a freshly booted title with no popups left by another case.
    /// </summary>
    private readonly ScreensGame _Game = new();

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed, and it shuts the booted game
    /// down through the harness.
    /// </summary>
    public void Dispose() => _Game.Dispose();

    // A stand-in popup for a feature that is not in the game yet, made the way a feature would register it.
    private static PopupManager.PopupFactory Fixture(string name) => canvas => PopupUi.CreatePopup(canvas, name, new Vector2(600f, 400f), null);

    /// <summary>
    /// The second show must return null and add neither a list entry nor a second scene object. A
    /// caller therefore can't use the return value of a repeated show to reach the popup.
    /// </summary>
    [Fact]
    public void Settings_shown_twice_is_one_popup_and_one_entry_until_hidden()
    {
        // Both shows run in the same frame, so the second one arrives before the first popup has
        // begun to grow.
        var first = PopupManager.ShowPopupWithName<SettingsPopupController>(PopupName.SETTINGS);
        var second = PopupManager.ShowPopupWithName<SettingsPopupController>(PopupName.SETTINGS);

        Assert.NotNull(first);
        Assert.Null(second);
        Assert.Equal([PopupName.SETTINGS], PopupManager.PopupNamesCurrentlyShown);
        // The name list could hold one entry while two objects exist, so the popup layer's
        // children are counted as well.
        Assert.Single(PopupLayer.Current!.SceneObject.Children, c => c.Name == PopupName.SETTINGS);

        // The popup is left to finish growing before the hide, and the hide to finish shrinking
        // before the checks, so neither animation is cut short here.
        _Game.SettlePopups();
        PopupManager.HidePopupWithName(PopupName.SETTINGS);
        _Game.SettlePopups();
        Assert.Empty(PopupManager.PopupNamesCurrentlyShown);
        Assert.False(PopupManager.IsShowing(PopupName.SETTINGS));

        // Shown again, it is the same cached popup.
        Assert.Same(first, PopupManager.ShowPopupWithName<SettingsPopupController>(PopupName.SETTINGS));
    }

    // Every feature's popup is made the same way: hidden, its controller on it and knowing it, its parts on its
    // panel, and the back key wired to its closing.
    [Theory]
    [InlineData(PopupName.DAILY_CHALLENGE)]
    [InlineData(PopupName.DAILY_CHALLENGE_TIME_OUT)]
    [InlineData(PopupName.SECRET_SKIN)]
    [InlineData(PopupName.DAILY_LOGIN_BONUS)]
    [InlineData(PopupName.SLOT_MACHINE)]
    [InlineData(PopupName.PRE_REGISTRATION_REWARD)]
    [InlineData(PopupName.ROOM_COMPLETE_POPUP)]
    [InlineData(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP)]
    [InlineData(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP)]
    [InlineData(PopupName.LIMITED_RV_SKIN)]
    [InlineData(PopupName.RETURN_USER_REWARD_POPUP)]
    [InlineData(PopupName.VERSION_UPDATE)]
    [InlineData(PopupName.ABOUT_US)]
    public void A_feature_popup_is_made_hidden_with_its_controller_its_panel_and_its_back_key(string name)
    {
        // GetPopup makes the popup without showing it, which is why the object can be checked in
        // its hidden state with no frames stepped.
        var popup = PopupManager.GetPopup(name);

        Assert.NotNull(popup);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(name, popup.PopupName);
        var controller = popup.SceneObject.GetComponent<BasePopupController>();
        Assert.NotNull(controller);
        // The link must run both ways: the controller is found on the popup's object, and the
        // controller's Popup is that very popup.
        Assert.Same(popup, controller.Popup);
        Assert.NotNull(popup.Panel);
        // The panel must be a direct child of the popup's object, not a deeper descendant.
        Assert.Same(popup.SceneObject, popup.Panel.SceneObject.Parent);
        Assert.NotEmpty(popup.Panel.SceneObject.Children);
        Assert.NotNull(popup.DeviceButton);
    }

    /// <summary>
    /// ShowCreatedPopup is handed the popup object and no name, yet the popup must still be found
    /// by IsShowing and HidePopupWithName, which know only the name.
    /// </summary>
    [Theory]
    [InlineData(PopupName.SKIN_UNLOCK)]
    [InlineData(PopupName.DAILY_CHALLENGE_TIME_OUT)]
    [InlineData(PopupName.RETURN_USER_REWARD_POPUP)]
    public void A_popup_made_by_creation_is_hidden_by_its_name(string name)
    {
        // The factory goes in before GetPopup, because that call makes the popup and a popup once
        // made is cached.
        PopupManager.RegisterPopupFactory(name, Fixture(name));
        var popup = PopupManager.GetPopup(name);
        Assert.NotNull(popup);
        PopupManager.ShowCreatedPopup(popup, instantAction: false);
        _Game.SettlePopups();
        Assert.True(PopupManager.IsShowing(name));

        PopupManager.HidePopupWithName(name);
        _Game.SettlePopups();

        // The flag and the scene object are checked apart: the popup must count as hidden and its
        // object must be switched off once the shrink has ended.
        Assert.False(popup.IsShowing);
        Assert.False(popup.SceneObject.ActiveSelf);
        // The whole handler list must be empty, so a popup that leaves its back key handler behind
        // after hiding fails here.
        Assert.Empty(DeviceManager.BackButtonHandlers);
    }

    /// <summary>
    /// Mixes the ways a popup can come up: SETTINGS with its built-in factory, LIMITED_RV_SKIN by
    /// name from a fixture, and SKIN_UNLOCK through ShowCreatedPopup. Starting a run must clear all
    /// three.
    /// </summary>
    [Fact]
    public void A_run_start_hides_every_popup_shown_by_name_or_by_creation()
    {
        PopupManager.RegisterPopupFactory(PopupName.SKIN_UNLOCK, Fixture(PopupName.SKIN_UNLOCK));
        PopupManager.RegisterPopupFactory(PopupName.LIMITED_RV_SKIN, Fixture(PopupName.LIMITED_RV_SKIN));
        PopupManager.ShowPopupWithName(PopupName.SETTINGS);
        PopupManager.ShowPopupWithName(PopupName.LIMITED_RV_SKIN);
        var created = PopupManager.GetPopup(PopupName.SKIN_UNLOCK);
        PopupManager.ShowCreatedPopup(created, instantAction: true);
        _Game.SettlePopups();

        PebblewingGameManager.HandleStartButtonPressed(true);
        _Game.SettlePopups();

        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        Assert.Empty(PopupManager.PopupNamesCurrentlyShown);
        // Each name is also asked for on its own, so the popup shown by creation is checked
        // whether or not the name list would have held it.
        foreach (var name in new[] { PopupName.SETTINGS, PopupName.LIMITED_RV_SKIN, PopupName.SKIN_UNLOCK })
        {
            Assert.False(PopupManager.IsShowing(name), name + " still showing");
        }
        // Hidden popups must also release the layer's hold on input, or the run would start
        // without taking taps.
        Assert.False(PopupLayer.IsBlockingInput);
    }

    /// <summary>
    /// The "settings" row is refused although a settings popup exists under PopupName.SETTINGS, so
    /// a name that is nearly right counts as unknown.
    /// </summary>
    [Theory]
    [InlineData("settings", "there is no popup of that name")]
    [InlineData("NoSuchPopup", "there is no popup of that name")]
    public void A_popup_that_cannot_be_made_is_refused_by_name_with_a_log_line(string name, string reason)
    {
        Assert.Null(PopupManager.ShowPopupWithName<UIPopup>(name));
        PopupManager.ShowPopupWithName(name);
        Assert.Null(PopupManager.GetPopup(name));
        PopupManager.HidePopupWithName(name);

        // Four calls are made above but three refusal lines are expected, so one of the calls has
        // to stay silent. A refusal is a log line and not an error, hence the empty error list
        // below.
        Assert.Equal(3, _Game.LogLinesContaining($"popup \"{name}\" refused: {reason}"));
        Assert.Empty(PopupManager.PopupNamesCurrentlyShown);
        Assert.Empty(_Game.Harness.Errors);
    }

    /// <summary>
    /// Shows the names one after another without hiding any, so the popups pile up and each new one
    /// has to cope with those already open.
    /// </summary>
    [Fact]
    public void Every_known_name_is_either_shown_or_refused_and_none_breaks_the_game()
    {
        foreach (var name in PopupName.All)
        {
            var popup = PopupManager.ShowPopupWithName<UIPopup>(name);
            // CanMake must agree with what really happens: a name it accepts gives a popup, and a
            // name it turns down gives null.
            Assert.Equal(PopupManager.CanMake(name), popup != null);
            _Game.Step();
        }
        // There are 29 distinct names and the list below holds 28, so exactly one known name is
        // refused. A new popup name changes this count, and the list too if it can be made.
        Assert.Equal(29, PopupName.All.Distinct().Count());
        // The comparison is ordered: shown names are kept in the order of showing, which here is
        // the order of PopupName.All.
        Assert.Equal(
            [PopupName.RATE_ME, PopupName.NAME_CHANGE, PopupName.ABOUT_US, PopupName.DAILY_CHALLENGE, PopupName.SKIN_UNLOCK, PopupName.DAILY_LOGIN_BONUS, PopupName.LIVE_EVENT, PopupName.PRE_REGISTRATION_REWARD, PopupName.SETTINGS, PopupName.VERSION_UPDATE, PopupName.SECRET_SKIN, PopupName.LIMITED_RV_SKIN,
             PopupName.SLOT_MACHINE, PopupName.LOAD_IN, PopupName.LIVE_EVENT_REMINDER, PopupName.LIVE_EVENT_FREE_GAME, PopupName.LIVE_EVENT_COMPLETE,
             PopupName.DAILY_CHALLENGE_TIME_OUT, PopupName.RETURN_USER_REWARD_POPUP, PopupName.COMMUNITY_PAGE_POPUP, PopupName.LIVE_EVENT_BUDDY_RESCUE, PopupName.CHANGE_LANGUAGE_POPUP,
             PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP, PopupName.INTERIOR_ROOMS_OPT_IN_POPUP, PopupName.ROOM_COMPLETE_POPUP,
             PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP, PopupName.COMMUNITY_EVENT_COMPLETED_POPUP, PopupName.REDEEM_CREDITS],
            PopupManager.PopupNamesCurrentlyShown);
        Assert.Empty(_Game.Harness.Errors);
    }

    /// <summary>
    /// Of two shows of the same popup only the first brings it on screen, so one line is expected.
    /// The unknown name must leave none, and neither may the settings popup, although it can be
    /// shown.
    /// </summary>
    [Fact]
    public void The_popup_log_is_written_only_when_the_popup_really_comes_on_screen()
    {
        PopupManager.RegisterPopupFactory(PopupName.LIMITED_RV_SKIN, Fixture(PopupName.LIMITED_RV_SKIN));

        PopupManager.ShowPopupWithName(PopupName.LIMITED_RV_SKIN);
        PopupManager.ShowPopupWithName(PopupName.LIMITED_RV_SKIN);
        PopupManager.ShowPopupWithName(PopupName.SETTINGS);
        PopupManager.ShowPopupWithName("NoSuchPopup");

        Assert.Equal(1, _Game.LogLinesContaining("UI_Popup LimitedRVSkin popup_show"));
        Assert.Equal(0, _Game.LogLinesContaining("UI_Popup Settings"));
        Assert.Equal(0, _Game.LogLinesContaining("UI_Popup NoSuchPopup"));
    }

    [Fact]
    public void A_popup_takes_taps_only_once_it_has_finished_growing_in()
    {
        var settings = PopupManager.ShowPopupWithName<SettingsPopupController>(PopupName.SETTINGS)!;
        var close = ScreensGame.Control<UiButton>(settings.Popup!, "CloseButton");
        // This one frame and the two frames of the tap, press and release, all fall within the
        // grow, so the close button is already visible but must not react.
        _Game.Step();

        _Game.Tap(close);
        Assert.True(PopupManager.IsShowing(PopupName.SETTINGS), "a tap during the grow closed the popup");

        _Game.SettlePopups();
        Assert.True(settings.Popup!.IsInteractable);
        _Game.Tap(close);
        // No settling is needed here: the popup must stop counting as showing within the tap's own
        // two frames.
        Assert.False(PopupManager.IsShowing(PopupName.SETTINGS));
    }

    [Fact]
    public void A_tap_that_closes_a_popup_over_the_title_does_not_start_the_run()
    {
        _Game.Tap(_Game.Title.SettingsButton);
        Assert.Equal(GameState.Idle, GameStateManager.CurrentGameState);
        Assert.True(PopupManager.IsShowing(PopupName.SETTINGS));
        _Game.SettlePopups();

        // The title's start control covers the whole screen, under the popup's buttons too.
        var settings = PopupManager.CachedPopup(PopupName.SETTINGS)!;
        _Game.Tap(ScreensGame.Control<UiButton>(settings, "CloseButton"));
        _Game.SettlePopups();

        Assert.False(PopupManager.IsShowing(PopupName.SETTINGS));
        Assert.Equal(GameState.Idle, GameStateManager.CurrentGameState);

        // The same title must still start a run when tapped with no popup over it. Without this,
        // the Idle check above would also pass if the start control were dead.
        _Game.TapAt(new Vector2(270f, 860f));
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
    }

    /// <summary>
    /// Both popups are open when the scene goes, so nothing has hidden them beforehand. The null
    /// from CachedPopup shows that the cache is dropped too, and the last show that a new popup can
    /// be made for the new scene.
    /// </summary>
    [Fact]
    public void A_scene_change_hides_and_forgets_every_popup()
    {
        PopupManager.ShowPopupWithName(PopupName.SETTINGS);
        PopupManager.ShowPopupWithName(PopupName.ABOUT_US);
        _Game.SettlePopups();

        PebblewingGameManager.LoadNextScene();
        _Game.Until(GameProbe.IsTitleReady, 900, "the next title");

        Assert.Empty(PopupManager.PopupNamesCurrentlyShown);
        Assert.Null(PopupManager.CachedPopup(PopupName.SETTINGS));
        Assert.Empty(DeviceManager.BackButtonHandlers);
        Assert.NotNull(PopupManager.ShowPopupWithName<SettingsPopupController>(PopupName.SETTINGS));
    }
}
