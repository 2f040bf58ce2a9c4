using System.Numerics;

namespace Pebblewing.Engine.Physics;

/// <summary>
/// The body of the colliders on its object and its children. Static bodies never move; kinematic bodies move where
/// they are put and by their velocity, through everything; dynamic bodies fall with gravity, take forces, impulses
/// and torque and are stopped by static and kinematic colliders (no bounce, no friction). Each fixed step the world
/// integrates every simulated body once, before it works out contacts.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private const float RadiansToDegrees = 180f / MathF.PI;

    private BodyType _BodyType = BodyType.Dynamic;
    private bool _Simulated = true;
    private Vector2 _Velocity;
    private float _AngularVelocity;
    private float _GravityScale = 1f;
    private float _Mass = 1f;
    private RigidbodyConstraints2D _Constraints;
    private Vector2 _PendingForce;
    private float _PendingTorque;
    private Vector2 _MoveTarget;
    private bool _HasMoveTarget;

    /// <summary>Index in the world's body list, -1 while not in the world.</summary>
    internal int WorldIndex = -1;

    internal CollisionWorld? World;

    /// <summary>The colliders using this body, as the world's last snapshot found them.</summary>
    // Room for the usual one collider from the start: a pooled body that first takes part in a query mid-run
    // (an egg leaving its pool) must not allocate then.
    internal Collider[] AttachedColliders = new Collider[1];

    internal int AttachedCount;

    public BodyType BodyType
    {
        get => _BodyType;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(BodyType), value, "Unknown body type.");
            }

            if (_BodyType != value)
            {
                _BodyType = value;
                World?.OnBodyTypeChanged();
            }
        }
    }

    /// <summary>A body that is not simulated does not move, and its colliders take part in no contact, trigger or query.</summary>
    public bool Simulated
    {
        get => _Simulated;
        set => _Simulated = value;
    }

    /// <summary>Units per second.</summary>
    public Vector2 Velocity
    {
        get => _Velocity;
        set
        {
            Collider.CheckFinite(value, nameof(Velocity));
            _Velocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => _AngularVelocity;
        set
        {
            CheckFinite(value, nameof(AngularVelocity));
            _AngularVelocity = value;
        }
    }

    /// <summary>Factor on the world's gravity for a dynamic body.</summary>
    public float GravityScale
    {
        get => _GravityScale;
        set
        {
            CheckFinite(value, nameof(GravityScale));
            _GravityScale = value;
        }
    }

    public float Mass
    {
        get => _Mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "A mass must be finite and above 0.");
            }

            _Mass = value;
        }
    }

    public RigidbodyConstraints2D Constraints
    {
        get => _Constraints;
        set => _Constraints = value & RigidbodyConstraints2D.FreezeAll;
    }

    /// <summary>The object's world position; setting it moves the body at once.</summary>
    public Vector2 Position
    {
        get => Transform.Position;
        set
        {
            Collider.CheckFinite(value, nameof(Position));
            Transform.Position = value;
            World?.OnBodyMoved(this);
        }
    }

    /// <summary>The object's world rotation in degrees; setting it turns the body at once.</summary>
    public float Rotation
    {
        get => Transform.Rotation;
        set
        {
            CheckFinite(value, nameof(Rotation));
            Transform.Rotation = value;
            World?.OnBodyMoved(this);
        }
    }

    /// <summary>
    /// Rotational inertia about the centre, from the mass and the collider on the body's own object
    /// (a box: m(w² + h²)/12, a circle: m r²/2; without a collider, that of a unit box).
    /// </summary>
    public float Inertia
    {
        get
        {
            var inertia = _Mass / 6f;
            var collider = SceneObject.GetComponent<Collider>();
            if (collider != null)
            {
                var shape = collider.GetWorldShape();
                var size = shape.HalfSize * 2f;
                inertia = collider.Shape == ColliderShape.Circle
                    ? _Mass * shape.Radius * shape.Radius * 0.5f
                    : _Mass * (size.X * size.X + size.Y * size.Y) / 12f;
            }

            return inertia > 1e-6f ? inertia : 1e-6f;
        }
    }

    /// <summary>
    /// A force (spread over the next fixed step) or an impulse (a change of momentum now). Only dynamic bodies respond.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        Collider.CheckFinite(force, nameof(force));
        if (_BodyType != BodyType.Dynamic)
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            Velocity += force / _Mass;
        }
        else
        {
            _PendingForce += force;
        }
    }

    /// <summary>A torque (over the next fixed step) or an angular impulse, counter-clockwise. Only dynamic bodies respond.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        CheckFinite(torque, nameof(torque));
        if (_BodyType != BodyType.Dynamic)
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            AngularVelocity += torque / Inertia * RadiansToDegrees;
        }
        else
        {
            _PendingTorque += torque;
        }
    }

    /// <summary>Puts the body at the position in the next fixed step (before that step's contacts).</summary>
    public void MovePosition(Vector2 position)
    {
        Collider.CheckFinite(position, nameof(position));
        _MoveTarget = position;
        _HasMoveTarget = true;
    }

    internal bool IsLive => _Simulated && IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        SceneObject.Runtime.World.Register(this);
    }

    protected internal override void OnDisable()
    {
        World?.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        World?.Unregister(this);
    }

    /// <summary>One fixed step of this body's own motion; dynamic bodies are then swept by the world.</summary>
    internal Vector2 Integrate(float dt, Vector2 gravity)
    {
        if (_HasMoveTarget)
        {
            _HasMoveTarget = false;
            Transform.Position = _MoveTarget;
        }

        var displacement = Vector2.Zero;
        switch (_BodyType)
        {
            case BodyType.Dynamic:
                _Velocity += (gravity * _GravityScale + _PendingForce / _Mass) * dt;
                _AngularVelocity += _PendingTorque / Inertia * RadiansToDegrees * dt;
                ApplyConstraints();
                displacement = _Velocity * dt;
                break;
            case BodyType.Kinematic:
                ApplyConstraints();
                displacement = _Velocity * dt;
                break;
            default:
                break;
        }

        _PendingForce = Vector2.Zero;
        _PendingTorque = 0f;
        if (_BodyType != BodyType.Static && _AngularVelocity != 0f)
        {
            Transform.Rotation += _AngularVelocity * dt;
        }

        return displacement;
    }

    internal void Attach(Collider collider)
    {
        if (AttachedCount == AttachedColliders.Length)
        {
            Array.Resize(ref AttachedColliders, Math.Max(4, AttachedCount * 2));
        }

        AttachedColliders[AttachedCount++] = collider;
    }

    internal void ClearAttached()
    {
        Array.Clear(AttachedColliders, 0, AttachedCount);
        AttachedCount = 0;
    }

    /// <summary>Zeroes the frozen parts of the velocity.</summary>
    internal void ApplyConstraints()
    {
        if ((_Constraints & RigidbodyConstraints2D.FreezePositionX) != 0)
        {
            _Velocity.X = 0f;
        }

        if ((_Constraints & RigidbodyConstraints2D.FreezePositionY) != 0)
        {
            _Velocity.Y = 0f;
        }

        if ((_Constraints & RigidbodyConstraints2D.FreezeRotation) != 0)
        {
            _AngularVelocity = 0f;
        }
    }

    /// <summary>Removes the frozen axes from a correction of the position.</summary>
    internal Vector2 ConstrainMove(Vector2 move)
    {
        if ((_Constraints & RigidbodyConstraints2D.FreezePositionX) != 0)
        {
            move.X = 0f;
        }

        if ((_Constraints & RigidbodyConstraints2D.FreezePositionY) != 0)
        {
            move.Y = 0f;
        }

        return move;
    }

    /// <summary>Takes away the part of the velocity that runs into a surface with this normal.</summary>
    internal void StopAgainst(Vector2 normal)
    {
        var into = Vector2.Dot(_Velocity, normal);
        if (into < 0f)
        {
            _Velocity -= into * normal;
        }
    }

    private static void CheckFinite(float value, string name)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Must be a finite number.");
        }
    }
}
