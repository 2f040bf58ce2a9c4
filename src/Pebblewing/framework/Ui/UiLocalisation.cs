namespace Pebblewing.Framework;

/// <summary>Turns a term and its parameters into the text shown in the current language.</summary>
public interface ITermLocaliser
{
    string Localise(string term, IReadOnlyList<object> parameters);
}

/// <summary>One host's link from the text components to the localisation service.</summary>
public sealed class UiLocalisationState
{
    internal ITermLocaliser? Localiser { get; set; }

    internal event Action<string>? LanguageChanged;

    /// <summary>The term in the current language; as it is written while no localiser is registered.</summary>
    internal string Localise(string term, IReadOnlyList<object> parameters) => Localiser?.Localise(term, parameters) ?? term;

    internal void RaiseLanguageChanged(string languageCode) => LanguageChanged?.Invoke(languageCode);
}

/// <summary>
/// Where the UI kit's text components localise their terms and hear of language changes. The localisation
/// service registers itself as <see cref="Localiser"/> and calls <see cref="NotifyLanguageChanged"/> after a
/// switch; until it does, a term is shown as it is written and no language change is heard.
/// </summary>
public static class UiLocalisation
{
    private static UiLocalisationState Service => GameServices.Service<UiLocalisationState>();

    public static ITermLocaliser? Localiser
    {
        get => Service.Localiser;
        set => Service.Localiser = value;
    }

    /// <summary>Raised with the new language's code after the language changed.</summary>
    public static event Action<string> LanguageChanged
    {
        add => Service.LanguageChanged += value;
        remove => Service.LanguageChanged -= value;
    }

    public static string Localise(string term, IReadOnlyList<object> parameters) => Service.Localise(term, parameters);

    public static void NotifyLanguageChanged(string languageCode) => Service.RaiseLanguageChanged(languageCode);
}
