using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Screens;

/// <summary>
/// The banner that names the world and the zone when a new level starts: it grows in under the HUD's counters,
/// stays a moment and shrinks away. It shows when a run starts on a level that is new (not a retry, not a revive) while the
/// campaign has levels left.
/// </summary>
public sealed class LevelIntroController : Behaviour
{
    public const string LEVEL_ZONE_NUMBER_KEY = "levelintro.zone_number";

    /// <summary>Real seconds of the grow, the stay and the shrink.</summary>
    public const float DropSeconds = 0.35f;
    public const float StaySeconds = 1.6f;

    public static readonly Vector2 BannerSize = new(760f, 250f);
    /// <summary>Where it stays: under the HUD's top rows (level bar, score, coins, heads, fever badge), covering none of them.</summary>
    public const float ShownY = -390f;

    private UiElement? _Banner;
    private SimpleTextComponent? _ThemeNameText;
    private SimpleTextComponent? _ZoneNumberText;
    private GameState _LastState = GameState.Idle;
    private float _Time = -1f;

    /// <summary>The banner is on its way or on screen.</summary>
    public bool IsShowing => _Time >= 0f;

    public SimpleTextComponent? ThemeNameText => _ThemeNameText;

    public SimpleTextComponent? ZoneNumberText => _ZoneNumberText;

    public static LevelIntroController Create(SceneObject canvas)
    {
        var holder = UiLayers.AddLayer(canvas, "LevelIntro").SceneObject;
        var intro = holder.AddComponent<LevelIntroController>();
        var banner = UiBuilder.AddDisplay<UiElement>(holder, "Banner", new Vector2(0f, ShownY), BannerSize);
        intro._Banner = banner;
        var edge = UiBuilder.AddBox(banner.SceneObject, "Edge", Vector2.Zero, BannerSize, UiPalette.CardEdge);
        edge.RaycastTarget = false;
        var face = UiBuilder.AddBox(banner.SceneObject, "Face", new Vector2(0f, -6f), BannerSize - new Vector2(24f, 36f), UiPalette.Cream);
        face.RaycastTarget = false;
        intro._ThemeNameText = UiBuilder.AddTermText(banner.SceneObject, "ThemeName", new Vector2(0f, -40f), string.Empty, 90f, UiPalette.CardEdge);
        intro._ZoneNumberText = UiBuilder.AddTermText(banner.SceneObject, "ZoneNumber", new Vector2(0f, 60f), LEVEL_ZONE_NUMBER_KEY, 64f, UiPalette.Ink);
        banner.SceneObject.SetActive(false);
        return intro;
    }

    /// <summary>The zone of level <paramref name="level"/> in a pack of <paramref name="levelCount"/> levels: 1 to c.</summary>
    public static int ZoneNumber(int level, int levelCount)
    {
        if (levelCount <= 0)
        {
            return level;
        }
        var zone = level % levelCount;
        return zone == 0 ? levelCount : zone;
    }

    /// <summary>Shows the banner for the current level's world pack and zone.</summary>
    public void ShowLevelIntro()
    {
        var pack = LevelProgressionManager.GetCurrentWorldPack();
        var zone = ZoneNumber(LevelProgressionManager.CurrentClassicLevel, pack?.GetLevelCount() ?? 0);
        _ThemeNameText?.SetLocalisedTextFormat(pack?.GetThemeID() ?? string.Empty);
        _ZoneNumberText?.SetLocalisedTextFormat(LEVEL_ZONE_NUMBER_KEY, zone);
        if (_Banner != null)
        {
            _Banner.SceneObject.Transform.LocalScale = Vector2.Zero;
            _Banner.SceneObject.SetActive(true);
        }
        _Time = 0f;
    }

    protected override void Update()
    {
        var state = GameStateManager.CurrentGameState;
        if (state == GameState.InGame && _LastState == GameState.Idle
            && RunSession.Current.IsCurrentLevelNew && !RunSession.Current.DidReviveInCurrentGame
            && GameStateManager.CurrentGameType is GameType.Normal or GameType.Unset
            && !LevelProgressionManager.AllLevelsFinished)
        {
            ShowLevelIntro();
        }
        _LastState = state;
        Animate();
    }

    // The card grows in where it stays and shrinks away there: it never passes over the HUD's counters above it
    // nor runs off the top of the screen on its way.
    private void Animate()
    {
        if (_Time < 0f || _Banner == null)
        {
            return;
        }
        _Time += GameTime.UnscaledDeltaTime;
        float scale;
        if (_Time < DropSeconds)
        {
            scale = Pebblewing.Engine.Tweens.Easing.Evaluate(Pebblewing.Engine.Tweens.Ease.OutBack, _Time / DropSeconds);
        }
        else if (_Time < DropSeconds + StaySeconds)
        {
            scale = 1f;
        }
        else if (_Time < 2f * DropSeconds + StaySeconds)
        {
            var t = (_Time - DropSeconds - StaySeconds) / DropSeconds;
            scale = 1f - (t * t);
        }
        else
        {
            _Time = -1f;
            _Banner.SceneObject.SetActive(false);
            return;
        }
        _Banner.SceneObject.Transform.LocalScale = new Vector2(MathF.Max(0f, scale), MathF.Max(0f, scale));
    }
}
