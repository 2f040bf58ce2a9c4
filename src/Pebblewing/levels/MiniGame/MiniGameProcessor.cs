using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// Counts the coins a mini-game earns: the balance when the mini-game starts, and the difference when it is won,
/// handed to the skin rules. Skin-rule progress pauses while a mini-game is played.
/// </summary>
/// <remarks>
/// The start balance is taken afresh at every mini-game start. Kept from an earlier start that was never won, it
/// would count the coins of other runs (and, after spending, less than was earned) as this mini-game's.
/// </remarks>
public static class MiniGameProcessor
{
    private static MiniGameCoinCount Service => GameServices.Service<MiniGameCoinCount>();

    /// <summary>A mini-game has started and is not won yet.</summary>
    public static bool HasStarted => Service.HasStarted;

    /// <summary>The balance when the current mini-game started.</summary>
    public static int InitialCoinCount => Service.InitialCoinCount;

    /// <summary>The coin balance.</summary>
    public static int CurrentCoinCount => Service.CurrentCoinCount;

    /// <summary>Skin-rule progress on or off (off while a mini-game is played).</summary>
    public static void EnableSkinProgression(bool enable) => MiniGameSkinRules.Current.EnableProgression(enable);

    /// <summary>A mini-game starts (before its scene loads): its start balance is the balance now.</summary>
    public static void ProcessStartLevel() => Service.ProcessStartLevel();

    /// <summary>
    /// The mini-game was won: skin progress resumes and the coins earned since its start go to the skin rules.
    /// Returns those coins (0 when no mini-game had started).
    /// </summary>
    public static int ProcessLevelComplete() => Service.ProcessLevelComplete();
}

/// <summary>The host's mini-game coin count, on the host's coin wallet: the balance at the mini-game's start tap.</summary>
public sealed class MiniGameCoinCount
{
    private readonly CoinWallet _Wallet;

    public MiniGameCoinCount(CoinWallet wallet) => _Wallet = wallet ?? throw new ArgumentNullException(nameof(wallet));

    /// <summary>A mini-game has started and is not won yet.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The balance when the current mini-game started.</summary>
    public int InitialCoinCount { get; private set; }

    /// <summary>The coin balance.</summary>
    public int CurrentCoinCount => _Wallet.CurrentCoinCount;

    /// <summary>A mini-game starts (before its scene loads): its start balance is the balance now.</summary>
    public void ProcessStartLevel()
    {
        InitialCoinCount = CurrentCoinCount;
        HasStarted = true;
    }

    /// <summary>The mini-game was won: the coins earned since its start go to the skin rules (0 when none had started).</summary>
    public int ProcessLevelComplete()
    {
        if (!HasStarted)
        {
            return 0;
        }
        var rules = MiniGameSkinRules.Current;
        rules.EnableProgression(true);
        var earned = CurrentCoinCount - InitialCoinCount;
        rules.AddMiniGameEarnedCoins(earned);
        InitialCoinCount = 0;
        HasStarted = false;
        return earned;
    }
}

/// <summary>What the mini-game's coin count is handed by the skin rules, built by the composition root and kept on the host.</summary>
public sealed class MiniGameSkinRules
{
    public MiniGameSkinRules(Action<bool> enableProgression, Action<int> addMiniGameEarnedCoins)
    {
        EnableProgression = enableProgression ?? throw new ArgumentNullException(nameof(enableProgression));
        AddMiniGameEarnedCoins = addMiniGameEarnedCoins ?? throw new ArgumentNullException(nameof(addMiniGameEarnedCoins));
    }

    /// <summary>The live host's rules.</summary>
    public static MiniGameSkinRules Current => GameServices.Service<MiniGameSkinRules>();

    /// <summary>Skin-rule progress on or off.</summary>
    public Action<bool> EnableProgression { get; }

    /// <summary>The coins a won mini-game earned.</summary>
    public Action<int> AddMiniGameEarnedCoins { get; }
}
