using System.Text.RegularExpressions;
using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>The name popup was dismissed (by confirm or cancel); the name the player has now.</summary>
public sealed class OnNameChangePopupDismissedEvent : BasicObservable<OnNameChangePopupDismissedEvent>
{
    public string PlayerName { get; set; } = string.Empty;
}

/// <summary>
/// The player's display name on the game side: read and stored through the save record, checked by the word filter
/// once a launch, and changed through the "NameChange" popup, which the leaderboard, the settings' profile button
/// and the title's name button open. The popup and this owner stay general: anything that shows a name and lets
/// the player change it (a community event's screens too) opens it and listens for its dismissal.
/// </summary>
public sealed class PlayerNameService
{
    public const string HAS_SHOWN_NAME_CHANGE_POPUP_KEY = "didCheckedLeaderboard";

    private readonly ForbiddenWordsFilter _Filter;
    private Action<ProfileButtonPressedEvent>? _ProfileListener;
    private string? _PlayerName;
    private NameChangePopupController? _Popup;

    public PlayerNameService(ForbiddenWordsFilter filter)
    {
        _Filter = filter ?? throw new ArgumentNullException(nameof(filter));
    }

    /// <summary>
    /// From now on the settings' profile button opens the name popup. Called as the game scene starts (a host that
    /// has booted nothing has nobody on its bus); later calls change nothing.
    /// </summary>
    public void ListenForProfileButton()
    {
        if (_ProfileListener == null)
        {
            _ProfileListener = _ => ShowNameChangePopup();
            GlobalObserver.AddObserver(_ProfileListener);
        }
    }

    public ForbiddenWordsFilter Filter => _Filter;

    /// <summary>The popup shown now, when it is.</summary>
    public NameChangePopupController? Popup => _Popup is { IsDestroyed: false } popup ? popup : null;

    public bool HasShownNameChangePopup
    {
        get => PrefsUtil.GetBool(HAS_SHOWN_NAME_CHANGE_POPUP_KEY, false);
        set => PrefsUtil.SetBool(HAS_SHOWN_NAME_CHANGE_POPUP_KEY, value);
    }

    /// <summary>The display name: the saved one, or "Player" (then stored) when it is missing or empty.</summary>
    public string GetPlayerName()
    {
        _PlayerName ??= LocalUser.PlayerName;
        if (string.IsNullOrEmpty(_PlayerName))
        {
            StorePlayerName(PlayerNames.DefaultName);
        }
        return _PlayerName!;
    }

    /// <summary>Keeps the name and writes the save record at once.</summary>
    public void StorePlayerName(string name)
    {
        _PlayerName = name;
        LocalUser.PlayerName = name;
        LocalUser.ApplyChanges();
    }

    /// <summary>
    /// Builds the filter's patterns and checks the saved name (read as stored, without a second check): a name with
    /// a forbidden word, or one no leaderboard can carry (too long, a control character, the line text's signs),
    /// becomes "Player" and is saved at once.
    /// </summary>
    public void CheckForProfanity()
    {
        _Filter.BuildPatterns();
        var saved = PersistenceManager.GetCurrentSaveFile()?.PlayerData.StoredPlayerName;
        if (saved == null || (PlayerNames.IsAcceptable(saved) && !_Filter.HasForbiddenWords(saved, ForbiddenWordsFilterOptions.Strict)))
        {
            return;
        }
        RuntimeLog.Warning("The saved name could not be shown; it is \"{0}\" again", PlayerNames.DefaultName);
        _PlayerName = PlayerNames.DefaultName;
        PersistenceManager.SaveWithModifications(save => save.PlayerData.PlayerName = PlayerNames.DefaultName);
    }

    /// <summary>Opens the name popup with the current name; nothing more when it is showing already.</summary>
    public void ShowNameChangePopup()
    {
        var popup = PopupManager.ShowPopupWithName<NameChangePopupController>(PopupName.NAME_CHANGE);
        if (popup == null)
        {
            return;
        }
        popup.NameText = GetPlayerName();
        if (Popup == null)
        {
            _Popup = popup;
            popup.ConfirmButtonPressed += OnConfirm;
            popup.CloseButtonPressed += Dismiss;
        }
    }

    private void OnConfirm(string name)
    {
        StorePlayerName(name);
        Dismiss();
        SkinUnlocking.ChangePlayerName();
    }

    private void Dismiss()
    {
        GlobalObserver.NotifyObservers(new OnNameChangePopupDismissedEvent { PlayerName = GetPlayerName() });
        if (_Popup != null)
        {
            _Popup.ConfirmButtonPressed -= OnConfirm;
            _Popup.CloseButtonPressed -= Dismiss;
            _Popup = null;
        }
        PopupManager.HidePopupWithName(PopupName.NAME_CHANGE);
    }
}

/// <summary>The display name's owner of the running game (<see cref="PlayerNameService"/>, kept on the host); neutral while there is none.</summary>
public static class NameChangePopupManager
{
    public const string HAS_SHOWN_NAME_CHANGE_POPUP_KEY = PlayerNameService.HAS_SHOWN_NAME_CHANGE_POPUP_KEY;

    private static PlayerNameService? Names => EngineHost.Current?.Find<PlayerNameService>();

    public static void ShowNameChangePopup() => Names?.ShowNameChangePopup();

    public static string? GetPlayerName() => Names?.GetPlayerName();

    public static bool HasShownNameChangePopup
    {
        get => Names?.HasShownNameChangePopup ?? false;
        set => Names?.HasShownNameChangePopup = value;
    }

    /// <summary>The name a list shows for <paramref name="name"/>: "Player" for a missing or empty one or one with a forbidden word.</summary>
    public static string ShownName(string? name) =>
        string.IsNullOrEmpty(name) || ForbiddenWordsManager.HasForbiddenWords(name, ForbiddenWordsFilterOptions.Strict) ? PlayerNames.DefaultName : name;
}

/// <summary>
/// The "NameChange" popup: a field of at most <see cref="MaxNameCharacter"/> characters, confirm and cancel. Typed
/// emoji, symbols and control characters are dropped, and so are the leaderboards' '=' and ';'; a name the word
/// filter refuses is replaced by "Player" and the popup says so.
/// </summary>
public class NameChangePopupController : BasePopupController
{
    public const string TITLE_KEY = "namechange.title";
    public const string MESSAGE_KEY = "namechange.message";
    public const string REFUSED_KEY = "namechange.refused";
    public const string CONFIRM_KEY = "namechange.confirm";
    public const string CANCEL_KEY = "namechange.cancel";

    public static readonly Vector2 PanelSize = new(900f, 900f);

    public static readonly Regex EmojiRegex = new(@"[\p{C}]|[\p{So}]|[\u20E3]", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    public int MaxNameCharacter = PlayerNames.MaxLength;

    public UiTextField? NameInputField;

    private UiText? _RefusedText;

    public event Action<string>? ConfirmButtonPressed;

    public event Action? CloseButtonPressed;

    /// <summary>The field's text; set only when it differs.</summary>
    public string NameText
    {
        get => NameInputField?.Text ?? string.Empty;
        set
        {
            if (NameInputField != null && !string.Equals(NameInputField.Text, value, StringComparison.Ordinal))
            {
                NameInputField.Text = value;
            }
        }
    }

    /// <summary>Whether the last check replaced a refused name (its notice shows).</summary>
    public bool IsRefusalShown => _RefusedText is { SceneObject.ActiveSelf: true };

    public UiText? RefusedText => _RefusedText;

    public static UIPopup Create(SceneObject canvas) => Build<NameChangePopupController>(canvas, PopupName.NAME_CHANGE);

    /// <summary>The name popup's layout under <paramref name="popupName"/>, run by a <typeparamref name="T"/>.</summary>
    protected static UIPopup Build<T>(SceneObject canvas, string popupName)
        where T : NameChangePopupController, new()
    {
        var controller = default(T);
        (var popup, var panel, controller) = PopupControllers.Create<T>(canvas, popupName, PanelSize, () => controller?.OnCancelButtonPressed());
        PopupUi.AddTerm(panel, "Title", new Vector2(0f, -340f), new Vector2(800f, 120f), TITLE_KEY, 84f);
        PopupUi.AddTerm(panel, "Message", new Vector2(0f, -220f), new Vector2(800f, 100f), MESSAGE_KEY, 48f);
        // A frame round the field, so it stands out of the panel of the same cream.
        UiBuilder.AddBox(panel, "NameInputFrame", new Vector2(0f, -70f), new Vector2(772f, 152f), UiPalette.SwitchOff).RaycastTarget = false;
        var field = UiTextField.Add(panel, "NameInputField", new Vector2(0f, -70f), new Vector2(760f, 140f), string.Empty);
        field.AcceptsLetters = true;
        field.CharacterLimit = controller.MaxNameCharacter;
        field.Clicked += controller.OnInputFieldTapped;
        field.ValueChanged += controller.OnValueChanged;
        field.EditEnded += text => controller.CheckForForbiddenWord(text);
        popup.AddControl(field);
        controller.NameInputField = field;
        var refused = UiBuilder.AddTermText(panel, "RefusedText", new Vector2(0f, 60f), new Vector2(800f, 90f), REFUSED_KEY, 46f, UiPalette.Berry);
        controller._RefusedText = refused.TextComponent;
        refused.SceneObject.SetActive(false);
        var confirm = PopupUi.AddButton(popup, panel, "ConfirmButton", new Vector2(-205f, 290f), CONFIRM_KEY, controller.OnConfirmButtonPressed, UiPalette.Leaf);
        var cancel = PopupUi.AddButton(popup, panel, "CancelButton", new Vector2(205f, 290f), CANCEL_KEY, controller.OnCancelButtonPressed, UiPalette.Stone);
        foreach (var button in new[] { confirm, cancel })
        {
            button.SizeDelta = new Vector2(380f, 140f);
            if (button.SceneObject.GetComponentInChildren<UiText>(includeInactive: true) is { } label)
            {
                label.SizeDelta = new Vector2(340f, 120f);
            }
        }
        var back = popup.SceneObject.AddComponent<DeviceButtonComponent>();
        back.BackButtonPressedEvent = controller.OnCancelButtonPressed;
        popup.DeviceButton = back;
        return popup;
    }

    protected override void OnEnable() => _RefusedText?.SceneObject.SetActive(false);

    /// <summary>A tap on the field clears it for a new name.</summary>
    public void OnInputFieldTapped()
    {
        NameText = string.Empty;
        _RefusedText?.SceneObject.SetActive(false);
    }

    /// <summary>The field takes the keyboard (a single line, at most the character limit).</summary>
    public void OnInputSelected(string text)
    {
        NameText = text;
        NameInputField?.Focus();
    }

    public void OnValueChanged(string text) => RemoveEmojis(text);

    /// <summary>The text without emoji, symbols, control and format characters and the characters no leaderboard carries.</summary>
    public void RemoveEmojis(string text)
    {
        var kept = EmojiRegex.Replace(text ?? string.Empty, string.Empty);
        if (kept.Contains('=') || kept.Contains(';'))
        {
            kept = kept.Replace("=", string.Empty, StringComparison.Ordinal).Replace(";", string.Empty, StringComparison.Ordinal);
        }
        NameText = kept;
    }

    /// <summary>A name with a forbidden word, or an empty field, becomes "Player"; true when the name was replaced.</summary>
    public bool CheckForForbiddenWord(string text)
    {
        var forbidden = ForbiddenWordsManager.HasForbiddenWords(text, ForbiddenWordsFilterOptions.Strict);
        if (forbidden || string.IsNullOrWhiteSpace(NameText))
        {
            NameText = PlayerNames.DefaultName;
        }
        _RefusedText?.SceneObject.SetActive(forbidden);
        return forbidden;
    }

    /// <summary>
    /// Confirms the field's name: nothing for a name over the limit; a refused name is replaced and the popup stays
    /// so the player sees why.
    /// </summary>
    public virtual void OnConfirmButtonPressed()
    {
        if (!TakeConfirmedName())
        {
            return;
        }
        Pebblewing.Analytics.LogManager.HandleNameChangePopupConfirm();
        NameChangePopupManager.HasShownNameChangePopup = true;
        ConfirmButtonPressed?.Invoke(NameText);
    }

    /// <summary>
    /// The field's name may be confirmed: false for a name over the limit, and for a refused one (it is replaced and
    /// the popup stays so the player sees why).
    /// </summary>
    protected bool TakeConfirmedName()
    {
        var text = NameText;
        if (text.Length > MaxNameCharacter)
        {
            return false;
        }
        NameInputField?.Blur();
        return !CheckForForbiddenWord(text);
    }

    public virtual void OnCancelButtonPressed()
    {
        Pebblewing.Analytics.LogManager.HandleNameChangePopupCancel();
        NameInputField?.Blur();
        NameText = NameChangePopupManager.GetPlayerName() ?? PlayerNames.DefaultName;
        _RefusedText?.SceneObject.SetActive(false);
        CloseButtonPressed?.Invoke();
    }
}
