namespace Pebblewing.Screens;

/// <summary>The popup registry's facade. Neutral until the screens land: it only remembers that it was opened.</summary>
public static class PopupManager
{
    static PopupManager() => Pebblewing.Framework.StaticState.RegisterReset(static () => IsInitialised = false);

    /// <summary>True after the first <see cref="Init"/>.</summary>
    public static bool IsInitialised { get; private set; }

    /// <summary>Opens the registry once start-up is complete; later calls do nothing.</summary>
    public static void Init()
    {
        if (IsInitialised)
        {
            return;
        }

        IsInitialised = true;
    }

    /// <summary>Clears the registry when the game manager goes away.</summary>
    public static void Deinit() => IsInitialised = false;
}
