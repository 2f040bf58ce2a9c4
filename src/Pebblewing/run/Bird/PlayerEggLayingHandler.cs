using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The bird's laying: the held press's lay, the assist's lay, the lay sound, the list of eggs still in play and the
/// settling pass that keeps that stack a column of touching eggs. The lay waits end and the stack settles in the
/// bird's late step.
/// </summary>
public sealed class PlayerEggLayingHandler : Behaviour, IEggLayAssistHandler
{
    private const string EggSpawnSoundKey = "SFX_InGame_EggSpawn";

    /// <summary>Farthest a body of the stack is pulled down onto the one under it in one settling pass.</summary>
    public const float StackSettleReach = 1.5f;

    /// <summary>Seconds between two laid eggs while the press is held.</summary>
    public float EggSpawnInterval = 0.2f;

    /// <summary>Added to the one-unit lift of each lay.</summary>
    public Vector2 SpawnOffset;

    private PlayerController? _Player;

    // Sized for a tall stack up front, so laying never grows the list mid-run.
    private readonly List<EggController> _CurrentEggs = new(64);

    // The bird and the eggs of its stack still in play, bottom first, for the settling pass (sized like the egg list).
    private readonly List<PebblyPhysicsScript> _Column = new(65);

    // Every pitch of the lay sound, and the one past the last that sends the scale back to the start, made when the
    // bird is built: made on a pitch's first lay, they were strings and list growth in the early lays of a run.
    private readonly List<string> _EggSpawnSoundKeys = MakeEggSpawnKeys(GameSounds.EggSpawnSteps + 1);

    private readonly EggLayAssist _EggLayAssist = new();

    // The lay intervals of the held press and of the assist's lay. Plain timers rather than a routine per egg, so a
    // held press lays without allocating; each ends exactly where a routine waiting the interval would resume.
    private readonly GameSecondsTimer _LayWait = new();

    private readonly GameSecondsTimer _AssistLayWait = new();

    private Action<EggController>? _WillRemoveEggHandler;

    private EggType _CurrentEggType = EggType.Normal;

    private int _EggSpawnSFXPitch = 1;

    private bool _IsLaying;

    /// <summary>The bird this handler belongs to.</summary>
    public PlayerController Player => _Player ??= SceneObject.GetComponent<PlayerController>()
        ?? throw new InvalidOperationException("The laying handler " + SceneObject.Name + " is not on a bird");

    /// <summary>The eggs this bird laid that are still in play, in laying order.</summary>
    public IReadOnlyList<EggController> CurrentEggs => _CurrentEggs;

    /// <summary>The same list, for the bird's own passes over it (no interface calls in the frame).</summary>
    internal List<EggController> Eggs => _CurrentEggs;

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

    public bool IsEggLayAssistEnabled => SharedAppConfig.LocalConfig?.EnableFeatures.EggLayAssist ?? false;

    /// <summary>The egg-lay assist of this bird.</summary>
    public EggLayAssist EggLayAssist => _EggLayAssist;

    /// <summary>A lay is in progress (from the lay until its interval ended).</summary>
    public bool IsLayingEgg => _IsLaying;

    /// <summary>The number appended to the lay sound key of the next lay.</summary>
    public int EggSpawnSFXPitch => _EggSpawnSFXPitch;

    /// <summary>True while a lay routine (the held press's or the assist's) is waiting out its interval.</summary>
    public bool IsLayRoutineRunning => _LayWait.IsRunning || _AssistLayWait.IsRunning;

    protected override void Awake() => _WillRemoveEggHandler ??= WillRemoveEgg;

    protected override void OnEnable() => _EggLayAssist.Init(this);

    protected override void OnDisable()
    {
        _EggLayAssist.Deinit();
        // An inactive bird's routines would be stopped without finishing: the lay stays marked as in progress.
        _LayWait.Stop();
        _AssistLayWait.Stop();
    }

    /// <summary>
    /// Lays an egg at once as the held press does; the lift and the egg happen in this call, and the next press-lay
    /// waits for the interval.
    /// </summary>
    public void SpawnEgg() => SpawnEgg(_LayWait);

    /// <summary>
    /// The assist lays outside the normal interval; its lay is tracked so the held press waits for its interval too
    /// and never lays a second egg in the same moment.
    /// </summary>
    void IEggLayAssistHandler.SpawnEgg() => SpawnEgg(_AssistLayWait);

    /// <summary>A wall hit on the right: true when the lay assist lifted the bird onto a new egg instead.</summary>
    public bool HandlePlayerTerrainCollision()
    {
        if (!_EggLayAssist.Assist(Player.Position))
        {
            return false;
        }
        return _IsLaying;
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
        var physics = Player.Physics;
        if (_CurrentEggs.Count == 0 && physics != null)
        {
            physics.Unobstructable = false;
        }
    }

    /// <summary>Lays while the press is held: from one frame after the start, once per interval, with room above and inside the view.</summary>
    internal void TryToLayEgg()
    {
        var player = Player;
        if (!player.CanSpawnEggs || IsLayRoutineRunning)
        {
            return;
        }
        if (player.HasTerrainInDirection(new Vector2(0f, 1f) + SpawnOffset))
        {
            return;
        }
        var camera = RenderCameraComponent.MainCamera;
        // No lay that would lift the bird's head out of the view (the view stays inside the level, so the stack does).
        if (camera != null && player.Position.Y + 1f + SpawnOffset.Y + GameCameraPrefab.TopAbove(SceneObject) >= CameraHelper.CameraUpperBound(camera).Y)
        {
            return;
        }
        SpawnEgg(_LayWait);
    }

    /// <summary>The bird's late step: a lay is over where a routine waiting its interval would resume.</summary>
    internal void FinishLayWaits()
    {
        if (_LayWait.TryFinish())
        {
            _IsLaying = false;
        }
        if (_AssistLayWait.TryFinish())
        {
            _IsLaying = false;
        }
    }

    /// <summary>A reset of the bird: no lay in progress or waiting, the lay sound back at its first pitch.</summary>
    internal void StopLaying()
    {
        _LayWait.Stop();
        _AssistLayWait.Stop();
        _IsLaying = false;
        _EggSpawnSFXPitch = 1;
    }

    /// <summary>The lay sound starts its scale again at the next lay.</summary>
    internal void ResetLaySound() => _EggSpawnSFXPitch = 1;

    /// <summary>
    /// Keeps the stack a column of touching eggs. The movers step one by one, so a body can end a step a little
    /// above the egg that fell away under it, or above the hole an egg knocked out of the middle left; each body
    /// that is not rising is pulled down, bottom first, onto the highest egg under it (a swept move, so terrain in
    /// between still holds it) and falls no slower than that egg.
    /// </summary>
    internal void SettleStack()
    {
        var physics = Player.Physics;
        if (GameStateManager.CurrentGameState != GameState.InGame || physics == null || _CurrentEggs.Count == 0)
        {
            return;
        }
        _Column.Clear();
        foreach (var egg in _CurrentEggs)
        {
            if (!egg.IsRemoved && !egg.DidStop && egg.Physics != null && egg.Physics.Collider != null && egg.Physics.IsSimulated)
            {
                Insert(egg.Physics);
            }
        }
        if (physics.Collider != null && !physics.Unobstructable)
        {
            Insert(physics);
        }
        for (var i = 1; i < _Column.Count; i++)
        {
            var body = _Column[i];
            if (body.Velocity.Y > 0f || !body.IsEnabled)
            {
                continue;
            }
            var own = body.Collider!.Bounds;
            PebblyPhysicsScript? support = null;
            var supportTop = float.NegativeInfinity;
            for (var j = 0; j < i; j++)
            {
                var under = _Column[j].Collider!.Bounds;
                if (under.Max.X > own.Min.X && under.Min.X < own.Max.X && under.Max.Y <= own.Min.Y + PebblyPhysicsScript.CollisionShellRadius
                    && under.Max.Y > supportTop)
                {
                    support = _Column[j];
                    supportTop = under.Max.Y;
                }
            }
            if (support == null)
            {
                continue;
            }
            var gap = own.Min.Y - supportTop - PebblyPhysicsScript.CollisionShellRadius;
            if (gap < PebblyPhysicsScript.MinimumMoveDistance || gap > StackSettleReach)
            {
                continue;
            }
            body.ApplyMovement(new Vector2(0f, -gap), true);
            if (support.Velocity.Y < body.Velocity.Y)
            {
                body.Velocity = new Vector2(body.Velocity.X, support.Velocity.Y);
            }
        }
    }

    private void SpawnEgg(GameSecondsTimer interval)
    {
        Player.DidGainPerfectLanding = false;
        LastTimeEggWasLaid = GameTime.Time;
        Lay();
        interval.Start(EggSpawnInterval);
    }

    private void Lay()
    {
        var player = Player;
        var physics = player.Physics;
        // Laid on a falling stack, the egg goes on falling with the stack it is laid on and the lifted bird keeps
        // that speed too, so neither is left hanging above a stack that falls away. On anything still it is a plain lift.
        var ground = physics?.GroundMover;
        var stackFall = ground != null ? MathF.Min(ground.Velocity.Y, 0f) : 0f;
        player.ResetGravity();
        if (physics != null)
        {
            physics.GroundMover = null; // lifted off: the bird falls onto the new egg by its own weight
            physics.Velocity = new Vector2(physics.Velocity.X, stackFall);
        }
        PlayLaySound();
        var p = player.Position;
        player.MoveBodyTo(p + new Vector2(0f, 1f) + SpawnOffset);
        _IsLaying = true;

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
            egg.UpdateHorizontalMovementAccel(player.CurrentSpeed);
            if (egg.Physics != null)
            {
                egg.Physics.GroundMover = ground;
                egg.Physics.Velocity = new Vector2(egg.Physics.Velocity.X, stackFall);
            }
            _CurrentEggs.Add(egg);
            egg.WillRemoveEgg -= _WillRemoveEggHandler;
            egg.WillRemoveEgg += _WillRemoveEggHandler;
        }
        VibrationManager.VibrateOnLayEgg();
    }

    // Insertion by the collider's lower edge, so the pass walks the column from the bottom up without allocating.
    private void Insert(PebblyPhysicsScript body)
    {
        var bottom = body.Collider!.Bounds.Min.Y;
        var at = _Column.Count;
        while (at > 0 && _Column[at - 1].Collider!.Bounds.Min.Y > bottom)
        {
            at--;
        }
        _Column.Insert(at, body);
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

    private static List<string> MakeEggSpawnKeys(int count)
    {
        var keys = new List<string>(count);
        AddEggSpawnKeys(keys, count);
        return keys;
    }

    private static void AddEggSpawnKeys(List<string> keys, int count)
    {
        while (keys.Count < count)
        {
            keys.Add(EggSpawnSoundKey + (keys.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private string EggSpawnKey(int pitch)
    {
        // Keys are made once per pitch and kept, so laying does not build strings; a sound bank with more pitches
        // than the game's own still gets its keys, once each.
        AddEggSpawnKeys(_EggSpawnSoundKeys, pitch);
        return _EggSpawnSoundKeys[pitch - 1];
    }
}
