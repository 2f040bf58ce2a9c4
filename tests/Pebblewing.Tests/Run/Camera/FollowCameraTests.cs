/*
 * Checks where the follow camera puts the view relative to the bird: look-ahead, screen position,
 * floor, shake and the fresh start after a revive. A test builds a RunFixture, changes settings on
 * its Framing or on the static VirtualCamera controller, runs a number of frames and compares the
 * camera's position with the bird's. Moving the bird's InitialPosition places it elsewhere without
 * a run. The number of frames matters, as some effects must be complete before the check and
 * others must show within a single call or frame.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Camera;

public sealed class FollowCameraTests
{
    /// <summary>A clock that moves on by a fixed amount each time the engine reads it (once per frame).</summary>
    private sealed class FrameStepClock(double step) : IClock
    {
        private double _Now;

        /// <summary>
        /// Reading the property is what moves time on: the first read gives one step, the second
        /// two. An extra read anywhere would make that frame longer.
        /// </summary>
        public double NowSeconds => _Now += step;
    }

    [Theory]
    [InlineData(1.0 / 120.0)] // frames with no fixed step and with one
    [InlineData(1.0 / 40.0)] // frames with one fixed step and with two
    [InlineData(1.0 / 60.0)]
    public void LookAheadFollowsTheBirdsRunSpeedWhateverTheFixedStepsPerFrame(double frameSeconds)
    {
        using var run = new RunFixture(clock: new FrameStepClock(frameSeconds));
        run.Framing!.LookAheadTime = 0.4f;
        run.StartRun();
        // These frames let the start of the run pass, so that only steady running is measured
        // below.
        run.Host.RunFrames(20);

        // The offset is taken in 24 successive frames, as a camera and bird moved by different
        // numbers of steps would show up as jitter between frames, not as a wrong average.
        var offsets = new List<float>();
        for (var f = 0; f < 24; f++)
        {
            run.Host.Frame();
            offsets.Add(run.Camera!.Transform.Position.X - run.Bird.Transform.Position.X);
        }

        // 5 units/s for 0.4 s ahead, on top of the screen position's own offset, the same in every frame.
        Assert.Equal(5f, run.Framing.FollowSpeedX, 3);
        var half = CameraHelper.HalfExtents(run.Camera!);
        // ScreenX is a fraction of the view's width, and 2 * half.X is that width. At 0.5 the
        // second term is zero; at 0.275 it would put the camera a further 0.225 of the width ahead
        // of the bird, on top of the 2 units of look-ahead.
        var expected = (5f * 0.4f) + ((0.5f - run.Framing.ScreenX) * 2f * half.X);
        Assert.All(offsets, o => Assert.Equal(expected, o, 3));
    }

    [Fact]
    public void TheFloorIsTakenOnceSoRevivesHigherUpDoNotRaiseIt()
    {
        using var run = new RunFixture();
        run.Framing!.MinimumY = null;
        // Read before the bird is lifted, so it can be compared exactly with the floor after the
        // revive.
        var floor = run.Framing.FloorY;
        run.Bird.InitialPosition = new Vector2(0f, 30f); // the bird hangs high up; the camera follows it there
        run.Host.RunFrames(120);
        Assert.True(run.Camera!.Transform.Position.Y > floor + 10f);

        ResetManager.ResetComponentsAfterRevive(); // switches the framing off and on again up there
        run.Bird.InitialPosition = new Vector2(0f, 0.46f);
        // Four seconds give the camera time to come back down. A floor taken again during the
        // revive would hold it near the height of 30.
        run.Host.RunFrames(240);

        Assert.Equal(floor, run.Framing.FloorY);
        Assert.True(run.Camera.Transform.Position.Y < floor + 10f, $"camera held at {run.Camera.Transform.Position.Y}");
    }

    /// <summary>
    /// The allowed range is 0 to 1: -0.2 is stored as 0 and 1.7 as 1, while a value inside the
    /// range is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(0.275f, 0.275f)]
    public void TheScreenPositionIsClamped(float asked, float stored)
    {
        using var run = new RunFixture();
        var controller = PebblewingGameManager.VirtualCamera!;

        controller.SetScreenX(asked);

        Assert.Equal(stored, controller.VirtualCamera!.ScreenX);
    }

    [Fact]
    public void TheBirdSitsAtTheScreenPositionItIsFramedAt()
    {
        using var run = new RunFixture();
        var controller = PebblewingGameManager.VirtualCamera!;
        controller.SetScreenX(0.275f);
        run.StartRun();

        run.Host.RunFrames(30);

        // Viewport x runs from 0 at the left edge to 1 at the right, the same scale as ScreenX, so
        // the two can be compared directly.
        var viewport = run.Camera!.WorldToViewport(run.Bird.Transform.Position);
        Assert.Equal(0.275f, viewport.X, 2);
    }

    [Fact]
    public void ASmoothMoveReachesItsTargetAndEnds()
    {
        using var run = new RunFixture();
        var controller = PebblewingGameManager.VirtualCamera!;
        // The target is set before the flag that starts the move. The controller clears the flag
        // itself on arrival, and that is how the end is seen below.
        controller.ScreenXRuntimeValue = 0.275f;
        controller.ShouldUpdateScreenX = true;

        run.RunUntil(() => !controller.ShouldUpdateScreenX, 300, "the move ends");

        Assert.Equal(0.275f, controller.VirtualCamera!.ScreenX, 3);
    }

    [Fact]
    public void ASmoothMoveToWhereItIsEndsAtTheFirstStep()
    {
        using var run = new RunFixture();
        var controller = PebblewingGameManager.VirtualCamera!;
        // With no distance to cover, the move has to count as arrived on its first step; otherwise
        // the flag would stay set.
        controller.ScreenXRuntimeValue = controller.VirtualCamera!.ScreenX;
        controller.ShouldUpdateScreenX = true;

        run.Host.Frame();

        Assert.False(controller.ShouldUpdateScreenX);
    }

    [Fact]
    public void AShakeOfNoTimeStopsNextFrameAndIsAnnounced()
    {
        using var run = new RunFixture();
        var controller = PebblewingGameManager.VirtualCamera!;
        controller.ShakeTime = 0f;
        var stopped = 0;
        controller.VirtualCameraDidStoppedShakingEventHandler += () => stopped++;

        controller.StartShakingCameraOverTime();
        // Even a shake of zero length starts with its full gain, and its end is not announced
        // inside the start call but in the next frame.
        Assert.Equal(controller.AmplitudeGain, run.Framing!.AmplitudeGain);
        Assert.Equal(0, stopped);

        run.Host.Frame();

        Assert.Equal(0f, run.Framing.AmplitudeGain);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void AShakeMovesTheViewOnlyWhileItLasts()
    {
        using var run = new RunFixture();
        var controller = PebblewingGameManager.VirtualCamera!;
        controller.ShakeTime = 0.5f;

        controller.StartShakingCameraOverTime();
        run.Host.RunFrames(3);
        // The camera's offset lasts one frame (it is cleared once drawn): read the offset the framing applies.
        Assert.NotEqual(Vector2.Zero, run.Framing!.ShakeOffsetAt(GameTime.Time));

        // Three frames and 40 more make 43, past the 30 that half a second lasts.
        run.Host.RunFrames(40);
        Assert.Equal(Vector2.Zero, run.Framing.ShakeOffsetAt(GameTime.Time));
    }

    [Fact]
    public void TheViewHoldsStillWhileTheStackGrowsAndNeverSinksBelowItsFloor()
    {
        using var run = new RunFixture();
        var startY = run.Camera!.Transform.Position.Y;
        run.StartRun();
        run.Host.RunFrames(2);
        run.Pointer.Held = true;

        // Gives up after 300 frames, so a bird that stops laying fails the test here and does not
        // hang it.
        run.RunUntil(() => run.Bird.Laying.CurrentEggs.Count >= 10, 300, "ten eggs");

        Assert.Equal(startY, run.Camera.Transform.Position.Y, 3);
        Assert.All(run.Bird.Laying.CurrentEggs, e => Assert.False(e.IsRemoved)); // the bottom of the stack stays in view
    }

    [Fact]
    public void AfterAReviveTheFramingStartsAfreshAtTheBird()
    {
        using var run = new RunFixture();
        run.StartRun();
        run.Host.RunFrames(30);
        run.Bird.InitialPosition = new Vector2(40f, 0.46f);

        ResetManager.ResetComponentsAfterRevive();

        // No frame is run after the reset, so the camera has to be at the bird by the time the
        // call returns; one that glided from the old place to x 40 would fail.
        Assert.Equal(40f, run.Camera!.Transform.Position.X, 3);
    }
}
