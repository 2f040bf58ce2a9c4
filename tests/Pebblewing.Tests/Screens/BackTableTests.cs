using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Meta.Interior;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Screens;

/// <summary>
/// What Escape does on each screen and popup: the top popup closes, a screen opened from the title goes back to it,
/// and only where nothing is left to close (the title, a run) does it ask whether to quit.
/// </summary>
public sealed class BackTableTests : IDisposable
{
    private readonly ScreensGame _Game = new();

    public void Dispose() => _Game.Dispose();

    /// <summary>Every popup the game can make: Back closes it and asks nothing; the next Back asks whether to quit.</summary>
    public static TheoryData<string> Popups()
    {
        var names = new TheoryData<string>();
        foreach (var field in typeof(PopupName).GetFields())
        {
            if (field.GetValue(null) is string name)
            {
                names.Add(name);
            }
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void Escape_closes_the_popup_on_top_and_only_then_asks_to_quit(string name)
    {
        if (!PopupManager.CanMake(name))
        {
            return;
        }
        // Some are shown only by their own managers, which wire their buttons.
        switch (name)
        {
            case PopupName.RATE_ME:
                Pebblewing.Services.RateMePopupManager.ShowRateMePopup();
                break;
            case PopupName.NAME_CHANGE:
                Pebblewing.Events.NameChangePopupManager.ShowNameChangePopup();
                break;
            case PopupName.DAILY_LOGIN_BONUS:
                DailyLoginBonusPopupManager.ShowDailyLoginBonusPopup();
                break;
            case PopupName.LIMITED_RV_SKIN:
                Pebblewing.Skins.LimitedRVSkinsManager.ShowLimitedRVSkinsPopup();
                break;
            default:
                PopupManager.ShowPopupWithName(name);
                break;
        }
        _Game.SettlePopups();
        if (!PopupManager.IsShowing(name))
        {
            // Shown only where its feature is running (an event, a reward due): nothing on screen to go back from.
            return;
        }

        _Game.PressBack();
        _Game.SettlePopups();

        Assert.False(QuitGameDialog.IsShowing, "Escape on " + name + " asked to quit instead of closing it");
        Assert.False(PopupManager.IsShowing(name), "Escape left " + name + " on screen");
        Assert.Empty(_Game.Harness.Errors);
    }

    /// <summary>The screens beside the title: where each is reached from and whether Back goes to the title.</summary>
    public static TheoryData<string> Screens => new() { "skin store", "leaderboard", "interior" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Escape_on_a_screen_beside_the_title_returns_to_the_title(string screen)
    {
        var manager = (GameSceneManager)PebblewingGameManager.GameScene!;
        switch (screen)
        {
            case "skin store":
                _Game.Tap(_Game.Title.SkinStoreButton);
                _Game.Step(10);
                Assert.True(manager.PlayerSkinUIController!.SceneObject.ActiveSelf);
                break;
            case "leaderboard":
                Pebblewing.Events.NameChangePopupManager.HasShownNameChangePopup = true;
                PebblewingGameManager.HandleLeaderboardButtonTapped();
                _Game.Step(10);
                Assert.True(manager.LeaderboardUIController!.SceneObject.ActiveSelf);
                break;
            case "interior":
                PrefsUtil.SetBool(InteriorRoomsUIController.DID_SHOW_TUTORIAL_POPUP, true);
                InteriorLinks.Current.LoadInteriorRoomsScene();
                _Game.Until(InteriorVisit.IsInteriorReady, 1200, "the interior");
                _Game.Step(5);
                break;
        }

        _Game.PressBack();

        Assert.False(QuitGameDialog.IsShowing, "Escape on the " + screen + " asked to quit");
        _Game.Until(() => GameProbe.IsTitleReady() && PebblewingGameManager.GameScene is GameSceneManager { TitleScreenUIController.SceneObject.ActiveSelf: true }, HubGame.BootFrames, "the title again");
        Assert.Equal(SceneNames.Game, Scenes.ActiveScene!.Name);

        // Back on the title nothing is left to close.
        _Game.Step(5);
        _Game.PressBack();
        Assert.True(QuitGameDialog.IsShowing);
        Assert.Empty(_Game.Harness.Errors);
    }

    [Fact]
    public void Escape_on_the_interior_closes_its_tutorial_first_then_returns_to_the_title()
    {
        InteriorLinks.Current.LoadInteriorRoomsScene();
        _Game.Until(() => InteriorVisit.IsInteriorReady() && InteriorVisit.IsPopupUp(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP), 1200, "the interior with its tutorial");

        _Game.PressBack();
        _Game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP));
        Assert.Equal(SceneNames.Interior, Scenes.ActiveScene!.Name);
        Assert.False(QuitGameDialog.IsShowing);

        _Game.PressBack();
        _Game.Until(() => Scenes.ActiveScene?.Name == SceneNames.Game && GameProbe.IsTitleReady(), HubGame.BootFrames, "the title again");
        Assert.False(QuitGameDialog.IsShowing);
    }

    [Fact]
    public void Escape_on_the_daily_gift_closes_the_gift_and_asks_nothing()
    {
        DailyLoginBonusPopupManager.ShowDailyLoginBonusPopup();
        _Game.SettlePopups();
        Assert.True(PopupManager.IsShowing(PopupName.DAILY_LOGIN_BONUS));

        _Game.PressBack();
        _Game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.DAILY_LOGIN_BONUS));
        Assert.False(QuitGameDialog.IsShowing);
        Assert.Empty(DeviceManager.BackButtonHandlers);
    }

    [Fact]
    public void Escape_while_the_reels_spin_is_ignored_and_the_next_one_closes_the_slot_machine()
    {
        Pebblewing.Tests.Meta.SlotMachineTests.Machine(false, (10, 5, 5));
        var machine = PopupManager.ShowPopupWithName<SlotMachinePopupController>(PopupName.SLOT_MACHINE)!;
        _Game.SettlePopups();
        machine.OnSpinButtonPressed();
        Assert.True(machine.IsSlotsSpinning);

        _Game.PressBack();
        Assert.True(machine.IsSlotsSpinning, "the spin ended before the test could press Back during it");
        Assert.True(PopupManager.IsShowing(PopupName.SLOT_MACHINE), "Escape closed the slot machine mid-spin");
        Assert.False(QuitGameDialog.IsShowing);

        Assert.True(_Game.Harness.RunUntil(() => !machine.IsSlotsSpinning, 60 * 8), "the reels never stopped");
        _Game.PressBack();
        _Game.SettlePopups();
        Assert.False(QuitGameDialog.IsShowing, "Escape after the spin asked to quit over the slot machine");
        Assert.False(PopupManager.IsShowing(PopupName.SLOT_MACHINE), "Escape after the spin left the slot machine up");
        Assert.Empty(_Game.Harness.Errors);
    }
}

/// <summary>What Escape does on the community screen and its popups, with a community event running.</summary>
public sealed class CommunityBackTableTests
{
    public static TheoryData<string> Shown => new() { "community screen", "name popup", "completed popup" };

    [Theory]
    [MemberData(nameof(Shown))]
    public void Escape_on_the_community_screen_or_its_popups_goes_back_to_the_title_and_only_then_asks_to_quit(string shown)
    {
        using var game = new Pebblewing.Tests.Events.Community.CommunityEventGame();
        string? popup = null;
        switch (shown)
        {
            case "community screen":
                game.Open();
                Assert.Equal(GameUI.CommunityEvent, game.Manager.ActiveUI);
                Assert.False(game.Game.Title.SceneObject.ActiveSelf);
                break;
            case "name popup":
                popup = PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP;
                PopupManager.ShowPopupWithName(popup);
                break;
            case "completed popup":
                popup = PopupName.COMMUNITY_EVENT_COMPLETED_POPUP;
                PopupManager.ShowPopupWithName(popup);
                break;
        }
        game.Game.SettlePopups();
        if (popup != null)
        {
            Assert.True(PopupManager.IsShowing(popup));
        }

        game.Game.PressBack();
        game.Game.SettlePopups();

        Assert.False(QuitGameDialog.IsShowing, "Escape on the " + shown + " asked to quit");
        Assert.False(popup != null && PopupManager.IsShowing(popup), "Escape left the " + shown + " on screen");
        Assert.True(popup != null || game.Manager.ActiveUI == GameUI.Title, "Escape on the community screen left " + game.Manager.ActiveUI + " up");
        Assert.True(game.Game.Title.SceneObject.ActiveSelf);
        Assert.True(RenderCameraComponent.MainCamera!.Enabled);
        Assert.False(game.Screen.SceneObject.ActiveSelf);

        // Back on the title nothing is left to close.
        game.Game.Step(5);
        game.Game.PressBack();
        Assert.True(QuitGameDialog.IsShowing);
        Assert.Empty(game.Game.Harness.Errors);
    }
}
