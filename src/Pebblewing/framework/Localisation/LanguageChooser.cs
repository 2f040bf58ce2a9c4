namespace Pebblewing.Framework;

/// <summary>Published on the bus after the player picks a language in the chooser.</summary>
public sealed class LanguageChangedEvent : Observable
{
}

/// <summary>One row of the language chooser: its code and the highlight shown behind the selected row.</summary>
public sealed class LanguageButtonObject
{
    public string LanguageCode = string.Empty;

    /// <summary>Shown behind the row of the current language, hidden behind the others.</summary>
    public SceneObject? BackgroundImage;
}

/// <summary>
/// The language chooser's logic: highlights the current language's row and switches on a pick. The popup around it
/// (its look, showing and hiding) belongs to the screens; they set <see cref="ClosePopup"/>.
/// </summary>
public sealed class ChangeLanguagePopupController : Behaviour
{
    /// <summary>Name of the popup in the popup registry.</summary>
    public const string PopupName = "ChangeLanguage";

    public List<LanguageButtonObject> LanguageButtons = [];

    /// <summary>Hides the popup (with its animation); nothing when the screens give none.</summary>
    public Action? ClosePopup;

    protected override void Start()
    {
        LocalisationManager.AddCurrentlyAvailableLanguages();
        SetupButtons();
    }

    /// <summary>Highlights the row of the current language (matched ignoring case) and no other.</summary>
    public void SetupButtons()
    {
        foreach (var button in LanguageButtons)
        {
            button.BackgroundImage?.SetActive(false);
        }

        var current = LocalisationManager.CurrentLanguage;
        foreach (var button in LanguageButtons)
        {
            if (string.Equals(button.LanguageCode, current, StringComparison.OrdinalIgnoreCase))
            {
                button.BackgroundImage?.SetActive(true);
                break;
            }
        }
    }

    public void OnLanguageButtonPressed(string languageCode)
    {
        LocalisationManager.CurrentLanguage = languageCode;
        GlobalObserver.NotifyObservers(new LanguageChangedEvent());
        SetupButtons();
        OnCloseButtonPressed();
    }

    public void OnCloseButtonPressed() => ClosePopup?.Invoke();
}

/// <summary>Sets the language to <see cref="Language"/> when a control bound to <see cref="ApplyLanguage"/> is used.</summary>
public sealed class SetLanguageComponent : Behaviour
{
    public string Language = LocalisationStore.EnglishCode;

    public void ApplyLanguage() => LocalisationManager.CurrentLanguage = Language;
}
