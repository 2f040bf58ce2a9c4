using Pebblewing.Flow;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Levels.Challenge;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Hud;

/// <summary>The HUD's progress bar in a real run: its fill and the markers of the level's rewarded enemies.</summary>
public sealed class ProgressBarTests
{
    [Fact]
    public void EachRewardedEnemyOfTheLevelHasAMarkerWhereTheFillReachesAsTheBirdPassesIt()
    {
        // Level 6 is the first with a rewarded enemy (its flying enemies' piece).
        using var game = new HubGame(6);
        game.StartRun();
        var hud = GameplayUI.Current!;
        var positions = RewardedEnemyMarkerList.RewardedEnemyMarkersPosList;
        var levelWidth = RewardedEnemyMarkerList.GetLevelWidth();
        Assert.NotEmpty(positions);
        Assert.Equal(positions.Count, hud.RewardedEnemyMarkers.Count);

        var bar = hud.RewardedEnemyMarkerRow!;
        var barWidth = bar.SizeDelta.X;
        var endX = PebblewingGameManager.LevelEnd!.Position.X;
        for (var i = 0; i < positions.Count; i++)
        {
            var marker = hud.RewardedEnemyMarkers[i];
            Assert.True(marker.SceneObject.ActiveInHierarchy, "marker " + i + " is drawn");
            var x = marker.AnchoredPosition.X;
            Assert.Equal(LinearProgress.MarkerX(barWidth, positions[i], levelWidth), x, 3);
            Assert.InRange(x, 0f, barWidth);
            // The fill reaches the marker when the bird is at the enemy's piece (within a unit of the level).
            Assert.Equal(LinearProgress.ValueFor(positions[i], endX) * barWidth, x, barWidth / levelWidth + 1f);
            // Drawn on the bar itself.
            var rect = marker.GetCanvasRect();
            var barRect = bar.GetCanvasRect();
            Assert.InRange(rect.Center.Y, barRect.Y, barRect.Y + barRect.Height);
        }

        // The fill follows the bird from the level start on, by the same calculation.
        game.Step(120);
        var birdX = game.Bird.Transform.Position.X;
        Assert.True(hud.Progress > 0f);
        Assert.Equal(Math.Clamp(LinearProgress.ValueFor(birdX, endX), 0f, 1f), hud.Progress, 3);
    }

    [Fact]
    public void AChallengeRunPlacesNoMarkers()
    {
        using var challenge = new ChallengeGame();
        // The campaign's level 6 laid out last, with its rewarded enemy still in the marker list.
        Assert.True(CurrentLevelTracker.TryToSetCurrentLevel(6));
        PebblewingGameManager.LoadNextScene();
        challenge.Hub.Step(2);
        challenge.Hub.WaitForTitle();
        Assert.NotEmpty(RewardedEnemyMarkerList.RewardedEnemyMarkersPosList);
        challenge.StartChallenge();
        challenge.Hub.Tap(challenge.Title.StartButton);
        var hud = GameplayUI.Current!;
        Assert.Empty(hud.RewardedEnemyMarkers);
    }
}
