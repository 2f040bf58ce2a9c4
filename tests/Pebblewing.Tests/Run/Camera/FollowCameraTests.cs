using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Camera;

public sealed class FollowCameraTests
{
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

        var viewport = run.Camera!.WorldToViewport(run.Bird.Transform.Position);
        Assert.Equal(0.275f, viewport.X, 2);
    }

    [Fact]
    public void ASmoothMoveReachesItsTargetAndEnds()
    {
        using var run = new RunFixture();
        var controller = PebblewingGameManager.VirtualCamera!;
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

        run.RunUntil(() => run.Bird.CurrentEggs.Count >= 10, 300, "ten eggs");

        Assert.Equal(startY, run.Camera.Transform.Position.Y, 3);
        Assert.All(run.Bird.CurrentEggs, e => Assert.False(e.IsRemoved)); // the bottom of the stack stays in view
    }

    [Fact]
    public void AfterAReviveTheFramingStartsAfreshAtTheBird()
    {
        using var run = new RunFixture();
        run.StartRun();
        run.Host.RunFrames(30);
        run.Bird.InitialPosition = new Vector2(40f, 0.46f);

        ResetManager.ResetComponentsAfterRevive();

        Assert.Equal(40f, run.Camera!.Transform.Position.X, 3);
    }
}
