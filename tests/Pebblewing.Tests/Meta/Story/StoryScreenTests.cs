/*
 * Drives the dialogue screen inside a stepped HubGame: a test makes a dialogue due by writing the
 * saved level count, opens the screen through the game UI, then steps frames or taps and reads the
 * screen's own fields. MakeDue writes the progress, Show opens the screen and FramesUntil measures
 * a delay in frames. The managers, the save record and the config are reached through statics, so
 * a HubGame has to be made before a helper is called. The last test takes the long way and replays
 * a recorded level to its win.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Meta.Story;

/// <summary>The dialogue screen between levels: its bubbles in turn, taps, skip, and its place after a won level.</summary>
public sealed class StoryScreenTests
{
    private const string Chicken = PlayerSkinKeys.Chicken;

    /// <summary>Enough levels finished with the worn skin for its next dialogue.</summary>
    private static void MakeDue(string skin)
    {
        // The requirement is read from the dialogue itself, so no level number is fixed here and a
        // change to the story table does not break the tests.
        var next = PassiveNarrativeManager.Manager!.NextDialogue(skin)!;
        PersistenceManager.SaveWithModifications(record =>
            record.PassiveNarrativeProgressTracker.FinishedLevelsDataForSkinID(skin)!.LevelsFinished = next.LevelRequirement);
        // Checks the set-up itself: reaching the requirement exactly is enough, the count need not
        // pass it.
        Assert.True(PassiveNarrativeManager.CanShowAvailableNarrative(skin));
    }

    /// <summary>
    /// Opens the screen directly, without playing a level. The identity check ties the returned
    /// screen to game.Story, so either may be used afterwards.
    /// </summary>
    private static PassiveNarrativeUIController Show(HubGame game)
    {
        var screen = PebblewingGameManager.GameUI!.ShowUI<PassiveNarrativeUIController>(GameUI.PassiveNarrative);
        Assert.NotNull(screen);
        Assert.Same(game.Story, screen);
        return screen;
    }

    /// <summary>
    /// Returns how many steps passed before the condition held. The condition is tested before each
    /// step, so 0 means it held already; with a limit of 30 it is last tested after 29 steps, and a
    /// thirtieth step is taken before the throw.
    /// </summary>
    private static int FramesUntil(HubGame game, Func<bool> condition, int most)
    {
        for (var frame = 0; frame < most; frame++)
        {
            if (condition())
            {
                return frame;
            }
            game.Step();
        }
        throw new Xunit.Sdk.XunitException("not within " + most + " frames");
    }

    /// <summary>
    /// The first row expects a configured interval of 0 to act as 2 seconds; the second expects 4
    /// to be taken as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(4, 4)]
    public void The_player_speaks_at_once_the_other_one_interval_later_and_the_dialogue_ends_one_interval_after_that(int configured, int seconds)
    {
        using var game = new HubGame();
        SharedAppConfig.LocalConfig!.GameConfig.PassiveNarrativeDialogueDisplayIntervalInSeconds = configured;
        MakeDue(Chicken);
        var ended = 0;
        var screen = Show(game);
        // Subscribed only once the screen is up, so an end raised during Show would not be counted
        // and the later check for exactly one would fail.
        screen.DialogueEnded += () => ended++;
        Assert.True(screen.PlayerSpeech!.SceneObject.ActiveSelf, "the player's line is not shown at once");
        Assert.False(screen.NonPlayerSpeech!.SceneObject.ActiveSelf);
        Assert.Equal(LocalisationManager.Localise("narrative.chicken.1.player"), screen.PlayerDialogue!.Text);
        Assert.Equal(LocalisationManager.Localise("narrative.chicken.1.npc"), screen.NonPlayerDialogue!.Text);
        Assert.Equal(LocalisationManager.Localise("player.kingspiky"), screen.NonPlayerName!.Text);
        Assert.Equal(Color32.FromHex(0xF29A2E), screen.PlayerNamePlate!.Color);

        // The limit of 360 frames leaves room over the longest case, 4 seconds or 240 frames.
        var second = FramesUntil(game, () => screen.NonPlayerSpeech.SceneObject.ActiveSelf, 60 * 6);
        // Counting starts again at the second line, so both results are compared with one interval
        // and not with a running total: for 4 seconds each must lie between 238 and 242 frames.
        var end = FramesUntil(game, () => !screen.IsDialogueRunning, 60 * 6);
        Assert.InRange(second, (seconds * 60) - 2, (seconds * 60) + 2);
        Assert.InRange(end, (seconds * 60) - 2, (seconds * 60) + 2);
        Assert.Equal(1, ended);
        // Ended, the lines stay; the dim layer and the tap catcher go.
        Assert.True(screen.PlayerSpeech.SceneObject.ActiveSelf && screen.NonPlayerSpeech.SceneObject.ActiveSelf);
        Assert.False(screen.TapArea!.SceneObject.ActiveSelf);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void A_tap_tells_the_next_line_at_once_and_a_tap_on_the_last_ends_the_dialogue_a_moment_later()
    {
        using var game = new HubGame();
        MakeDue(Chicken);
        var screen = Show(game);
        game.Step(10);
        game.Tap(screen.TapArea);
        Assert.True(screen.NonPlayerSpeech!.SceneObject.ActiveSelf, "the tap did not tell the next line");
        Assert.True(screen.IsDialogueRunning);
        game.Tap(screen.TapArea);
        Assert.True(screen.IsDialogueRunning, "the last tap ended the dialogue without its moment");
        var end = FramesUntil(game, () => !screen.IsDialogueRunning, 30);
        // At 60 frames a second, 8 frames are about 0.13 seconds, far less than the intervals
        // timed above, so the end is the tap's doing and not the timer's.
        Assert.InRange(end, 1, 8);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Skip_or_back_tells_every_line_left_and_ends_the_dialogue(bool backKey)
    {
        using var game = new HubGame();
        MakeDue(Chicken);
        var screen = Show(game);
        Assert.False(screen.SkipDialogueButton!.SceneObject.ActiveSelf, "skip shows before the first line is up");
        game.Until(() => screen.SkipDialogueButton.SceneObject.ActiveSelf, 60, "the skip button");
        if (backKey)
        {
            // Held for one step and released for the next, so the game sees one full press and the
            // key does not stay down for later frames.
            game.Input.Escape = true;
            game.Step();
            game.Input.Escape = false;
            game.Step();
        }
        else
        {
            game.Tap(screen.SkipDialogueButton);
        }
        // Checked with no wait: unlike a tap on the last line, a skip leaves no moment before the
        // end.
        Assert.False(screen.IsDialogueRunning);
        Assert.True(screen.NonPlayerSpeech!.SceneObject.ActiveSelf);
        Assert.False(screen.SkipDialogueButton.SceneObject.ActiveSelf);
        Assert.Equal(GameState.Idle, game.State);
    }

    [Theory]
    [InlineData("player.kingspiky", PassiveNarrativeUIController.NPC_DIALOGUE_KING_SPIKY_POS_Y)]
    [InlineData("player.owl", PassiveNarrativeUIController.NPC_DIALOGUE_DEFAULT_POS_Y)]
    public void The_other_characters_bubble_sits_at_its_height_and_speaks_first_when_the_dialogue_says_so(string other, float height)
    {
        using var game = new HubGame();
        // Puts in a dialogue of the test's own in which the other character opens. MakeDue is not
        // called; the row is shown straight away.
        PassiveNarrativeTests.Story(PassiveNarrativeTests.Row(Chicken, "a", 0, playerFirst: false, npc: other));
        var screen = Show(game);
        Assert.True(screen.NonPlayerSpeech!.SceneObject.ActiveSelf, "the other character does not speak first");
        Assert.False(screen.PlayerSpeech!.SceneObject.ActiveSelf);
        var row = screen.NonPlayerBubbleObject!.GetComponent<UiElement>()!;
        // The screen's y runs down, the heights up.
        Assert.Equal(PassiveNarrativeUIController.NonPlayerRowOffset.Y - height, row.AnchoredPosition.Y);
        // The expected portrait goes through the same key-to-sprite lookup, so the check follows
        // the character's key and not a sprite name written here.
        Assert.Equal(Graphics.Atlas!.Get(Pebblewing.Platform.PlayerSkinArt.BirdSpriteFor(other)), screen.NonPlayerPortrait!.Sprite);
    }

    [Fact]
    public void The_dialogue_counts_as_told_as_it_shows_and_one_without_lines_ends_at_once()
    {
        using var game = new HubGame();
        MakeDue(Chicken);
        var screen = Show(game);
        // Hidden with its second line still to come, so the entry checked next must come from
        // showing the dialogue and not from reaching its end.
        PebblewingGameManager.GameUI!.HideUI(GameUI.PassiveNarrative);
        Assert.Equal("story_1", Assert.Single(PassiveNarrativeProgressTracker.SharedInstance!.ShownDialogueDataList).DialogueID);
        Assert.False(PassiveNarrativeManager.CanShowAvailableNarrative(Chicken));

        // Covers two ways for a line to be missing: an empty term and a term that has no text.
        // Both must leave no bubble.
        PassiveNarrativeTests.Story(PassiveNarrativeTests.Row(Chicken, "silent", 0, playerTerm: "", npcTerm: "narrative.no_such_line"));
        screen = Show(game);
        Assert.False(screen.IsDialogueRunning);
        Assert.Empty(screen.SpeechBubbles);
        // Looks for the entry among others, since story_1 from the first half is in the list too.
        Assert.Contains(PassiveNarrativeProgressTracker.SharedInstance.ShownDialogueDataList, e => e.DialogueID == "silent");
    }

    /// <summary>
    /// A level won with the dialogue due: the level-end screen shows with the dialogue over it, the recorded play's
    /// own next tap tells a line instead, and skip then next go on to the next level; the win counted for the skin.
    /// </summary>
    [Fact]
    public void After_a_won_level_the_due_dialogue_shows_over_the_level_end_and_skip_then_next_go_on()
    {
        const int level = 2;
        using var game = new HubGame(level);
        var next = PassiveNarrativeManager.Manager!.NextDialogue(Chicken)!;
        // Leaves the count one short, so the win played below is what makes the dialogue due: a
        // requirement of 3 would be saved as 2 here and read as 3 after the win.
        PersistenceManager.SaveWithModifications(record =>
            record.PassiveNarrativeProgressTracker.FinishedLevelsDataForSkinID(Chicken)!.LevelsFinished = next.LevelRequirement - 1);
        Assert.False(PassiveNarrativeManager.CanShowAvailableNarrative(Chicken));
        Assert.True(PassiveNarrativeManager.CanSetupNPCForLevel(Chicken));
        var script = ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(level)));
        var scene = Scenes.ActiveScene;
        game.Input.Arm(script);
        // The bound is inclusive so that the input recorded for the last frame is played too; a
        // LastFrame of 100 takes 101 steps.
        for (var frame = 0; frame <= script.LastFrame; frame++)
        {
            game.Step();
        }
        Assert.Equal(GameState.Win, game.State);
        Assert.True(game.IsStoryUp, "no dialogue over the level end");
        Assert.True(game.LevelEnd.SceneObject.ActiveInHierarchy);
        Assert.Equal(next.LevelRequirement, PassiveNarrativeProgressTracker.SharedInstance!.LevelsFinishedForSkin(Chicken));
        // The newest entry is the last one, and it must be the dialogue that was next before the
        // win.
        Assert.Equal(next.DialogueID, PassiveNarrativeProgressTracker.SharedInstance.ShownDialogueDataList[^1].DialogueID);

        Assert.True(game.Story!.IsDialogueRunning, "the play's own next tap ended the dialogue");
        // Skip, then next, then whatever comes between the levels.
        game.CloseAfterLevelPopups(scene);
        Assert.Equal(level + 1, CurrentLevelTracker.CurrentLevel);
        // Telling the dialogue used it up, and the one win does not make another due.
        Assert.False(PassiveNarrativeManager.CanShowAvailableNarrative(Chicken));
        Assert.Empty(game.Harness.Errors);
    }
}
