/*
 * Runs the follow camera frame by frame and checks the view through its orthographic size, which
 * is half the view's height, and through the bounds CameraHelper gives. Zoom, shake, area and
 * shelf cases use a RunFixture, while the win zoom and the tall stack run in a HubGame with its
 * scenes and levels. Sixty frames make one second, so the frame counts decide on which side of a
 * zoom's or shake's end a check falls. The controller and camera come from static properties, so
 * they are fetched only after the fixture or game exists.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Camera;

/// <summary>Zoom, overlapping shakes, the level's area and a bird on a tall stack, on the follow camera.</summary>
public sealed class CameraFramingTests
{
    [Fact]
    public void AZoomInNarrowsTheViewOverOneSecondAndAZoomOutOnTheWayJumpsBackUntilTheZoomInTakesOver()
    {
        using var run = new RunFixture();
        var controller = PebblewingGameManager.VirtualCamera!;
        var manager = controller.VirtualCamera!;
        Assert.Equal(10.5f, run.Camera!.OrthographicSize);

        controller.ZoomIn(true);
        run.Host.RunFrames(30); // half a second of steps: half way from 10.5 to 7.5
        Assert.Equal(9f, run.Camera.OrthographicSize, 3);

        // Zooming out sets the size at once but does not cancel the zoom-in under way. That one
        // writes its own value again on the next frame, when it is just past half way, so the size
        // drops from 10.5 to a little under 9.
        controller.ZoomIn(false);
        Assert.Equal(10.5f, run.Camera.OrthographicSize);
        run.Host.Frame();
        Assert.True(run.Camera.OrthographicSize < 9f, $"the running zoom-in did not take over: {run.Camera.OrthographicSize}");

        // With the 31 frames already run, 40 more make 71, past the 60 that the one-second zoom
        // needs.
        run.Host.RunFrames(40);
        Assert.Equal(7.5f, run.Camera.OrthographicSize, 3);
        Assert.True(manager.ZoomProgress >= 1f);
        run.Host.RunFrames(10);
        Assert.Equal(7.5f, run.Camera.OrthographicSize, 3); // an ended zoom leaves the view alone
    }

    [Fact]
    public void TheWinZoomsInAndTheNextSceneIsZoomedOut()
    {
        using var game = new HubGame();
        game.StartRun();
        game.Step(10);

        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        // Seventy frames outlast the one-second zoom-in, so the size is checked at its end value
        // and not on the way there.
        game.Step(70);

        Assert.Equal(7.5f, RenderCameraComponent.MainCamera!.OrthographicSize, 3);

        PebblewingGameManager.LoadNextScene();
        game.Step(2);
        game.WaitForTitle();
        // MainCamera is read afresh here, not kept from before the scene change, so the check is
        // on the camera that the new scene shows.
        Assert.Equal(10.5f, RenderCameraComponent.MainCamera!.OrthographicSize, 3);
    }

    [Fact]
    public void OverlappingShakesAreOneShakeFromTheLatestStartWithOneStoppedEvent()
    {
        using var run = new RunFixture();
        var controller = PebblewingGameManager.VirtualCamera!;
        // Half a second is 30 frames. The first shake would end at frame 30 and the second,
        // started at frame 15, at frame 45; the checks at frames 35 and 75 lie on either side of
        // that later end.
        controller.ShakeTime = 0.5f;
        var stopped = 0;
        controller.VirtualCameraDidStoppedShakingEventHandler += () => stopped++;

        controller.StartShakingCameraOverTime();
        run.Host.RunFrames(15);
        controller.StartShakingCameraOverTime();
        run.Host.RunFrames(20); // the first shake's own end has passed
        Assert.Equal(0, stopped);
        Assert.Equal(controller.AmplitudeGain, run.Framing!.AmplitudeGain);

        // Now at frame 75, both ends have passed. A count of 2 here would mean that the first
        // shake's end was announced as well.
        run.Host.RunFrames(40);
        Assert.Equal(1, stopped);
        Assert.Equal(0f, run.Framing.AmplitudeGain);
        Assert.False(controller.IsShaking);

        controller.StartShakingCameraOverTime(); // a later shake is a shake of its own
        run.Host.RunFrames(40);
        Assert.Equal(2, stopped);
    }

    [Fact]
    public void TheViewStaysInsideTheLevelsAreaAndCentresOnAnAreaNarrowerThanIt()
    {
        using var run = new RunFixture();
        var confiner = run.Camera!.SceneObject.GetComponent<CameraConfiner>()!;
        var area = new BoundingShape2D();
        // The corners run lower left, upper left, upper right, lower right, so points 1 and 2
        // together form the top edge, which is moved further down.
        area.SetPoint(0, new Vector2(-2f, -6f));
        area.SetPoint(1, new Vector2(-2f, 30f));
        area.SetPoint(2, new Vector2(20f, 30f));
        area.SetPoint(3, new Vector2(20f, -6f));
        confiner.BoundingShape2D = area;
        run.StartRun();

        // Three hundred frames are five seconds. At 5 units a second the bird covers about 25
        // units, beyond the right edge at 20, so the view has to be stopped there while the bird
        // runs on.
        for (var f = 0; f < 300; f++)
        {
            run.Host.Frame();
            var lower = CameraHelper.CameraLowerBound(run.Camera);
            var upper = CameraHelper.CameraUpperBound(run.Camera);
            // 22 wide: wider than the view, so the view is held inside it (it runs into the right edge).
            Assert.InRange(lower.X, -2f - 1e-3f, 20f);
            Assert.InRange(upper.X, -2f, 20f + 1e-3f);
            Assert.InRange(lower.Y, -6f - 1e-3f, 30f);
        }
        Assert.Equal(20f, CameraHelper.CameraUpperBound(run.Camera).X, 3);
        // 36 high: the run's view is 21 high, so it keeps its own height; a shorter area is centred on.
        area.SetPoint(1, new Vector2(-2f, 6f));
        area.SetPoint(2, new Vector2(20f, 6f));
        // The points were changed in place after the confiner had already used them, so what it
        // worked out from them has to be dropped before the next frame.
        confiner.InvalidateCache();
        run.Host.Frame();
        Assert.Equal(0f, run.Camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void ABirdLiftedHighByTerrainIsFollowedUpUntilItsHeadIsInView()
    {
        using var run = new RunFixture();
        run.Framing!.CanRecentre = null; // only the bands move the view
        run.StartRun();
        run.Host.RunFrames(5);
        var top = CameraHelper.CameraUpperBound(run.Camera).Y;
        // A shelf that holds the bird with its centre just under the view's top: its head is out.
        var restY = top - 0.1f;
        // The shelf's upper face lies 0.46 below the bird's centre, the same height at which the
        // bird stands on the ground, and 0.5 is half the shelf's thickness. It spans x from -10 to
        // 50, so the bird is still on it after 90 frames of running.
        RunFixture.Terrain("Shelf", new Vector2(20f, restY - 0.46f - 0.5f), new Vector2(60f, 1f));
        run.Bird.InitialPosition = new Vector2(0f, restY);
        run.Host.RunFrames(90);

        // TopAbove is measured from the bird's centre, so adding it to the position gives the
        // height of the head, which can be out of view while the centre is inside.
        var head = run.Bird.Transform.Position.Y + GameCameraPrefab.TopAbove(run.Bird.SceneObject);
        Assert.True(head <= CameraHelper.CameraUpperBound(run.Camera).Y, $"head at {head}, view top {CameraHelper.CameraUpperBound(run.Camera).Y}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(24)] // climbs with the stack: the view would rise with it past the level's top
    public void ABirdOnATallStackStaysWhollyInViewAndTheStackAndViewInsideTheLevel(int level)
    {
        using var game = new HubGame(level);
        var levelArea = SceneObject.Find("Level")!.GetComponent<LevelConfiner>()!;
        var camera = RenderCameraComponent.MainCamera!;
        Assert.True(camera.SceneObject.GetComponent<CameraConfiner>()!.TryGetBounds(out var bounds));
        // Ties the confiner's top to the level's own offset and height, so the per-frame checks
        // against bounds below really are checks against the level.
        Assert.Equal(levelArea.OffsetY + levelArea.Height, bounds.Max.Y);
        var headAbove = GameCameraPrefab.TopAbove(game.Bird.SceneObject);
        game.StartRun();
        // The input stays held for the whole run, so eggs keep being laid and the stack grows as
        // tall as the level lets it.
        game.Input.Held = true;

        var tallest = 0;
        // The loop also stops when the run ends, which may be well before 1500 frames.
        for (var f = 0; f < 1500 && game.State == GameState.InGame; f++)
        {
            game.Step();
            var lower = CameraHelper.CameraLowerBound(camera);
            var upper = CameraHelper.CameraUpperBound(camera);
            var bird = game.Bird.Transform.Position;
            Assert.True(bird.Y + headAbove <= upper.Y + 1e-3f, $"frame {f}: head at {bird.Y + headAbove} above the view's top {upper.Y}");
            Assert.True(bird.Y - (BirdPrefab.ColliderSize.Y / 2f) >= lower.Y, $"frame {f}: feet below the view");
            Assert.True(lower.Y >= bounds.Min.Y - 1e-3f && upper.Y <= bounds.Max.Y + 1e-3f, $"frame {f}: view {lower.Y}..{upper.Y} outside the level");
            foreach (var egg in game.Bird.Laying.CurrentEggs)
            {
                Assert.True(egg.Transform.Position.Y < bounds.Max.Y, $"frame {f}: an egg above the level's top");
            }
            // Keeps the highest count seen, not the last, so a stack that has shrunk by the end
            // still counts as having been tall.
            tallest = Math.Max(tallest, game.Bird.Laying.CurrentEggs.Count);
        }
        // Without this check a run that ended early, or laid few eggs, would pass without having
        // tested a tall stack.
        Assert.True(tallest >= 12, $"the stack never grew tall: {tallest} eggs");
    }
}
