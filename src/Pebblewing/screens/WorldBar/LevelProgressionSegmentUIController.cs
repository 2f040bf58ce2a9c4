/*
 * Draws one segment of the progression bar and moves its parts over time. Create builds the edge,
 * fill, gift and player icon, and the State, IsMiniGame and IsCurrentLevel setters store a value
 * and update the matching graphic at once. A single animation field and its clock drive all
 * motion: the start methods set them, Update advances the clock and draws the frame, and starting
 * one animation replaces whichever was running. For a level step, SetupForEndLevelAnimation sets
 * the starting look before AnimateLevelTransition plays it.
 */
using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;

namespace Pebblewing.Screens;

/// <summary>
/// One level of the world progression bar: its background coloured by its state, a gift on a mini-game level and
/// the player icon on the current level. Its step animations run frame by frame on real time.
/// </summary>
public sealed class LevelProgressionSegmentUIController : Behaviour
{
    public const float LEVEL_TRANSITION_DISTANCE = 30f;
    public const float WORLD_TRANSITION_DISTANCE = 55f;
    /// <summary>
    /// Length of the icon's move in both steps. A step then holds still for the same time again, so
    /// a level step lasts 0.5 + 0.5 + 0.5 = 1.5 seconds with its colour fade, and a world step 1
    /// second.
    /// </summary>
    public const float LEVEL_TRANSITION_DURATION = 0.5f;
    public const float LEVEL_COLOR_FADE_DURATION = 0.5f;
    public const float PulseScale = 1.1f;
    /// <summary>
    /// Seconds for half a pulse, from rest to full size; the whole cycle takes twice this.
    /// </summary>
    public const float PulseSeconds = 0.3f;

    public static readonly Color32 CompleteColor = new(249, 104, 0, 255);
    public static readonly Color32 CurrentColor = new(255, 203, 19, 255);
    public static readonly Color32 PendingColor = Color32.White;

    private enum Animation
    {
        None,
        Pulse,
        LevelStep,
        WorldStep,
    }

    private UiImage? _BackgroundGraphic;
    private SceneObject? _GiftIconGraphic;
    private UiImage? _PlayerIconGraphic;
    /// <summary>
    /// Resting place of the icon, read once in Create. Every offset is added to this and not to the
    /// current position, so repeated moves do not add up.
    /// </summary>
    private Vector2 _OriginalPlayerPosition;
    private LevelProgressionSegmentState _State = LevelProgressionSegmentState.Pending;
    private bool _IsMiniGame;
    private bool _IsCurrentLevel;
    private Animation _Animation;
    private float _AnimationTime;

    public LevelProgressionSegmentState State
    {
        get => _State;
        set
        {
            _State = value;
            if (_BackgroundGraphic != null)
            {
                _BackgroundGraphic.Color = ColorOf(value);
            }
        }
    }

    public bool IsMiniGame
    {
        get => _IsMiniGame;
        set
        {
            _IsMiniGame = value;
            _GiftIconGraphic?.SetActive(value);
        }
    }

    public bool IsCurrentLevel
    {
        get => _IsCurrentLevel;
        set
        {
            _IsCurrentLevel = value;
            _PlayerIconGraphic?.SceneObject.SetActive(value);
        }
    }

    public UiImage? BackgroundGraphic => _BackgroundGraphic;

    /// <summary>The player icon's place relative to its resting place (0 when it rests).</summary>
    public Vector2 PlayerIconOffset => _PlayerIconGraphic == null ? Vector2.Zero : _PlayerIconGraphic.AnchoredPosition - _OriginalPlayerPosition;

    /// <summary>A step animation is running (the pulse does not count).</summary>
    public bool IsStepAnimating => _Animation is Animation.LevelStep or Animation.WorldStep;

    public static Color32 ColorOf(LevelProgressionSegmentState state) => state switch
    {
        LevelProgressionSegmentState.Complete => CompleteColor,
        LevelProgressionSegmentState.Current => CurrentColor,
        _ => PendingColor,
    };

    internal static LevelProgressionSegmentUIController Create(SceneObject parent, int index, Vector2 offset, Vector2 size)
    {
        var element = UiBuilder.AddElement<UiElement>(parent, "Segment" + index, offset, size);
        var segment = element.SceneObject.AddComponent<LevelProgressionSegmentUIController>();
        // The edge and the fill follow the segment's size, which the bar sets from the pack's level count.
        var edge = UiBuilder.AddBox(element.SceneObject, "Edge", Vector2.Zero, size, UiPalette.Ink);
        edge.StretchToParent();
        edge.SizeDelta = new Vector2(8f, 8f);
        edge.CornerRadius = 14f;
        edge.RaycastTarget = false;
        segment._BackgroundGraphic = UiBuilder.AddBox(element.SceneObject, "Background", Vector2.Zero, size, 0xFFFFFF);
        segment._BackgroundGraphic.StretchToParent();
        segment._BackgroundGraphic.CornerRadius = 10f;
        segment._BackgroundGraphic.RaycastTarget = false;
        var gift = UiBuilder.AddBox(element.SceneObject, "Gift", new Vector2(0f, -52f), new Vector2(34f, 34f), 0xE0338A);
        gift.RaycastTarget = false;
        segment._GiftIconGraphic = gift.SceneObject;
        var icon = UiBuilder.AddDisplay<UiImage>(element.SceneObject, "PlayerIcon", new Vector2(0f, -60f), new Vector2(64f, 64f));
        icon.Color = Color32.Clear;
        segment._PlayerIconGraphic = icon;
        segment._OriginalPlayerPosition = icon.AnchoredPosition;
        // These go through the setters so that the graphics match the fields, which works only
        // once the graphics above are assigned, since the setters skip a null graphic.
        segment.IsMiniGame = false;
        segment.IsCurrentLevel = false;
        segment.State = LevelProgressionSegmentState.Pending;
        return segment;
    }

    /// <summary>The picture of the player's icon (the bird's head in the skin worn); none hides the icon's box.</summary>
    public void SetPlayerIconSprite(Sprite? sprite)
    {
        if (_PlayerIconGraphic == null)
        {
            return;
        }
        _PlayerIconGraphic.Sprite = sprite;
        // Without a picture the icon would be a bare square: it stays clear.
        _PlayerIconGraphic.Color = sprite != null ? Color32.White : Color32.Clear;
    }

    /// <summary>The current segment pulses on the title.</summary>
    public void StartAnimation()
    {
        // A segment in another state ignores the call, and an animation it is already running goes
        // on.
        if (_State != LevelProgressionSegmentState.Current)
        {
            return;
        }
        _Animation = Animation.Pulse;
        _AnimationTime = 0f;
    }

    public void StopAnimation()
    {
        // Only the scale is restored. A step cut short leaves the icon offset and the fill colour
        // where they were; ResetPlayerIcon and the State setter put those back.
        _Animation = Animation.None;
        Transform.LocalScale = Vector2.One;
    }

    /// <summary>The icon waits 30 units short of its place and the segment looks pending until the step.</summary>
    public void SetupForEndLevelAnimation()
    {
        SetPlayerIcon(new Vector2(-LEVEL_TRANSITION_DISTANCE, 0f));
        if (_BackgroundGraphic != null)
        {
            // Paints the graphic without touching State, which may still read Current while the
            // segment looks pending.
            _BackgroundGraphic.Color = PendingColor;
        }
    }

    internal void ResetPlayerIcon() => SetPlayerIcon(Vector2.Zero);

    public void AnimateLevelTransition() => Begin(Animation.LevelStep);

    public void AnimateWorldTransition() => Begin(Animation.WorldStep);

    private void Begin(Animation animation)
    {
        // The steps never write the scale, so a pulse interrupted at, say, 1.05 would otherwise
        // leave the segment enlarged.
        Transform.LocalScale = Vector2.One;
        _Animation = animation;
        _AnimationTime = 0f;
    }

    protected override void Update()
    {
        if (_Animation == Animation.None)
        {
            return;
        }
        _AnimationTime += GameTime.UnscaledDeltaTime;
        switch (_Animation)
        {
            case Animation.Pulse:
                // Folds the clock into a back-and-forth ramp: phase runs from 0 to 2 and t climbs
                // to 1, then returns to 0. At 0.45 seconds phase is 1.5, t is 0.5 and the scale is
                // 1.05.
                var phase = (_AnimationTime / PulseSeconds) % 2f;
                var t = phase <= 1f ? phase : 2f - phase;
                var s = 1f + (PulseScale - 1f) * Easing.Evaluate(Ease.InOutQuad, t);
                Transform.LocalScale = new Vector2(s, s);
                break;
            case Animation.LevelStep:
                var move = MathF.Min(1f, _AnimationTime / LEVEL_TRANSITION_DURATION);
                // Slides from 30 units left to the resting place, fast at first: at 0.25 seconds
                // the eased value is 0.75 and the offset is -7.5.
                SetPlayerIcon(new Vector2(-LEVEL_TRANSITION_DISTANCE * (1f - Easing.Evaluate(Ease.OutQuad, move)), 0f));
                // Negative until 1 second has passed, which holds the fill unchanged during the
                // move and the pause; at 1.25 seconds it is 0.5.
                var fade = (_AnimationTime - 2f * LEVEL_TRANSITION_DURATION) / LEVEL_COLOR_FADE_DURATION;
                if (fade > 0f && _BackgroundGraphic != null)
                {
                    _BackgroundGraphic.Color = Color32.Lerp(PendingColor, CurrentColor, MathF.Min(1f, fade));
                }
                // Tested after the colour is written, so the last frame lands exactly on
                // CurrentColor even when a long frame overshoots.
                if (fade >= 1f)
                {
                    _Animation = Animation.None;
                }
                break;
            case Animation.WorldStep:
                var cross = MathF.Min(1f, _AnimationTime / LEVEL_TRANSITION_DURATION);
                // Moves the other way from a level step, from rest to 55 units right, and the icon
                // stays there afterwards until ResetPlayerIcon is called.
                SetPlayerIcon(new Vector2(WORLD_TRANSITION_DISTANCE * Easing.Evaluate(Ease.OutQuad, cross), 0f));
                // The icon arrives at 0.5 seconds, but IsStepAnimating stays true until 1 second,
                // so code waiting on it also waits out the pause.
                if (_AnimationTime >= 2f * LEVEL_TRANSITION_DURATION)
                {
                    _Animation = Animation.None;
                }
                break;
        }
    }

    /// <summary>
    /// A segment disabled in mid-animation does not resume when enabled again; the animation has to
    /// be started anew.
    /// </summary>
    protected override void OnDisable() => StopAnimation();

    private void SetPlayerIcon(Vector2 offset)
    {
        if (_PlayerIconGraphic != null)
        {
            _PlayerIconGraphic.AnchoredPosition = _OriginalPlayerPosition + offset;
        }
    }
}
