namespace Pebblewing.Platform;

/// <summary>
/// The icons rich text puts inline with &lt;sprite=N&gt;, by their fixed index in the text sprite set: the coin at 0,
/// the video at 1, the clock at 3, the life (a red heart in the game's flat style) at 12 and the rescue key at 14. Indices without an icon stay empty, so a text asking
/// for one shows its tag as written rather than a wrong picture. The colours are public for the tests.
/// </summary>
public static class TextIconArt
{
    public const string LifeSprite = "life";
    public const string VideoSprite = "icon-video";
    public const string ClockSprite = "icon-clock";

    public const int CoinIndex = 0;
    public const int VideoIndex = 1;
    public const int ClockIndex = 3;
    public const int LifeIndex = 12;
    public const int KeyIndex = 14;

    public const uint LifeColor = 0xFF4D5E;
    public const uint LifeShadeColor = 0xD12F45;
    public const uint LifeGlintColor = 0xFFFFFF;

    /// <summary>Width and height of the life icon, pixels.</summary>
    public const int LifeSize = 40;

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    /// <summary>Paints the inline icons that are not world sprites already (the coin is).</summary>
    public static void Paint(AtlasBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        PaintLife(builder);
        PaintVideo(builder);
        PaintClock(builder);
    }

    /// <summary>
    /// The text sprite set read from <paramref name="atlas"/>: each icon at its index, nothing elsewhere. None
    /// without an atlas (headless runs without art).
    /// </summary>
    public static IReadOnlyList<Sprite>? Sheet(SpriteAtlas? atlas)
    {
        if (atlas == null)
        {
            return null;
        }
        var sheet = new Sprite?[KeyIndex + 1];
        sheet[CoinIndex] = atlas.Get("coin");
        sheet[VideoIndex] = atlas.Get(VideoSprite);
        sheet[ClockIndex] = atlas.Get(ClockSprite);
        sheet[LifeIndex] = atlas.Get(LifeSprite);
        // The key is the world's key sprite, as the coin is the world's coin.
        sheet[KeyIndex] = atlas.Get("key");
        // The layout and the draw list treat an empty slot as no icon.
        return sheet!;
    }

    // A screen with a play mark: a reward for watching a video.
    private static void PaintVideo(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(VideoSprite, LifeSize, LifeSize, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.FillRoundedRect(1, 6, 38, 28, 6, C(0x2B2B3A));
        p.FillTriangle(new Vector2(15, 12), new Vector2(15, 28), new Vector2(29, 20), C(0xFFFFFF));
    }

    // A clock face with its hands at ten past: the time a locked button waits for.
    private static void PaintClock(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(ClockSprite, LifeSize, LifeSize, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.FillCircle(20, 20, 18, C(0x2B2B3A));
        p.FillCircle(20, 20, 14, C(0xFFFFFF));
        p.FillRect(19, 9, 3, 12, C(0x2B2B3A));
        p.FillRect(19, 19, 10, 3, C(0x2B2B3A));
        p.FillCircle(20, 20, 2.5f, C(0xFF4D5E));
    }

    // Two lobes and a point, a darker rim below and a glint on the left lobe.
    private static void PaintLife(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(LifeSprite, LifeSize, LifeSize, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.FillCircle(12, 15, 11, C(LifeShadeColor));
        p.FillCircle(28, 15, 11, C(LifeShadeColor));
        p.FillTriangle(new Vector2(1, 18), new Vector2(39, 18), new Vector2(20, 39), C(LifeShadeColor));
        p.FillCircle(12, 14, 9, C(LifeColor));
        p.FillCircle(28, 14, 9, C(LifeColor));
        p.FillTriangle(new Vector2(4, 17), new Vector2(36, 17), new Vector2(20, 35), C(LifeColor));
        p.FillEllipse(10, 11, 3, 4, C(LifeGlintColor));
    }
}
