/*
 * Pins down how the physics world moves rigid bodies: gravity, impulses, forces, frozen axes,
 * blocking by still colliders and deferred moves. Each test places blocks and bodies through the
 * static PhysicsFixture helpers, advances the world by hand with Steps, then reads position and
 * velocity back from the body. xUnit creates a new instance for each test, so each one gets its
 * own fixture and disposes it afterwards. Many expected values are a step count times Dt, so they
 * depend on the step length.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;

namespace Pebblewing.Tests.Engine.Physics;

public sealed class BodyTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly PhysicsFixture _Fixture = new();

    public void Dispose() => _Fixture.Dispose();

    private static void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            PhysicsFixture.World.Step(Dt);
        }
    }

    [Fact]
    public void A_dynamic_body_falls_with_gravity_and_lands_on_the_ground_without_sinking()
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var box = PhysicsFixture.Body("Box", new Vector2(0f, 5f), Vector2.One, BodyType.Dynamic);
        var body = box.AttachedBody!;

        Steps(1);
        // Velocity is updated before position, so the first step already moves the box by 9.81 *
        // Dt * Dt, about 0.0027, and not by zero or half of that.
        Assert.Equal(-9.81f * Dt, body.Velocity.Y, 1e-5f);
        Assert.Equal(5f - 9.81f * Dt * Dt, body.Position.Y, 1e-5f);

        // Falling 4.5 units takes just under 60 steps, so 120 leave time to land and to show that
        // the box then stays put.
        Steps(120);
        Assert.Equal(0.5f, body.Position.Y, 1e-4f);
        Assert.Equal(0f, body.Velocity.Y, 1e-4f);
        Assert.Equal(["Box.Begin(Ground)"], PhysicsLog.Entries);
        Assert.Equal(Vector2.UnitY, PhysicsLog.Last("Box").Normal);
    }

    [Fact]
    public void Gravity_scale_and_world_gravity_set_the_fall_and_kinematic_bodies_ignore_gravity_and_forces()
    {
        Physics2D.Gravity = new Vector2(0f, -20f);
        var heavy = PhysicsFixture.Body("Heavy", new Vector2(0f, 50f), Vector2.One, BodyType.Dynamic).AttachedBody!;
        heavy.GravityScale = 0.5f;
        var kinematic = PhysicsFixture.Body("Kinematic", new Vector2(5f, 50f), Vector2.One).AttachedBody!;
        kinematic.AddForce(new Vector2(100f, 0f), ForceMode2D.Impulse);
        kinematic.Velocity = new Vector2(6f, 0f);

        Steps(10);
        // World gravity of -20 times a scale of 0.5 gives -10, so ten steps reach about -1.67.
        Assert.Equal(-10f * 10 * Dt, heavy.Velocity.Y, 1e-4f);
        Assert.Equal(new Vector2(6f, 0f), kinematic.Velocity);
        // Velocity still moves a kinematic body: 5 + 6 * 10 / 60 = 6.
        Assert.Equal(6f, kinematic.Position.X, 1e-4f);
        Assert.Equal(50f, kinematic.Position.Y);
    }

    [Fact]
    public void An_impulse_and_a_torque_impulse_start_the_death_tumble()
    {
        var body = PhysicsFixture.Body("Bird", new Vector2(0f, 10f), Vector2.One).AttachedBody!;
        body.BodyType = BodyType.Dynamic;
        body.AddForce(new Vector2(-3f, 0f), ForceMode2D.Impulse);
        body.AddTorque(2f, ForceMode2D.Impulse);

        Assert.Equal(new Vector2(-3f, 0f), body.Velocity);
        // A unit box of mass 1 has inertia 1/6: 12 rad/s.
        Assert.Equal(12f * 180f / MathF.PI, body.AngularVelocity, 1e-2f);

        Steps(30);
        Assert.Equal(-1.5f, body.Position.X, 1e-4f);
        // The angle is not wrapped at 180: about 687.5 degrees per second for half a second gives
        // 343.8.
        Assert.Equal(12f * 180f / MathF.PI * 0.5f, body.Rotation, 1e-1f);
        Assert.True(body.Position.Y < 10f);
    }

    [Fact]
    public void A_force_acts_over_one_step_and_respects_the_mass()
    {
        var body = PhysicsFixture.Body("Box", Vector2.Zero, Vector2.One, BodyType.Dynamic).AttachedBody!;
        body.GravityScale = 0f;
        body.Mass = 2f;
        // 120 / 2 * Dt = 1. The second step leaves the velocity alone, since a force is used up by
        // the step that applies it.
        body.AddForce(new Vector2(120f, 0f));
        Steps(1);
        Assert.Equal(1f, body.Velocity.X, 1e-5f);
        Steps(1);
        Assert.Equal(1f, body.Velocity.X, 1e-5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints2D.FreezePositionX, 0f, true, true)]
    [InlineData(RigidbodyConstraints2D.FreezePositionY, 3f, false, true)]
    [InlineData(RigidbodyConstraints2D.FreezeRotation, 3f, true, false)]
    [InlineData(RigidbodyConstraints2D.FreezeAll, 0f, false, false)]
    public void Frozen_axes_neither_move_nor_turn(RigidbodyConstraints2D constraints, float expectedX, bool falls, bool turns)
    {
        var body = PhysicsFixture.Body("Box", Vector2.Zero, Vector2.One, BodyType.Dynamic).AttachedBody!;
        body.Constraints = constraints;
        body.Velocity = new Vector2(3f, 0f);
        body.AngularVelocity = 90f;
        Steps(60);
        // In one second a free body moves 3 units sideways, drops about 5 and turns 90 degrees, so
        // the limits of -1 and 80 tell free from frozen with room to spare.
        Assert.Equal(expectedX, body.Position.X, 1e-3f);
        Assert.Equal(falls, body.Position.Y < -1f);
        Assert.Equal(turns, body.Rotation > 80f);
    }

    [Fact]
    public void A_dynamic_body_slides_along_a_wall_and_is_pushed_out_when_it_starts_inside()
    {
        PhysicsFixture.Block("Wall", new Vector2(2f, 0f), new Vector2(1f, 20f));
        var slider = PhysicsFixture.Body("Slider", new Vector2(0f, 5f), Vector2.One, BodyType.Dynamic).AttachedBody!;
        slider.Velocity = new Vector2(30f, 0f);
        Steps(10);
        // The wall's left face is at 1.5, less half a box is 1. At 0.5 per step the slider is
        // there after two steps; the others show that only the velocity into the wall is lost
        // while the fall goes on.
        Assert.Equal(1f, slider.Position.X, 1e-4f);
        Assert.Equal(0f, slider.Velocity.X, 1e-4f);
        Assert.True(slider.Position.Y < 5f);

        PhysicsFixture.Block("Floor", new Vector2(10f, -0.5f), new Vector2(4f, 1f));
        var sunk = PhysicsFixture.Body("Sunk", new Vector2(10f, 0.3f), Vector2.One, BodyType.Dynamic).AttachedBody!;
        Steps(1);
        // The box starts 0.2 inside the floor, whose top is at 0, and a single step has to lift it
        // the whole way.
        Assert.Equal(0.5f, sunk.Position.Y, 1e-4f);
    }

    [Fact]
    public void MovePosition_puts_the_body_there_in_the_next_step_and_a_static_body_stays()
    {
        var body = PhysicsFixture.Body("Box", Vector2.Zero, Vector2.One).AttachedBody!;
        body.MovePosition(new Vector2(4f, 2f));
        // MovePosition only records the target; Position changes when the world steps.
        Assert.Equal(Vector2.Zero, body.Position);
        Steps(1);
        Assert.Equal(new Vector2(4f, 2f), body.Position);

        var still = PhysicsFixture.Body("Still", new Vector2(9f, 9f), Vector2.One, BodyType.Static).AttachedBody!;
        still.Velocity = new Vector2(5f, 5f);
        Steps(5);
        Assert.Equal(new Vector2(9f, 9f), still.Position);
    }

    [Fact]
    public void A_turned_box_collides_by_its_bounds()
    {
        var box = PhysicsFixture.Body("Box", Vector2.Zero, new Vector2(2f, 1f));
        box.Transform.Rotation = 90f;
        var bounds = box.Bounds;
        Assert.Equal(1f, bounds.Size.X, 1e-5f);
        Assert.Equal(2f, bounds.Size.Y, 1e-5f);
        box.Transform.Rotation = 45f;
        // A w by h box turned by 45 degrees is (w + h) / sqrt(2) wide, here 3 / 1.414 = 2.12.
        Assert.Equal(1.5f * MathF.Sqrt(2f), box.Bounds.Size.X, 1e-4f);
    }
}
