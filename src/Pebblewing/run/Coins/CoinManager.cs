using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>Bus event: the coin balance changed (raised on every change, also one that leaves it as it was).</summary>
public sealed class CoinCountUpdatedEvent : BasicObservable<CoinCountUpdatedEvent>
{
    /// <summary>The balance after the change.</summary>
    public int CoinCount { get; internal set; }
}

/// <summary>
/// The coin wallet's facade: every subsystem reads and changes the one balance here. Neutral while no wallet
/// component is registered: the balance reads 0 and changes are ignored.
/// </summary>
public static class CoinManager
{
    private sealed class State
    {
        public CoinManagerComponent? Manager;
    }

    private static CoinManagerComponent? Manager
    {
        get
        {
            var s = GameServices.Of<State>();
            if (s.Manager is { IsDestroyed: true })
            {
                s.Manager = null;
            }
            return s.Manager;
        }
    }

    /// <summary>Registers the wallet component; it does this during its start-up step.</summary>
    public static void SetManager(CoinManagerComponent? manager) => GameServices.Of<State>().Manager = manager;

    internal static void Unregister(CoinManagerComponent manager)
    {
        var s = GameServices.Of<State>();
        if (ReferenceEquals(s.Manager, manager))
        {
            s.Manager = null;
        }
    }

    /// <summary>True while a wallet component is registered.</summary>
    public static bool IsRegistered => Manager != null;

    /// <summary>The balance; 0 while no wallet is registered.</summary>
    public static int CurrentCoinCount => Manager?.CoinCount ?? 0;

    /// <summary>Adds coins (a negative amount takes them away); the result saturates and never goes below 0.</summary>
    public static void AddCoins(int coins)
    {
        var manager = Manager;
        if (manager != null)
        {
            manager.CoinCount = Saturate((long)manager.CoinCount + coins);
        }
    }

    /// <summary>Takes coins away; taking more than the balance leaves 0.</summary>
    public static void SubtractCoins(int coins)
    {
        var manager = Manager;
        if (manager != null)
        {
            manager.CoinCount = Saturate((long)manager.CoinCount - coins);
        }
    }

    /// <summary>Sets the balance (a mini-game restart puts it back to its value at the start tap).</summary>
    public static void SetCoins(int coins)
    {
        var manager = Manager;
        if (manager != null)
        {
            manager.CoinCount = coins;
        }
    }

    /// <summary>The balance as an analytics bucket; none while no wallet is registered.</summary>
    public static string? CurrentCoinCountBucket => Manager == null ? null : Bucket(CurrentCoinCount);

    /// <summary>The analytics bucket a balance falls in: "0-50", "50-150", "150-500", "500-1500" or "1500+".</summary>
    public static string Bucket(int coins) => coins switch
    {
        <= 50 => "0-50",
        <= 150 => "50-150",
        <= 500 => "150-500",
        <= 1500 => "500-1500",
        _ => "1500+",
    };

    // A sum past the largest balance stays at the largest balance: wrapping round would turn a fortune into nothing.
    private static int Saturate(long value) => (int)Math.Clamp(value, 0L, int.MaxValue);
}

/// <summary>The coins a rewarded video grants in the after-level reward flow.</summary>
public static class RewardManager
{
    public const int VideoAdCoinReward = 100;
}
