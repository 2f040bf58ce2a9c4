using Pebblewing.Analytics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The run's side of the wallet: a coin collected by the bird, an egg or a bullet, coins added by screens and
/// reward flows, and the rewards paid out one coin after the other, each credited, shown on the HUD and counted for
/// the level's analytics once.
/// </summary>
public sealed partial class CoinWallet
{
    /// <summary>Pause between two coins of a coin reward.</summary>
    public const float COIN_REWARD_ANIMATION_DELAY = 0.1f;

    // What pays the coin rewards out, and the coins they still owe; both end with the run.
    private CoinRewardDriver? _CoinRewardDriver;
    private int _CoinsOwed;

    /// <summary>Coins the rewards of this run still owe.</summary>
    public int CoinsOwedByRewards => _CoinsOwed;

    /// <summary>Adds coins to the balance (screens and reward flows), shows it on the HUD at once and counts them for the level.</summary>
    public void AddRunCoins(int coins)
    {
        AddCoins(coins);
        GameplayUI.SetCoins(CurrentCoinCount);
        CountCoinsEarned(coins);
    }

    /// <summary>One coin collected in the run (by the bird, an egg, a bullet, a reward): credited, shown a moment later and counted once.</summary>
    public void CollectCoin()
    {
        AddCoins(1);
        GameplayUI.TimedSetCoins(CurrentCoinCount);
        CountCoinsEarned(1);
    }

    /// <summary>
    /// Pays <paramref name="coins"/> one after the other, 0.1 s and a frame apart, each flying from
    /// <paramref name="worldPosition"/>. The reward belongs to the run: it is settled when the run ends.
    /// </summary>
    public void StartCoinReward(int coins, Vector2 worldPosition)
    {
        if (coins <= 0)
        {
            return;
        }
        _CoinsOwed = SaturatingAdd(_CoinsOwed, coins);
        var host = CoinRewardHost();
        if (host == null)
        {
            // No host to pay them out over time: the player still gets them.
            EngineLog.Warning("No persistent context to pay a coin reward on.");
            _CoinsOwed -= coins;
            AddCoins(coins);
            CountCoinsEarned(coins);
            return;
        }
        if (!host.ActiveInHierarchy)
        {
            // Nothing runs on a host out of play: the coins stay owed and are settled when the run ends.
            EngineLog.Error($"Cannot pay a coin reward on \"{host.Name}\": the object is inactive.");
            return;
        }
        var driver = _CoinRewardDriver;
        if (driver == null || driver.SceneObject != host || driver.SceneObject.IsDestroyed)
        {
            driver = host.GetComponent<CoinRewardDriver>() ?? host.AddComponent<CoinRewardDriver>();
            if (_CoinRewardDriver != null && !_CoinRewardDriver.SceneObject.IsDestroyed)
            {
                // The run's rewards move to the new host only through here: the old one pays nothing more.
                _CoinRewardDriver.Clear();
            }
            _CoinRewardDriver = driver;
        }
        driver.Begin(this, coins, worldPosition);
    }

    // Where the run's rewards are paid: the persistent context, or the game manager while there is none.
    private static SceneObject? CoinRewardHost()
    {
        if (GameContext.Instance is { IsDestroyed: false } context)
        {
            return context.SceneObject;
        }
        return GameManager.Manager?.SceneObject;
    }

    /// <summary>One coin of a reward: credited and counted, unless the run's rewards owe nothing any more.</summary>
    public bool TryPayOwedRewardCoin()
    {
        if (_CoinsOwed <= 0)
        {
            return false;
        }
        _CoinsOwed--;
        CollectCoin();
        return true;
    }

    /// <summary>
    /// Ends the run's coin rewards. Settled (a scene load), the coins still owed are credited at once, so a reward
    /// is never lost to the next scene; taken back (a mini-game restart restores the balance), they are dropped,
    /// so nothing is credited after the roll-back.
    /// </summary>
    public void EndCoinRewards(bool creditOwedCoins)
    {
        _CoinRewardDriver?.Clear();
        _CoinRewardDriver = null;
        var owed = _CoinsOwed;
        _CoinsOwed = 0;
        if (creditOwedCoins && owed > 0)
        {
            AddCoins(owed);
            CountCoinsEarned(owed);
        }
    }

    private static void CountCoinsEarned(int coins)
    {
        var analytics = AnalyticsGame.AnalyticsGameData;
        analytics.CoinsEarnedInLevel = SaturatingAdd(analytics.CoinsEarnedInLevel, coins);
    }

    private static int SaturatingAdd(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);
}
