using System.Numerics;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Fever;

/// <summary>Enemies met in fever on the real game: the head and the volleys kill them, a kill scores at the tier's rate and a rewarded one pays.</summary>
public sealed class FeverEnemyTests
{
    private static int CoinsEarned => AnalyticsGame.AnalyticsGameData.CoinsEarnedInLevel;

    private static SceneObject Details() =>
        new("Details", Scenes.ActiveScene ?? throw new InvalidOperationException("no active scene"));

    [Fact]
    public void InFeverTheHeadKillsARewardedEnemyWhichScoresAndPaysInsteadOfFalling()
    {
        using var game = new FeverGame();
        game.TriggerFever();
        game.Bird.Fever.StopBulletSpawn();
        // The head is what meets the enemy here, not the opening volley.
        game.CallBulletsBack();
        var ahead = game.BirdPosition.X + 8f;
        // Set off close by: the bird starts nearer than the usual trigger distance.
        var enemy = EnemyPrefab.CreateGround(Details(), new Vector2(ahead, FeverGame.GroundTop), rewarded: true, triggerDistance: 4f);
        var falls = 0;
        enemy.OnFall += () => falls++;
        var paid = SharedAppConfig.LocalConfig!.GameConfig.EnemyRewardedKillCoinAmount;
        Assert.True(paid > 0);
        var coins = CoinsEarned;
        var score = ScoreManager.CurrentScore;
        var multiplier = FeverModeManager.CurrentFeverModeTier.FeverModeScoreMultiplier;

        game.Game.Until(() => enemy.IsMarkedAsDead, 300, "the head reaching the enemy");

        Assert.Equal(0, falls);
        Assert.False(enemy.Body!.Enabled);
        Assert.Equal(score + (CurrentLevelTracker.CurrentLevelForUI * multiplier), ScoreManager.CurrentScore);
        game.Game.Until(() => RunCoins.CoinsOwedByRewards == 0, 600, "the reward paid out");
        Assert.Equal(coins + paid, CoinsEarned);
        game.Game.Until(() => game.BirdPosition.X > ahead + 2f, 300, "the bird running on past the enemy");
        Assert.False(game.Bird.IsDead);
    }

    [Fact]
    public void AVolleyKillsAnEnemyAheadBeforeTheBirdGetsThere()
    {
        using var game = new FeverGame();
        var ahead = game.BirdPosition.X + 10f;
        // Hovering across the bird's line and never set moving: only a bullet reaches it before the bird does.
        var enemy = EnemyPrefab.CreateFlying(Details(), new Vector2(ahead, FeverGame.GroundTop + 0.1f), rewarded: false,
            warningDistance: 0.5f, moveDistance: 0.5f);
        game.Step();
        var score = ScoreManager.CurrentScore;

        game.TriggerFever();
        var multiplier = FeverModeManager.CurrentFeverModeTier.FeverModeScoreMultiplier;
        Assert.NotEmpty(game.BulletsInFlight());
        game.Game.Until(() => enemy.IsMarkedAsDead, 120, "a bullet reaching the enemy");

        Assert.True(game.BirdPosition.X < ahead - 3f, "the bird, not a bullet, reached the enemy");
        Assert.False(enemy.Body!.Enabled);
        Assert.Equal(score + (CurrentLevelTracker.CurrentLevelForUI * multiplier), ScoreManager.CurrentScore);
        Assert.False(game.Bird.IsDead);
    }
}
