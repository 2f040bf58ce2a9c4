using Pebblewing.Framework;

namespace Pebblewing.Services;

/// <summary>A provider that collects data or shows ads and must be told whether the player consents.</summary>
public interface IUserConsent
{
    void UpdateUserDidProvideConsent(bool didProvideConsent);
}

/// <summary>
/// The player's consent to data collection as far as the game has it today: the providers that asked to be told
/// and the permanent opt-out that support can grant. Once the opt-out is stored on the device no provider is told
/// anything but "no consent" again. State belongs to the running host.
/// </summary>
public static class UserConsentManager
{
    public const string PermanentlyOptedOutKey = "permanentlyOptedOut";

    private sealed class State
    {
        public readonly List<IUserConsent> Providers = new();
        public bool UserOptedOut;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>Whether the player counts as opted out (the permanent opt-out included).</summary>
    public static bool GetUserOptedOutStatus() => S.UserOptedOut || IsPermanentlyOptedOut;

    /// <summary>Whether the permanent opt-out is stored on this device.</summary>
    public static bool IsPermanentlyOptedOut => PrefsUtil.GetBool(PermanentlyOptedOutKey, false);

    /// <summary>Adds a provider once; providers are told in the order they registered.</summary>
    public static void AddGDPRCompliatProvider(IUserConsent provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!S.Providers.Contains(provider))
        {
            S.Providers.Add(provider);
        }
    }

    /// <summary>
    /// Records the permanent opt-out (stored and saved at once) and tells every provider there is no consent.
    /// Doing it twice changes nothing more.
    /// </summary>
    public static void PermanentlyOptOutUser()
    {
        var state = S;
        state.UserOptedOut = true;
        PrefsUtil.SetBool(PermanentlyOptedOutKey, true);
        foreach (var provider in state.Providers.ToArray())
        {
            provider.UpdateUserDidProvideConsent(false);
        }
    }
}
