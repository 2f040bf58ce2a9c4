using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Movement;

/// <summary>
/// A wall in the bird's path, in the real game: the bird runs into it and dies, wherever its last full step ends.
/// The mover stops a body one shell short of what it hits and skips moves under a thousandth, so a step that ended
/// a few ten-thousandths beyond touching distance once left the bird standing alive in front of the wall for good.
/// </summary>
public sealed class WallTouchTests
{
    public static TheoryData<float> Gaps => new() { 0.3f, 0.0102f, 0.0107f, 0.0109f };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void The_bird_running_into_a_wall_dies_instead_of_standing_still(float gap)
    {
        using var game = new HubGame();
        game.StartRun();
        game.Step(30);
        var bird = game.Bird;
        var collider = bird.Collider!;
        var mover = bird.Physics!;
        var wallX = collider.Bounds.Max.X + (mover.TargetVelocity.X * GameTime.FixedDeltaTime) + gap;

        var data = new LevelPieceData { Name = "WallTest", Width = 1 };
        data.Terrain.Add(new TerrainBoxData { X = 0f, Y = 0f, W = 1f, H = 3f, Kind = TerrainKind.Block });
        var piece = LevelPieceFactory.Create(data, bird.SceneObject.Scene!, "WallTest");
        piece.Transform.Position = new Vector2(wallX, collider.Bounds.Min.Y + 0.05f);

        game.Until(() => GameStateManager.CurrentGameState == GameState.Death, 90, "the bird dead against the wall");
    }
}
