/*
 * Fires the bird's bullets in a real game and checks their layout, timing, flight, hits and return
 * to the pool. OneVolley gives a test a single volley with no follow-up, while TriggerFever and
 * RunOutFever let the volleys come at their own interval. The pool's idle and active counts serve
 * as the measure of what was handed out and given back, so they are read before a shot and
 * compared after it. Camera edges are read from the main camera at the moment they are needed,
 * because the view moves with the run.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Run.Fever;

/// <summary>The bird's volleys and the pooled bullets on the real game.</summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class BulletTests
{
    /// <summary>
    /// Half the distance between neighbouring bullets: two bullets sit at -0.215 and 0.215, three
    /// at -0.43, 0 and 0.43, so neighbours are 0.43 apart in both cases.
    /// </summary>
    private const float Gap = 0.215f;

    /// <summary>Fires one volley of <paramref name="tier"/> and stops, returning its bullets lowest first.</summary>
    private static List<BulletController> OneVolley(FeverGame game, int tier)
    {
        // Bullets already in flight would be mixed into the returned list, so the volley has to
        // start from none.
        Assert.Empty(game.BulletsInFlight());
        game.Bird.Fever.TryToSpawnBullet(tier);
        // Stopped at once, so that no further volley follows at the interval while the test plays
        // on.
        game.Bird.Fever.StopBulletSpawn();
        var bullets = game.BulletsInFlight();
        // The expected values are listed from the lowest bullet up, so the list is sorted by
        // height and does not depend on the pool's order.
        bullets.Sort(static (a, b) => a.Transform.Position.Y.CompareTo(b.Transform.Position.Y));
        return bullets;
    }

    [Theory]
    [InlineData(1, true, new[] { 0f }, new[] { 0f }, new[] { 0f })]
    [InlineData(2, true, new[] { -Gap, Gap }, new[] { -5f, 5f }, new[] { -20f, 20f })]
    [InlineData(3, true, new[] { -2 * Gap, 0f, 2 * Gap }, new[] { -5f, 0f, 5f }, new[] { -20f, 0f, 20f })]
    [InlineData(3, false, new[] { -2 * Gap, 0f, 2 * Gap }, new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 0f })]
    public void AVolleyIsTierBulletsCentredOnTheBirdWithTheOuterOnesAngled(int tier, bool spread, float[] offsets,
        float[] verticalSpeeds, float[] angles)
    {
        using var game = new FeverGame();
        // Set before the volley is fired. With the mode off the bullets keep their vertical
        // offsets but fly level and unrotated.
        SharedAppConfig.LocalConfig!.EnableFeatures.SpreadShootyMode = spread;
        var bird = game.BirdPosition;

        var bullets = OneVolley(game, tier);

        Assert.Equal(tier, bullets.Count);
        for (var k = 0; k < tier; k++)
        {
            Assert.Equal(bird.X, bullets[k].Transform.Position.X, 4);
            Assert.Equal(bird.Y + offsets[k], bullets[k].Transform.Position.Y, 4);
            Assert.Equal(new Vector2(10f, verticalSpeeds[k]), bullets[k].Velocity);
            Assert.Equal(angles[k], bullets[k].Rotation, 4);
        }
    }

    [Fact]
    public void VolleysFollowAtTheIntervalUntilFeverEnds()
    {
        using var game = new FeverGame();
        game.TriggerFever();
        // Turns seconds into frames at 60 per second: an interval of 0.5 would give 30 frames.
        var interval = (int)Math.Round(game.Bird.Fever.BulletSpawnInterval * 60f);
        var pool = game.Bullets;
        var handedOut = 0;
        for (var frame = 0; frame < interval * 4; frame++)
        {
            var before = pool.ActiveObjectCount;
            game.Step();
            // Spawns are read from rises in the active count. A frame in which bullets only return
            // would give a negative number, which is clipped to 0 so it does not cancel earlier
            // spawns.
            handedOut += Math.Max(0, pool.ActiveObjectCount - before);
        }
        // The first volley left with the fever's start; four more intervals give three or four more single bullets,
        // as the last one falls on the last frame or the next.
        Assert.InRange(handedOut, 3, 4);

        game.RunOutFever();
        var flying = pool.ActiveObjectCount;
        // Two intervals are long enough for at least one more volley, so firing that went on after
        // the fever would raise the count.
        game.Step(interval * 2);
        Assert.True(pool.ActiveObjectCount <= flying, "a volley was fired after the fever ended");
    }

    [Fact]
    public void ABulletReturnsToItsPoolBeyondTheRightEdgeOfTheView()
    {
        using var game = new FeverGame();
        var idle = game.Bullets.GetCurrentPoolCount();
        var bullet = OneVolley(game, 1).Single();
        Assert.Equal(idle - 1, game.Bullets.GetCurrentPoolCount());

        game.Game.Until(() => bullet.IsRemoved, 300, "the bullet leaving the view");
        var edge = CameraHelper.CameraUpperBound(RenderCameraComponent.MainCamera).X;
        Assert.True(bullet.Transform.Position.X > edge + BulletController.CAMERA_RIGHT_BOUND_OFFSET_X - 0.5f);
        Assert.Equal(idle, game.Bullets.GetCurrentPoolCount());
        Assert.Equal(0, game.Bullets.ActiveObjectCount);
    }

    [Fact]
    public void ABulletExactlyAtTheMarginFliesOnAndJustBeyondItReturns()
    {
        using var game = new FeverGame();
        var bullet = OneVolley(game, 1).Single();
        // Without velocity the bullet moves only when the test places it, so its exact position
        // against the margin is known.
        bullet.ResetVelocity();
        // The death ends the run, and the steps that follow let the view come to rest. The edge
        // worked out next then stays valid for both placements.
        game.Bird.HandlePlayerDeath();
        game.Step(60);
        var edge = CameraHelper.CameraUpperBound(RenderCameraComponent.MainCamera).X + BulletController.CAMERA_RIGHT_BOUND_OFFSET_X;

        bullet.Body!.Position = new Vector2(edge, 3f);
        game.Step();
        Assert.False(bullet.IsRemoved);

        // Only a position strictly beyond the margin removes the bullet, and 0.01 more is enough.
        bullet.Body.Position = new Vector2(edge + 0.01f, 3f);
        game.Step();
        Assert.True(bullet.IsRemoved);
    }

    [Theory]
    [InlineData(ObjectTag.TerrainStatic)]
    [InlineData(ObjectTag.TerrainStatic | ObjectTag.TerrainIndestructible)]
    [InlineData(ObjectTag.TerrainMoving)]
    [InlineData(ObjectTag.Enemy)]
    public void ABulletStopsAtTerrainAndEnemiesAndReturnsToItsPool(ObjectTag tag)
    {
        using var game = new FeverGame();
        var idle = game.Bullets.GetCurrentPoolCount();
        var block = game.AddBlock("Target", game.BirdPosition.X + 4f, FeverGame.GroundTop + 0.1f, 0.5f, 0.8f, tag);

        var bullet = OneVolley(game, 1).Single();
        // At 10 units a second the 4 units to the target take about 24 frames, so 40 leave some
        // room without letting a miss go unnoticed for long.
        game.Game.Until(() => bullet.IsRemoved, 40, "the bullet stopping at the target");

        Assert.True(bullet.Transform.Position.X < block.Transform.Position.X + 0.5f, "the bullet flew through the target");
        Assert.Equal(idle, game.Bullets.GetCurrentPoolCount());
    }

    [Fact]
    public void ABulletCollectsADroppedCoinOnTheWayAndStopsAtTheWallBehindIt()
    {
        using var game = new FeverGame();
        var coin = game.AddBlock("DroppedCoin", game.BirdPosition.X + 3f, FeverGame.GroundTop + 0.1f, 0.5f, 0.8f, ObjectTag.DroppedCoin);
        // A trigger does not block, so the bullet can take the coin and go on to the wall.
        coin.GetComponent<Pebblewing.Engine.Physics.BoxCollider>()!.IsTrigger = true;
        var wall = game.AddBlock("Wall", game.BirdPosition.X + 5f, FeverGame.GroundTop + 0.1f, 0.5f, 0.8f, ObjectTag.TerrainStatic);
        var coins = CoinManager.CurrentCoinCount;

        var bullet = OneVolley(game, 1).Single();
        game.Game.Until(() => bullet.IsRemoved, 60, "the bullet stopping at the wall");

        Assert.True(coin.IsDestroyed);
        Assert.Equal(coins + 1, CoinManager.CurrentCoinCount);
        // The coin is 3 units ahead and the wall 5, so a bullet ending at least 4.5 ahead must
        // have passed the coin.
        Assert.True(bullet.Transform.Position.X >= wall.Transform.Position.X - 0.5f, "the bullet stopped at the coin");
    }

    [Fact]
    public void AfterTheRunEndedInDeathABulletFliesThroughWhatItMeets()
    {
        using var game = new FeverGame();
        var bullet = OneVolley(game, 1).Single();
        game.Bird.HandlePlayerDeath();
        Assert.Equal(GameState.Death, GameStateManager.CurrentGameState);
        game.AddBlock("Wall", bullet.Transform.Position.X + 2f, FeverGame.GroundTop + 0.1f, 0.5f, 0.8f, ObjectTag.TerrainStatic);

        // Twenty frames carry the bullet about 3.3 units, past the wall 2 units ahead, so it has
        // met the wall and was not removed by it.
        game.Step(20);

        Assert.False(bullet.IsRemoved);
    }

    [Fact]
    public void ABulletIsGivenBackOncePerSpawn()
    {
        using var game = new FeverGame();
        var idle = game.Bullets.GetCurrentPoolCount();
        var bullet = OneVolley(game, 1).Single();

        bullet.RemoveBullet();
        // The second call must do nothing. If it gave the bullet back again, the idle count would
        // be one too high or the pool would report an error.
        bullet.RemoveBullet();

        Assert.Equal(idle, game.Bullets.GetCurrentPoolCount());
        Assert.Equal(0, game.Bullets.ActiveObjectCount);
        // Skips the errors already counted in game.Errors, so only later ones fail the test.
        Assert.Empty(game.Game.Harness.Errors.Skip(game.Errors));
    }

    [Fact]
    public void ReSkinningReachesEveryBulletThePoolMade()
    {
        using var game = new FeverGame();
        // Puts three bullets in flight, so the new skin has to reach those in use as well as the
        // idle ones.
        OneVolley(game, 3);
        BulletPoolManager.ChangeBulletSkin("player.test");
        foreach (var copy in game.Bullets.ObjectTotality)
        {
            Assert.Equal("player.test", copy.SceneObject.GetComponent<BulletController>()!.BulletSkinAsset);
        }
    }

    /// <summary>Three fevers of the level: the third fires volleys of three.</summary>
    private static void StartTopTierFever(FeverGame game)
    {
        // Each fever has to be stopped before the next is triggered, so that it counts as a new
        // one and raises the shooting tier, up to 3 at the third.
        game.TriggerFever();
        FeverModeManager.StopFeverMode();
        game.TriggerFever();
        FeverModeManager.StopFeverMode();
        game.TriggerFever();
        Assert.Equal(3, game.Bird.Fever.ShootingTier);
    }

    [Fact]
    public void ATopTierFeverFramePlaysWithoutAllocating()
    {
        using var game = new FeverGame();
        StartTopTierFever(game);
        // A whole top-tier fever first, so the bullet pool has met its busiest moment (it may grow while volleys
        // overlap, which is warm-up, not a frame's cost); a further fever stays at the top tier.
        game.RunOutFever();
        game.TriggerFever();
        Assert.Equal(3, game.Bird.Fever.ShootingTier);
        // Plays into the fever before measuring, so that volleys are already flying when the byte
        // count begins.
        game.Step(90);
        Assert.NotEmpty(game.BulletsInFlight());

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Fever still being active at the end shows that the measured frames belonged to it and
        // were not played after it ran out.
        Assert.True(FeverModeManager.IsFeverModeActive);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AfterATopTierFeverEveryBulletIsBackInItsPoolOnceTheBulletsHavePassedTheView()
    {
        using var game = new FeverGame();
        // With spread on, the outer bullets fly at an angle, so the test also covers those that
        // climb or sink on their way out.
        SharedAppConfig.LocalConfig!.EnableFeatures.SpreadShootyMode = true;
        StartTopTierFever(game);
        game.RunOutFever();
        Assert.NotEmpty(game.BulletsInFlight());

        // A bullet outruns the view by half its speed, so the last one, fired from the bird, is past the edge and its
        // margin within about two seconds; three are given.
        game.Game.Until(() => game.Bullets.ActiveObjectCount == 0, 180, "the last bullets passing the view's right edge");

        Assert.Empty(game.BulletsInFlight());
        Assert.Equal(0, game.Bullets.ActiveObjectCount);
        // Idle and spare bullets together must equal all that were made, so none was lost and none
        // was returned twice.
        Assert.Equal(game.Bullets.ObjectTotality.Count, game.Bullets.GetCurrentPoolCount() + game.Bullets.SpareCount);
    }

    [Fact]
    public void ABulletJustPastTheRightEdgeStillKillsAnEnemyComingIntoView()
    {
        using var game = new FeverGame();
        var bullet = OneVolley(game, 1).Single();
        var edge = CameraHelper.CameraUpperBound(RenderCameraComponent.MainCamera).X;
        var y = bullet.Body!.Position.Y;
        // The bullet starts just past the edge and the enemy's hit area a unit beyond it: the bullet gains on the
        // view by half its speed, so it meets the enemy about 0.7 past the edge, inside its margin. The bird is far
        // behind, so only the bullet can kill it in the frames given.
        var hitHalfWidth = (EnemyPrefab.FlyingEnemySize.X / 2f) + EnemyPrefab.HitMargin;
        // The front of the bullet's collider, half its width ahead of its centre. The enemy's
        // centre is placed one unit plus half its hit width further, which leaves a gap of exactly
        // one unit.
        var bulletFront = edge + 0.2f + (BulletPrefab.ColliderSize.X / 2f);
        var enemy = EnemyPrefab.CreateFlying(new SceneObject("Details", Scenes.ActiveScene!),
            new Vector2(bulletFront + 1f + hitHalfWidth, FeverGame.GroundTop + 0.1f), rewarded: false, warningDistance: 0.5f, moveDistance: 0.5f);
        bullet.Body.Position = new Vector2(edge + 0.2f, y);

        game.Game.Until(() => enemy.IsMarkedAsDead, 30, "the bullet reaching the enemy past the edge");

        // Read again because the view has moved on since the first edge was taken, and the kill
        // has to lie between the current edge and its margin.
        var edgeAtKill = CameraHelper.CameraUpperBound(RenderCameraComponent.MainCamera).X;
        Assert.InRange(bullet.Transform.Position.X, edgeAtKill, edgeAtKill + BulletController.CAMERA_RIGHT_BOUND_OFFSET_X);
        Assert.False(game.Bird.IsDead);
    }
}
