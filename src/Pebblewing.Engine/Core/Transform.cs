using System.Runtime.InteropServices;

namespace Pebblewing.Engine;

/// <summary>
/// Position, rotation (degrees, counter-clockwise) and scale of a scene object, relative to its parent.
/// World values are computed from the parent chain when asked, so they are never stale: the world matrix is kept
/// only until any transform or parent of the host changes (<see cref="Runtime.TransformChanges"/>).
/// </summary>
public sealed class Transform
{
    private Vector2 _LocalPosition;
    private Vector2 _LocalScale = Vector2.One;
    private float _LocalRotation;
    private Matrix3x2 _World;
    private long _WorldAt = -1;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector2 LocalPosition
    {
        get => _LocalPosition;
        set => Set(ref _LocalPosition, value);
    }

    public Vector2 LocalScale
    {
        get => _LocalScale;
        set => Set(ref _LocalScale, value);
    }

    public float LocalRotation
    {
        get => _LocalRotation;
        set => Set(ref _LocalRotation, value);
    }

    /// <summary>Local-to-world matrix (row vectors: scale, then rotation, then translation, then the parent's).</summary>
    public Matrix3x2 LocalToWorldMatrix
    {
        get
        {
            var changes = SceneObject.Runtime.TransformChanges;
            if (_WorldAt == changes)
            {
                return _World;
            }
            var local = LocalMatrix();
            var parent = SceneObject.Parent;
            var world = parent == null ? local : local * parent.Transform.LocalToWorldMatrix;
            _World = world;
            _WorldAt = changes;
            return world;
        }
    }

    public Vector2 Position
    {
        get
        {
            var parent = SceneObject.Parent;
            return parent == null ? LocalPosition : parent.Transform.TransformPoint(LocalPosition);
        }
        set
        {
            var parent = SceneObject.Parent;
            LocalPosition = parent == null ? value : parent.Transform.InverseTransformPoint(value);
        }
    }

    public float Rotation
    {
        get
        {
            var total = 0f;
            for (var o = SceneObject; o != null; o = o.Parent)
            {
                total += o.Transform.LocalRotation;
            }
            return total;
        }
        set
        {
            var parent = SceneObject.Parent;
            LocalRotation = parent == null ? value : value - parent.Transform.Rotation;
        }
    }

    /// <summary>The product of the scales along the parent chain (exact while rotations keep axes aligned).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var scale = Vector2.One;
            for (var o = SceneObject; o != null; o = o.Parent)
            {
                scale *= o.Transform.LocalScale;
            }
            return scale;
        }
    }

    public void Translate(Vector2 delta) => LocalPosition += delta;

    public Vector2 TransformPoint(Vector2 localPoint) => Vector2.Transform(localPoint, LocalToWorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 worldPoint)
    {
        return Matrix3x2.Invert(LocalToWorldMatrix, out var inverse) ? Vector2.Transform(worldPoint, inverse) : worldPoint - Position;
    }

    public Vector2 TransformDirection(Vector2 localDirection)
    {
        var radians = Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(localDirection.X * cos - localDirection.Y * sin, localDirection.X * sin + localDirection.Y * cos);
    }

    /// <summary>
    /// Stores a local value as given; only a value that differs in its bits (a -0 for a 0 included) makes the kept
    /// world matrices stale, so a kept matrix is always the one a fresh walk would work out.
    /// </summary>
    private void Set<T>(ref T field, T value)
        where T : unmanaged
    {
        var changed = !MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in field)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));
        field = value;
        if (changed)
        {
            SceneObject.Runtime.TransformChanges++;
        }
    }

    private Matrix3x2 LocalMatrix()
    {
        var m = Matrix3x2.CreateScale(LocalScale);
        if (LocalRotation != 0f)
        {
            m *= Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f));
        }
        m.Translation += LocalPosition;
        return m;
    }
}
