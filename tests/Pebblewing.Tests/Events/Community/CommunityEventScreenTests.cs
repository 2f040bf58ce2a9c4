/*
 * Each test boots its own CommunityEventGame, some around a FakeCommunityEvent that has been given
 * missions first, and drives it with taps, the back button and direct calls to button handlers.
 * After acting, a test steps the game, settles the popups or waits for a condition, and only then
 * reads the state of the title panel, the event screen or a popup. Leaderboard rows come in
 * through Event.Deliver, so a test chooses when they arrive, how many there are and where the
 * player ranks. Opening the screen a second time within one game is how the tests check what is
 * remembered, rebuilt or released.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Tests.Events.Community;

/// <summary>
/// The community event's screens on the booted game: the title's panel and the way in (the name prompt first), the
/// two tabs with the remembered one, the eggs tab's rows with the pinned row, the mission claims, the completed popup
/// and the title chain's last step.
/// </summary>
public sealed class CommunityEventScreenTests
{
    [Fact]
    public void The_title_panel_takes_the_logos_place_while_an_event_runs_and_gives_it_back_when_it_ends()
    {
        using var game = new CommunityEventGame();
        game.UntilTitleSeen();
        game.Game.Step(2);

        Assert.True(game.Panel.IsShown);
        Assert.False(game.Game.Title.TitleLogo!.ActiveSelf);
        Assert.Equal("Lay 5000 eggs", game.Panel.MissionText);
        // DisplayDates turns the event's start and end into the two days the panel prints. The
        // days are pinned to 11 and 19, while the expected text is built with the same localized
        // format, so it holds in whichever language the game booted.
        var (first, last) = CommunityEventTitlePanel.DisplayDates(game.Event.StartDate, game.Event.EndDate);
        Assert.Equal((11, 19), (first.Day, last.Day));
        Assert.Equal(LocalizationDates.GetLocalizedDate(first) + " - " + LocalizationDates.GetLocalizedDate(last), game.Panel.DateText);
        // The bar carries raw egg counts, 1200 out of a maximum of 5000, not a fraction between 0
        // and 1.
        Assert.Equal((1200f, 5000f), (game.Panel.ProgressSlider!.Progress, game.Panel.ProgressSlider.MaxValue));
        Assert.NotNull(game.Panel.SkinPreview!.Sprite);

        // Only the flag changes here and nothing is announced, so the title has to notice the end
        // by itself within the next two steps.
        game.Event.IsActive = false;
        game.Game.Step(2);

        Assert.False(game.Panel.IsShown);
        Assert.True(game.Game.Title.TitleLogo!.ActiveSelf);
    }

    [Fact]
    public void Before_the_name_was_ever_asked_the_panel_shows_the_name_prompt_and_the_title_stays()
    {
        using var game = new CommunityEventGame();
        game.UntilTitleSeen();
        game.Game.Step(2);
        // Guards the premise: if the prompt had been shown before, the tap below would not
        // exercise the first-time path.
        Assert.False(NameChangePopupManager.HasShownNameChangePopup);

        game.Game.Tap(game.Panel.Group);
        game.Game.SettlePopups();

        Assert.True(PopupManager.IsShowing(PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP));
        Assert.True(game.Game.Title.SceneObject.ActiveSelf);
        Assert.False(game.Screen.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Spaces and punctuation count towards the limit: 7 + 1 + 7 gives 15 characters, and the
    /// exclamation mark makes the second name 16.
    /// </summary>
    [Theory]
    [InlineData("Fifteen letters", true)]
    [InlineData("Sixteen letters!", false)]
    public void The_prompts_confirm_takes_a_name_of_up_to_15_characters_stores_it_and_opens_the_screen(string name, bool accepted)
    {
        using var game = new CommunityEventGame();
        var popup = PopupManager.ShowPopupWithName<CommunityEventNameChangePopupController>(PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP)!;
        game.Game.SettlePopups();
        // Raises the input field's own limit so that the 16-character name can get in whole. With
        // a lower limit the field could cut it short, and the length check in the confirm handler
        // would go untested.
        popup.NameInputField!.CharacterLimit = 40;
        popup.NameText = name;

        popup.OnConfirmButtonPressed();
        game.Game.SettlePopups();

        Assert.Equal(accepted, NameChangePopupManager.HasShownNameChangePopup);
        // A refused name must leave no trace: both the manager and the save data still hold the
        // default name, and the prompt does not count as shown.
        Assert.Equal(accepted ? name : PlayerNames.DefaultName, NameChangePopupManager.GetPlayerName());
        Assert.Equal(accepted ? name : PlayerNames.DefaultName, game.Game.Save.PlayerData.PlayerName);
        Assert.Equal(!accepted, PopupManager.IsShowing(PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP));
        Assert.Equal(accepted, game.Screen.SceneObject.ActiveSelf);
        Assert.Equal(!accepted, game.Game.Title.SceneObject.ActiveSelf);
        // The main camera is off while the event screen is open, so it is still on when a refused
        // name keeps the title in front.
        Assert.Equal(!accepted, RenderCameraComponent.MainCamera!.Enabled);
    }

    [Fact]
    public void Cancelling_the_prompt_keeps_the_saved_name_and_the_title_and_the_next_tap_asks_again()
    {
        using var game = new CommunityEventGame();
        game.UntilTitleSeen();
        game.Game.Step(2);
        game.Game.Tap(game.Panel.Group);
        game.Game.SettlePopups();
        // The tap opened this popup, so the test has no reference to it and takes it from the
        // popup cache. The cached instance outlives its closing, which lets the test read its text
        // afterwards.
        var popup = PopupManager.CachedPopup(PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP)!.SceneObject.GetComponent<CommunityEventNameChangePopupController>()!;
        popup.NameText = "Someone";

        game.Game.PressBack();
        game.Game.SettlePopups();

        Assert.False(PopupManager.IsShowing(PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP));
        // Cancelling also puts the text back to the saved name, so the abandoned "Someone" is not
        // waiting in the field at the next opening.
        Assert.Equal(PlayerNames.DefaultName, popup.NameText);
        Assert.True(game.Game.Title.SceneObject.ActiveSelf);
        Assert.False(game.Screen.SceneObject.ActiveSelf);
        Assert.False(NameChangePopupManager.HasShownNameChangePopup);
        game.Game.Tap(game.Panel.Group);
        game.Game.SettlePopups();
        Assert.True(PopupManager.IsShowing(PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP));
    }

    [Fact]
    public void Each_opening_asks_for_the_rows_back_returns_to_the_title_and_the_last_tab_shows_again()
    {
        using var game = new CommunityEventGame();
        game.Open();

        Assert.Equal(GameUI.CommunityEvent, game.Manager.ActiveUI);
        Assert.False(RenderCameraComponent.MainCamera!.Enabled);
        Assert.True(game.Screen.IsMissionsTabShown);
        Assert.False(game.Screen.IsEggsTabShown);
        // One opening makes one request for scores and registers one listener. The listener must
        // be gone again after leaving, or a later opening would handle each delivery twice.
        Assert.Equal((1, 1), (game.Event.ScoreRequests, game.Event.ListenerCount));
        Assert.True(CommunityEventParticipationUIController.IsLit(game.Screen.MissionsToggle));
        game.Game.Tap(game.Screen.EggsToggle);
        Assert.True(game.Screen.IsEggsTabShown);
        Assert.False(game.Screen.IsMissionsTabShown);
        Assert.True(CommunityEventParticipationUIController.IsLit(game.Screen.EggsToggle));
        Assert.False(CommunityEventParticipationUIController.IsLit(game.Screen.MissionsToggle));
        Assert.Equal((1200f, 5000f), (game.Screen.ProgressSlider!.Progress, game.Screen.ProgressSlider.MaxValue));

        game.Game.PressBack();

        Assert.Equal(GameUI.Title, game.Manager.ActiveUI);
        Assert.True(RenderCameraComponent.MainCamera!.Enabled);
        Assert.Equal(0, game.Event.ListenerCount);

        game.Open();
        Assert.True(game.Screen.IsEggsTabShown);
        // Two requests after two openings also show that switching tabs in between asked for
        // nothing.
        Assert.Equal(2, game.Event.ScoreRequests);
        game.Screen.OnRetryFetchButtonTap();
        Assert.Equal(3, game.Event.ScoreRequests);
    }

    /// <summary>
    /// The ranks cover a player beyond the 100 visible rows, the first place, the last row of a
    /// short list, and rank 0 for no player row at all.
    /// </summary>
    [Theory]
    [InlineData(150, 120)]
    [InlineData(150, 1)]
    [InlineData(30, 30)]
    [InlineData(30, 0)]
    public void The_eggs_tab_fills_at_most_100_rows_and_pins_the_players_row_wherever_it_ranks(int rows, int playerRank)
    {
        using var game = new CommunityEventGame();
        game.Open();
        game.Screen.ShowEggsTabUI();
        var list = game.Screen.List!;

        game.Event.Deliver(FakeCommunityEvent.Rows(rows, playerRank));
        // The rows are filled over several frames, and IsShowingScores stays true until that is
        // done, so nothing about the list is asserted before it drops.
        game.Game.Until(() => !game.Screen.IsShowingScores, 400, "the rows and their birds");

        Assert.Equal(Math.Min(rows, 100), list.RowCount);
        Assert.Equal(1f, list.Opacity);
        Assert.False(game.Screen.IsSpinnerShown);
        Assert.False(game.Screen.IsEmptyTextShown);
        Assert.Equal("#1", list.TopItem!.PlayerRank);
        // Item takes a zero-based index, so index 1 is second place. Only the top row writes its
        // rank with a number sign.
        Assert.Equal("2", list.Item(1)!.PlayerRank);
        // Scores fall by 10 per rank down to 10 for the last row, so the first of 150 rows has
        // 1500 and the first of 30 has 300.
        Assert.Equal(rows * 10 + " Eggs", list.TopItem.PlayerScore);
        // Index 100 would be the 101st row, which must not exist even when 150 rows were
        // delivered.
        Assert.Null(list.Item(100));
        var pinned = list.PlayerItem!;
        Assert.Equal(playerRank > 0, pinned.SceneObject.ActiveSelf);
        if (playerRank > 0)
        {
            // The saved name and the bare count, the rank as it came.
            Assert.Equal(PlayerNames.DefaultName, pinned.Item!.PlayerName);
            // The same scale gives rank 120 of 150 a score of (150 - 120 + 1) * 10 = 310.
            Assert.Equal(((rows - playerRank + 1) * 10).ToString(System.Globalization.CultureInfo.InvariantCulture), pinned.Item.PlayerScore);
            Assert.Equal(playerRank.ToString(System.Globalization.CultureInfo.InvariantCulture), pinned.Item.PlayerRank);
            Assert.True(pinned.Item.SkinPreview!.SceneObject.ActiveSelf);
        }
        // Of the four cases only rank 30 of 30 gets here and is read at index 29. Rank 120 lies
        // past the list, rank 0 has no row, and first place belongs to the top item.
        if (playerRank is > 1 and <= 100)
        {
            Assert.Equal(PlayerNames.DefaultName, list.Item(playerRank - 1)!.PlayerName);
        }
    }

    [Fact]
    public void No_rows_show_the_empty_text_and_hide_every_entry_and_the_pinned_row_after_a_full_list()
    {
        using var game = new CommunityEventGame();
        game.Open();
        game.Screen.ShowEggsTabUI();
        // Fills the list first so that there are active entries to hide; a list that was never
        // filled would pass the checks below without proving anything.
        game.Event.Deliver(FakeCommunityEvent.Rows(20, 3));
        game.Game.Until(() => !game.Screen.IsShowingScores, 400, "the rows");

        game.Event.Deliver([]);
        game.Game.Until(() => !game.Screen.IsShowingScores, 400, "no rows");

        Assert.True(game.Screen.IsEmptyTextShown);
        Assert.False(game.Screen.List!.PlayerItem!.SceneObject.ActiveSelf);
        Assert.False(game.Screen.List.TopItem!.SceneObject.ActiveSelf);
        // Indexes 1 to 19 together with the top item cover all 20 rows of the first delivery.
        Assert.All(Enumerable.Range(1, 19), i => Assert.False(game.Screen.List.Item(i)!.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData("", "Player")]
    [InlineData("n4zi", "Player")]
    [InlineData("Robin", "Robin")]
    public void A_row_without_a_name_or_with_a_forbidden_one_shows_Player(string name, string shown)
    {
        using var game = new CommunityEventGame();
        game.Open();
        var rows = FakeCommunityEvent.Rows(3);
        // The change is made before delivery and to the second row, which is the one read back at
        // index 1.
        rows[1].Name = name;

        game.Event.Deliver(rows);
        game.Game.Until(() => !game.Screen.IsShowingScores, 400, "the rows");

        Assert.Equal(shown, game.Screen.List!.Item(1)!.PlayerName);
    }

    [Fact]
    public void Rows_that_arrive_while_the_screen_is_hidden_change_nothing_and_the_rows_scroll_by_key()
    {
        using var game = new CommunityEventGame();
        // Delivered before the screen has opened and registered its listener, so these ten rows
        // are lost, and opening the screen later does not bring them back.
        game.Event.Deliver(FakeCommunityEvent.Rows(10));
        game.Open();
        game.Screen.ShowEggsTabUI();
        Assert.Equal(0, game.Screen.List!.RowCount);

        game.Event.Deliver(FakeCommunityEvent.Rows(100, 50));
        game.Game.Until(() => !game.Screen.IsShowingScores, 600, "the rows");
        // The key is held for one step and released for the next, which must scroll by exactly one
        // row. The row that leaves the view is switched off, while the one after it stays active.
        game.Game.Input.Keys.Add(Key.Down);
        game.Game.Step();
        game.Game.Input.Keys.Clear();
        game.Game.Step();

        Assert.Equal(CommunityEventParticipationListUIController.RowPitch, game.Screen.List.ScrollOffset);
        Assert.False(game.Screen.List.Item(1)!.SceneObject.ActiveSelf);
        Assert.True(game.Screen.List.Item(2)!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The cases are short of the requirement, exactly on it, past it (progress may overshoot, as
    /// in 14 of 10), and already claimed.
    /// </summary>
    [Theory]
    [InlineData(3, 10, false, false, "Claim")]
    [InlineData(10, 10, false, true, "Claim")]
    [InlineData(14, 10, false, true, "Claim")]
    [InlineData(10, 10, true, false, "Claimed")]
    public void A_mission_row_can_be_claimed_only_once_its_requirement_is_reached_and_not_after(int current, int required, bool completed, bool tappable, string text)
    {
        var source = new FakeCommunityEvent();
        source.Missions.Add(new FakeMission("Lay 10 eggs", current, required, "250", completed));
        using var game = new CommunityEventGame(source);
        game.Open();
        var row = game.Screen.Missions!.MissionList!.Items.Single();

        Assert.Equal("Lay 10 eggs", row.MissionDescription);
        Assert.Equal("<sprite=0> 250", row.CoinsText);
        Assert.Equal(tappable, row.ClaimButton!.Interactable);
        Assert.Equal(text, row.ClaimText);
        // The face colour follows whether the button can be tapped, so an unreached and a claimed
        // mission look the same and only the text tells them apart.
        Assert.Equal(UiPalette.C(tappable ? UiPalette.Leaf : UiPalette.SwitchOff), EventScreenParts.ButtonFace(row.ClaimButton)!.Color);
    }

    [Fact]
    public void The_claim_button_works_once_per_showing_and_a_claimed_mission_reads_claimed_at_the_next_opening()
    {
        var source = new FakeCommunityEvent();
        var mission = new FakeMission("Lay 10 eggs", 12, 10);
        source.Missions.Add(mission);
        source.Missions.Add(new FakeMission("Beat 3 levels", 0, 3));
        using var game = new CommunityEventGame(source);
        game.Open();
        var row = game.Screen.Missions!.MissionList!.Items[0];

        game.Game.Tap(row.ClaimButton);
        // Calls the handler directly, past the button's disabled state, so the handler itself has
        // to refuse a second claim.
        row.OnClaimButtonPressed();
        game.Game.Tap(row.ClaimButton);

        Assert.Equal((1, 1), (mission.Claims, mission.Paid));
        Assert.Equal("Claimed", row.ClaimText);
        Assert.False(row.ClaimButton!.Interactable);
        game.Game.PressBack();
        game.Open();
        // Two rows, not four: reopening replaces the rows of the earlier showing instead of adding
        // to them.
        Assert.Equal(2, game.Screen.Missions.MissionList.Items.Count);
        Assert.Equal("Claimed", game.Screen.Missions.MissionList.Items[0].ClaimText);
        Assert.Equal("Claim", game.Screen.Missions.MissionList.Items[1].ClaimText);
    }

    [Fact]
    public void The_missions_tab_shows_the_goals_skin_and_everyones_eggs_and_nothing_without_a_goal()
    {
        var source = new FakeCommunityEvent();
        source.Missions.Add(new FakeMission("Lay 10 eggs", 0, 10));
        using var game = new CommunityEventGame(source);
        game.Open();
        var tab = game.Screen.Missions!;

        Assert.NotNull(tab.HeaderSkinPreview!.Sprite);
        Assert.Equal((1200f, 5000f), (tab.ProgressSlider!.Progress, tab.ProgressSlider.MaxValue));
        game.Game.PressBack();
        source.HasMainMission = false;
        source.Missions.Add(new FakeMission("Beat 3 levels", 0, 3));
        game.Open();
        // The source now has two missions, yet the list still holds the single row of the first
        // opening: without a shared goal the tab is left as it was.
        Assert.Single(tab.MissionList!.Items);
    }

    [Theory]
    [InlineData("1234", "7", "1234 Eggs", "7 in Rank", true)]
    [InlineData("", "", "", "", false)]
    public void The_completed_popup_shows_the_saved_rows_eggs_rank_and_skin_and_nothing_without_one(string score, string rank, string eggs, string place, bool skin)
    {
        using var game = new CommunityEventGame();
        // The popup takes its eggs and rank from this saved row, so the row has to be in place
        // before the popup is shown.
        LocalUser.CurrentPlayerScoreObject = new GlobalLeaderboardObject { Score = score, Rank = rank };
        var popup = PopupManager.ShowPopupWithName<CommunityEventCompletedPopupController>(PopupName.COMMUNITY_EVENT_COMPLETED_POPUP)!;
        popup.SkinID = "player.chicken";
        game.Game.SettlePopups();

        Assert.Equal((eggs, place), (popup.TotalEggsText, popup.PlayerRankText));
        // The skin ID is set in both cases, but with an empty row the preview gets no sprite, just
        // as the texts stay blank instead of reading " Eggs" with no number.
        Assert.Equal(skin, popup.SkinPreviewImage!.Sprite != null);
        popup.OnOkButtonPressed();
        game.Game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.COMMUNITY_EVENT_COMPLETED_POPUP));
    }

    [Fact]
    public void The_title_chains_last_step_grants_the_ended_events_skins_half_a_second_in_and_goes_on()
    {
        using var game = new CommunityEventGame();
        var grants = 0;
        var steps = TitleChainSteps.Current;
        // Swaps only the last step for a counting one and passes the current steps on unchanged.
        // Returning null stands for a grant with nothing to show.
        GameServices.Current!.Provide(new TitleChainSteps(steps.ShowDailyLoginBonus, steps.ShowExpiredDailySkins, steps.ShowUnfinishedDailyChallenge, steps.EventPrompts, () =>
        {
            grants++;
            return null;
        }));
        var step = new CommunityEventCompletedHandler();
        var finished = false;
        // Registered before the routine starts, so the end of the step cannot be missed.
        step.SetOnFinish(_ => finished = true);
        game.Game.Title.StartRoutine(step.Handle());

        // The wait must end between the 20th and the 40th step: no grant after the first 20,
        // exactly one after 20 more.
        game.Game.Step(20);
        Assert.Equal(0, grants);
        game.Game.Step(20);
        Assert.Equal(1, grants);
        // The step reports its end even though the grant returned null; otherwise the title chain
        // would stop here.
        Assert.True(finished);
    }
}
