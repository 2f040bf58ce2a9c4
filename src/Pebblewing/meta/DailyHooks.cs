using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// What the daily features ask of the run's flow above them, set once by the composition root: the kind of play now
/// and of the run before, whether the last level's video reward waits to be counted up on the title, and the hub's
/// ways into a challenge run and out of the offer between levels. Unset, each answers neutrally or does nothing.
/// </summary>
public static class DailyHooks
{
    private sealed class State
    {
        public Func<GameType>? GameType;
        public Func<GameType>? PreviousGameType;
        public Func<bool>? HasCachedCoinsForAnimation;
        public Action? StartDailyChallenge;
        public Action? ShowSkinStore;
        public Action<string?>? ShowPlayerSkin;
        public Action? DismissSlotMachine;
        public Action? RefillSlotMachine;
    }

    private static State S => GameServices.Of<State>();

    public static Func<GameType>? CurrentGameTypeSource
    {
        get => S.GameType;
        set => S.GameType = value;
    }

    public static Func<GameType>? PreviousGameTypeSource
    {
        get => S.PreviousGameType;
        set => S.PreviousGameType = value;
    }

    public static Func<bool>? CachedCoinsSource
    {
        get => S.HasCachedCoinsForAnimation;
        set => S.HasCachedCoinsForAnimation = value;
    }

    /// <summary>The hub's start of a daily challenge: a rewarded video, then the challenge scene.</summary>
    public static Action? StartDailyChallengeAction
    {
        get => S.StartDailyChallenge;
        set => S.StartDailyChallenge = value;
    }

    /// <summary>Opens the skin store from the title.</summary>
    public static Action? ShowSkinStoreAction
    {
        get => S.ShowSkinStore;
        set => S.ShowSkinStore = value;
    }

    /// <summary>Shows the bird in the skin of that key.</summary>
    public static Action<string?>? ShowPlayerSkinAction
    {
        get => S.ShowPlayerSkin;
        set => S.ShowPlayerSkin = value;
    }

    /// <summary>Closes the slot machine and goes on to the next scene.</summary>
    public static Action? DismissSlotMachineAction
    {
        get => S.DismissSlotMachine;
        set => S.DismissSlotMachine = value;
    }

    /// <summary>A rewarded video for three more rolls.</summary>
    public static Action? RefillSlotMachineAction
    {
        get => S.RefillSlotMachine;
        set => S.RefillSlotMachine = value;
    }

    public static GameType CurrentGameType => S.GameType?.Invoke() ?? GameType.Unset;

    public static GameType PreviousGameType => S.PreviousGameType?.Invoke() ?? GameType.Unset;

    public static bool HasCachedCoinsForAnimation => S.HasCachedCoinsForAnimation?.Invoke() ?? false;
}
