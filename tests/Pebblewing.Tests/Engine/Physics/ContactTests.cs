/*
 * Fixes the rules by which the world tells components about contacts and trigger overlaps: when
 * they begin and end, which side hears of them, and with which normal and points. A test places
 * colliders, steps the world and compares the static PhysicsLog entries, written as receiver,
 * event and other collider, with the expected ones. Bodies from the fixture already carry a log,
 * while a block reports only after a test adds one, so many expected lists hold just one side.
 * Entries pile up until PhysicsLog.Clear, and lists are sorted where the order between receivers
 * does not matter.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;

namespace Pebblewing.Tests.Engine.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly PhysicsFixture _Fixture = new();

    public void Dispose() => _Fixture.Dispose();

    private static void Step() => PhysicsFixture.World.Step(1f / 60f);

    [Fact]
    public void Contact_begins_once_ends_once_and_each_side_sees_the_normal_towards_itself()
    {
        // The ground's top is at y = 0 and the bird's underside at 0.005, inside the contact
        // offset, so the two touch without overlapping.
        var ground = PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        ground.SceneObject.AddComponent<PhysicsLog>();
        var bird = PhysicsFixture.Body("Bird", new Vector2(0f, 0.505f), Vector2.One);

        // The second step must add nothing: a pair that stays in touch is reported only when it
        // begins.
        Step();
        Step();
        Assert.Equal(["Bird.Begin(Ground)", "Ground.Begin(Bird)"], PhysicsLog.Entries.Order());
        var birdView = PhysicsLog.Last("Bird");
        var groundView = PhysicsLog.Last("Ground");
        Assert.Same(bird, birdView.Collider);
        Assert.Same(ground, birdView.OtherCollider);
        // The one contact is mirrored for each receiver: the normal points from the other collider
        // towards its own, so up for the bird and down for the ground.
        Assert.Equal(Vector2.UnitY, birdView.Normal);
        Assert.Equal(-Vector2.UnitY, groundView.Normal);
        Assert.Equal(0.005f, birdView.Separation, 1e-5f);

        PhysicsLog.Clear();
        bird.Transform.Position = new Vector2(0f, 2f);
        Step();
        Step();
        Assert.Equal(["Bird.End(Ground)", "Ground.End(Bird)"], PhysicsLog.Entries.Order());
        // The bird is 1.5 above the ground by now, yet the end notice still carries the upward
        // normal.
        Assert.Equal(Vector2.UnitY, PhysicsLog.Last("Bird").Normal);
    }

    /// <summary>
    /// The gap runs from the ground's top to the egg's underside. The limit of 0.01 itself counts
    /// as touching, 0.02 does not, and a negative gap is an overlap of that depth, which touches as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(0.005f, true)]
    [InlineData(0.01f, true)]
    [InlineData(0.02f, false)]
    [InlineData(-0.05f, true)]
    public void Bodies_within_the_contact_offset_touch(float gap, bool touching)
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        PhysicsFixture.Body("Egg", new Vector2(0f, 0.5f + gap), Vector2.One);
        Step();
        Assert.Equal(touching ? ["Egg.Begin(Ground)"] : [], PhysicsLog.Entries);
    }

    [Fact]
    public void Contact_offset_is_a_setting_far_from_the_origin_too()
    {
        // Far along the level the mover's 0.01 gap still counts despite the rounding of large positions.
        PhysicsFixture.Block("Wall", new Vector2(1500.5f, 3f), new Vector2(1f, 6f));
        // The egg's right edge is at 1499.99 and the wall's face at 1500. Floats near 1500 are
        // about 0.00012 apart, so the gap can come out slightly over 0.01 and an exact comparison
        // could miss it.
        PhysicsFixture.Body("Egg", new Vector2(1499.49f, 0.6f), Vector2.One);
        Step();
        Assert.Equal(["Egg.Begin(Wall)"], PhysicsLog.Entries);

        // Far hovers 0.08 above its floor, too high for an offset of 0.01 but within 0.1. The
        // world has already stepped, so the new value has to take effect in a running world.
        Physics2D.ContactOffset = 0.1f;
        PhysicsFixture.Body("Far", new Vector2(-20f, 0.58f), Vector2.One);
        PhysicsFixture.Block("Floor", new Vector2(-20f, -0.5f), Vector2.One);
        Step();
        Assert.Contains("Far.Begin(Floor)", PhysicsLog.Entries);
    }

    [Fact]
    public void Box_resting_on_a_box_has_two_points_and_a_wall_in_front_is_a_side_contact()
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        PhysicsFixture.Block("Wall", new Vector2(2f, 2f), new Vector2(1f, 4f));
        // The right edge is at 1.49 against the wall's face at 1.5, and the underside is 0.01
        // above the ground, so one body has two contacts, both at the limit of the offset.
        PhysicsFixture.Body("Bird", new Vector2(0.99f, 0.51f), Vector2.One);
        Step();

        var floor = PhysicsLog.Contacts.Single(c => c.OtherCollider.Name == "Ground");
        Assert.Equal(2, floor.PointCount);
        // The points are the ends of the stretch both boxes share, here the bird's full width from
        // 0.49 to 1.49, with the left end first.
        Assert.Equal(0.49f, floor.GetPoint(0).X, 1e-4f);
        Assert.Equal(1.49f, floor.GetPoint(1).X, 1e-4f);
        Assert.Equal(Vector2.UnitY, floor.Normal);

        var wall = PhysicsLog.Contacts.Single(c => c.OtherCollider.Name == "Wall");
        Assert.Equal(-Vector2.UnitX, wall.Normal);
        Assert.Equal(2, wall.PointCount);
        // Bird and wall share the heights from 0.01 to 1.01, so the two points of a side contact
        // must lie apart vertically and not fall together.
        Assert.True(MathF.Abs(wall.Point0.Y - wall.Point1.Y) >= 0.01f);
        // Valid indexes run from 0 to PointCount - 1, so 2 is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => wall.GetPoint(2));
    }

    [Fact]
    public void A_stack_resting_across_the_movers_gap_is_in_contact_all_the_way_up()
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        // Each body 0.01 above the one below, as the mover leaves them; the bird on top.
        PhysicsFixture.Body("Egg1", new Vector2(0f, 0.51f), Vector2.One);
        PhysicsFixture.Body("Egg2", new Vector2(0f, 1.52f), Vector2.One);
        PhysicsFixture.Body("Egg3", new Vector2(0f, 2.53f), Vector2.One);
        PhysicsFixture.Body("Bird", new Vector2(0.2f, 3.54f), Vector2.One);
        Step();

        // Four touching pairs would give eight entries, but the ground has no log, which leaves
        // seven.
        Assert.Equal(
            ["Bird.Begin(Egg3)", "Egg1.Begin(Egg2)", "Egg1.Begin(Ground)", "Egg2.Begin(Egg1)", "Egg2.Begin(Egg3)",
             "Egg3.Begin(Bird)", "Egg3.Begin(Egg2)"],
            PhysicsLog.Entries.Order());
        Assert.All(PhysicsLog.Contacts, c =>
        {
            // Lower body under the receiver: normal up; upper body: normal down.
            var expected = c.OtherCollider.Transform.Position.Y < c.Collider.Transform.Position.Y ? 1f : -1f;
            Assert.Equal(expected, c.Normal.Y);
            Assert.Equal(2, c.PointCount);
        });
        Assert.Equal(7, PhysicsLog.Entries.Count);
    }

    [Fact]
    public void Static_colliders_never_report_to_each_other_and_ignored_layers_never_touch()
    {
        // A and B overlap, but both are still. Other overlaps both of them as well, yet it is on
        // layer 4, which is set to ignore layer 0, so its own log has to stay empty too.
        var a = PhysicsFixture.Block("A", Vector2.Zero, Vector2.One);
        a.SceneObject.AddComponent<PhysicsLog>();
        var b = PhysicsFixture.Block("B", new Vector2(0.5f, 0f), Vector2.One, trigger: true);
        b.SceneObject.AddComponent<PhysicsLog>();
        Physics2D.IgnoreLayerCollision(0, 4);
        PhysicsFixture.Body("Other", new Vector2(0f, 0.9f), Vector2.One, layer: 4);
        Step();
        Assert.Empty(PhysicsLog.Entries);
    }

    [Fact]
    public void Triggers_report_enter_and_exit_to_both_sides_also_trigger_against_trigger()
    {
        // The zone covers x from 4 to 6, so the bullet starts outside at 2, is inside at 4.5 and
        // has left at 9.
        var zone = PhysicsFixture.Block("Zone", new Vector2(5f, 0f), new Vector2(2f, 2f), trigger: true);
        zone.SceneObject.AddComponent<PhysicsLog>();
        var bullet = PhysicsFixture.Body("Bullet", new Vector2(2f, 0f), new Vector2(0.2f, 0.2f), trigger: true);
        var bird = PhysicsFixture.Body("Bird", new Vector2(-3f, 0f), Vector2.One);

        Step();
        Assert.Empty(PhysicsLog.Entries);

        bullet.Transform.Position = new Vector2(4.5f, 0f);
        Step();
        // The bullet is still inside during this second step, which must not report another enter.
        Step();
        Assert.Equal(["Bullet.Enter(Zone)", "Zone.Enter(Bullet)"], PhysicsLog.Entries.Order());

        PhysicsLog.Clear();
        // The bird now spans x from 3.5 to 4.5 and reaches into the zone, so its enter and the
        // bullet's exit come out of the same step.
        bird.Transform.Position = new Vector2(4f, 0.5f);
        bullet.Transform.Position = new Vector2(9f, 0f);
        Step();
        Assert.Equal(["Bird.Enter(Zone)", "Bullet.Exit(Zone)", "Zone.Enter(Bird)", "Zone.Exit(Bullet)"], PhysicsLog.Entries.Order());

        // A trigger with a solid body never makes contacts, and casts pass through it.
        Assert.DoesNotContain(PhysicsLog.Entries, e => e.Contains("Begin", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabling_a_collider_ends_its_contacts_and_switching_it_back_on_begins_them_again()
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var egg = PhysicsFixture.Body("Egg", new Vector2(0f, 0.51f), Vector2.One);
        Step();
        PhysicsLog.Clear();

        // Switching the collider off reports nothing at once: the next step sends the end, and the
        // step after that does not repeat it.
        egg.Enabled = false;
        Assert.Empty(PhysicsLog.Entries);
        Step();
        Assert.Equal(["Egg.End(Ground)"], PhysicsLog.Entries);
        Step();
        Assert.Single(PhysicsLog.Entries);

        egg.Enabled = true;
        Step();
        // The log was not cleared in between, so the earlier end still comes first.
        Assert.Equal(["Egg.End(Ground)", "Egg.Begin(Ground)"], PhysicsLog.Entries);

        // Turned into a trigger while touching: the contact ends and an overlap of the trigger kind begins.
        PhysicsLog.Clear();
        // At 0.45 the egg reaches 0.05 into the ground, a real overlap and not merely a gap within
        // the contact offset.
        egg.Transform.Position = new Vector2(0f, 0.45f);
        egg.IsTrigger = true;
        Step();
        Assert.Equal(["Egg.End(Ground)", "Egg.Enter(Ground)"], PhysicsLog.Entries);
        // Makes the pair a solid contact again, so that the end checked below comes from Simulated
        // and not from the trigger.
        egg.IsTrigger = false;
        egg.Transform.Position = new Vector2(0f, 0.51f);
        Step();

        // Not simulated: the body drops out of contacts the same way.
        PhysicsLog.Clear();
        egg.AttachedBody!.Simulated = false;
        Step();
        Assert.Equal(["Egg.End(Ground)"], PhysicsLog.Entries);
    }

    [Fact]
    public void Deactivating_an_object_still_tells_its_components_that_the_contact_ended()
    {
        // A pooled egg is switched off when it goes back to its pool; its handler is told and may ignore it.
        var ground = PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        ground.SceneObject.AddComponent<PhysicsLog>();
        var egg = PhysicsFixture.Body("Egg", new Vector2(0f, 0.51f), Vector2.One);
        Step();
        PhysicsLog.Clear();

        // The egg's log sits on the object being switched off, so the world has to deliver the end
        // to an inactive object as well.
        egg.SceneObject.SetActive(false);
        Step();
        Assert.Equal(["Egg.End(Ground)", "Ground.End(Egg)"], PhysicsLog.Entries.Order());
    }

    [Fact]
    public void A_callback_may_destroy_or_disable_colliders_of_the_pairs_being_reported()
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var coin = PhysicsFixture.Body("Coin", new Vector2(3f, 0.505f), Vector2.One);
        var egg = PhysicsFixture.Body("Egg", new Vector2(0f, 0.505f), Vector2.One);
        // At 0.99 wide the bird's right edge is at 2.495, which is 0.005 short of the coin at 2.5.
        // The egg touches only the ground.
        var bird = PhysicsFixture.Body("Bird", new Vector2(2f, 0.505f), new Vector2(0.99f, 1f));
        bird.SceneObject.GetComponent<PhysicsLog>()!.OnBegin = (log, contact) =>
        {
            if (contact.OtherCollider.Name == "Coin")
            {
                // Destroys one side of the pair while the step is still handing out events, so the
                // world cannot rely on both colliders staying alive until it is done.
                SceneObject.Destroy(contact.OtherCollider.SceneObject);
            }
        };
        egg.SceneObject.GetComponent<PhysicsLog>()!.OnBegin = (log, contact) => egg.Enabled = false;

        Step();
        Assert.Contains("Bird.Begin(Coin)", PhysicsLog.Entries);
        Assert.Contains("Egg.Begin(Ground)", PhysicsLog.Entries);
        // The egg switches itself off in its begin handler and hears the end within the same step,
        // whereas the bird is told about the destroyed coin in the next one.
        Assert.Contains("Egg.End(Ground)", PhysicsLog.Entries);
        Assert.DoesNotContain("Coin.End(Bird)", PhysicsLog.Entries);

        PhysicsLog.Clear();
        Step();
        Assert.Equal(["Bird.End(Coin)"], PhysicsLog.Entries);
        // Of the four pairs only bird and ground are left; those of the coin and the egg must be
        // gone from the world and not just silent.
        Assert.Equal(1, PhysicsFixture.World.PairCount);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_are_still_told()
    {
        var errors = new List<string>();
        // The event is static, so without the removal in the finally block the handler would stay
        // subscribed and go on collecting messages after this test.
        EngineLog.MessageReceived += OnMessage;
        try
        {
            PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f)).SceneObject.AddComponent<PhysicsLog>();
            var egg = PhysicsFixture.Body("Egg", new Vector2(0f, 0.505f), Vector2.One);
            egg.SceneObject.GetComponent<PhysicsLog>()!.OnBegin = (_, _) => throw new InvalidOperationException("boom");
            Step();
            // The egg's entry is there although its handler throws, and the ground still gets its
            // call: one failing receiver must not cut off the others.
            Assert.Equal(["Egg.Begin(Ground)", "Ground.Begin(Egg)"], PhysicsLog.Entries.Order());
            Assert.Contains(errors, e => e.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.MessageReceived -= OnMessage;
        }

        void OnMessage(LogLevel level, string message) => errors.Add(message);
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_its_own_object_and_to_the_bodys_object()
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var bird = new SceneObject("Bird");
        // The bird has the body but no collider. The box on the child finds that body through its
        // parent, and with a local y of -1 its centre ends up at 0.505.
        bird.AddComponent<Rigidbody2D>().BodyType = BodyType.Kinematic;
        bird.AddComponent<PhysicsLog>();
        var feet = new SceneObject("Feet", bird);
        feet.Transform.LocalPosition = new Vector2(0f, -1f);
        feet.AddComponent<PhysicsLog>();
        var box = feet.AddComponent<BoxCollider>();
        bird.Transform.Position = new Vector2(0f, 1.505f);

        Step();
        Assert.Equal(["Bird.Begin(Ground)", "Feet.Begin(Ground)"], PhysicsLog.Entries.Order());
        Assert.Same(bird.GetComponent<Rigidbody2D>(), box.AttachedBody);
        // The bird's log also gets the child's box as Collider, so a handler cannot assume that
        // the collider sits on its own object.
        Assert.All(PhysicsLog.Contacts, c => Assert.Same(box, c.Collider));

        // Taken off the bird, the feet are a still collider of their own.
        feet.SetParent(null);
        // No step runs in between: the attachment follows the change of parent at once.
        Assert.Null(box.AttachedBody);
    }

    [Fact]
    public void Contacts_arrive_after_fixed_update_in_the_hosts_frame()
    {
        PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        PhysicsFixture.Body("Egg", new Vector2(0f, 0.51f), Vector2.One);
        Assert.Empty(PhysicsLog.Entries);
        // A host frame steps the world by itself, so no manual step is needed, and three more
        // frames must not add a second begin.
        _Fixture.Host.Frame();
        Assert.Equal(["Egg.Begin(Ground)"], PhysicsLog.Entries);
        _Fixture.Host.RunFrames(3);
        Assert.Single(PhysicsLog.Entries);
    }
}
