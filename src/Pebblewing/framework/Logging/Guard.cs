namespace Pebblewing.Framework;

/// <summary>Argument checks that raise an <see cref="ArgumentException"/> with a fixed message.</summary>
public static class Guard
{
    private static ArgumentGuard Service => GameServices.Service<ArgumentGuard>();

    /// <summary>Whether the checks run; on at every start, kept per run.</summary>
    public static bool IsEnabled => Service.IsEnabled;

    public static void SetEnabled(bool enabled) => Service.SetEnabled(enabled);

    /// <summary>Raises an argument error carrying <paramref name="message"/> when the condition does not hold.</summary>
    public static void Inspect(Func<bool> condition, string message) => Service.Inspect(condition, message);

    public static void AgainstNull(object? value, string argumentName) => Service.AgainstNull(value, argumentName);

    public static void AgainstNullOrEmptyString(string? value, string argumentName) => Service.AgainstNullOrEmptyString(value, argumentName);
}

/// <summary>The host's argument checks and their switch: on at every start, kept per run.</summary>
public sealed class ArgumentGuard
{
    private bool _Enabled = true;

    /// <summary>Whether the checks run.</summary>
    public bool IsEnabled => _Enabled;

    public void SetEnabled(bool enabled) => _Enabled = enabled;

    /// <summary>Raises an argument error carrying <paramref name="message"/> when the condition does not hold.</summary>
    public void Inspect(Func<bool> condition, string message)
    {
        if (!_Enabled)
        {
            return;
        }

        if (!condition())
        {
            throw new ArgumentException(message);
        }
    }

    public void AgainstNull(object? value, string argumentName)
    {
        var message = "Argument '" + argumentName + "' cannot be null.";
        if (!_Enabled)
        {
            return;
        }

        if (value is null)
        {
            throw new ArgumentException(message);
        }
    }

    public void AgainstNullOrEmptyString(string? value, string argumentName)
    {
        var message = "Argument '" + argumentName + "' cannot be null or empty.";
        if (!_Enabled)
        {
            return;
        }

        if (string.IsNullOrEmpty(value))
        {
            throw new ArgumentException(message);
        }
    }
}
