/*
 * Checks which PlayerState the bird is in after each way of leaving a run, and that a reload or a
 * revive clears what the run left behind. PlayUpTo drives a fixture from FixtureFor to a chosen
 * Moment and returns the state expected there; the tests then apply the resets and inspect state,
 * body, physics and laying together. A reload must end in Idle with the bird hanging still, a
 * revive in Revived with gravity acting. The last two tests cover the frames between StartRun and
 * the moment laying is allowed.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Bird;

public sealed class PlayerStateTests
{
    /// <summary>
    /// Height of the bird's centre when it rests on a surface at zero, such as the ground laid for
    /// the revive.
    /// </summary>
    private const float BirdY = 0.46f;

    /// <summary>The ways a run leaves the bird before a scene is loaded again (or a revive comes).</summary>
    public enum Moment
    {
        Laying,
        HitAWall,
        FellOutOfView,
        Won,
        Celebrating,
    }

    /// <summary>Plays a run up to <paramref name="moment"/> and returns the state the bird must then be in.</summary>
    private static PlayerState PlayUpTo(RunFixture run, Moment moment)
    {
        switch (moment)
        {
            // Returns in the middle of a lay with the pointer still held, so the reset has a
            // running routine to end.
            case Moment.Laying:
                run.StartRun();
                run.Host.RunFrames(3);
                run.Pointer.Held = true;
                run.Host.Frame();
                Assert.True(run.Bird.Laying.IsLayingEgg);
                return PlayerState.Running;
            case Moment.HitAWall:
                // The wall is three units high and stands on the ground line, so the bird hits its
                // side instead of landing on it.
                RunFixture.Terrain("Wall", new Vector2(4.5f, 1.5f), new Vector2(1f, 3f), ObjectTag.TerrainIndestructible);
                run.StartRun();
                run.RunUntil(() => run.Bird.IsDead, 120, "the wall hit");
                // The reset is only worth testing once the push has moved and turned the body;
                // right at the hit there would be little to undo.
                run.Host.RunFrames(10); // tumbling back, turned by the push
                Assert.Equal(BodyType.Dynamic, run.Bird.Body!.BodyType);
                return PlayerState.Dead;
            case Moment.FellOutOfView:
                run.StartRun();
                // Waits for the freeze and not just for death, since Fallen also means
                // switched-off physics and locked constraints.
                run.RunUntil(() => run.Bird.IsFrozen, 600, "the fall out of view");
                return PlayerState.Fallen;
            default:
                run.StartRun();
                run.Host.RunFrames(3);
                // Won and Celebrating share this path; the second only adds the call that follows
                // the win.
                GameStateManager.CurrentGameState = GameState.Win;
                run.Bird.HandleWinGame();
                if (moment == Moment.Won)
                {
                    return PlayerState.Won;
                }
                run.Bird.HandlePlayerStateAfterWin();
                return PlayerState.Celebrating;
        }
    }

    /// <summary>
    /// Only the fall needs a world without ground: with ground the bird would run on and never drop
    /// out of view.
    /// </summary>
    private static RunFixture FixtureFor(Moment moment) => new(withGround: moment != Moment.FellOutOfView);

    [Theory]
    [InlineData(Moment.Laying)]
    [InlineData(Moment.HitAWall)]
    [InlineData(Moment.FellOutOfView)]
    [InlineData(Moment.Won)]
    [InlineData(Moment.Celebrating)]
    public void AReloadParksAStillCleanBirdFromAnyMomentOfTheRun(Moment moment)
    {
        using var run = FixtureFor(moment);
        // PlayUpTo runs first and its result is the expected value; the state is read afterwards.
        Assert.Equal(PlayUpTo(run, moment), run.Bird.State);

        // The hub's reload: the run goes Idle, then the before- and after-reload resets.
        GameStateManager.CurrentGameState = GameState.Idle;
        // The two resets belong together and in this order, with the state already Idle, as in a
        // real reload.
        run.Bird.ResetBeforeSceneReload();
        run.Bird.ResetAfterSceneReload();

        var bird = run.Bird;
        Assert.Equal(PlayerState.Idle, bird.State);
        Assert.False(bird.IsDead);
        Assert.False(bird.IsFrozen);
        Assert.False(bird.CanSpawnEggs);
        Assert.False(bird.Laying.IsLayingEgg);
        Assert.False(bird.Laying.IsLayRoutineRunning);
        Assert.False(bird.DidFinishEggBreakingAnimation);
        Assert.True(bird.Physics!.IsEnabled);
        // Gravity has to be off in Idle: a bird that fell out of view has no ground below it and
        // would otherwise start falling again.
        Assert.False(bird.Physics.GravityEnabled);
        Assert.Equal(Vector2.Zero, bird.Physics.TargetVelocity);
        Assert.Equal(0f, bird.Physics.Velocity.Y);
        // Undoes the Dynamic body of a wall hit; the cleared constraints on the next line undo the
        // freeze after a fall.
        Assert.Equal(BodyType.Kinematic, bird.Body!.BodyType);
        Assert.Equal(RigidbodyConstraints2D.None, bird.Body.Constraints);
        Assert.Equal(Vector2.Zero, bird.Body.Velocity);
        Assert.Equal(0f, bird.Transform.Rotation);

        // Parked, it hangs where it is with the finger held, even far out of view, until the next start.
        var parked = bird.Transform.Position;
        // Compared instead of the egg count, which may also change because old eggs leave play.
        var lastLay = bird.Laying.LastTimeEggWasLaid;
        run.Pointer.Held = true;
        run.Host.RunFrames(30);
        Assert.Equal(PlayerState.Idle, bird.State);
        Assert.Equal(parked, bird.Transform.Position);
        Assert.Equal(lastLay, bird.Laying.LastTimeEggWasLaid);
    }

    [Theory]
    [InlineData(Moment.HitAWall)]
    [InlineData(Moment.FellOutOfView)]
    public void ARevivedBirdIsAliveAndDropsOntoItsSpotThenRunsOn(Moment moment)
    {
        using var run = FixtureFor(moment);
        PlayUpTo(run, moment);
        // Spans x 30 to 50 with its top at zero. It is added after the death so that it cannot
        // change how the bird died.
        RunFixture.Terrain("ReviveGround", new Vector2(40f, -0.5f), new Vector2(20f, 1f));

        GameStateManager.CurrentGameState = GameState.Idle;
        run.Bird.HandlePlayerWillRevive();
        run.Bird.InitialPosition = new Vector2(40f, BirdY + 1.5f); // the revive handler puts it back a little high
        // Hands the new position to the physics at once, so that the next step starts from there
        // and not from the place of death.
        Physics2D.SyncTransforms();

        var bird = run.Bird;
        Assert.Equal(PlayerState.Revived, bird.State);
        Assert.False(bird.IsDead);
        Assert.True(bird.Physics!.IsEnabled);
        Assert.Equal(BodyType.Kinematic, bird.Body!.BodyType);
        Assert.Equal(RigidbodyConstraints2D.None, bird.Body.Constraints);
        Assert.Equal(0f, bird.Transform.Rotation);
        // The bird starts 1.5 above its resting height and has to fall, which sets Revived apart
        // from Idle, where it hangs still.
        run.RunUntil(() => bird.Transform.Position.Y < BirdY + 0.05f, 120, "the revived bird drops onto its spot");
        run.Host.RunFrames(10);
        Assert.True(bird.Physics.IsGrounded());
        Assert.Equal(BirdY, bird.Transform.Position.Y, 1);
        // Only the vertical drop is allowed before the start; x must still be exactly where the
        // revive put it.
        Assert.Equal(40f, bird.Transform.Position.X, 3); // not moving before the start

        run.StartRun();
        run.Host.RunFrames(30);
        Assert.Equal(PlayerState.Running, bird.State);
        Assert.True(bird.Transform.Position.X > 41f, "the revived run goes on");
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LeavingTheStartInItsFirstFrameNeverSwitchesLayingOnLater(bool dies)
    {
        using var run = new RunFixture();
        // No frame runs between the start and the death or win, so the routine that switches
        // laying on is still waiting when the state changes.
        run.StartRun();
        if (dies)
        {
            run.Bird.HandlePlayerDeath();
        }
        else
        {
            GameStateManager.CurrentGameState = GameState.Win;
            run.Bird.HandleWinGame();
        }
        run.Pointer.Held = true;

        // Thirty frames with the press held give that routine ample time to resume; if it ignored
        // the new state, an egg would appear.
        run.Host.RunFrames(30);

        Assert.Equal(dies ? PlayerState.Dead : PlayerState.Won, run.Bird.State);
        Assert.False(run.Bird.CanSpawnEggs);
        Assert.Empty(run.Bird.Laying.CurrentEggs);
    }

    [Fact]
    public void TheStartAllowsLayingFromItsSecondFrame()
    {
        using var run = new RunFixture();
        run.Pointer.Held = true;
        // The press is already known before the start, so the timing below depends only on when
        // laying is allowed.
        run.Host.Frame();

        run.StartRun();
        Assert.Equal(PlayerState.Starting, run.Bird.State);
        run.Host.Frame();
        Assert.Empty(run.Bird.Laying.CurrentEggs); // the routine switching laying on resumes after the updates

        // In the second frame the updates run with laying switched on, and the held press lays
        // exactly one egg.
        run.Host.Frame();
        Assert.Equal(PlayerState.Running, run.Bird.State);
        Assert.Single(run.Bird.Laying.CurrentEggs);
    }
}
