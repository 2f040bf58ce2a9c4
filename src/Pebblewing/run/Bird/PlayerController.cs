using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The bird: turns the held press into eggs, keeps the run speed, owns the list of eggs it laid and carries itself
/// through start, death, revive, win and the resets between levels. It moves with its stacking mover and decides its
/// contacts through <see cref="PlayerCollisionHandler"/>.
/// </summary>
public sealed class PlayerController : TamarackBehaviour, IPlayerController
{
    public const float PERFECT_LAND_ANIMATION_DURATION = 1f;

    public const float PLAYER_WIN_ANIMATION_DURATION = 1.55f;

    public const float CAMERA_LOWER_BOUND_OFFSET_Y = 3f;

    private const int HitBufferSize = 10;

    private const string EggSpawnSoundKey = "SFX_InGame_EggSpawn";

    /// <summary>The bird's mover.</summary>
    public PebblyPhysicsScript? Physics;

    /// <summary>The bird's kinematic body.</summary>
    public Rigidbody2D? Body;

    /// <summary>The bird's collider (tagged PlayerHead).</summary>
    public Collider? Collider;

    /// <summary>Chooses and applies the revive position.</summary>
    public PlayerRevivePositionHandler? ReviveHandler;

    /// <summary>The object that shows the bird's look (its local position is reset after a win and reloads).</summary>
    public SceneObject? DisplayObject;

    /// <summary>Seconds between two laid eggs while the press is held.</summary>
    public float EggSpawnInterval = 0.2f;

    /// <summary>Seconds between two volleys of fever bullets.</summary>
    public float BulletSpawnInterval = 0.25f;

    /// <summary>The base run speed, units per second (shared with the eggs).</summary>
    public FloatVariable HorizontalSpeed = new() { Value = 5f };

    /// <summary>The mover's gravity modifier set at initialisation.</summary>
    public FloatVariable GravityModifier = new() { Value = 1f };

    /// <summary>Added to the one-unit lift of each lay.</summary>
    public Vector2 SpawnOffset;

    /// <summary>Laying allowed: true one frame after the start, false at death and win.</summary>
    public bool CanSpawnEggs;

    /// <summary>Set by the hub before a start: drop the held press at the start.</summary>
    public bool ResetInputOnStart;

    /// <summary>New eggs start at the run speed (false while a tutorial holds the eggs still).</summary>
    public bool EggsMoveOnSpawn = true;

    /// <summary>The bird landed on terrain after the level end was crossed.</summary>
    public bool DidFinishEggBreakingAnimation;

    // Sized for a tall stack up front, so laying never grows the list mid-run.
    private readonly List<EggController> _CurrentEggs = new(64);

    private readonly RaycastHit2D[] _Hitbuffer = new RaycastHit2D[HitBufferSize];

    private readonly List<string> _EggSpawnSoundKeys = new();

    private readonly EggLayAssist _EggLayAssist = new();

    private Action<EggController>? _WillRemoveEggHandler;

    private float _CurrentSpeed = 5f;

    private EggType _CurrentEggType = EggType.Normal;

    // The lay intervals of the held press and of the assist's lay. Plain timers rather than a routine per egg, so a
    // held press lays without allocating; each ends exactly where a routine waiting the interval would resume.
    private readonly GameSecondsTimer _LayWait = new();

    private readonly GameSecondsTimer _AssistLayWait = new();

    private RoutineHandle? _BulletRoutine;

    private RoutineHandle? _PerfectLandingRoutine;

    private WaitForSeconds? _EggSpawnWait;

    private WaitForSeconds? _WinAnimationWait;

    private int _EggSpawnSFXPitch = 1;

    private bool _DidGainPerfectLanding;

    private bool _IsInTightSpaceAnim;

    private bool _IsAnimatingPerfectLand;

    private bool _DidRevived;

    private bool _IsDead;

    private bool _DidFreezePlayer;

    private bool _DidLaidEgg;

    private bool _IsSmokeTrailPlaying;

    private bool _IsTrailEnabled;

    private Vector2 _InitialPosition;

    /// <summary>The eggs this bird laid that are still in play, in laying order.</summary>
    public IReadOnlyList<EggController> CurrentEggs => _CurrentEggs;

    /// <summary>The run speed currently applied.</summary>
    public float CurrentSpeed => _CurrentSpeed;

    /// <summary>The egg kind of the equipped skin.</summary>
    public EggType CurrentEggType
    {
        get => _CurrentEggType;
        set => _CurrentEggType = value;
    }

    /// <summary>Game time of the last lay.</summary>
    public float LastTimeEggWasLaid { get; private set; }

    public float EggLayAssistWindow => SharedAppConfig.LocalConfig?.GameConfig.EggLayAssistWindow ?? 0.25f;

    public float EggLayAssistReset => SharedAppConfig.LocalConfig?.GameConfig.EggLayAssistReset ?? 1f;

    public bool IsEggLayAssistEnabled =>
        (SharedAppConfig.LocalConfig?.EnableFeatures.EggLayAssist ?? false) && !FeverModeManager.IsFeverModeActive;

    /// <summary>The egg-lay assist of this bird.</summary>
    public EggLayAssist EggLayAssist => _EggLayAssist;

    /// <summary>A lay is in progress (from the lay until its interval ended).</summary>
    public bool IsLayingEgg => _DidLaidEgg;

    public bool IsDead => _IsDead;

    public bool DidRevive => _DidRevived;

    public bool IsFrozen => _DidFreezePlayer;

    public bool IsSmokeTrailPlaying => _IsSmokeTrailPlaying;

    public bool IsTrailEnabled => _IsTrailEnabled;

    public bool IsInTightSpace => _IsInTightSpaceAnim;

    public bool DidGainPerfectLanding => _DidGainPerfectLanding;

    /// <summary>The number appended to the lay sound key of the next lay.</summary>
    public int EggSpawnSFXPitch => _EggSpawnSFXPitch;

    /// <summary>True while a lay routine (the held press's or the assist's) is waiting out its interval.</summary>
    public bool IsLayRoutineRunning => _LayWait.IsRunning || _AssistLayWait.IsRunning;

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

    /// <summary>The object that renders the bird's look.</summary>
    public SceneObject? MainRenderer => DisplayObject;

    protected override void Awake()
    {
        Physics ??= SceneObject.GetComponent<PebblyPhysicsScript>();
        Body ??= SceneObject.GetComponent<Rigidbody2D>();
        Collider ??= SceneObject.GetComponent<Collider>();
        ReviveHandler ??= SceneObject.GetComponent<PlayerRevivePositionHandler>();
        _WillRemoveEggHandler ??= WillRemoveEgg;
    }

    /// <summary>Start-up: registers the bird with the resets and the hub and parks it at its start, hanging still.</summary>
    public IEnumerator InitialiseComponent()
    {
        ResetManager.AddComponentToReset(SceneObject);
        PebblewingGameManager.Player = this;
        _InitialPosition = Transform.Position;
        if (Physics != null)
        {
            Physics.GravityModifier = GravityModifier.Value;
            Physics.GravityEnabled = false;
        }
        _CurrentSpeed = HorizontalSpeed.Value;
        _EggSpawnWait = new WaitForSeconds(EggSpawnInterval);
        _WinAnimationWait = new WaitForSeconds(PLAYER_WIN_ANIMATION_DURATION);
        yield break;
    }

    protected override void OnEnable()
    {
        StopSmokeTrail();
        _EggLayAssist.Init(this);
    }

    protected override void OnDisable()
    {
        _EggLayAssist.Deinit();
        // An inactive bird's routines would be stopped without finishing: the lay stays marked as in progress.
        _LayWait.Stop();
        _AssistLayWait.Stop();
    }

    // Where a routine waiting the lay interval would resume (after the updates): the lay is over.
    protected override void LateUpdate()
    {
        if (_LayWait.TryFinish())
        {
            _DidLaidEgg = false;
        }
        if (_AssistLayWait.TryFinish())
        {
            _DidLaidEgg = false;
        }
    }

    // The reset registry drops the hooks of destroyed objects itself (by the time this runs the object's
    // components are already gone, so they could not be found to be removed).
    protected override void OnDestroy()
    {
        if (PebblewingGameManager.Player == this)
        {
            PebblewingGameManager.Player = null;
        }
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
            TryToLayEgg();
        }
        if (Physics != null && !Physics.IsGrounded())
        {
            StopSmokeTrail();
        }
        TightSpaceCheck();
    }

    /// <summary>Starts the run (a routine on the bird): moving, gravity on, laying allowed one frame later.</summary>
    public RoutineHandle StartGame() => StartRoutine(StartGameRoutine());

    private IEnumerator StartGameRoutine()
    {
        ToggleHorizontalMovement(true);
        _DidGainPerfectLanding = _DidRevived;
        if (Physics != null)
        {
            Physics.GravityEnabled = true;
            Physics.Unobstructable = false;
        }
        _IsTrailEnabled = true;
        if (ResetInputOnStart)
        {
            ResetInputOnStart = false;
            InputManager.ResetInput();
        }
        yield return null;
        CanSpawnEggs = true;
    }

    /// <summary>The bird's state when a level is ready; the mini-game's firing from the start comes with fever mode.</summary>
    public void HandlePlayerStartingState()
    {
    }

    /// <summary>
    /// Lays an egg at once as the held press does; the lift and the egg happen in this call, and the next press-lay
    /// waits for the interval.
    /// </summary>
    public void SpawnEgg() => SpawnEgg(_LayWait);

    private void SpawnEgg(GameSecondsTimer interval)
    {
        _DidGainPerfectLanding = false;
        LastTimeEggWasLaid = GameTime.Time;
        Lay();
        _EggSpawnWait ??= new WaitForSeconds(EggSpawnInterval);
        interval.Start(_EggSpawnWait.Seconds);
    }

    private void TryToLayEgg()
    {
        if (!CanSpawnEggs || IsLayRoutineRunning)
        {
            return;
        }
        if (HasTerrainInDirection(new Vector2(0f, 1f) + SpawnOffset))
        {
            return;
        }
        var camera = RenderCameraComponent.MainCamera;
        if (camera != null && Position.Y + 1f >= CameraHelper.CameraUpperBound(camera).Y)
        {
            return;
        }
        SpawnEgg(_LayWait);
    }

    private void Lay()
    {
        ResetGravity();
        PlayLaySound();
        var p = Position;
        MoveBodyTo(p + new Vector2(0f, 1f) + SpawnOffset);
        _DidLaidEgg = true;

        var kind = _CurrentEggType;
        if (kind == EggType.SpecialEgg && _CurrentEggs.Count > 0)
        {
            // A special egg only at the bottom of a new stack.
            kind = EggType.Normal;
        }
        var poolable = EggPoolManager.GetPoolableObject(p, kind, true);
        var egg = poolable == null ? null : poolable.ReferencedComponent as EggController ?? poolable.SceneObject.GetComponent<EggController>();
        if (egg != null)
        {
            egg.UpdateHorizontalMovementAccel(EggsMoveOnSpawn ? _CurrentSpeed : 0f);
            _CurrentEggs.Add(egg);
            egg.WillRemoveEgg -= _WillRemoveEggHandler;
            egg.WillRemoveEgg += _WillRemoveEggHandler;
        }
        VibrationManager.VibrateOnLayEgg();
    }

    private void PlayLaySound()
    {
        var key = EggSpawnKey(_EggSpawnSFXPitch);
        if (SoundManager.ContainsKey(key))
        {
            SoundManager.PlaySFX(key, 1f);
            _EggSpawnSFXPitch++;
            return;
        }
        _EggSpawnSFXPitch = 1;
        key = EggSpawnKey(1);
        if (SoundManager.ContainsKey(key))
        {
            SoundManager.PlaySFX(key, 1f);
        }
    }

    private string EggSpawnKey(int pitch)
    {
        // Keys are made once per pitch and kept, so laying does not build strings.
        while (_EggSpawnSoundKeys.Count < pitch)
        {
            _EggSpawnSoundKeys.Add(EggSpawnSoundKey + (_EggSpawnSoundKeys.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return _EggSpawnSoundKeys[pitch - 1];
    }

    private void FallCheck()
    {
        if (_DidFreezePlayer)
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
        if (Physics != null)
        {
            Physics.IsEnabled = false;
        }
        if (Body != null)
        {
            Body.Velocity = Vector2.Zero;
            Body.AngularVelocity = 0f;
            Body.Constraints = RigidbodyConstraints2D.FreezeAll;
        }
        _DidFreezePlayer = true;
    }

    private void TightSpaceCheck()
    {
        if (_IsAnimatingPerfectLand)
        {
            _IsInTightSpaceAnim = false;
            return;
        }
        var tight = HasTerrainInDirection(new Vector2(0f, -0.5f)) && HasTerrainInDirection(new Vector2(0f, 0.5f));
        if (tight != _IsInTightSpaceAnim)
        {
            _IsInTightSpaceAnim = tight;
        }
    }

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
        for (var i = 0; i < count; i++)
        {
            var tagged = _Hitbuffer[i].Collider?.SceneObject.GetComponent<TaggedObject>();
            if (tagged == null)
            {
                continue;
            }
            if (tagged.HasTag(ObjectTag.TerrainSpike))
            {
                return false;
            }
            if (ObjectTagHelper.IsTerrain(tagged))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Moves at the base speed, or stops.</summary>
    public void ToggleHorizontalMovement(bool move)
    {
        _CurrentSpeed = HorizontalSpeed.Value;
        if (Physics != null)
        {
            Physics.TargetVelocity = move ? new Vector2(HorizontalSpeed.Value, 0f) : Vector2.Zero;
        }
        if (!move)
        {
            StopSmokeTrail();
        }
    }

    /// <summary>Bird and eggs back to the base speed.</summary>
    public void ResetSpeed()
    {
        _CurrentSpeed = HorizontalSpeed.Value;
        if (Physics != null)
        {
            Physics.TargetVelocity = new Vector2(HorizontalSpeed.Value, 0f);
        }
        for (var i = 0; i < _CurrentEggs.Count; i++)
        {
            _CurrentEggs[i].UpdateHorizontalMovementAccel(_CurrentSpeed);
        }
    }

    public void ToggleGravity(bool on)
    {
        if (Physics != null)
        {
            Physics.GravityEnabled = on;
        }
    }

    public void HandleWillShowLevelBasicsTutorial(bool willShow)
    {
        ToggleHorizontalMovement(!willShow);
        if (willShow)
        {
            StopSmokeTrail();
        }
        else
        {
            PlaySmokeTrail();
        }
    }

    /// <summary>Standing on an egg: the stacked weight.</summary>
    public void GlueToStack()
    {
        _DidGainPerfectLanding = false;
        if (Physics != null)
        {
            Physics.GravityModifier = StackWeights.StackedWeight;
        }
    }

    /// <summary>Off the stack: the loose weight.</summary>
    public void LooseFromStack()
    {
        if (Physics != null)
        {
            Physics.GravityModifier = StackWeights.LooseWeight;
        }
    }

    /// <summary>No vertical speed and the loose weight (the start of each lay).</summary>
    public void ResetGravity()
    {
        Physics?.ResetGravity();
        LooseFromStack();
    }

    /// <summary>A wall hit on the right: true when the lay assist lifted the bird onto a new egg instead.</summary>
    public bool HandlePlayerTerrainCollision()
    {
        if (!_EggLayAssist.Assist(Position))
        {
            return false;
        }
        return _DidLaidEgg;
    }

    /// <summary>
    /// The assist lays outside the normal interval; its lay is tracked so the held press waits for its interval too
    /// and never lays a second egg in the same moment.
    /// </summary>
    void IEggLayAssistHandler.SpawnEgg() => SpawnEgg(_AssistLayWait);

    /// <summary>A perfect landing on a fever block: counted once per landing; fever's own effects come with fever mode.</summary>
    public void HandleFeverTerrainActivate()
    {
        if (FeverModeManager.IsFeverModeActive || _DidGainPerfectLanding)
        {
            return;
        }
        _DidGainPerfectLanding = true;
        PlaySmokeTrail();
    }

    public void PlaySmokeTrail() => _IsSmokeTrailPlaying = true;

    public void StopSmokeTrail() => _IsSmokeTrailPlaying = false;

    /// <summary>The bird dies (once until the next reset): the revive position is chosen now and the hub is told.</summary>
    public void HandlePlayerDeath()
    {
        if (_IsDead)
        {
            return;
        }
        _IsDead = true;
        ReviveHandler?.CalculateRevivePosition();
        StopSmokeTrail();
        _DidRevived = false;
        ToggleHorizontalMovement(false);
        StopBulletSpawn();
        PlayerGhostHandler.CreateGhost(Position);
        FeverModeManager.StopFeverMode();
        CanSpawnEggs = false;
        PebblewingGameManager.HandlePlayerDeath();
        _EggSpawnSFXPitch = 1;
        EggsMoveOnSpawn = true;
    }

    /// <summary>The level end was crossed: no more laying, the eggs fall through everything.</summary>
    public void HandleWinGame()
    {
        ResetSpeed();
        _DidRevived = false;
        CanSpawnEggs = false;
        for (var i = 0; i < _CurrentEggs.Count; i++)
        {
            _CurrentEggs[i].SetWinFalling(true);
        }
        ReviveHandler?.ClearPassedCheckpoints();
        ResetAnimation();
    }

    /// <summary>The victory pose after the landing (a routine on the bird; yield the handle to wait for it).</summary>
    public RoutineHandle HandlePlayerStateAfterWin() => StartRoutine(AfterWinRoutine());

    private IEnumerator AfterWinRoutine()
    {
        _IsTrailEnabled = false;
        _WinAnimationWait ??= new WaitForSeconds(PLAYER_WIN_ANIMATION_DURATION);
        yield return _WinAnimationWait;
        ResetDisplayPosition();
    }

    /// <summary>The challenge runs' win pose instead of the victory.</summary>
    public void HandlePlayerBuddyRescueUnlock() => _IsTrailEnabled = false;

    /// <summary>The bird is about to be revived: clean state, then the revive handler moves it and the hub starts it.</summary>
    public void HandlePlayerWillRevive()
    {
        ResetPlayerState();
        ResetAfterSceneReload();
        _DidRevived = true;
    }

    /// <summary>A clean bird for a fresh level start.</summary>
    public void ResetPlayerObject()
    {
        ResetAfterSceneReload();
        ResetPlayerState();
    }

    public void ResetAnimation()
    {
        StopBulletSpawn();
        _IsInTightSpaceAnim = false;
    }

    /// <summary>Stops the fever volleys, if any run.</summary>
    public void StopBulletSpawn()
    {
        if (_BulletRoutine != null)
        {
            StopRoutine(_BulletRoutine);
            _BulletRoutine = null;
        }
    }

    private void ResetPlayerState()
    {
        ResetAnimation();
        if (Body != null)
        {
            Body.Velocity = Vector2.Zero;
            Body.AngularVelocity = 0f;
            Body.BodyType = BodyType.Kinematic;
            Body.Constraints = RigidbodyConstraints2D.None;
        }
        _IsTrailEnabled = false;
        _CurrentSpeed = HorizontalSpeed.Value;
    }

    /// <summary>
    /// Before a scene reload: a still, clean bird. Its running routines are stopped here, so a lay or a volley begun
    /// in the old scene cannot lift the bird or take an egg in the next one.
    /// </summary>
    public void ResetBeforeSceneReload()
    {
        if (Physics != null)
        {
            Physics.GravityEnabled = false;
        }
        ResetPlayerState();
        _IsAnimatingPerfectLand = false;
        _LayWait.Stop();
        _AssistLayWait.Stop();
        StopAndForget(ref _BulletRoutine);
        StopAndForget(ref _PerfectLandingRoutine);
        _DidLaidEgg = false;
        CanSpawnEggs = false;
        FeverModeManager.StopFeverMode();
        ResetGravity();
        _EggSpawnSFXPitch = 1;
        ResetAnimation();
    }

    /// <summary>After a scene reload: alive, unfrozen, upright, mover on.</summary>
    public void ResetAfterSceneReload()
    {
        _IsDead = false;
        _DidFreezePlayer = false;
        DidFinishEggBreakingAnimation = false;
        if (Physics != null)
        {
            Physics.IsEnabled = true;
        }
        if (Body != null)
        {
            Body.Rotation = 0f;
        }
        Transform.Rotation = 0f;
        ResetDisplayPosition();
        StopSmokeTrail();
    }

    /// <summary>An egg leaves play: it is dropped from the list; with none left the bird is solid again.</summary>
    public void WillRemoveEgg(EggController egg)
    {
        egg.WillRemoveEgg -= _WillRemoveEggHandler;
        // By reference, without the list's equality comparer (whose first use allocates mid-run).
        for (var i = 0; i < _CurrentEggs.Count; i++)
        {
            if (ReferenceEquals(_CurrentEggs[i], egg))
            {
                _CurrentEggs.RemoveAt(i);
                break;
            }
        }
        if (_CurrentEggs.Count == 0 && Physics != null)
        {
            Physics.Unobstructable = false;
        }
    }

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

    private Vector2 Position => Body != null ? Body.Position : Transform.Position;

    private void MoveBodyTo(Vector2 position)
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
        if (DisplayObject != null)
        {
            DisplayObject.Transform.LocalPosition = Vector2.Zero;
        }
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
