/*
 * Tests single eggs in a RunFixture, a smaller setting than the whole game, from leaving the pool
 * to going back into it. Most tests take an egg with Spawn, set the static game state to InGame
 * and step the fixture until a contact has had its effect. Others call the classifier, the skin
 * change or the revive reset directly. The pool's counts serve as the proof that an egg has really
 * been returned.
 */
using System.Numerics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Bird;

namespace Pebblewing.Tests.Run.Eggs;

public sealed class EggTests
{
    /// <summary>
    /// Spawn height of the eggs that travel or rest near the ground; tests about falling start
    /// their eggs higher.
    /// </summary>
    private const float EggY = 0.46f;

    /// <summary>
    /// Takes an egg from the pool the way the game does and then gives it its speed. An exhausted
    /// pool that returned null would fail the test right here.
    /// </summary>
    private static EggController Spawn(RunFixture run, Vector2 position, float speed = 0f)
    {
        var egg = (EggController)run.Pool.GetPoolableObject(position)!.ReferencedComponent!;
        egg.UpdateHorizontalMovementAccel(speed);
        return egg;
    }

    [Fact]
    public void AnEggComesOutOfThePoolAwakeAndGoesBackParked()
    {
        using var run = new RunFixture();
        // Counted before the spawn, so that the same number can be expected again after the
        // removal.
        var idle = run.Pool.GetCurrentPoolCount();

        var egg = Spawn(run, new Vector2(2f, EggY));
        Assert.True(egg.Enabled);
        Assert.True(egg.Physics!.IsSimulated);
        Assert.True(egg.EggCollider!.Enabled);
        Assert.Equal(idle - 1, run.Pool.GetCurrentPoolCount());

        egg.RemoveEgg();
        egg.RemoveEgg(); // a second removal is ignored until the egg is handed out again

        Assert.True(egg.IsRemoved);
        Assert.False(egg.Enabled);
        Assert.False(egg.Physics.IsSimulated);
        Assert.Equal(EggController.HidePosition, egg.Transform.Position);
        // If the second removal had returned the egg again, the count would be one too high here.
        Assert.Equal(idle, run.Pool.GetCurrentPoolCount());
        Assert.Equal(0, run.Pool.ActiveObjectCount);
    }

    [Fact]
    public void AnEggHittingAWallStopsForGood()
    {
        using var run = new RunFixture();
        GameStateManager.CurrentGameState = GameState.InGame;
        RunFixture.Terrain("Wall", new Vector2(4f, 1.5f), new Vector2(1f, 3f));
        var egg = Spawn(run, new Vector2(1f, EggY), 5f);

        run.RunUntil(() => egg.DidStop, 90, "the egg stops at the wall");
        var stoppedAt = egg.Transform.Position.X;
        egg.UpdateHorizontalMovementAccel(9f); // a later speed-up does not move it again
        run.Host.RunFrames(20);

        Assert.Equal(stoppedAt, egg.Transform.Position.X, 3);
        // The target velocity is still zero after the request for 9, so the stop outranks later
        // speed changes.
        Assert.Equal(Vector2.Zero, egg.Physics!.TargetVelocity);
    }

    /// <summary>
    /// The spike breaks the egg both as a solid body and as a trigger, two kinds of contact that
    /// must lead to the same result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEggTouchingASpikeBreaksAndGoesBackToItsPool(bool trigger)
    {
        using var run = new RunFixture();
        GameStateManager.CurrentGameState = GameState.InGame;
        RunFixture.Terrain("Spike", new Vector2(3f, 0.5f), new Vector2(1f, 1f), ObjectTag.TerrainSpike, trigger);
        var egg = Spawn(run, new Vector2(1f, EggY), 5f);

        run.RunUntil(() => egg.DisplayController!.IsBreaking, 60, "the egg breaks");
        // The collider goes off when the break begins, while the egg itself stays out of the pool
        // until the break has ended. In between it can touch nothing more.
        Assert.False(egg.EggCollider!.Enabled);
        run.RunUntil(() => egg.IsRemoved, 60, "the break ends");

        Assert.Equal(0, run.Pool.ActiveObjectCount);
    }

    [Fact]
    public void AnEggLandingOnTerrainPlaysItsSmokeTrail()
    {
        using var run = new RunFixture();
        GameStateManager.CurrentGameState = GameState.InGame;
        // Without speed and above the ground the egg simply falls, so the trail can only come from
        // the landing.
        var egg = Spawn(run, new Vector2(1f, 2f));

        run.RunUntil(() => egg.IsSmokeTrailPlaying, 60, "the landing");

        Assert.True(egg.Physics!.IsGrounded());
    }

    [Fact]
    public void AnEggLandingOnTheBirdGluesOntoIt()
    {
        using var run = new RunFixture();
        GameStateManager.CurrentGameState = GameState.InGame;
        var bird = run.Bird.Transform.Position;
        // Placed straight above the bird, so that it comes down on it and not on the terrain.
        var egg = Spawn(run, bird + new Vector2(0f, 1.5f));
        var handler = egg.SceneObject.GetComponent<EggCollisionHandler>()!;

        run.RunUntil(() => handler.CurrentEggGround != null, 60, "the egg lands on the bird");

        Assert.Same(run.Bird.Collider, handler.CurrentEggGround);
        // Gluing also changes the egg's gravity to the stacked weight.
        Assert.Equal(StackWeights.StackedWeight, egg.Physics!.GravityModifier);
    }

    [Fact]
    public void AStoppedEggLeavingTheViewIsRemoved()
    {
        using var run = new RunFixture();
        GameStateManager.CurrentGameState = GameState.InGame;
        var egg = Spawn(run, new Vector2(-2f, EggY));
        // Stops the egg by calling the handler, with no wall needed. The view then moves on with
        // the run while the egg stays at X -2.
        egg.HandleTerrainSideCollision();
        run.StartRun();

        run.Host.RunFrames(5);
        Assert.False(egg.IsRemoved); // still in view

        run.RunUntil(() => egg.IsRemoved, 600, "the egg drifts out of view");

        // Removed once the view's left edge had passed it by the margin (within one frame's run).
        var edge = CameraHelper.CameraLowerBound(run.Camera).X - EggController.CAMERA_BOUND_OFFSET;
        // The egg goes once the left edge less the margin has passed -2. With a margin of 1, say,
        // the edge itself would then be between -1 and -0.8; the 0.2 covers the distance run in
        // the last frame.
        Assert.InRange(edge, -2f, -2f + 0.2f);
        Assert.Equal(0, run.Pool.ActiveObjectCount);
    }

    [Fact]
    public void EveryEggRemovesItselfAfterARevive()
    {
        using var run = new RunFixture();
        run.StartRun();
        run.Host.RunFrames(2);
        run.Pointer.Held = true;
        run.RunUntil(() => run.Bird.Laying.CurrentEggs.Count == 3, 120, "three eggs");

        // No frame is stepped after this call, so the eggs have to leave both the stack and the
        // pool's active count within it.
        ResetManager.ResetComponentsAfterRevive();

        Assert.Empty(run.Bird.Laying.CurrentEggs);
        Assert.Equal(0, run.Pool.ActiveObjectCount);
    }

    /// <summary>
    /// Each row gives the tag touched, the mini-game flag, the game state, the contact normal and
    /// the expected result. A normal of (0, 1) is a contact from above and (-1, 0) one with a side:
    /// static terrain gives AboveTerrain for the first and EggStop for the second, and in the Win
    /// state the first becomes EggFeverExplode. Spikes, enemies and coins are decided by their tag.
    /// </summary>
    [Theory]
    [InlineData(ObjectTag.TerrainSpike, false, GameState.InGame, 1f, 0f, CollisionResult.EggExplode)]
    [InlineData(ObjectTag.Enemy, false, GameState.InGame, 0f, 1f, CollisionResult.EggExplode)]
    [InlineData(ObjectTag.TerrainStatic, false, GameState.InGame, -1f, 0f, CollisionResult.EggStop)]
    [InlineData(ObjectTag.TerrainStatic, false, GameState.InGame, 0f, 1f, CollisionResult.AboveTerrain)]
    [InlineData(ObjectTag.TerrainStatic, false, GameState.Win, 0f, 1f, CollisionResult.EggFeverExplode)]
    [InlineData(ObjectTag.PlayerHead, false, GameState.InGame, 0f, 1f, CollisionResult.PlayerStack)]
    [InlineData(ObjectTag.PlayerBody, false, GameState.InGame, 0f, -1f, CollisionResult.PlayerStack)]
    [InlineData(ObjectTag.PlayerBody, false, GameState.Win, 0f, 1f, CollisionResult.None)]
    [InlineData(ObjectTag.DroppedCoin, false, GameState.InGame, 1f, 0f, CollisionResult.CoinPick)]
    [InlineData(ObjectTag.Enemy, true, GameState.InGame, 0f, 1f, CollisionResult.None)] // mini-game enemies are harmless
    public void EggContactsAreClassified(ObjectTag tag, bool miniGame, GameState state, float nx, float ny, CollisionResult expected)
    {
        using var run = new RunFixture(withCamera: false);
        // The state and the game type are static and read during classification, so both are set
        // before the call.
        GameStateManager.CurrentGameState = state;
        PebblewingGameManager.GameType = miniGame ? GameType.MiniGame : GameType.Normal;
        var report = CollisionTagTests.Report(new Vector2(nx, ny), 1);

        Assert.Equal(expected, EggCollisionHandler.Classify(new TaggedObject { Tag = tag }, report));
    }

    [Fact]
    public void OrderedLooksAreDealtOverThePoolInTurn()
    {
        using var run = new RunFixture();
        var looks = new[] { new EggLook("egg", Color32.FromHex(0xFF0000)), new EggLook("egg", Color32.FromHex(0x00FF00)), new EggLook("egg", Color32.FromHex(0x0000FF)) };

        // The third argument holds the looks for the ordered pool; the first, used in the next
        // test, is for the ordinary one.
        EggPoolManager.ChangeEggSkins(null, null, looks);

        // Adding one turns the index into a place from 1, and a look from outside the array would
        // show as 0. Seven eggs and three looks give 1, 2, 3, 1, 2, 3, 1.
        var dealt = run.OrderedPool.ObjectTotality.Select(c => Array.IndexOf(looks, ((EggController)c.ReferencedComponent!).SkinAsset) + 1);
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3, 1 }, dealt);

        // A skin without ordered looks leaves them as they are.
        EggPoolManager.ChangeEggSkins(null, null, Array.Empty<EggLook>());
        Assert.Same(looks[0], ((EggController)run.OrderedPool.ObjectTotality[0].ReferencedComponent!).SkinAsset);
    }

    [Fact]
    public void AnEggInPlayKeepsItsLookUntilItIsHandedOutAgain()
    {
        using var run = new RunFixture();
        var egg = Spawn(run, new Vector2(2f, EggY));
        // The renderer is kept from the first hand-out, so its colour can be followed through the
        // removal and the reuse.
        var shell = egg.DisplayController!.MainDisplay!;
        var before = shell.Color;
        var look = new EggLook("egg", Color32.FromHex(0x123456));

        EggPoolManager.ChangeEggSkins(look, null, null);
        Assert.Equal(before, shell.Color);

        egg.RemoveEgg();
        // The pool may hand out other eggs first. Those stay in play, so after as many spawns as
        // the pool has eggs the wanted one must have come up.
        for (var i = 0; i < run.Pool.ObjectTotality.Count; i++)
        {
            var next = Spawn(run, new Vector2(2f + i, 5f));
            if (next == egg)
            {
                break;
            }
        }
        // The new tint reaches the shell only through the new hand-out; while the egg was in play
        // the colour had stayed as before.
        Assert.Equal(look.Tint, shell.Color);
    }
}
