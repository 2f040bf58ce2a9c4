using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The small mover of every body that walks, falls and stacks (bird, eggs, enemies). The collision world is used only
/// for its kinematic bodies, casts and contacts: this applies gravity, sweeps the collider along the motion, stops
/// short of what it would hit, slides along surfaces, finds ground, and makes a body standing on another mover take
/// over that mover's vertical speed, which is what lets a column of eggs rise and settle as one stack.
/// </summary>
public sealed class PebblyPhysicsScript : Behaviour
{
    public const float MinimumMoveDistance = 0.001f;

    public const float CollisionShellRadius = 0.01f;

    public const float MaximumVerticalVelocity = 20f;

    private const int HitBufferSize = 16;

    /// <summary>False: the step does nothing at all (velocity, ground flag and position are kept).</summary>
    public bool IsEnabled = true;

    /// <summary>False: no gravity is added and the vertical speed is not clamped.</summary>
    public bool GravityEnabled = true;

    /// <summary>Factor on the world's gravity; the bird and eggs set it to the stacked or loose weight.</summary>
    public float GravityModifier = 1f;

    /// <summary>A hit whose unit normal has y strictly above this is ground.</summary>
    public float MinGroundNormalY = 0.86f;

    /// <summary>True: moves are applied without any cast; the body passes through everything.</summary>
    public bool Unobstructable;

    /// <summary>The kinematic body moved by this component (found on the same object when not set).</summary>
    public Rigidbody2D? Body;

    /// <summary>The body's one collider (found on the same object when not set).</summary>
    public Collider? Collider;

    private readonly RaycastHit2D[] _HitBuffers;

    private Vector2 _Velocity;

    private Vector2 _TargetVelocity;

    private bool _IsGrounded;

    private Vector2 _GroundNormal = Vector2.UnitY;

    private int _LayerMask = ~0;

    private bool _Started;

    // The mover this body stood on after its last vertical move, or null (terrain, air). A body resting on a mover
    // stays on it while that mover falls, so a stack comes down as one column instead of spreading apart.
    private PebblyPhysicsScript? _GroundMover;

    // The fixed step this mover last stepped in: a body steps the mover under it first, and each steps once a step.
    private long _SteppedAt = -1;

    private SceneObject? _RegisteredKey;

    // The host's mover registry, kept from the registration: the body under the mover is looked up in every step.
    private PebblyPhysicsRegistry? _Storage;

    // Copies of the state at the end of each step, for inspection in tools only.
    private float _DebugVelocityX;

    private float _DebugVelocityY;

    private float _DebugNormalX;

    private float _DebugNormalY;

    public PebblyPhysicsScript()
    {
        _HitBuffers = new RaycastHit2D[HitBufferSize];
    }

    /// <summary>The wanted speed; only x is used by the step.</summary>
    public Vector2 TargetVelocity
    {
        get => _TargetVelocity;
        set => _TargetVelocity = value;
    }

    /// <summary>The current speed in units per second; x is overwritten from the target at every step.</summary>
    public Vector2 Velocity
    {
        get => _Velocity;
        set => _Velocity = value;
    }

    /// <summary>The last ground normal met by a vertical move; kept while airborne.</summary>
    public Vector2 GroundNormal => _GroundNormal;

    /// <summary>The debug copies of the last step: velocity x, y and ground normal x, y.</summary>
    public Vector4 DebugState => new(_DebugVelocityX, _DebugVelocityY, _DebugNormalX, _DebugNormalY);

    /// <summary>The body's simulated switch: an unsimulated body takes part in no contact and no cast of others.</summary>
    public bool IsSimulated
    {
        get => Body != null && Body.Simulated;
        set
        {
            if (Body != null)
            {
                Body.Simulated = value;
            }
        }
    }

    /// <summary>The mover this body stands on (set by its last vertical move), or null.</summary>
    public PebblyPhysicsScript? GroundMover
    {
        get => _GroundMover;
        set => _GroundMover = ReferenceEquals(value, this) ? null : value;
    }

    /// <summary>True when some cast of the last enabled step hit ground.</summary>
    public bool IsGrounded() => _IsGrounded;

    /// <summary>Drops the vertical speed (the bird's lift, an egg's spawn).</summary>
    public void ResetGravity() => _Velocity = new Vector2(_Velocity.X, 0f);

    /// <summary>A test mover's run to the right.</summary>
    public void TestMoveRight() => _TargetVelocity = new Vector2(2f, 0f);

    protected override void Awake()
    {
        Body ??= SceneObject.GetComponent<Rigidbody2D>();
        Collider ??= SceneObject.GetComponent<Collider>();
    }

    protected override void OnEnable()
    {
        if (_Started)
        {
            return;
        }
        _Started = true;
        Body ??= SceneObject.GetComponent<Rigidbody2D>();
        Collider ??= SceneObject.GetComponent<Collider>();
        var layer = Collider != null ? Collider.SceneObject.Layer : SceneObject.Layer;
        _LayerMask = Physics2D.GetLayerCollisionMask(layer);
        _GroundNormal = Vector2.UnitY;
        if (Collider != null)
        {
            _RegisteredKey = Collider.SceneObject;
            _Storage = PebblyPhysicsStorage.Current;
            _Storage.Add(_RegisteredKey, this);
        }
    }

    protected override void OnDestroy()
    {
        _Storage?.Remove(_RegisteredKey);
        _RegisteredKey = null;
    }

    protected override void FixedUpdate() => StepOnce(GameTime.FixedStepCount);

    // A rider steps after what it rides on, whatever order the movers were made in, so it meets the ground where it
    // is now and not where it was a step ago.
    private void StepOnce(long step)
    {
        if (_SteppedAt == step)
        {
            return;
        }
        _SteppedAt = step;
        var ground = _GroundMover;
        if (ground != null && ground._SteppedAt != step && ground.Enabled && !ground.IsDestroyed)
        {
            ground.StepOnce(step);
        }
        Step(GameTime.FixedDeltaTime);
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (!IsEnabled)
        {
            return;
        }
        if (GravityEnabled)
        {
            _Velocity += GravityModifier * Physics2D.Gravity * dt;
            _Velocity.Y = Math.Clamp(_Velocity.Y, -MaximumVerticalVelocity, MaximumVerticalVelocity);
        }
        _IsGrounded = false;
        _Velocity.X = _TargetVelocity.X;
        var delta = new Vector2(_TargetVelocity.X, _Velocity.Y) * dt;
        FollowGround(ref delta, dt);

        // The ground normal's components swapped, no sign change: on flat ground this is a plain horizontal move.
        var move = new Vector2(_GroundNormal.Y, _GroundNormal.X) * delta.X;
        ApplyMovement(move, false);
        ApplyMovement(new Vector2(0f, delta.Y), true);

        _DebugVelocityX = _Velocity.X;
        _DebugVelocityY = _Velocity.Y;
        _DebugNormalX = _GroundNormal.X;
        _DebugNormalY = _GroundNormal.Y;
    }

    /// <summary>One swept move along <paramref name="move"/>; ground met by a vertical move carries its mover's speed.</summary>
    public void ApplyMovement(Vector2 move, bool yMovement)
    {
        var distance = move.Length();
        var isTrigger = Collider != null && Collider.IsTrigger;
        if (!isTrigger && distance >= MinimumMoveDistance && !Unobstructable && Collider != null)
        {
            var count = Physics2D.Cast(Collider, move / distance, distance + CollisionShellRadius, _HitBuffers, _LayerMask, false);
            if (count > HitBufferSize)
            {
                count = HitBufferSize;
            }
            var carried = 0f;
            var found = false;
            PebblyPhysicsScript? groundMover = null;
            for (var i = 0; i < count; i++)
            {
                ref readonly var hit = ref _HitBuffers[i];
                var normal = hit.Normal;
                if (normal.LengthSquared() > 0f)
                {
                    normal = Vector2.Normalize(normal);
                }
                if (normal.Y > MinGroundNormalY)
                {
                    _IsGrounded = true;
                    if (yMovement)
                    {
                        var other = (_Storage ?? PebblyPhysicsStorage.Current).Find(hit.Collider?.SceneObject);
                        if (other == null)
                        {
                            carried = 0f;
                            groundMover = null;
                        }
                        else if (found)
                        {
                            if (other._Velocity.Y > carried)
                            {
                                groundMover = other;
                            }
                            carried = MathF.Max(carried, other._Velocity.Y);
                        }
                        else
                        {
                            carried = other._Velocity.Y;
                            groundMover = other;
                        }
                        found = true;
                        _GroundNormal = normal;
                        normal.X = 0f;
                    }
                }
                var projection = Vector2.Dot(_Velocity, normal);
                if (projection < 0f)
                {
                    _Velocity -= projection * normal;
                }
                distance = MathF.Min(distance, hit.Distance - CollisionShellRadius);
            }
            // A kept hit would hold its collider, and with it that collider's whole scene: pooled movers outlive
            // every scene they are used in.
            Array.Clear(_HitBuffers, 0, count);
            if (found && yMovement)
            {
                _Velocity.Y += carried;
            }
            if (yMovement)
            {
                _GroundMover = ReferenceEquals(groundMover, this) ? null : groundMover;
            }
        }
        else if (yMovement)
        {
            _GroundMover = null;
        }
        if (distance >= MinimumMoveDistance)
        {
            var direction = Vector2.Normalize(move);
            MoveBodyBy(direction * distance);
        }
    }

    /// <summary>
    /// A body that rested on a mover and is not rising falls at least as fast as that mover and moves down at least
    /// as far as the gap that opened under it, so it is still touching it after the step (the cast stops it on
    /// whatever is nearer). A mover that went away sideways, broke or left play is no longer its ground.
    /// </summary>
    private void FollowGround(ref Vector2 delta, float dt)
    {
        var ground = _GroundMover;
        if (ground == null)
        {
            return;
        }
        if (ground.IsDestroyed || !ground.IsEnabled || !ground.IsSimulated || ground.Collider == null || !ground.Collider.Enabled
            || Collider == null || Unobstructable || _Velocity.Y > 0f)
        {
            _GroundMover = null;
            return;
        }
        var own = Collider.Bounds;
        var under = ground.Collider.Bounds;
        var gap = own.Min.Y - under.Max.Y - CollisionShellRadius;
        var reach = 2f * MaximumVerticalVelocity * dt;
        if (own.Max.X <= under.Min.X || own.Min.X >= under.Max.X || gap < -CollisionShellRadius || gap > reach)
        {
            _GroundMover = null;
            return;
        }
        if (ground._Velocity.Y < _Velocity.Y)
        {
            _Velocity.Y = ground._Velocity.Y;
        }
        if (gap > 0f)
        {
            delta.Y = MathF.Min(delta.Y, -gap);
        }
    }

    private void MoveBodyBy(Vector2 offset)
    {
        if (Body != null)
        {
            Body.Position += offset;
        }
        else
        {
            Transform.Position += offset;
        }
    }
}
