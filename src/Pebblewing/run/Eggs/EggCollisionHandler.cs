using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Turns each contact of an egg into one outcome: stop at a wall, run on terrain, break on an enemy or spike, break
/// into a coin on terrain in fever or after the level end, stand on the egg below, pick up a coin. An egg standing on
/// an egg keeps the stacked weight; one that lost its egg turns loose after a short delay.
/// </summary>
public sealed class EggCollisionHandler : StackCollisionHandler<EggController>
{
    public EggController? EggController;

    private protected override EggController? Rider
    {
        get => EggController;
        set => EggController = value;
    }

    // An egg on its way back to its pool no longer follows its contacts nor takes coins.
    private protected override bool FollowsContactEnds => EggController is { Enabled: true, IsRemoved: false };

    private protected override bool TakesCoins => EggController is { IsRemoved: false };

    protected override void OnDisable() => Stack.Clear();

    /// <summary>The outcome of a contact with <paramref name="tagged"/> (null: the other object has no tags).</summary>
    public static CollisionResult Classify(ITagged? tagged, in Contact2D contact) => Classify(tagged, contact, false);

    private protected override CollisionResult ClassifyContact(ITagged? tagged, in Contact2D contact, bool beginning) =>
        Classify(tagged, contact, beginning);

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

    private protected override void OnContactOutcome(CollisionResult outcome, EggController egg, Collider? other, in Contact2D contact)
    {
        switch (outcome)
        {
            case CollisionResult.EggExplode:
                egg.HandleEggDestroy(true);
                break;
            case CollisionResult.EggStop:
                egg.StopSmokeTrail();
                egg.HandleTerrainSideCollision();
                break;
            case CollisionResult.PlayerStack:
                Stack.Begin(other, contact, egg);
                break;
            case CollisionResult.AboveTerrain:
                egg.PlaySmokeTrail();
                break;
            case CollisionResult.EggFeverExplode:
                egg.HandleEggDestroy(true);
                AnimatedCoinManager.AnimateCoin(Transform.Position);
                break;
            case CollisionResult.CoinPick:
                PlayerCollisionHandler.TryPickCoin(other, Wallet);
                break;
        }
    }

    private protected override void OnFatalTrigger() => EggController?.HandleEggDestroy(true);
}
