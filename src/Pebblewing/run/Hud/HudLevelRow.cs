using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The HUD's level row: this level's badge, the progress bar from the level start to its end with the rewarded
/// enemies' markers on it, and the next level's badge.
/// </summary>
public sealed class HudLevelRow
{
    private readonly NumberTexts _LevelTexts = new("{0}");
    private readonly List<UiImage> _Markers = new();
    private readonly UiImage _Fill;
    private readonly UiImage _MarkerTemplate;
    private readonly UiImage _CurrentBadge;
    private readonly UiImage _NextBadge;
    private Transform? _Tracked;

    public HudLevelRow(SceneObject root)
    {
        Row = UiElement.AddLayer(root, "LevelRow").SceneObject;
        var o = HudLayout.LevelRowOffset;
        HudLayout.Image(Row, "ProgressBack", o, HudLayout.ProgressBarSize + new Vector2(8f, 8f), "panel", UiPalette.C(UiPalette.Ink, HudLayout.PillAlpha));
        // The track is a lighter shade of the pill, so a bar not yet filled reads as a bar, not a white strip.
        HudLayout.Image(Row, "ProgressTrack", o, HudLayout.ProgressBarSize, "white", UiPalette.C(UiPalette.White, 70));
        _Fill = HudLayout.Image(Row, "ProgressFill", o, HudLayout.ProgressBarSize, "white", UiPalette.C(UiPalette.BarFill));
        _Fill.FillAmount = 0f;
        // The rewarded enemies' markers ride over the fill, on a row the bar's size; the template stays hidden.
        MarkerRow = UiBuilder.AddDisplay<UiElement>(Row, "RewardedEnemyMarkers", o, HudLayout.ProgressBarSize);
        _MarkerTemplate = HudLayout.Image(MarkerRow.SceneObject, "RewardedEnemyMarker", Vector2.Zero, HudLayout.RewardedEnemyMarkerSize, "coin", Color32.White);
        _MarkerTemplate.SceneObject.SetActive(false);
        var left = new Vector2(o.X - HudLayout.LevelBadgeSpacing, o.Y);
        var right = new Vector2(o.X + HudLayout.LevelBadgeSpacing, o.Y);
        _CurrentBadge = HudLayout.Image(Row, "CurrentLevelBadge", left, HudLayout.LevelBadgeSize, "panel", UiPalette.C(UiPalette.Sun));
        _NextBadge = HudLayout.Image(Row, "NextLevelBadge", right, HudLayout.LevelBadgeSize, "panel", UiPalette.C(UiPalette.White));
        CurrentLevelText = UiBuilder.AddText(Row, "CurrentLevel", left, HudLayout.LevelBadgeSize - new Vector2(12f, 12f), string.Empty, 56f, UiPalette.Ink);
        NextLevelText = UiBuilder.AddText(Row, "NextLevel", right, HudLayout.LevelBadgeSize - new Vector2(12f, 12f), string.Empty, 56f, UiPalette.Ink);
    }

    public SceneObject Row { get; }

    public UiText CurrentLevelText { get; }

    public UiText NextLevelText { get; }

    public UiElement MarkerRow { get; }

    public IReadOnlyList<UiImage> Markers => _Markers;

    /// <summary>The run's progress from the level start (x = 0) to the level end, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>The level end the bar runs to.</summary>
    public Transform? End { get; set; }

    public void SetLevel(int level)
    {
        CurrentLevelText.Text = _LevelTexts.Get(level);
        NextLevelText.Text = _LevelTexts.Get(level + 1);
    }

    /// <summary>Shows the row; the level badges with their numbers only when <paramref name="withLevels"/> (a mini-game shows the bar alone).</summary>
    public void Show(bool withLevels)
    {
        Row.SetActive(true);
        CurrentLevelText.SceneObject.SetActive(withLevels);
        NextLevelText.SceneObject.SetActive(withLevels);
        _CurrentBadge.SceneObject.SetActive(withLevels);
        _NextBadge.SceneObject.SetActive(withLevels);
    }

    public void Hide() => Row.SetActive(false);

    /// <summary>The object the bar follows (the bird).</summary>
    public void Track(Transform? tracked)
    {
        _Tracked = tracked;
        UpdateProgress();
    }

    /// <summary>One marker per rewarded enemy of the laid-out level, at its place along the bar.</summary>
    public void PlaceMarkers(IReadOnlyList<float> positions, float levelWidth)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var barWidth = MarkerRow.SizeDelta.X;
        for (var i = 0; i < positions.Count; i++)
        {
            var marker = HudLayout.Image(MarkerRow.SceneObject, "RewardedEnemyMarker " + (i + 1).ToString(CultureInfo.InvariantCulture),
                Vector2.Zero, _MarkerTemplate.SizeDelta, "coin", _MarkerTemplate.Color);
            marker.Sprite = _MarkerTemplate.Sprite;
            marker.AnchorMin = new Vector2(0f, 0.5f);
            marker.AnchorMax = new Vector2(0f, 0.5f);
            marker.AnchoredPosition = new Vector2(Screens.LinearProgress.MarkerX(barWidth, positions[i], levelWidth), 0f);
            _Markers.Add(marker);
        }
    }

    public void UpdateProgress()
    {
        if (_Tracked == null || End == null)
        {
            return;
        }
        // The bar holds 0 to 1: before the start and past the end point it stays at its ends.
        var progress = Math.Clamp(Screens.LinearProgress.ValueFor(_Tracked.Position.X, End.Position.X), 0f, 1f);
        Progress = progress;
        _Fill.FillAmount = progress;
    }
}
