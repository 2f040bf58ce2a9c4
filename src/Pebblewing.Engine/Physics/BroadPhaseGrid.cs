using System.Numerics;

namespace Pebblewing.Engine.Physics;

/// <summary>
/// The queries' snapshot of every collider's bounds and its index: colliders without a moving body sit in a hashed
/// grid of their bounds (grown by the margin), the others (few, and moving every step) are scanned in a list. A
/// query asks for the candidates that meet its box and then tests their real shapes.
/// </summary>
internal sealed class BroadPhaseGrid
{
    /// <summary>
    /// How far a collider may have moved, other than through its body, since the snapshot was taken and still be
    /// found: a mover's whole step is well inside it.
    /// </summary>
    private const float SnapshotMargin = 1f;

    private const float CellSize = 2f;
    private const int LargeCellLimit = 64;

    private readonly WorldMembers _Members;

    // The bounds of every collider (same index as the members' list) as of the last refresh.
    private Vector2[] _SnapMin = new Vector2[PhysicsBuffers.InitialColliders];
    private Vector2[] _SnapMax = new Vector2[PhysicsBuffers.InitialColliders];
    private bool _SnapshotDirty = true;
    private int _Epoch;
    private int _SnapshotEpoch = -1;
    private int _SnapshotFrame = -1;
    private bool _SnapshotInFixedStep;

    private int[] _StaticIndex = new int[PhysicsBuffers.InitialColliders];
    private int _StaticCount;
    private int[] _MovingIndex = new int[PhysicsBuffers.InitialColliders];
    private int _MovingCount;
    private int[] _LargeIndex = new int[16];
    private int _LargeCount;
    // Two buckets a collider, and a few cells each for the still colliders, from the start (see PhysicsBuffers).
    private int[] _CellHeads = new int[PhysicsBuffers.InitialColliders * 2];
    private int[] _CellNext = new int[PhysicsBuffers.InitialColliders * 4];
    private int[] _CellItem = new int[PhysicsBuffers.InitialColliders * 4];
    private int _CellEntryCount;
    private int[] _Seen = new int[PhysicsBuffers.InitialColliders];
    private int _SeenStamp;
    private int[] _Candidates = new int[PhysicsBuffers.InitialColliders];

    internal BroadPhaseGrid(WorldMembers members) => _Members = members;

    /// <summary>The member indexes the last <see cref="GatherCandidates"/> found, in its first count places.</summary>
    internal int[] Candidates => _Candidates;

    /// <summary>
    /// Keeps room for as many colliders as the members' list holds; called when a collider joins, so the buffers grow
    /// with the list (at a load) and never inside a step or a query.
    /// </summary>
    internal void EnsureCapacity(int colliders)
    {
        PhysicsBuffers.Grow(ref _SnapMin, colliders);
        PhysicsBuffers.Grow(ref _SnapMax, colliders);
        PhysicsBuffers.Grow(ref _Seen, colliders);
        PhysicsBuffers.Grow(ref _StaticIndex, colliders);
        PhysicsBuffers.Grow(ref _MovingIndex, colliders);
        PhysicsBuffers.Grow(ref _Candidates, colliders);
    }

    /// <summary>The next query takes the snapshot again (a collider joined, left, changed shape or moved between indexes).</summary>
    internal void MarkDirty() => _SnapshotDirty = true;

    /// <summary>A new phase of the step begins: the snapshot taken before it no longer counts.</summary>
    internal void AdvanceEpoch() => _Epoch++;

    /// <summary>A body was moved or turned through its own API: its colliders' bounds are taken again now.</summary>
    internal void OnBodyMoved(Rigidbody2D body)
    {
        if (!IsCurrent())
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
            if (_Members.Contains(collider))
            {
                Snap(collider.WorldIndex, collider.GetWorldShape());
            }
        }
    }

    internal void Ensure()
    {
        if (!IsCurrent())
        {
            Refresh();
        }
    }

    /// <summary>Takes every collider's bounds afresh and lists the colliders on their bodies again.</summary>
    internal void Refresh()
    {
        _Members.ClearAttachedColliders();
        var colliders = _Members.Colliders;
        var count = _Members.ColliderCount;
        for (var i = 0; i < count; i++)
        {
            var collider = colliders[i];
            Snap(i, collider.GetWorldShape());
            collider.AttachedBody?.Attach(collider);
        }

        Stamp();
    }

    /// <summary>Records the bounds of collider <paramref name="index"/> as they are now.</summary>
    internal void Snap(int index, in WorldShape shape)
    {
        _SnapMin[index] = shape.Min;
        _SnapMax[index] = shape.Max;
    }

    /// <summary>Every collider's bounds have just been snapped: index them, and the snapshot is current for this phase.</summary>
    internal void Stamp()
    {
        BuildIndex();
        _SnapshotDirty = false;
        _SnapshotEpoch = _Epoch;
        _SnapshotFrame = GameTime.FrameCount;
        _SnapshotInFixedStep = GameTime.InFixedStep;
    }

    /// <summary>
    /// Fills <see cref="Candidates"/> with the colliders whose snapshot bounds, grown by the margin, meet the box;
    /// each once. Returns how many.
    /// </summary>
    internal int GatherCandidates(Vector2 min, Vector2 max)
    {
        Ensure();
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

    private bool IsCurrent() =>
        !_SnapshotDirty && _SnapshotEpoch == _Epoch && _SnapshotFrame == GameTime.FrameCount
        && _SnapshotInFixedStep == GameTime.InFixedStep;

    private void BuildIndex()
    {
        var colliders = _Members.Colliders;
        var colliderCount = _Members.ColliderCount;
        _StaticCount = 0;
        _MovingCount = 0;
        _LargeCount = 0;
        _CellEntryCount = 0;
        PhysicsBuffers.Grow(ref _StaticIndex, colliderCount);
        PhysicsBuffers.Grow(ref _MovingIndex, colliderCount);
        var buckets = _CellHeads.Length;
        while (buckets < colliderCount * 2)
        {
            buckets *= 2;
        }

        if (buckets != _CellHeads.Length)
        {
            _CellHeads = new int[buckets];
        }

        Array.Fill(_CellHeads, -1);
        for (var i = 0; i < colliderCount; i++)
        {
            var body = colliders[i].AttachedBody;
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
                PhysicsBuffers.Grow(ref _LargeIndex, _LargeCount + 1);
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
                    PhysicsBuffers.Grow(ref _CellNext, _CellEntryCount + 1);
                    PhysicsBuffers.Grow(ref _CellItem, _CellEntryCount + 1);
                    _CellItem[_CellEntryCount] = i;
                    _CellNext[_CellEntryCount] = _CellHeads[bucket];
                    _CellHeads[bucket] = _CellEntryCount++;
                }
            }
        }
    }

    private void AddCandidate(int index, Vector2 min, Vector2 max, int stamp, ref int count)
    {
        if (_Seen[index] == stamp || !NearBox(index, min, max))
        {
            return;
        }

        _Seen[index] = stamp;
        PhysicsBuffers.Grow(ref _Candidates, count + 1);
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
}
