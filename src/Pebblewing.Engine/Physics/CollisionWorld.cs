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
/// </remarks>
public sealed class CollisionWorld : IPhysicsStep
{
    /// <summary>The smallest contact offset allowed.</summary>
    public const float MinContactOffset = 0.01f;

    /// <summary>Slack on the contact offset that absorbs the rounding of positions far from the origin.</summary>
    internal const float ContactTolerance = 0.0005f;

    /// <summary>Body version seen by colliders that are in no world.</summary>
    internal const int DetachedBodyVersion = -2;

    private const float MaxQueryDistance = 1e6f;
    private const int DynamicSweepIterations = 3;
    private const int PushOutIterations = 4;

    /// <summary>
    /// How far a collider may have moved, other than through its body, since the query snapshot was taken and still
    /// be found: a mover's whole step is well inside it.
    /// </summary>
    private const float SnapshotMargin = 1f;

    private readonly int[] _LayerMasks = new int[32];
    private Vector2 _Gravity = new(0f, -9.81f);
    private float _ContactOffset = MinContactOffset;

    private Collider[] _Colliders = new Collider[64];
    private int _ColliderCount;
    private int _NextColliderId = 1;
    private Rigidbody2D[] _Bodies = new Rigidbody2D[16];
    private int _BodyCount;

    private Proxy[] _Proxies = new Proxy[64];
    private float[] _SortKeys = new float[64];
    private int[] _SortOrder = new int[64];

    private PairRecord[] _Pairs = new PairRecord[64];
    private int _PairCount;
    private PairRecord[] _Found = new PairRecord[64];
    private int _FoundCount;
    private PairRecord[] _Merged = new PairRecord[64];
    private long[] _FoundKeys = new long[64];
    private int[] _FoundOrder = new int[64];

    private PhysicsEvent[] _Events = new PhysicsEvent[64];
    private int _EventCount;
    private bool _Delivering;

    // Query snapshot: the bounds of every collider (same index as _Colliders) as of the last refresh. Queries
    // test it, grown by SnapshotMargin, before they look at a collider's real shape.
    private Vector2[] _SnapMin = new Vector2[64];
    private Vector2[] _SnapMax = new Vector2[64];
    private bool _SnapshotDirty = true;
    private int _Epoch;
    private int _SnapshotEpoch = -1;
    private int _SnapshotFrame = -1;
    private bool _SnapshotInFixedStep;

    // The snapshot's index: colliders without a moving body sit in a hashed grid of their bounds (grown by the
    // margin), the others (few, and moving every step) are scanned in a list.
    private const float CellSize = 2f;
    private const int LargeCellLimit = 64;
    private int[] _StaticIndex = new int[64];
    private int _StaticCount;
    private int[] _MovingIndex = new int[64];
    private int _MovingCount;
    private int[] _LargeIndex = new int[16];
    private int _LargeCount;
    private int[] _CellHeads = new int[256];
    private int[] _CellNext = new int[256];
    private int[] _CellItem = new int[256];
    private int _CellEntryCount;
    private int[] _Seen = new int[64];
    private int _SeenStamp;
    private int[] _Candidates = new int[64];

    private Collider[] _BodyColliders = new Collider[4];
    private readonly RaycastHit2D[] _NearestHit = new RaycastHit2D[1];

    internal CollisionWorld()
    {
        Array.Fill(_LayerMasks, ~0);
    }

    private enum EventKind : byte
    {
        ContactBegin,
        ContactEnd,
        TriggerEnter,
        TriggerExit,
    }

    /// <summary>Changes each time a body joins or leaves, so colliders look up their body again.</summary>
    internal int BodyVersion { get; private set; }

    internal int ColliderCount => _ColliderCount;

    internal int PairCount => _PairCount;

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
        if (collider.World == this && collider.WorldIndex >= 0)
        {
            return;
        }

        collider.World?.Unregister(collider);
        if (collider.WorldId == 0)
        {
            collider.WorldId = _NextColliderId++;
        }

        Grow(ref _Colliders, _ColliderCount + 1);
        Grow(ref _SnapMin, _Colliders.Length);
        Grow(ref _SnapMax, _Colliders.Length);
        Grow(ref _Seen, _Colliders.Length);
        _SnapshotDirty = true;
        collider.World = this;
        collider.WorldIndex = _ColliderCount;
        _Colliders[_ColliderCount++] = collider;
    }

    internal void Unregister(Collider collider)
    {
        if (collider.World != this || collider.WorldIndex < 0)
        {
            return;
        }

        var index = collider.WorldIndex;
        var last = --_ColliderCount;
        if (index != last)
        {
            _Colliders[index] = _Colliders[last];
            _Colliders[index].WorldIndex = index;
        }

        _Colliders[last] = null!;
        collider.WorldIndex = -1;
        _SnapshotDirty = true;

        // Its pairs end now; the notices go out with the next delivery.
        var kept = 0;
        for (var i = 0; i < _PairCount; i++)
        {
            ref var pair = ref _Pairs[i];
            if (pair.A == collider || pair.B == collider)
            {
                QueueEnd(pair);
            }
            else
            {
                _Pairs[kept++] = pair;
            }
        }

        Array.Clear(_Pairs, kept, _PairCount - kept);
        _PairCount = kept;
    }

    internal void Register(Rigidbody2D body)
    {
        if (body.World == this && body.WorldIndex >= 0)
        {
            return;
        }

        body.World?.Unregister(body);
        Grow(ref _Bodies, _BodyCount + 1);
        body.World = this;
        body.WorldIndex = _BodyCount;
        _Bodies[_BodyCount++] = body;
        BodyVersion++;
        _SnapshotDirty = true;
    }

    internal void Unregister(Rigidbody2D body)
    {
        if (body.World != this || body.WorldIndex < 0)
        {
            return;
        }

        var index = body.WorldIndex;
        var last = --_BodyCount;
        if (index != last)
        {
            _Bodies[index] = _Bodies[last];
            _Bodies[index].WorldIndex = index;
        }

        _Bodies[last] = null!;
        body.WorldIndex = -1;
        body.ClearAttached();
        BodyVersion++;
        _SnapshotDirty = true;
    }

    /// <summary>In the world, enabled, active and not on a body that is switched off.</summary>
    internal bool IsLive(Collider collider)
    {
        if (collider.World != this || collider.WorldIndex < 0 || !collider.IsActiveAndEnabled)
        {
            return false;
        }

        var body = collider.AttachedBody;
        return body == null || body.IsLive;
    }

    // ---------------------------------------------------------------- query snapshot

    /// <summary>A body was moved or turned through its own API: its colliders' bounds are taken again now.</summary>
    internal void OnBodyMoved(Rigidbody2D body)
    {
        if (!SnapshotCurrent())
        {
            return;
        }

        if (body.BodyType == BodyType.Static)
        {
            // Its colliders sit in the grid, which only a rebuild moves.
            _SnapshotDirty = true;
            return;
        }

        for (var i = 0; i < body.AttachedCount; i++)
        {
            var collider = body.AttachedColliders[i];
            if (collider.World == this && collider.WorldIndex >= 0)
            {
                Snap(collider.WorldIndex, collider.GetWorldShape());
            }
        }
    }

    /// <summary>
    /// Takes every collider's bounds afresh now, for code that moves colliders far through their transforms and
    /// queries at once in the same phase of the frame.
    /// </summary>
    public void SyncTransforms() => RefreshSnapshot();

    /// <summary>A body turned static or stopped being static: it moves between the snapshot's two indexes.</summary>
    internal void OnBodyTypeChanged() => _SnapshotDirty = true;

    /// <summary>A collider's offset or size changed (rare: it may move it between grid cells).</summary>
    internal void OnShapeChanged(Collider collider)
    {
        if (collider.World == this && collider.WorldIndex >= 0)
        {
            _SnapshotDirty = true;
        }
    }

    private bool SnapshotCurrent() =>
        !_SnapshotDirty && _SnapshotEpoch == _Epoch && _SnapshotFrame == GameTime.FrameCount
        && _SnapshotInFixedStep == GameTime.InFixedStep;

    private void EnsureSnapshot()
    {
        if (!SnapshotCurrent())
        {
            RefreshSnapshot();
        }
    }

    private void RefreshSnapshot()
    {
        for (var i = 0; i < _BodyCount; i++)
        {
            _Bodies[i].ClearAttached();
        }

        for (var i = 0; i < _ColliderCount; i++)
        {
            var collider = _Colliders[i];
            Snap(i, collider.GetWorldShape());
            collider.AttachedBody?.Attach(collider);
        }

        StampSnapshot();
    }

    private void StampSnapshot()
    {
        BuildIndex();
        _SnapshotDirty = false;
        _SnapshotEpoch = _Epoch;
        _SnapshotFrame = GameTime.FrameCount;
        _SnapshotInFixedStep = GameTime.InFixedStep;
    }

    private void Snap(int index, in WorldShape shape)
    {
        _SnapMin[index] = shape.Min;
        _SnapMax[index] = shape.Max;
    }

    private void BuildIndex()
    {
        _StaticCount = 0;
        _MovingCount = 0;
        _LargeCount = 0;
        _CellEntryCount = 0;
        Grow(ref _StaticIndex, _ColliderCount);
        Grow(ref _MovingIndex, _ColliderCount);
        var buckets = _CellHeads.Length;
        while (buckets < _ColliderCount * 2)
        {
            buckets *= 2;
        }

        if (buckets != _CellHeads.Length)
        {
            _CellHeads = new int[buckets];
        }

        Array.Fill(_CellHeads, -1);
        for (var i = 0; i < _ColliderCount; i++)
        {
            var body = _Colliders[i].AttachedBody;
            if (body != null && body.BodyType != BodyType.Static)
            {
                _MovingIndex[_MovingCount++] = i;
                continue;
            }

            _StaticIndex[_StaticCount++] = i;
            var min = _SnapMin[i] - new Vector2(SnapshotMargin);
            var max = _SnapMax[i] + new Vector2(SnapshotMargin);
            if (CellSpan(min, max) > LargeCellLimit)
            {
                Grow(ref _LargeIndex, _LargeCount + 1);
                _LargeIndex[_LargeCount++] = i;
                continue;
            }

            var x0 = Cell(min.X);
            var x1 = Cell(max.X);
            var y0 = Cell(min.Y);
            var y1 = Cell(max.Y);
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var bucket = Bucket(x, y);
                    Grow(ref _CellNext, _CellEntryCount + 1);
                    Grow(ref _CellItem, _CellEntryCount + 1);
                    _CellItem[_CellEntryCount] = i;
                    _CellNext[_CellEntryCount] = _CellHeads[bucket];
                    _CellHeads[bucket] = _CellEntryCount++;
                }
            }
        }
    }

    /// <summary>
    /// Fills <see cref="_Candidates"/> with the colliders whose snapshot bounds, grown by the margin, meet the box;
    /// each once. Returns how many.
    /// </summary>
    private int GatherCandidates(Vector2 min, Vector2 max)
    {
        EnsureSnapshot();
        var stamp = ++_SeenStamp;
        if (stamp == int.MaxValue)
        {
            Array.Clear(_Seen);
            _SeenStamp = stamp = 1;
        }

        var count = 0;
        for (var k = 0; k < _MovingCount; k++)
        {
            AddCandidate(_MovingIndex[k], min, max, stamp, ref count);
        }

        for (var k = 0; k < _LargeCount; k++)
        {
            AddCandidate(_LargeIndex[k], min, max, stamp, ref count);
        }

        if (CellSpan(min, max) > _StaticCount)
        {
            // A query wider than the grid is worth: look at every static collider.
            for (var k = 0; k < _StaticCount; k++)
            {
                AddCandidate(_StaticIndex[k], min, max, stamp, ref count);
            }

            return count;
        }

        var x0 = Cell(min.X);
        var x1 = Cell(max.X);
        var y0 = Cell(min.Y);
        var y1 = Cell(max.Y);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                for (var entry = _CellHeads[Bucket(x, y)]; entry >= 0; entry = _CellNext[entry])
                {
                    AddCandidate(_CellItem[entry], min, max, stamp, ref count);
                }
            }
        }

        return count;
    }

    private void AddCandidate(int index, Vector2 min, Vector2 max, int stamp, ref int count)
    {
        if (_Seen[index] == stamp || !NearBox(index, min, max))
        {
            return;
        }

        _Seen[index] = stamp;
        Grow(ref _Candidates, count + 1);
        _Candidates[count++] = index;
    }

    private static int Cell(float coordinate) => (int)MathF.Floor(coordinate / CellSize);

    /// <summary>How many grid cells a box covers (as a float, so that huge boxes do not overflow).</summary>
    private static float CellSpan(Vector2 min, Vector2 max) =>
        (MathF.Floor(max.X / CellSize) - MathF.Floor(min.X / CellSize) + 1f)
        * (MathF.Floor(max.Y / CellSize) - MathF.Floor(min.Y / CellSize) + 1f);

    private int Bucket(int x, int y) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u)) & (_CellHeads.Length - 1);

    /// <summary>Whether the snapshot bounds of collider <paramref name="index"/>, grown by the margin, meet the box.</summary>
    private bool NearBox(int index, Vector2 min, Vector2 max)
    {
        var sMin = _SnapMin[index];
        var sMax = _SnapMax[index];
        const float m = SnapshotMargin;
        return sMin.X <= max.X + m && min.X <= sMax.X + m && sMin.Y <= max.Y + m && min.Y <= sMax.Y + m;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Sweeps the collider's shape along <paramref name="direction"/> over <paramref name="distance"/> and writes the
    /// hits into <paramref name="results"/>, nearest first, at most as many as it holds. The collider itself and the
    /// colliders of its body are never hit. A shape the collider already overlaps (or touches, moving into it) is hit
    /// at distance 0, its normal the way out. Returns the number of hits written.
    /// </summary>
    public int Cast(Collider collider, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = ~0,
        bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(results);
        distance = CheckDistance(distance);
        if (results.Length == 0 || !TryNormalize(direction, out var dir) || !IsLive(collider))
        {
            return 0;
        }

        return CastShape(collider.GetWorldShape(), collider, collider.AttachedBody, dir, distance, results, layerMask,
            includeTriggers, againstDynamic: true);
    }

    /// <summary>
    /// A ray from <paramref name="origin"/>: hits nearest first into <paramref name="results"/>, at most as many as it
    /// holds. A ray starting inside a shape hits it at distance 0. Returns the number of hits written.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = ~0,
        bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        Collider.CheckFinite(origin, nameof(origin));
        distance = CheckDistance(distance);
        if (results.Length == 0 || !TryNormalize(direction, out var dir))
        {
            return 0;
        }

        var end = origin + dir * distance;
        var min = Vector2.Min(origin, end);
        var max = Vector2.Max(origin, end);
        var candidates = GatherCandidates(min, max);
        var count = 0;
        for (var c = 0; c < candidates; c++)
        {
            var target = _Colliders[_Candidates[c]];
            if (!Accepts(target, layerMask, includeTriggers))
            {
                continue;
            }

            var shape = target.GetWorldShape();
            if (!BoundsOverlap(shape, min, max))
            {
                continue;
            }

            if (ShapeMath.Raycast(origin, dir, distance, shape, out var d, out var normal))
            {
                var point = origin + dir * d;
                InsertHit(results, ref count, new RaycastHit2D(target, point, normal, d, distance > 0f ? d / distance : 0f, point));
            }
        }

        return count;
    }

    /// <summary>The nearest hit of a ray, or null.</summary>
    public RaycastHit2D? RaycastFirst(Vector2 origin, Vector2 direction, float distance, int layerMask = ~0, bool includeTriggers = false)
    {
        return Raycast(origin, direction, distance, _NearestHit, layerMask, includeTriggers) > 0 ? _NearestHit[0] : null;
    }

    /// <summary>
    /// The colliders whose shapes overlap or touch the box, into <paramref name="results"/> (at most as many as it
    /// holds, in no particular order). Returns how many.
    /// </summary>
    public int OverlapBox(Vector2 center, Vector2 size, Collider[] results, int layerMask = ~0, bool includeTriggers = false)
    {
        Collider.CheckFinite(center, nameof(center));
        Collider.CheckFinite(size, nameof(size));
        return Overlap(WorldShape.Box(center, size), null, null, results, layerMask, includeTriggers);
    }

    /// <summary>The colliders whose shapes overlap or touch the circle; as <see cref="OverlapBox"/>.</summary>
    public int OverlapCircle(Vector2 center, float radius, Collider[] results, int layerMask = ~0, bool includeTriggers = false)
    {
        Collider.CheckFinite(center, nameof(center));
        if (!float.IsFinite(radius) || radius < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius must be finite and not negative.");
        }

        return Overlap(WorldShape.Circle(center, radius), null, null, results, layerMask, includeTriggers);
    }

    /// <summary>The colliders whose shapes contain the point (edges included).</summary>
    public int OverlapPoint(Vector2 point, Collider[] results, int layerMask = ~0, bool includeTriggers = false)
    {
        Collider.CheckFinite(point, nameof(point));
        return Overlap(WorldShape.Box(point, Vector2.Zero), null, null, results, layerMask, includeTriggers);
    }

    /// <summary>The colliders that overlap or touch <paramref name="collider"/>, not counting it or its body's others.</summary>
    public int OverlapCollider(Collider collider, Collider[] results, int layerMask = ~0, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (!IsLive(collider))
        {
            ArgumentNullException.ThrowIfNull(results);
            return 0;
        }

        return Overlap(collider.GetWorldShape(), collider, collider.AttachedBody, results, layerMask, includeTriggers);
    }

    private int Overlap(in WorldShape query, Collider? self, Rigidbody2D? selfBody, Collider[] results, int layerMask,
        bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var count = 0;
        var min = query.Min;
        var max = query.Max;
        var candidates = GatherCandidates(min, max);
        for (var c = 0; c < candidates && count < results.Length; c++)
        {
            var target = _Colliders[_Candidates[c]];
            if (target == self || !Accepts(target, layerMask, includeTriggers))
            {
                continue;
            }

            if (selfBody != null && target.AttachedBody == selfBody)
            {
                continue;
            }

            var shape = target.GetWorldShape();
            if (BoundsOverlap(shape, min, max) && ShapeMath.Overlaps(query, shape))
            {
                results[count++] = target;
            }
        }

        return count;
    }

    private int CastShape(in WorldShape shape, Collider self, Rigidbody2D? selfBody, Vector2 dir, float distance,
        RaycastHit2D[] results, int layerMask, bool includeTriggers, bool againstDynamic)
    {
        var end = shape.Center + dir * distance;
        var min = Vector2.Min(shape.Center, end) - shape.HalfSize;
        var max = Vector2.Max(shape.Center, end) + shape.HalfSize;
        var candidates = GatherCandidates(min, max);
        var count = 0;
        for (var c = 0; c < candidates; c++)
        {
            var target = _Colliders[_Candidates[c]];
            if (target == self || !Accepts(target, layerMask, includeTriggers))
            {
                continue;
            }

            var targetBody = target.AttachedBody;
            if (selfBody != null && targetBody == selfBody)
            {
                continue;
            }

            if (!againstDynamic && targetBody != null && targetBody.BodyType == BodyType.Dynamic)
            {
                continue;
            }

            var targetShape = target.GetWorldShape();
            if (!BoundsOverlap(targetShape, min, max))
            {
                continue;
            }

            if (ShapeMath.Sweep(shape, dir, distance, targetShape, out var d, out var normal, out var point))
            {
                InsertHit(results, ref count,
                    new RaycastHit2D(target, point, normal, d, distance > 0f ? d / distance : 0f, shape.Center + dir * d));
            }
        }

        return count;
    }

    private bool Accepts(Collider target, int layerMask, bool includeTriggers)
    {
        if (!includeTriggers && target.IsTrigger)
        {
            return false;
        }

        if ((layerMask & (1 << target.Layer)) == 0)
        {
            return false;
        }

        return IsLive(target);
    }

    private static bool BoundsOverlap(in WorldShape shape, Vector2 min, Vector2 max)
    {
        var sMin = shape.Min;
        var sMax = shape.Max;
        const float e = ShapeMath.TouchEpsilon;
        return sMin.X <= max.X + e && min.X <= sMax.X + e && sMin.Y <= max.Y + e && min.Y <= sMax.Y + e;
    }

    private static void InsertHit(RaycastHit2D[] results, ref int count, in RaycastHit2D hit)
    {
        int position;
        if (count == results.Length)
        {
            if (hit.Distance >= results[count - 1].Distance)
            {
                return;
            }

            position = count - 1;
        }
        else
        {
            position = count++;
        }

        while (position > 0 && results[position - 1].Distance > hit.Distance)
        {
            results[position] = results[position - 1];
            position--;
        }

        results[position] = hit;
    }

    private static bool TryNormalize(Vector2 direction, out Vector2 unit)
    {
        var length = direction.Length();
        if (!float.IsFinite(length) || length < 1e-9f)
        {
            unit = default;
            return false;
        }

        unit = direction / length;
        return true;
    }

    private static float CheckDistance(float distance)
    {
        if (float.IsNaN(distance) || distance < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(distance), distance, "A cast distance cannot be negative.");
        }

        return MathF.Min(distance, MaxQueryDistance);
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31u)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
        }
    }

    // ---------------------------------------------------------------- the step

    /// <summary>One fixed step: move the bodies, find what touches, tell the components.</summary>
    public void Step(float fixedDeltaTime)
    {
        if (fixedDeltaTime > 0f && float.IsFinite(fixedDeltaTime))
        {
            EnsureSnapshot();
            MoveBodies(fixedDeltaTime);
        }

        // The pair search takes every shape afresh: that is the snapshot for the callbacks' queries.
        _Epoch++;
        FindPairs();
        MergePairs();
        Deliver();

        // Whatever the callbacks moved, the next queries start from a fresh snapshot.
        _Epoch++;
    }

    private void MoveBodies(float dt)
    {
        for (var i = 0; i < _BodyCount; i++)
        {
            var body = _Bodies[i];
            if (!body.IsLive)
            {
                continue;
            }

            var displacement = body.Integrate(dt, _Gravity);
            if (body.BodyType == BodyType.Dynamic)
            {
                SweepDynamic(body, displacement);
                PushOut(body);
            }
            else if (body.BodyType == BodyType.Kinematic && displacement != Vector2.Zero)
            {
                body.Transform.Position += displacement;
            }

            OnBodyMoved(body);
        }
    }

    /// <summary>The live solid colliders of a body (from the snapshot's lists), into a kept buffer.</summary>
    private int GatherBodyColliders(Rigidbody2D body)
    {
        var count = 0;
        for (var i = 0; i < body.AttachedCount; i++)
        {
            var collider = body.AttachedColliders[i];
            if (!collider.IsTrigger && collider.World == this && collider.WorldIndex >= 0 && collider.IsActiveAndEnabled
                && collider.AttachedBody == body)
            {
                Grow(ref _BodyColliders, count + 1);
                _BodyColliders[count++] = collider;
            }
        }

        return count;
    }

    /// <summary>Moves a dynamic body along its displacement, stopping at static and kinematic colliders and sliding along them.</summary>
    private void SweepDynamic(Rigidbody2D body, Vector2 displacement)
    {
        var colliders = GatherBodyColliders(body);
        var remaining = body.ConstrainMove(displacement);
        for (var iteration = 0; iteration < DynamicSweepIterations; iteration++)
        {
            if (!TryNormalize(remaining, out var dir))
            {
                break;
            }

            var length = remaining.Length();
            var travel = length;
            var normal = Vector2.Zero;
            var blocked = false;
            for (var c = 0; c < colliders; c++)
            {
                var collider = _BodyColliders[c];
                var hits = CastShape(collider.GetWorldShape(), collider, body, dir, length, _NearestHit,
                    _LayerMasks[collider.Layer], includeTriggers: false, againstDynamic: false);
                if (hits > 0 && _NearestHit[0].Distance < travel)
                {
                    travel = _NearestHit[0].Distance;
                    normal = _NearestHit[0].Normal;
                    blocked = true;
                }
            }

            if (travel > 0f)
            {
                body.Transform.Position += dir * travel;
            }

            if (!blocked)
            {
                break;
            }

            body.StopAgainst(normal);
            body.ApplyConstraints();
            remaining -= dir * travel;
            var into = Vector2.Dot(remaining, normal);
            if (into < 0f)
            {
                remaining -= into * normal;
            }

            remaining = body.ConstrainMove(remaining);
        }

        Array.Clear(_BodyColliders, 0, colliders);
        _NearestHit[0] = default;
    }

    /// <summary>Pushes a dynamic body out of the static and kinematic colliders it overlaps (a turned box grows its bounds).</summary>
    private void PushOut(Rigidbody2D body)
    {
        var colliders = GatherBodyColliders(body);
        for (var iteration = 0; iteration < PushOutIterations; iteration++)
        {
            var moved = false;
            for (var c = 0; c < colliders; c++)
            {
                var collider = _BodyColliders[c];
                var mask = _LayerMasks[collider.Layer];
                var shape = collider.GetWorldShape();
                var candidates = GatherCandidates(shape.Min, shape.Max);
                for (var k = 0; k < candidates; k++)
                {
                    var other = _Colliders[_Candidates[k]];
                    if (other.IsTrigger || (mask & (1 << other.Layer)) == 0 || !IsLive(other))
                    {
                        continue;
                    }

                    var otherBody = other.AttachedBody;
                    if (otherBody == body || (otherBody != null && otherBody.BodyType == BodyType.Dynamic))
                    {
                        continue;
                    }

                    var separation = ShapeMath.Separation(shape, other.GetWorldShape(), out var normal);
                    if (separation < -ShapeMath.TouchEpsilon)
                    {
                        var correction = body.ConstrainMove(normal * -separation);
                        if (correction != Vector2.Zero)
                        {
                            body.Transform.Position += correction;
                            shape = collider.GetWorldShape();
                            moved = true;
                        }

                        body.StopAgainst(normal);
                        body.ApplyConstraints();
                    }
                }
            }

            if (!moved)
            {
                break;
            }
        }

        Array.Clear(_BodyColliders, 0, colliders);
    }

    private void FindPairs()
    {
        var n = 0;
        Grow(ref _Proxies, _ColliderCount);
        Grow(ref _SortKeys, _ColliderCount);
        Grow(ref _SortOrder, _ColliderCount);
        for (var i = 0; i < _BodyCount; i++)
        {
            _Bodies[i].ClearAttached();
        }

        for (var i = 0; i < _ColliderCount; i++)
        {
            var collider = _Colliders[i];
            var body = collider.AttachedBody;
            var shape = collider.GetWorldShape();
            Snap(i, shape);
            body?.Attach(collider);
            if (!collider.IsActiveAndEnabled || (body != null && !body.IsLive))
            {
                continue;
            }

            _Proxies[n] = new Proxy
            {
                Collider = collider,
                Body = body,
                Shape = shape,
                Min = shape.Min,
                Max = shape.Max,
                Layer = collider.Layer,
                Trigger = collider.IsTrigger,
                Moving = body != null && body.BodyType != BodyType.Static,
            };
            _SortKeys[n] = shape.Min.X;
            _SortOrder[n] = n;
            n++;
        }

        StampSnapshot();
        Array.Sort(_SortKeys, _SortOrder, 0, n);

        var touchDistance = _ContactOffset + ContactTolerance;
        _FoundCount = 0;
        for (var a = 0; a < n; a++)
        {
            ref var p = ref _Proxies[_SortOrder[a]];
            var reach = p.Max.X + touchDistance;
            for (var b = a + 1; b < n && _SortKeys[b] <= reach; b++)
            {
                ref var q = ref _Proxies[_SortOrder[b]];
                if ((!p.Moving && !q.Moving)
                    || p.Min.Y > q.Max.Y + touchDistance || q.Min.Y > p.Max.Y + touchDistance
                    || (p.Body != null && p.Body == q.Body)
                    || (_LayerMasks[p.Layer] & (1 << q.Layer)) == 0)
                {
                    continue;
                }

                var trigger = p.Trigger || q.Trigger;
                var separation = ShapeMath.Separation(p.Shape, q.Shape, out var normal);
                if (trigger ? separation > 0f : separation > touchDistance)
                {
                    continue;
                }

                // A pair is kept with its lower id first and the normal pointing at that first collider.
                var pFirst = p.Collider.WorldId < q.Collider.WorldId;
                ref var first = ref pFirst ? ref p : ref q;
                ref var second = ref pFirst ? ref q : ref p;
                if (!pFirst)
                {
                    normal = -normal;
                }

                Grow(ref _Found, _FoundCount + 1);
                ref var record = ref _Found[_FoundCount++];
                record.Key = ((long)first.Collider.WorldId << 32) | (uint)second.Collider.WorldId;
                record.A = first.Collider;
                record.B = second.Collider;
                record.Trigger = trigger;
                ShapeMath.BuildContact(first.Shape, second.Shape, separation, normal, out record.Geometry);
                record.RelativeVelocity = VelocityOf(first.Body) - VelocityOf(second.Body);
            }
        }

        Array.Clear(_Proxies, 0, n);
    }

    private void MergePairs()
    {
        var found = _FoundCount;
        Grow(ref _FoundKeys, found);
        Grow(ref _FoundOrder, found);
        for (var i = 0; i < found; i++)
        {
            _FoundKeys[i] = _Found[i].Key;
            _FoundOrder[i] = i;
        }

        Array.Sort(_FoundKeys, _FoundOrder, 0, found);
        Grow(ref _Merged, found);

        var previous = 0;
        var current = 0;
        var merged = 0;
        while (previous < _PairCount || current < found)
        {
            if (current >= found || (previous < _PairCount && _Pairs[previous].Key < _FoundKeys[current]))
            {
                QueueEnd(_Pairs[previous++]);
                continue;
            }

            ref var now = ref _Found[_FoundOrder[current]];
            if (previous >= _PairCount || _FoundKeys[current] < _Pairs[previous].Key)
            {
                QueueBegin(now);
            }
            else
            {
                if (_Pairs[previous].Trigger != now.Trigger)
                {
                    QueueEnd(_Pairs[previous]);
                    QueueBegin(now);
                }

                previous++;
            }

            _Merged[merged++] = now;
            current++;
        }

        Array.Clear(_Pairs, 0, _PairCount);
        Array.Clear(_Found, 0, found);
        (_Pairs, _Merged) = (_Merged, _Pairs);
        _PairCount = merged;
        _FoundCount = 0;
    }

    private static Vector2 VelocityOf(Rigidbody2D? body) => body?.Velocity ?? Vector2.Zero;

    // ---------------------------------------------------------------- notices

    private void QueueBegin(in PairRecord pair)
    {
        var kind = pair.Trigger ? EventKind.TriggerEnter : EventKind.ContactBegin;
        Queue(kind, pair.A, pair.B, pair.Geometry, pair.RelativeVelocity);
        Queue(kind, pair.B, pair.A, pair.Geometry.Flipped(), -pair.RelativeVelocity);
    }

    private void QueueEnd(in PairRecord pair)
    {
        var kind = pair.Trigger ? EventKind.TriggerExit : EventKind.ContactEnd;
        Queue(kind, pair.A, pair.B, pair.Geometry, pair.RelativeVelocity);
        Queue(kind, pair.B, pair.A, pair.Geometry.Flipped(), -pair.RelativeVelocity);
    }

    private void Queue(EventKind kind, Collider self, Collider other, in ContactGeometry geometry, Vector2 relativeVelocity)
    {
        Grow(ref _Events, _EventCount + 1);
        ref var e = ref _Events[_EventCount++];
        e.Kind = kind;
        e.Self = self;
        e.Other = other;
        e.Geometry = geometry;
        e.RelativeVelocity = relativeVelocity;
    }

    /// <summary>Delivers the collected notices; those raised by callbacks (a collider switched off) follow in the same pass.</summary>
    private void Deliver()
    {
        if (_Delivering)
        {
            return;
        }

        _Delivering = true;
        try
        {
            for (var i = 0; i < _EventCount; i++)
            {
                var e = _Events[i];
                var owner = e.Self.SceneObject;
                DeliverTo(owner, e);
                var body = e.Self.AttachedBody;
                if (body != null && body.SceneObject != owner)
                {
                    DeliverTo(body.SceneObject, e);
                }
            }
        }
        finally
        {
            Array.Clear(_Events, 0, _EventCount);
            _EventCount = 0;
            _Delivering = false;
        }
    }

    private static void DeliverTo(SceneObject target, in PhysicsEvent e)
    {
        var components = target.Components;
        var starting = e.Kind == EventKind.ContactBegin || e.Kind == EventKind.TriggerEnter;
        for (var i = 0; i < components.Count; i++)
        {
            var behaviour = components[i];
            if (behaviour.IsDestroyed || !(starting ? behaviour.IsActiveAndEnabled : behaviour.Enabled))
            {
                continue;
            }

            try
            {
                switch (e.Kind)
                {
                    case EventKind.ContactBegin:
                        behaviour.OnContactBegin(new Contact2D(e.Self, e.Other, e.Geometry, e.RelativeVelocity));
                        break;
                    case EventKind.ContactEnd:
                        behaviour.OnContactEnd(new Contact2D(e.Self, e.Other, e.Geometry, e.RelativeVelocity));
                        break;
                    case EventKind.TriggerEnter:
                        behaviour.OnTriggerEnter(e.Other);
                        break;
                    default:
                        behaviour.OnTriggerExit(e.Other);
                        break;
                }
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
            }
        }
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    private struct Proxy
    {
        public Collider Collider;
        public Rigidbody2D? Body;
        public WorldShape Shape;
        public Vector2 Min;
        public Vector2 Max;
        public int Layer;
        public bool Trigger;
        public bool Moving;
    }

    private struct PairRecord
    {
        public long Key;
        public Collider A;
        public Collider B;
        public bool Trigger;
        public ContactGeometry Geometry;
        public Vector2 RelativeVelocity;
    }

    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider Self;
        public Collider Other;
        public ContactGeometry Geometry;
        public Vector2 RelativeVelocity;
    }
}
