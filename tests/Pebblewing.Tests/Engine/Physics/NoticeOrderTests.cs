using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;

namespace Pebblewing.Tests.Engine.Physics;

/// <summary>
/// The order in which one step's notices arrive: a replayed run must see its callbacks in the same order, and the game
/// reacts to an end and a begin in the same frame differently depending on which comes first.
/// </summary>
public sealed class NoticeOrderTests : IDisposable
{
    private readonly PhysicsFixture _Fixture = new();

    public void Dispose() => _Fixture.Dispose();

    private static void Step() => PhysicsFixture.World.Step(1f / 60f);

    private static BoxCollider LoggedGround()
    {
        var ground = PhysicsFixture.Block("Ground", new Vector2(0f, -0.5f), new Vector2(20f, 1f));
        ground.SceneObject.AddComponent<PhysicsLog>();
        return ground;
    }

    [Fact]
    public void Pairs_report_in_the_order_their_colliders_joined_and_ends_queued_before_the_step_come_first()
    {
        LoggedGround();
        var egg = PhysicsFixture.Body("Egg", new Vector2(-3f, 0.505f), Vector2.One);
        PhysicsFixture.Body("Bird", new Vector2(3f, 0.505f), Vector2.One);

        Step();
        Assert.Equal(
            ["Ground.Begin(Egg)", "Egg.Begin(Ground)", "Ground.Begin(Bird)", "Bird.Begin(Ground)"],
            PhysicsLog.Entries);

        // The egg leaves (its ends wait for the next delivery) and a coin lands in the same step: the ends come first.
        PhysicsLog.Clear();
        egg.Enabled = false;
        PhysicsFixture.Body("Coin", new Vector2(0f, 0.505f), Vector2.One);
        Step();
        Assert.Equal(["Ground.End(Egg)", "Egg.End(Ground)", "Ground.Begin(Coin)", "Coin.Begin(Ground)"], PhysicsLog.Entries);
    }

    [Fact]
    public void A_collider_switched_off_by_a_callback_ends_after_the_rest_of_the_steps_notices()
    {
        LoggedGround();
        var egg = PhysicsFixture.Body("Egg", new Vector2(-3f, 0.505f), Vector2.One);
        PhysicsFixture.Body("Bird", new Vector2(3f, 0.505f), Vector2.One);
        egg.SceneObject.GetComponent<PhysicsLog>()!.OnBegin = (_, _) => egg.Enabled = false;

        Step();
        Assert.Equal(
            ["Ground.Begin(Egg)", "Egg.Begin(Ground)", "Ground.Begin(Bird)", "Bird.Begin(Ground)",
                "Ground.End(Egg)", "Egg.End(Ground)"],
            PhysicsLog.Entries);

        PhysicsLog.Clear();
        Step();
        Assert.Empty(PhysicsLog.Entries);
    }

    [Fact]
    public void A_pair_that_turns_trigger_ends_its_contact_before_it_enters_and_a_body_hears_after_its_child()
    {
        LoggedGround();
        var bird = new SceneObject("Bird");
        bird.AddComponent<Rigidbody2D>().BodyType = BodyType.Kinematic;
        bird.AddComponent<PhysicsLog>();
        var feet = new SceneObject("Feet", bird);
        feet.Transform.LocalPosition = new Vector2(0f, -1f);
        feet.AddComponent<PhysicsLog>();
        var box = feet.AddComponent<BoxCollider>();
        bird.Transform.Position = new Vector2(0f, 1.505f);

        Step();
        Assert.Equal(["Ground.Begin(Feet)", "Feet.Begin(Ground)", "Bird.Begin(Ground)"], PhysicsLog.Entries);

        PhysicsLog.Clear();
        box.IsTrigger = true;
        bird.Transform.Position = new Vector2(0f, 1.4f);
        Step();
        Assert.Equal(
            ["Ground.End(Feet)", "Feet.End(Ground)", "Bird.End(Ground)",
                "Ground.Enter(Feet)", "Feet.Enter(Ground)", "Bird.Enter(Ground)"],
            PhysicsLog.Entries);
    }
}
