using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The bird: keeps the run speed and carries itself through start, death, revive, win and the resets between levels
/// as one explicit <see cref="PlayerState"/>. It moves with its stacking mover, decides its contacts through
/// <see cref="PlayerCollisionHandler"/>, lays through <see cref="PlayerEggLayingHandler"/> and takes its part in
/// fever through <see cref="PlayerFeverHandler"/>, components of their own on the bird that follow its state.
/// </summary>
public sealed partial class PlayerController : Behaviour, IPlayerController, IStackRider
{
    public const float PLAYER_WIN_ANIMATION_DURATION = 1.55f;

    public const float CAMERA_LOWER_BOUND_OFFSET_Y = 3f;

    private const int HitBufferSize = 10;

    /// <summary>The bird's mover.</summary>
    public PebblyPhysicsScript? Physics;

    /// <summary>The bird's kinematic body.</summary>
    public Rigidbody2D? Body;

    /// <summary>The bird's collider (tagged PlayerHead).</summary>
    public Collider? Collider;

    /// <summary>Chooses and applies the revive position.</summary>
    public PlayerRevivePositionHandler? ReviveHandler;

    /// <summary>The object that shows the bird's look (its local position is reset after a win and at resets).</summary>
    public SceneObject? DisplayObject;

    /// <summary>The base run speed, units per second (shared with the eggs).</summary>
    public FloatVariable HorizontalSpeed = new() { Value = 5f };

    /// <summary>The mover's gravity modifier set at initialisation.</summary>
    public FloatVariable GravityModifier = new() { Value = 1f };

    /// <summary>Set by the hub before a start: drop the held press at the start.</summary>
    public bool ResetInputOnStart;

    /// <summary>The bird landed on terrain after the level end was crossed (set by its collision handler).</summary>
    public bool DidFinishEggBreakingAnimation;

    private readonly RaycastHit2D[] _Hitbuffer = new RaycastHit2D[HitBufferSize];

    private float _CurrentSpeed = 5f;

    private bool _IsSmokeTrailPlaying;

    private bool _IsInTightSpace;

    private Vector2 _InitialPosition;

    private PlayerEggLayingHandler? _Laying;

    private PlayerFeverHandler? _Fever;

    /// <summary>The bird's laying: its eggs in play, the lays and the settling of its stack.</summary>
    public PlayerEggLayingHandler Laying => _Laying ??= SceneObject.GetComponent<PlayerEggLayingHandler>()
        ?? throw new InvalidOperationException("The bird " + SceneObject.Name + " has no laying handler");

    /// <summary>The bird's side of fever: perfect landings, the speed-up and the volleys.</summary>
    public PlayerFeverHandler Fever => _Fever ??= SceneObject.GetComponent<PlayerFeverHandler>()
        ?? throw new InvalidOperationException("The bird " + SceneObject.Name + " has no fever handler");

    /// <summary>The landing since the last lay or stack contact was a perfect one (or the run continues after a revive).</summary>
    public bool DidGainPerfectLanding { get; internal set; }

    /// <summary>The run speed currently applied.</summary>
    public float CurrentSpeed => _CurrentSpeed;

    public bool IsSmokeTrailPlaying => _IsSmokeTrailPlaying;

    /// <summary>Terrain right above and right below: the bird squeezes through a gap.</summary>
    public bool IsInTightSpace => _IsInTightSpace;

    /// <summary>The level's start position; setting it moves the bird there.</summary>
    public Vector2 InitialPosition
    {
        get => _InitialPosition;
        set
        {
            _InitialPosition = value;
            MoveBodyTo(value);
        }
    }

    protected override void Awake()
    {
        Physics ??= SceneObject.GetComponent<PebblyPhysicsScript>();
        Body ??= SceneObject.GetComponent<Rigidbody2D>();
        Collider ??= SceneObject.GetComponent<Collider>();
        ReviveHandler ??= SceneObject.GetComponent<PlayerRevivePositionHandler>();
    }

    /// <summary>
    /// True once the bird's start-up step has run: from then on the run finds it (<see cref="RunSession.Player"/>),
    /// parked at its start with its speed and gravity set.
    /// </summary>
    public bool IsInitialised { get; private set; }

    /// <summary>Start-up: registers the bird with the resets and parks it at its start, hanging still.</summary>
    public IEnumerator InitialiseComponent()
    {
        ResetManager.AddComponentToReset(SceneObject);
        IsInitialised = true;
        _InitialPosition = Transform.Position;
        if (Physics != null)
        {
            Physics.GravityModifier = GravityModifier.Value;
            Physics.GravityEnabled = false;
        }
        _CurrentSpeed = HorizontalSpeed.Value;
        _WinAnimationWait = new WaitForSeconds(PLAYER_WIN_ANIMATION_DURATION);
        yield break;
    }

    protected override void OnEnable() => StopSmokeTrail();

    // The bird's late step, where a routine waiting a lay interval or a volley's wait would resume (after the
    // updates): a lay ends, fever's timers run, then the stack settles under the bird where it now stands.
    protected override void LateUpdate()
    {
        var laying = Laying;
        laying.FinishLayWaits();
        Fever.UpdateTimers();
        laying.SettleStack();
    }

    protected override void Update()
    {
        if (!GameManager.IsInitialized)
        {
            return;
        }
        FallCheck();
        if (GameStateManager.CurrentGameState == GameState.Death)
        {
            return;
        }
        if (InputManager.IsLayEggControlPressed())
        {
            Laying.TryToLayEgg();
        }
        if (Physics != null && !Physics.IsGrounded())
        {
            StopSmokeTrail();
        }
        TightSpaceCheck();
    }

    // Far below the view the bird dies (once) and freezes where it is. A parked bird hangs still and is not
    // watched: it only leaves the view when something moves it, and the reset between scenes parks a bird
    // wherever it was, out of view or not.
    private void FallCheck()
    {
        if (_State is PlayerState.Idle or PlayerState.Fallen)
        {
            return;
        }
        var camera = RenderCameraComponent.MainCamera;
        if (camera == null)
        {
            return;
        }
        if (Position.Y >= CameraHelper.CameraLowerBound(camera).Y - CAMERA_LOWER_BOUND_OFFSET_Y)
        {
            return;
        }
        HandlePlayerDeath();
        SetState(PlayerState.Fallen);
    }

    private void TightSpaceCheck() =>
        _IsInTightSpace = HasTerrainInDirection(new Vector2(0f, -0.5f)) && HasTerrainInDirection(new Vector2(0f, 0.5f));

    /// <summary>
    /// Casts the bird's collider along <paramref name="offset"/>: the first tagged terrain hit decides, and a spike
    /// never counts (it neither blocks laying nor makes a tight space).
    /// </summary>
    public bool HasTerrainInDirection(Vector2 offset)
    {
        if (Collider == null)
        {
            return false;
        }
        var length = offset.Length();
        if (length <= 0f)
        {
            return false;
        }
        var count = Physics2D.Cast(Collider, offset / length, length, _Hitbuffer, ~0, true);
        if (count > HitBufferSize)
        {
            count = HitBufferSize;
        }
        var result = false;
        for (var i = 0; i < count; i++)
        {
            var tagged = _Hitbuffer[i].Collider?.SceneObject.GetComponent<TaggedObject>();
            if (tagged == null)
            {
                continue;
            }
            if (tagged.HasTag(ObjectTag.TerrainSpike))
            {
                break;
            }
            if (ObjectTagHelper.IsTerrain(tagged))
            {
                result = true;
                break;
            }
        }
        // A kept hit would hold its collider, and with it that collider's whole scene, long after a scene change.
        Array.Clear(_Hitbuffer, 0, count);
        return result;
    }

    /// <summary>A tutorial hint of the level shows: the bird stops where it stands (its smoke with it) until it goes, then moves on.</summary>
    public void HandleWillShowLevelBasicsTutorial(bool willShow) => ToggleHorizontalMovement(!willShow);

    /// <summary>Moves at the base speed, or stops.</summary>
    public void ToggleHorizontalMovement(bool move)
    {
        _CurrentSpeed = HorizontalSpeed.Value;
        Physics?.TargetVelocity = move ? new Vector2(HorizontalSpeed.Value, 0f) : Vector2.Zero;
        if (!move)
        {
            StopSmokeTrail();
        }
    }

    /// <summary>Standing on an egg: the stacked weight.</summary>
    public void GlueToStack()
    {
        DidGainPerfectLanding = false;
        Physics?.GravityModifier = StackWeights.StackedWeight;
    }

    /// <summary>Off the stack: the loose weight.</summary>
    public void LooseFromStack()
    {
        Physics?.GravityModifier = StackWeights.LooseWeight;
    }

    /// <summary>No vertical speed and the loose weight (the start of each lay).</summary>
    public void ResetGravity()
    {
        Physics?.ResetGravity();
        LooseFromStack();
    }

    public void PlaySmokeTrail() => _IsSmokeTrailPlaying = true;

    public void StopSmokeTrail() => _IsSmokeTrailPlaying = false;

    /// <summary>The bird's tumble back to the left after a fatal hit (from the game's replayable random source).</summary>
    internal void ApplyDeathPush()
    {
        if (Body == null)
        {
            return;
        }
        var push = GameRandom.Range(-4, -2);
        var torque = GameRandom.Range(1, 3);
        Body.BodyType = BodyType.Dynamic;
        Body.AddForce(new Vector2(push, 0f), ForceMode2D.Impulse);
        Body.AddTorque(torque, ForceMode2D.Impulse);
    }

    /// <summary>Bird and every egg of its stack back to the base speed; a stopped bird stays stopped.</summary>
    public void ResetSpeed() => SetRunSpeed(HorizontalSpeed.Value, keepStopped: true);

    /// <summary>
    /// The bird and every egg of its stack run at <paramref name="speed"/>; with <paramref name="keepStopped"/> a
    /// stopped bird keeps standing (its eggs take the speed all the same).
    /// </summary>
    internal void SetRunSpeed(float speed, bool keepStopped)
    {
        _CurrentSpeed = speed;
        if (Physics != null && (!keepStopped || Physics.TargetVelocity.X > 0f))
        {
            Physics.TargetVelocity = new Vector2(speed, 0f);
        }
        var eggs = Laying.Eggs;
        for (var i = 0; i < eggs.Count; i++)
        {
            eggs[i].UpdateHorizontalMovementAccel(speed);
        }
    }

    /// <summary>Where the bird's body is.</summary>
    internal Vector2 Position => Body != null ? Body.Position : Transform.Position;

    internal void MoveBodyTo(Vector2 position)
    {
        if (Body != null)
        {
            Body.Position = position;
        }
        else
        {
            Transform.Position = position;
        }
    }

    private void ResetDisplayPosition()
    {
        DisplayObject?.Transform.LocalPosition = Vector2.Zero;
    }

    private void StopAndForget(ref RoutineHandle? handle)
    {
        if (handle != null)
        {
            StopRoutine(handle);
            handle = null;
        }
    }
}
