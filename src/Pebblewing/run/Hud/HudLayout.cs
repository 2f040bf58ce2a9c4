using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Where the HUD's parts sit, in the canvas's reference pixels (1080 x 1920, offsets from the centre, y down).
/// Everything sits in the top fifth of the screen, clear of the play area where the taps land; nothing of it takes
/// a tap. Colours come from <see cref="UiPalette"/>, the parts from <see cref="UiBuilder"/>.
/// </summary>
public static class HudLayout
{
    /// <summary>How see-through the dark pills behind counters are.</summary>
    public const byte PillAlpha = 150;

    /// <summary>The level row: two level badges at the ends of the progress bar.</summary>
    public static readonly Vector2 LevelRowOffset = new(0f, -850f);
    public static readonly Vector2 ProgressBarSize = new(520f, 34f);
    public static readonly Vector2 LevelBadgeSize = new(96f, 96f);
    public const float LevelBadgeSpacing = 330f;

    /// <summary>A rewarded enemy's marker on the progress bar.</summary>
    public static readonly Vector2 RewardedEnemyMarkerSize = new(44f, 44f);

    /// <summary>The score, under the level row.</summary>
    public static readonly Vector2 ScoreOffset = new(0f, -720f);
    public const float ScoreFontSize = 120f;
    public static readonly Vector2 ScoreBackingSize = new(360f, 150f);

    /// <summary>The coin counter, top right.</summary>
    public static readonly Vector2 CoinsOffset = new(360f, -720f);
    public static readonly Vector2 CoinsPillSize = new(290f, 96f);
    public const float CoinsFontSize = 64f;

    /// <summary>Room between the coin pill's rounded ends and its icon and count.</summary>
    public const float CoinsPillPadding = 24f;

    /// <summary>The perfect-landing heads, top left.</summary>
    public static readonly Vector2 HeadsOffset = new(-400f, -720f);
    public static readonly Vector2 HeadSize = new(64f, 64f);
    public const float HeadSpacing = 72f;

    /// <summary>The fever multiplier badge and its tier-1 line, under the score.</summary>
    public static readonly Vector2 FeverBadgeOffset = new(0f, -580f);
    public static readonly Vector2 FeverBadgeSize = new(200f, 96f);
    public const float FeverFontSize = 72f;

    /// <summary>The perfect-landing banner.</summary>
    public static readonly Vector2 BannerOffset = new(0f, -430f);
    public static readonly Vector2 BannerSize = new(620f, 130f);
    public const float BannerFontSize = 96f;

    /// <summary>Challenge line and key counter (challenge runs only).</summary>
    public static readonly Vector2 ChallengeOffset = new(0f, -850f);

    /// <summary>The outline width of the HUD's light texts, so they read on the palest sky.</summary>
    public const float TextOutline = 5f;

    /// <summary>A light HUD text with a dark ring round its letters; it takes no taps and fits its box.</summary>
    public static UiText OutlinedText(SceneObject parent, string name, Vector2 offset, Vector2 size, float fontSize, uint colour = UiPalette.White)
    {
        var text = UiBuilder.AddText(parent, name, offset, size, string.Empty, fontSize, colour);
        text.OutlineColor = UiPalette.C(UiPalette.Outline);
        text.OutlineWidth = TextOutline;
        return text;
    }

    /// <summary>The HUD's pills and badges: a tinted atlas sprite that takes no taps.</summary>
    public static UiImage Image(SceneObject parent, string name, Vector2 offset, Vector2 size, string sprite, Color32 colour)
    {
        var image = UiBuilder.AddImage(parent, name, offset, size, sprite, colour);
        if (sprite == PanelSprite)
        {
            // The HUD's pills are the kit's rounded boxes: the stretched panel sprite bent its corners out of round.
            image.Sprite = null;
            image.CornerRadius = MathF.Min(UiStyle.ButtonCorner, size.Y * 0.5f);
        }
        return image;
    }

    public const string PanelSprite = "panel";
}
