using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>
/// The game's sprites, painted in code at start-up in one flat, bright style: solid shapes, one shade for
/// light and one for shadow, no outlines thinner than two pixels. Sprite pixel coordinates have y down.
/// The main colours are public so themes can match them and the window test can look for them.
/// </summary>
public static class GameArt
{
    /// <summary>Sky behind the world (the game camera's background).</summary>
    public const uint SkyColor = 0x8FD3F4;

    /// <summary>The haze just above the horizon that the sky fades into.</summary>
    public const uint SkyHorizonColor = 0xD6F1FB;

    /// <summary>Grass on top of the ground.</summary>
    public const uint GrassColor = 0x5DBB63;

    /// <summary>The darker blades along the grass edge.</summary>
    public const uint GrassShadeColor = 0x479E4E;

    /// <summary>Dirt under the grass.</summary>
    public const uint DirtColor = 0x8B5A2B;

    /// <summary>Pebbles in the dirt.</summary>
    public const uint DirtShadeColor = 0x6F4520;

    /// <summary>The bird's round body.</summary>
    public const uint BirdBodyColor = 0xFFC83D;

    /// <summary>The bird's wing and shading.</summary>
    public const uint BirdWingColor = 0xF29A2E;

    /// <summary>Beak and feet.</summary>
    public const uint BirdBeakColor = 0xF2662E;

    public const uint EggColor = 0xFFF4DC;
    public const uint EggShadeColor = 0xEBD9B5;
    public const uint BlockColor = 0xD9823B;
    public const uint BlockLightColor = 0xF2A65A;
    public const uint BlockShadeColor = 0xA85E24;
    public const uint SpikeColor = 0xB9C2CC;
    public const uint SpikeShadeColor = 0x8A95A1;
    public const uint CoinColor = 0xFFD23F;
    public const uint CoinShadeColor = 0xE8A317;
    public const uint CloudColor = 0xFFFFFF;
    public const uint InkColor = UiPalette.Ink;

    /// <summary>Pixels per world unit of the world sprites: a 64-pixel sprite is one unit (one egg step).</summary>
    public const float WorldPixelsPerUnit = 64f;

    /// <summary>
    /// Builds the atlas holding every sprite the game draws. The groups paint side by side (none reads another's
    /// sprites); the atlas is the same as when they paint one after another, in this order.
    /// </summary>
    public static SpriteAtlas Build() => AtlasBuilder.PaintSideBySide(
    [
        PaintWhite,
        PaintBird,
        PaintEgg,
        ThemeArt.Paint,
        PaintCoin,
        PaintKey,
        TextIconArt.Paint,
        PaintPanel,
        PaintCloud,
        EnemyArt.Paint,
        BulletArt.Paint,
        PlayerSkinArt.Paint,
        HouseSkinArt.Paint,
        InteriorShellArt.Paint,
        InteriorFurnitureArt.Paint,
        StoryArt.Paint,
        BirdArt.Paint,
        PaintSkyGradient,
    ]).Build();

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    /// <summary>A small solid square: tinted, it draws bars, fills and plain shapes.</summary>
    private static void PaintWhite(AtlasBuilder builder)
    {
        var p = builder.BeginSprite("white", 8, 8, 8f, new Vector2(0.5f, 0.5f));
        p.Clear(Color32.White);
    }

    /// <summary>The bird facing right, standing: its pivot is between its feet.</summary>
    private static void PaintBird(AtlasBuilder builder)
    {
        var p = builder.BeginSprite("bird", 64, 64, WorldPixelsPerUnit, new Vector2(0.5f, 0f));
        // Feet first, so the body covers their tops.
        p.FillRect(22, 54, 5, 10, C(BirdBeakColor));
        p.FillRect(34, 54, 5, 10, C(BirdBeakColor));
        // Body with a shaded underside.
        p.FillCircle(31, 33, 25, C(BirdWingColor));
        p.FillCircle(31, 31, 24, C(BirdBodyColor));
        // Tail tuft at the back.
        p.FillTriangle(new Vector2(12, 20), new Vector2(0, 14), new Vector2(8, 32), C(BirdWingColor));
        // Wing folded on the back half.
        p.FillEllipse(18, 37, 10, 7, C(BirdWingColor));
        // Eye: white with a dark pupil looking ahead.
        p.FillCircle(42, 22, 7, Color32.White);
        p.FillCircle(44, 22, 4, C(InkColor));
        p.FillCircle(45, 20, 1, Color32.White);
        // Beak pointing right.
        p.FillTriangle(new Vector2(52, 27), new Vector2(63, 32), new Vector2(52, 37), C(BirdBeakColor));
    }

    private static void PaintEgg(AtlasBuilder builder)
    {
        var p = builder.BeginSprite("egg", 48, 60, WorldPixelsPerUnit, new Vector2(0.5f, 0f));
        p.FillEllipse(24, 31, 23, 28, C(EggShadeColor));
        p.FillEllipse(22, 29, 20, 26, C(EggColor));
        p.FillEllipse(15, 18, 4, 7, Color32.White);
    }

    private static void PaintCoin(AtlasBuilder builder)
    {
        var p = builder.BeginSprite("coin", 40, 40, WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.FillCircle(20, 20, 19, C(CoinShadeColor));
        p.FillCircle(20, 19, 17, C(CoinColor));
        p.FillCircle(20, 19, 11, C(CoinShadeColor));
        p.FillCircle(20, 18, 10, C(CoinColor));
        p.FillRect(18, 11, 4, 15, C(CoinShadeColor));
    }

    /// <summary>The rescue key: a gold ring with a bit, on its side.</summary>
    private static void PaintKey(AtlasBuilder builder)
    {
        var p = builder.BeginSprite("key", 48, 48, WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.FillCircle(14, 24, 12, C(CoinShadeColor));
                p.FillRect(24, 21, 22, 6, C(CoinShadeColor));
        p.FillRect(36, 27, 5, 9, C(CoinShadeColor));
        p.FillRect(42, 27, 4, 7, C(CoinShadeColor));
        p.FillCircle(14, 23, 10, C(CoinColor));
        p.FillCircle(14, 23, 4, C(CoinShadeColor));
        p.FillRect(24, 21, 20, 4, C(CoinColor));
    }

    /// <summary>A rounded white panel for dialogs and buttons; tint it.</summary>
    private static void PaintPanel(AtlasBuilder builder)
    {
        var p = builder.BeginSprite("panel", 64, 64, WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.FillRoundedRect(0, 0, 64, 64, 16, Color32.White);
    }

    private static void PaintCloud(AtlasBuilder builder)
    {
        var p = builder.BeginSprite("cloud", 128, 64, WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.FillCircle(36, 38, 22, C(CloudColor));
        p.FillCircle(64, 28, 26, C(CloudColor));
        p.FillCircle(94, 38, 20, C(CloudColor));
        p.FillRoundedRect(14, 38, 100, 22, 11, C(CloudColor));
    }

    /// <summary>A vertical fade from clear at the top to the horizon haze at the bottom, stretched over the lower sky.</summary>
    private static void PaintSkyGradient(AtlasBuilder builder)
    {
        const int height = 64;
        var p = builder.BeginSprite("sky-gradient", 4, height, 4f, new Vector2(0.5f, 0f));
        var haze = C(SkyHorizonColor);
        for (var y = 0; y < height; y++)
        {
            var alpha = (byte)(255 * y / (height - 1));
            for (var x = 0; x < 4; x++)
            {
                p.SetPixel(x, y, haze.WithAlpha(alpha));
            }
        }
    }
}
