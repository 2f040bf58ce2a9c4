using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// The first-level hint: "hold to lay eggs" over the bird while a level waits at its title, every time a level is
/// loaded, until the player crosses a level end for the first time (kept as a preference flag, never cleared).
/// The hint only shows: it takes no input and stops nothing, so a run plays exactly as it would without it; the run's
/// start takes it away.
/// </summary>
public sealed class BasicsTutorialManager : Behaviour
{
    /// <summary>Preference flag: 1 once the first-level tutorial is done.</summary>
    public const string DidCompleteTutorialKey = "DidTutorialShownKey";

    /// <summary>The hint's text.</summary>
    public const string HintTerm = "tutorial.hold_to_lay";

    /// <summary>Sorting order of the hint, over the bird, its eggs and the terrain.</summary>
    public const int HintSortingOrder = 60;

    /// <summary>Seconds of one pulse of the finger mark.</summary>
    public const float PulseSeconds = 0.9f;

    public static readonly Vector2 PanelSize = new(5.2f, 1.3f);

    /// <summary>The hint's flat colours: a night-blue plate, white words, a golden finger mark.</summary>
    public const uint PanelColor = 0x1F3B57;
    public const uint FingerColor = 0xFFC83D;

    private static BasicsTutorialService HostService => GameServices.Service<BasicsTutorialService>();

    /// <summary>The game scene's tutorial, or none.</summary>
    public static BasicsTutorialManager? Manager => HostService.Manager;

    /// <summary>The hint is on screen.</summary>
    public static bool IsShowingTutorial => HostService.IsShowingTutorial;

    /// <summary>Offset of the hint from the bird: high enough to clear the title's play button, which sits between them.</summary>
    public Vector3 Margin = new(0f, 3.5f, 0f);

    private SceneObject? _BasicsTutorialObject;
    private TextRenderer? _HintText;
    private SceneObject? _Finger;
    private PlayerController? _Player;
    private Vector2 _TutorialPosition;
    private bool _DidFailShowTutorial;
    private bool _ShowRequested;
    private float _PulseTime;
    private bool _ShouldShowTutorial;

    // Taken once when the tutorial wakes: its frame reads whether the hint is up.
    private BasicsTutorialService? _Service;

    private BasicsTutorialService Tutorial => _Service ??= HostService;

    /// <summary>The tutorial is still to be shown (the flag is not set).</summary>
    public bool ShouldShowTutorial => _ShouldShowTutorial;

    /// <summary>The hint object (inactive while hidden).</summary>
    public SceneObject? BasicsTutorialObject => _BasicsTutorialObject;

    /// <summary>The hint's text as shown.</summary>
    public string HintText => _HintText?.Text ?? string.Empty;

    /// <summary>The game scene's tutorial with its hint, hidden.</summary>
    public static BasicsTutorialManager Create(Scene scene)
    {
        var holder = new SceneObject("BasicsTutorial", scene);
        var manager = holder.AddComponent<BasicsTutorialManager>();
        var hint = new SceneObject("BasicsTutorialHint", holder);
        var panel = hint.AddComponent<ShapeRenderer>();
        panel.Shape = ShapeKind.Rect;
        panel.Size = PanelSize;
        panel.Color = Color32.FromHex(PanelColor);
        panel.OrderInLayer = HintSortingOrder;
        var text = new SceneObject("HintText", hint).AddComponent<TextRenderer>();
        text.FontSize = 0.5f;
        text.Color = Color32.White;
        text.OrderInLayer = HintSortingOrder + 2;
        text.Transform.LocalPosition = new Vector2(0.35f, 0f);
        // The words sit right of the finger mark with a margin each side; a longer translation is drawn smaller.
        text.MaxWidth = PanelSize.X - 1.5f;
        var words = text.SceneObject.AddComponent<StyledTextComponent3D>();
        words.LocaliseOnStart = false;
        words.TextComponent = text;
        var finger = new SceneObject("Finger", hint);
        finger.Transform.LocalPosition = new Vector2(-PanelSize.X * 0.5f + 0.6f, 0f);
        var mark = finger.AddComponent<ShapeRenderer>();
        mark.Shape = ShapeKind.Circle;
        mark.Size = new Vector2(0.7f, 0.7f);
        mark.Color = Color32.FromHex(FingerColor);
        mark.OrderInLayer = HintSortingOrder + 1;
        hint.SetActive(false);
        manager._BasicsTutorialObject = hint;
        manager._HintText = text;
        manager._Finger = finger;
        return manager;
    }

    private GameState _LastState = GameState.Idle;

    protected override void Awake()
    {
        Tutorial.Open(this);
        _ShouldShowTutorial = !GetValueForKey(DidCompleteTutorialKey);
        _ShowRequested = _ShouldShowTutorial;
    }

    protected override void OnDestroy() => _Service?.Close(this);

    /// <summary>Whether a level load shows the hint.</summary>
    public bool WillTutorialShow() => _ShouldShowTutorial;

    /// <summary>
    /// Shows the hint at <paramref name="position"/> (plus <see cref="Margin"/>) while the tutorial is still to be
    /// shown; a bird not drawn yet gets it as soon as it is.
    /// </summary>
    public void ShowTutorial(PlayerController? player, Vector2 position)
    {
        if (_BasicsTutorialObject == null || !_ShouldShowTutorial)
        {
            return;
        }
        _Player = player;
        _TutorialPosition = position;
        if (player is { DisplayObject: not null })
        {
            _DidFailShowTutorial = false;
            ForceShowTutorial(position);
        }
        else
        {
            _DidFailShowTutorial = true;
        }
    }

    /// <summary>The bird is drawn now: a show asked for before it was comes through.</summary>
    public void OnPlayerSkinLoaded()
    {
        if (_DidFailShowTutorial)
        {
            ShowTutorial(_Player, _TutorialPosition);
        }
    }

    /// <summary>Puts the hint up at <paramref name="position"/> plus the margin, whether or not the tutorial is done.</summary>
    public void ForceShowTutorial(Vector2 position)
    {
        if (_BasicsTutorialObject == null)
        {
            return;
        }
        Tutorial.IsHintUp = true;
        _BasicsTutorialObject.Transform.Position = new Vector2(position.X + Margin.X, position.Y + Margin.Y);
        // Through the text component, so the hint follows a language change while it is up.
        _HintText?.SceneObject.GetComponent<StyledTextComponent3D>()?.SetLocalisedTextFormat(HintTerm);
        _PulseTime = 0f;
        _BasicsTutorialObject.SetActive(true);
        // The world holds still under the hint.
        SpeedLines.Pause();
    }

    /// <summary>Takes the hint away; nothing when it is not up.</summary>
    public void HideTutorial()
    {
        var tutorial = Tutorial;
        if (_BasicsTutorialObject == null || !tutorial.IsHintUp)
        {
            return;
        }
        tutorial.IsHintUp = false;
        _DidFailShowTutorial = false;
        _BasicsTutorialObject.SetActive(false);
        SpeedLines.Play();
    }

    /// <summary>A level end was crossed: the tutorial is done for good.</summary>
    public void CompleteTutorial()
    {
        if (!_ShouldShowTutorial)
        {
            return;
        }
        _ShouldShowTutorial = false;
        _ShowRequested = false;
        SetValueForKey(DidCompleteTutorialKey, true);
    }

    public static bool GetValueForKey(string key) => PrefsUtil.GetBool(key, false);

    public static void SetValueForKey(string key, bool value) => PrefsUtil.SetBool(key, value);

    // The level's own moments, as the run state tells them: the title of a freshly loaded level shows the hint, the
    // run's start takes it away, and the first win completes the tutorial.
    protected override void Update()
    {
        var state = GameStateManager.CurrentGameState;
        if (state == GameState.Win)
        {
            HideTutorial();
            CompleteTutorial();
            return;
        }
        if (state != GameState.Idle)
        {
            // The run's start takes the level's hint away, once: a hint a level's tutorial column puts up during
            // the run stays until the player presses.
            if (_LastState == GameState.Idle)
            {
                _ShowRequested = false;
                HideTutorial();
            }
            _LastState = state;
            Pulse();
            return;
        }
        _LastState = state;
        if (_ShowRequested && RunSession.Current.Player is { } bird)
        {
            _ShowRequested = false;
            ShowTutorial(bird, bird.Transform.Position);
        }
        if (_DidFailShowTutorial)
        {
            OnPlayerSkinLoaded();
        }
        Pulse();
    }

    private void Pulse()
    {
        if (Tutorial.IsHintUp && _Finger != null)
        {
            _PulseTime += GameTime.UnscaledDeltaTime;
            var phase = _PulseTime / PulseSeconds;
            var s = 1f + 0.18f * MathF.Sin(phase * MathF.Tau);
            _Finger.Transform.LocalScale = new Vector2(s, s);
        }
    }
}

/// <summary>The host's first-level tutorial: the game scene's tutorial component and whether its hint is up.</summary>
public sealed class BasicsTutorialService
{
    private BasicsTutorialManager? _Manager;

    /// <summary>The game scene's tutorial, or none.</summary>
    public BasicsTutorialManager? Manager => _Manager is { IsDestroyed: false } manager ? manager : null;

    /// <summary>The hint is on screen.</summary>
    public bool IsShowingTutorial => IsHintUp && Manager != null;

    /// <summary>The hint was put up and not taken away since, whether or not its tutorial is still there.</summary>
    internal bool IsHintUp { get; set; }

    /// <summary>The game scene's tutorial woke.</summary>
    internal void Open(BasicsTutorialManager manager) => _Manager = manager;

    /// <summary>The tutorial is gone: with it its hint, unless another tutorial has woken since.</summary>
    internal void Close(BasicsTutorialManager manager)
    {
        if (ReferenceEquals(_Manager, manager))
        {
            _Manager = null;
            IsHintUp = false;
        }
    }
}
