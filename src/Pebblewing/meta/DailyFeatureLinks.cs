using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// What the daily features are handed by the run's flow above them, built by the composition root and kept on the
/// host: the kind of play now and of the run before, and the hub's ways into a challenge run, to the skin store, to
/// the bird's skin and out of the slot machine.
/// </summary>
public sealed class DailyFeatureLinks
{
    public DailyFeatureLinks(Func<GameType> gameType, Func<GameType> previousGameType,
        Action startDailyChallenge, Action showSkinStore, Action<string?> showPlayerSkin, Action dismissSlotMachine, Action refillSlotMachine)
    {
        GameType = gameType ?? throw new ArgumentNullException(nameof(gameType));
        PreviousGameType = previousGameType ?? throw new ArgumentNullException(nameof(previousGameType));
        StartDailyChallenge = startDailyChallenge ?? throw new ArgumentNullException(nameof(startDailyChallenge));
        ShowSkinStore = showSkinStore ?? throw new ArgumentNullException(nameof(showSkinStore));
        ShowPlayerSkin = showPlayerSkin ?? throw new ArgumentNullException(nameof(showPlayerSkin));
        DismissSlotMachine = dismissSlotMachine ?? throw new ArgumentNullException(nameof(dismissSlotMachine));
        RefillSlotMachine = refillSlotMachine ?? throw new ArgumentNullException(nameof(refillSlotMachine));
    }

    /// <summary>The live host's links.</summary>
    public static DailyFeatureLinks Current => GameServices.Service<DailyFeatureLinks>();

    /// <summary>The kind of play now.</summary>
    public Func<GameType> GameType { get; }

    /// <summary>The kind of play of the run before.</summary>
    public Func<GameType> PreviousGameType { get; }

    /// <summary>The hub's start of a daily challenge: a rewarded video, then the challenge scene.</summary>
    public Action StartDailyChallenge { get; }

    /// <summary>Opens the skin store from the title.</summary>
    public Action ShowSkinStore { get; }

    /// <summary>Shows the bird in the skin of that key.</summary>
    public Action<string?> ShowPlayerSkin { get; }

    /// <summary>Closes the slot machine and goes on to the next scene.</summary>
    public Action DismissSlotMachine { get; }

    /// <summary>A rewarded video for three more rolls.</summary>
    public Action RefillSlotMachine { get; }
}
