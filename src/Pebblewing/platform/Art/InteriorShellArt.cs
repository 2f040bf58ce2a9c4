using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>
/// The inside of the house, painted in the game's flat style: the wallpaper of each room, the wooden floor, the
/// beam between two storeys, the outer walls, the window, the roof with its chimney, the shade and padlock over a
/// room not yet open, and the puff of smoke that opens one. Rooms are 8 by 7 world units; these sprites are painted
/// at <see cref="PixelsPerUnit"/> and drawn at that size.
/// </summary>
public static class InteriorShellArt
{
    /// <summary>Half the world scale of the run's sprites: big flat areas need no more.</summary>
    public const float PixelsPerUnit = 32f;

    public const string Roof = "interior-roof";
    public const string Floor = "interior-floor";
    public const string Divider = "interior-divider";
    public const string SideWall = "interior-sidewall";
    public const string Window = "interior-window";
    public const string Lock = "interior-lock";
    public const string Smoke = "interior-smoke";
    public const string Frame = "interior-frame";

    /// <summary>Roof, outer walls and beams share the house's colours on the title.</summary>
    public const uint RoofColor = 0xD94F3D;
    public const uint RoofShadeColor = 0xB23B2C;
    public const uint FacadeColor = 0xF2D6A2;
    public const uint FacadeShadeColor = 0xD9B97E;
    public const uint BeamColor = 0x8B5A2B;
    public const uint BeamLightColor = 0xA8733E;
    public const uint FloorColor = 0xC98B52;
    public const uint FloorSeamColor = 0xA66D3A;

    /// <summary>The colour of the shade over a room that is not open yet.</summary>
    public const uint LockShadeColor = 0x1B2238;

    /// <summary>Each room's wallpaper: its ground and its pattern colour. A house with more rooms repeats them.</summary>
    public static IReadOnlyList<(uint Ground, uint Pattern)> Wallpapers { get; } =
    [
        (0xF7E1B5, 0xEFCF93),
        (0xCDE8D0, 0xB3D9B8),
        (0xF6CFC4, 0xEDB4A6),
        (0xC9DDF2, 0xAFCBEA),
        (0xE6D3F0, 0xD3B9E3),
    ];

    public static string WallpaperSprite(int index) => "interior-wallpaper-" + (((index % Wallpapers.Count) + Wallpapers.Count) % Wallpapers.Count);

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    public static void Paint(AtlasBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        for (var i = 0; i < Wallpapers.Count; i++)
        {
            PaintWallpaper(builder, i);
        }
        PaintFloor(builder);
        PaintDivider(builder);
        PaintSideWall(builder);
        PaintWindow(builder);
        PaintFrame(builder);
        PaintRoof(builder);
        PaintLock(builder);
        PaintSmoke(builder);
    }

    // 8 x 7 units: the pattern above a wainscot, with a skirting board at the foot.
    private static void PaintWallpaper(AtlasBuilder builder, int index)
    {
        var (ground, pattern) = Wallpapers[index];
        var p = builder.BeginSprite(WallpaperSprite(index), 256, 224, PixelsPerUnit, Vector2.Zero);
        p.Clear(C(ground));
        switch (index % 3)
        {
            case 0:
                // Broad stripes.
                for (var x = 8; x < 256; x += 32)
                {
                    p.FillRect(x, 0, 12, 160, C(pattern));
                }
                break;
            case 1:
                // Dots in a diamond grid.
                for (var y = 12; y < 156; y += 24)
                {
                    for (var x = (y / 24 % 2) * 16 + 8; x < 256; x += 32)
                    {
                        p.FillCircle(x, y, 4, C(pattern));
                    }
                }
                break;
            default:
                // Little diamonds.
                for (var y = 14; y < 156; y += 28)
                {
                    for (var x = (y / 28 % 2) * 16 + 8; x < 256; x += 32)
                    {
                        p.FillTriangle(new Vector2(x, y - 7), new Vector2(x - 6, y), new Vector2(x + 6, y), C(pattern));
                        p.FillTriangle(new Vector2(x - 6, y), new Vector2(x, y + 7), new Vector2(x + 6, y), C(pattern));
                    }
                }
                break;
        }
        // The wainscot: a darker band of panels with a rail on top.
        p.FillRect(0, 160, 256, 64, C(pattern));
        p.FillRect(0, 158, 256, 6, C(BeamLightColor));
        for (var x = 10; x < 256; x += 40)
        {
            p.OutlineRoundedRect(x, 172, 28, 36, 4, 2, C(ground));
        }
        p.FillRect(0, 214, 256, 10, C(FloorSeamColor));
    }

    // 8 x 0.5 units of planks: the floor the furniture stands on.
    private static void PaintFloor(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(Floor, 256, 16, PixelsPerUnit, Vector2.Zero);
        p.Clear(C(FloorColor));
        p.FillRect(0, 0, 256, 3, C(BeamLightColor));
        for (var x = 0; x < 256; x += 48)
        {
            p.FillRect(x, 3, 2, 13, C(FloorSeamColor));
            p.FillRect(x + 24, 9, 2, 7, C(FloorSeamColor));
        }
        p.FillRect(0, 9, 256, 1, C(FloorSeamColor));
    }

    // 8.5 x 1 units: the beam between two storeys, with the bolts of its joists.
    private static void PaintDivider(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(Divider, 272, 32, PixelsPerUnit, Vector2.Zero);
        p.Clear(C(BeamColor));
        p.FillRect(0, 0, 272, 5, C(BeamLightColor));
        p.FillRect(0, 27, 272, 5, C(0x6F4520));
        for (var x = 20; x < 272; x += 58)
        {
            p.FillCircle(x, 16, 4, C(BeamLightColor));
        }
    }

    // 0.75 x 7 units of outer wall, with the joints of its blocks.
    private static void PaintSideWall(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(SideWall, 24, 224, PixelsPerUnit, Vector2.Zero);
        p.Clear(C(FacadeColor));
        for (var y = 0; y < 224; y += 28)
        {
            p.FillRect(0, y, 24, 2, C(FacadeShadeColor));
            p.FillRect((y / 28 % 2) * 12, y, 2, 28, C(FacadeShadeColor));
        }
        p.FillRect(20, 0, 4, 224, C(FacadeShadeColor));
    }

    // 2 x 2.5 units: a window on the sky with its curtains.
    private static void PaintWindow(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(Window, 64, 80, PixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.FillRoundedRect(0, 0, 64, 80, 6, C(BeamColor));
        p.FillRect(6, 6, 52, 64, C(GameArt.SkyColor));
        p.FillRect(6, 46, 52, 24, C(GameArt.SkyHorizonColor));
        p.FillCircle(22, 26, 6, C(GameArt.CloudColor));
        p.FillCircle(31, 23, 7, C(GameArt.CloudColor));
        p.FillRect(30, 6, 4, 64, C(BeamColor));
        p.FillRect(6, 36, 52, 4, C(BeamColor));
        p.FillTriangle(new Vector2(6, 6), new Vector2(20, 6), new Vector2(6, 58), C(0xE8504A));
        p.FillTriangle(new Vector2(58, 6), new Vector2(44, 6), new Vector2(58, 58), C(0xE8504A));
        p.FillRect(0, 70, 64, 10, C(BeamLightColor));
    }

    // 1.5 x 1.25 units: a framed picture of a hill and the sun.
    private static void PaintFrame(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(Frame, 48, 40, PixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.FillRect(0, 0, 48, 40, C(0xE8A317));
        p.FillRect(4, 4, 40, 32, C(GameArt.SkyHorizonColor));
        p.FillCircle(32, 14, 5, C(GameArt.CoinColor));
        p.FillEllipse(18, 38, 20, 12, C(GameArt.GrassColor));
        p.FillRect(4, 32, 40, 4, C(GameArt.GrassShadeColor));
    }

    // 8.5 x 3.5 units with the chimney: the pivot is the roof's bottom left, where it rests on the left wall.
    private static void PaintRoof(AtlasBuilder builder)
    {
        const int w = 272, h = 112;
        var p = builder.BeginSprite(Roof, w, h, PixelsPerUnit, Vector2.Zero);
        // The chimney behind the slope.
        p.FillRect(188, 14, 30, 60, C(0x8A95A1));
        p.FillRect(184, 8, 38, 10, C(0x6F7A86));
        // The slope, its eaves and its rows of tiles.
        p.FillTriangle(new Vector2(0, h - 10), new Vector2(w / 2f, 4), new Vector2(w, h - 10), C(RoofColor));
        for (var row = 0; row < 5; row++)
        {
            var y = 30 + row * 15;
            var half = (y - 4) * (w / 2f) / (h - 14);
            p.FillRect((int)(w / 2f - half) + 6, y, (int)(half * 2) - 12, 3, C(RoofShadeColor));
        }
        p.FillRect(0, h - 12, w, 12, C(RoofShadeColor));
        // A round attic window.
        p.FillCircle(w / 2f, 56, 13, C(BeamColor));
        p.FillCircle(w / 2f, 56, 9, C(GameArt.SkyHorizonColor));
        p.FillRect(w / 2 - 1, 47, 2, 18, C(BeamColor));
    }

    // 2 x 2.5 units: the padlock shown over a room that is not open yet.
    private static void PaintLock(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(Lock, 64, 80, PixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.OutlineRoundedRect(14, 2, 36, 44, 16, 8, C(0xB9C2CC));
        p.FillRoundedRect(4, 32, 56, 46, 10, C(GameArt.CoinColor));
        p.FillRoundedRect(4, 62, 56, 16, 8, C(GameArt.CoinShadeColor));
        p.FillCircle(32, 50, 7, C(UiPalette.Ink));
        p.FillRect(29, 52, 6, 14, C(UiPalette.Ink));
    }

    // 4 x 4 units of white puffs: the smoke that opens a room.
    private static void PaintSmoke(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(Smoke, 128, 128, PixelsPerUnit, new Vector2(0.5f, 0.5f));
        var shade = C(0xE4E8EE);
        p.FillCircle(64, 70, 40, shade);
        p.FillCircle(34, 78, 26, shade);
        p.FillCircle(96, 76, 28, shade);
        p.FillCircle(62, 40, 30, C(GameArt.CloudColor));
        p.FillCircle(38, 60, 24, C(GameArt.CloudColor));
        p.FillCircle(90, 56, 24, C(GameArt.CloudColor));
        p.FillCircle(64, 64, 30, C(GameArt.CloudColor));
    }
}
