using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// An enemy standing in a level piece. It dies once (a fever bullet, or the bird's head in fever or in the
/// mini-game), scores one step and, when rewarded, pays coins; a rewarded enemy the bird merely touches outside
/// fever falls off the screen instead. Whether a touch kills the bird is the bird's own call. Enemies move with the
/// stacking mover, gravity off until they fall, and come back alive only through <see cref="ResetEnemy"/>.
/// </summary>
public class BaseEnemyController : Behaviour
{
    /// <summary>Dead or fallen: a second death or fall does nothing.</summary>
    private bool _MarkedAsDead;

    /// <summary>The enemy's look.</summary>
    public SpriteRenderer? Look;

    /// <summary>The enemy's solid body (what the bird and the eggs run into).</summary>
    public Collider? Body;

    /// <summary>Kept with the enemy's data; nothing draws it.</summary>
    public Sprite? DeathAnimationSprite;

    private Color32 _DeathAnimationColor = new(0, 0, 0, 255);

    // The burst's one-colour gradient, made when the colour is set (with the piece), so a death allocates nothing.
    private ColorGradient _DeathGradient = GradientHelper.FullColorGradient(new Color32(0, 0, 0, 255));

    /// <summary>Colour of the death burst.</summary>
    public Color32 DeathAnimationColor
    {
        get => _DeathAnimationColor;
        set
        {
            if (value == _DeathAnimationColor)
            {
                return;
            }
            _DeathAnimationColor = value;
            _DeathGradient = GradientHelper.FullColorGradient(value);
        }
    }

    /// <summary>The enemy's mover.</summary>
    public PebblyPhysicsScript? Physics;

    private bool _IsRewardedEnemy;

    private bool _DidSetUp;

    /// <summary>Run when the enemy starts to fall off.</summary>
    public event Action? OnFall;

    /// <summary>The enemy pays coins when killed and falls off when the bird touches it outside fever.</summary>
    public bool IsRewardedEnemy
    {
        get => _IsRewardedEnemy;
        set => _IsRewardedEnemy = value;
    }

    /// <summary>True once the enemy is dead or has fallen, until its reset.</summary>
    public bool IsMarkedAsDead => _MarkedAsDead;

    protected override void Awake()
    {
        Physics ??= SceneObject.GetComponent<PebblyPhysicsScript>();
        Physics?.GravityEnabled = false;
    }

    protected override void OnEnable()
    {
        if (_DidSetUp)
        {
            return;
        }
        _DidSetUp = true;
        SetUpEnemy();
    }

    /// <summary>The set-up of the first enabling: one more enemy met in the run.</summary>
    protected virtual void SetUpEnemy() => RunSession.Current.EncounteredEnemyCount++;

    /// <summary>Kills the enemy: hidden, no longer solid, a burst, then its score step and coins (or the mini-game's kill).</summary>
    public virtual void HandleEnemyDeath()
    {
        if (_MarkedAsDead)
        {
            return;
        }
        _MarkedAsDead = true;
        Look?.Enabled = false;
        SetBodyEnabled(false);
        // The enemy vanishes in a burst of its own colour from the blocks' burst pool; with none free it still dies,
        // scores and pays.
        var position = Transform.Position;
        var burst = TerrainDescriptionPoolManager.GetPoolableObject<TerrainDestructionController>(position, Transform.Rotation);
        burst?.PlayTerrainDestructionWithGradient(_DeathGradient);
        RunReports.EnemyKilled(position, _IsRewardedEnemy);
    }

    /// <summary>Alive and visible again at its start (its level piece is being reused).</summary>
    public virtual void ResetEnemy()
    {
        _MarkedAsDead = false;
        Look?.Enabled = true;
        SetBodyEnabled(true);
    }

    /// <summary>A rewarded enemy that is still alive drops out of play: no longer solid, falling, still visible.</summary>
    public virtual void HandleEnemyFallOffScreen()
    {
        if (!_IsRewardedEnemy || _MarkedAsDead)
        {
            return;
        }
        _MarkedAsDead = true;
        SetBodyEnabled(false);
        Physics?.GravityEnabled = true;
        OnFall?.Invoke();
    }

    /// <summary>World position of the enemy (its feet for a ground enemy, its base for a flying one).</summary>
    public Vector2 Position => Transform.Position;

    private void SetBodyEnabled(bool enabled)
    {
        Body?.Enabled = enabled;
    }
}
