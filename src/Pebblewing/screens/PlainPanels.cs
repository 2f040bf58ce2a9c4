using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Screens;

/// <summary>
/// Building blocks of the plain panels: flat boxes, texts and buttons on the scene's canvas, laid out in the
/// canvas's reference pixels (1080 x 1920, y down).
/// </summary>
public static class PlainUi
{
    public const uint PanelColor = 0x2B2B3A;
    public const uint ButtonColor = 0xFFC83D;
    public const uint ButtonTextColor = 0x2B2B3A;
    public const uint TextColor = 0xFFFFFF;

    /// <summary>Size of a panel button in reference pixels.</summary>
    public static readonly Vector2 ButtonSize = new(600f, 170f);

    /// <summary>A full-canvas object carrying a controller of type <typeparamref name="T"/>.</summary>
    public static T AddScreen<T>(SceneObject canvas, string name)
        where T : BaseUIController, new()
    {
        var root = new SceneObject(name, canvas);
        root.AddComponent<UiElement>().StretchToParent();
        return root.AddComponent<T>();
    }

    /// <summary>A UI element centred on its parent, offset by <paramref name="offset"/> (y down).</summary>
    public static T AddElement<T>(SceneObject parent, string name, Vector2 offset, Vector2 size)
        where T : UiElement, new()
    {
        var element = new SceneObject(name, parent).AddComponent<T>();
        element.AnchorMin = new Vector2(0.5f, 0.5f);
        element.AnchorMax = new Vector2(0.5f, 0.5f);
        element.Pivot = new Vector2(0.5f, 0.5f);
        element.AnchoredPosition = offset;
        element.SizeDelta = size;
        return element;
    }

    public static UiImage AddBox(SceneObject parent, string name, Vector2 offset, Vector2 size, uint color, byte alpha = 255)
    {
        var box = AddElement<UiImage>(parent, name, offset, size);
        box.Color = Color32.FromHex(color).WithAlpha(alpha);
        return box;
    }

    public static UiText AddText(SceneObject parent, string name, Vector2 offset, string text, float fontSize, uint color = TextColor)
    {
        var label = AddElement<UiText>(parent, name, offset, new Vector2(1000f, fontSize * 1.4f));
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = Color32.FromHex(color);
        label.Alignment = TextAlignment.Center;
        return label;
    }

    /// <summary>A flat button with a centred label.</summary>
    public static UiButton AddButton(SceneObject parent, string name, Vector2 offset, string label, Action clicked)
    {
        var button = AddElement<UiButton>(parent, name, offset, ButtonSize);
        var face = new SceneObject(name + "Face", button.SceneObject).AddComponent<UiImage>();
        face.StretchToParent();
        face.Color = Color32.FromHex(ButtonColor);
        var text = new SceneObject(name + "Label", button.SceneObject).AddComponent<UiText>();
        text.StretchToParent();
        text.Text = label;
        text.FontSize = 72f;
        text.Color = Color32.FromHex(ButtonTextColor);
        text.Alignment = TextAlignment.Center;
        button.Clicked += clicked;
        return button;
    }

    /// <summary>The canvas point of an offset from the canvas centre, in logical screen pixels.</summary>
    public static Vector2 ScreenPointOf(Canvas canvas, Vector2 offsetFromCentre)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var centre = canvas.Size * 0.5f;
        return canvas.CanvasToScreen(centre + offsetFromCentre);
    }
}

/// <summary>
/// The title moment: a tap anywhere starts the run (or continues it after a revive). Taps count only while the
/// panel is interactable, which the hub switches on once the level has settled.
/// </summary>
public sealed class PlainTitlePanel : BaseUIController, IInteractableScreen
{
    /// <summary>The settings button sits in the top right corner, away from the start tap and the play point.</summary>
    public static readonly Vector2 SettingsOffset = new(400f, -820f);
    public static readonly Vector2 SettingsSize = new(180f, 140f);

    private UiButton? _StartButton;
    private UiButton? _SettingsButton;
    private UiText? _LevelText;

    public bool IsInteractable { get; set; }

    public UiButton? StartButton => _StartButton;

    public UiButton? SettingsButton => _SettingsButton;

    public static PlainTitlePanel Create(SceneObject canvas)
    {
        var panel = PlainUi.AddScreen<PlainTitlePanel>(canvas, "TitlePanel");
        var root = panel.SceneObject;
        var start = new SceneObject("StartButton", root).AddComponent<UiButton>();
        start.StretchToParent();
        start.Clicked += panel.HandleStartTapped;
        panel._StartButton = start;
        PlainUi.AddText(root, "Title", new Vector2(0f, -640f), "Pebblewing", 130f, PlainUi.PanelColor);
        panel._LevelText = PlainUi.AddText(root, "Level", new Vector2(0f, -480f), string.Empty, 80f, PlainUi.PanelColor);
        PlainUi.AddText(root, "TapToStart", new Vector2(0f, 560f), LocalisationManager.Localise("gameplay.tap_to_start"), 90f, PlainUi.PanelColor);
        var settings = PlainUi.AddElement<UiButton>(root, "SettingsButton", SettingsOffset, SettingsSize);
        var face = new SceneObject("SettingsButtonFace", settings.SceneObject).AddComponent<UiImage>();
        face.StretchToParent();
        face.Color = Color32.FromHex(PlainUi.ButtonColor);
        var label = new SceneObject("SettingsButtonLabel", settings.SceneObject).AddComponent<UiText>();
        label.StretchToParent();
        label.FontSize = 44f;
        label.Color = Color32.FromHex(PlainUi.ButtonTextColor);
        label.Alignment = TextAlignment.Center;
        var labelText = label.SceneObject.AddComponent<SimpleTextComponent>();
        labelText.LocaliseOnStart = false;
        labelText.TextComponent = label;
        labelText.SetLocalisedTextFormat("settings.title");
        settings.Clicked += panel.HandleSettingsButtonTapped;
        panel._SettingsButton = settings;
        return panel;
    }

    protected override void OnEnable()
    {
        if (_LevelText != null)
        {
            _LevelText.Text = LocalisationManager.Localise("ui.title_level", CurrentLevelTracker.CurrentLevelForUI);
        }
    }

    // Space is the keyboard's finger: it starts the run as a tap would.
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space))
        {
            HandleStartTapped();
        }
    }

    private void HandleStartTapped()
    {
        // A popup over the title (or one that came or went this frame) takes the tap, and so does the settings
        // button: the start control lies under both.
        if (!IsInteractable || PopupLayer.IsBlockingInput || IsOnSettingsButton())
        {
            return;
        }
        PebblewingGameManager.HandleStartButtonPressed(true);
    }

    private bool IsOnSettingsButton() =>
        _SettingsButton != null && _SettingsButton.SceneObject.ActiveInHierarchy
        && !Input.GetKeyDown(Key.Space) && _SettingsButton.GetScreenRect().Contains(Input.PointerPosition);

    /// <summary>Opens the settings; a refill only for a popup that was already filled once (a fresh one fills itself).</summary>
    public void HandleSettingsButtonTapped()
    {
        if (!IsInteractable || PopupLayer.IsBlockingInput)
        {
            return;
        }
        var controller = PopupManager.ShowPopupWithName<SettingsPopupController>(PopupName.SETTINGS);
        if (controller != null && controller.DidInitializedToggles)
        {
            controller.UpdatePopupToggles();
        }
    }
}

/// <summary>The in-run moment: the level number in a corner, nothing to press.</summary>
public sealed class PlainGameplayPanel : BaseUIController
{
    private UiText? _LevelText;

    public static PlainGameplayPanel Create(SceneObject canvas)
    {
        var panel = PlainUi.AddScreen<PlainGameplayPanel>(canvas, "GameplayPanel");
        panel._LevelText = PlainUi.AddText(panel.SceneObject, "Level", new Vector2(0f, -860f), string.Empty, 64f, PlainUi.PanelColor);
        return panel;
    }

    protected override void OnEnable()
    {
        if (_LevelText != null)
        {
            _LevelText.Text = LocalisationManager.Localise("ui.title_level", CurrentLevelTracker.CurrentLevelForUI);
        }
    }
}

/// <summary>The game-over moment: revive (through a rewarded video) or restart.</summary>
public sealed class PlainGameOverPanel : BaseUIController
{
    public static readonly Vector2 ReviveOffset = new(0f, 0f);
    public static readonly Vector2 RestartOffset = new(0f, 260f);

    public UiButton? ReviveButton { get; private set; }

    public UiButton? RestartButton { get; private set; }

    public static PlainGameOverPanel Create(SceneObject canvas)
    {
        var panel = PlainUi.AddScreen<PlainGameOverPanel>(canvas, "GameOverPanel");
        var root = panel.SceneObject;
        PlainUi.AddBox(root, "Shade", Vector2.Zero, new Vector2(1080f, 1920f), PlainUi.PanelColor, 150);
        PlainUi.AddText(root, "Title", new Vector2(0f, -400f), LocalisationManager.Localise("gameplay.game_over"), 120f);
        panel.ReviveButton = PlainUi.AddButton(root, "ReviveButton", ReviveOffset, LocalisationManager.Localise("gameplay.revive"), panel.HandleRevive);
        panel.RestartButton = PlainUi.AddButton(root, "RestartButton", RestartOffset, LocalisationManager.Localise("gameplay.restart"), HandleRestart);
        return panel;
    }

    private bool _AreButtonsLocked;

    // The revive is offered while a rewarded video is ready to pay for it; there is no limit per run.
    protected override void OnEnable()
    {
        if (ReviveButton != null)
        {
            ReviveButton.SceneObject.SetActive(Pebblewing.Ads.AdsManager.IsRVAvailable());
        }
        SetButtonsLocked(PebblewingGameManager.IsViewingReviveAd);
    }

    // The revive video plays over this panel: its buttons are dead until the video has ended either way, so a
    // restart cannot be pressed under a video that may still revive the bird.
    protected override void Update() => SetButtonsLocked(PebblewingGameManager.IsViewingReviveAd);

    // Hidden by the revive that ended the video: the buttons are live again for the next game over.
    protected override void OnDisable() => SetButtonsLocked(false);

    private void SetButtonsLocked(bool locked)
    {
        if (locked == _AreButtonsLocked)
        {
            return;
        }
        _AreButtonsLocked = locked;
        if (ReviveButton != null)
        {
            ReviveButton.Interactable = !locked;
        }
        if (RestartButton != null)
        {
            RestartButton.Interactable = !locked;
        }
    }

    private void HandleRevive()
    {
        if (PopupLayer.IsBlockingInput)
        {
            return;
        }
        PebblewingGameManager.HandleReviveButtonPressed();
        SetButtonsLocked(PebblewingGameManager.IsViewingReviveAd);
    }

    private static void HandleRestart()
    {
        if (PebblewingGameManager.IsViewingReviveAd || PopupLayer.IsBlockingInput)
        {
            return;
        }
        PebblewingGameManager.PreviousGameType = PebblewingGameManager.GameType;
        PebblewingGameManager.HandleRestartButtonPressed();
    }
}

/// <summary>The level-end moment: on to the next level.</summary>
public sealed class PlainLevelEndPanel : BaseUIController
{
    public static readonly Vector2 NextOffset = new(0f, 200f);

    public UiButton? NextButton { get; private set; }

    public static PlainLevelEndPanel Create(SceneObject canvas)
    {
        var panel = PlainUi.AddScreen<PlainLevelEndPanel>(canvas, "LevelEndPanel");
        var root = panel.SceneObject;
        PlainUi.AddBox(root, "Shade", Vector2.Zero, new Vector2(1080f, 1920f), PlainUi.PanelColor, 110);
        PlainUi.AddText(root, "Title", new Vector2(0f, -400f), LocalisationManager.Localise("gameplay.level_complete"), 110f);
        panel.NextButton = PlainUi.AddButton(root, "NextButton", NextOffset, LocalisationManager.Localise("gameplay.next"), HandleNext);
        return panel;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space))
        {
            HandleNext();
        }
    }

    private static void HandleNext()
    {
        if (PopupLayer.IsBlockingInput)
        {
            return;
        }
        PebblewingGameManager.PreviousGameType = PebblewingGameManager.GameType;
        PebblewingGameManager.HandleNextLevelButtonPressed();
    }
}
