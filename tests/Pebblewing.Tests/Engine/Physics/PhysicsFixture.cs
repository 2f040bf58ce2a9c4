/*
 * Boots a headless engine host on an empty scene for a physics test and supplies static builders
 * that place boxes and balls in it. The builders take no fixture argument, so a fixture has to be
 * constructed before they are called. Bodies and balls also get a PhysicsLog, which turns contact
 * and trigger callbacks into strings that tests compare in order. The log's storage is reached
 * through static members but held per test, and the fixture clears it after booting and again on
 * disposal.
 */
using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine.Physics;

/// <summary>A booted headless host with an empty scene, in a temporary data folder, and helpers to place shapes.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    private bool _Disposed;

    public PhysicsFixture()
    {
        Harness = new GameHarness(new HarnessOptions());
        // The scene has to be registered under its name before Boot asks for that name.
        Scenes.Register("PhysicsTest", Empty);
        Host.Boot("PhysicsTest");
        PhysicsLog.Clear();
    }

    public GameHarness Harness { get; }

    public EngineHost Host => Harness.Host;

    public static CollisionWorld World => Physics2D.World;

    /// <summary>A static box (no body).</summary>
    public static BoxCollider Block(string name, Vector2 center, Vector2 size, int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A box on a body of the given type, with a <see cref="PhysicsLog"/> on the same object.</summary>
    public static BoxCollider Body(string name, Vector2 center, Vector2 size, BodyType type = BodyType.Kinematic,
        int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = center;
        var body = obj.AddComponent<Rigidbody2D>();
        body.BodyType = type;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        obj.AddComponent<PhysicsLog>();
        return box;
    }

    /// <summary>
    /// Passing null as the type leaves out the body, giving a static circle. Unlike Block, that
    /// static circle still gets a PhysicsLog.
    /// </summary>
    public static CircleCollider Ball(string name, Vector2 center, float radius, BodyType? type = BodyType.Kinematic)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        if (type is BodyType t)
        {
            obj.AddComponent<Rigidbody2D>().BodyType = t;
        }

        var circle = obj.AddComponent<CircleCollider>();
        circle.Radius = radius;
        obj.AddComponent<PhysicsLog>();
        return circle;
    }

    public void Dispose()
    {
        if (_Disposed)
        {
            return;
        }

        // Set before the harness goes down, so a second call returns at once. A test may dispose
        // early to boot another host, and its class then disposes the same fixture again.
        _Disposed = true;
        Harness.Dispose();
        PhysicsLog.Clear();
    }

    private static IEnumerator Empty(SceneBuildContext context)
    {
        yield break;
    }
}

/// <summary>Records the physics notices of its object as "Object.Kind(Other)" plus the contacts themselves.</summary>
internal sealed class PhysicsLog : Behaviour
{
    private static readonly PerTest<State> _State = new();

    /// <summary>The calling test's entries.</summary>
    public static List<string> Entries => _State.Value.Entries;

    public static List<Contact2D> Contacts => _State.Value.Contacts;

    /// <summary>While set, notices are only counted (no strings made), for allocation checks.</summary>
    public static bool CountOnly
    {
        get => _State.Value.CountOnly;
        set => _State.Value.CountOnly = value;
    }

    public static int Count
    {
        get => _State.Value.Count;
        set => _State.Value.Count = value;
    }

    /// <summary>
    /// Runs after the begin is recorded, so whatever the callback causes is logged behind it. It
    /// belongs to the one component, is not reset by Clear, and is skipped while CountOnly is set.
    /// </summary>
    public Action<PhysicsLog, Contact2D>? OnBegin { get; set; }

    protected internal override void OnContactBegin(in Contact2D contact)
    {
        if (Counted())
        {
            return;
        }

        Entries.Add($"{Name}.Begin({contact.OtherCollider.Name})");
        Contacts.Add(contact);
        OnBegin?.Invoke(this, contact);
    }

    protected internal override void OnContactEnd(in Contact2D contact)
    {
        if (Counted())
        {
            return;
        }

        Entries.Add($"{Name}.End({contact.OtherCollider.Name})");
        Contacts.Add(contact);
    }

    /// <summary>
    /// Trigger notices carry a collider rather than a contact, so they add an entry but nothing
    /// that Last could find.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!Counted())
        {
            Entries.Add($"{Name}.Enter({other.Name})");
        }
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (!Counted())
        {
            Entries.Add($"{Name}.Exit({other.Name})");
        }
    }

    private sealed class State
    {
        public readonly List<string> Entries = [];
        public readonly List<Contact2D> Contacts = [];
        public bool CountOnly;
        public int Count;
    }

    /// <summary>
    /// Counts the notice in either mode, so Count also covers the recorded ones. A true result
    /// tells the caller to stop before it builds a string.
    /// </summary>
    private static bool Counted()
    {
        Count++;
        return CountOnly;
    }

    /// <summary>
    /// Searches from the end, so it gives the receiver's newest contact, whether that came from a
    /// begin or an end.
    /// </summary>
    public static Contact2D Last(string receiver)
    {
        for (var i = Contacts.Count - 1; i >= 0; i--)
        {
            if (Contacts[i].Collider.Name == receiver)
            {
                return Contacts[i];
            }
        }

        throw new InvalidOperationException($"No contact was delivered to {receiver}.");
    }

    public static void Clear()
    {
        Entries.Clear();
        Contacts.Clear();
        CountOnly = false;
        Count = 0;
    }
}
