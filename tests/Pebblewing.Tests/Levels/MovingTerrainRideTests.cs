/*
 * Lifts a moving block under a standing bird and checks frame by frame that the bird is carried up
 * with it. The compose callback builds the level piece and hands the block's controller out
 * through a captured local, so the test can start the block only once the bird has settled on it.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Run;

namespace Pebblewing.Tests.Levels;

public sealed class MovingTerrainRideTests
{
    [Fact]
    public void ABirdStandingOnARisingBlockRidesItUpAtItsSpeedWithoutSinkingIn()
    {
        MovingTerrainController? block = null;
        // Turns the bird's centre into its feet: a start at y 1 + halfHeight + 0.01 puts the feet
        // 0.01 above the block's top at y 1.
        var halfHeight = BirdPrefab.ColliderSize.Y / 2f;
        using var run = new RunFixture(
            compose: scene =>
            {
                var data = LevelTestGame.FlatPiece("Lift");
                // Travelling 3 units up in 1 second gives the 3 units/s the speeds are checked
                // against.
                data.MovingBlocks.Add(new MovingBlockData
                {
                    X = 4, Y = 0, W = 2, H = 1, TravelX = 0, TravelY = 3, TravelTime = 1f, TriggerDistance = 3,
                });
                var piece = LevelPieceFactory.Create(data, scene, data.Name);
                block = piece.SceneObject.GetComponentInChildren<MovingTerrainController>(includeInactive: true);
            },
            birdStart: new Vector2(5f, 1f + halfHeight + 0.01f));
        var bird = run.Bird;
        bird.Physics!.GravityEnabled = true; // standing still on the block, under gravity
        run.Host.RunFrames(5);
        Assert.True(bird.Physics.IsGrounded());

        block!.ActivateTerrain();
        var speeds = new List<float>();
        while (block.IsMoving)
        {
            run.Host.Frame();
            var blockTop = block.TerrainObject!.Transform.Position.Y + 1f;
            var gap = bird.Transform.Position.Y - halfHeight - blockTop;
            // The frame in which the block arrives is left out, as the stop may already throw the
            // bird off the top.
            if (block.IsMoving)
            {
                Assert.True(gap > -0.002f && gap < 0.1f, $"frame {speeds.Count}: the bird's feet are {gap} from the block's top");
            }
            speeds.Add(bird.Physics.Velocity.Y);
            // Ends the loop with a failure if the block keeps moving for 120 frames.
            Assert.True(speeds.Count < 120, "the block never arrived");
        }
        // Each landing on the rising block leaves the bird with the block's own 3 units/s.
        Assert.Contains(speeds, v => MathF.Abs(v - 3f) < 1e-3f);

        run.Host.RunFrames(60); // the stop flings the bird a little; it lands again on the block's top
        Assert.Equal(new Vector2(0f, 3f), block.TerrainObject!.Transform.LocalPosition);
        Assert.True(bird.Physics.IsGrounded());
        // The top began at y 1 and rose 3, hence 4; the rest is the same foot offset as at the
        // start.
        Assert.Equal(4f + halfHeight + 0.01f, bird.Transform.Position.Y, 2);
    }
}
