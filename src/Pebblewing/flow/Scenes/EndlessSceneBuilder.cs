using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Flow;

/// <summary>
/// Composes "EndlessScene": the follow camera, the endless level with its pool, start ground and (switched off)
/// level end, the cage at the level end, the run's panels and the scene manager.
/// </summary>
public static class EndlessSceneBuilder
{
    public static IEnumerator Build(SceneBuildContext ctx) => RunSceneParts.Build(ctx, CreateLevel, Compose);

    /// <summary>The endless level and the cage at its level end.</summary>
    private readonly record struct EndlessLevel(EndlessLevelGenerator Generator, BuddyRescueLevelEndCage Cage);

    private static EndlessLevel CreateLevel(Scene scene)
    {
        var generator = EndlessLevelGenerator.CreateLevel(scene);
        return new EndlessLevel(generator, BuddyRescueLevelEndCage.Create(generator.LevelEndTrigger!));
    }

    private static EndlessSceneManager Compose(Scene scene, EndlessLevel level)
    {
        var generator = level.Generator;
        var managerObject = new SceneObject("EndlessSceneManager", scene);
        var manager = managerObject.AddComponent<EndlessSceneManager>();
        RunSceneParts.AddPanels(scene, manager);
        manager.LevelGeneratorObject = generator.SceneObject;
        manager.LevelGenerator = generator;
        manager.Level = generator.SceneObject.GetComponent<LevelBaseScript>();
        manager.LevelEndCage = level.Cage;
        manager.LevelStartPosition = GameSceneBuilder.LevelStartPosition;
        return manager;
    }
}
