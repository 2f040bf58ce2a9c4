using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Screens;

/// <summary>About the game: its name and version, and the terms of service and privacy policy pages.</summary>
public sealed class AboutUsPopupController : BasePopupController
{
    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, _) = PopupControllers.Create<AboutUsPopupController>(canvas, PopupName.ABOUT_US, new Vector2(860f, 900f), HandleClose);
        PopupUi.AddTerm(panel, "Title", new Vector2(0f, -340f), new Vector2(800f, 110f), "aboutus.title", 80f);
        PopupUi.AddTerm(panel, "Version", new Vector2(0f, -210f), new Vector2(800f, 90f), "aboutus.version", 50f, VersionText);
        PopupUi.AddButton(popup, panel, "TermsButton", new Vector2(0f, -40f), "aboutus.terms", HandleTerms);
        PopupUi.AddButton(popup, panel, "PrivacyButton", new Vector2(0f, 110f), "aboutus.privacy", HandlePrivacy);
        PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, 300f), "settings.close", HandleClose, UiPalette.Stone);
        PopupUi.CloseOnBack(popup, HandleClose);
        return popup;
    }

    /// <summary>The app's version and the configuration's number: "1.0.0, #7".</summary>
    public static string VersionText =>
        Application.Version + ", #" + (SharedAppConfig.LocalConfig?.FlightVersion ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void HandleTerms() => BrowserLink.OpenURL(SharedAppConfig.LocalConfig?.GameConfig?.TermsOfServiceURL);

    private static void HandlePrivacy() => BrowserLink.OpenURL(SharedAppConfig.LocalConfig?.GameConfig?.PrivacyPolicyURL);

    private static void HandleClose() => PopupManager.HidePopupWithName(PopupName.ABOUT_US);
}

/// <summary>
/// The language chooser's popup: one row per language that has a table, each written in its own language, the
/// current one highlighted. The choosing itself is the framework's chooser logic on the same object.
/// </summary>
public static class ChangeLanguagePopup
{
    public static UIPopup Create(SceneObject canvas)
    {
        var languages = LocalisationManager.ChooserLanguages();
        const float rowStep = 150f;
        var height = 420f + languages.Count * rowStep;
        var popup = PopupUi.CreatePopup(canvas, PopupName.CHANGE_LANGUAGE_POPUP, new Vector2(860f, height), HandleClose);
        var panel = popup.Panel!.SceneObject;
        var chooser = popup.SceneObject.AddComponent<ChangeLanguagePopupController>();
        chooser.ClosePopup = HandleClose;
        var top = -height * 0.5f;
        PopupUi.AddTerm(panel, "Title", new Vector2(0f, top + 110f), new Vector2(800f, 110f), "settings.language", 80f);
        for (var i = 0; i < languages.Count; i++)
        {
            var entry = languages[i];
            var code = entry.Language;
            var offset = new Vector2(0f, top + 260f + i * rowStep);
            var highlight = UiBuilder.AddElement<UiImage>(panel, "Selected_" + code, offset, UiBuilder.PopupButtonSize + new Vector2(24f, 24f));
            highlight.Color = Color32.FromHex(UiPalette.Ink);
            var row = PopupUi.AddButton(popup, panel, "Language_" + code, offset, string.Empty, () => chooser.OnLanguageButtonPressed(code));
            var label = row.SceneObject.Children[1].GetComponent<UiText>();
            if (label != null)
            {
                // A language's own name is the same in every language: not a term.
                label.Text = entry.Name;
            }
            chooser.LanguageButtons.Add(new LanguageButtonObject { LanguageCode = code, BackgroundImage = highlight.SceneObject });
        }
        PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, height * 0.5f - 110f), "settings.close", HandleClose, UiPalette.Stone);
        PopupUi.CloseOnBack(popup, HandleClose);
        return popup;
    }

    private static void HandleClose() => PopupManager.HidePopupWithName(PopupName.CHANGE_LANGUAGE_POPUP);
}

/// <summary>The popups this game builds, registered with the popup registry from the start.</summary>
internal static class BuiltPopups
{
    public static void RegisterAll(Dictionary<string, PopupManager.PopupFactory> factories)
    {
        factories[PopupName.SETTINGS] = SettingsPopupController.Create;
        factories[PopupName.VERSION_UPDATE] = VersionUpdatePopupController.Create;
        factories[PopupName.ABOUT_US] = AboutUsPopupController.Create;
        factories[PopupName.CHANGE_LANGUAGE_POPUP] = ChangeLanguagePopup.Create;
    }
}
