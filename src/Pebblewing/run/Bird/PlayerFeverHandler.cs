using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The bird's side of fever: perfect landings that feed the fever meter and speed the bird up, and the volleys of
/// bullets it fires while fever runs. Shooting is one value, the tier being fired (0: not shooting), next to the
/// bird's life state: it starts with fever (or with a mini-game run) and stops with fever's end, a death, the win
/// and every reset. Its timers are stepped by the bird's late step, between the end of a lay and the settling of
/// the stack.
/// </summary>
public sealed class PlayerFeverHandler : Behaviour
{
    public const float PERFECT_LAND_ANIMATION_DURATION = 1.0f;

    /// <summary>Vertical speed given to the outer bullets of a spread volley.</summary>
    public const float SPREAD_SHOT_VERT_SPEED = 5.0f;

    /// <summary>Angle, degrees, given to the outer bullets of a spread volley.</summary>
    public const float SPREAD_SHOT_ANGLE = 20.0f;

    /// <summary>Vertical gap unit between the bullets of one volley (neighbours are twice this apart).</summary>
    public float TieredShootyModeBulletOffsetY = 0.215f;

    /// <summary>Seconds between two volleys.</summary>
    public float BulletSpawnInterval = 0.25f;

    private PlayerController? _Player;

    private ShootyBarController? _ShootyBar;

    private Action<bool, FeverModeTierData>? _FeverModeActivityHandler;

    // The tier of the volleys being fired; 0 while the bird is not shooting.
    private int _ShootingTier;

    // Between two volleys: a plain timer, so shooting allocates nothing; it ends where a routine waiting the
    // interval would resume (after the updates).
    private readonly GameSecondsTimer _VolleyWait = new();

    private readonly GameSecondsTimer _PerfectLandWait = new();

    private bool _IsFeverAuraShown;

    /// <summary>The bird this handler belongs to.</summary>
    public PlayerController Player => _Player ??= SceneObject.GetComponent<PlayerController>()
        ?? throw new InvalidOperationException("The fever handler " + SceneObject.Name + " is not on a bird");

    /// <summary>The fever bar above the bird.</summary>
    public ShootyBarController? ShootyBar
    {
        get => _ShootyBar;
        set => _ShootyBar = value;
    }

    /// <summary>Volleys are being fired.</summary>
    public bool IsShooting => _ShootingTier >= 1;

    /// <summary>The tier (bullets per volley) being fired; 0 while not shooting.</summary>
    public int ShootingTier => _ShootingTier;

    /// <summary>The perfect-landing animation plays (one second after a perfect landing).</summary>
    public bool IsAnimatingPerfectLand => _PerfectLandWait.IsRunning;

    /// <summary>The tiered fever's aura shows (it takes the trail's place).</summary>
    public bool IsFeverAuraShown => _IsFeverAuraShown;

    /// <summary>The glow that shows the fever's tier around the bird in tiered fever; none draws nothing.</summary>
    public FeverAuraDisplay? TieredShootyAuraEffectDisplay { get; set; }

    private static bool IsTieredShootyMode => SharedAppConfig.LocalConfig?.EnableFeatures?.TieredShootyMode ?? false;

    private static bool IsSpreadShootyMode => SharedAppConfig.LocalConfig?.EnableFeatures?.SpreadShootyMode ?? false;

    protected override void Awake()
    {
        _ShootyBar ??= SceneObject.GetComponentInChildren<ShootyBarController>(true);
    }

    protected override void OnEnable()
    {
        _FeverModeActivityHandler ??= HandleFeverModeActivity;
        FeverModeManager.FeverModeActivity += _FeverModeActivityHandler;
    }

    protected override void OnDisable()
    {
        FeverModeManager.FeverModeActivity -= _FeverModeActivityHandler;
        StopBulletSpawn();
    }

    /// <summary>
    /// A perfect landing on a fever block: one fever trigger and a speed-up. Not while fever runs, and once per
    /// landing (a lay or a stack contact allows the next one).
    /// </summary>
    public void HandleFeverTerrainActivate()
    {
        var player = Player;
        if (FeverModeManager.IsFeverModeActive || player.DidGainPerfectLanding)
        {
            return;
        }
        RunReports.FeverIncrement();
        player.DidGainPerfectLanding = true;
        UpdateHorizontalMovementAccel();
        if (!_PerfectLandWait.IsRunning)
        {
            _PerfectLandWait.Start(PERFECT_LAND_ANIMATION_DURATION);
        }
        player.PlaySmokeTrail();
    }

    /// <summary>
    /// The speed-up of a perfect landing, for the bird and every egg of its stack. Tiered: one increment while below
    /// the top speed (the last step may pass it by less than one increment); otherwise the base speed scaled by the
    /// fever triggers counted. A stopped bird stays stopped.
    /// </summary>
    public void UpdateHorizontalMovementAccel()
    {
        var player = Player;
        var physics = player.Physics;
        if (physics == null || physics.TargetVelocity.X <= 0f)
        {
            return;
        }
        var speed = player.CurrentSpeed;
        if (IsTieredShootyMode)
        {
            var max = SharedAppConfig.LocalConfig?.GameConfig?.TieredShootyModeMaxSpeed ?? 0f;
            if (speed < max)
            {
                speed += FeverModeManager.PerfectLandingPlayerSpeedIncrement;
            }
        }
        else
        {
            var mult = SharedAppConfig.LocalConfig?.PhysicsConfig?.PerfectLandingSpeedMult ?? 0f;
            speed = player.HorizontalSpeed.Value * (1f + (mult * FeverModeManager.CurrentFeverModeTriggerCount));
        }
        player.SetRunSpeed(speed, keepStopped: false);
        if (Application.IsDebugBuild)
        {
            EngineLog.Info("-=-=-=-=-=->>> CURRENT SPEED: " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A run starts: a mini-game run shoots single bullets from the start.</summary>
    public void HandlePlayerStartingState()
    {
        if (GameStateManager.CurrentGameType == GameType.MiniGame)
        {
            TryToSpawnBullet(1);
        }
    }

    /// <summary>Starts firing volleys of <paramref name="tier"/> bullets, the first at once; nothing when already firing or below tier 1.</summary>
    public void TryToSpawnBullet(int tier)
    {
        if (IsShooting || tier < 1)
        {
            return;
        }
        _ShootingTier = tier;
        FireVolley();
    }

    /// <summary>Stops the volleys; bullets in flight fly on.</summary>
    public void StopBulletSpawn()
    {
        _ShootingTier = 0;
        _VolleyWait.Stop();
    }

    public void DisableShootyBar() => _ShootyBar?.SetActive(false);

    /// <summary>
    /// Where the bullet <paramref name="index"/> of a volley of <paramref name="tier"/> leaves, relative to the bird's
    /// centre: the volley is centred on the bird, neighbours 2 × <paramref name="gap"/> apart (a single bullet at the
    /// bird's height).
    /// </summary>
    public static float VolleyOffsetY(int tier, int index, float gap)
    {
        var g = tier == 1 ? 0f : gap;
        return (-g * (tier - 1)) + (2f * g * index);
    }

    /// <summary>Fever's end of the bird in every state that leaves play: shooting, bar and aura off.</summary>
    public void EndFeverReactions()
    {
        StopBulletSpawn();
        DisableShootyBar();
        _IsFeverAuraShown = false;
        TieredShootyAuraEffectDisplay?.Show(false);
        _PerfectLandWait.Stop();
    }

    /// <summary>The bird's late step: the perfect-landing animation ends, and the next volley leaves when its wait is over.</summary>
    internal void UpdateTimers()
    {
        _PerfectLandWait.TryFinish();
        if (IsShooting && _VolleyWait.TryFinish())
        {
            FireVolley();
        }
    }

    private void HandleFeverModeActivity(bool isActive, FeverModeTierData tier)
    {
        if (isActive)
        {
            if (GameStateManager.CurrentGameType == GameType.MiniGame)
            {
                return;
            }
            _ShootyBar?.SetActive(true);
            TryToSpawnBullet(tier.FeverModeTier);
            // In tiered fever the aura of the tier takes the trail's place; a tier beyond its looks keeps the last one.
            _IsFeverAuraShown = IsTieredShootyMode;
            var aura = TieredShootyAuraEffectDisplay;
            if (aura != null)
            {
                if (IsTieredShootyMode)
                {
                    aura.LoadTier(tier.FeverModeTier);
                }
                aura.Show(true);
            }
            return;
        }
        if (IsTieredShootyMode)
        {
            _IsFeverAuraShown = false;
            TieredShootyAuraEffectDisplay?.Show(false);
        }
        else
        {
            Player.ResetSpeed();
        }
        DisableShootyBar();
        StopBulletSpawn();
    }

    private void FireVolley()
    {
        var tier = _ShootingTier;
        var origin = Player.Position;
        var spread = IsSpreadShootyMode && tier != 1;
        for (var k = 0; k < tier; k++)
        {
            var copy = BulletPoolManager.GetPoolableObject(new Vector2(origin.X, origin.Y + VolleyOffsetY(tier, k, TieredShootyModeBulletOffsetY)));
            if (copy == null)
            {
                continue;
            }
            if (!spread)
            {
                continue;
            }
            var bullet = copy.ReferencedComponent as BulletController ?? copy.SceneObject.GetComponent<BulletController>();
            if (k == 0)
            {
                bullet?.SetBulletAngle(-SPREAD_SHOT_VERT_SPEED, -SPREAD_SHOT_ANGLE);
            }
            else if (k == tier - 1)
            {
                bullet?.SetBulletAngle(SPREAD_SHOT_VERT_SPEED, SPREAD_SHOT_ANGLE);
            }
        }
        _VolleyWait.Start(BulletSpawnInterval);
    }
}
