using System.Numerics;
using Pebblewing.Engine.Physics;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Movement;

public sealed class PebblyPhysicsScriptTests : IDisposable
{
    private const float Dt = MoverWorld.Dt;

    private readonly MoverWorld _World = new();

    public void Dispose() => _World.Dispose();

    [Theory]
    [InlineData(false, 30f, 30f)]
    [InlineData(true, 30f, 20f)]
    [InlineData(true, -40f, -20f)]
    public void VerticalSpeedIsClampedOnlyWithGravity(bool gravity, float speed, float expected)
    {
        var mover = MoverWorld.Mover("Body", new Vector2(0f, 50f));
        mover.GravityEnabled = gravity;
        mover.GravityModifier = 0f;
        mover.Velocity = new Vector2(0f, speed);

        mover.Step(Dt);

        Assert.Equal(expected, mover.Velocity.Y, 4);
        Assert.Equal(50f + (expected * Dt), mover.Transform.Position.Y, 4);
    }

    [Fact]
    public void GravityIsScaledByTheModifier()
    {
        var mover = MoverWorld.Mover("Body", new Vector2(0f, 50f));
        mover.GravityModifier = 2f;

        mover.Step(Dt);

        Assert.Equal(2f * Physics2D.Gravity.Y * Dt, mover.Velocity.Y, 5);
    }

    [Fact]
    public void AMoveShorterThanTheMinimumIsNotApplied()
    {
        var mover = MoverWorld.Mover("Body", new Vector2(0f, 50f));
        mover.GravityEnabled = false;
        mover.TargetVelocity = new Vector2(0.05f, 0f); // 0.00083 units per step

        mover.Step(Dt);

        Assert.Equal(Vector2.Zero with { Y = 50f }, mover.Transform.Position);
        Assert.Equal(0.05f, mover.Velocity.X);
    }

    [Theory]
    [InlineData(0.005f, 0f)] // closer than the shell: stays where it is
    [InlineData(0.0105f, 0f)] // hit below 0.011: what is left is below the minimum move
    [InlineData(0.03f, 0.02f)] // stops one shell short of the wall
    [InlineData(1f, 5f * Dt)] // free move
    public void AHorizontalMoveStopsOneShellShortOfAWall(float gap, float expectedMove)
    {
        var mover = MoverWorld.Mover("Body", new Vector2(0f, 50f));
        mover.GravityEnabled = false;
        MoverWorld.Block("Wall", new Vector2(0.5f + gap + 0.5f, 50f), Vector2.One);
        mover.TargetVelocity = new Vector2(5f, 0f);

        mover.Step(Dt);

        Assert.Equal(expectedMove, mover.Transform.Position.X, 4);
    }

    [Fact]
    public void AFallOntoFlatTerrainEndsGroundedWithNoVerticalSpeed()
    {
        MoverWorld.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var mover = MoverWorld.Mover("Body", new Vector2(0f, 0.6f));
        mover.Velocity = new Vector2(0f, -12f);

        mover.Step(Dt);

        Assert.True(mover.IsGrounded());
        Assert.Equal(0f, mover.Velocity.Y);
        Assert.Equal(0.5f + PebblyPhysicsScript.CollisionShellRadius, mover.Transform.Position.Y, 3);
        Assert.Equal(Vector2.UnitY, mover.GroundNormal);
    }

    [Fact]
    public void LandingOnARisingEggTakesOverItsSpeed()
    {
        var egg = MoverWorld.Mover("Egg", new Vector2(0f, 0f));
        egg.IsEnabled = false; // holds its speed; only read by the body above
        egg.Velocity = new Vector2(0f, 4f);
        var body = MoverWorld.Mover("Bird", new Vector2(0f, 1.05f));
        body.Velocity = new Vector2(0f, -3f);

        body.ApplyMovement(new Vector2(0f, -0.1f), true);

        Assert.True(body.IsGrounded());
        Assert.Equal(4f, body.Velocity.Y, 5);
    }

    [Fact]
    public void ABirdFallingOntoASteppedEggRisingAtFourUnitsASecondTakesOverItsSpeed()
    {
        // A real egg, stepped like every mover: gravity off, so it keeps rising at 4 units/s.
        var egg = MoverWorld.Mover("Egg", new Vector2(0f, 0f));
        egg.GravityEnabled = false;
        egg.Velocity = new Vector2(0f, 4f);
        var bird = MoverWorld.Mover("Bird", new Vector2(0f, 1.6f));
        bird.Velocity = new Vector2(0f, -6f);

        var steps = 0;
        while (!bird.IsGrounded() && steps < 30)
        {
            var eggY = egg.Transform.Position.Y;
            egg.Step(Dt); // the egg below moves first in this step
            Assert.Equal(eggY + (4f * Dt), egg.Transform.Position.Y, 4);
            bird.Step(Dt);
            steps++;
        }

        Assert.True(bird.IsGrounded(), "the bird never landed on the egg");
        Assert.True(steps > 1, "the bird should fall some way first");
        Assert.Equal(4f, egg.Velocity.Y, 5);
        Assert.Equal(4f, bird.Velocity.Y, 5); // its fall cancelled, the egg's rise taken over
        Assert.Equal(egg.Transform.Position.Y + 1f + PebblyPhysicsScript.CollisionShellRadius, bird.Transform.Position.Y, 3);
    }

    [Fact]
    public void TerrainMetAfterAMoverResetsTheCarriedSpeed()
    {
        // Two supports at the same height: the egg (a mover) is reported first only if nearer, so put it a hair higher.
        var egg = MoverWorld.Mover("Egg", new Vector2(-0.4f, 0.001f), new Vector2(0.5f, 1f));
        egg.IsEnabled = false;
        egg.Velocity = new Vector2(0f, 4f);
        MoverWorld.Block("Ground", new Vector2(0.4f, 0f), new Vector2(0.5f, 1f));
        var body = MoverWorld.Mover("Bird", new Vector2(0f, 1.05f), new Vector2(1.6f, 1f));
        body.Velocity = new Vector2(0f, -3f);

        body.ApplyMovement(new Vector2(0f, -0.1f), true);

        Assert.Equal(0f, body.Velocity.Y, 5);
    }

    [Fact]
    public void OnlyTheFirstSixteenHitsOfACastCount()
    {
        // Seventeen thin stacked movers below the body, nearest first: the sixteen nearest hold 1 unit/s up,
        // the seventeenth 9. Counted, it would raise the carried speed to 9.
        for (var i = 0; i < 17; i++)
        {
            var plate = MoverWorld.Mover("Plate" + i, new Vector2(0f, -0.1f - (i * 0.1f)), new Vector2(1f, 0.05f));
            plate.IsEnabled = false;
            plate.Velocity = new Vector2(0f, i < 16 ? 1f : 9f);
        }
        var body = MoverWorld.Mover("Body", new Vector2(0f, 0.5f));
        body.Velocity = new Vector2(0f, -2f);

        body.ApplyMovement(new Vector2(0f, -3f), true);

        Assert.Equal(1f, body.Velocity.Y, 5);
        Assert.Equal(0.5f - 0.075f + 0.01f, body.Transform.Position.Y, 3); // stopped a shell above the nearest plate
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TriggersAndUnobstructableBodiesPassThroughEverything(bool trigger, bool unobstructable)
    {
        MoverWorld.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var mover = MoverWorld.Mover("Body", new Vector2(0f, 0.6f), trigger: trigger);
        mover.Unobstructable = unobstructable;
        mover.Velocity = new Vector2(0f, -12f);

        mover.Step(Dt);
        mover.Step(Dt);

        Assert.False(mover.IsGrounded());
        Assert.True(mover.Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void ANormalExactlyAtTheLimitIsNotGround()
    {
        MoverWorld.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var mover = MoverWorld.Mover("Body", new Vector2(0f, 0.6f));
        mover.MinGroundNormalY = 1f; // the floor's normal y is exactly 1
        mover.Velocity = new Vector2(0f, -12f);

        mover.Step(Dt);

        Assert.False(mover.IsGrounded());
        Assert.Equal(0.51f, mover.Transform.Position.Y, 3); // still stopped by it
        Assert.Equal(0f, mover.Velocity.Y);
    }

    // A box landing with its lower left corner on a ball's right shoulder gets the normal from the ball's centre
    // to the corner. With the corner 0.5102941 to the right of the centre that normal's y is 0.86 to the last bit
    // (the fixture checks it), exactly the default limit; a little further in it is steeper than the limit allows.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.05f, true)]
    public void ALandingWhoseNormalYIsExactlyTheDefaultLimitIsNotGround(float shift, bool ground)
    {
        MoverWorld.Ball("Ball", new Vector2(-1e-6f, 0f), 1f);
        var mover = MoverWorld.Mover("Body", new Vector2(1.010293f + shift, 1.5f));
        var hits = new RaycastHit2D[16];
        Assert.True(Physics2D.Cast(mover.Collider!, -Vector2.UnitY, 1f, hits) > 0);
        var normalY = Vector2.Normalize(hits[0].Normal).Y;
        Assert.True(shift == 0f ? normalY == 0.86f : normalY > 0.86f, $"normal y {normalY:R}");
        var expectedY = 1.5f - (hits[0].Distance - PebblyPhysicsScript.CollisionShellRadius);
        Assert.Equal(0.86f, mover.MinGroundNormalY);
        mover.Velocity = new Vector2(0f, -20f);

        mover.Step(Dt);

        Assert.Equal(ground, mover.IsGrounded());
        Assert.Equal(expectedY, mover.Transform.Position.Y, 4); // stopped by the ball either way
        Assert.Equal(ground ? normalY : 1f, mover.GroundNormal.Y, 6);
    }

    [Fact]
    public void TheLastGroundNormalStaysInUseAfterLeavingTheGround()
    {
        // Land on the right shoulder of a ball: the ground normal leans right.
        var ball = MoverWorld.Ball("Ball", Vector2.Zero, 1f);
        var mover = MoverWorld.Mover("Body", new Vector2(0.3f + 0.5f, 1.2f));
        mover.Velocity = new Vector2(0f, -12f);
        mover.Step(Dt);
        var normal = mover.GroundNormal;
        Assert.True(mover.IsGrounded());
        Assert.True(normal.X > 0.2f && normal.Y > 0.86f, $"normal {normal}");

        // Lift it clear of everything: the run to the right follows the swapped normal, going slightly up.
        ball.Enabled = false;
        mover.GravityEnabled = false;
        mover.Velocity = Vector2.Zero;
        mover.Transform.Position = new Vector2(10f, 10f);
        mover.TargetVelocity = new Vector2(6f, 0f);
        mover.Step(Dt);

        Assert.False(mover.IsGrounded());
        Assert.Equal(normal, mover.GroundNormal);
        Assert.Equal(10f + (normal.Y * 6f * Dt), mover.Transform.Position.X, 4);
        Assert.Equal(10f + (normal.X * 6f * Dt), mover.Transform.Position.Y, 4);
    }

    [Fact]
    public void ADisabledMoverKeepsItsState()
    {
        var mover = MoverWorld.Mover("Body", new Vector2(0f, 5f));
        mover.Velocity = new Vector2(0f, -3f);
        mover.IsEnabled = false;

        mover.Step(Dt);

        Assert.Equal(new Vector2(0f, 5f), mover.Transform.Position);
        Assert.Equal(-3f, mover.Velocity.Y);
    }
}
