/*
 * Tests how a skin's story advances: configuration rows give the dialogues, finished levels make
 * them due, and the tracker records which were told. Story installs a fresh manager component over
 * chosen rows, and the tests then go through the static PassiveNarrativeManager and read the
 * results from the shared tracker. A game must be launched first, because the configuration, the
 * manager and the tracker belong to it. The relaunch test uses the shipped stories instead, to
 * check what survives in the save.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Meta;

namespace Pebblewing.Tests.Meta.Story;

/// <summary>Which dialogue of a skin's story is next, when it is due, its texts, and what the save record keeps.</summary>
public sealed class PassiveNarrativeTests
{
    private static readonly DateTime _Day = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Builds a configuration row whose defaults suit tests that care only about skin, ID and
    /// requirement. A null npc is stored as an empty string.
    /// </summary>
    internal static PassiveNarrativeConfig Row(string skin, string id, int requirement, bool playerFirst = true, string? npc = "player.owl",
        string playerTerm = "narrative.chicken.1.player", string npcTerm = "narrative.chicken.1.npc", string? englishOverride = null) => new()
        {
            SkinID = skin,
            DialogueID = id,
            LevelRequirement = requirement,
            ShouldShowPlayerDialogueFirst = playerFirst,
            NonPlayerSkinID = npc ?? string.Empty,
            CharacterDialogueLocalizationKey = playerTerm,
            CharacterDialogueOverride = englishOverride,
            NonPlayerDialogueLocalizationKey = npcTerm,
            PlayerHexColor = "#F29A2E",
            NonPlayerHexColor = "#A9784A",
        };

    /// <summary>The story component rebuilt over <paramref name="rows"/>, as a launch with that configuration builds it.</summary>
    internal static PassiveNarrativeManagerComponent Story(params PassiveNarrativeConfig[] rows)
    {
        // The rows must be in the configuration before the component initialises; the tests that
        // use this helper count on the start-up working from them.
        SharedAppConfig.LocalConfig!.PassiveNarrative = [.. rows];
        var component = new SceneObject("TestStory").AddComponent<PassiveNarrativeManagerComponent>();
        var start = component.InitialiseComponent();
        // Runs the start-up routine to its end by hand, so the component is ready without stepping
        // any frames.
        while (start.MoveNext())
        {
        }
        Assert.Same(component, PassiveNarrativeManager.Manager);
        return component;
    }

    /// <summary>
    /// Read afresh on each use, so after a relaunch it gives the tracker of the new launch, not one
    /// kept from before.
    /// </summary>
    private static PassiveNarrativeProgressTracker Tracker => PassiveNarrativeProgressTracker.SharedInstance!;

    [Fact]
    public void A_dialogue_is_due_once_its_levels_are_finished_with_the_skin_and_the_next_one_counts_on_from_there()
    {
        using var game = new MetaGame(_Day);
        const string skin = "player.duck";
        // Both requirements are measured against the skin's total: "b" is due at level 5, not five
        // levels after "a", which would be level 8.
        Story(Row(skin, "a", 3), Row(skin, "b", 5), Row("player.owl", "c", 1));
        var dueAt = new List<int>();
        var npcAt = new List<int>();
        // The order within a pass matters. The other character is asked about before the level is
        // counted, the dialogue after it: in pass 3 two levels are finished at the first question
        // and three at the second.
        for (var level = 1; level <= 6; level++)
        {
            if (PassiveNarrativeManager.CanSetupNPCForLevel(skin))
            {
                npcAt.Add(level);
            }
            PassiveNarrativeManager.UpdateFinishedLevelsForSkin(skin);
            if (PassiveNarrativeManager.CanShowAvailableNarrative(skin))
            {
                dueAt.Add(level);
                // Marking the dialogue as told moves the story on to "b"; without it "a" would
                // remain the next one.
                PassiveNarrativeManager.SaveCurrentDialogueAsShown(skin);
            }
        }
        Assert.Equal([3, 5], dueAt);
        // The other character waits at the end of the level that makes the dialogue due.
        Assert.Equal([3, 5], npcAt);
        Assert.Equal(6, Tracker.LevelsFinishedForSkin(skin));
        Assert.Equal(["a", "b"], Tracker.ShownDialogueDataList.Where(e => e.SkinID == skin).Select(e => e.DialogueID));
        // Both rows are told by now, so these answers are those of a finished story.
        Assert.Null(PassiveNarrativeManager.NonPlayerSkinIDForPlayerSkin(skin));
        Assert.True(PassiveNarrativeManager.ShouldShowDialogueForPlayerCharacterFirst(skin), "with no dialogue left the player speaks first");
        Assert.False(PassiveNarrativeManager.CanSetupNPCForLevel(skin));
    }

    [Fact]
    public void Levels_finished_with_a_skin_without_a_story_are_not_recorded_and_every_storied_skin_gets_its_record_at_start_up()
    {
        using var game = new MetaGame(_Day);
        Story(Row("player.duck", "a", 1), Row("player.duck", "b", 2), Row("player.owl", "a", 1));
        // Filtered to the two skins because the launch with the shipped stories has already made
        // records for others. The duck has two rows but must have one record.
        Assert.Equal(["player.duck", "player.owl"], Tracker.FinishedLevelsDataList.Select(d => d.SkinID).Where(s => s is "player.duck" or "player.owl"));
        // The robot has no story in this configuration (its record from the shipped one stays as it was).
        var robot = Tracker.LevelsFinishedForSkin("player.robot");
        var before = Tracker.FinishedLevelsDataList.Count;
        PassiveNarrativeManager.UpdateFinishedLevelsForSkin("player.robot");
        PassiveNarrativeManager.UpdateFinishedLevelsForSkin("player.unknown");
        PassiveNarrativeManager.UpdateFinishedLevelsForSkin("player.duck");
        // Neither the robot nor the unknown skin may add a record, and the duck's level must go
        // into the one it already has.
        Assert.Equal(before, Tracker.FinishedLevelsDataList.Count);
        Assert.Equal(robot, Tracker.LevelsFinishedForSkin("player.robot"));
        Assert.Null(Tracker.FinishedLevelsDataForSkinID("player.unknown"));
        Assert.Equal(1, Tracker.LevelsFinishedForSkin("player.duck"));
    }

    /// <summary>
    /// Two skins whose stories both start with a dialogue "story_1" (the shipped stories do): telling one skin's must
    /// leave the other's untold, also once the told list is read back at the next launch.
    /// </summary>
    [Fact]
    public void A_told_dialogue_uses_up_only_its_own_skins_row_of_that_id_after_a_relaunch_too()
    {
        using var game = new MetaGame(_Day);
        var chicken = PlayerSkinKeys.Chicken;
        Assert.Equal("story_1", PassiveNarrativeManager.Manager!.NextDialogue(chicken)!.DialogueID);
        Assert.Equal("story_1", PassiveNarrativeManager.Manager.NextDialogue("player.duck")!.DialogueID);
        PassiveNarrativeManager.SaveCurrentDialogueAsShown(chicken);
        Assert.Equal("story_2", PassiveNarrativeManager.Manager.NextDialogue(chicken)!.DialogueID);
        Assert.Equal("story_1", PassiveNarrativeManager.Manager.NextDialogue("player.duck")!.DialogueID);

        // Relaunching waits for pending saves and reads the same folder again, so the checks below
        // see the told list as it was stored.
        game.Relaunch();
        var shown = Assert.Single(Tracker.ShownDialogueDataList);
        // The entry must keep the skin beside the ID: "story_1" alone would also match the duck's
        // first dialogue.
        Assert.Equal((chicken, "story_1"), (shown.SkinID, shown.DialogueID));
        Assert.Equal("story_2", PassiveNarrativeManager.Manager!.NextDialogue(chicken)!.DialogueID);
        Assert.Equal("story_1", PassiveNarrativeManager.Manager.NextDialogue("player.duck")!.DialogueID);
        Assert.Equal(PassiveNarrativeProgressState.InProgress, Tracker.NarrativeProgressStateForSkinID(chicken));
        Assert.Equal(PassiveNarrativeProgressState.NotStarted, Tracker.NarrativeProgressStateForSkinID("player.duck"));
    }

    [Fact]
    public void A_told_list_entry_takes_away_one_row_of_its_id_and_entries_that_match_nothing_take_nothing()
    {
        // Filled by hand and passed in directly, so the shared tracker plays no part in this test.
        var tracker = new PassiveNarrativeProgressTracker();
        tracker.ShownDialogueDataList.Add(new PassiveNarrativeShownDialogueData { SkinID = "player.duck", DialogueID = "x" });
        tracker.ShownDialogueDataList.Add(new PassiveNarrativeShownDialogueData { SkinID = "player.duck", DialogueID = "gone" });
        tracker.ShownDialogueDataList.Add(new PassiveNarrativeShownDialogueData { SkinID = "player.owl", DialogueID = "y" });
        using var game = new MetaGame(_Day);
        SharedAppConfig.LocalConfig!.PassiveNarrative = [Row("player.duck", "x", 1), Row("player.duck", "y", 2), Row("player.duck", "x", 3)];
        var left = PassiveNarrativeManagerComponent.RowsNotYetShown("player.duck", tracker);
        // The told "x" removes the first "x" row and leaves the one at level 3. "gone" matches no
        // row, and the owl's "y" must not touch the duck's "y".
        Assert.Equal([("y", 2), ("x", 3)], left.Select(r => (r.DialogueID, r.LevelRequirement)));
    }

    public static TheoryData<string, string?, string, string?> Lines() => new()
    {
        // language, English override, term, expected line (null: none, the character is left out)
        { "en", "Hello there!", "narrative.duck.1.player", "Hello there!" },
        { "de", "Hello there!", "narrative.duck.1.player", "Geht es hier zum Teich? Ich renne schon ewig!" },
        { "en", null, "narrative.duck.1.player", "Is this the way to the pond? I've been running for ages!" },
        { "fr", null, "narrative.no_such_line", null },
        { "en", null, "", null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_english_override_replaces_the_line_only_in_english_and_a_missing_line_gives_none(string language, string? englishOverride, string term, string? expected)
    {
        using var game = new MetaGame(_Day);
        Story(Row("player.duck", "a", 1, playerTerm: term, englishOverride: englishOverride));
        // Changed after the story is built, so the line has to follow the language in force when
        // it is asked for.
        LocalisationManager.CurrentLanguage = language;
        Assert.Equal(expected, PassiveNarrativeManager.PlayerCharacterDialogue("player.duck"));
        Assert.Equal(LocalisationManager.Localise("player.duck"), PassiveNarrativeManager.PlayerCharacterNameForDialogue("player.duck"));
        Assert.Equal(LocalisationManager.Localise("player.owl"), PassiveNarrativeManager.NonPlayerCharacterNameForDialogue("player.duck"));
    }

    /// <summary>
    /// The last row matters: a skin with no dialogues counts as Completed, not as NotStarted.
    /// </summary>
    [Theory]
    [InlineData(3, 0, PassiveNarrativeProgressState.NotStarted)]
    [InlineData(3, 1, PassiveNarrativeProgressState.InProgress)]
    [InlineData(3, 3, PassiveNarrativeProgressState.Completed)]
    [InlineData(0, 0, PassiveNarrativeProgressState.Completed)]
    public void The_store_reads_a_skins_story_state_from_its_told_dialogues(int rows, int told, PassiveNarrativeProgressState expected)
    {
        using var game = new MetaGame(_Day);
        var list = Enumerable.Range(1, rows).Select(i => Row("player.robot", "r" + i, i)).ToArray();
        Story(list);
        for (var i = 0; i < told; i++)
        {
            // No level is finished in this test, yet each call marks the next row: telling a
            // dialogue does not check that it is due.
            PassiveNarrativeManager.SaveCurrentDialogueAsShown("player.robot");
        }
        Assert.Equal(rows, PassiveNarrativeProgressTracker.PassiveNarrativeProgressTotalForSkinID("player.robot"));
        Assert.Equal(rows > 0, PassiveNarrativeProgressTracker.HasNarrativeForSkinID("player.robot"));
        Assert.Equal(told, Tracker.PassiveNarrativeUnlockProgressForSkinID("player.robot"));
        Assert.Equal(expected, Tracker.NarrativeProgressStateForSkinID("player.robot"));
    }

    [Fact]
    public void Without_narrative_rows_no_skin_has_a_story_and_every_answer_is_neutral()
    {
        using var game = new MetaGame(_Day);
        // The list is null here, not empty. Story cannot produce that, since it always assigns a
        // list, so the start-up is repeated by hand.
        SharedAppConfig.LocalConfig!.PassiveNarrative = null!;
        var component = new SceneObject("TestStory").AddComponent<PassiveNarrativeManagerComponent>();
        var start = component.InitialiseComponent();
        while (start.MoveNext())
        {
        }
        var skin = PlayerSkinKeys.Chicken;
        PassiveNarrativeManager.UpdateFinishedLevelsForSkin(skin);
        Assert.False(PassiveNarrativeManager.CanShowAvailableNarrative(skin));
        Assert.False(PassiveNarrativeManager.CanSetupNPCForLevel(skin));
        Assert.Null(PassiveNarrativeManager.PlayerCharacterDialogue(skin));
        Assert.Null(PassiveNarrativeManager.NonPlayerSkinIDForPlayerSkin(skin));
        Assert.Equal(PassiveNarrativeProgressState.Completed, Tracker.NarrativeProgressStateForSkinID(skin));
        // With no next dialogue there is nothing to mark, and the told list must stay empty.
        PassiveNarrativeManager.SaveCurrentDialogueAsShown(skin);
        Assert.Empty(Tracker.ShownDialogueDataList);
    }
}

/// <summary>Skin keys the story tests use.</summary>
internal static class PlayerSkinKeys
{
    /// <summary>
    /// Tied to the default skin's constant, so the tests follow it if the ID changes; the relaunch
    /// test also needs this skin to have shipped dialogues "story_1" and "story_2".
    /// </summary>
    public const string Chicken = SkinProgressionData.DEFAULT_PLAYER_SKIN_ID;
}
