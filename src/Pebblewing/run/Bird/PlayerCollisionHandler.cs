using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Turns every contact of the bird into one outcome: stop on an egg, run on terrain, a perfect landing on a fever
/// block, death on a wall, spike or enemy, a coin, the end of the win. It keeps the bird glued to the stack while it
/// stands on an egg and turns it loose a short delay after it lost that egg.
/// </summary>
public sealed class PlayerCollisionHandler : StackCollisionHandler<PlayerController>
{
    public PlayerController? PlayerController;

    private protected override PlayerController? Rider
    {
        get => PlayerController;
        set => PlayerController = value;
    }

    protected override void OnDisable() => Stack.StopLoosening();

    private protected override CollisionResult ClassifyContact(ITagged? tagged, in Contact2D contact, bool beginning) => Classify(tagged, contact);

    /// <summary>The outcome of a bird contact with <paramref name="tagged"/> (null: the other object has no tags).</summary>
    public static CollisionResult Classify(ITagged? tagged, in Contact2D contact)
    {
        if (tagged == null)
        {
            return CollisionResult.None;
        }
        if (ObjectTagHelper.IsFatalToPlayer(tagged))
        {
            return CollisionResult.Death;
        }
        var state = GameStateManager.CurrentGameState;
        if (ObjectTagHelper.IsTerrain(tagged))
        {
            if (contact.PointCount == 0)
            {
                return CollisionResult.None;
            }
            if (CollisionHelper2D.HasCollidedRight(contact))
            {
                if (tagged.HasTag(ObjectTag.TerrainIndestructible))
                {
                    return CollisionResult.DeathByTerrain;
                }
                // In fever the block gives way instead.
                return FeverModeManager.IsFeverModeActive ? CollisionResult.None : CollisionResult.DeathByTerrain;
            }
            if (CollisionHelper2D.HasCollidedBottom(contact))
            {
                if (tagged.HasTag(ObjectTag.TerrainFever))
                {
                    return CollisionResult.Fever;
                }
                return state == GameState.Win ? CollisionResult.WinAnimationFinish : CollisionResult.AboveTerrain;
            }
        }
        if (tagged.HasTag(ObjectTag.PlayerBody) && state != GameState.Win)
        {
            return CollisionResult.PlayerStack;
        }
        if (tagged.HasTag(ObjectTag.DroppedCoin))
        {
            return CollisionResult.CoinPick;
        }
        return CollisionResult.None;
    }

    private protected override void OnContactOutcome(CollisionResult outcome, PlayerController player, Collider? other, in Contact2D contact)
    {
        switch (outcome)
        {
            case CollisionResult.Fever:
                player.Fever.HandleFeverTerrainActivate();
                break;
            case CollisionResult.PlayerStack:
                player.StopSmokeTrail();
                Stack.Begin(other, contact, player);
                break;
            case CollisionResult.WinAnimationFinish:
                player.DidFinishEggBreakingAnimation = true;
                break;
            case CollisionResult.AboveTerrain:
                player.PlaySmokeTrail();
                break;
            case CollisionResult.DeathByTerrain:
                if (player.Laying.HandlePlayerTerrainCollision())
                {
                    break;
                }
                player.HandlePlayerDeath();
                player.ApplyDeathPush();
                break;
            case CollisionResult.Death:
                player.HandlePlayerDeath();
                player.ApplyDeathPush();
                break;
            case CollisionResult.CoinPick:
                TryPickCoin(other, Wallet);
                break;
        }
    }

    /// <summary>
    /// Takes a dropped coin for whoever touched it (the bird, an egg, a bullet): the coin goes, one coin into the
    /// <paramref name="wallet"/> and one flies from the bird to the counter. A coin met by two of them in the same
    /// step is taken once: false when it was already taken.
    /// </summary>
    internal static bool TryPickCoin(Collider? coin, CoinWallet? wallet)
    {
        if (coin == null || coin.SceneObject.IsDestroyed)
        {
            return false;
        }
        SceneObject.Destroy(coin.SceneObject);
        (wallet ?? throw new InvalidOperationException("A coin was touched by something that never woke: it has no wallet to go to.")).CollectCoin();
        AnimatedCoinManager.AnimateCoin();
        return true;
    }

    /// <summary>True while contacts and coin touches count: in play and during the win.</summary>
    internal static bool IsTouchCounted(GameState state) => state == GameState.InGame || state == GameState.Win;

    private protected override void OnFatalTrigger() => PlayerController?.HandlePlayerDeath();
}
