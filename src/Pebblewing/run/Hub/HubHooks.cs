using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// What the hub tells the features above it, set once by the composition root: every load of the next scene
/// (the daily gates take their day update there) and the offer between a won level and the next scene.
/// </summary>
public static class HubHooks
{
    private sealed class State
    {
        public Action? NextSceneLoading;
        public Func<Action, bool>? BetweenLevelsOffer;
    }

    /// <summary>Runs at the start of every load of the next scene.</summary>
    public static Action? NextSceneLoading
    {
        get => GameServices.Of<State>().NextSceneLoading;
        set => GameServices.Of<State>().NextSceneLoading = value;
    }

    /// <summary>
    /// Shows the offer between a won level and the next scene when one is due and answers true; it then calls its
    /// argument once the offer is done. False: nothing was shown.
    /// </summary>
    public static Func<Action, bool>? BetweenLevelsOffer
    {
        get => GameServices.Of<State>().BetweenLevelsOffer;
        set => GameServices.Of<State>().BetweenLevelsOffer = value;
    }
}
