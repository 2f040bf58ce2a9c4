using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>The run's coins, on the host's coin wallet (see <see cref="CoinWallet"/>).</summary>
public static class RunCoins
{
    /// <summary>Pause between two coins of a coin reward.</summary>
    public const float COIN_REWARD_ANIMATION_DELAY = CoinWallet.COIN_REWARD_ANIMATION_DELAY;

    private static CoinWallet Wallet => GameServices.Service<CoinWallet>();

    /// <summary>Adds coins to the wallet (screens and reward flows) and to the level's coin count.</summary>
    public static void AddCoins(int coins) => Wallet.AddRunCoins(coins);

    /// <summary>One coin collected in the run (by the bird, an egg, a bullet, a reward): credited and counted once.</summary>
    public static void IncrementCoins() => Wallet.CollectCoin();

    /// <summary>One coin credited by the title screen's own coin animation.</summary>
    public static void IncrementUndelayedCoins() => Wallet.CollectCoin();

    /// <summary>Coins the rewards of this run still owe.</summary>
    public static int CoinsOwedByRewards => Wallet.CoinsOwedByRewards;

    /// <summary>Pays <paramref name="coins"/> one after the other, each flying from <paramref name="worldPosition"/>.</summary>
    public static void StartCoinReward(int coins, Vector2 worldPosition) => Wallet.StartCoinReward(coins, worldPosition);

    /// <summary>Ends the run's coin rewards, crediting what they still owe or dropping it.</summary>
    public static void EndCoinRewards(bool creditOwedCoins) => Wallet.EndCoinRewards(creditOwedCoins);
}
