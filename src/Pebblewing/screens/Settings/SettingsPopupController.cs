using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Screens;

/// <summary>The settings' profile button was pressed: the player wants to change the display name.</summary>
public sealed class ProfileButtonPressedEvent : BasicObservable<ProfileButtonPressedEvent>
{
}

/// <summary>
/// The settings popup: music, effects and vibration switches, the community page button's switch, the language
/// chooser, about, help and more games.
/// The switches show the saved settings: a moment after the popup opens (and after the game comes back from a
/// pause) they are filled from the save, and only changes after that first filling are written, so opening the
/// popup never writes anything.
/// </summary>
public sealed class SettingsPopupController : BasePopupController
{
    public const float FillDelaySeconds = 0.2f;

    private static readonly WaitForSecondsRealtime _FillWait = new(FillDelaySeconds);

    private bool _DidInitializedToggles;
    private bool _IsFilling;
    private RoutineHandle? _Fill;

    public ToggleComponent? MusicToggle;
    public ToggleComponent? SoundToggle;
    public ToggleComponent? VibrateToggle;

    /// <summary>On while the player allows personal ads; turning it off opts out for good, so it stays off.</summary>
    public ToggleComponent? PersonalAdsToggle;

    /// <summary>Shows whether the game may post notifications; a press opens the enable-notifications dialog instead of switching.</summary>
    public ToggleComponent? NotificationsToggle;

    /// <summary>Shows the community page's button on the title; its row shows only while the page is switched on in the configuration.</summary>
    public ToggleComponent? CommunityPageToggle;

    /// <summary>The switches have been filled from the save at least once.</summary>
    public bool DidInitializedToggles => _DidInitializedToggles;

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, controller) = PopupControllers.Create<SettingsPopupController>(canvas, PopupName.SETTINGS, new Vector2(900f, 1760f), HandlePopupClosed);
        PopupUi.AddTerm(panel, "Title", new Vector2(0f, -760f), new Vector2(800f, 130f), "settings.title", 90f);
        controller.MusicToggle = PopupUi.AddSwitch(popup, panel, "MusicToggle", new Vector2(0f, -620f), "settings.music");
        controller.SoundToggle = PopupUi.AddSwitch(popup, panel, "SoundToggle", new Vector2(0f, -500f), "settings.effects");
        controller.VibrateToggle = PopupUi.AddSwitch(popup, panel, "VibrateToggle", new Vector2(0f, -380f), "settings.vibration");
        controller.NotificationsToggle = PopupUi.AddSwitch(popup, panel, "NotificationsToggle", new Vector2(0f, -260f), "settings.notifications");
        controller.PersonalAdsToggle = PopupUi.AddSwitch(popup, panel, "PersonalAdsToggle", new Vector2(0f, -140f), "settings.personal_ads");
        controller.CommunityPageToggle = PopupUi.AddSwitch(popup, panel, "CommunityPageToggle", new Vector2(0f, -20f), "settings.community_page");
        controller.MusicToggle.OnToggleValueChanged.AddListener(controller.MusicToggleValueChanged);
        controller.SoundToggle.OnToggleValueChanged.AddListener(controller.SoundToggleValueChanged);
        controller.VibrateToggle.OnToggleValueChanged.AddListener(controller.VibrationToggleValueChanged);
        controller.PersonalAdsToggle.OnToggleValueChanged.AddListener(controller.PersonalAdsToggleValueChanged);
        controller.NotificationsToggle.OnToggleValueChanged.AddListener(controller.NotificationsToggleValueChanged);
        controller.CommunityPageToggle.OnToggleValueChanged.AddListener(controller.CommunityPageToggleValueChanged);
        AddHalfButton(popup, panel, "LanguageButton", -1, 130f, "settings.language", HandleChangeLanguageButtonPressed);
        AddHalfButton(popup, panel, "AboutButton", 1, 130f, "settings.about", HandleAboutButtonPressed);
        AddHalfButton(popup, panel, "HelpButton", -1, 280f, "settings.help", HandleHelpButtonPressed);
        AddHalfButton(popup, panel, "MoreGamesButton", 1, 280f, "settings.more_games", HandleMoreGameButtonPressed);
        AddHalfButton(popup, panel, "RateUsButton", -1, 430f, "settings.rate", HandleRateUsButtonPressed);
        AddHalfButton(popup, panel, "CommunityButton", 1, 430f, "settings.community", HandleCommunityButtonPressed);
        var profile = PopupUi.AddButton(popup, panel, "ProfileButton", new Vector2(0f, 580f), "settings.profile", HandleProfileButtonPressed, UiPalette.Sky);
        profile.SizeDelta = new Vector2(800f, 130f);
        PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, 740f), "settings.close", HandlePopupClosed, UiPalette.Stone);
        var back = popup.SceneObject.AddComponent<DeviceButtonComponent>();
        back.BackButtonPressedEvent = HandlePopupClosed;
        popup.DeviceButton = back;
        return popup;
    }

    private static readonly Vector2 _HalfButtonSize = new(390f, 130f);

    // A button of the two-column block: column -1 is left, 1 right.
    private static void AddHalfButton(UIPopup popup, SceneObject panel, string name, int column, float y, string term, Action pressed)
    {
        var button = PopupUi.AddButton(popup, panel, name, new Vector2(column * 205f, y), term, pressed);
        button.SizeDelta = _HalfButtonSize;
        var label = button.SceneObject.GetComponentInChildren<UiText>(includeInactive: true);
        if (label != null)
        {
            label.SizeDelta = _HalfButtonSize - new Vector2(40f, 12f);
        }
    }

    /// <summary>The player's name: whoever owns it answers the bus event with the name popup.</summary>
    public static void HandleProfileButtonPressed() => ProfileButtonPressedEvent.NotifyObservers();

    /// <summary>Straight to the store page, with the thank-you.</summary>
    public static void HandleRateUsButtonPressed() => SettingsEngagement.Current.RateUs();

    /// <summary>The community page, in the browser.</summary>
    public static void HandleCommunityButtonPressed() => SettingsEngagement.Current.Community();

    /// <summary>
    /// The more-games address, made at each use: the configured one with its escapes decoded, then the device type.
    /// It is checked like every other address before anything opens it.
    /// </summary>
    public static string MoreGamesUrl
    {
        get
        {
            var configured = SharedAppConfig.LocalConfig?.GameConfig?.MoreGamesURL ?? string.Empty;
            if (configured.Length == 0)
            {
                return string.Empty;
            }
            return Uri.UnescapeDataString(configured) + "unknown";
        }
    }

    protected override void OnEnable() => StartFill();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && IsActiveAndEnabled)
        {
            StartFill();
        }
    }

    private void StartFill()
    {
        StopRoutine(_Fill);
        _Fill = StartRoutine(FillAfterDelay());
    }

    private IEnumerator FillAfterDelay()
    {
        yield return _FillWait;
        UpdatePopupToggles();
        _DidInitializedToggles = true;
    }

    /// <summary>Shows the saved music, effects and vibration settings on the switches, writing nothing.</summary>
    public void UpdatePopupToggles()
    {
        var settings = PersistenceManager.GetCurrentSaveFile()?.SettingsData;
        if (settings == null)
        {
            return;
        }
        _IsFilling = true;
        try
        {
            SetSwitch(MusicToggle, settings.MusicEnabled);
            SetSwitch(SoundToggle, settings.SFXEnabled);
            SetSwitch(VibrateToggle, settings.VibrationEnabled);
            FillPersonalAdsToggle();
            SetSwitch(NotificationsToggle, Pebblewing.Platform.NotificationManager.AreNotificationsEnabled());
            CommunityPageToggle?.SceneObject.SetActive(SharedAppConfig.LocalConfig?.EnableFeatures?.CommunityPageEnabled ?? true);
            SetSwitch(CommunityPageToggle, settings.CommunityPageToggled);
        }
        finally
        {
            _IsFilling = false;
        }
    }

    private static void SetSwitch(ToggleComponent? toggle, bool value)
    {
        if (toggle != null)
        {
            toggle.IsOn = value;
        }
    }

    private bool TakesChanges => _DidInitializedToggles && !_IsFilling;

    public void MusicToggleValueChanged(ToggleComponent toggle, bool value)
    {
        if (TakesChanges)
        {
            SettingsManager.ToggleMusic(value, true);
        }
    }

    public void SoundToggleValueChanged(ToggleComponent toggle, bool value)
    {
        if (TakesChanges)
        {
            SettingsManager.ToggleSFX(value, true);
        }
    }

    public void VibrationToggleValueChanged(ToggleComponent toggle, bool value)
    {
        if (TakesChanges)
        {
            SettingsManager.ToggleVibration(value, true);
        }
    }

    /// <summary>Saved at once; the title standing behind the popup shows or hides its community page button at once.</summary>
    public void CommunityPageToggleValueChanged(ToggleComponent toggle, bool value)
    {
        if (!TakesChanges)
        {
            return;
        }
        SettingsManager.ToggleCommunityPage(value, true);
        if (Pebblewing.Run.RunSession.Current.GameUI is BaseSceneManager { TitleScreenUIController: TitleUIController { IsDestroyed: false, SceneObject.ActiveInHierarchy: true } title })
        {
            title.HandleCommunityPageToggle();
        }
    }

    /// <summary>Turning personal ads off records the permanent opt-out, which reaches every ad provider at once.</summary>
    public void PersonalAdsToggleValueChanged(ToggleComponent toggle, bool value)
    {
        if (TakesChanges && !value && !Pebblewing.Platform.UserConsentManager.IsPermanentlyOptedOut)
        {
            Pebblewing.Platform.UserConsentManager.PermanentlyOptOutUser();
        }
        FillPersonalAdsToggle();
    }

    private void FillPersonalAdsToggle()
    {
        var optedOut = Pebblewing.Platform.UserConsentManager.IsPermanentlyOptedOut;
        if (PersonalAdsToggle?.Toggle is { } toggle)
        {
            toggle.Interactable = !optedOut;
            if (toggle.IsOn == optedOut)
            {
                var filling = _IsFilling;
                _IsFilling = true;
                SetSwitch(PersonalAdsToggle, !optedOut);
                _IsFilling = filling;
            }
        }
    }

    /// <summary>A press of the notifications switch: the switch shows the press, and the dialog leading to the settings opens; once it closes the switch shows the permission again.</summary>
    public void NotificationsToggleValueChanged(ToggleComponent toggle, bool value)
    {
        if (TakesChanges)
        {
            Pebblewing.Platform.NotificationManager.ShowEnableNotificationsPopup(FillNotificationsToggle);
        }
    }

    private void FillNotificationsToggle()
    {
        if (IsDestroyed)
        {
            return;
        }
        var filling = _IsFilling;
        _IsFilling = true;
        SetSwitch(NotificationsToggle, Pebblewing.Platform.NotificationManager.AreNotificationsEnabled());
        _IsFilling = filling;
    }

    public static void HandleAboutButtonPressed() => PopupManager.ShowPopupWithName(PopupName.ABOUT_US);

    public static void HandleChangeLanguageButtonPressed() => PopupManager.ShowPopupWithName(PopupName.CHANGE_LANGUAGE_POPUP);

    /// <summary>Help composes the support mail with the device report (the one support entry point).</summary>
    public static void HandleHelpButtonPressed() => EmailManager.ShowEmail();

    public static void HandleMoreGameButtonPressed() => BrowserLink.OpenURL(MoreGamesUrl);

    public static void HandlePopupClosed() => PopupManager.HidePopupWithName(PopupName.SETTINGS);
}

/// <summary>What the settings' rate and community buttons do (the rate prompt's and the community page's own paths), handed over by the composition root.</summary>
public sealed class SettingsEngagement
{
    public SettingsEngagement(Action rateUs, Action community)
    {
        RateUs = rateUs ?? throw new ArgumentNullException(nameof(rateUs));
        Community = community ?? throw new ArgumentNullException(nameof(community));
    }

    /// <summary>The live host's engagement paths.</summary>
    public static SettingsEngagement Current => GameServices.Service<SettingsEngagement>();

    /// <summary>Straight to the store page, with the thank-you.</summary>
    public Action RateUs { get; }

    /// <summary>The community page.</summary>
    public Action Community { get; }
}
