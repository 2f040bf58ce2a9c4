/*
 * Checks display names at three levels: ForbiddenWordsFilter alone on small made-up tables, the
 * game's ForbiddenWordsManager on the shipped ones, and the name popup with the saved name in a
 * running ScreensGame. Filter builds the first kind ready for use, and OpenPopup brings up the
 * popup for the third. A filter answers from patterns made by BuildPatterns, so that call must
 * come before any check. Tests of stored names relaunch the game to see what a new start reads.
 */
using System.Diagnostics;
using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Tests.Screens;

namespace Pebblewing.Tests.Events;

/// <summary>The display name: the word filter over its tables, the name popup and the saved name's check.</summary>
public sealed class PlayerNameTests
{
    /// <summary>
    /// Whole is 1 for a word that counts only when it stands alone and 0 for one that counts
    /// anywhere. Identifiers follow the order given, starting at 1.
    /// </summary>
    private static ForbiddenWordsFilter Filter(IEnumerable<(string Word, int Whole)> words, IEnumerable<(string Symbol, string Value)>? leet = null, TimeSpan? timeout = null)
    {
        var config = new SharedAppConfig
        {
            ForbiddenWords = words.Select((w, i) => new ForbiddenWordsConfig { ID = i + 1, Word = w.Word, IsEntireWord = w.Whole }).ToList(),
            LeetSymbols = (leet ?? []).Select((l, i) => new LeetConfig { ID = i + 1, LeetSymbol = l.Symbol, LeetValue = l.Value }).ToList(),
        };
        var filter = new ForbiddenWordsFilter(() => config, timeout);
        // Before this call the filter has no patterns and lets every name through.
        filter.BuildPatterns();
        return filter;
    }

    private static readonly (string, int)[] _Words = [("nazi", 0), ("ass", 1)];
    /// <summary>
    /// The 4 is listed twice to fix which row wins: the first turns n4z1 into nazi, while the
    /// second would make nxzi, which passes.
    /// </summary>
    private static readonly (string, string)[] _Leet = [("4", "a"), ("@", "a"), ("1", "i"), ("4", "x")];

    [Theory]
    [InlineData("nazi", true)]
    [InlineData("Supernazis", true)] // a partial word anywhere, in any case
    [InlineData("nnaaazzii", true)] // letters doubled
    [InlineData("n a z i", true)] // letters spaced out
    [InlineData("n4z1", true)] // look-alikes folded (the first row of a symbol counts)
    [InlineData("n.a-z_i", true)] // hidden behind punctuation
    [InlineData("ass", true)] // a whole word on its own
    [InlineData("big @ss", true)]
    [InlineData("a s s", true)]
    [InlineData("Classic", false)] // a whole word inside another passes
    [InlineData("Bass player", false)]
    [InlineData("Player", false)]
    [InlineData("", false)]
    public void The_strict_check_finds_a_forbidden_word_plain_leet_folded_spaced_and_split_by_punctuation(string name, bool forbidden) =>
        Assert.Equal(forbidden, Filter(_Words, _Leet).HasForbiddenWords(name, ForbiddenWordsFilterOptions.Strict));

    [Fact]
    public void The_normal_check_leaves_out_the_folded_and_pruned_candidates_that_the_strict_one_adds()
    {
        // The normal check does fold look-alikes and does prune punctuation, but each on its own.
        // In n.4.z.i pruning gives n4zi and folding gives n.a.z.i, so only the strict check, which
        // does both, arrives at nazi.
        var filter = Filter(_Words, _Leet);
        Assert.True(filter.HasForbiddenWords("n4zi", ForbiddenWordsFilterOptions.Normal), "folded");
        Assert.True(filter.HasForbiddenWords("n.a.z.i", ForbiddenWordsFilterOptions.Normal), "pruned");
        Assert.False(filter.HasForbiddenWords("n.4.z.i", ForbiddenWordsFilterOptions.Normal), "folded and pruned is strict only");
        Assert.True(filter.HasForbiddenWords("n.4.z.i", ForbiddenWordsFilterOptions.Strict));
        // An options value of 7 finds nothing, even in the plain forbidden word.
        Assert.False(filter.HasForbiddenWords("nazi", (ForbiddenWordsFilterOptions)7));
    }

    /// <summary>
    /// The expected answer in each row is for the word as a partial one; as a whole word it is only
    /// run.
    /// </summary>
    [Theory]
    [InlineData("a+b", "xa+by", true)]
    [InlineData("a+b", "aab", false)] // the '+' is a sign of the word, not a repeat
    [InlineData(".*", "anything", false)]
    [InlineData(".*", "so.*so", true)]
    [InlineData("(x", "(x", true)]
    [InlineData("[", "a[b", true)]
    [InlineData("\\", "a\\b", true)]
    [InlineData("(a+)+$", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa!", false)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaab", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", false)]
    public void A_word_made_of_pattern_signs_is_matched_as_those_signs_and_neither_throws_nor_hangs(string word, string name, bool forbidden)
    {
        foreach (var whole in new[] { 0, 1 })
        {
            // The filler word takes the other kind, so both patterns are built and tried on each
            // pass.
            var filter = Filter([(word, whole), ("zzz", 1 - whole)]);
            var watch = Stopwatch.StartNew();
            var found = filter.HasForbiddenWords(name, ForbiddenWordsFilterOptions.Strict);
            // A hang guard, not a measure: a backtracking pattern over these names takes minutes.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the check took " + watch.Elapsed);
            // Whole-word answers can differ, as with a+b inside xa+by, so for them the test asks
            // only that the check ends in time without throwing.
            if (whole == 0)
            {
                Assert.Equal(forbidden, found);
            }
        }
    }

    [Fact]
    public void A_table_with_one_kind_of_row_builds_no_pattern_for_the_other_and_still_checks_and_an_empty_table_keeps_the_patterns()
    {
        var wholeOnly = Filter([("ass", 1)]);
        // No row of a kind leaves that pattern null, and the check has to pass over it and use the
        // other.
        Assert.Null(wholeOnly.ForbiddenWordsNonWholeMatch);
        Assert.True(wholeOnly.HasForbiddenWords("ass", ForbiddenWordsFilterOptions.Strict));
        var partialOnly = Filter([("nazi", 0)]);
        Assert.Null(partialOnly.ForbiddenWordsWholeMatch);
        Assert.True(partialOnly.HasForbiddenWords("xnazix", ForbiddenWordsFilterOptions.Strict));

        // The filter holds a function that returns this object, so a list replaced later is seen
        // at the next BuildPatterns.
        var config = new SharedAppConfig { ForbiddenWords = [new ForbiddenWordsConfig { Word = "nazi" }] };
        var filter = new ForbiddenWordsFilter(() => config);
        Assert.False(filter.HasForbiddenWords("nazi", ForbiddenWordsFilterOptions.Strict), "no pattern before the first build");
        filter.BuildPatterns();
        config.ForbiddenWords = [];
        // Building from an empty list changes nothing, so losing the table does not open the way
        // for names refused until then.
        filter.BuildPatterns();
        Assert.True(filter.HasForbiddenWords("nazi", ForbiddenWordsFilterOptions.Strict), "an empty table keeps the patterns");
    }

    [Fact]
    public void A_check_that_runs_out_of_time_counts_as_forbidden()
    {
        // One tick is 100 nanoseconds, far too short for two million letters. The name has no b
        // and so cannot contain ab: a true answer can come only from the time limit.
        var filter = Filter([("ab", 0)], timeout: TimeSpan.FromTicks(1));
        var name = new string('a', 2_000_000);
        Assert.True(filter.HasForbiddenWords(name, ForbiddenWordsFilterOptions.Strict));
    }

    [Fact]
    public void The_shipped_tables_refuse_their_words_offline_and_let_ordinary_names_through()
    {
        using var game = new ScreensGame();
        // Called before the manager is asked, as the leaderboard test with a refused name does
        // too.
        ForbiddenWordsManager.CheckForProfanity();
        foreach (var bad in new[] { "Sh1tHead", "b.i.t.c.h", "FUUUCK", "n4zi" })
        {
            Assert.True(ForbiddenWordsManager.HasForbiddenWords(bad, ForbiddenWordsFilterOptions.Strict), bad);
        }
        // Class Act and Cassie 2 have "ass" inside a longer word, which must not be enough to
        // refuse them.
        foreach (var fine in new[] { "Player", "Pebbles", "Class Act", "Grapefruit", "Cassie 2" })
        {
            Assert.False(ForbiddenWordsManager.HasForbiddenWords(fine, ForbiddenWordsFilterOptions.Strict), fine);
        }
    }

    /// <summary>
    /// Opens the popup through its manager, as the game does, and waits until it has settled before
    /// taking the controller from it.
    /// </summary>
    private static NameChangePopupController OpenPopup(ScreensGame game)
    {
        NameChangePopupManager.ShowNameChangePopup();
        game.SettlePopups();
        return PopupManager.CachedPopup(PopupName.NAME_CHANGE)!.SceneObject.GetComponent<NameChangePopupController>()!;
    }

    [Fact]
    public void The_popup_cuts_a_long_name_drops_emoji_and_control_characters_refuses_a_forbidden_one_and_saves_a_good_one()
    {
        using var game = new ScreensGame();
        // Collects the name from every dismissal, so the test can also tell that a refused
        // confirmation sends none.
        var dismissed = new List<string>();
        GlobalObserver.AddObserver<OnNameChangePopupDismissedEvent>(e => dismissed.Add(e.PlayerName));
        var popup = OpenPopup(game);
        Assert.Equal(PlayerNames.DefaultName, popup.NameText);

        popup.NameText = "ABCDEFGHIJKLMNOP";
        // Setting the text already cuts it: 16 letters go in and the last, P, is lost at the limit
        // of 15.
        Assert.Equal("ABCDEFGHIJKLMNO", popup.NameText);
        popup.RemoveEmojis("Bo\U0001F600b\u0007\u00A9=x;\u20E3");
        Assert.Equal("Bobx", popup.NameText);

        popup.NameText = "N4zi";
        popup.OnConfirmButtonPressed();
        Assert.True(PopupManager.IsShowing(PopupName.NAME_CHANGE), "a refused name does not close the popup");
        // A refusal keeps the popup open, shows its notice and puts the default name back into the
        // field, while the player's name stays as it was.
        Assert.True(popup.IsRefusalShown);
        Assert.Equal(PlayerNames.DefaultName, popup.NameText);
        Assert.Equal(PlayerNames.DefaultName, LocalUser.PlayerName);

        popup.NameText = "Wren 15";
        popup.OnConfirmButtonPressed();
        game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.NAME_CHANGE));
        // Exactly one entry: the refused attempt before it raised no event.
        Assert.Equal(["Wren 15"], dismissed);
        Assert.Equal("Wren 15", game.Save.PlayerData.StoredPlayerName);
        Assert.True(NameChangePopupManager.HasShownNameChangePopup);

        // A new launch has to find the name in the save, not in what the popup left in memory.
        game.Relaunch();
        Assert.Equal("Wren 15", NameChangePopupManager.GetPlayerName());
    }

    [Fact]
    public void Typing_into_the_field_takes_letters_digits_and_blanks_up_to_the_limit_and_cancel_keeps_the_saved_name()
    {
        using var game = new ScreensGame();
        var popup = OpenPopup(game);
        game.Tap(popup.NameInputField);
        // Tapping the field empties it, so typing does not add to the default name.
        Assert.Equal(string.Empty, popup.NameText);
        foreach (var key in new[] { Pebblewing.Engine.Key.W, Pebblewing.Engine.Key.R, Pebblewing.Engine.Key.Space, Pebblewing.Engine.Key.Digit7 })
        {
            // Down for one step and up for the next, so each key counts as one press. No shift is
            // held, which is why W and R arrive as small letters.
            game.Input.Keys.Add(key);
            game.Step();
            game.Input.Keys.Remove(key);
            game.Step();
        }
        Assert.Equal("wr 7", popup.NameText);
        popup.OnCancelButtonPressed();
        game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.NAME_CHANGE));
        // The typed text is dropped with the popup; only confirming writes a name.
        Assert.Equal(PlayerNames.DefaultName, LocalUser.PlayerName);
    }

    /// <summary>
    /// Each row fails for its own reason: a forbidden word behind a look-alike, 25 characters where
    /// 15 are allowed, a sign that the popup would strip, and no text.
    /// </summary>
    [Theory]
    [InlineData("N4zi")]
    [InlineData("Way too long for any list")]
    [InlineData("a=b")]
    [InlineData("")]
    public void A_saved_name_the_lists_cannot_show_becomes_Player_and_is_saved_at_the_next_launch(string saved)
    {
        using var game = new ScreensGame();
        // Written straight into the save, because the popup would not let such a name through.
        PersistenceManager.SaveWithModifications(save => save.PlayerData.StoredPlayerName = saved);
        // The write has to be finished before the relaunch, or the new start might read the
        // earlier name.
        game.Harness.SettleSaves();

        game.Relaunch();

        Assert.Equal(PlayerNames.DefaultName, NameChangePopupManager.GetPlayerName());
        // The corrected name is saved too, so wait for that write before reading the save; the
        // line above checks only what the game reports.
        game.Harness.SettleSaves();
        Assert.Equal(PlayerNames.DefaultName, game.Save.PlayerData.StoredPlayerName);
    }
}
