using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// A terrain block that stays in place until the bird reaches its trigger, then slides once, linearly in game time,
/// by a fixed offset. Reset (piece reuse, scene reload) puts it back at rest.
/// The holder is a kinematic body moved in the fixed step (through the body, so the bird's and the eggs' casts meet
/// it where it really is at every step), and the block carries a still mover holding the block's speed: a body
/// standing on a rising block takes that speed over as it would on a rising egg. A body the rise would overlap is
/// lifted onto the block's top first, so nothing is swallowed by the block and stuck in it.
/// </summary>
public sealed class MovingTerrainController : Behaviour, IResetManagerResetBeforeSceneReloadComponent
{
    private SceneObject? _TerrainObject;
    private Vector2 _TravelDiff;
    private float _TravelTime = 0.5f;
    private Collider? _TerrainTrigger;
    private float _DistanceBeforeTrigger;
    private bool _StartsHidden;
    private bool _IsActivated;
    private bool _IsMoving;
    private Vector2 _MoveTravel;
    private float _MoveTime;
    private float _MoveT;
    private Rigidbody2D? _Body;
    private PebblyPhysicsScript? _Carrier;
    private Collider? _BlockCollider;
    private readonly Collider[] _Overlaps = new Collider[16];
    private bool _IsRegistered;

    /// <summary>The moving holder of the block; its local position is the offset moved so far.</summary>
    public SceneObject? TerrainObject => _TerrainObject;

    public Vector2 TravelDiff => _TravelDiff;

    public float TravelTime => _TravelTime;

    public float DistanceBeforeTrigger => _DistanceBeforeTrigger;

    /// <summary>The trigger that starts the move.</summary>
    public Collider? TerrainTrigger => _TerrainTrigger;

    /// <summary>The move has been started since the last reset.</summary>
    public bool IsActivated => _IsActivated;

    /// <summary>The move is running.</summary>
    public bool IsMoving => _IsMoving;

    /// <summary>The block's speed in the current fixed step (zero at rest), as a body standing on it takes it over.</summary>
    public Vector2 Velocity => _Carrier?.Velocity ?? Vector2.Zero;

    internal void Configure(SceneObject holder, Vector2 travel, float travelTime, Collider trigger, float triggerDistance,
        bool startsHidden)
    {
        _TerrainObject = holder;
        _TravelDiff = travel;
        _TravelTime = travelTime;
        _TerrainTrigger = trigger;
        _DistanceBeforeTrigger = triggerDistance;
        _StartsHidden = startsHidden;
        _Body = holder.GetComponent<Rigidbody2D>();
        _Carrier = holder.GetComponentInChildren<PebblyPhysicsScript>(includeInactive: true);
        _BlockCollider = _Carrier?.Collider;
        holder.SetActive(!startsHidden);
    }

    protected override void Start()
    {
        ResetManager.AddComponentToReset(SceneObject);
        _IsRegistered = true;
    }

    protected override void OnDestroy()
    {
        if (_IsRegistered)
        {
            _IsRegistered = false;
            ResetManager.RemoveComponentToReset(SceneObject);
        }
    }

    /// <summary>Starts the move once; further calls before a reset do nothing.</summary>
    public void ActivateTerrain()
    {
        if (_IsActivated || _TerrainObject == null)
        {
            return;
        }
        _IsActivated = true;
        _TerrainObject.SetActive(true);
        // The offset and time are read once, so a change during the move does not bend it. The first part of the
        // move is taken at once, as a routine's first step would; the rest follows in the fixed steps.
        _MoveTravel = _TravelDiff;
        _MoveTime = _TravelTime;
        _MoveT = 0f;
        _IsMoving = true;
        Advance(GameTime.DeltaTime, direct: true);
    }

    /// <summary>Stops a running move and puts the block back at rest, as authored.</summary>
    public void ResetTerrain()
    {
        _IsMoving = false;
        SetSpeed(Vector2.Zero);
        _IsActivated = false;
        if (_TerrainObject != null)
        {
            _TerrainObject.Transform.LocalPosition = Vector2.Zero;
            _TerrainObject.SetActive(!_StartsHidden);
        }
    }

    public void ResetBeforeSceneReload() => ResetTerrain();

    /// <summary>Switches the block off.</summary>
    public void DestroyTerrain() => _TerrainObject?.SetActive(false);

    public void SetTravelDiff(float x, float y) => _TravelDiff = new Vector2(x, y);

    public void SetTriggerDistance(float dist) => _DistanceBeforeTrigger = dist;

    protected override void FixedUpdate()
    {
        if (!_IsMoving)
        {
            return;
        }
        if (_MoveT >= 1f)
        {
            // Arrived in the last step: rest exactly at the end.
            _IsMoving = false;
            SetSpeed(Vector2.Zero);
            _TerrainObject?.Transform.LocalPosition = _MoveTravel;
            return;
        }
        Advance(GameTime.FixedDeltaTime, direct: false);
    }

    private void Advance(float dt, bool direct)
    {
        var holder = _TerrainObject;
        if (holder == null)
        {
            _IsMoving = false;
            return;
        }
        // A zero (or negative) travel time arrives at once instead of dividing by zero.
        _MoveT = _MoveTime > 0f ? _MoveT + (dt / _MoveTime) : 1f;
        var target = _MoveTravel * MathF.Min(_MoveT, 1f);
        var previous = holder.Transform.LocalPosition;
        holder.Transform.LocalPosition = target;
        if (_Body != null && _Body.IsActiveAndEnabled)
        {
            // Through the body, so the collision world takes the block's new place for the casts of this step.
            _Body.Position = _Body.Position;
        }
        SetSpeed(!direct && dt > 0f ? (target - previous) / dt : Vector2.Zero);
        if (target.Y > previous.Y)
        {
            LiftBodiesOnTop();
        }
        if (direct && _MoveT >= 1f)
        {
            _IsMoving = false;
        }
    }

    // A mover standing on (or just above) the block that the rise now overlaps goes up onto the block's top.
    private void LiftBodiesOnTop()
    {
        var block = _BlockCollider;
        if (block == null || !block.IsActiveAndEnabled)
        {
            return;
        }
        var count = Physics2D.OverlapCollider(block, _Overlaps, Physics2D.GetLayerCollisionMask(block.SceneObject.Layer));
        var top = block.Bounds.Max.Y;
        var centreY = block.Bounds.Center.Y;
        for (var i = 0; i < count; i++)
        {
            var other = _Overlaps[i];
            _Overlaps[i] = null!;
            var mover = PebblyPhysicsStorage.GetPhysicsWithObjectKey(other.SceneObject);
            if (mover == null || mover == _Carrier || mover.Unobstructable)
            {
                continue;
            }
            var bounds = other.Bounds;
            var lift = top + PebblyPhysicsScript.CollisionShellRadius - bounds.Min.Y;
            if (lift <= 0f || bounds.Center.Y < centreY)
            {
                continue;
            }
            var lifted = mover.Transform.Position + new Vector2(0f, lift);
            if (mover.Body != null)
            {
                mover.Body.Position = lifted;
            }
            else
            {
                mover.Transform.Position = lifted;
            }
        }
    }

    private void SetSpeed(Vector2 velocity)
    {
        _Carrier?.Velocity = velocity;
    }
}

/// <summary>Starts its moving block when the bird or one of its eggs enters it.</summary>
public sealed class MovingTerrainTrigger : Behaviour
{
    private MovingTerrainController? _MovingTerrainController;

    public MovingTerrainController? Controller => _MovingTerrainController;

    internal void SetController(MovingTerrainController controller) => _MovingTerrainController = controller;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_MovingTerrainController != null && ObjectTagHelper.IsPlayer(other.SceneObject.GetComponent<TaggedObject>()))
        {
            _MovingTerrainController.ActivateTerrain();
        }
    }
}
