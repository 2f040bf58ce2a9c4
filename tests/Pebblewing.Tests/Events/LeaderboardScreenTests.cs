/*
 * Drives the leaderboard screen through a whole test game with no login: the title's button opens
 * it, and fetched rows are handed straight to HandleLeaderboardFetched instead of coming from a
 * server. OpenWithRows is the shared way in, and Row makes one entry. Every test builds its own
 * ScreensGame, but the screen is reached through the static LeaderboardTitleEntry.Current, so the
 * game must exist first. Requests are counted by the log line that a failed one leaves.
 */
using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Tests.Run.Hub;
using Pebblewing.Tests.Screens;

namespace Pebblewing.Tests.Events;

/// <summary>The leaderboard screen reached as a player reaches it: the title's button, the name popup, the tabs, Back.</summary>
public sealed class LeaderboardScreenTests
{
    private static BaseSceneManager Scene => (BaseSceneManager)PebblewingGameManager.GameScene!;

    [Fact]
    public void The_titles_button_opens_the_screen_which_asks_for_a_name_first_and_back_returns_to_the_title()
    {
        using var game = new ScreensGame();
        var screen = LeaderboardTitleEntry.Current;
        Assert.NotNull(screen);
        Assert.NotNull(screen.TitleButton);

        game.Tap(screen.TitleButton);
        Assert.True(screen.SceneObject.ActiveSelf, "the leaderboard shows");
        Assert.False(game.Title.SceneObject.ActiveSelf, "the title is swapped away");
        game.SettlePopups();
        Assert.True(PopupManager.IsShowing(PopupName.NAME_CHANGE), "the first opening asks for a name");

        // Back acts on the topmost thing: the first press closes only the name popup, and it takes
        // the second to leave the leaderboard for the title.
        game.PressBack();
        game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.NAME_CHANGE));
        game.PressBack();
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.True(game.Title.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Without a score above zero the row gets 10,000 minus its rank, so scores fall as ranks rise:
    /// rank 1 has 9,999 and rank 250 has 9,750.
    /// </summary>
    private static LeaderboardRankData Row(int rank, string name, string udid, int score = 0, string skin = "player.chicken") => new()
    {
        PlayerRank = rank.ToString(CultureInfo.InvariantCulture),
        PlayerName = name,
        PlayerUdid = udid,
        PlayerScore = (score > 0 ? score : 10_000 - rank).ToString(CultureInfo.InvariantCulture),
        PlayerSkinKey = skin,
    };

    private static LeaderboardUIController OpenWithRows(ScreensGame game, LeaderboardRankData[] rows)
    {
        // Marked as already shown, so that the name popup does not come up over the list these
        // tests look at.
        NameChangePopupManager.HasShownNameChangePopup = true;
        var screen = LeaderboardTitleEntry.Current!;
        game.Tap(screen.TitleButton);
        game.Step(3);
        screen.HandleLeaderboardFetched(rows);
        // The wait grows with the number of rows, which leaves at least a frame for each row plus
        // ten to spare.
        game.Step(rows.Length + 10);
        return screen;
    }

    [Fact]
    public void A_list_shows_at_most_the_configured_rows_the_top_rank_text_first_and_Player_for_names_it_cannot_show()
    {
        using var game = new ScreensGame();
        ForbiddenWordsManager.CheckForProfanity();
        // Rank 2 carries a name that the word filter refuses once the 4 is read as an a, rank 3 an
        // empty one; the others are P and their rank.
        var rows = Enumerable.Range(1, 250).Select(k => Row(k, k switch { 2 => "N4zi", 3 => "", _ => "P" + k }, "other-" + k)).ToArray();

        var screen = OpenWithRows(game, rows);
        var list = screen.RankList!;

        // Of the 250 rows handed in 100 stay, at indexes 0 to 99, so index 100 gives null.
        Assert.Equal(100, list.RowCount);
        Assert.Null(list.Item(100));
        Assert.Same(list.TopItem, list.Item(0));
        // Only the first row's rank is put through the localised format; the second shows the bare
        // number.
        Assert.Equal(UiLocalisation.Localise(LeaderboardItemUIController.TOP_RANK_TEXT_FORMAT, ["1"]), list.TopItem!.PlayerRank);
        Assert.Equal(["2", "Player"], [list.Item(1)!.PlayerRank, list.Item(1)!.PlayerName]);
        Assert.Equal("Player", list.Item(2)!.PlayerName);
        Assert.Equal("P4", list.Item(3)!.PlayerName);
        Assert.False(screen.IsSpinnerShown || screen.IsErrorShown);
        Assert.True(list.TopItem.SkinPreview!.SceneObject.ActiveSelf, "the birds load");

        // Rows below the area are off until the list is scrolled to them; scrolling makes nothing.
        Assert.False(list.Item(40)!.SceneObject.ActiveSelf);
        list.ScrollTo(list.MaxScrollOffset);
        Assert.True(list.Item(99)!.SceneObject.ActiveSelf);
        Assert.False(list.Item(1)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_players_own_row_is_pinned_by_its_exact_device_id_a_row_differing_in_case_only_shows_the_players_name_in_the_list()
    {
        using var game = new ScreensGame();
        var udid = ApplicationInfo.Udid;
        LocalUser.PlayerName = "Wren";
        // The upper-cased id is a near miss: equal to the device's id when case is ignored, but
        // not exactly.
        var rows = new[] { Row(1, "Someone", udid.ToUpperInvariant(), 900), Row(2, "Other", "other", 800) };

        var screen = OpenWithRows(game, rows);

        // The list ignores case, so the row sent as Someone shows the local name. The pinned row
        // wants the exact id, finds none and shows the not-available text.
        Assert.Equal("Wren", screen.RankList!.TopItem!.PlayerName);
        var pinned = screen.PlayerItem!;
        Assert.True(pinned.SceneObject.ActiveSelf);
        Assert.Equal(LeaderboardPlayerRankItemUIController.RANK_NOT_AVAILABLE_TEXT, pinned.PlayerRank);
        Assert.Equal("0", pinned.PlayerScore); // Daily: no best uploaded today

        // A second result goes into the open screen. With the exact id the pinned row takes rank
        // and score from the data, but still shows Wren and not Me.
        screen.HandleLeaderboardFetched([Row(1, "Me", udid, 950), Row(2, "Other", "other", 800)]);
        game.Step(10);
        Assert.Equal(["1", "950", "Wren"], [pinned.PlayerRank, pinned.PlayerScore, pinned.PlayerName]);
    }

    [Fact]
    public void An_empty_board_shows_an_empty_list_with_the_pinned_row_and_a_failed_fetch_the_error_box_whose_retry_asks_again()
    {
        using var game = new ScreensGame();
        // An empty array is an answer without rows, while the null below stands for a failed
        // fetch; only null brings up the error box.
        var screen = OpenWithRows(game, []);
        Assert.False(screen.IsErrorShown);
        Assert.True(screen.PlayerItem!.SceneObject.ActiveSelf);
        Assert.Equal(0, screen.RankList!.RowCount);
        Assert.False(screen.RankList.TopItem!.SceneObject.ActiveSelf);

        screen.HandleLeaderboardFetched(null);
        Assert.True(screen.IsErrorShown);
        Assert.False(screen.IsSpinnerShown);
        // Without a login the request fails as soon as it goes out, after the frame: the box shows again.
        var asked = Requests(game);
        game.Tap(screen.RetryButton);
        Assert.Equal(asked + 1, Requests(game));
        Assert.True(screen.IsErrorShown);
    }

    [Fact]
    public void A_tab_selects_its_board_and_the_selected_tab_again_asks_for_nothing()
    {
        using var game = new ScreensGame();
        var screen = OpenWithRows(game, [Row(1, "A", "a")]);
        Assert.Equal(Leaderboard.LeaderboardType.Daily, LeaderboardManager.GetCurrentLeaderboardType());

        // Opening the screen may have logged requests already, so the count is taken here and only
        // the difference is checked.
        var asked = Requests(game);
        game.Tap(screen.Header!.WeeklyToggle);
        Assert.Equal(Leaderboard.LeaderboardType.Weekly, LeaderboardManager.GetCurrentLeaderboardType());
        Assert.Equal(Leaderboard.LeaderboardType.Weekly, screen.Header.Selected);
        Assert.Equal(asked + 1, Requests(game));
        Assert.False(screen.RankList!.IsShown, "the daily rows are not shown under the weekly tab");
        // The weekly tab is already selected, so the count stays at one above the start.
        game.Tap(screen.Header.WeeklyToggle);
        Assert.Equal(asked + 1, Requests(game));
    }

    // Each request of this game without a login fails at once and says so.
    private static int Requests(ScreensGame game) => game.LogLinesContaining(LeaderboardRequester.NoLoginMessage);
}
