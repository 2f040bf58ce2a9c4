using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>What an enemy does about something entering its hit area.</summary>
public enum EnemyContactOutcome
{
    /// <summary>Nothing happens to the enemy.</summary>
    None = 0,

    /// <summary>The enemy dies.</summary>
    Death = 1,

    /// <summary>A rewarded enemy falls off.</summary>
    FallOff = 2,
}

/// <summary>
/// The enemy's hit area: a trigger a little larger than its body, so the bird's head (in fever) or a bullet reaches
/// it before the body. A kill or a fall switches the body off, so the bird that caused it never runs into it.
/// </summary>
public sealed class EnemyCollisionHandler : Behaviour
{
    /// <summary>The enemy this area belongs to.</summary>
    public BaseEnemyController? EnemyController;

    /// <summary>
    /// The outcome of <paramref name="tagged"/> entering the hit area of an enemy that is
    /// <paramref name="rewarded"/> or not. A bullet, or the head in fever or in the mini-game, kills; otherwise the
    /// bird (head or egg) makes a rewarded enemy fall off outside the mini-game.
    /// </summary>
    public static EnemyContactOutcome Classify(ITagged? tagged, bool rewarded, GameType gameType, bool isFeverActive)
    {
        if (tagged == null)
        {
            return EnemyContactOutcome.None;
        }
        var miniGame = gameType == GameType.MiniGame;
        if (tagged.HasTag(ObjectTag.FeverBullet) || (tagged.HasTag(ObjectTag.PlayerHead) && (miniGame || isFeverActive)))
        {
            return EnemyContactOutcome.Death;
        }
        if (ObjectTagHelper.IsPlayer(tagged) && !miniGame && rewarded)
        {
            return EnemyContactOutcome.FallOff;
        }
        return EnemyContactOutcome.None;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var enemy = EnemyController;
        if (enemy == null)
        {
            return;
        }
        var tagged = other.SceneObject.GetComponent<TaggedObject>();
        switch (Classify(tagged, enemy.IsRewardedEnemy, GameStateManager.CurrentGameType, FeverModeManager.IsFeverModeActive))
        {
            case EnemyContactOutcome.Death:
                enemy.HandleEnemyDeath();
                break;
            case EnemyContactOutcome.FallOff:
                enemy.HandleEnemyFallOffScreen();
                break;
        }
    }
}
