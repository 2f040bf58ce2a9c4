using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>
/// The fever bullets, one look per bird skin, in the game's flat bright style. The chicken fires a golden egg-shaped
/// shot with a white glint and an orange streak behind it, pointing right, the way it flies. The colours are public
/// for the window test.
/// </summary>
public static class BulletArt
{
    /// <summary>Put before a skin's key to name its bullet sprite.</summary>
    public const string SpritePrefix = "bullet-";

    /// <summary>The default bird's bullet.</summary>
    public const string ChickenBulletSprite = SpritePrefix + SkinProgressionData.DEFAULT_PLAYER_SKIN_ID;

    public const uint ShotColor = 0xFFD23F;
    public const uint ShotShadeColor = 0xF2A516;
    public const uint StreakColor = 0xFF7A2F;
    public const uint GlintColor = 0xFFFFFF;

    /// <summary>Width and height of a bullet sprite, pixels (at the world's pixels per unit).</summary>
    public const int Width = 40;
    public const int Height = 20;

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    /// <summary>Paints every bullet sprite into <paramref name="builder"/>.</summary>
    public static void Paint(AtlasBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        PaintChickenBullet(builder);
    }

    /// <summary>The sprite name of the bullet of the skin <paramref name="skinKey"/>.</summary>
    public static string SpriteNameFor(string skinKey) => SpritePrefix + skinKey;

    // Centred pivot, so the shot turns about its middle when a spread volley angles it.
    private static void PaintChickenBullet(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(ChickenBulletSprite, Width, Height, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        // The streak: a tapering wedge behind the shot.
        p.FillTriangle(new Vector2(0, 10), new Vector2(20, 3), new Vector2(20, 17), C(StreakColor));
        p.FillEllipse(27, 10, 12, 9, C(ShotShadeColor));
        p.FillEllipse(28, 9, 10, 7, C(ShotColor));
        p.FillEllipse(31, 6, 3, 2, C(GlintColor));
    }
}
