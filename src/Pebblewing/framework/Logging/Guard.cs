namespace Pebblewing.Framework;

/// <summary>Argument checks that raise an <see cref="ArgumentException"/> with a fixed message.</summary>
public static class Guard
{
    private sealed class State
    {
        public bool Enabled = true;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>Whether the checks run; on at every start, kept per run.</summary>
    public static bool IsEnabled => S.Enabled;

    public static void SetEnabled(bool enabled) => S.Enabled = enabled;

    /// <summary>Raises an argument error carrying <paramref name="message"/> when the condition does not hold.</summary>
    public static void Inspect(Func<bool> condition, string message)
    {
        if (!IsEnabled)
        {
            return;
        }

        if (!condition())
        {
            throw new ArgumentException(message);
        }
    }

    public static void AgainstNull(object? value, string argumentName)
    {
        var message = "Argument '" + argumentName + "' cannot be null.";
        if (!IsEnabled)
        {
            return;
        }

        if (value is null)
        {
            throw new ArgumentException(message);
        }
    }

    public static void AgainstNullOrEmptyString(string? value, string argumentName)
    {
        var message = "Argument '" + argumentName + "' cannot be null or empty.";
        if (!IsEnabled)
        {
            return;
        }

        if (string.IsNullOrEmpty(value))
        {
            throw new ArgumentException(message);
        }
    }
}
