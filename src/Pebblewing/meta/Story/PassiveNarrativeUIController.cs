using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Screens;

namespace Pebblewing.Meta;

/// <summary>
/// The between-levels dialogue, shown over the level-end screen when the worn skin's next dialogue is due: the bird
/// and the other character each say their line in a speech bubble, with their name on a coloured plate, one after
/// the other at the configured interval. A tap anywhere shows the next line at once, Skip (or Back) shows the rest
/// and ends. The dialogue counts as told the moment the screen shows. Once it has ended the bubbles stay, the dim
/// layer lifts and the level-end screen's buttons under it take taps again.
/// </summary>
public sealed class PassiveNarrativeUIController : BaseUIController
{
    public const string KING_SPIKY_SKIN_ID = PassiveNarrativeManager.KING_SPIKY_SKIN_ID;

    public const float DEFAULT_DIALOGUE_DISPLAY_INTERVAL = 2.0f;

    /// <summary>Heights of the other character's bubble (up is positive): the king's figure is taller.</summary>
    public const float NPC_DIALOGUE_DEFAULT_POS_Y = -28.0f;
    public const float NPC_DIALOGUE_KING_SPIKY_POS_Y = 38.0f;

    /// <summary>Seconds a tap that ends the dialogue leaves its last bubble before the end.</summary>
    public const float LAST_TAP_END_DELAY = 0.1f;

    /// <summary>Real seconds after the first bubble before Skip appears.</summary>
    public const float SKIP_APPEAR_SECONDS = 0.5f;

    public const string SKIP_KEY = "narrative.skip";
    public const string TAP_HINT_KEY = "narrative.tap_to_continue";

    public static readonly Vector2 PlayerRowOffset = new(0f, -560f);

    /// <summary>Where the other character's row sits before its height is applied.</summary>
    public static readonly Vector2 NonPlayerRowOffset = new(0f, -200f);

    public static readonly Vector2 BubbleSize = new(StoryArt.BubbleWidth * 3f, StoryArt.BubbleHeight * 3f);
    public static readonly Vector2 PortraitSize = new(230f, 230f);
    public static readonly Vector2 NamePlateSize = new(330f, 86f);
    public static readonly Vector2 SkipOffset = new(390f, -860f);
    public static readonly Vector2 SkipSize = new(230f, 100f);
    public static readonly Vector2 TapHintOffset = new(0f, 640f);

    private const float PortraitX = 400f;
    private const float LineFontSize = 54f;
    private const float BubbleX = 115f;
    private const uint DefaultPlateColor = UiPalette.Sky;

    private readonly List<SpeechBubbleController> _SpeechBubbles = [];
    private readonly List<SpeechBubbleController> _Telling = [];
    private RoutineHandle? _DialogueDisplayRoutine;
    private WaitForSeconds? _IntervalWait;
    private WaitForSeconds? _EndWait;
    private Action? _BackHandler;
    private bool _IsOnBackStack;
    private bool _IsRunning;
    private float _SkipClock = -1f;

    private SpeechBubbleController? _PlayerSpeech;
    private SpeechBubbleController? _NonPlayerSpeech;
    private SimpleTextComponent? _PlayerName;
    private SimpleTextComponent? _PlayerDialogue;
    private SimpleTextComponent? _NonPlayerName;
    private SimpleTextComponent? _NonPlayerDialogue;
    private UiImage? _PlayerNamePlate;
    private UiImage? _NonPlayerNamePlate;
    private UiImage? _PlayerPortrait;
    private UiImage? _NonPlayerPortrait;
    private SceneObject? _NonPlayerBubbleObject;
    private SceneObject? _SkipDialogueText;
    private UiButton? _SkipDialogueButton;
    private UiButton? _TapArea;
    private SceneObject? _Shade;
    private SceneObject? _TapHint;

    /// <summary>The dialogue ended (all told, a last tap, or Skip); the hub is told, and so is this.</summary>
    public event Action? DialogueEnded;

    /// <summary>Bubbles are still being told: taps go to the dialogue, not to the screen under it.</summary>
    public bool IsDialogueRunning => _IsRunning;

    /// <summary>The interval between two bubbles, in seconds.</summary>
    public static float DialogueDisplayInterval
    {
        get
        {
            var seconds = SharedAppConfig.LocalConfig?.GameConfig?.PassiveNarrativeDialogueDisplayIntervalInSeconds ?? 0;
            // A negative interval in the configuration would tell every line at once; it counts as unset.
            return seconds > 0 ? seconds : DEFAULT_DIALOGUE_DISPLAY_INTERVAL;
        }
    }

    public SpeechBubbleController? PlayerSpeech => _PlayerSpeech;

    public SpeechBubbleController? NonPlayerSpeech => _NonPlayerSpeech;

    public SimpleTextComponent? PlayerName => _PlayerName;

    public SimpleTextComponent? PlayerDialogue => _PlayerDialogue;

    public SimpleTextComponent? NonPlayerName => _NonPlayerName;

    public SimpleTextComponent? NonPlayerDialogue => _NonPlayerDialogue;

    public UiImage? PlayerNamePlate => _PlayerNamePlate;

    public UiImage? NonPlayerNamePlate => _NonPlayerNamePlate;

    public UiImage? PlayerPortrait => _PlayerPortrait;

    public UiImage? NonPlayerPortrait => _NonPlayerPortrait;

    public SceneObject? NonPlayerBubbleObject => _NonPlayerBubbleObject;

    public UiButton? SkipDialogueButton => _SkipDialogueButton;

    /// <summary>The full-screen tap that tells the next line.</summary>
    public UiButton? TapArea => _TapArea;

    /// <summary>The bubbles still to tell or being told, in order.</summary>
    public IReadOnlyList<SpeechBubbleController> SpeechBubbles => _SpeechBubbles;

    /// <summary>The screen on <paramref name="canvas"/>, hidden; the scene manager shows it.</summary>
    public static PassiveNarrativeUIController Create(SceneObject canvas)
    {
        var screen = UiBuilder.AddScreen<PassiveNarrativeUIController>(canvas, "PassiveNarrativePanel");
        var root = screen.SceneObject;
        var shade = UiBuilder.AddBox(root, "Shade", Vector2.Zero, new Vector2(1080f, 1920f), UiPalette.Shade, 150);
        shade.RaycastTarget = false;
        screen._Shade = shade.SceneObject;

        var playerRow = Row(root, "PlayerRow", PlayerRowOffset);
        screen._PlayerSpeech = Bubble(playerRow, "PlayerSpeech", isPlayer: true, out screen._PlayerPortrait, out screen._PlayerNamePlate,
            out screen._PlayerName, out screen._PlayerDialogue);
        var npcRow = Row(root, "NonPlayerRow", NonPlayerRowOffset);
        screen._NonPlayerBubbleObject = npcRow;
        screen._NonPlayerSpeech = Bubble(npcRow, "NonPlayerSpeech", isPlayer: false, out screen._NonPlayerPortrait, out screen._NonPlayerNamePlate,
            out screen._NonPlayerName, out screen._NonPlayerDialogue);

        // Under the level end's card, clear of its buttons.
        var hint = UiBuilder.AddTermText(root, "TapHint", TapHintOffset, TAP_HINT_KEY, 50f, UiPalette.White);
        var hintText = hint.SceneObject.GetComponent<UiText>()!;
        hintText.OutlineColor = UiPalette.C(UiPalette.Outline);
        screen._TapHint = hint.SceneObject;

        // Above the bubbles, so a tap anywhere reaches it; Skip sits above it.
        var tap = UiBuilder.AddElement<UiButton>(root, "DialogueTapArea", Vector2.Zero, Vector2.Zero);
        tap.StretchToParent();
        tap.Clicked += screen.OnNextDialogueButtonPressed;
        screen._TapArea = tap;
        screen._SkipDialogueButton = UiBuilder.AddTermButton(root, "SkipDialogueButton", SkipOffset, SkipSize, UiPalette.Stone, SKIP_KEY,
            screen.OnSkipDialogueButtonPressed, out var skipText);
        screen._SkipDialogueText = skipText.SceneObject;
        root.SetActive(false);
        return screen;
    }

    private static SceneObject Row(SceneObject root, string name, Vector2 offset)
    {
        var row = UiBuilder.AddDisplay<UiElement>(root, name, offset, new Vector2(1080f, PortraitSize.Y + 40f));
        return row.SceneObject;
    }

    // A speaker's bubble: their bird on its plate at the row's outer side, the bubble towards the middle with its
    // tail pointing at the bird, the name plate on the bubble's upper edge and the line inside.
    private static SpeechBubbleController Bubble(SceneObject row, string name, bool isPlayer, out UiImage portrait, out UiImage namePlate,
        out SimpleTextComponent nameText, out SimpleTextComponent line)
    {
        var side = isPlayer ? -1f : 1f;
        var holder = UiBuilder.AddDisplay<UiElement>(row, name, Vector2.Zero, new Vector2(1080f, PortraitSize.Y + 40f));
        var speech = holder.SceneObject.AddComponent<SpeechBubbleController>();
        var plate = UiBuilder.AddImage(holder.SceneObject, "Plate", new Vector2(side * PortraitX, 0f), PortraitSize, StoryArt.Plate, UiPalette.C(UiPalette.Cream));
        portrait = UiBuilder.AddImage(plate.SceneObject, "Portrait", new Vector2(0f, -8f), PortraitSize * 0.74f, "bird", Color32.White);
        var bubbleX = -side * BubbleX;
        UiBuilder.AddImage(holder.SceneObject, "Bubble", new Vector2(bubbleX, 0f), BubbleSize, isPlayer ? StoryArt.BubbleLeft : StoryArt.BubbleRight, Color32.White);
        // The line, clear of the tail and of the name plate above it.
        var lineOffset = new Vector2(bubbleX - (side * 20f), 24f);
        var lineLabel = UiBuilder.AddText(holder.SceneObject, "Line", lineOffset, new Vector2(BubbleSize.X - 130f, BubbleSize.Y - 110f), string.Empty, LineFontSize, UiPalette.Ink);
        // A long line breaks onto the bubble's lines at its size before it shrinks, so it stays easy to read.
        lineLabel.MinFontSize = LineFontSize * 0.9f;
        line = lineLabel.SceneObject.AddComponent<SimpleTextComponent>();
        line.LocaliseOnStart = false;
        line.TextComponent = lineLabel;
        var plateX = bubbleX + (side * ((BubbleSize.X * 0.5f) - (NamePlateSize.X * 0.5f) - 60f));
        namePlate = UiBuilder.AddImage(holder.SceneObject, "NamePlate", new Vector2(plateX, -(BubbleSize.Y * 0.5f) + 4f), NamePlateSize, "panel", UiPalette.C(DefaultPlateColor));
        var nameLabel = UiBuilder.AddText(namePlate.SceneObject, "Name", new Vector2(0f, -2f), NamePlateSize - new Vector2(36f, 12f), string.Empty, 50f, UiPalette.White);
        nameLabel.OutlineColor = UiPalette.C(UiPalette.Outline);
        nameText = nameLabel.SceneObject.AddComponent<SimpleTextComponent>();
        nameText.LocaliseOnStart = false;
        nameText.TextComponent = nameLabel;
        holder.SceneObject.SetActive(false);
        return speech;
    }

    protected override void OnEnable()
    {
        _SpeechBubbles.Clear();
        _PlayerSpeech?.HideNow();
        _NonPlayerSpeech?.HideNow();
        var skin = LocalUser.CurrentPlayerSkinKey;
        if (PassiveNarrativeManager.ShouldShowDialogueForPlayerCharacterFirst(skin))
        {
            SetupPlayerPart(skin);
            SetupNonPlayerPart(skin);
        }
        else
        {
            SetupNonPlayerPart(skin);
            SetupPlayerPart(skin);
        }
        // Told from now on, even when the player leaves before the last line.
        PassiveNarrativeManager.SaveCurrentDialogueAsShown(skin);
        HideSkipControls();
        SetRunning(true);
        _DialogueDisplayRoutine = StartRoutine(DisplayRoutine());
    }

    protected override void OnDisable()
    {
        StopDisplayRoutine();
        SetRunning(false);
    }

    protected override void OnDestroy() => StopDisplayRoutine();

    protected override void Update()
    {
        if (_SkipClock < 0f)
        {
            return;
        }
        _SkipClock += GameTime.UnscaledDeltaTime;
        if (_SkipClock >= SKIP_APPEAR_SECONDS)
        {
            _SkipClock = -1f;
            _SkipDialogueButton?.SceneObject.SetActive(true);
            _SkipDialogueText?.SetActive(true);
        }
    }

    /// <summary>A tap on the dialogue: the next line at once; after the last, the end a moment later.</summary>
    public void OnNextDialogueButtonPressed()
    {
        if (!_IsRunning)
        {
            return;
        }
        StopDisplayRoutine();
        if (_SpeechBubbles.Count == 0)
        {
            HideSkipControls();
            EndDialogue();
            return;
        }
        _SpeechBubbles.RemoveAt(0);
        _DialogueDisplayRoutine = StartRoutine(_SpeechBubbles.Count > 0 ? DisplayRoutine() : EndAfterLastTap());
    }

    /// <summary>The same as a tap on the dialogue.</summary>
    public void ForceDisplayNextDialogueIfAvailable() => OnNextDialogueButtonPressed();

    /// <summary>Skip: every line left shows, and the dialogue ends.</summary>
    public void OnSkipDialogueButtonPressed()
    {
        if (!_IsRunning)
        {
            return;
        }
        HideSkipControls();
        foreach (var bubble in _SpeechBubbles)
        {
            bubble.Show();
        }
        EndDialogue();
    }

    private void SetupPlayerPart(string skin)
    {
        var line = PassiveNarrativeManager.PlayerCharacterDialogue(skin);
        if (line != null && _PlayerSpeech != null)
        {
            _PlayerName!.Text = PassiveNarrativeManager.PlayerCharacterNameForDialogue(skin) ?? string.Empty;
            _PlayerDialogue!.Text = line;
            SetPortrait(_PlayerPortrait, skin);
            Add(_PlayerSpeech);
        }
        SetPlateColour(_PlayerNamePlate, PassiveNarrativeManager.PlayerNamePlateHexColorStringForPlayerSkin(skin));
    }

    private void SetupNonPlayerPart(string skin)
    {
        var line = PassiveNarrativeManager.NonPlayerCharacterDialogue(skin);
        if (line != null && _NonPlayerSpeech != null)
        {
            _NonPlayerName!.Text = PassiveNarrativeManager.NonPlayerCharacterNameForDialogue(skin) ?? string.Empty;
            _NonPlayerDialogue!.Text = line;
            Add(_NonPlayerSpeech);
        }
        SetPlateColour(_NonPlayerNamePlate, PassiveNarrativeManager.NonPlayerNamePlateHexColorStringForPlayerSkin(skin));
        var other = PassiveNarrativeManager.NonPlayerSkinIDForPlayerSkin(skin);
        if (other != null && _NonPlayerBubbleObject?.GetComponent<UiElement>() is { } row)
        {
            SetPortrait(_NonPlayerPortrait, other);
            // The screen's y runs down; the heights count up.
            var height = other == KING_SPIKY_SKIN_ID ? NPC_DIALOGUE_KING_SPIKY_POS_Y : NPC_DIALOGUE_DEFAULT_POS_Y;
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, NonPlayerRowOffset.Y - height);
        }
    }

    private void Add(SpeechBubbleController bubble)
    {
        if (!_SpeechBubbles.Contains(bubble))
        {
            _SpeechBubbles.Add(bubble);
        }
    }

    private static void SetPortrait(UiImage? portrait, string skin)
    {
        if (portrait == null)
        {
            return;
        }
        var atlas = Graphics.Atlas;
        portrait.Sprite = atlas?.Get(PlayerSkinArt.BirdSpriteFor(skin)) ?? atlas?.Get(PlayerSkinArt.IconSpriteFor(skin));
        portrait.Color = portrait.Sprite != null ? Color32.White : Color32.Clear;
    }

    // A colour that does not read as an HTML colour leaves the plate in its own blue.
    private static void SetPlateColour(UiImage? plate, string? colourText)
    {
        if (plate == null || colourText == null)
        {
            return;
        }
        plate.Color = HtmlColor.TryParse(colourText, out var colour) ? colour.WithAlpha(255) : UiPalette.C(DefaultPlateColor);
    }

    // Each bubble in turn, an interval apart; after the last interval the dialogue ends.
    private IEnumerator DisplayRoutine()
    {
        _Telling.Clear();
        _Telling.AddRange(_SpeechBubbles);
        var wait = IntervalWait();
        foreach (var bubble in _Telling)
        {
            bubble.Show();
            if (_SkipClock < 0f && _SkipDialogueButton is { SceneObject.ActiveSelf: false })
            {
                _SkipClock = 0f;
            }
            yield return wait;
        }
        _DialogueDisplayRoutine = null;
        HideSkipControls();
        EndDialogue();
    }

    private IEnumerator EndAfterLastTap()
    {
        yield return _EndWait ??= new WaitForSeconds(LAST_TAP_END_DELAY);
        _DialogueDisplayRoutine = null;
        HideSkipControls();
        EndDialogue();
    }

    private WaitForSeconds IntervalWait()
    {
        var seconds = DialogueDisplayInterval;
        if (_IntervalWait == null || _IntervalWait.Seconds != seconds)
        {
            _IntervalWait = new WaitForSeconds(seconds);
        }
        return _IntervalWait;
    }

    private void EndDialogue()
    {
        StopDisplayRoutine();
        if (!_IsRunning)
        {
            return;
        }
        SetRunning(false);
        DialogueEnded?.Invoke();
    }

    private void StopDisplayRoutine()
    {
        var routine = _DialogueDisplayRoutine;
        _DialogueDisplayRoutine = null;
        if (routine is { IsRunning: true })
        {
            StopRoutine(routine);
        }
    }

    private void HideSkipControls()
    {
        _SkipClock = -1f;
        _SkipDialogueButton?.SceneObject.SetActive(false);
        _SkipDialogueText?.SetActive(false);
    }

    // While it runs the dialogue dims what is under it and takes the taps and the back key (which skips); once it
    // has ended only the bubbles are left.
    private void SetRunning(bool running)
    {
        _IsRunning = running;
        _Shade?.SetActive(running);
        _TapHint?.SetActive(running);
        _TapArea?.SceneObject.SetActive(running);
        if (!running)
        {
            _SkipClock = -1f;
        }
        if (running && !_IsOnBackStack)
        {
            _BackHandler ??= HandleBackPressed;
            DeviceManager.AddBackButtonHandler(_BackHandler);
            _IsOnBackStack = true;
        }
        else if (!running && _IsOnBackStack)
        {
            _IsOnBackStack = false;
            DeviceManager.RemoveBackButtonHandler(_BackHandler);
        }
    }

    // The stack takes the handler off with the press.
    private void HandleBackPressed()
    {
        _IsOnBackStack = false;
        OnSkipDialogueButtonPressed();
    }
}
