using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>The game scene's cover comes from its own start step, in its place after the level is loaded.</summary>
public sealed class SceneTransitionStepTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ASceneLoadedAfterAPlayedLevelStartsCoveredOnlyThroughItsTransitionStep(bool withTheStep, bool covered)
    {
        using var game = new HubGame();
        var steps = PebblewingGame.SceneSteps;
        Assert.Contains(steps.Start, s => s.Name == "EnableTransition");
        if (!withTheStep)
        {
            // The same scene with the step keeping its place but doing nothing: nothing else may cover the scene.
            var start = steps.Start.Select(s => s.Name == "EnableTransition" ? GameSceneStep.Placeholder(s.Name) : s).ToList();
            var links = GameServices.Service<SceneManagerLinks>();
            GameServices.Current!.Provide(new SceneManagerLinks(new GameSceneSteps(steps.Creation, start, steps.Destroy), links.ShowPopup, links.OpenDailyChallenge, links.ActiveUIChanged));
        }
        PebblewingGameManager.DidPlayedLevelInCurrentSession = true;
        var old = game.Scene;
        PebblewingGameManager.LoadNextScene();
        game.Until(() => PebblewingGameManager.GameScene is GameSceneManager m && m != old, HubGame.BootFrames, "the next game scene");
        var transition = Assert.IsType<TransitionUIController>(game.Scene.TransitionUIController);

        var wasCovered = false;
        game.Until(() =>
        {
            wasCovered |= transition.IsShowing;
            return game.IsTitleReady;
        }, HubGame.BootFrames, "the next title taking taps");
        Assert.Equal(covered, wasCovered);
        // Covered or not, the cover is gone and the title takes input again.
        Assert.False(transition.IsShowing);
        Assert.True(InputManager.IsInputEnabled());
        game.StartRun();
    }
}
