using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>
/// Start-up: picks the language of this launch (the device's on the first launch, the stored one afterwards) and
/// loads every configured table.
/// </summary>
public sealed class LocalisationManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    /// <summary>Preference key of the flag that asks for the device language to be detected at the next launch.</summary>
    public static readonly string ShouldUseAutodetectLanguageKey = NameHash.KeyOf("should_use_autodetect_language_key");

    private bool _AutoDetectLanguage = true;
    private string _CurrentLanguage = LocalisationStore.EnglishCode;

    /// <summary>The language used when the stored code is not configured.</summary>
    public LanguageEntry FallbackLanguage = LocalisationContent.English;

    /// <summary>The configured languages, in chooser order.</summary>
    public List<LanguageEntry> Languages = LocalisationContent.Languages();

    /// <summary>Where the device language comes from; the device's user-interface culture unless a test says otherwise.</summary>
    public Func<string> DetectLanguage = LanguageHelper.GetPreferredLanguage;

    /// <summary>Whether the device language is detected at this launch: the stored flag, else true.</summary>
    public bool AutoDetectLanguage
    {
        get => Prefs.HasKey(ShouldUseAutodetectLanguageKey) ? Prefs.GetInt(ShouldUseAutodetectLanguageKey) == 1 : _AutoDetectLanguage;
        set
        {
            _AutoDetectLanguage = value;
            UserDefaults.SetInt(ShouldUseAutodetectLanguageKey, value ? 1 : 0);
            UserDefaults.Save();
        }
    }

    /// <summary>The stored language code, else "en".</summary>
    public string CurrentLanguage
    {
        get => Prefs.HasKey(LocalisationManager.SettingsLanguageKey) ? Prefs.GetString(LocalisationManager.SettingsLanguageKey) : _CurrentLanguage;
        set
        {
            _CurrentLanguage = value ?? string.Empty;
            UserDefaults.SetString(LocalisationManager.SettingsLanguageKey, _CurrentLanguage);
            UserDefaults.Save();
        }
    }

    /// <summary>A new list: the configured languages, then the fallback.</summary>
    public List<LanguageEntry> AllLanguages
    {
        get
        {
            var all = new List<LanguageEntry>(Languages);
            all.Add(FallbackLanguage);
            return all;
        }
    }

    public IEnumerator InitialiseComponent()
    {
        if (AutoDetectLanguage)
        {
            CurrentLanguage = DetectLanguage() ?? string.Empty;
            AutoDetectLanguage = false;
        }

        var stored = CurrentLanguage;
        var startup = FallbackLanguage;
        foreach (var entry in Languages)
        {
            if (entry.Language == stored)
            {
                startup = entry;
                break;
            }
        }

        LocalisationManager.Init(startup, AllLanguages);
        // The UI kit's text components localise through this service from now on and follow its switches.
        UiLocalisation.Localiser = _Localiser;
        LocalisationManager.LanguageChanged += UiLocalisation.NotifyLanguageChanged;
        yield break;
    }

    protected override void OnDestroy()
    {
        LocalisationManager.LanguageChanged -= UiLocalisation.NotifyLanguageChanged;
        if (ReferenceEquals(UiLocalisation.Localiser, _Localiser))
        {
            UiLocalisation.Localiser = null;
        }
        LocalisationManager.Deinit();
    }

    private readonly StoreLocaliser _Localiser = new();

    /// <summary>The UI kit's view of the tables: the current language's text of a term with its parameters.</summary>
    private sealed class StoreLocaliser : ITermLocaliser
    {
        public string Localise(string term, IReadOnlyList<object> parameters)
        {
            if (parameters.Count == 0)
            {
                return LocalisationManager.Localise(term);
            }
            var values = new object?[parameters.Count];
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = parameters[i];
            }
            return LocalisationManager.Localise(term, values);
        }
    }
}
