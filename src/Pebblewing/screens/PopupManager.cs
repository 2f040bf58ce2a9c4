using Pebblewing.Framework;

namespace Pebblewing.Screens;

/// <summary>The popup registry's facade. Neutral until the screens land: it only remembers that it was opened.</summary>
public static class PopupManager
{
    private sealed class State
    {
        public bool IsInitialised;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>True after the first <see cref="Init"/>.</summary>
    public static bool IsInitialised => S.IsInitialised;

    /// <summary>Opens the registry once start-up is complete; later calls do nothing.</summary>
    public static void Init()
    {
        var s = S;
        if (s.IsInitialised)
        {
            return;
        }

        s.IsInitialised = true;
    }

    /// <summary>Clears the registry when the game manager goes away.</summary>
    public static void Deinit() => S.IsInitialised = false;
}
