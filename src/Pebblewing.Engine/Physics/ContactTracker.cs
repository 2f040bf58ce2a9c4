/*
 * Turns the shapes of the current step into begin, end, enter and exit notices. Update first
 * collects the live colliders into proxies, sweeps them for touching pairs, and then merges those
 * with the pairs kept from the last search: a key only in the old list ends, one only in the new
 * list begins. Both outcomes go into one event queue, which EndPairsOf also feeds when a collider
 * leaves between searches. Deliver empties that queue and must run after Update for the callbacks
 * to hear of this step's changes. The buffers are kept between steps and cleared after use, so
 * they hold no references to colliders that are gone.
 */
using System.Numerics;

namespace Pebblewing.Engine.Physics;

/// <summary>
/// The pairs of colliders that touch, found after each step by sorting the colliders by their left edge and
/// sweeping, compared with the step before, and the contact and trigger notices that follow, collected first and
/// then delivered to the components of both sides.
/// </summary>
internal sealed class ContactTracker
{
    private readonly WorldMembers _Members;
    private readonly BroadPhaseGrid _Grid;
    private readonly int[] _LayerMasks;

    /// <summary>
    /// Filled and cleared within FindPairs; holds only live colliders, so its indexes differ from
    /// those of the members' list.
    /// </summary>
    private Proxy[] _Proxies = new Proxy[PhysicsBuffers.InitialColliders];
    /// <summary>
    /// Left edges, sorted together with _SortOrder: after the sort, entry i of the order names the
    /// proxy whose left edge is key i.
    /// </summary>
    private float[] _SortKeys = new float[PhysicsBuffers.InitialColliders];
    private int[] _SortOrder = new int[PhysicsBuffers.InitialColliders];

    // Pairs are kept sorted by key (lower id first), so the step's pairs merge with the last step's in one pass.
    private PairRecord[] _Pairs = new PairRecord[PhysicsBuffers.InitialPairs];
    private int _PairCount;
    /// <summary>
    /// Pairs of the search in progress, in the order the sweep meets them; MergePairs reads them by
    /// key through _FoundOrder.
    /// </summary>
    private PairRecord[] _Found = new PairRecord[PhysicsBuffers.InitialPairs];
    private int _FoundCount;
    /// <summary>
    /// Receives the new pair list during a merge, then trades places with _Pairs, so neither array
    /// is reallocated each step.
    /// </summary>
    private PairRecord[] _Merged = new PairRecord[PhysicsBuffers.InitialPairs];
    private long[] _FoundKeys = new long[PhysicsBuffers.InitialPairs];
    private int[] _FoundOrder = new int[PhysicsBuffers.InitialPairs];

    private PhysicsEvent[] _Events = new PhysicsEvent[PhysicsBuffers.InitialPairs];
    private int _EventCount;
    /// <summary>
    /// True while Deliver is running, so that a callback reaching Deliver again does not start a
    /// second pass over the same queue.
    /// </summary>
    private bool _Delivering;

    /// <param name="layerMasks">The world's layer collision matrix, read as it stands at each pair search.</param>
    internal ContactTracker(WorldMembers members, BroadPhaseGrid grid, int[] layerMasks)
    {
        _Members = members;
        _Grid = grid;
        _LayerMasks = layerMasks;
    }

    private enum EventKind : byte
    {
        ContactBegin,
        ContactEnd,
        TriggerEnter,
        TriggerExit,
    }

    internal int PairCount => _PairCount;

    /// <summary>Keeps room for as many colliders as the members' list holds (see <see cref="BroadPhaseGrid.EnsureCapacity"/>).</summary>
    internal void EnsureCapacity(int colliders)
    {
        PhysicsBuffers.Grow(ref _Proxies, colliders);
        PhysicsBuffers.Grow(ref _SortKeys, colliders);
        PhysicsBuffers.Grow(ref _SortOrder, colliders);
    }

    /// <summary>A collider left the world: its pairs end now; the notices go out with the next delivery.</summary>
    internal void EndPairsOf(Collider collider)
    {
        // Closes the gaps in place without changing the order, so the list stays sorted by key as
        // MergePairs requires.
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

        // Drops the collider references left in the tail behind the kept pairs.
        Array.Clear(_Pairs, kept, _PairCount - kept);
        _PairCount = kept;
    }

    /// <summary>
    /// Finds every pair that touches now, taking every shape afresh (which is also the query snapshot for the
    /// callbacks), and queues begin and end for the pairs that changed since the last search.
    /// </summary>
    internal void Update(float contactOffset)
    {
        // The search must come first, since the merge compares its finds with the pairs of the
        // last one.
        FindPairs(contactOffset);
        MergePairs();
    }

    /// <summary>Delivers the collected notices; those raised by callbacks (a collider switched off) follow in the same pass.</summary>
    internal void Deliver()
    {
        if (_Delivering)
        {
            return;
        }

        _Delivering = true;
        try
        {
            // The count is read again on each turn, so notices queued by a callback are reached by
            // this same loop. The event is copied out because queueing may replace the array.
            for (var i = 0; i < _EventCount; i++)
            {
                var e = _Events[i];
                var owner = e.Self.SceneObject;
                DeliverTo(owner, e);
                var body = e.Self.AttachedBody;
                // A collider on its body's own object would otherwise have its components told
                // twice.
                if (body != null && body.SceneObject != owner)
                {
                    DeliverTo(body.SceneObject, e);
                }
            }
        }
        finally
        {
            // Runs even if delivery throws; otherwise the flag would stay set and later calls
            // would return at once.
            Array.Clear(_Events, 0, _EventCount);
            _EventCount = 0;
            _Delivering = false;
        }
    }

    private void FindPairs(float contactOffset)
    {
        var colliders = _Members.Colliders;
        var colliderCount = _Members.ColliderCount;
        var n = 0;
        PhysicsBuffers.Grow(ref _Proxies, colliderCount);
        PhysicsBuffers.Grow(ref _SortKeys, colliderCount);
        PhysicsBuffers.Grow(ref _SortOrder, colliderCount);
        // The bodies' collider lists are rebuilt from nothing by the Attach calls below; without
        // this, each search would add the same colliders again.
        _Members.ClearAttachedColliders();
        for (var i = 0; i < colliderCount; i++)
        {
            var collider = colliders[i];
            var body = collider.AttachedBody;
            var shape = collider.GetWorldShape();
            // Comes before the live test, so every index of the members' list gets bounds,
            // including colliders that take no part in pairs.
            _Grid.Snap(i, shape);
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

        _Grid.Stamp();
        Array.Sort(_SortKeys, _SortOrder, 0, n);

        // With a contact offset of 0.01 and the tolerance of 0.0015, solid surfaces up to 0.0115
        // apart still touch.
        var touchDistance = contactOffset + CollisionWorld.ContactTolerance;
        _FoundCount = 0;
        for (var a = 0; a < n; a++)
        {
            ref var p = ref _Proxies[_SortOrder[a]];
            var reach = p.Max.X + touchDistance;
            // Left edges only grow along the sorted list, so the first one beyond reach ends the
            // search for p. If p ends at X = 2, reach is 2.0115: a left edge at 2.01 is examined,
            // one at 2.02 stops the loop.
            for (var b = a + 1; b < n && _SortKeys[b] <= reach; b++)
            {
                ref var q = ref _Proxies[_SortOrder[b]];
                // Cheap rejections before the exact distance: nothing moving, too far apart in Y,
                // same body, or layers that ignore each other. Reading one side of the layer
                // matrix is enough because IgnoreLayerCollision always writes both.
                if ((!p.Moving && !q.Moving)
                    || p.Min.Y > q.Max.Y + touchDistance || q.Min.Y > p.Max.Y + touchDistance
                    || (p.Body != null && p.Body == q.Body)
                    || (_LayerMasks[p.Layer] & (1 << q.Layer)) == 0)
                {
                    continue;
                }

                var trigger = p.Trigger || q.Trigger;
                var separation = ShapeMath.Separation(p.Shape, q.Shape, out var normal);
                // A trigger pair needs real overlap or touch, without the contact offset; only two
                // solid colliders get the extra distance.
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

                PhysicsBuffers.Grow(ref _Found, _FoundCount + 1);
                ref var record = ref _Found[_FoundCount++];
                // The lower id fills the upper 32 bits, so keys sort by first id, then second: ids
                // 3 and 7 give 3 * 2^32 + 7 = 12884901895. The uint cast keeps the second id from
                // spreading its sign into the upper half.
                record.Key = ((long)first.Collider.WorldId << 32) | (uint)second.Collider.WorldId;
                record.A = first.Collider;
                record.B = second.Collider;
                record.Trigger = trigger;
                ShapeMath.BuildContact(first.Shape, second.Shape, separation, normal, out record.Geometry);
                // Velocity of the first collider's body as seen from the second, matching the
                // normal that points at the first.
                record.RelativeVelocity = VelocityOf(first.Body) - VelocityOf(second.Body);
            }
        }

        Array.Clear(_Proxies, 0, n);
    }

    private void MergePairs()
    {
        var found = _FoundCount;
        PhysicsBuffers.Grow(ref _FoundKeys, found);
        PhysicsBuffers.Grow(ref _FoundOrder, found);
        for (var i = 0; i < found; i++)
        {
            _FoundKeys[i] = _Found[i].Key;
            _FoundOrder[i] = i;
        }

        // Sorts keys and indexes only, leaving the larger records where they are.
        Array.Sort(_FoundKeys, _FoundOrder, 0, found);
        PhysicsBuffers.Grow(ref _Merged, found);

        var previous = 0;
        var current = 0;
        var merged = 0;
        // Walks both sorted lists at once, taking the smaller key. Old keys 1 and 3 against found
        // keys 3 and 4: 1 ends, 3 carries on without a notice, 4 begins.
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
                // The pair still touches, but one side became or stopped being a trigger. It ends
                // under its old kind and begins under the new one, so each begin is matched by an
                // end of the same kind.
                if (_Pairs[previous].Trigger != now.Trigger)
                {
                    QueueEnd(_Pairs[previous]);
                    QueueBegin(now);
                }

                previous++;
            }

            // A continuing pair takes the fresh record too, so a later end reports the geometry
            // and velocity of the last search in which it touched.
            _Merged[merged++] = now;
            current++;
        }

        // Cleared before the swap, so the array that becomes _Merged starts without old
        // references.
        Array.Clear(_Pairs, 0, _PairCount);
        Array.Clear(_Found, 0, found);
        (_Pairs, _Merged) = (_Merged, _Pairs);
        _PairCount = merged;
        _FoundCount = 0;
    }

    private static Vector2 VelocityOf(Rigidbody2D? body) => body?.Velocity ?? Vector2.Zero;

    private void QueueBegin(in PairRecord pair)
    {
        var kind = pair.Trigger ? EventKind.TriggerEnter : EventKind.ContactBegin;
        Queue(kind, pair.A, pair.B, pair.Geometry, pair.RelativeVelocity);
        // The other side gets the mirrored view: itself first, geometry flipped and velocity
        // negated.
        Queue(kind, pair.B, pair.A, pair.Geometry.Flipped(), -pair.RelativeVelocity);
    }

    private void QueueEnd(in PairRecord pair)
    {
        var kind = pair.Trigger ? EventKind.TriggerExit : EventKind.ContactEnd;
        // The shapes may already be apart or the collider gone, so the end uses what the pair's
        // record stored.
        Queue(kind, pair.A, pair.B, pair.Geometry, pair.RelativeVelocity);
        Queue(kind, pair.B, pair.A, pair.Geometry.Flipped(), -pair.RelativeVelocity);
    }

    private void Queue(EventKind kind, Collider self, Collider other, in ContactGeometry geometry, Vector2 relativeVelocity)
    {
        // Growth must come before the ref is taken, since it may replace the array and leave the
        // ref on the old one.
        PhysicsBuffers.Grow(ref _Events, _EventCount + 1);
        ref var e = ref _Events[_EventCount++];
        e.Kind = kind;
        e.Self = self;
        e.Other = other;
        e.Geometry = geometry;
        e.RelativeVelocity = relativeVelocity;
    }

    private static void DeliverTo(SceneObject target, in PhysicsEvent e)
    {
        var components = target.Components;
        var starting = e.Kind == EventKind.ContactBegin || e.Kind == EventKind.TriggerEnter;
        for (var i = 0; i < components.Count; i++)
        {
            var behaviour = components[i];
            // Ends ask only for Enabled, not for an active object, so a component on an object
            // just deactivated can still undo what its begin started.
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
                // One failing callback is logged and the remaining components and notices still
                // get their turn.
                EngineLog.Exception(exception);
            }
        }
    }

    /// <summary>
    /// Per-search copy of what the sweep reads, so the parent walk behind a collider's shape and
    /// body is done once per collider and not once per pair.
    /// </summary>
    private struct Proxy
    {
        public Collider Collider;
        public Rigidbody2D? Body;
        public WorldShape Shape;
        public Vector2 Min;
        public Vector2 Max;
        public int Layer;
        public bool Trigger;
        /// <summary>
        /// On a kinematic or dynamic body; a pair needs at least one such side.
        /// </summary>
        public bool Moving;
    }

    /// <summary>
    /// A touching pair as seen from A, whose WorldId is the lower; the view of B is derived when
    /// notices are queued.
    /// </summary>
    private struct PairRecord
    {
        public long Key;
        public Collider A;
        public Collider B;
        public bool Trigger;
        public ContactGeometry Geometry;
        public Vector2 RelativeVelocity;
    }

    /// <summary>
    /// One notice for one side: Self is the collider whose object, and body's object if different,
    /// will be told.
    /// </summary>
    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider Self;
        public Collider Other;
        public ContactGeometry Geometry;
        public Vector2 RelativeVelocity;
    }
}
