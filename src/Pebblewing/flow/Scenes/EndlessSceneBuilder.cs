using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Flow;

/// <summary>
/// Composes "EndlessScene": the follow camera, the endless level with its pool, start ground and (switched off)
/// level end, the cage at the level end, the run's panels and the scene manager.
/// </summary>
public static class EndlessSceneBuilder
{
    public static IEnumerator Build(SceneBuildContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var scene = ctx.Scene;
        yield return RunSceneParts.WaitForBird();
        var camera = RunSceneParts.AddCamera(scene);
        ctx.ReportProgress(0.3f);

        var generator = EndlessLevelGenerator.CreateLevel(scene);
        var cage = BuddyRescueLevelEndCage.Create(generator.LevelEndTrigger!);
        ctx.ReportProgress(0.5f);
        yield return null;

        var managerObject = new SceneObject("EndlessSceneManager", scene);
        var manager = managerObject.AddComponent<EndlessSceneManager>();
        RunSceneParts.AddPanels(scene, manager);
        manager.LevelGeneratorObject = generator.SceneObject;
        manager.LevelGenerator = generator;
        manager.Level = generator.SceneObject.GetComponent<LevelBaseScript>();
        manager.LevelEndCage = cage;
        manager.SpeedParticles = SpeedLines.Create(camera.SceneObject);
        manager.LevelStartPosition = GameSceneBuilder.LevelStartPosition;
        ctx.ReportProgress(1f);
    }
}
