using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Screens;

/// <summary>Where a level stands in its world pack, as the bar colours it.</summary>
public enum LevelProgressionSegmentState
{
    Complete = 0,
    Current = 1,
    Pending = 2,
}

/// <summary>
/// The world progression bar: the levels of the current world pack as a row of segments, the player icon on the
/// current level, a gift on mini-game levels, and the current and next world's pictures at the ends. On the
/// title it pulses the current segment; on the level end it animates the step just made, one segment on, or across
/// to the next world when the pack is finished.
/// </summary>
public sealed class LevelProgressionUIController : Behaviour
{
    /// <summary>Segments on the bar: more than the largest world pack has levels.</summary>
    public const int SegmentCount = 12;

    public static readonly Vector2 BarSize = new(940f, 150f);
    public const float PreviewSize = 120f;
    public const float SegmentGap = 8f;

    private readonly LevelProgressionSegmentUIController[] _Segments = new LevelProgressionSegmentUIController[SegmentCount];
    private SceneObject? _MainCanvas;
    private UiImage? _CurrentWorldPreview;
    private UiImage? _NextWorldPreview;
    private LevelProgressionSegmentUIController? _CurrentSegment;
    private int _SetupFramesLeft = -1;
    private bool _SetupForEndLevel;
    private bool _IsNextWorldTransition;

    /// <summary>The level end will step across to the next world.</summary>
    public bool IsNextWorldTransition => _IsNextWorldTransition;

    /// <summary>The segment that animates at the level end.</summary>
    public LevelProgressionSegmentUIController? CurrentSegment => _CurrentSegment;

    public IReadOnlyList<LevelProgressionSegmentUIController> Segments => _Segments;

    public UiImage? CurrentWorldPreview => _CurrentWorldPreview;

    public UiImage? NextWorldPreview => _NextWorldPreview;

    /// <summary>A set-up routine is waiting for its frame.</summary>
    public bool IsSettingUp => _SetupFramesLeft >= 0;

    /// <summary>Builds the bar into <paramref name="parent"/>, which gives its rectangle.</summary>
    public static LevelProgressionUIController Create(SceneObject parent)
    {
        var holder = new SceneObject("LevelProgressionUI", parent);
        holder.AddComponent<UiElement>().StretchToParent();
        var bar = holder.AddComponent<LevelProgressionUIController>();
        bar._MainCanvas = holder;
        var half = BarSize.X * 0.5f;
        bar._CurrentWorldPreview = UiBuilder.AddBox(holder, "CurrentWorldPreview", new Vector2(-half + PreviewSize * 0.5f, 0f), new Vector2(PreviewSize, PreviewSize), 0xFFFFFF);
        bar._NextWorldPreview = UiBuilder.AddBox(holder, "NextWorldPreview", new Vector2(half - PreviewSize * 0.5f, 0f), new Vector2(PreviewSize, PreviewSize), 0xFFFFFF);
        for (var i = 0; i < SegmentCount; i++)
        {
            bar._Segments[i] = LevelProgressionSegmentUIController.Create(holder, i, Vector2.Zero, new Vector2(SegmentHeight, SegmentHeight));
        }
        bar.LayOutRow(SegmentCount);
        return bar;
    }

    public const float SegmentHeight = 56f;

    /// <summary>
    /// The bar of an end screen's card: built into a holder "LevelBar" at <paramref name="offset"/> on
    /// <paramref name="card"/>, which takes no taps and which the screen grows in.
    /// </summary>
    public static LevelProgressionUIController CreateOnCard(SceneObject card, Vector2 offset) =>
        Create(UiBuilder.AddDisplay<UiElement>(card, "LevelBar", offset, BarSize).SceneObject);

    /// <summary>
    /// An end screen's start: the bar on, its holder at <paramref name="startScale"/> of its size, the step just made
    /// set up, and, when that step goes across to the next world, the next world's background and ground made ready
    /// to slide in. True when it goes across.
    /// </summary>
    public bool BeginEndLevelGrow(float startScale)
    {
        SetActive(true);
        SetHolderScale(startScale);
        SetupForEndLevel();
        if (_IsNextWorldTransition)
        {
            LevelThemeManager.SetupTranstionTerrain();
            LevelThemeManager.SetupParallaxForNextWorld();
        }
        return _IsNextWorldTransition;
    }

    /// <summary>The holder's grow at <paramref name="t"/> (0 to 1): from <paramref name="startScale"/> to full size, with a bounce.</summary>
    public void GrowIn(float startScale, float t) =>
        SetHolderScale(startScale + (1f - startScale) * Pebblewing.Engine.Tweens.Easing.Evaluate(Pebblewing.Engine.Tweens.Ease.OutBack, t));

    /// <summary>An end screen's stop: every step and pulse stopped and the holder back at full size.</summary>
    public void StopEndLevelGrow()
    {
        StopAnimations();
        SetHolderScale(1f);
    }

    private void SetHolderScale(float scale)
    {
        if (_MainCanvas?.Parent is { } holder)
        {
            holder.Transform.LocalScale = new Vector2(scale, scale);
        }
    }

    /// <summary>
    /// Spreads <paramref name="count"/> segments over the whole row between the two world pictures, so a pack with
    /// few levels still reaches from one picture to the other.
    /// </summary>
    private void LayOutRow(int count)
    {
        count = Math.Clamp(count, 1, SegmentCount);
        var rowStart = -BarSize.X * 0.5f + PreviewSize + SegmentGap;
        var rowWidth = BarSize.X - 2f * (PreviewSize + SegmentGap);
        var width = (rowWidth - SegmentGap * (count - 1)) / count;
        for (var i = 0; i < count; i++)
        {
            var element = _Segments[i].SceneObject.GetComponent<UiElement>()!;
            element.AnchoredPosition = new Vector2(rowStart + i * (width + SegmentGap) + width * 0.5f, 0f);
            element.SizeDelta = new Vector2(width, SegmentHeight);
        }
    }

    /// <summary>
    /// The row for a pack of <paramref name="count"/> levels whose first is level <paramref name="start"/>: its
    /// segments laid out, still, each with its gift where its level is a mini-game, and the rest hidden. Returns how
    /// many segments show; the caller colours them.
    /// </summary>
    private int ShowRow(int count, int start)
    {
        LayOutRow(count);
        ShowPlayerSkin();
        var shown = Math.Clamp(count, 0, _Segments.Length);
        for (var i = 0; i < _Segments.Length; i++)
        {
            var segment = _Segments[i];
            segment.SceneObject.SetActive(i < shown);
            if (i < shown)
            {
                segment.StopAnimation();
                segment.IsMiniGame = LevelInfoDatabaseManager.GetLevelInfoWithOrder(start + i)?.IsMiniGame ?? false;
            }
        }
        return shown;
    }

    // The player's icon on the row is the bird as the player wears it.
    private void ShowPlayerSkin()
    {
        var sprite = Graphics.Atlas?.Get(Pebblewing.Skins.PlayerSkinStoreItemUIController.IconSpriteOf(LocalUser.CurrentPlayerSkinKey));
        foreach (var segment in _Segments)
        {
            segment.SetPlayerIconSprite(sprite);
        }
    }

    /// <summary>The title's set-up: one frame later, the current level's segments with the current one pulsing.</summary>
    public void SetupForTitleScreen()
    {
        if (LevelProgressionManager.AllLevelsFinished)
        {
            return;
        }
        _SetupForEndLevel = false;
        _SetupFramesLeft = 1;
    }

    /// <summary>The level end's set-up: the step just made, ready to animate.</summary>
    public void SetupForEndLevel()
    {
        if (LevelProgressionManager.AllLevelsFinished)
        {
            return;
        }
        _IsNextWorldTransition = TrySetupSegmentsForNextWorld();
        _SetupForEndLevel = true;
        _SetupFramesLeft = 1;
    }

    /// <summary>Starts the step animation on the current segment: across to the next world, or one level on.</summary>
    public void AnimateCurrentSegmentProgress()
    {
        if (_CurrentSegment == null)
        {
            return;
        }
        if (_IsNextWorldTransition)
        {
            _CurrentSegment.AnimateWorldTransition();
        }
        else
        {
            _CurrentSegment.AnimateLevelTransition();
        }
    }

    /// <summary>Switches the bar on or off (there is no fade on this bar; it is on or off at once).</summary>
    public void SetActive(bool isActive)
    {
        _MainCanvas?.SetActive(isActive);
    }

    /// <summary>Stops every running step and pulse.</summary>
    public void StopAnimations()
    {
        _SetupFramesLeft = -1;
        foreach (var segment in _Segments)
        {
            segment?.StopAnimation();
        }
    }

    protected override void Update()
    {
        if (_SetupFramesLeft < 0)
        {
            return;
        }
        if (_SetupFramesLeft > 0)
        {
            _SetupFramesLeft--;
            return;
        }
        _SetupFramesLeft = -1;
        if (_SetupForEndLevel)
        {
            if (!_IsNextWorldTransition)
            {
                SetupSegments(CurrentLevelTracker.LastPlayedLevel + 1, forEndLevel: true);
            }
        }
        else
        {
            SetupSegments(LevelProgressionManager.CurrentClassicLevel, forEndLevel: false);
        }
    }

    protected override void OnDisable() => StopAnimations();

    // The segments for a level: the ones before it complete, it current (pending in a mini-game), the rest pending.
    private void SetupSegments(int level, bool forEndLevel)
    {
        var pack = LevelProgressionManager.GetCurrentWorldPack();
        var index = LevelProgressionManager.GetNormalizedLevel(pack, level);
        var count = pack?.GetLevelCount() ?? 0;
        var start = LevelProgressionManager.GetStartingLevel(pack, level);
        var inMiniGame = GameStateManager.CurrentGameType == GameType.MiniGame;
        var shown = ShowRow(count, start);
        for (var i = 0; i < shown; i++)
        {
            var segment = _Segments[i];
            segment.IsCurrentLevel = i == index;
            segment.State = i < index ? LevelProgressionSegmentState.Complete
                : i == index && !inMiniGame ? LevelProgressionSegmentState.Current
                : LevelProgressionSegmentState.Pending;
            if (i != index)
            {
                continue;
            }
            if (forEndLevel)
            {
                segment.SetupForEndLevelAnimation();
                _CurrentSegment = segment;
            }
            else
            {
                segment.StartAnimation();
            }
        }
        ShowPreview(_CurrentWorldPreview, pack);
        ShowPreview(_NextWorldPreview, pack?.GetNextWorld());
    }

    // The level just finished was the last of its pack: a full row of complete segments, the icon on the last.
    private bool TrySetupSegmentsForNextWorld()
    {
        var pack = LevelProgressionManager.GetCurrentWorldPack();
        var next = CurrentLevelTracker.LastPlayedLevel + 1;
        if (pack == null || LevelProgressionManager.GetNormalizedLevel(pack, next) > 0)
        {
            return false;
        }
        // The campaign has already stepped into the new pack; the row shows the pack just finished.
        var finished = pack.GetPreviousWorld() ?? pack;
        var count = finished.GetLevelCount();
        var start = LevelProgressionManager.GetStartingLevel(finished, CurrentLevelTracker.LastPlayedLevel);
        if (count <= 0)
        {
            return false;
        }
        var shown = ShowRow(count, start);
        for (var i = 0; i < shown; i++)
        {
            _Segments[i].State = LevelProgressionSegmentState.Complete;
            _Segments[i].IsCurrentLevel = i == count - 1;
        }
        _CurrentSegment = _Segments[Math.Min(count, _Segments.Length) - 1];
        _CurrentSegment.ResetPlayerIcon();
        ShowPreview(_CurrentWorldPreview, finished);
        ShowPreview(_NextWorldPreview, pack);
        return true;
    }

    private static void ShowPreview(UiImage? image, IWorldPack? pack)
    {
        if (image == null)
        {
            return;
        }
        var theme = pack == null ? null : LevelThemesDatabaseManager.Find(pack.GetThemeID());
        image.SceneObject.SetActive(pack != null);
        image.Sprite = theme?.PreviewSprite ?? Graphics.Atlas?.Get("white");
        image.Color = theme?.PreviewSprite != null ? Color32.White : Color32.FromHex(UiPalette.Sky);
    }
}
