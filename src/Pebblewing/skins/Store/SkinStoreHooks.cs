using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>What the skin store tells a feature above it, set once by the composition root.</summary>
public static class SkinStoreHooks
{
    private sealed class State
    {
        public Func<bool>? StoreSetUp;
    }

    /// <summary>
    /// Runs each time the store is set up, after it has chosen the shown skin and before it fills its list (a
    /// one-time reward may unlock skins there, so the list shows them).
    /// </summary>
    public static Func<bool>? StoreSetUp
    {
        get => GameServices.Of<State>().StoreSetUp;
        set => GameServices.Of<State>().StoreSetUp = value;
    }
}
