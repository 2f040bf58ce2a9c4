using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Flow;

/// <summary>
/// What every scene a run is played in holds besides its level: the follow camera on the bird, resting over the
/// level's start, and the canvas with the run's panels (title, in-run, game over, level end, the stand-in rewarded
/// video and the enemies' warnings). The challenge and mini-game scenes are composed from these.
/// </summary>
public static class RunSceneParts
{
    /// <summary>
    /// Waits (up to the game scene's limit) for the bird's start-up step: the bird exists from the game manager's
    /// first frame, but the run finds it only once that step has parked it.
    /// </summary>
    public static IEnumerator WaitForBird()
    {
        for (var frame = 0; frame < GameSceneBuilder.BirdWaitFrames && PebblewingGameManager.Player == null; frame++)
        {
            yield return null;
        }
    }

    /// <summary>
    /// The composition every run scene shares: it waits for the bird, adds the follow camera on it, builds the level
    /// with <paramref name="createLevel"/> and, a frame later, lets <paramref name="compose"/> add the scene's manager,
    /// panels and whatever else the scene holds; the manager it returns is given the speed lines on the camera.
    /// </summary>
    public static IEnumerator Build<TLevel>(SceneBuildContext ctx, Func<Scene, TLevel> createLevel,
        Func<Scene, TLevel, BaseSceneManager> compose)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(createLevel);
        ArgumentNullException.ThrowIfNull(compose);
        var scene = ctx.Scene;

        // The first load of the game scene starts while start-up is still running; the camera follows the bird,
        // which counts for the run once its start-up step has run, so the composition waits for that (the load is
        // held until then anyway).
        yield return WaitForBird();
        var camera = AddCamera(scene);
        ctx.ReportProgress(0.3f);

        var level = createLevel(scene);
        ctx.ReportProgress(0.5f);
        yield return null;

        var manager = compose(scene, level);
        manager.SpeedParticles = SpeedLines.Create(camera.SceneObject);
        ctx.ReportProgress(1f);
    }

    /// <summary>The follow camera on the bird, resting over the level's start.</summary>
    public static VirtualCameraController AddCamera(Scene scene)
    {
        var bird = PebblewingGameManager.Player;
        var camera = GameCameraPrefab.Create(scene, bird?.SceneObject, Color32.FromHex(GameArt.SkyColor));
        var start = GameSceneBuilder.LevelStartPosition;
        var rest = new Vector2(start.X, start.Y + GameCameraPrefab.OrthographicSize * 0.4f);
        camera.Transform.Position = rest;
        if (camera.SceneObject.GetComponent<FollowCamera>() is { } framing)
        {
            framing.MinimumY = rest.Y;
        }
        return camera;
    }

    /// <summary>The run's panels a scene manager drives.</summary>
    public readonly record struct RunPanels(
        TitleUIController Title, GameplayUIController Gameplay, GameOverUIController GameOver, LevelEndUIController LevelEnd,
        PassiveNarrativeUIController Narrative)
    {
        public void WireInto(BaseSceneManager manager)
        {
            ArgumentNullException.ThrowIfNull(manager);
            manager.TitleScreenUIController = Title;
            manager.GameplayUIController = Gameplay;
            manager.GameOverUIController = GameOver;
            manager.LevelEndUIController = LevelEnd;
            manager.PassiveNarrativeUI = Narrative;
        }
    }

    /// <summary>The run's canvas with its panels; only the title shows.</summary>
    public static RunPanels CreatePanels(Scene scene)
    {
        var canvasObject = new SceneObject("GameCanvas", scene);
        canvasObject.AddComponent<Canvas>().SortingOrder = GameSceneBuilder.CanvasSortingOrder;
        var title = TitleUIController.Create(canvasObject);
        var gameplay = GameplayUIController.Create(canvasObject);
        LevelIntroController.Create(canvasObject);
        var gameOver = GameOverUIController.Create(canvasObject);
        ChallengeGameOverLayout.AttachTo(gameOver);
        var levelEnd = LevelEndUIController.Create(canvasObject);
        // Over the level end: the dialogue between levels shows on top of it.
        var narrative = PassiveNarrativeUIController.Create(canvasObject);
        WarningIndicatorPoolComponent.Create(canvasObject);
        AnimatedCoinManagerComponent.Create(canvasObject);
        AnimatedBuddyRescueKeyManagerComponent.Create(canvasObject);
        GameplayAnimationManagerComponent.Create(scene);
        gameplay.SceneObject.SetActive(false);
        gameOver.SceneObject.SetActive(false);
        levelEnd.SceneObject.SetActive(false);
        return new RunPanels(title, gameplay, gameOver, levelEnd, narrative);
    }

    /// <summary>The run's canvas with its panels, wired into <paramref name="manager"/>; only the title shows.</summary>
    public static void AddPanels(Scene scene, BaseSceneManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        CreatePanels(scene).WireInto(manager);
    }
}
