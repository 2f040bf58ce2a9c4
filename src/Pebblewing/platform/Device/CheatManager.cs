using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>The host's developer-cheat gate: closed until the start-up opens it in debug builds.</summary>
public sealed class CheatGate
{
    /// <summary>Whether developer cheats are allowed.</summary>
    public bool IsEnabled { get; set; }

    /// <summary>Runs a cheat and saves what it changed; nothing at all while cheats are off.</summary>
    public void Apply(Action? change)
    {
        if (!IsEnabled)
        {
            return;
        }
        change?.Invoke();
        LocalUser.ApplyChanges();
    }
}

/// <summary>The developer-cheat gate.</summary>
public static class CheatManager
{
    private static CheatGate Gate => GameServices.Service<CheatGate>();

    /// <summary>Whether developer cheats are allowed; set to the debug-build flag at start.</summary>
    public static bool IsEnabled
    {
        get => Gate.IsEnabled;
        set => Gate.IsEnabled = value;
    }

    public static void SetEnabled(bool enabled) => Gate.IsEnabled = enabled;

    /// <summary>Runs a cheat and saves what it changed; nothing at all while cheats are off.</summary>
    public static void Apply(Action? change) => Gate.Apply(change);

    /// <summary>
    /// Adds coins as a cheat: through the game's wallet, so the balance it keeps and the record agree (a change made
    /// past the wallet would be written over by its next coin).
    /// </summary>
    public static void AddCoins(int amount) => Apply(() => GameServices.Service<ICoinWallet>().AddCoins(amount));
}
