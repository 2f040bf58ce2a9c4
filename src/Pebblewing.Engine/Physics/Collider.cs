using System.Numerics;

namespace Pebblewing.Engine.Physics;

/// <summary>
/// A shape in the collision world, on its scene object's layer. Without a <see cref="Rigidbody2D"/> on its object
/// or on a parent it is static. It takes part in the world while it is enabled and its object is active.
/// </summary>
/// <remarks>
/// The world position follows the object's transform (offset scaled and turned with it). A box on a turned object
/// is treated as the axis-aligned box that bounds it: the level's terrain is axis-aligned and only a tumbling,
/// dynamic body ever turns.
/// </remarks>
public abstract class Collider : Behaviour
{
    private Vector2 _Offset;
    private bool _IsTrigger;
    private Rigidbody2D? _AttachedBody;
    private int _BodyVersion = -1;
    private SceneObject? _BodyParent;

    /// <summary>Stable id given by the world the first time the collider joins it (orders contact pairs).</summary>
    internal int WorldId;

    /// <summary>Index in the world's collider list, -1 while not in the world.</summary>
    internal int WorldIndex = -1;

    internal CollisionWorld? World;

    /// <summary>Centre of the shape relative to the object's position, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _Offset;
        set
        {
            CheckFinite(value, nameof(Offset));
            _Offset = value;
            World?.OnShapeChanged(this);
        }
    }

    /// <summary>A trigger reports enter and exit instead of contacts, and casts pass through it unless asked.</summary>
    public bool IsTrigger
    {
        get => _IsTrigger;
        set => _IsTrigger = value;
    }

    /// <summary>The layer of the collider's scene object.</summary>
    public int Layer => SceneObject.Layer;

    public abstract ColliderShape Shape { get; }

    /// <summary>
    /// The body on this object or on the nearest parent that has one; null for a static collider. Looked up again when
    /// a body joins or leaves the world or this object gets another parent.
    /// </summary>
    public Rigidbody2D? AttachedBody
    {
        get
        {
            var version = World?.BodyVersion ?? CollisionWorld.DetachedBodyVersion;
            var parent = SceneObject.Parent;
            if (_BodyVersion != version || _BodyParent != parent || (_AttachedBody != null && _AttachedBody.IsDestroyed))
            {
                var found = FindBody();
                if (found != _AttachedBody && _BodyParent != parent)
                {
                    // Moved onto or off a body: the query index files it elsewhere.
                    World?.OnBodyTypeChanged();
                }

                _AttachedBody = found;
                _BodyVersion = version;
                _BodyParent = parent;
            }

            return _AttachedBody;
        }
    }

    /// <summary>The world-space box that bounds the shape now.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var shape = GetWorldShape();
            return new Bounds2D(shape.Min, shape.Max);
        }
    }

    /// <summary>Sweeps this collider's shape; see <see cref="Physics2D.Cast"/>.</summary>
    public int Cast(Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = ~0, bool includeTriggers = false) =>
        SceneObject.Runtime.World.Cast(this, direction, distance, results, layerMask, includeTriggers);

    /// <summary>Whether the point lies inside (or on) this collider's shape.</summary>
    public bool OverlapPoint(Vector2 point) => ShapeMath.ContainsPoint(GetWorldShape(), point);

    internal abstract WorldShape GetWorldShape();

    /// <summary>
    /// World centre of the shape, the accumulated scale (absolute) and rotation, in one walk up the parents
    /// (scale, then rotation, then translation at each level, as the transforms compose). Queries call this for
    /// every candidate, so it avoids building matrices and skips the trigonometry of unturned levels.
    /// </summary>
    internal Vector2 WorldCenter(out Vector2 scale, out float rotationDegrees)
    {
        var point = _Offset;
        var totalScale = Vector2.One;
        var totalRotation = 0f;
        for (var level = SceneObject; level != null; level = level.Parent)
        {
            var transform = level.Transform;
            var localScale = transform.LocalScale;
            var localRotation = transform.LocalRotation;
            point *= localScale;
            if (localRotation != 0f)
            {
                (var sin, var cos) = MathF.SinCos(localRotation * (MathF.PI / 180f));
                point = new Vector2(point.X * cos - point.Y * sin, point.X * sin + point.Y * cos);
                totalRotation += localRotation;
            }

            point += transform.LocalPosition;
            totalScale *= localScale;
        }

        scale = new Vector2(MathF.Abs(totalScale.X), MathF.Abs(totalScale.Y));
        rotationDegrees = totalRotation;
        return point;
    }

    protected internal sealed override void OnEnable()
    {
        SceneObject.Runtime.World.Register(this);
    }

    protected internal sealed override void OnDisable()
    {
        World?.Unregister(this);
    }

    protected internal sealed override void OnDestroy()
    {
        World?.Unregister(this);
    }

    internal static void CheckFinite(Vector2 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            throw new ArgumentOutOfRangeException(name, value, "Must be a finite vector.");
        }
    }

    private Rigidbody2D? FindBody()
    {
        var current = SceneObject;
        while (current != null)
        {
            var body = current.GetComponent<Rigidbody2D>();
            if (body != null && !body.IsDestroyed)
            {
                return body;
            }

            current = current.Parent;
        }

        return null;
    }
}

/// <summary>A box collider: <see cref="Size"/> in the object's local units.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _Size = Vector2.One;

    public Vector2 Size
    {
        get => _Size;
        set
        {
            CheckFinite(value, nameof(Size));
            if (value.X < 0f || value.Y < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Size), value, "A box cannot have a negative size.");
            }

            _Size = value;
            World?.OnShapeChanged(this);
        }
    }

    public override ColliderShape Shape => ColliderShape.Box;

    internal override WorldShape GetWorldShape()
    {
        var center = WorldCenter(out var scale, out var rotation);
        var size = _Size * scale;
        if (rotation != 0f)
        {
            // Bounds of the turned box (exact for quarter turns).
            (var sin, var cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
            sin = MathF.Abs(sin);
            cos = MathF.Abs(cos);
            size = new Vector2(size.X * cos + size.Y * sin, size.X * sin + size.Y * cos);
        }

        return WorldShape.Box(center, size);
    }
}

/// <summary>A circle collider: <see cref="Radius"/> in the object's local units (the larger scale axis applies).</summary>
public sealed class CircleCollider : Collider
{
    private float _Radius = 0.5f;

    public float Radius
    {
        get => _Radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Radius), value, "A radius must be finite and not negative.");
            }

            _Radius = value;
            World?.OnShapeChanged(this);
        }
    }

    public override ColliderShape Shape => ColliderShape.Circle;

    internal override WorldShape GetWorldShape()
    {
        var center = WorldCenter(out var scale, out _);
        return WorldShape.Circle(center, _Radius * MathF.Max(scale.X, scale.Y));
    }
}
