using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>The developer-cheat gate.</summary>
public static class CheatManager
{
    private sealed class State
    {
        public bool IsEnabled;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>Whether developer cheats are allowed; set to the debug-build flag at start.</summary>
    public static bool IsEnabled
    {
        get => S.IsEnabled;
        set => S.IsEnabled = value;
    }

    public static void SetEnabled(bool enabled) => IsEnabled = enabled;

    /// <summary>Runs a cheat and saves what it changed; nothing at all while cheats are off.</summary>
    public static void Apply(Action? change)
    {
        if (!IsEnabled)
        {
            return;
        }
        change?.Invoke();
        LocalUser.ApplyChanges();
    }

    /// <summary>
    /// Adds coins as a cheat: through the game's wallet, so the balance it keeps and the record agree (a change made
    /// past the wallet would be written over by its next coin).
    /// </summary>
    public static void AddCoins(int amount) => Apply(() => GameServices.Service<ICoinWallet>().AddCoins(amount));
}
