using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Services;

/// <summary>
/// Feeds the consent manager from the configuration at start-up and after every configuration update: the consent
/// countries, then the default consent (none only for the integer 0).
/// </summary>
public sealed class UserConsentManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    private Action<ConfigUpdatedEvent>? _OnConfigUpdated;

    public int InitializationOrder => (int)InitializationOrderList.UserConsent;

    public IEnumerator InitialiseComponent()
    {
        UpdateUserConsentSettings();
        _OnConfigUpdated ??= OnConfigUpdated;
        ConfigUpdatedEvent.AddObserver(_OnConfigUpdated);
        yield break;
    }

    protected override void OnDestroy() => ConfigUpdatedEvent.RemoveObserver(_OnConfigUpdated);

    private void OnConfigUpdated(ConfigUpdatedEvent update) => UpdateUserConsentSettings();

    /// <summary>The configuration's consent countries and default consent, handed to the manager.</summary>
    public static void UpdateUserConsentSettings()
    {
        var config = SharedAppConfig.LocalConfig?.GameConfig;
        // An empty list text is what a configuration without the list reads as: the list stays.
        UserConsentManager.UpdateAcceptedCountryCodes(string.IsNullOrEmpty(config?.ListOfEUGeos) ? null : config.ListOfEUGeos);
        UserConsentManager.UpdateUserProvidedConsent(IsConsent(config?.DefaultPrivacyConsent));
    }

    /// <summary>No consent only for a text that reads as the integer 0; anything else, a missing text included, consents.</summary>
    public static bool IsConsent(string? defaultPrivacyConsent) =>
        !int.TryParse(defaultPrivacyConsent, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value != 0;
}
