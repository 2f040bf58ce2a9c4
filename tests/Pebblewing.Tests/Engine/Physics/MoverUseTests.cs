/*
 * Runs ShellMover on kinematic bodies through whole host frames, then checks where they come to
 * rest and which contacts the log holds. Each FixedUpdate adds gravity, clears Grounded and sweeps
 * first sideways, then vertically. Move casts the collider, strips the part of the velocity that
 * runs into a hit and shortens the way. The host drives both the movers and the physics, so the
 * tests set SpeedX once and only read the results after the frames.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;

namespace Pebblewing.Tests.Engine.Physics;

/// <summary>
/// The game's own mover moves kinematic bodies with casts and leaves a 0.01 shell in front of every hit.
/// A small stand-in for it here checks that the world gives such a mover what it needs: resting on the shell is a
/// contact, walls stop it with side normals, seams between blocks do not.
/// </summary>
public sealed class MoverUseTests : IDisposable
{
    private readonly PhysicsFixture _Fixture = new();

    public void Dispose() => _Fixture.Dispose();

    private static ShellMover Mover(string name, Vector2 position, float speedX)
    {
        var box = PhysicsFixture.Body(name, position, Vector2.One);
        var mover = box.SceneObject.AddComponent<ShellMover>();
        mover.SpeedX = speedX;
        return mover;
    }

    [Fact]
    public void A_falling_body_rests_on_the_shell_above_the_ground_and_is_in_contact()
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(20f, 1f));
        var bird = Mover("Bird", new Vector2(0f, 3f), 0f);

        _Fixture.Host.RunFrames(90);

        // Grounded is cleared in each FixedUpdate, so true here means that the latest sweep found
        // the ground again.
        Assert.True(bird.Grounded);
        Assert.Equal(0f, bird.Velocity.Y);
        Assert.Equal(0.51f, bird.Transform.Position.Y, 1e-3f);
        Assert.Equal(["Bird.Begin(Ground)"], PhysicsLog.Entries);
        Assert.Equal(Vector2.UnitY, PhysicsLog.Last("Bird").Normal);
    }

    [Fact]
    public void Running_over_block_seams_is_smooth_and_a_wall_stops_the_body_with_a_side_contact()
    {
        for (var i = 0; i < 8; i++)
        {
            PhysicsFixture.Block("Floor" + i, new Vector2(i, -0.5f), Vector2.One);
        }

        PhysicsFixture.Block("Wall", new Vector2(8f, 2f), new Vector2(1f, 3f));
        var bird = Mover("Bird", new Vector2(0f, 0.51f), 4f);

        _Fixture.Host.RunFrames(150);

        // Wall centre 8, less half the wall, half the bird and the shell, is 6.99. SpeedX is
        // applied anew in each FixedUpdate, so the bird keeps pressing on and the contact has to
        // hold without an end.
        Assert.Equal(8f - 0.5f - 0.5f - 0.01f, bird.Transform.Position.X, 1e-3f);
        Assert.Equal(0.51f, bird.Transform.Position.Y, 1e-3f);
        var wall = PhysicsLog.Contacts.Single(c => c.OtherCollider.Name == "Wall");
        Assert.True(wall.Normal.X < -0.87f);
        Assert.Equal(2, wall.PointCount);
        Assert.True(MathF.Abs(wall.Point0.Y - wall.Point1.Y) >= 0.01f);
        Assert.Single(PhysicsLog.Entries, e => e == "Bird.Begin(Wall)");
        Assert.DoesNotContain("Bird.End(Wall)", PhysicsLog.Entries);
    }

    [Fact]
    public void A_stack_of_bodies_settles_with_every_body_touching_the_one_below()
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(20f, 1f));
        // The gaps start at 0.1, 0.2 and 0.4, so the bodies do not all land at the same time and
        // one may come down on another that has only just settled.
        Mover("Egg1", new Vector2(0f, 0.6f), 0f);
        Mover("Egg2", new Vector2(0f, 1.8f), 0f);
        Mover("Bird", new Vector2(0.3f, 3.2f), 0f);

        _Fixture.Host.RunFrames(120);

        Assert.Contains("Egg1.Begin(Ground)", PhysicsLog.Entries);
        Assert.Contains("Egg2.Begin(Egg1)", PhysicsLog.Entries);
        Assert.Contains("Bird.Begin(Egg2)", PhysicsLog.Entries);
        Assert.DoesNotContain(PhysicsLog.Entries, e => e.Contains(".End(", StringComparison.Ordinal));
    }

    /// <summary>Gravity, then a horizontal and a vertical swept move that stop 0.01 short of any hit.</summary>
    private sealed class ShellMover : Behaviour
    {
        private const float Shell = 0.01f;
        private readonly RaycastHit2D[] _Hits = new RaycastHit2D[16];

        public float SpeedX { get; set; }

        public Vector2 Velocity { get; private set; }

        public bool Grounded { get; private set; }

        protected internal override void FixedUpdate()
        {
            var dt = GameTime.FixedDeltaTime;
            var v = Velocity + Physics2D.Gravity * dt;
            v.X = SpeedX;
            Velocity = v;
            Grounded = false;
            Move(new Vector2(SpeedX * dt, 0f));
            // This argument is worked out after the sideways move, so a hit there may already have
            // changed Velocity.Y.
            Move(new Vector2(0f, Velocity.Y * dt));
        }

        private void Move(Vector2 move)
        {
            var distance = move.Length();
            // Also keeps a zero move away from Normalize, which would give NaN. Gravity alone
            // moves a body about 0.0027 in a 1/60 s step, above this limit, so a resting body
            // still casts and finds its ground.
            if (distance < 0.001f)
            {
                return;
            }

            var collider = SceneObject.GetComponent<Collider>()!;
            // The cast reaches one shell further than the move, so a surface is found before the
            // body would end up closer than 0.01 to it.
            var count = collider.Cast(move, distance + Shell, _Hits, Physics2D.GetLayerCollisionMask(collider.Layer));
            for (var i = 0; i < count; i++)
            {
                var normal = _Hits[i].Normal;
                if (normal.Y > 0.86f)
                {
                    Grounded = true;
                }

                // A negative product means moving into the surface, and taking that part away
                // keeps the motion along it. Velocity (4, -0.16) against normal (-1, 0) gives -4
                // and leaves (0, -0.16).
                var into = Vector2.Dot(Velocity, normal);
                if (into < 0f)
                {
                    Velocity -= into * normal;
                }

                // The nearest hit decides. A body resting on its shell has a hit at 0.01, which
                // leaves 0 and so no move; a closer hit gives a negative distance, which does not
                // push the body back out.
                distance = MathF.Min(distance, _Hits[i].Distance - Shell);
            }

            if (distance >= 0.001f)
            {
                SceneObject.GetComponent<Rigidbody2D>()!.Position += Vector2.Normalize(move) * distance;
            }
        }
    }
}
