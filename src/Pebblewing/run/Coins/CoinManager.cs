using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Bus event: the coin balance changed (raised on every change, also one that leaves it as it was).</summary>
public sealed class CoinCountUpdatedEvent : BasicObservable<CoinCountUpdatedEvent>
{
    /// <summary>The balance after the change.</summary>
    public int CoinCount { get; internal set; }
}

/// <summary>
/// The coin wallet's facade: every subsystem reads and changes the one balance of the host's
/// <see cref="CoinWallet"/> here. Reads are neutral while the wallet's component is not awake (the balance reads 0,
/// no bucket); changes asked for meanwhile are kept and made when it wakes.
/// </summary>
public static class CoinManager
{
    private static CoinWallet Wallet => GameServices.Service<CoinWallet>();

    /// <summary>True while the wallet's component is awake.</summary>
    public static bool IsRegistered => Wallet.IsOpen;

    /// <summary>The balance; 0 while the wallet's component is not awake.</summary>
    public static int CurrentCoinCount => Wallet.CurrentCoinCount;

    /// <summary>Adds coins (a negative amount takes them away); the result saturates and never goes below 0.</summary>
    public static void AddCoins(int coins) => Wallet.AddCoins(coins);

    /// <summary>Takes coins away; taking more than the balance leaves 0.</summary>
    public static void SubtractCoins(int coins) => Wallet.SubtractCoins(coins);

    /// <summary>Sets the balance (a mini-game restart puts it back to its value at the start tap).</summary>
    public static void SetCoins(int coins) => Wallet.SetCoins(coins);

    /// <summary>The balance as an analytics bucket; none while the wallet's component is not awake.</summary>
    public static string? CurrentCoinCountBucket => Wallet.CurrentCoinCountBucket;

    /// <summary>The analytics bucket a balance falls in: "0-50", "50-150", "150-500", "500-1500" or "1500+".</summary>
    public static string Bucket(int coins) => coins switch
    {
        <= 50 => "0-50",
        <= 150 => "50-150",
        <= 500 => "150-500",
        <= 1500 => "500-1500",
        _ => "1500+",
    };
}

/// <summary>The coins a rewarded video grants in the after-level reward flow.</summary>
public static class RewardManager
{
    public const int VideoAdCoinReward = 100;
}
