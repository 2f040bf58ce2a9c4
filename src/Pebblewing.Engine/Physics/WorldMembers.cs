namespace Pebblewing.Engine.Physics;

/// <summary>
/// The colliders and bodies in one collision world: who belongs, at which index, and with which stable id. The
/// other parts of the world read the lists through here; the arrays may be replaced when they grow, so they are
/// fetched again rather than kept.
/// </summary>
internal sealed class WorldMembers
{
    private readonly CollisionWorld _World;
    private Collider[] _Colliders = new Collider[PhysicsBuffers.InitialColliders];
    private int _ColliderCount;
    private int _NextColliderId = 1;
    private Rigidbody2D[] _Bodies = new Rigidbody2D[16];
    private int _BodyCount;

    internal WorldMembers(CollisionWorld world) => _World = world;

    /// <summary>Changes each time a body joins or leaves, so colliders look up their body again.</summary>
    internal int BodyVersion { get; private set; }

    internal Collider[] Colliders => _Colliders;

    internal int ColliderCount => _ColliderCount;

    internal Rigidbody2D[] Bodies => _Bodies;

    internal int BodyCount => _BodyCount;

    internal bool Contains(Collider collider) => collider.World == _World && collider.WorldIndex >= 0;

    internal bool Contains(Rigidbody2D body) => body.World == _World && body.WorldIndex >= 0;

    /// <summary>In the world, enabled, active and not on a body that is switched off.</summary>
    internal bool IsLive(Collider collider)
    {
        if (!Contains(collider) || !collider.IsActiveAndEnabled)
        {
            return false;
        }

        var body = collider.AttachedBody;
        return body == null || body.IsLive;
    }

    /// <summary>Puts a collider that is in no world at the end of the list, giving it an id on its first visit.</summary>
    internal void Add(Collider collider)
    {
        if (collider.WorldId == 0)
        {
            collider.WorldId = _NextColliderId++;
        }

        PhysicsBuffers.Grow(ref _Colliders, _ColliderCount + 1);
        collider.World = _World;
        collider.WorldIndex = _ColliderCount;
        _Colliders[_ColliderCount++] = collider;
    }

    /// <summary>Takes a member collider out; the last one fills its place.</summary>
    internal void Remove(Collider collider)
    {
        var index = collider.WorldIndex;
        if (TakeOut(_Colliders, ref _ColliderCount, index))
        {
            _Colliders[index].WorldIndex = index;
        }

        collider.WorldIndex = -1;
    }

    internal void Add(Rigidbody2D body)
    {
        PhysicsBuffers.Grow(ref _Bodies, _BodyCount + 1);
        body.World = _World;
        body.WorldIndex = _BodyCount;
        _Bodies[_BodyCount++] = body;
        BodyVersion++;
    }

    /// <summary>Takes a member body out; the last one fills its place, and its colliders are no longer listed on it.</summary>
    internal void Remove(Rigidbody2D body)
    {
        var index = body.WorldIndex;
        if (TakeOut(_Bodies, ref _BodyCount, index))
        {
            _Bodies[index].WorldIndex = index;
        }

        body.WorldIndex = -1;
        body.ClearAttached();
        BodyVersion++;
    }

    /// <summary>Empties every body's list of colliders, before the snapshot or the pair search lists them again.</summary>
    internal void ClearAttachedColliders()
    {
        for (var i = 0; i < _BodyCount; i++)
        {
            _Bodies[i].ClearAttached();
        }
    }

    /// <summary>
    /// Takes the item at <paramref name="index"/> out of the first <paramref name="count"/> places of
    /// <paramref name="items"/>: the last one fills its place, so the list stays packed. True when an item moved
    /// there (it must be told its new index).
    /// </summary>
    private static bool TakeOut<T>(T[] items, ref int count, int index) where T : class
    {
        var last = --count;
        var moved = index != last;
        if (moved)
        {
            items[index] = items[last];
        }

        items[last] = null!;
        return moved;
    }
}
