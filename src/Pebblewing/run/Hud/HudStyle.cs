using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// The HUD's look and its building blocks, in the canvas's reference pixels (1080 x 1920, offsets from the centre,
/// y down). Everything sits in the top fifth of the screen, clear of the play area where the taps land; nothing of
/// it takes a tap.
/// </summary>
public static class HudStyle
{
    public const uint InkColor = 0x2B2B3A;
    public const uint TextColor = 0xFFFFFF;
    public const uint PillColor = 0x2B2B3A;
    public const byte PillAlpha = 150;
    public const uint BarBackColor = 0xFFFFFF;
    public const uint BarFillColor = 0x5DBB63;
    public const uint LevelBadgeColor = 0xFFC83D;
    public const uint BannerColor = 0xFF7A1A;
    public const uint FeverBadgeColor = 0xFF4F6D;
    public const uint Tier2ScoreColor = 0xFF9F1C;
    public const uint Tier3ScoreColor = 0xE0306A;
    public const uint ShineColor = 0xFFFFFF;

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

    public static Color32 C(uint rgb, byte alpha = 255) => Color32.FromHex(rgb).WithAlpha(alpha);

    /// <summary>A UI element centred on its parent at <paramref name="offset"/>; it takes no taps.</summary>
    public static T Add<T>(SceneObject parent, string name, Vector2 offset, Vector2 size)
        where T : UiElement, new()
    {
        var element = new SceneObject(name, parent).AddComponent<T>();
        element.AnchorMin = new Vector2(0.5f, 0.5f);
        element.AnchorMax = new Vector2(0.5f, 0.5f);
        element.Pivot = new Vector2(0.5f, 0.5f);
        element.AnchoredPosition = offset;
        element.SizeDelta = size;
        element.RaycastTarget = false;
        return element;
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 offset, Vector2 size, string sprite, Color32 colour)
    {
        var image = Add<UiImage>(parent, name, offset, size);
        image.Sprite = Graphics.Atlas?.Get(sprite);
        image.Color = colour;
        return image;
    }

    public static UiText Text(SceneObject parent, string name, Vector2 offset, Vector2 size, float fontSize, uint colour)
    {
        var text = Add<UiText>(parent, name, offset, size);
        text.FontSize = fontSize;
        text.Color = C(colour);
        text.Alignment = TextAlignment.Center;
        return text;
    }

    public static UiRichText RichText(SceneObject parent, string name, Vector2 offset, Vector2 size, float fontSize, uint colour)
    {
        var text = Add<UiRichText>(parent, name, offset, size);
        text.FontSize = fontSize;
        text.Color = C(colour);
        text.Alignment = TextAlignment.Center;
        text.SpriteSheet = TextIconArt.Sheet(Graphics.Atlas);
        return text;
    }
}
