using Pebblewing.Engine.Animation;
using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// The cage at a challenge run's level end, with the caged skin behind its bars. In a run that counts keys it shows
/// the keys owned towards the requirement above it; once the bird has crossed the level end the keys still missing
/// when the run began fly into it one after the other, the count goes up with each, and the last one opens it.
/// The challenge scene fills its settings when the scene starts; the cage reads them each time it is shown.
/// </summary>
public sealed class BuddyRescueLevelEndCage : Behaviour
{
    public const string ANIM_TRIGGER_NAME = "PlayWinAnimation";
    public const string WITH_PROGRESS_BAR_ANIM_STATE = "WithProgressBar";
    public const string NO_PROGRESS_BAR_ANIM_STATE = "NoProgressBar";
    public const string TEXT_BUBBLE_KEY = "buddyrescue.dialoguetext";
    public const float KEY_SEQUENCE_DELAY = 0.1f;
    public const float KEY_TRAVEL_TIME = 0.5f;
    public const float FIRST_KEY_DELAY = 0.5f;
    public const float FIRST_KEY_ANIMATION_TIME = 0.3f;

    public const string StartState = "Start";
    public const string WinState = "Win";
    public const string DefaultSkinKey = "player.chicken";

    /// <summary>Where the cage stands from the level end's line: on the ground, ahead of the line.</summary>
    public static readonly Vector2 CageOffset = new(10.3f, -EndlessLevelGenerator.LevelEndHeight);

    // Where the keys gather and where they go, on the cage's own axes (its origin is the middle of its floor).
    public static readonly Vector2 FirstKeyStart = new(-6.5f, 1.85f);
    public static readonly Vector2 FirstKeyRest = new(-6.5f, 2.5f);
    public static readonly Vector2 KeyTarget = new(-0.55f, 5.65f);

    public const float CageScale = 0.75f;
    public const float CageWidth = 3.6f;
    public const float CageHeight = 3.8f;
    public const float KeySize = 0.9f;
    public const int KeyPoolSize = 8;
    public const int SortingOrder = 20;

    /// <summary>The skin in the cage.</summary>
    public string CurrentSkinKey = DefaultSkinKey;

    /// <summary>Keys required.</summary>
    public int CurrentKeyRequirement = 50;

    /// <summary>Keys owned when the run began; the animation counts it up.</summary>
    public int CurrentKeysOwned;

    /// <summary>The run has a key requirement (the daily challenge always; a live event whose mission collects keys).</summary>
    public bool IsKeyRequirement = true;

    /// <summary>The speech bubble's colour as an HTML colour text (a live event's own); black when empty or unreadable.</summary>
    public string? SpeechBubbleColourText;

    private SpriteRenderer? _ProgressBarBubble;
    private SpriteRenderer? _ProgressBarKeyIcon;
    private TextRenderer? _ProgressBarText;
    private TextRenderer? _SpeechBubbleText;
    private Animator? _Animator;
    private SpriteRenderer? _SkinPreview;
    private PoolManagerComponent? _KeyPool;
    private SceneObject? _FirstKey;

    // The keys flown into the cage, counted from the start of the animation. Kept here rather than in a routine per
    // key, so the flight is a few numbers and the pool's keys.
    private readonly List<PoolableObject?> _Flying = new(KeyPoolSize);
    private float _Elapsed = -1f;
    private int _KeysToFly;
    private int _Launched;
    private int _Landed;

    /// <summary>The animation has been asked for.</summary>
    public bool IsAnimationStarted { get; private set; }

    /// <summary>Keys that have left for the cage and keys that reached it, in the last animation.</summary>
    public int KeysLaunched => _Launched;

    public int KeysLanded => _Landed;

    /// <summary>The win animation has been fired (the cage opens).</summary>
    public bool IsWinAnimationFired { get; private set; }

    /// <summary>Game seconds from the start of the animation to the win, or below zero before it.</summary>
    public float WinFiredAfter { get; private set; } = -1f;

    public TextRenderer? ProgressBarText => _ProgressBarText;

    public TextRenderer? SpeechBubbleText => _SpeechBubbleText;

    public SpriteRenderer? SkinPreview => _SkinPreview;

    public SceneObject? FirstKey => _FirstKey;

    public PoolManagerComponent? KeyPool => _KeyPool;

    public Animator? CageAnimator => _Animator;

    /// <summary>The progress bar's bubble, key icon and text are shown.</summary>
    public bool IsProgressBarShown => _ProgressBarBubble?.SceneObject.ActiveSelf == true;

    /// <summary>The cage with its drawings under <paramref name="levelEnd"/>, standing ahead of its line.</summary>
    public static BuddyRescueLevelEndCage Create(SceneObject levelEnd)
    {
        ArgumentNullException.ThrowIfNull(levelEnd);
        var root = new SceneObject("LevelEndCage", levelEnd);
        root.Transform.LocalPosition = CageOffset;
        // Drawn smaller than its own axes, so the keys' start, the cage and its bubbles fit the view zoomed in on the win.
        root.Transform.LocalScale = new Vector2(CageScale, CageScale);
        // The animator first: it starts over when it is enabled, and the cage's own enable fires a trigger on it.
        var animator = root.AddComponent<Animator>();
        var cage = root.AddComponent<BuddyRescueLevelEndCage>();
        cage._Animator = animator;
        cage.Build();
        return cage;
    }

    private void Build()
    {
        var root = SceneObject;
        Box(root, "CageBack", new Vector2(0f, CageHeight * 0.5f), new Vector2(CageWidth - 0.2f, CageHeight), 0xD8E6F0, 170, 0);
        _SkinPreview = Sprite(root, "SkinPreview", new Vector2(0f, 1.55f), new Vector2(2.4f, 2.4f), null, 1);
        Box(root, "CageFloor", new Vector2(0f, 0.15f), new Vector2(CageWidth + 0.3f, 0.3f), 0x4A4F5A, 255, 3);
        Box(root, "CageRoof", new Vector2(0f, CageHeight + 0.15f), new Vector2(CageWidth + 0.5f, 0.4f), 0x4A4F5A, 255, 3);
        // The bars are the door: the win animation lifts them away.
        var door = new SceneObject("Door", root);
        for (var i = 0; i < 5; i++)
        {
            Box(door, "Bar" + i, new Vector2(-1.5f + (0.75f * i), CageHeight * 0.5f + 0.15f), new Vector2(0.16f, CageHeight - 0.3f), 0x8E96A3, 255, 2);
        }

        _ProgressBarBubble = Sprite(root, "ProgressBarBubble", new Vector2(0.45f, KeyTarget.Y), new Vector2(3.2f, 1.2f), "panel", 4);
        _ProgressBarBubble.Color = Color32.FromHex(UiPalette.White);
        _ProgressBarKeyIcon = Sprite(root, "ProgressBarKeyIcon", KeyTarget, new Vector2(KeySize, KeySize), LevelParts.KeySprite, 5);
        _ProgressBarText = Text(root, "ProgressBarText", new Vector2(1f, KeyTarget.Y), 0.62f, 2f);
        _ProgressBarText.Color = Color32.FromHex(UiPalette.Ink);

        var bubble = Sprite(root, "SpeechBubble", new Vector2(0f, 7.35f), new Vector2(5.2f, 1.3f), "panel", 4);
        bubble.Color = Color32.FromHex(UiPalette.White);
        _SpeechBubbleText = Text(root, "SpeechBubbleText", new Vector2(0f, 7.35f), 0.5f, 4.7f);

        _FirstKey = Sprite(root, "FirstKey", FirstKeyStart, new Vector2(KeySize, KeySize), LevelParts.KeySprite, 6).SceneObject;
        _FirstKey.SetActive(false);

        var pool = new SceneObject("CageKeyPool", root);
        // Filled with the scene rather than when the level end first shows, so nothing is made during the run.
        _KeyPool = PoolManagerComponent.AddFilled(pool, CreateKey, KeyPoolSize, KeyPoolSize, expandable: true);

        _Animator?.Controller = Controller();
    }

    private static PoolableObject CreateKey(SceneObject parent)
    {
        var key = Sprite(parent, "CageKey", Vector2.Zero, new Vector2(KeySize, KeySize), LevelParts.KeySprite, 6).SceneObject;
        return key.AddComponent<PoolableObject>();
    }

    /// <summary>The cage's states: its start, with or without the progress bar, and the win that lifts the door.</summary>
    public static AnimatorController Controller()
    {
        var controller = new AnimatorController("LevelEndCage");
        controller.AddTrigger(ANIM_TRIGGER_NAME);
        controller.AddTrigger(WITH_PROGRESS_BAR_ANIM_STATE);
        controller.AddTrigger(NO_PROGRESS_BAR_ANIM_STATE);
        var start = controller.AddState(StartState, new AnimationClip(StartState, 0f).Curve(AnimatedProperty.PositionY, [new Keyframe(0f, 0f)], "Door"));
        var withBar = controller.AddState(WITH_PROGRESS_BAR_ANIM_STATE, new AnimationClip(WITH_PROGRESS_BAR_ANIM_STATE, 0f)
            .Curve(AnimatedProperty.PositionY, [new Keyframe(0f, 0f)], "Door"));
        var noBar = controller.AddState(NO_PROGRESS_BAR_ANIM_STATE, new AnimationClip(NO_PROGRESS_BAR_ANIM_STATE, 0f)
            .Curve(AnimatedProperty.PositionY, [new Keyframe(0f, 0f)], "Door"));
        var win = controller.AddState(WinState, new AnimationClip(WinState, 0.8f)
            .Curve(AnimatedProperty.PositionY, [new Keyframe(0f, 0f, Ease.InBack), new Keyframe(0.6f, CageHeight + 0.6f)], "Door")
            .Curve(AnimatedProperty.Scale, [new Keyframe(0f, 1f, Ease.OutBack), new Keyframe(0.4f, 1.25f, Ease.InOutSine), new Keyframe(0.8f, 1f)], "SkinPreview"));
        controller.DefaultState = start;
        controller.AddAnyStateTransition(withBar).OnTrigger(WITH_PROGRESS_BAR_ANIM_STATE);
        controller.AddAnyStateTransition(noBar).OnTrigger(NO_PROGRESS_BAR_ANIM_STATE);
        controller.AddAnyStateTransition(win).OnTrigger(ANIM_TRIGGER_NAME);
        return controller;
    }

    protected override void OnEnable()
    {
        ShowSkin();
        if (IsKeyRequirement)
        {
            SetProgressBarText();
            _SpeechBubbleText?.Text = LocalisationManager.Localise(TEXT_BUBBLE_KEY);
        }
        _SpeechBubbleText?.Color = SpeechBubbleColour(SpeechBubbleColourText);
        _ProgressBarBubble?.SceneObject.SetActive(IsKeyRequirement);
        _ProgressBarKeyIcon?.SceneObject.SetActive(IsKeyRequirement);
        _ProgressBarText?.SceneObject.SetActive(IsKeyRequirement);
        _Animator?.SetTrigger(IsKeyRequirement ? WITH_PROGRESS_BAR_ANIM_STATE : NO_PROGRESS_BAR_ANIM_STATE);
    }

    // The caged skin's picture; a skin the art does not know leaves the cage empty.
    private void ShowSkin()
    {
        _SkinPreview?.Sprite = string.IsNullOrEmpty(CurrentSkinKey) ? null : Graphics.Atlas?.Get(PlayerSkinArt.IconSpriteFor(CurrentSkinKey));
    }

    /// <summary>The speech bubble's colour: the given HTML colour, or black.</summary>
    public static Color32 SpeechBubbleColour(string? htmlColour) =>
        !string.IsNullOrWhiteSpace(htmlColour) && HtmlColor.TryParse(htmlColour, out var colour) ? colour : Color32.Black;

    /// <summary>The progress text: owned, "/", required.</summary>
    public void SetProgressBarText()
    {
        _ProgressBarText?.Text = CurrentKeysOwned.ToString(CultureInfo.InvariantCulture) + "/" + CurrentKeyRequirement.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With a key requirement the missing keys fly in first, the last one opening the cage; without one it opens at
    /// once. Owning the requirement already (nothing missing) opens it at once too, rather than never.
    /// </summary>
    public void StartAnimation()
    {
        IsAnimationStarted = true;
        StopKeys();
        _Elapsed = 0f;
        _KeysToFly = IsKeyRequirement ? Math.Max(0, CurrentKeyRequirement - CurrentKeysOwned) : 0;
        if (_KeysToFly == 0)
        {
            FireWin();
            return;
        }
        if (_FirstKey != null)
        {
            _FirstKey.Transform.LocalPosition = FirstKeyStart;
            _FirstKey.Transform.LocalScale = new Vector2(0.1f, 0.1f);
            _FirstKey.SetActive(true);
            Tween.AnimateMoveOnce(_FirstKey, FirstKeyRest, FIRST_KEY_ANIMATION_TIME);
            Tween.AnimateScale(_FirstKey, Vector2.One, FIRST_KEY_ANIMATION_TIME);
        }
    }

    /// <summary>When the i-th key (from 1) leaves for the cage, in seconds from the start of the animation.</summary>
    public static float LaunchTime(int i) => FIRST_KEY_DELAY + (KEY_SEQUENCE_DELAY * i);

    protected override void Update()
    {
        if (_Elapsed < 0f || _KeysToFly == 0)
        {
            return;
        }
        _Elapsed += GameTime.DeltaTime;
        while (_Launched < _KeysToFly && _Elapsed >= LaunchTime(_Launched + 1))
        {
            Launch();
        }
        // Keys leave in order and all take as long, so the oldest in flight is always the next to land.
        for (var i = 0; i < _Flying.Count; i++)
        {
            var t = (_Elapsed - LaunchTime(_Landed + i + 1)) / KEY_TRAVEL_TIME;
            Place(_Flying[i], MathF.Min(t, 1f));
        }
        while (_Flying.Count > 0 && _Elapsed >= LaunchTime(_Landed + 1) + KEY_TRAVEL_TIME)
        {
            Land();
        }
    }

    private void Launch()
    {
        _Launched++;
        var key = _KeyPool?.GetPoolableObject();
        if (key != null)
        {
            key.Transform.LocalPosition = FirstKeyRest;
            _Flying.Add(key);
        }
        else
        {
            // No key to show: the count still goes up when this one would have landed.
            _Flying.Add(null);
        }
        if (_Launched == _KeysToFly)
        {
            _FirstKey?.SetActive(false);
        }
    }

    private static void Place(PoolableObject? key, float t)
    {
        if (key == null)
        {
            return;
        }
        var x = FirstKeyRest.X + ((KeyTarget.X - FirstKeyRest.X) * Easing.Evaluate(Ease.InQuad, t));
        var y = FirstKeyRest.Y + ((KeyTarget.Y - FirstKeyRest.Y) * Easing.Evaluate(Ease.OutQuad, t));
        key.Transform.LocalPosition = new Vector2(x, y);
    }

    private void Land()
    {
        var key = _Flying[0];
        _Flying.RemoveAt(0);
        _Landed++;
        CurrentKeysOwned++;
        SetProgressBarText();
        key?.ReturnToPool();
        if (_Landed == _KeysToFly)
        {
            FireWin();
        }
    }

    private void FireWin()
    {
        IsWinAnimationFired = true;
        WinFiredAfter = _Elapsed;
        _Elapsed = -1f;
        _Animator?.SetTrigger(ANIM_TRIGGER_NAME);
    }

    // A second start, or the cage hidden mid-way, gives every key back first.
    private void StopKeys()
    {
        foreach (var key in _Flying)
        {
            key?.ReturnToPool();
        }
        _Flying.Clear();
        _Launched = 0;
        _Landed = 0;
        IsWinAnimationFired = false;
        WinFiredAfter = -1f;
    }

    protected override void OnDisable()
    {
        StopKeys();
        _Elapsed = -1f;
    }

    private static void Box(SceneObject parent, string name, Vector2 centre, Vector2 size, uint rgb, byte alpha, int order)
    {
        var box = new SceneObject(name, parent);
        box.Transform.LocalPosition = centre;
        var shape = box.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Rect;
        shape.Size = size;
        shape.Color = Color32.FromHex(rgb).WithAlpha(alpha);
        shape.SortingLayer = LevelParts.TerrainSortingLayer;
        shape.OrderInLayer = SortingOrder + order;
    }

    private static SpriteRenderer Sprite(SceneObject parent, string name, Vector2 centre, Vector2 size, string? sprite, int order)
    {
        var drawing = new SceneObject(name, parent);
        drawing.Transform.LocalPosition = centre;
        var renderer = drawing.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite == null ? null : Graphics.Atlas?.Get(sprite);
        renderer.Size = size;
        renderer.SortingLayer = LevelParts.TerrainSortingLayer;
        renderer.OrderInLayer = SortingOrder + order;
        return renderer;
    }

    private static TextRenderer Text(SceneObject parent, string name, Vector2 centre, float fontSize, float maxWidth)
    {
        var drawing = new SceneObject(name, parent);
        drawing.Transform.LocalPosition = centre;
        var text = drawing.AddComponent<TextRenderer>();
        text.FontSize = fontSize;
        text.MaxWidth = maxWidth;
        text.Color = Color32.Black;
        text.SortingLayer = LevelParts.TerrainSortingLayer;
        text.OrderInLayer = SortingOrder + 7;
        return text;
    }
}
