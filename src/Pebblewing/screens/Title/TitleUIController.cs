using System.Diagnostics.CodeAnalysis;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Screens;

/// <summary>
/// The screen between runs: the logo for the kind of play that comes next, the level to be played, the start
/// control (a play-level button once a level is finished, else a tap anywhere), the menu buttons and the world
/// progression bar. Every decision is read from the hub and the campaign when the screen is shown.
/// </summary>
/// <remarks>
/// One primary press starts the run, whichever device gives it: a tap released on the start control, or Space
/// pressed and released while the title takes input. A press that was already held when the title began taking
/// input (the tap that left the screen before, a held Space) starts nothing until it is released and pressed again.
/// </remarks>
public sealed class TitleUIController : AnimatedScreen, IInteractableScreen, ITitleStoreEntry
{
    public const float COIN_REWARD_ANIMATION_DELAY = 0.1f;
    public const string LEVEL_TEXT_KEY = "ui.title_level";
    public const string PLAY_LEVEL_TEXT_KEY = "gameplay.start_button";
    public const string TAP_TO_START_KEY = "gameplay.tap_to_start";
    public const string CLASSIC_FIRST_LINE_KEY = "title.logo_first";
    public const string CLASSIC_SECOND_LINE_KEY = "title.logo_second";
    public const string CHALLENGE_FIRST_LINE_KEY = "title.challenge_first";
    public const string CHALLENGE_SECOND_LINE_KEY = "title.challenge_second";
    public const string MINIGAME_FIRST_LINE_KEY = "title.minigame_first";
    public const string MINIGAME_SECOND_LINE_KEY = "title.minigame_second";

    /// <summary>
    /// The play control stands on the soil under the grass, where the tap-to-start line goes when it shows instead:
    /// clear of the house and the bird above it and of the live event's banner in the sky.
    /// </summary>
    public static readonly Vector2 PlayLevelOffset = new(0f, 520f);
    public static readonly Vector2 PlayLevelSize = new(560f, 130f);
    public static readonly Vector2 LevelBarOffset = new(0f, -330f);

    /// <summary>The settings button sits in the top right corner, away from the start tap and the play point.</summary>
    public static readonly Vector2 SettingsOffset = new(390f, -820f);
    public static readonly Vector2 SettingsSize = new(240f, 140f);

    /// <summary>The skin store button sits low on the left, clear of the start control, the play point and the sky.</summary>
    public static readonly Vector2 SkinStoreOffset = new(-360f, 820f);
    public static readonly Vector2 SkinStoreSize = new(200f, 140f);

    /// <summary>Half the reference screen's height, the distance from the centre to the lower edge the layout is drawn for.</summary>
    private const float DesignHalfHeight = 960f;

    /// <summary>The tap-to-start line sits wholly on the soil under the grass, above the store button's row.</summary>
    public static readonly Vector2 TapToStartOffset = new(0f, 680f);

    /// <summary>Seconds of one pulse of the tap-to-start text.</summary>
    public const float TapToStartPulseSeconds = 1.2f;

    private UiButton? _PlayLevelButton;
    private UiButton? _SettingsButton;
    private UiButton? _SkinStoreButton;
    private SimpleTextComponent? _PlayLevelButtonText;
    private UiButton? _TapToStartButton;
    private SceneObject? _TapToStartText;
    private SimpleTextComponent? _LevelText;
    private SimpleTextComponent? _TitleLogoFirstLine;
    private SimpleTextComponent? _TitleLogoSecondLine;
    private SceneObject? _TitleImage;
    private SceneObject? _ButtonsGroup;
    private SceneObject? _LevelBarContainer;
    private LevelProgressionUIController? _LevelProgressionUI;
    private bool _IsInteractable;
    private bool _IsSpaceArmed;
    private bool _HasStarted;
    private float _PulseTime;

    /// <summary>Whether the screen's controls take taps; the hub switches it around level loads and videos.</summary>
    public bool IsInteractable
    {
        get => _IsInteractable;
        set => _IsInteractable = value;
    }

    /// <summary>The start control on show: the play-level button once a level is finished, else the whole screen.</summary>
    public UiButton? StartButton => _PlayLevelButton is { SceneObject.ActiveSelf: true } ? _PlayLevelButton : _TapToStartButton;

    public UiButton? PlayLevelButton => _PlayLevelButton;

    public UiButton? SettingsButton => _SettingsButton;

    public UiButton? SkinStoreButton => _SkinStoreButton;

    /// <summary>The skin store button was tapped on the idle title; whoever owns the store opens it.</summary>
    public event Action? SkinStoreButtonPressed;

    public UiButton? TapToStartButton => _TapToStartButton;

    /// <summary>The group of menu buttons (settings and the title's panels sit in it).</summary>
    public SceneObject? ButtonsGroup => _ButtonsGroup;

    /// <summary>
    /// A feature's layer named <paramref name="name"/> in the button group of the title of <paramref name="scene"/>'s
    /// manager (see <see cref="UiLayers.AddLayer"/>); false, with nothing made, when the scene has no title with one.
    /// </summary>
    public static bool TryAddButtonsLayer(BaseSceneManager? scene, string name, bool active,
        [NotNullWhen(true)] out TitleUIController? title, [NotNullWhen(true)] out UiElement? layer)
    {
        if (scene?.TitleScreenUIController is TitleUIController found && found.ButtonsGroup is { } group)
        {
            title = found;
            layer = UiLayers.AddLayer(group, name, active);
            return true;
        }
        title = null;
        layer = null;
        return false;
    }

    /// <summary>The community page's switch in the settings changed: the page's button looks at it again.</summary>
    public event Action? CommunityPageToggled;

    public void HandleCommunityPageToggle() => CommunityPageToggled?.Invoke();

    /// <summary>The logo at the top, which a running community event's panel takes the place of.</summary>
    public SceneObject? TitleLogo => _TitleImage;

    public LevelProgressionUIController? LevelProgressionUI => _LevelProgressionUI;

    public SimpleTextComponent? LevelText => _LevelText;

    public SimpleTextComponent? TitleLogoFirstLine => _TitleLogoFirstLine;

    /// <summary>How high the name's letters ride: on a steeper curve its big letters run into each other.</summary>
    public const float TitleCurveScale = 0.45f;

    /// <summary>
    /// The logo's first line as the player sees it: the localised line (kept by <see cref="TitleLogoFirstLine"/>,
    /// which stays invisible) drawn as rich text riding the title's curve.
    /// </summary>
    public UiRichText? TitleText { get; private set; }

    protected override bool AreControlsAllowed => _IsInteractable;

    public static TitleUIController Create(SceneObject canvas)
    {
        var title = UiBuilder.AddScreen<TitleUIController>(canvas, "TitlePanel");
        var root = title.SceneObject;

        // The whole screen is the tap-to-start control; the buttons above it take their own taps first.
        var tap = new SceneObject("TapToStartButton", root).AddComponent<UiButton>();
        tap.StretchToParent();
        tap.Clicked += title.HandleStartGameButtonTapped;
        title._TapToStartButton = tap;
        title.AddControl(tap);

        var logo = UiBuilder.AddElement<UiElement>(root, "TitleLogo", new Vector2(0f, -620f), new Vector2(540f, 330f));
        title._TitleImage = logo.SceneObject;
        title.Body = logo.SceneObject;
        var band = UiBuilder.AddBox(logo.SceneObject, "LogoBand", new Vector2(0f, 20f), new Vector2(520f, 300f), UiPalette.CardEdge);
        band.RaycastTarget = false;
        band.CornerRadius = UiStyle.PanelCorner;
        var face = UiBuilder.AddBox(logo.SceneObject, "LogoFace", new Vector2(0f, 8f), new Vector2(480f, 260f), UiPalette.Sun);
        face.RaycastTarget = false;
        face.CornerRadius = UiStyle.PanelCorner - 10f;
        title._TitleLogoFirstLine = UiBuilder.AddTermText(logo.SceneObject, "LogoFirstLine", new Vector2(0f, -50f), CLASSIC_FIRST_LINE_KEY, 120f, UiPalette.Ink);
        title._TitleLogoFirstLine.TextComponent!.Color = Color32.FromHex(UiPalette.Ink).WithAlpha(0);
        var name = UiBuilder.AddElement<UiRichText>(logo.SceneObject, "LogoName", new Vector2(0f, -50f), new Vector2(1000f, 170f));
        (name.FontSize, name.Color, name.Alignment) = (120f, Color32.FromHex(UiPalette.Ink), TextAlignment.Center);
        name.SceneObject.AddComponent<WarpTextFX>().CurveScale = TitleCurveScale;
        title.TitleText = name;
        title._TitleLogoSecondLine = UiBuilder.AddTermText(logo.SceneObject, "LogoSecondLine", new Vector2(0f, 70f), CLASSIC_SECOND_LINE_KEY, 110f, UiPalette.CardEdge);

        title._LevelText = UiBuilder.AddTermText(root, "LevelText", new Vector2(0f, -420f), LEVEL_TEXT_KEY, 80f, UiPalette.Ink);

        var bar = UiBuilder.AddElement<UiElement>(root, "LevelBarContainer", LevelBarOffset, LevelProgressionUIController.BarSize);
        title._LevelBarContainer = bar.SceneObject;
        title._LevelProgressionUI = LevelProgressionUIController.Create(bar.SceneObject);

        title._ButtonsGroup = UiLayers.AddLayer(root, "ButtonsGroup").SceneObject;

        title._PlayLevelButton = UiBuilder.AddTermButton(root, "PlayLevelButton", PlayLevelOffset, PlayLevelSize, UiPalette.Leaf,
            PLAY_LEVEL_TEXT_KEY, title.HandleStartGameButtonTapped, out title._PlayLevelButtonText);
        title.AddControl(title._PlayLevelButton);

        title._SettingsButton = UiBuilder.AddTermButton(root, "SettingsButton", SettingsOffset, SettingsSize, UiPalette.Sun,
            "settings.title", title.HandleSettingsButtonTapped, out var settingsText);
        if (settingsText.TextComponent != null)
        {
            settingsText.TextComponent.FontSize = 44f;
        }
        title.AddControl(title._SettingsButton);

        // The controls at the bottom stand in an area whose lower edge stays clear of the ad banner.
        var safe = new SceneObject("BannerSafeArea", root);
        safe.AddComponent<UiElement>().StretchToParent();
        var bannerSpace = safe.AddComponent<Pebblewing.Ads.BannerSizeHelper>();
        bannerSpace.PanelTransform = safe.GetComponent<UiElement>();
        bannerSpace.FadeGroup = safe.AddComponent<UiAlphaGroup>();
        title._SkinStoreButton = UiBuilder.AddTermButton(safe, "SkinStoreButton", SkinStoreOffset, SkinStoreSize, UiPalette.Sun,
            "skinstore.title", title.HandleSkinStoreButtonTapped, out var storeText);
        // Held to the area's lower edge, where the centred layout of a full-height screen puts it.
        title._SkinStoreButton.AnchorMin = new Vector2(0.5f, 1f);
        title._SkinStoreButton.AnchorMax = new Vector2(0.5f, 1f);
        title._SkinStoreButton.AnchoredPosition = SkinStoreOffset - new Vector2(0f, DesignHalfHeight);
        if (storeText.TextComponent != null)
        {
            storeText.TextComponent.FontSize = 44f;
        }
        title.AddControl(title._SkinStoreButton);

        // Beside the store button, so both rise together above the banner.
        var tapText = UiBuilder.AddTermText(safe, "TapToStartText", TapToStartOffset, TAP_TO_START_KEY, 90f, UiPalette.White);
        tapText.TextComponent!.AnchorMin = new Vector2(0.5f, 1f);
        tapText.TextComponent.AnchorMax = new Vector2(0.5f, 1f);
        tapText.TextComponent.AnchoredPosition = TapToStartOffset - new Vector2(0f, DesignHalfHeight);
        // Only a label: a tap on it is a tap on the screen's start, and it never covers the store button beside it.
        tapText.TextComponent.RaycastTarget = false;
        title._TapToStartText = tapText.SceneObject;
        return title;
    }

    /// <summary>Buttons show unless a challenge, a mini-game or the interior is next, or the player revived.</summary>
    public static bool ShouldShowButtons =>
        GameStateManager.CurrentGameType is not (GameType.DailyChallenge or GameType.LiveEventChallenge or GameType.MiniGame or GameType.Interior)
        && !RunSession.Current.DidReviveInCurrentGame;

    public static bool IsLevelProgressionUIEnabled => SharedAppConfig.LocalConfig?.EnableFeatures.LevelProgressionUI ?? true;

    /// <summary>Shows or hides the tap-to-start control and its text together.</summary>
    public void ToggleTapToStartUI(bool isEnabled)
    {
        _TapToStartButton?.SceneObject.SetActive(isEnabled);
        _TapToStartText?.SetActive(isEnabled);
    }

    public void TogglePlayLevelButton(bool isEnabled) => _PlayLevelButton?.SceneObject.SetActive(isEnabled);

    protected override void Start()
    {
        _HasStarted = true;
        if (_LevelBarContainer is { ActiveSelf: true })
        {
            _LevelProgressionUI?.SetupForTitleScreen();
        }
    }

    protected override void OnShow()
    {
        // Whatever was held before the title took input is not a press on it.
        _IsSpaceArmed = false;
        _PulseTime = 0f;
        SetupTitleLogo();
        SetupLevelTexts();
        _ButtonsGroup?.SetActive(ShouldShowButtons);
        _SettingsButton?.SceneObject.SetActive(ShouldShowButtons);
        _SkinStoreButton?.SceneObject.SetActive(ShouldShowButtons);
        SetupLevelBar();
        EnableAppropriateStartButton();
    }

    protected override void OnScreenUpdate()
    {
        // The warped name follows its localised line (a new language, another game type's logo).
        if (TitleText != null && _TitleLogoFirstLine?.TextComponent?.Text is { } line && !string.Equals(TitleText.Text, line, StringComparison.Ordinal))
        {
            TitleText.Text = line;
        }
        ReadSpace();
        PulseTapToStart();
    }

    private void SetupTitleLogo()
    {
        _TitleImage?.SetActive(true);
        switch (GameStateManager.CurrentGameType)
        {
            case GameType.DailyChallenge:
            case GameType.LiveEventChallenge:
                SetLogo(CHALLENGE_FIRST_LINE_KEY, CHALLENGE_SECOND_LINE_KEY);
                break;
            case GameType.MiniGame:
                SetLogo(MINIGAME_FIRST_LINE_KEY, MINIGAME_SECOND_LINE_KEY);
                break;
            case GameType.Interior:
                _TitleImage?.SetActive(false);
                break;
            default:
                SetLogo(CLASSIC_FIRST_LINE_KEY, CLASSIC_SECOND_LINE_KEY);
                break;
        }
        if (_TitleImage is { ActiveSelf: true })
        {
            TitleLogoFade.Of(_TitleImage).Play();
        }
    }

    private void SetLogo(string first, string second)
    {
        _TitleLogoFirstLine?.SetLocalisedTextFormat(first);
        _TitleLogoSecondLine?.SetLocalisedTextFormat(second);
    }

    private void SetupLevelTexts()
    {
        var level = CurrentLevelTracker.CurrentLevelForUI;
        if (GameStateManager.CurrentGameType is GameType.Unset or GameType.Normal)
        {
            _LevelText?.SceneObject.SetActive(IsLevelProgressionUIEnabled);
            _LevelText?.SetLocalisedTextFormat(LEVEL_TEXT_KEY, level);
            _PlayLevelButtonText?.SetLocalisedTextFormat(PLAY_LEVEL_TEXT_KEY, level);
        }
        else
        {
            _LevelText?.SceneObject.SetActive(false);
        }
    }

    // The bar shows from the configured level on while the campaign has levels left.
    private void SetupLevelBar()
    {
        if (_LevelBarContainer == null)
        {
            return;
        }
        var minLevel = SharedAppConfig.LocalConfig?.GameConfig?.LevelProgressionBarMinLevel ?? 0;
        var eligible = LevelProgressionManager.TotalLevelsFinished + 1 >= minLevel && !LevelProgressionManager.AllLevelsFinished;
        var show = eligible && IsLevelProgressionUIEnabled && ShouldShowButtons;
        var wasActive = _LevelBarContainer.ActiveSelf;
        _LevelBarContainer.SetActive(show);
        if (show && _HasStarted && !wasActive)
        {
            _LevelProgressionUI?.SetupForTitleScreen();
        }
    }

    private void EnableAppropriateStartButton()
    {
        var type = GameStateManager.CurrentGameType;
        if (type == GameType.Interior)
        {
            TogglePlayLevelButton(false);
            ToggleTapToStartUI(false);
            return;
        }
        var playLevel = type is GameType.Unset or GameType.Normal
            && !RunSession.Current.DidReviveInCurrentGame
            && LevelProgressionManager.TotalLevelsFinished > 0;
        TogglePlayLevelButton(playLevel);
        ToggleTapToStartUI(!playLevel);
        if (playLevel)
        {
            _LevelText?.SceneObject.SetActive(false);
        }
    }

    // Space is the keyboard's finger: pressed while the title takes input, it starts the run on release.
    private void ReadSpace()
    {
        if (!AcceptsInput)
        {
            _IsSpaceArmed = false;
            return;
        }
        if (Input.GetKeyDown(Key.Space))
        {
            _IsSpaceArmed = true;
        }
        else if (_IsSpaceArmed && Input.GetKeyUp(Key.Space))
        {
            _IsSpaceArmed = false;
            HandleStartGameButtonTapped();
        }
    }

    private void PulseTapToStart()
    {
        if (_TapToStartText is not { ActiveSelf: true })
        {
            return;
        }
        _PulseTime += GameTime.UnscaledDeltaTime;
        var phase = MathF.Sin(_PulseTime * MathF.Tau / TapToStartPulseSeconds);
        var s = 1f + 0.06f * phase;
        _TapToStartText.Transform.LocalScale = new Vector2(s, s);
    }

    /// <summary>Starts the run (or continues it after a revive), once per shown title.</summary>
    public void HandleStartGameButtonTapped()
    {
        // A popup over the title (or one that came or went this frame) takes the tap, and so does the settings
        // button: the start control lies under it.
        if (!AcceptsInput || !SceneObject.ActiveInHierarchy || GameStateManager.CurrentGameState != GameState.Idle
            || PopupLayer.IsBlockingInput || IsOnSettingsButton())
        {
            return;
        }
        ScreenButtons.Press(ScreenButton.Start, resetPlayerInput: true);
    }

    private bool IsOnSettingsButton() => IsOn(_SettingsButton) || IsOn(_SkinStoreButton);

    private static bool IsOn(UiButton? button) =>
        button != null && button.SceneObject.ActiveInHierarchy
        && !Input.GetKeyUp(Key.Space) && button.GetScreenRect().Contains(Input.PointerPosition);

    /// <summary>Asks for the skin store, only while the title takes taps and no popup is over it.</summary>
    public void HandleSkinStoreButtonTapped()
    {
        if (!AcceptsInput || PopupLayer.IsBlockingInput || GameStateManager.CurrentGameState != GameState.Idle)
        {
            return;
        }
        SkinStoreButtonPressed?.Invoke();
    }

    /// <summary>Opens the settings; a refill only for a popup that was already filled once (a fresh one fills itself).</summary>
    public void HandleSettingsButtonTapped()
    {
        if (!AcceptsInput || PopupLayer.IsBlockingInput)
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
