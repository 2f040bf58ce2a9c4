using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Levels.Tutorials;

/// <summary>
/// The tutorial column (the piece TU1) that the first level ships with, after its first block: the bird stops there with the hold-to-lay
/// hint over it until the player presses, on every pass and whether or not the tutorial is done.
/// </summary>
public sealed class BasicsTutorialTriggerTests
{
    /// <summary>
    /// The press of the first level's recorded play that lets the bird on from the column (its second in the run, after
    /// the taps that start it: the first lays the eggs over the block before it); the bird waits at the column for it.
    /// </summary>
    private static int ColumnPressFrame(string recorded) =>
        recorded.Split('\n').Where(l => l.Contains(" down ", StringComparison.Ordinal))
            .Select(l => int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).Where(f => f > StartTapFrames).ElementAt(1);

    /// <summary>The recorded play's own taps that start the run come in its first frames.</summary>
    private const int StartTapFrames = 10;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bird_waits_at_the_column_under_the_hint_until_a_press_then_runs_on(bool tutorialDone)
    {
        using var game = new HubGame();
        // The column stands after the first level's first block.
        Assert.Equal("TU1", LevelInfoDatabaseManager.GetLevelInfoWithOrder(1)!.LevelPieces.Split(':')[3]);
        // A fresh load of the level, so frame 0 of its recorded play is the frame its title takes taps.
        Flow.PebblewingGameManager.LoadNextScene();
        game.Step(2);
        game.WaitForTitle();
        if (tutorialDone)
        {
            BasicsTutorialManager.Manager!.CompleteTutorial();
        }
        // The recorded play up to just before its first press; then the player keeps their hands off.
        var recorded = File.ReadAllText(CampaignScripts.PathOf(1));
        var press = ColumnPressFrame(recorded);
        var script = ScriptedInputSource.Parse(GameProbe.Shift(recorded, 0, press - 20));
        game.Input.Arm(script);
        game.Step(press + 60);
        game.Input.Arm(null);

        var manager = BasicsTutorialManager.Manager!;
        Assert.Equal(!tutorialDone, manager.ShouldShowTutorial);
        Assert.Equal(GameState.InGame, game.State);
        var triggers = new List<BasicsTutorialLevelTrigger>();
        var found = new List<BasicsTutorialLevelTrigger>();
        foreach (var root in Scenes.ActiveScene!.RootObjects)
        {
            root.GetComponentsInChildren(found, true);
            triggers.AddRange(found);
        }
        Assert.True(BasicsTutorialManager.IsShowingTutorial, $"no hint at the column: bird at {game.Bird.Transform.Position.X}, {triggers.Count} columns, showing {string.Join(",", triggers.Select(t => t.IsShowingTutorial))}");
        Assert.True(manager.BasicsTutorialObject!.ActiveInHierarchy);
        var stoppedAt = game.Bird.Transform.Position.X;
        game.Step(120);
        Assert.Equal(stoppedAt, game.Bird.Transform.Position.X, 3);
        Assert.True(BasicsTutorialManager.IsShowingTutorial);

        // The press takes the hint away and the bird runs on.
        game.Input.Held = true;
        game.Step();
        game.Input.Held = false;
        game.Step(30);
        Assert.False(BasicsTutorialManager.IsShowingTutorial);
        Assert.False(manager.BasicsTutorialObject.ActiveInHierarchy);
        Assert.True(game.Bird.Transform.Position.X > stoppedAt + 1f, "the bird did not move on");
    }
}
