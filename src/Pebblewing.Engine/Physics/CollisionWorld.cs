using System.Numerics;

namespace Pebblewing.Engine.Physics;

/// <summary>
/// The colliders and bodies of the running game, their queries and, once per fixed step, their motion, contacts and
/// triggers. One lives per engine host (see <see cref="Physics2D"/>); the host steps it after FixedUpdate.
/// </summary>
/// <remarks>
/// <para>Which pairs report: two live colliders (enabled, object active, body simulated) on different bodies, whose
/// layers collide in the matrix, of which at least one sits on a kinematic or dynamic body. Two static colliders
/// (no body, or a static body) never report. A pair with a trigger reports enter and exit while the shapes
/// overlap or touch; two solid colliders report contact begin and end while their surfaces are at most
/// <see cref="ContactOffset"/> apart, so a body resting a hair's breadth above another is touching it.</para>
/// <para>Both sides are told, each with its own view (its own collider first, the normal pointing at itself), on every
/// behaviour of the collider's object and, for a collider on a child of its body, of the body's object. Begin and
/// enter go to behaviours that are active and enabled; end and exit go to every enabled behaviour that is not
/// destroyed, also on an object that has just been deactivated. A collider that is disabled, destroyed or
/// deactivated ends its pairs at once; those ends are delivered with the next step's notices. Notices are collected
/// before any is delivered, so a callback may destroy objects or switch colliders off.</para>
/// <para>Queries answer with the shapes as they are at the call. To find candidates quickly they keep a snapshot of
/// every collider's bounds (still colliders in a grid, those on moving bodies in a list), taken afresh at the first
/// query of each phase of the frame (each fixed step, the physics callbacks, the per-frame updates) and after a
/// collider joins, leaves or changes its shape, and kept up to date at once when a moving body is moved through
/// <see cref="Rigidbody2D"/>. A collider moved through its transform alone is still found in the same phase while it
/// has moved less than one unit; <see cref="SyncTransforms"/> takes the snapshot again at once. The step's own pair
/// search sorts the colliders by their left edge and sweeps. After warm-up nothing here allocates: every buffer is
/// kept and only grows.</para>
/// <para>The work is shared among its parts: <see cref="WorldMembers"/> (who is in the world),
/// <see cref="BroadPhaseGrid"/> (the query snapshot and its index), <see cref="CollisionQueries"/> (casts, raycasts,
/// overlaps), <see cref="ContactTracker"/> (pairs, contact and trigger notices) and <see cref="FixedStep"/> (moving
/// the bodies, the order of a step). This class keeps the settings and forwards.</para>
/// </remarks>
public sealed class CollisionWorld : IPhysicsStep
{
    /// <summary>The smallest contact offset allowed.</summary>
    public const float MinContactOffset = 0.01f;

    /// <summary>
    /// Slack on the contact offset: it absorbs the rounding of positions far from the origin, and it is wide enough
    /// that a body a mover has stopped one shell short of a surface, give or take a move too small to make, still
    /// touches it (with less, a runner could end up standing a hair outside touching distance of a wall for good).
    /// </summary>
    internal const float ContactTolerance = 0.0015f;

    /// <summary>Body version seen by colliders that are in no world.</summary>
    internal const int DetachedBodyVersion = -2;

    private readonly int[] _LayerMasks = new int[32];
    private Vector2 _Gravity = new(0f, -9.81f);
    private float _ContactOffset = MinContactOffset;

    private readonly WorldMembers _Members;
    private readonly BroadPhaseGrid _Grid;
    private readonly CollisionQueries _Queries;
    private readonly ContactTracker _Contacts;
    private readonly FixedStep _FixedStep;

    internal CollisionWorld()
    {
        Array.Fill(_LayerMasks, ~0);
        _Members = new WorldMembers(this);
        _Grid = new BroadPhaseGrid(_Members);
        _Queries = new CollisionQueries(_Members, _Grid);
        _Contacts = new ContactTracker(_Members, _Grid, _LayerMasks);
        _FixedStep = new FixedStep(_Members, _Grid, _Queries, _Contacts, _LayerMasks);
    }

    /// <summary>Changes each time a body joins or leaves, so colliders look up their body again.</summary>
    internal int BodyVersion => _Members.BodyVersion;

    internal int ColliderCount => _Members.ColliderCount;

    internal int PairCount => _Contacts.PairCount;

    public Vector2 Gravity
    {
        get => _Gravity;
        set
        {
            Collider.CheckFinite(value, nameof(Gravity));
            _Gravity = value;
        }
    }

    /// <summary>How far apart two solid surfaces may be and still touch; never below <see cref="MinContactOffset"/>.</summary>
    public float ContactOffset
    {
        get => _ContactOffset;
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(ContactOffset), value, "The contact offset must be a finite number.");
            }

            _ContactOffset = MathF.Max(value, MinContactOffset);
        }
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            _LayerMasks[layerA] &= ~(1 << layerB);
            _LayerMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            _LayerMasks[layerA] |= 1 << layerB;
            _LayerMasks[layerB] |= 1 << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_LayerMasks[layerA] & (1 << layerB)) == 0;
    }

    /// <summary>The mask of the layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return _LayerMasks[layer];
    }

    // ---------------------------------------------------------------- membership

    internal void Register(Collider collider)
    {
        if (_Members.Contains(collider))
        {
            return;
        }

        collider.World?.Unregister(collider);
        _Members.Add(collider);
        _Grid.EnsureCapacity(_Members.Colliders.Length);
        _Contacts.EnsureCapacity(_Members.Colliders.Length);
        _Grid.MarkDirty();
    }

    internal void Unregister(Collider collider)
    {
        if (!_Members.Contains(collider))
        {
            return;
        }

        _Members.Remove(collider);
        _Grid.MarkDirty();
        _Contacts.EndPairsOf(collider);
    }

    internal void Register(Rigidbody2D body)
    {
        if (_Members.Contains(body))
        {
            return;
        }

        body.World?.Unregister(body);
        _Members.Add(body);
        _Grid.MarkDirty();
    }

    internal void Unregister(Rigidbody2D body)
    {
        if (!_Members.Contains(body))
        {
            return;
        }

        _Members.Remove(body);
        _Grid.MarkDirty();
    }

    /// <summary>In the world, enabled, active and not on a body that is switched off.</summary>
    internal bool IsLive(Collider collider) => _Members.IsLive(collider);

    // ---------------------------------------------------------------- query snapshot

    /// <summary>A body was moved or turned through its own API: its colliders' bounds are taken again now.</summary>
    internal void OnBodyMoved(Rigidbody2D body) => _Grid.OnBodyMoved(body);

    /// <summary>
    /// Takes every collider's bounds afresh now, for code that moves colliders far through their transforms and
    /// queries at once in the same phase of the frame.
    /// </summary>
    public void SyncTransforms() => _Grid.Refresh();

    /// <summary>A body turned static or stopped being static: it moves between the snapshot's two indexes.</summary>
    internal void OnBodyTypeChanged() => _Grid.MarkDirty();

    /// <summary>A collider's offset or size changed (rare: it may move it between grid cells).</summary>
    internal void OnShapeChanged(Collider collider)
    {
        if (_Members.Contains(collider))
        {
            _Grid.MarkDirty();
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Sweeps the collider's shape along <paramref name="direction"/> over <paramref name="distance"/> and writes the
    /// hits into <paramref name="results"/>, nearest first, at most as many as it holds. The collider itself and the
    /// colliders of its body are never hit. A shape the collider already overlaps (or touches, moving into it) is hit
    /// at distance 0, its normal the way out. Returns the number of hits written.
    /// </summary>
    public int Cast(Collider collider, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = ~0,
        bool includeTriggers = false) =>
        _Queries.Cast(collider, direction, distance, results, layerMask, includeTriggers);

    /// <summary>
    /// A ray from <paramref name="origin"/>: hits nearest first into <paramref name="results"/>, at most as many as it
    /// holds. A ray starting inside a shape hits it at distance 0. Returns the number of hits written.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = ~0,
        bool includeTriggers = false) =>
        _Queries.Raycast(origin, direction, distance, results, layerMask, includeTriggers);

    /// <summary>The nearest hit of a ray, or null.</summary>
    public RaycastHit2D? RaycastFirst(Vector2 origin, Vector2 direction, float distance, int layerMask = ~0, bool includeTriggers = false) =>
        _Queries.RaycastFirst(origin, direction, distance, layerMask, includeTriggers);

    /// <summary>
    /// The colliders whose shapes overlap or touch the box, into <paramref name="results"/> (at most as many as it
    /// holds, in no particular order). Returns how many.
    /// </summary>
    public int OverlapBox(Vector2 center, Vector2 size, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        _Queries.OverlapBox(center, size, results, layerMask, includeTriggers);

    /// <summary>The colliders whose shapes overlap or touch the circle; as <see cref="OverlapBox"/>.</summary>
    public int OverlapCircle(Vector2 center, float radius, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        _Queries.OverlapCircle(center, radius, results, layerMask, includeTriggers);

    /// <summary>The colliders whose shapes contain the point (edges included).</summary>
    public int OverlapPoint(Vector2 point, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        _Queries.OverlapPoint(point, results, layerMask, includeTriggers);

    /// <summary>The colliders that overlap or touch <paramref name="collider"/>, not counting it or its body's others.</summary>
    public int OverlapCollider(Collider collider, Collider[] results, int layerMask = ~0, bool includeTriggers = false) =>
        _Queries.OverlapCollider(collider, results, layerMask, includeTriggers);

    // ---------------------------------------------------------------- the step

    /// <summary>One fixed step: move the bodies, find what touches, tell the components.</summary>
    public void Step(float fixedDeltaTime) => _FixedStep.Run(fixedDeltaTime, _Gravity, _ContactOffset);

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31u)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
        }
    }
}
