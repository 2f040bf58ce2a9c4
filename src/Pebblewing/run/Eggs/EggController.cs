using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Online;

namespace Pebblewing.Run;

/// <summary>
/// One pooled egg of the bird's stack: runs right at the bird's speed, falls onto what is below it and carries what
/// stands on it. It leaves play through <see cref="RemoveEgg"/>, which gives it back to its pool.
/// </summary>
public sealed class EggController : Behaviour, IStackRider, IPooledObject, IResetManagerResetAfterSceneReloadComponent, IResetManagerResetAfterReviveCompleted
{
    /// <summary>How far past the camera's left or bottom edge an egg may go before it is removed.</summary>
    public const float CAMERA_BOUND_OFFSET = 1f;

    /// <summary>Where an egg waiting in its pool is parked.</summary>
    public static readonly Vector2 HidePosition = new(-100f, -152f);

    public PoolableObject? Poolable;

    public PebblyPhysicsScript? Physics;

    public Collider? EggCollider;

    public EggDisplayController? DisplayController;

    /// <summary>Gravity modifier the mover gets when the egg is made.</summary>
    public FloatVariable GravityModifier = new() { Value = 1f };

    /// <summary>The egg's base run speed, units per second (shared with the bird).</summary>
    public FloatVariable HorizontalSpeed = new() { Value = 5f };

    private EggLook _EggSkinAsset = EggLook.Default;

    private EggLook? _ShownLook;

    private bool _DidStop;

    private float _CurrentSpeed = 5f;

    private bool _IsSmokeTrailPlaying;

    private Action? _RemoveEggAction;

    private bool _Bound;

    private EggCollisionHandler? _CollisionHandler;

    private bool _Registered;

    // The host's run state and named cameras, read by every egg in every frame; kept from the egg's first wake.
    private GameStateService? _RunState;
    private RunCameras? _Cameras;

    /// <summary>Raised with the egg just before it leaves play (the bird drops it from its list).</summary>
    public event Action<EggController>? WillRemoveEgg;

    /// <summary>True while the egg is in its pool (made there, or returned) until it is handed out again.</summary>
    public bool IsRemoved { get; private set; } = true;

    /// <summary>Stopped for good (wall, death, destruction): speed changes no longer reach it.</summary>
    public bool DidStop
    {
        get => _DidStop;
        set => _DidStop = value;
    }

    /// <summary>The run speed currently applied.</summary>
    public float CurrentSpeed => _CurrentSpeed;

    /// <summary>The look the egg will show at its next spawn.</summary>
    public EggLook SkinAsset => _EggSkinAsset;

    public bool IsSmokeTrailPlaying => _IsSmokeTrailPlaying;

    protected override void Awake()
    {
        _RunState = GameStateManager.Holder;
        _Cameras = RenderCameraComponent.Holder;
        Bind();
        if (_Registered)
        {
            return;
        }
        _Registered = true;
        ResetManager.AddComponentToReset(SceneObject);
    }

    /// <summary>
    /// Finds the egg's parts and hooks it to its pool entry's activation. Called by the egg's maker as soon as the egg
    /// is complete (before the pool parks it), and again harmlessly when the egg wakes.
    /// </summary>
    public void Bind()
    {
        if (_Bound)
        {
            return;
        }
        _Bound = true;
        Poolable ??= SceneObject.GetComponent<PoolableObject>();
        Physics ??= SceneObject.GetComponent<PebblyPhysicsScript>();
        EggCollider ??= SceneObject.GetComponent<Collider>();
        DisplayController ??= SceneObject.GetComponentInChildren<EggDisplayController>(true);
        _RemoveEggAction = RemoveEgg;
        Physics?.GravityModifier = GravityModifier.Value;
        if (Poolable != null)
        {
            Poolable.CustomActivation = true;
            Poolable.Activated += HandleActivate;
            Poolable.Deactivated += HandleDeactivate;
            Poolable.ReferencedComponent ??= this;
        }
    }

    protected override void OnEnable()
    {
        LooseFromStack();
        StopSmokeTrail();
    }

    /// <summary>The pool hands the egg out: component and collider on, body simulated.</summary>
    public void HandleActivate()
    {
        Enabled = true;
        SetCollisionHandlerEnabled(true);
        EggCollider?.Enabled = true;
        if (Physics != null)
        {
            Physics.IsEnabled = true;
            Physics.IsSimulated = true;
        }
    }

    /// <summary>The egg goes back to its pool: switched off and parked out of the world.</summary>
    public void HandleDeactivate()
    {
        Enabled = false;
        SetCollisionHandlerEnabled(false);
        DisplayController?.EnableMainDisplay(false);
        EggCollider?.Enabled = false;
        if (Physics != null)
        {
            Physics.IsSimulated = false;
            // A parked egg does not drift: its mover rests until the egg is handed out again.
            Physics.IsEnabled = false;
            Physics.ResetGravity();
            Physics.TargetVelocity = Vector2.Zero;
        }
        MoveTo(HidePosition);
    }

    public void OnObjectSpawn()
    {
        IsRemoved = false;
        _DidStop = false;
        _CurrentSpeed = HorizontalSpeed.Value;
        EggCollider?.Enabled = true;
        if (Physics != null)
        {
            Physics.ResetGravity();
            Physics.GravityEnabled = true;
            Physics.Unobstructable = false;
        }
        LoadLook();
    }

    protected override void Update()
    {
        var camera = (_Cameras ?? RenderCameraComponent.Holder).MainCamera;
        if (camera != null)
        {
            var lower = CameraHelper.CameraLowerBound(camera);
            var position = Transform.Position;
            if (position.X <= lower.X - CAMERA_BOUND_OFFSET || position.Y <= lower.Y - CAMERA_BOUND_OFFSET)
            {
                RemoveEgg();
                return;
            }
        }
        if ((_RunState ?? GameStateManager.Holder).CurrentGameState == GameState.Death)
        {
            ToggleHorizontalMovement(false);
            _DidStop = true;
        }
        else if (Physics != null && !Physics.IsGrounded())
        {
            StopSmokeTrail();
        }
    }

    /// <summary>The bird's speed reaches the egg, unless it has stopped for good.</summary>
    public void UpdateHorizontalMovementAccel(float speed)
    {
        if (_DidStop)
        {
            return;
        }
        _CurrentSpeed = speed;
        Physics?.TargetVelocity = new Vector2(speed, 0f);
    }

    public void ToggleHorizontalMovement(bool move)
    {
        if (move)
        {
            _CurrentSpeed = HorizontalSpeed.Value;
            Physics?.TargetVelocity = new Vector2(HorizontalSpeed.Value, 0f);
            return;
        }
        StopSmokeTrail();
        Physics?.TargetVelocity = Vector2.Zero;
    }

    /// <summary>After the level end the eggs fall through everything.</summary>
    public void SetWinFalling(bool falling)
    {
        Physics?.Unobstructable = falling;
    }

    /// <summary>Stores the look shown from the next spawn on.</summary>
    public void SetSkin(EggLook? look)
    {
        if (look != null)
        {
            _EggSkinAsset = look;
        }
    }

    public void GlueToStack()
    {
        Physics?.GravityModifier = StackWeights.StackedWeight;
    }

    public void LooseFromStack()
    {
        Physics?.GravityModifier = StackWeights.LooseWeight;
    }

    /// <summary>A wall on the right: the egg stops for good.</summary>
    public void HandleTerrainSideCollision()
    {
        ToggleHorizontalMovement(false);
        _DidStop = true;
    }

    public void HandleEggFever() => HandleEggDestroy(true);

    /// <summary>Breaks the egg where it is; animated, it is removed once its break effect ends.</summary>
    public void HandleEggDestroy(bool animated)
    {
        if (EggCollider != null)
        {
            EggCollider.Enabled = false;
        }
        else
        {
            ReportMissing("Egg Collider is null");
        }
        if (Physics != null)
        {
            Physics.GravityEnabled = false;
            Physics.Unobstructable = false;
            Physics.ResetGravity();
        }
        else
        {
            ReportMissing("Egg Physics is null");
        }
        ToggleHorizontalMovement(false);
        _DidStop = true;

        var display = DisplayController;
        if (display == null)
        {
            // Without a break effect the egg stays where it is until it leaves the view.
            if (Application.IsDebugBuild)
            {
                EngineLog.Info("Egg Display Controller is null");
            }
            return;
        }
        display.EggBreakPartclesStopped -= _RemoveEggAction;
        display.EggBreakPartclesStopped += _RemoveEggAction;
        if (animated)
        {
            display.PlayEggBreakParticles();
        }
        else
        {
            display.EnableMainDisplay(false);
            RemoveEgg();
        }
    }

    public void PlaySmokeTrail() => _IsSmokeTrailPlaying = true;

    public void StopSmokeTrail() => _IsSmokeTrailPlaying = false;

    /// <summary>Takes the egg out of play and back to its pool (once per spawn).</summary>
    public void RemoveEgg()
    {
        if (IsRemoved)
        {
            return;
        }
        WillRemoveEgg?.Invoke(this);
        if (Poolable == null)
        {
            if (Application.IsDebugBuild)
            {
                EngineLog.Info("EggController - Poolable Component not set!");
            }
            return;
        }
        if (DisplayController != null)
        {
            DisplayController.EggBreakPartclesStopped -= _RemoveEggAction;
        }
        if (FeverModeManager.IsFeverModeActive || GameStateManager.CurrentGameState == GameState.Win)
        {
            RunCoins.IncrementCoins();
        }
        IsRemoved = true;
        _DidStop = false;
        Poolable.ReturnToPool();
    }

    public void ResetAfterSceneReload() => RemoveEgg();

    public void ResetAfterReviveCompleted() => RemoveEgg();

    private void LoadLook()
    {
        var display = DisplayController;
        if (display == null)
        {
            return;
        }
        if (!ReferenceEquals(_ShownLook, _EggSkinAsset))
        {
            _ShownLook = _EggSkinAsset;
            display.ShowLook(_EggSkinAsset);
        }
        display.EnableMainDisplay(true);
    }

    private void SetCollisionHandlerEnabled(bool enabled)
    {
        _CollisionHandler ??= SceneObject.GetComponent<EggCollisionHandler>();
        if (_CollisionHandler != null)
        {
            // Off in the pool: a pending loosening stops and the egg forgets what it stood on.
            _CollisionHandler.Enabled = enabled;
        }
    }

    private void MoveTo(Vector2 position)
    {
        if (Physics?.Body != null)
        {
            Physics.Body.Position = position;
        }
        Transform.Position = position;
    }

    private static void ReportMissing(string message)
    {
        if (Application.IsDebugBuild)
        {
            EngineLog.Info(message);
        }
        ErrorLog.LogError(message);
    }
}
