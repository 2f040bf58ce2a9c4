/*
 * Runs the bird into terrain, eggs and coins and checks what the contact does to the game state,
 * the body and the bird's weight. Most tests place objects with RunFixture.Terrain, given a centre
 * and a size, and then step frames until the effect shows or a frame limit is hit. The last test
 * skips the simulation and feeds hand-made reports to PlayerCollisionHandler.Classify.
 * GameStateManager holds the state statically, so it is read and set without going through the
 * fixture.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Bird;

public sealed class BirdCollisionTests
{
    /// <summary>
    /// Height of the bird's centre when it stands on a surface at zero; eggs and coins placed at
    /// this height lie straight in its path.
    /// </summary>
    private const float BirdY = 0.46f;

    private static RunFixture Start(Action<Scene>? compose = null)
    {
        var run = new RunFixture(compose);
        run.StartRun();
        return run;
    }

    [Theory]
    [InlineData(ObjectTag.TerrainSpike)]
    [InlineData(ObjectTag.Enemy)]
    [InlineData(ObjectTag.TerrainStatic)] // a wall hit from the side
    [InlineData(ObjectTag.TerrainIndestructible)]
    public void RunningIntoSomethingFatalKillsAndTumblesTheBird(ObjectTag tag)
    {
        using var run = Start();
        // The obstacle spans x 3.5 to 4.5 and y 0 to 2, so the bird meets its left face and cannot
        // pass above it.
        RunFixture.Terrain("Obstacle", new Vector2(4f, 1f), new Vector2(1f, 2f), tag);

        run.RunUntil(() => GameStateManager.CurrentGameState == GameState.Death, 120, "death");

        Assert.True(run.Bird.IsDead);
        Assert.Equal(BodyType.Dynamic, run.Bird.Body!.BodyType); // the push back to the left
    }

    [Fact]
    public void AFatalTriggerKillsWithoutThePush()
    {
        using var run = Start();
        RunFixture.Terrain("SpikeZone", new Vector2(4f, 0.5f), new Vector2(1f, 1f), ObjectTag.TerrainSpike, trigger: true);

        run.RunUntil(() => GameStateManager.CurrentGameState == GameState.Death, 120, "death");

        // A solid obstacle turns the body Dynamic for the push; after a trigger the body must
        // still be Kinematic although the bird is dead.
        Assert.Equal(BodyType.Kinematic, run.Bird.Body!.BodyType);
    }

    [Fact]
    public void LandingOnTerrainIsNoHitAndPlaysTheSmokeTrail()
    {
        using var run = new RunFixture(birdStart: new Vector2(0f, 3f));
        run.StartRun();

        run.Host.RunFrames(60);

        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        Assert.True(run.Bird.IsSmokeTrailPlaying);
        // Staying InGame is not enough: the distance shows that the landing did not stop the run
        // either.
        Assert.True(run.Bird.Transform.Position.X > 4f);
    }

    [Fact]
    public void TheStackCarriesTheBirdOverABlock()
    {
        using var run = Start();
        // A block two units high ahead; the bird lays from the start and rises over it.
        RunFixture.Terrain("Block", new Vector2(8f, 1f), new Vector2(3f, 2f));
        run.Host.RunFrames(2);
        run.Pointer.Held = true;
        // Each lay lifts the bird by one unit, so three eggs clear the two-unit block with room to
        // spare.
        run.RunUntil(() => run.Bird.Laying.CurrentEggs.Count >= 3, 120, "a stack of three");
        run.Pointer.Held = false;

        // The block spans x 6.5 to 9.5, so at 11 the bird has left it completely. Its left face at
        // 6.5 is also why stopped eggs are looked for below 6.6.
        run.RunUntil(() => run.Bird.Transform.Position.X > 11f, 240, "the bird past the block");

        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        // The eggs that met the block's face stopped there for good.
        Assert.Contains(run.Bird.Laying.CurrentEggs, e => e.DidStop && e.Transform.Position.X < 6.6f);
    }

    [Fact]
    public void TouchingAnEggFromTheSideDoesNotGlue()
    {
        using var run = Start();
        // The egg comes straight from the pool instead of being laid, so it starts in front of the
        // bird rather than under it.
        var egg = run.Pool.GetPoolableObject(new Vector2(3f, BirdY))!.ReferencedComponent as EggController;
        egg!.UpdateHorizontalMovementAccel(0f);
        var handler = run.Bird.SceneObject.GetComponent<PlayerCollisionHandler>()!;

        // Waiting for the pending delay proves that the contact took place; without it the final
        // checks would also pass if the bird never reached the egg.
        run.RunUntil(() => handler.IsLooseningPending, 60, "the loosening delay after the side contact");
        run.Host.RunFrames(10);

        Assert.Null(handler.CurrentEggGround);
        Assert.Equal(StackWeights.LooseWeight, run.Bird.Physics!.GravityModifier);
    }

    [Fact]
    public void StandingOnAnEggGluesUntilTheEggIsGoneAndTheDelayPassed()
    {
        using var run = Start();
        run.Host.RunFrames(2);
        run.Pointer.Held = true;
        run.Host.Frame();
        run.Pointer.Held = false;
        var handler = run.Bird.SceneObject.GetComponent<PlayerCollisionHandler>()!;
        run.RunUntil(() => handler.CurrentEggGround != null, 30, "the bird lands on its egg");
        // The weight is the visible sign of glueing: StackedWeight while glued, LooseWeight
        // otherwise.
        Assert.Equal(StackWeights.StackedWeight, run.Bird.Physics!.GravityModifier);

        run.Bird.Laying.CurrentEggs[0].RemoveEgg();
        // Two frames are enough to lose the ground egg but not to end the delay. After ten more
        // the weight must be loose, so the delay has to end between 2 and 12 frames after the
        // removal.
        run.Host.RunFrames(2);
        Assert.Null(handler.CurrentEggGround);
        Assert.Equal(StackWeights.StackedWeight, run.Bird.Physics.GravityModifier); // still glued during the delay

        run.Host.RunFrames(10);
        Assert.Equal(StackWeights.LooseWeight, run.Bird.Physics.GravityModifier);
    }

    [Fact]
    public void ACoinInThePathIsPickedUp()
    {
        using var run = Start();
        var coin = RunFixture.Terrain("Coin", new Vector2(3f, BirdY), new Vector2(0.5f, 0.5f), ObjectTag.DroppedCoin);

        run.RunUntil(() => coin.SceneObject.IsDestroyed, 60, "the coin is taken");

        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
    }

    /// <summary>
    /// The normal points from the other object towards the bird: (0, 1) means standing on it, (-1,
    /// 0) a hit on the bird's right side. The same contact can change meaning with the state, as
    /// TerrainStatic from above does between InGame and Win, while a spike kills even from above.
    /// </summary>
    [Theory]
    [InlineData(ObjectTag.PlayerBody, GameState.InGame, 0f, 1f, CollisionResult.PlayerStack)]
    [InlineData(ObjectTag.PlayerBody, GameState.Win, 0f, 1f, CollisionResult.None)] // after the level end eggs are no stack
    [InlineData(ObjectTag.TerrainStatic, GameState.Win, 0f, 1f, CollisionResult.WinAnimationFinish)]
    [InlineData(ObjectTag.TerrainStatic, GameState.InGame, 0f, 1f, CollisionResult.AboveTerrain)]
    [InlineData(ObjectTag.TerrainFever, GameState.InGame, 0f, 1f, CollisionResult.Fever)]
    [InlineData(ObjectTag.TerrainStatic, GameState.InGame, -1f, 0f, CollisionResult.DeathByTerrain)]
    [InlineData(ObjectTag.TerrainStatic, GameState.InGame, 0f, -1f, CollisionResult.None)] // a ceiling
    [InlineData(ObjectTag.TerrainSpike, GameState.InGame, 0f, 1f, CollisionResult.Death)]
    [InlineData(ObjectTag.DroppedCoin, GameState.InGame, 1f, 0f, CollisionResult.CoinPick)]
    [InlineData(ObjectTag.Trigger, GameState.InGame, 0f, 1f, CollisionResult.None)]
    public void BirdContactsAreClassified(ObjectTag tag, GameState state, float nx, float ny, CollisionResult expected)
    {
        using var run = new RunFixture(withCamera: false);
        GameStateManager.CurrentGameState = state;
        var report = CollisionTagTests.Report(new Vector2(nx, ny), 1);

        Assert.Equal(expected, PlayerCollisionHandler.Classify(new TaggedObject { Tag = tag }, report));
        // A contact with an object that carries no tag is None, whatever the state and normal of
        // the row.
        Assert.Equal(CollisionResult.None, PlayerCollisionHandler.Classify(null, report));
    }
}
