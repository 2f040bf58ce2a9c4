using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Turns each contact of an egg into one outcome: stop at a wall, run on terrain, break on an enemy or spike, break
/// into a coin on terrain in fever or after the level end, stand on the egg below, pick up a coin. An egg standing on
/// an egg keeps the stacked weight; one that lost its egg turns loose after a short delay.
/// </summary>
public sealed class EggCollisionHandler : Behaviour
{
    public EggController? EggController;

    private readonly StackContact _Stack = new();

    /// <summary>The collider of what the egg stands on in the stack, or null.</summary>
    public Collider? CurrentEggGround => _Stack.Ground;

    /// <summary>True while a loosening waits for its delay.</summary>
    public bool IsLooseningPending => _Stack.IsLooseningPending;

    // The wallet the coins the egg touches go to, reached once when it wakes.
    private CoinWallet? _Wallet;

    protected override void Awake()
    {
        EggController ??= SceneObject.GetComponent<EggController>();
        _Wallet = GameServices.Service<CoinWallet>();
    }

    protected override void OnDisable() => _Stack.Clear();

    /// <summary>The outcome of a contact with <paramref name="tagged"/> (null: the other object has no tags).</summary>
    public static CollisionResult Classify(ITagged? tagged, in Contact2D contact) => Classify(tagged, contact, false);

    private static CollisionResult Classify(ITagged? tagged, in Contact2D contact, bool beginning)
    {
        if (tagged == null)
        {
            return CollisionResult.None;
        }
        var fever = FeverModeManager.IsFeverModeActive;
        if (ObjectTagHelper.IsFatalToPlayer(tagged) && !fever)
        {
            return CollisionResult.EggExplode;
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
                return CollisionResult.EggStop;
            }
            if (CollisionHelper2D.HasCollidedBottom(contact))
            {
                if (state == GameState.Win)
                {
                    if (beginning)
                    {
                        VibrationManager.VibrateOnConvertEggToCoin();
                    }
                    return CollisionResult.EggFeverExplode;
                }
                if (fever)
                {
                    return CollisionResult.EggFeverExplode;
                }
                if (!tagged.HasTag(ObjectTag.TerrainSpike))
                {
                    return CollisionResult.AboveTerrain;
                }
            }
        }
        if (ObjectTagHelper.IsPlayer(tagged) && state != GameState.Win)
        {
            return CollisionResult.PlayerStack;
        }
        if (tagged.HasTag(ObjectTag.DroppedCoin))
        {
            return CollisionResult.CoinPick;
        }
        return CollisionResult.None;
    }

    protected override void OnContactBegin(in Contact2D contact)
    {
        var state = GameStateManager.CurrentGameState;
        if (state != GameState.InGame && state != GameState.Win)
        {
            return;
        }
        var egg = EggController;
        if (egg == null)
        {
            return;
        }
        var other = contact.OtherCollider;
        var tagged = other?.SceneObject.GetComponent<TaggedObject>();
        switch (Classify(tagged, contact, true))
        {
            case CollisionResult.EggExplode:
                egg.HandleEggDestroy(true);
                break;
            case CollisionResult.EggStop:
                egg.StopSmokeTrail();
                egg.HandleTerrainSideCollision();
                break;
            case CollisionResult.PlayerStack:
                _Stack.Begin(other, contact, egg);
                break;
            case CollisionResult.AboveTerrain:
                egg.PlaySmokeTrail();
                break;
            case CollisionResult.EggFeverExplode:
                egg.HandleEggDestroy(true);
                AnimatedCoinManager.AnimateCoin(Transform.Position);
                break;
            case CollisionResult.CoinPick:
                PlayerCollisionHandler.TryPickCoin(other, _Wallet);
                break;
        }
    }

    protected override void OnContactEnd(in Contact2D contact)
    {
        var egg = EggController;
        if (egg == null || !egg.Enabled || egg.IsRemoved)
        {
            // The egg is on its way back to its pool.
            return;
        }
        var other = contact.OtherCollider;
        if (!_Stack.StandsOn(other))
        {
            return;
        }
        var tagged = other!.SceneObject.GetComponent<TaggedObject>();
        if (Classify(tagged, contact, false) != CollisionResult.PlayerStack)
        {
            return;
        }
        _Stack.LoseGround();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tagged = other.SceneObject.GetComponent<TaggedObject>();
        if (tagged == null)
        {
            return;
        }
        if (ObjectTagHelper.IsFatalToPlayer(tagged))
        {
            EggController?.HandleEggDestroy(true);
        }
        else if (tagged.HasTag(ObjectTag.DroppedCoin) && PlayerCollisionHandler.IsTouchCounted(GameStateManager.CurrentGameState)
            && EggController is { IsRemoved: false })
        {
            // A coin the stack runs through is taken by the egg that overlaps it.
            PlayerCollisionHandler.TryPickCoin(other, _Wallet);
        }
    }

    // After the delay (checked where a routine waiting it would resume): loose unless a new stack contact came.
    protected override void LateUpdate() => _Stack.Settle(EggController);
}
