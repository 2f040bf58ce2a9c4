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
    private sealed class State
    {
        public bool HasStarted;
        public int InitialCoinCount;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>A mini-game has started and is not won yet.</summary>
    public static bool HasStarted => S.HasStarted;

    /// <summary>The balance when the current mini-game started.</summary>
    public static int InitialCoinCount => S.InitialCoinCount;

    /// <summary>The coin balance.</summary>
    public static int CurrentCoinCount => CoinManager.CurrentCoinCount;

    /// <summary>Skin-rule progress on or off (off while a mini-game is played).</summary>
    public static void EnableSkinProgression(bool enable) => MiniGameSkinRules.Current.EnableProgression(enable);

    /// <summary>A mini-game starts (before its scene loads): its start balance is the balance now.</summary>
    public static void ProcessStartLevel()
    {
        var s = S;
        s.InitialCoinCount = CurrentCoinCount;
        s.HasStarted = true;
    }

    /// <summary>
    /// The mini-game was won: skin progress resumes and the coins earned since its start go to the skin rules.
    /// Returns those coins (0 when no mini-game had started).
    /// </summary>
    public static int ProcessLevelComplete()
    {
        var s = S;
        if (!s.HasStarted)
        {
            return 0;
        }
        EnableSkinProgression(true);
        var earned = CurrentCoinCount - s.InitialCoinCount;
        MiniGameSkinRules.Current.AddMiniGameEarnedCoins(earned);
        s.InitialCoinCount = 0;
        s.HasStarted = false;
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
