/*
 * Follows the bird through starting, laying, dying, reviving and winning, as seen from its
 * controller. A test usually builds a RunFixture, starts it with StartAndSettle, sets the pointer
 * and counts frames; LayFrames turns the growth of CurrentEggs into lay times. Anything that must
 * hold from the start, such as an egg type or a ceiling, is set before StartAndSettle. The game
 * state and SkipLevelInterval are static, so deaths are checked as a difference from a value read
 * earlier.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Bird;

public sealed class PlayerControllerTests
{
    /// <summary>Frames (counted from the press) at which the bird's list of eggs grew.</summary>
    private static List<int> LayFrames(RunFixture run, int frames)
    {
        // Works by comparing the count after each frame with the one before, so a lay goes unseen
        // if another egg leaves the list in the same frame. Callers keep to short spans near the
        // start of a run.
        var lays = new List<int>();
        var count = run.Bird.Laying.CurrentEggs.Count;
        for (var f = 0; f < frames; f++)
        {
            run.Host.Frame();
            if (run.Bird.Laying.CurrentEggs.Count > count)
            {
                lays.Add(f);
            }
            // Updated when eggs leave too; otherwise a smaller count would hide the next lay.
            count = run.Bird.Laying.CurrentEggs.Count;
        }
        return lays;
    }

    /// <summary>
    /// The three frames cover the start, during which laying is still off. A press that is already
    /// held can therefore lay before this returns.
    /// </summary>
    private static void StartAndSettle(RunFixture run)
    {
        run.StartRun();
        run.Host.RunFrames(3);
    }

    [Fact]
    public void AHeldPressLaysAtOnceThenOncePerInterval()
    {
        using var run = new RunFixture();
        StartAndSettle(run);
        run.Pointer.Held = true;

        var lays = LayFrames(run, 60);

        Assert.Equal(0, lays[0]); // in the frame the press is seen
        // Distinct followed by Single demands that all gaps are equal, so the interval may not
        // drift between lays.
        var gaps = lays.Zip(lays.Skip(1), (a, b) => b - a).Distinct().ToList();
        Assert.Single(gaps);
        // The wait of 0.2 s ends twelve frames after the lay; the next lay comes with the next update.
        Assert.InRange(gaps[0], 12, 13);

        run.Pointer.Held = false;
        Assert.Empty(LayFrames(run, 30));
    }

    [Fact]
    public void ThePressHeldThroughTheStartDoesNotLayWhenAskedToDropIt()
    {
        using var run = new RunFixture();
        run.Pointer.Held = true;
        // One frame lets the input see the press before the run starts, which makes it an old
        // press and not a new one.
        run.Host.Frame();
        run.Bird.ResetInputOnStart = true;

        StartAndSettle(run);
        run.Host.RunFrames(10);

        Assert.Empty(run.Bird.Laying.CurrentEggs);
        // The request is used up by the start, so a later run has to ask again.
        Assert.False(run.Bird.ResetInputOnStart);
    }

    [Fact]
    public void NothingIsLaidBeforeTheStart()
    {
        using var run = new RunFixture();
        run.Pointer.Held = true;

        run.Host.RunFrames(20);

        Assert.Empty(run.Bird.Laying.CurrentEggs);
        Assert.False(run.Bird.CanSpawnEggs);
    }

    /// <summary>
    /// The ceiling hangs lower than one lift, so only its tag decides. The spike and coin rows show
    /// that not every object above counts as an obstacle.
    /// </summary>
    [Theory]
    [InlineData(ObjectTag.TerrainStatic, false)]
    [InlineData(ObjectTag.TerrainSpike, true)] // a spike above never blocks laying
    [InlineData(ObjectTag.DroppedCoin, true)]
    public void TerrainWithinAUnitAboveBlocksLaying(ObjectTag ceiling, bool lays)
    {
        using var run = new RunFixture();
        var bird = run.Bird.Transform.Position;
        // A long low ceiling: its underside 0.6 above the bird's top, so a lift of one unit would enter it.
        RunFixture.Terrain("Ceiling", new Vector2(bird.X + 20f, bird.Y + 0.45f + 0.6f + 0.5f), new Vector2(60f, 1f), ceiling);
        StartAndSettle(run);
        run.Pointer.Held = true;

        run.Host.RunFrames(5);

        Assert.Equal(lays, run.Bird.Laying.CurrentEggs.Count > 0);
    }

    /// <summary>
    /// The head after a lift ends at the view's top plus pastTop: 0.02 puts it just outside and
    /// blocks the lay, -0.1 leaves it inside and allows it.
    /// </summary>
    [Theory]
    [InlineData(0.02f, false)] // the head one unit up is past the view's top edge
    [InlineData(-0.1f, true)]
    public void NoEggIsLaidWhenTheLiftWouldReachTheTopOfTheView(float pastTop, bool lays)
    {
        using var run = new RunFixture();
        run.Framing!.CanRecentre = null; // the view stays put while the bird stands on the shelf
        StartAndSettle(run);
        var top = CameraHelper.CameraUpperBound(run.Camera).Y;
        // A shelf that holds the bird with its head, after a one-unit lift, just past (or short of) the view's top edge.
        var restY = top - 1f - GameCameraPrefab.TopAbove(run.Bird.SceneObject) + pastTop;
        // The bird's centre rests 0.46 above what it stands on, so the shelf's top goes that far
        // below the wanted height.
        var shelfTop = restY - 0.46f;
        RunFixture.Terrain("Shelf", new Vector2(20f, shelfTop - 0.5f), new Vector2(60f, 1f));
        // Moves the bird at once to the spot just above the shelf; the frames after it let it
        // settle.
        run.Bird.InitialPosition = new Vector2(0f, restY);
        run.Host.RunFrames(5);
        // These two checks guard the setup: if the bird were in the air or the view had moved, the
        // result would say nothing about the top edge.
        Assert.True(run.Bird.Physics!.IsGrounded());
        Assert.Equal(top, CameraHelper.CameraUpperBound(run.Camera).Y, 3);

        run.Pointer.Held = true;
        run.Host.RunFrames(2);

        Assert.Equal(lays, run.Bird.Laying.CurrentEggs.Count > 0);
    }

    [Fact]
    public void FallingFarBelowTheViewKillsOnceAndFreezes()
    {
        using var run = new RunFixture(withGround: false);
        StartAndSettle(run);
        // Read before the fall, so the limit is that of the view the bird drops out of.
        var lower = CameraHelper.CameraLowerBound(run.Camera).Y;
        var deathsBefore = PebblewingGameManager.SkipLevelInterval; // the hub counts each death it is told of

        run.RunUntil(() => run.Bird.IsFrozen, 600, "the bird freezes");
        var frozenAt = run.Bird.Transform.Position;
        // The extra frames would reveal a second death being counted or a bird that still drifts.
        run.Host.RunFrames(30);

        Assert.Equal(deathsBefore + 1, PebblewingGameManager.SkipLevelInterval);
        Assert.Equal(GameState.Death, GameStateManager.CurrentGameState);
        Assert.True(run.Bird.IsDead);
        Assert.True(frozenAt.Y < lower - PlayerController.CAMERA_LOWER_BOUND_OFFSET_Y);
        Assert.Equal(frozenAt, run.Bird.Transform.Position);
        Assert.False(run.Bird.Physics!.IsEnabled);
        Assert.Equal(RigidbodyConstraints2D.FreezeAll, run.Bird.Body!.Constraints);
    }

    [Fact]
    public void ASpecialEggSkinLaysASpecialEggAtTheBottomOfEachNewStack()
    {
        using var run = new RunFixture();
        // Chosen before the run starts, so that the very first egg is laid with it.
        run.Bird.Laying.CurrentEggType = EggType.SpecialEgg;
        StartAndSettle(run);
        run.Pointer.Held = true;
        run.RunUntil(() => run.Bird.Laying.CurrentEggs.Count == 3, 120, "three eggs");
        run.Pointer.Held = false;

        // Three eggs split into one special and two normal ones. The parent of the first list
        // entry shows that the special one is the bottom egg, since eggs are added in the order
        // they are laid.
        Assert.Equal(1, run.SpecialPool.ActiveObjectCount);
        Assert.Equal(2, run.Pool.ActiveObjectCount);
        Assert.Equal(run.SpecialPool.SceneObject, run.Bird.Laying.CurrentEggs[0].SceneObject.Parent);

        // Every egg leaves play: the next stack starts with a special egg again.
        foreach (var egg in run.Bird.Laying.CurrentEggs.ToList())
        {
            egg.RemoveEgg();
        }
        run.Host.RunFrames(20);
        Assert.Empty(run.Bird.Laying.CurrentEggs);
        run.Pointer.Held = true;
        run.RunUntil(() => run.Bird.Laying.CurrentEggs.Count == 1, 60, "a new egg");
        Assert.Equal(run.SpecialPool.SceneObject, run.Bird.Laying.CurrentEggs[0].SceneObject.Parent);
    }

    [Fact]
    public void AfterAReviveTheFirstLandingIsNotPerfectUntilALay()
    {
        using var run = new RunFixture();
        StartAndSettle(run);
        Assert.False(run.Bird.DidGainPerfectLanding);

        run.Bird.HandlePlayerDeath();
        run.Bird.HandlePlayerWillRevive();
        // The state has to go back from Death to Idle before the run is started again.
        GameStateManager.CurrentGameState = GameState.Idle;
        run.StartRun();
        Assert.True(run.Bird.DidGainPerfectLanding); // a fever-block landing now counts for nothing

        run.Host.RunFrames(2);
        run.Pointer.Held = true;
        run.Host.Frame();
        Assert.False(run.Bird.DidGainPerfectLanding);
    }

    [Fact]
    public void DeathIsHandledOnceAndStopsTheBird()
    {
        using var run = new RunFixture();
        StartAndSettle(run);
        var skips = PebblewingGameManager.SkipLevelInterval;

        run.Bird.HandlePlayerDeath();
        // The second call must change nothing: the counter rises by one, not two.
        run.Bird.HandlePlayerDeath();

        Assert.Equal(skips + 1, PebblewingGameManager.SkipLevelInterval);
        Assert.Equal(GameState.Death, GameStateManager.CurrentGameState);
        Assert.False(run.Bird.CanSpawnEggs);
        Assert.Equal(Vector2.Zero, run.Bird.Physics!.TargetVelocity);
    }

    [Fact]
    public void TheBeforeReloadResetStopsALayInProgress()
    {
        using var run = new RunFixture();
        StartAndSettle(run);
        run.Pointer.Held = true;
        run.Host.Frame();
        Assert.True(run.Bird.Laying.IsLayingEgg);
        run.Pointer.Held = false;

        // The reset comes while the lay still waits out its interval, so both the flag and the
        // running routine have to be cleared.
        run.Bird.ResetBeforeSceneReload();
        Assert.False(run.Bird.Laying.IsLayingEgg);
        Assert.False(run.Bird.Laying.IsLayRoutineRunning);

        // The next scene: a new run lays at once, and the old lay's end does not cut the new one short.
        run.Bird.ResetAfterSceneReload();
        run.StartRun();
        run.Host.RunFrames(4);
        run.Pointer.Held = true;
        run.Host.Frame();
        var eggs = run.Bird.Laying.CurrentEggs.Count;
        // A wait left over from the first lay would end about twelve frames after it, around f = 6
        // here, and clear the flag too early. Ten frames cover that point but end before the new
        // lay's own interval does.
        for (var f = 0; f < 10; f++)
        {
            run.Host.Frame();
            Assert.True(run.Bird.Laying.IsLayingEgg, $"frame {f}");
        }
        Assert.Equal(eggs, run.Bird.Laying.CurrentEggs.Count);
    }

    [Fact]
    public void AWinStopsLayingAndLetsTheEggsFallThrough()
    {
        using var run = new RunFixture();
        StartAndSettle(run);
        run.Pointer.Held = true;
        // The press is held to the end of the test, so the list can only empty if the win really
        // stops laying.
        run.RunUntil(() => run.Bird.Laying.CurrentEggs.Count == 3, 120, "three eggs");

        // The state is set before the win is handled, because the handler does not have to set it
        // itself in this test.
        GameStateManager.CurrentGameState = GameState.Win;
        run.Bird.HandleWinGame();

        Assert.False(run.Bird.CanSpawnEggs);
        Assert.All(run.Bird.Laying.CurrentEggs, e => Assert.True(e.Physics!.Unobstructable));
        // The eggs have to be gone before the landing is awaited: first they drop through the
        // ground, then the bird comes down on terrain and the animation counts as finished.
        run.RunUntil(() => run.Bird.Laying.CurrentEggs.Count == 0, 300, "the eggs fall out of view");
        run.RunUntil(() => run.Bird.DidFinishEggBreakingAnimation, 300, "the bird lands on terrain");
    }
}
