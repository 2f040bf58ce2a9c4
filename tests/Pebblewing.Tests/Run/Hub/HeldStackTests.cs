using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>A press held through a whole level: the stack stays a column of touching eggs with the bird on top.</summary>
public sealed class HeldStackTests
{
    // The movers keep a shell of 0.01 between bodies; a little more for rounding.
    private const float Touching = 0.03f;

    // Levels 1 and 2 are held to their end; the later ones until their first hanging stone stops the stack.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(24)]
    [InlineData(20)]
    [InlineData(13)]
    public void Every_frame_of_a_held_press_each_egg_of_the_stack_touches_the_one_below(int level)
    {
        using var game = new HubGame(level);
        game.StartRun();
        game.Input.Position = LevelBot.PlayPoint;
        game.Input.Held = true;
        var tallest = 0;
        var sight = new LevelSight();
        for (var frame = 0; frame < LevelBot.MaxLevelFrames && game.State == GameState.InGame; frame++)
        {
            game.Step();
            var column = 0;
            var upper = game.Bird.Physics!;
            var bottom = upper.Collider!.Bounds.Min.Y;
            var terrain = sight.TerrainBounds();
            while (EggUnder(game.Bird, upper, terrain) is { } below)
            {
                var gap = bottom - below.Collider!.Bounds.Max.Y;
                // Only a body dropping from terrain onto eggs left far below may be apart from them, and it falls.
                Assert.True(gap <= Touching || (gap > PlayerEggLayingHandler.StackSettleReach && upper.Velocity.Y < 0f),
                    $"level {level} frame {frame}: a gap of {gap:F2} under the body {column} of the stack (bird at {game.Bird.Transform.Position})");
                column++;
                upper = below;
                bottom = below.Collider.Bounds.Min.Y;
            }
            tallest = Math.Max(tallest, column);
        }
        Assert.True(tallest >= 4, $"level {level}: the held press never made a stack");
    }

    // The highest egg of the bird's stack under the body, unless terrain is nearer under it (then it stands there).
    private static PebblyPhysicsScript? EggUnder(PlayerController bird, PebblyPhysicsScript body, List<Pebblewing.Engine.Physics.Bounds2D> terrain)
    {
        var own = body.Collider!.Bounds;
        PebblyPhysicsScript? best = null;
        var bestTop = float.NegativeInfinity;
        foreach (var egg in bird.Laying.CurrentEggs)
        {
            var physics = egg.Physics;
            if (egg.IsRemoved || physics?.Collider == null || ReferenceEquals(physics, body))
            {
                continue;
            }
            var b = physics.Collider.Bounds;
            if (b.Max.X > own.Min.X && b.Min.X < own.Max.X && b.Max.Y <= own.Min.Y + Touching && b.Max.Y > bestTop)
            {
                best = physics;
                bestTop = b.Max.Y;
            }
        }
        foreach (var t in terrain)
        {
            if (t.Max.X > own.Min.X && t.Min.X < own.Max.X && t.Max.Y <= own.Min.Y + Touching && t.Max.Y >= bestTop)
            {
                return null;
            }
        }
        return best;
    }
}
