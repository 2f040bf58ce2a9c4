/*
 * Steps a HubGame frame by frame and checks when the tutorial hint is up, where it stands and what
 * the saved preference says. The test framework makes a new instance of the class for each test,
 * so each has its own game in _Game, disposed at its end. The static helpers look the tutorial
 * manager up at each use, so they follow a reloaded scene or a relaunched game instead of holding
 * on to an old manager.
 */
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Levels.Tutorials;

/// <summary>The first-level hint in the real game: at every level's title until the first level end, then never again.</summary>
public sealed class BasicsTutorialTests : IDisposable
{
    private readonly HubGame _Game = new();

    public void Dispose() => _Game.Dispose();

    private static BasicsTutorialManager Tutorial => BasicsTutorialManager.Manager ?? throw new InvalidOperationException("no tutorial in the scene");

    /// <summary>
    /// The flag and the object must agree. While the flag is down the manager is not looked up.
    /// </summary>
    private static bool IsHintUp => BasicsTutorialManager.IsShowingTutorial && Tutorial.BasicsTutorialObject!.ActiveInHierarchy;

    /// <summary>
    /// Two frames run between asking for the load and waiting for the title, and one more after it,
    /// so callers read the hint a frame after the title is ready.
    /// </summary>
    private void ReloadLevel()
    {
        PebblewingGameManager.LoadNextScene();
        _Game.Step(2);
        _Game.WaitForTitle();
        _Game.Step();
    }

    [Fact]
    public void The_hint_shows_over_the_bird_at_each_title_until_the_first_level_end_and_never_again_after_a_relaunch()
    {
        _Game.Step();
        Assert.True(IsHintUp, "no hint at the first title");
        var hint = Tutorial.BasicsTutorialObject!;
        var bird = _Game.Bird.Transform.Position;
        // The hint stands at the bird's position plus the manager's margin, compared to three
        // decimals.
        Assert.Equal(bird.X + Tutorial.Margin.X, hint.Transform.Position.X, 3);
        Assert.Equal(bird.Y + Tutorial.Margin.Y, hint.Transform.Position.Y, 3);
        Assert.Equal("Hold to lay eggs", Tutorial.HintText);

        // The run's start takes it away; a level loaded again (a restart) shows it again.
        _Game.StartRun();
        _Game.Step();
        Assert.False(IsHintUp);
        ReloadLevel();
        Assert.True(IsHintUp, "no hint after the level was loaded again");

        _Game.StartRun();
        // The level end is reported directly, so the level need not be played to its end here.
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        _Game.Step();
        Assert.False(IsHintUp);
        Assert.False(Tutorial.ShouldShowTutorial);
        // The fallback is false, so a preference that was never written fails here too.
        Assert.True(PrefsUtil.GetBool(BasicsTutorialManager.DidCompleteTutorialKey, false));

        ReloadLevel();
        Assert.False(IsHintUp, "the hint came back after the first level end");
        // From here on Tutorial must find the relaunched game's manager, so only what was saved
        // can keep the hint away.
        _Game.Harness.Relaunch();
        _Game.Harness.Boot();
        _Game.WaitForTitle();
        _Game.Step(5);
        Assert.False(Tutorial.WillTutorialShow());
        Assert.False(IsHintUp, "the hint came back after a relaunch");
        Assert.Empty(_Game.Harness.Errors);
    }

    [Fact]
    public void Hiding_twice_or_with_nothing_up_is_harmless_and_a_forced_show_works_after_the_tutorial_is_done()
    {
        _Game.Step();
        var tutorial = Tutorial;
        tutorial.HideTutorial();
        tutorial.HideTutorial();
        Assert.False(IsHintUp);

        tutorial.CompleteTutorial();
        // Done: a level load would not show it, but an explicit show (a trigger in a level) still does.
        tutorial.ShowTutorial(_Game.Bird, _Game.Bird.Transform.Position);
        Assert.False(IsHintUp);
        // A forced show takes a place of its own instead of the bird: x is 1, so the hint is
        // expected at 1 plus the margin.
        tutorial.ForceShowTutorial(new System.Numerics.Vector2(1f, 2f));
        Assert.True(IsHintUp);
        Assert.Equal(1f + tutorial.Margin.X, tutorial.BasicsTutorialObject!.Transform.Position.X, 3);
    }
}
