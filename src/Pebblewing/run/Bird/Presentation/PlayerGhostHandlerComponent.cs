using Pebblewing.Engine.Animation;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>A ghost left where the bird died: its object and the animator that holds its dead pose.</summary>
public sealed record PlayerGhostObjectData(SceneObject GhostObject, Animator? GhostAnimator);

/// <summary>
/// Leaves a translucent, tilted copy of the bird where it died, shown on later attempts of the same level. The
/// ghosts hang under this start-up component, so they outlive the scene reloads between attempts; the hub clears
/// them when another level, a challenge or a skin is loaded, and a checkpoint clears them as it is passed.
/// </summary>
public sealed class PlayerGhostHandlerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const float PLAYER_GHOST_X_OFFSET = 0.5f;
    public const float PLAYER_GHOST_ANGLE = 45.0f;

    /// <summary>Drawn behind the bird, its eggs and the death effect.</summary>
    public const int GhostSortingOrder = EggPrefab.SortingOrder - 5;

    private static readonly int _IsDeadHash = Animator.StringToHash(PlayerAnimationHandler.IS_DEAD);

    private readonly List<PlayerGhostObjectData> _PlayerGhosts = [];
    private float _PlayerGhostAlpha = 0.5f;
    private float _CurrentCPAdjustment;
    private Func<SceneObject, SceneObject?>? _PlayerGhost;

    /// <summary>The ghosts' opacity, 0..1.</summary>
    public float PlayerGhostAlpha
    {
        get => _PlayerGhostAlpha;
        set => _PlayerGhostAlpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Makes the ghost's look under the given parent (the skin's display); none when the skin shows nothing.
    /// The default bird's look unless set.
    /// </summary>
    public Func<SceneObject, SceneObject?> PlayerGhost
    {
        get => _PlayerGhost ??= static parent => ChickenLook.CreateDisplay(parent, GhostSortingOrder);
        set => _PlayerGhost = value;
    }

    /// <summary>The ghosts left so far, oldest first.</summary>
    public IReadOnlyList<PlayerGhostObjectData> PlayerGhosts => _PlayerGhosts;

    public IEnumerator InitialiseComponent()
    {
        PlayerGhostHandler.Manager = this;
        yield break;
    }

    protected override void OnDestroy()
    {
        if (PlayerGhostHandler.Manager == this)
        {
            PlayerGhostHandler.Manager = null;
        }
    }

    /// <summary>
    /// A ghost at (x - 0.5, y) of the bird's death, tilted and translucent, hidden until the ghosts are shown.
    /// None in challenge runs, none when the look shows nothing, and none where a ghost already stands.
    /// </summary>
    public void CreateGhost(Vector2 position)
    {
        if (GameStateManager.CurrentGameType is GameType.DailyChallenge or GameType.LiveEventChallenge)
        {
            return;
        }
        var at = new Vector2(position.X - PLAYER_GHOST_X_OFFSET, position.Y);
        for (var i = 0; i < _PlayerGhosts.Count; i++)
        {
            var there = _PlayerGhosts[i].GhostObject.Transform.Position;
            if (Approximately(there.X, at.X) && Approximately(there.Y, at.Y))
            {
                return;
            }
        }
        var ghost = PlayerGhost(SceneObject);
        if (ghost == null)
        {
            return;
        }
        ghost.Name = "PlayerGhost";
        ghost.Transform.Position = at;
        ghost.Transform.Rotation = PLAYER_GHOST_ANGLE;
        var alpha = (byte)MathF.Round(_PlayerGhostAlpha * 255f);
        SetAlpha(ghost, alpha);
        ghost.SetActive(false);
        _PlayerGhosts.Add(new PlayerGhostObjectData(ghost, ghost.GetComponent<Animator>()));
    }

    /// <summary>Shows or hides every ghost; a shown ghost takes the dead pose.</summary>
    public void EnablePlayerGhosts(bool enable)
    {
        for (var i = 0; i < _PlayerGhosts.Count; i++)
        {
            var ghost = _PlayerGhosts[i];
            ghost.GhostObject.SetActive(enable);
            // Switching an animator on starts it over with its defaults, so the flag is set after.
            ghost.GhostAnimator?.SetBool(_IsDeadHash, true);
        }
    }

    /// <summary>Hides and releases every ghost.</summary>
    public void ClearPlayerGhosts()
    {
        for (var i = 0; i < _PlayerGhosts.Count; i++)
        {
            var ghost = _PlayerGhosts[i].GhostObject;
            ghost.SetActive(false);
            SceneObject.Destroy(ghost);
        }
        _PlayerGhosts.Clear();
    }

    public void AddCPAdjustment(float distance) => _CurrentCPAdjustment += distance;

    public void ResetCPAdjustment() => _CurrentCPAdjustment = 0f;

    /// <summary>Moves every ghost left by <paramref name="distance"/>.</summary>
    public void AdjustDistanceOfGhosts(float distance)
    {
        _CurrentCPAdjustment = distance;
        for (var i = 0; i < _PlayerGhosts.Count; i++)
        {
            var t = _PlayerGhosts[i].GhostObject.Transform;
            t.Position -= new Vector2(_CurrentCPAdjustment, 0f);
        }
    }

    // The engine's approximate comparison: equal within a millionth of the larger size, or a few smallest steps.
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    private static void SetAlpha(SceneObject obj, byte alpha)
    {
        var renderer = obj.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.Color = renderer.Color.WithAlpha(alpha);
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SetAlpha(children[i], alpha);
        }
    }
}
