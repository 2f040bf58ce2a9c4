using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>An ad provider or analytics network that is told whether the player consents to data collection.</summary>
public interface IUserConsent
{
    void UpdateUserDidProvideConsent(bool didProvideConsent);
}

/// <summary>
/// The player's consent to data collection, handed to every provider that asked for it. Providers are told only
/// for players in the consent countries (or everywhere with "all") and for players who opted out for good; the
/// permanent opt-out, once stored, overrides every later consent value. Every user of consent (analytics, ads, the
/// settings screen) stands above this folder, so the manager lives here and its start-up component with the
/// device services.
/// </summary>
public sealed class UserConsentManager
{
    public const string PermanentlyOptedOutKey = "permanentlyOptedOut";

    public const string NoCountryCodesError = "No country codes set! Make sure to call the updatedAcceptedCountryCodes: method at least once.";

    public const string EmptyCountryCodesError = "Country code array is empty! Make sure you are passing valid data in the updatedAcceptedCountryCodes: method";

    private readonly List<IUserConsent> _Providers = [];
    private List<string>? _AcceptedCountryCodes;

    public IReadOnlyList<IUserConsent> Providers => _Providers;

    /// <summary>The consent countries; null until a list was given.</summary>
    public IReadOnlyList<string>? AcceptedCountryCodes => _AcceptedCountryCodes;

    public bool UserOptedOut { get; private set; }

    /// <summary>The single manager of the live host, built with the host's services.</summary>
    public static UserConsentManager SharedInstance() => GameServices.Service<UserConsentManager>();

    public static void AddGDPRCompliatProvider(IUserConsent provider) => SharedInstance().AddProvider(provider);

    /// <summary>
    /// The consent countries from a comma-separated text; a missing text keeps the list. Entries are trimmed and
    /// lower-cased, so "de, fr" or "DE" still name their countries (the player's country is compared lower-cased).
    /// </summary>
    public static void UpdateAcceptedCountryCodes(string? acceptedCountryCodesString) => SharedInstance().SetAcceptedCountryCodes(acceptedCountryCodesString);

    public static void UpdateUserProvidedConsent(bool didUserProvideConsent) => SharedInstance().ApplyConsent(didUserProvideConsent);

    public static bool GetUserOptedOutStatus() => SharedInstance().UserOptedOut;

    public static bool GetIsUserAffectedByGDPR() => SharedInstance().CurrentCountryIncludedInCountryCodes();

    /// <summary>Whether the permanent opt-out is stored on this device.</summary>
    public static bool IsPermanentlyOptedOut => PrefsUtil.GetBool(PermanentlyOptedOutKey, false);

    /// <summary>Records the opt-out for good and tells every provider "no consent" at once, in every country.</summary>
    public static void PermanentlyOptOutUser() => SharedInstance().OptOutPermanently();

    /// <summary>Adds a provider to tell; one already added is not added twice.</summary>
    public void AddProvider(IUserConsent provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (_Providers.Contains(provider))
        {
            return;
        }
        _Providers.Add(provider);
        if (BuildInfo.IsDebugBuild)
        {
            Log.Verbose("UserConsent", "Added to User Consent: " + provider);
        }
    }

    /// <summary>
    /// The consent countries from a comma-separated text; a missing text keeps the list. Entries are trimmed and
    /// lower-cased, so "de, fr" or "DE" still name their countries (the player's country is compared lower-cased).
    /// </summary>
    public void SetAcceptedCountryCodes(string? acceptedCountryCodesString)
    {
        if (acceptedCountryCodesString == null)
        {
            return;
        }
        var pieces = acceptedCountryCodesString.Split(',');
        var list = new List<string>(pieces.Length);
        foreach (var piece in pieces)
        {
            list.Add(piece.Trim().ToLowerInvariant());
        }
        _AcceptedCountryCodes = list;
    }

    /// <summary>Records the opt-out for good and tells every provider "no consent" at once, in every country.</summary>
    public void OptOutPermanently()
    {
        UserOptedOut = true;
        PrefsUtil.SetBool(PermanentlyOptedOutKey, true);
        PrefsUtil.SaveStore();
        if (_AcceptedCountryCodes is not { Count: > 0 })
        {
            // Before any country list the consent update would stop at its check, and an opt-out must never wait.
            UpdateProvidersUserConsentsSettings(false);
            return;
        }
        ApplyConsent(false);
    }

    public bool CurrentCountryIncludedInCountryCodes()
    {
        var list = _AcceptedCountryCodes;
        if (list == null)
        {
            return false;
        }
        var country = (GameServices.Service<PlayerCountrySource>().Country() ?? string.Empty).Trim().ToLowerInvariant();
        return list.Contains(country);
    }

    public bool ShouldUpdateUserConsent() =>
        CurrentCountryIncludedInCountryCodes() || (_AcceptedCountryCodes?.Contains("all") ?? false) || IsPermanentlyOptedOut;

    public bool CheckCountyCodesValidity()
    {
        if (_AcceptedCountryCodes == null)
        {
            RuntimeLog.Error(NoCountryCodesError);
            return false;
        }
        if (_AcceptedCountryCodes.Count == 0)
        {
            RuntimeLog.Error(EmptyCountryCodesError);
            return false;
        }
        return true;
    }

    public void UpdateProvidersUserConsentsSettings(bool didProvideConsent)
    {
        // A copy: a provider told may register another.
        foreach (var provider in _Providers.ToArray())
        {
            provider.UpdateUserDidProvideConsent(didProvideConsent);
        }
    }

    private void ApplyConsent(bool didUserProvideConsent)
    {
        if (!CheckCountyCodesValidity())
        {
            return;
        }
        var effective = didUserProvideConsent && !IsPermanentlyOptedOut;
        UserOptedOut = !effective;
        if (ShouldUpdateUserConsent())
        {
            UpdateProvidersUserConsentsSettings(effective);
        }
    }
}
