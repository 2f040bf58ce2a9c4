/*
 * Checks which house tier and which story character LevelEndHouseDisplay shows in a HubGame level,
 * before and after the run starts. Displays finds that component under the scene's level
 * generator. FinishLevelsWearingTheChicken loads a scene, so the display is looked up after it,
 * not before.
 */
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Meta;

/// <summary>The house and the story's character past the level end, in the real game's campaign level.</summary>
public sealed class LevelEndHouseTests
{
    private static LevelEndHouseDisplay Displays(HubGame game) =>
        game.Scene.LevelGeneratorObject!.GetComponentInChildren<LevelEndHouseDisplay>(true) ?? throw new InvalidOperationException("no level-end house");

    /// <summary>The chicken's first dialogue comes with its second level, with King Spiky.</summary>
    private static void FinishLevelsWearingTheChicken(HubGame game, int levels)
    {
        // One call counts one finished level, so a value of 1 makes the level loaded next the
        // chicken's second.
        for (var i = 0; i < levels; i++)
        {
            PassiveNarrativeManager.UpdateFinishedLevelsForSkin("player.chicken");
        }
        // The scene loads after the count is raised, so the new level is set up with the dialogue
        // already due; waiting for the title leaves the game ready for StartRun.
        PebblewingGameManager.LoadNextScene();
        game.Step(2);
        game.WaitForTitle();
    }

    [Fact]
    public void The_house_stands_past_the_level_end_at_the_players_tier_with_no_character_before_the_story_is_due()
    {
        using var game = new HubGame();
        var displays = Displays(game);
        var house = displays.HouseProgressionController;
        Assert.NotNull(house);
        Assert.Same(house, HouseProgressionManager.LevelEndHouseProgressionController);
        Assert.Equal(HouseProgressionTracker.SharedInstance.CurrentTier, house.ShownTier);
        // The level runs along X, so a larger X than the end trigger's means past the end.
        Assert.True(displays.HouseDisplay!.SceneObject.Transform.Position.X > game.Scene.LevelGeneratorObject!.GetComponent<Pebblewing.Levels.LevelPieceSeriesGenerator>()!.LevelEndTrigger!.Transform.Position.X,
            "the house is not past the level end");
        Assert.False(displays.KingSpiky!.ActiveSelf);
        Assert.False(displays.NPC!.SceneObject.ActiveSelf);
        Assert.NotNull(displays.EventFigureSpot);

        game.StartRun();
        // With no story due, starting the run must leave the tier as it was; the other test
        // expects 0 at this point.
        Assert.Equal(HouseProgressionTracker.SharedInstance.CurrentTier, house.ShownTier);
    }

    [Fact]
    public void When_the_story_is_due_its_character_waits_there_and_the_run_hides_the_house_until_another_skin_is_worn()
    {
        using var game = new HubGame();
        FinishLevelsWearingTheChicken(game, 1);
        var displays = Displays(game);
        Assert.True(displays.KingSpiky!.ActiveSelf, "King Spiky is not at the level end");
        Assert.False(displays.NPC!.SceneObject.ActiveSelf);
        // An active object could still be empty, so the skin's display must exist too.
        Assert.NotNull(displays.KingSpiky.GetComponent<Pebblewing.Skins.SkinnableDisplayComponent>()!.CurrentDisplay);

        game.StartRun();
        // A shown tier of 0 means the house is hidden.
        Assert.Equal(0, displays.HouseProgressionController!.ShownTier);

        // Another skin without a due dialogue: no character.
        PebblewingGameManager.ChangePlayerSkinWithSkinId("player.duck");
        // No step follows, so the display has to drop the character while handling this event.
        Pebblewing.Skins.PlayerSkinUpdatedEvent.NotifyObservers();
        Assert.False(displays.KingSpiky.ActiveSelf);
        Assert.False(displays.NPC.SceneObject.ActiveSelf);
    }
}
