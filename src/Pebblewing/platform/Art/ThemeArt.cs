namespace Pebblewing.Platform;

/// <summary>
/// The worlds' art: for each palette its ground and block tiles, spikes, sky, three scrolling background strips
/// and a preview picture; and the level's own furniture (stone, checkpoint flags, the finish birdhouse). Background
/// strips repeat left to right without a seam, so a layer can wrap by one strip length.
/// </summary>
public static class ThemeArt
{
    /// <summary>Pixels per world unit of the tiles.</summary>
    public const float TilePixelsPerUnit = 48f;

    /// <summary>Pixels per world unit of the background strips.</summary>
    public const float BackgroundPixelsPerUnit = 32f;

    /// <summary>Width in world units of every background strip (wider than the view, so one strip and its copies cover it).</summary>
    public const float StripLength = 16f;

    public const string StoneFamily = "stone";
    public const string CheckpointSprite = "checkpoint";
    public const string CheckpointPassedSprite = "checkpoint-passed";
    public const string FinishSprite = "finish";

    /// <summary>World size of the finish birdhouse on its post.</summary>
    public static Vector2 FinishSize => new(1.5f, 6f);

    public const uint StoneColor = 0x55607A;
    public const uint StoneLightColor = 0x76819C;
    public const uint StoneMortarColor = 0x3C4458;
    public const uint FlagColor = 0xE04848;
    public const uint FlagPassedColor = 0x46C46E;
    /// <summary>A dark pole with a light edge: it reads against the pale sky and the pale ground alike.</summary>
    public const uint PoleColor = 0x3A3F4F;
    public const uint PoleEdgeColor = 0xF2F2F2;
    public const uint HouseColor = 0xE85D75;
    public const uint RoofColor = 0x6B4BA8;

    public static string GroundFamily(string key) => key == ThemePalettes.Meadow.Key ? "ground" : "ground-" + key;

    public static string BlockFamily(string key) => key == ThemePalettes.Meadow.Key ? "block" : "block-" + key;

    public static string Spike(string key) => key == ThemePalettes.Meadow.Key ? "spike" : "spike-" + key;

    public static string Sky(string key) => "sky-" + key;

    public static string Clouds(string key) => "clouds-" + key;

    public static string Far(string key) => "far-" + key;

    public static string Hills(string key) => "hills-" + key;

    public static string Near(string key) => "near-" + key;

    public static string Sun(string key) => "sun-" + key;

    public static string Preview(string key) => "preview-" + key;

    public static string Overlay(string key) => "overlay-" + key;

    public static void Paint(AtlasBuilder builder)
    {
        foreach (var palette in ThemePalettes.All)
        {
            PaintGround(builder, palette);
            PaintBordered(builder, BlockFamily(palette.Key), C(palette.Block), C(palette.BlockLight), C(palette.BlockShade), mortar: null);
            PaintSpike(builder, palette);
            PaintBackground(builder, palette);
            PaintPreview(builder, palette);
        }
        PaintBordered(builder, StoneFamily, C(StoneColor), C(StoneLightColor), C(StoneMortarColor), C(StoneMortarColor));
        PaintFlag(builder, CheckpointSprite, C(FlagColor), lowered: false);
        PaintFlag(builder, CheckpointPassedSprite, C(FlagPassedColor), lowered: true);
        PaintFinish(builder);
    }

    /// <summary>
    /// Paints the background of one palette (sky, sun, clouds, horizon, hills, near band, overlay) into a builder of
    /// its own: art that arrives with downloaded content is painted when it loads, not with the game's atlas.
    /// </summary>
    public static void PaintBackground(AtlasBuilder builder, ThemePalette palette)
    {
        PaintSky(builder, palette);
        PaintClouds(builder, palette);
        PaintFar(builder, palette);
        PaintHills(builder, palette);
        PaintNear(builder, palette);
        PaintSun(builder, palette);
        PaintOverlay(builder, palette);
    }

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    /// <summary>The ground's top tile (grass, sand or snow over the soil) and its soil fill; both repeat sideways.</summary>
    private static void PaintGround(AtlasBuilder builder, ThemePalette t)
    {
        const int size = 48;
        var family = GroundFamily(t.Key);
        var top = builder.BeginSprite(family, size, size, TilePixelsPerUnit, new Vector2(0.5f, 0.5f));
        top.Clear(C(t.Dirt));
        top.FillEllipse(12, 34, 3, 2, C(t.DirtShade));
        top.FillEllipse(34, 40, 4, 2, C(t.DirtShade));
        top.FillRect(0, 0, size, 11, C(t.Top));
        for (var x = 0; x < size; x += 12)
        {
            top.FillCircle(x + 6, 11, 5, C(t.TopShade));
            top.FillCircle(x + 6, 10, 5, C(t.Top));
        }

        var fill = builder.BeginSprite(family + "/fill", size * 2, size * 2, TilePixelsPerUnit, new Vector2(0.5f, 0.5f));
        fill.Clear(C(t.Dirt));
        fill.FillEllipse(18, 20, 5, 3, C(t.DirtShade));
        fill.FillEllipse(62, 30, 6, 4, C(t.DirtShade));
        fill.FillEllipse(36, 62, 4, 3, C(t.DirtShade));
        fill.FillEllipse(76, 76, 5, 3, C(t.DirtShade));
        fill.FillEllipse(14, 82, 3, 2, C(t.DirtShade));
    }

    /// <summary>
    /// Sixteen tiles of a framed block: for each of its four edges, whether the tile sits on that edge of the box.
    /// A light band runs along the top edge, a shadow along the bottom, and outer corners are rounded.
    /// </summary>
    private static void PaintBordered(AtlasBuilder builder, string family, Color32 face, Color32 light, Color32 shade, Color32? mortar)
    {
        const int size = 48;
        const int radius = 8;
        for (var flags = 0; flags < 16; flags++)
        {
            bool top = (flags & 8) != 0, bottom = (flags & 4) != 0, left = (flags & 2) != 0, right = (flags & 1) != 0;
            var name = family + "/" + (top ? "1" : "0") + (bottom ? "1" : "0") + (left ? "1" : "0") + (right ? "1" : "0");
            var p = builder.BeginSprite(name, size, size, TilePixelsPerUnit, new Vector2(0.5f, 0.5f));
            // Extend the shape past every inner edge so neighbouring tiles join; only the box's own corners round.
            var x0 = left ? 0 : -radius * 2;
            var x1 = right ? size : size + (radius * 2);
            var y0 = top ? 0 : -radius * 2;
            var y1 = bottom ? size : size + (radius * 2);
            p.FillRoundedRect(x0, y0, x1 - x0, y1 - y0, radius, shade);
            p.FillRoundedRect(x0, y0, x1 - x0, y1 - y0 - (bottom ? 6 : 0), radius, face);
            if (top)
            {
                p.FillRect(left ? 6 : 0, 5, size - (left ? 6 : 0) - (right ? 6 : 0), 6, light);
            }
            if (mortar is { } m)
            {
                // Brick courses: one joint across the middle, vertical joints staggered between the halves.
                p.FillRect(left ? 3 : 0, 23, size - (left ? 3 : 0) - (right ? 3 : 0), 3, m);
                p.FillRect(22, top ? 12 : 0, 3, 11, m);
                p.FillRect(left ? 8 : 0, 26, 3, bottom ? 14 : 22, m);
                p.FillRect(38, 26, 3, bottom ? 14 : 22, m);
            }
            else
            {
                // Wood grain.
                p.FillRect(10, 24, 14, 3, shade.WithAlpha(110));
                p.FillRect(28, 34, 12, 3, shade.WithAlpha(110));
            }
        }
    }

    private static void PaintSpike(AtlasBuilder builder, ThemePalette t)
    {
        var p = builder.BeginSprite(Spike(t.Key), 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0f));
        foreach (var x in new[] { 0, 32 })
        {
            p.FillTriangle(new Vector2(x, 63), new Vector2(x + 16, 4), new Vector2(x + 32, 63), C(t.Spike));
            p.FillTriangle(new Vector2(x + 16, 4), new Vector2(x + 32, 63), new Vector2(x + 22, 63), C(t.SpikeShade));
            // A red point: spikes hurt, stone does not.
            p.FillTriangle(new Vector2(x + 12.5f, 17), new Vector2(x + 16, 4), new Vector2(x + 19.5f, 17), C(t.SpikeTip));
        }
    }

    /// <summary>The sky from its colour at the top to the haze at the horizon (top half plain, lower half fading).</summary>
    private static void PaintSky(AtlasBuilder builder, ThemePalette t)
    {
        const int height = 128;
        var p = builder.BeginSprite(Sky(t.Key), 4, height, 4f, new Vector2(0.5f, 0.5f));
        var topColor = C(t.SkyTop);
        var haze = C(t.SkyHorizon);
        for (var y = 0; y < height; y++)
        {
            var f = Math.Clamp((y - (height * 0.45f)) / (height * 0.55f), 0f, 1f);
            var c = Mix(topColor, haze, f);
            for (var x = 0; x < 4; x++)
            {
                p.SetPixel(x, y, c);
            }
        }
    }

    private static int StripWidth => (int)(StripLength * BackgroundPixelsPerUnit);

    /// <summary>Starts one background strip: a strip length wide, pivoted at its centre.</summary>
    private static SpritePainter BeginStrip(AtlasBuilder builder, string name, int height) =>
        builder.BeginSprite(name, StripWidth, height, BackgroundPixelsPerUnit, new Vector2(0.5f, 0.5f));

    private static void PaintClouds(AtlasBuilder builder, ThemePalette t)
    {
        var w = StripWidth;
        var p = BeginStrip(builder, Clouds(t.Key), 96);
        var cloud = C(t.Cloud);
        var under = Mix(cloud, C(t.SkyTop), 0.25f);
        foreach (var (cx, cy, s) in new[] { (60f, 40f, 1f), (230f, 62f, 0.7f), (370f, 30f, 0.85f), (480f, 70f, 0.6f) })
        {
            Wrapped(w, cx, x =>
            {
                p.FillRoundedRect((int)(x - (44 * s)), (int)(cy + (2 * s)), (int)(92 * s), (int)(18 * s), 9 * s, under);
                p.FillCircle(x - (22 * s), cy + (4 * s), 15 * s, cloud);
                p.FillCircle(x + (2 * s), cy - (6 * s), 20 * s, cloud);
                p.FillCircle(x + (26 * s), cy + (5 * s), 13 * s, cloud);
                p.FillRoundedRect((int)(x - (44 * s)), (int)cy, (int)(88 * s), (int)(17 * s), 8 * s, cloud);
            });
        }
    }

    /// <summary>The far horizon: rolling hills, dunes or snow-capped peaks, solid below their outline.</summary>
    private static void PaintFar(AtlasBuilder builder, ThemePalette t)
    {
        var w = StripWidth;
        const int h = 128;
        var p = BeginStrip(builder, Far(t.Key), h);
        var far = C(t.Far);
        var accent = C(t.FarShade);
        if (t.Key == ThemePalettes.Glacier.Key)
        {
            foreach (var (cx, peak, half) in new[] { (60f, 14f, 80f), (200f, 30f, 95f), (330f, 6f, 90f), (450f, 24f, 70f) })
            {
                Wrapped(w, cx, x =>
                {
                    p.FillTriangle(new Vector2(x - half, h), new Vector2(x, peak), new Vector2(x + half, h), far);
                    // Snow cap.
                    var capY = peak + 28f;
                    var capHalf = half * (capY - peak) / (h - peak);
                    p.FillTriangle(new Vector2(x - capHalf, capY), new Vector2(x, peak), new Vector2(x + capHalf, capY), accent);
                });
            }
            p.FillRect(0, h - 24, w, 24, far);
            return;
        }
        PaintRidge(p, h, [(40f, 74f, 110f), (190f, 62f, 120f), (340f, 80f, 100f), (460f, 68f, 90f)], new(60, 4, 0, 100), accent, far);
    }

    /// <summary>Nearer hills in a deeper shade, with a darker ridge line.</summary>
    private static void PaintHills(AtlasBuilder builder, ThemePalette t)
    {
        const int h = 96;
        var p = BeginStrip(builder, Hills(t.Key), h);
        PaintRidge(p, h, [(0f, 54f, 90f), (150f, 40f, 100f), (290f, 58f, 85f), (410f, 46f, 95f)], new(46, 5, 2, 70), C(t.HillsShade), C(t.Hills));
    }

    /// <summary>
    /// How a ridge of rounded tops is drawn: each top's height, how far its body sits below its rim and how much
    /// narrower it is, and where the solid band under the tops starts.
    /// </summary>
    private readonly record struct RidgeLook(float RadiusY, float BodyDrop, float BodyInset, int BandTop);

    /// <summary>
    /// A ridge of rounded tops wrapped round the strip, (centre x, rim centre y, half width) each: a rim ellipse
    /// showing above a body ellipse set lower, all standing on a solid band in the body's colour.
    /// </summary>
    private static void PaintRidge(SpritePainter p, int height, (float Cx, float Cy, float Rx)[] tops, RidgeLook look, Color32 rim, Color32 body)
    {
        var w = StripWidth;
        foreach (var (cx, cy, rx) in tops)
        {
            Wrapped(w, cx, x =>
            {
                p.FillEllipse(x, cy, rx, look.RadiusY, rim);
                p.FillEllipse(x, cy + look.BodyDrop, rx - look.BodyInset, look.RadiusY, body);
            });
        }
        p.FillRect(0, look.BandTop, w, height - look.BandTop, body);
    }

    /// <summary>The near layer: trees, cacti or pines standing on a band of low ground.</summary>
    private static void PaintNear(AtlasBuilder builder, ThemePalette t)
    {
        var w = StripWidth;
        const int h = 80;
        var p = BeginStrip(builder, Near(t.Key), h);
        var near = C(t.Near);
        var shade = C(t.NearShade);
        foreach (var cx in new[] { 30f, 110f, 170f, 260f, 330f, 400f, 470f })
        {
            Wrapped(w, cx, x =>
            {
                if (t.Key == ThemePalettes.Dunes.Key)
                {
                    // Cactus: a trunk with two raised arms.
                    p.FillRoundedRect((int)x - 6, 22, 12, 50, 6, near);
                    p.FillRoundedRect((int)x - 20, 40, 8, 20, 4, near);
                    p.FillRect((int)x - 20, 54, 16, 6, near);
                    p.FillRoundedRect((int)x + 12, 32, 8, 22, 4, near);
                    p.FillRect((int)x + 4, 48, 16, 6, near);
                    p.FillRect((int)x - 1, 28, 2, 40, shade);
                }
                else if (t.Key == ThemePalettes.Glacier.Key)
                {
                    // Pine: three stacked tiers on a short trunk.
                    p.FillRect((int)x - 3, 56, 6, 16, shade);
                    p.FillTriangle(new Vector2(x - 20, 62), new Vector2(x, 30), new Vector2(x + 20, 62), near);
                    p.FillTriangle(new Vector2(x - 16, 46), new Vector2(x, 16), new Vector2(x + 16, 46), near);
                    p.FillTriangle(new Vector2(x - 11, 30), new Vector2(x, 4), new Vector2(x + 11, 30), near);
                    p.FillTriangle(new Vector2(x - 6, 14), new Vector2(x, 4), new Vector2(x + 6, 14), C(0xF4FBFF));
                }
                else
                {
                    // Round tree on a trunk, and a bush beside it.
                    p.FillRect((int)x - 3, 44, 6, 28, C(0x8B5A2B));
                    p.FillCircle(x, 34, 18, shade);
                    p.FillCircle(x - 2, 32, 16, near);
                    p.FillEllipse(x + 24, 70, 14, 9, near);
                }
            });
        }
        p.FillRect(0, 68, w, h - 68, shade);
    }

    private static void PaintSun(AtlasBuilder builder, ThemePalette t)
    {
        var p = builder.BeginSprite(Sun(t.Key), 96, 96, BackgroundPixelsPerUnit, new Vector2(0.5f, 0.5f));
        var sun = C(t.Sun);
        p.FillCircle(48, 48, 46, sun.WithAlpha(70));
        p.FillCircle(48, 48, 36, sun.WithAlpha(140));
        p.FillCircle(48, 48, 28, sun);
    }

    /// <summary>A small picture of the world: its sky, far and near layers and ground, for the world previews.</summary>
    private static void PaintPreview(AtlasBuilder builder, ThemePalette t)
    {
        var p = builder.BeginSprite(Preview(t.Key), 128, 96, 64f, new Vector2(0.5f, 0.5f));
        for (var y = 0; y < 96; y++)
        {
            var c = Mix(C(t.SkyTop), C(t.SkyHorizon), y / 95f);
            p.FillRect(0, y, 128, 1, c);
        }
        p.FillCircle(96, 22, 10, C(t.Sun));
        p.FillEllipse(40, 70, 60, 26, C(t.Far));
        p.FillEllipse(110, 76, 50, 20, C(t.Hills));
        p.FillRect(0, 76, 128, 20, C(t.Top));
        p.FillRect(0, 84, 128, 12, C(t.Dirt));
        p.FillRoundedRect(20, 58, 16, 18, 3, C(t.Block));
        p.OutlineRoundedRect(0, 0, 128, 96, 10, 3, Color32.White);
    }

    /// <summary>A soft haze laid over the background near the horizon, in the horizon's colour.</summary>
    private static void PaintOverlay(AtlasBuilder builder, ThemePalette t)
    {
        const int height = 64;
        var p = builder.BeginSprite(Overlay(t.Key), 4, height, 4f, new Vector2(0.5f, 0.5f));
        var haze = C(t.SkyHorizon);
        for (var y = 0; y < height; y++)
        {
            // Clear at the top, thickest a little above the horizon (three quarters down), thinning below it.
            var f = y / (float)(height - 1);
            var a = (byte)(f < 0.75f ? 110 * (f / 0.75f) : 110 * (1f - ((f - 0.75f) / 0.25f * 0.6f)));
            for (var x = 0; x < 4; x++)
            {
                p.SetPixel(x, y, haze.WithAlpha(a));
            }
        }
    }

    /// <summary>A checkpoint: a white pole with a pennant, raised before it is passed and flying green after.</summary>
    private static void PaintFlag(AtlasBuilder builder, string name, Color32 flag, bool lowered)
    {
        var p = builder.BeginSprite(name, 48, 192, 96f, new Vector2(0.5f, 0.5f));
        p.FillRoundedRect(6, 184, 36, 8, 3, C(0x6F7788));
        p.FillRect(18, 10, 11, 176, C(PoleEdgeColor));
        p.FillRect(20, 10, 7, 176, C(PoleColor));
        p.FillCircle(23, 9, 8, C(GameArt.CoinColor));
        var top = lowered ? 22f : 18f;
        // The pennant with a dark rim round it, so it stands out on any sky.
        p.FillTriangle(new Vector2(26, top - 3), new Vector2(48, top + 18), new Vector2(26, top + 39), C(PoleColor));
        p.FillTriangle(new Vector2(27, top), new Vector2(45, top + 18), new Vector2(27, top + 36), flag);
        if (lowered)
        {
            // A tick on the passed flag.
            p.DrawLine(new Vector2(31, top + 18), new Vector2(34, top + 24), 3, Color32.White);
            p.DrawLine(new Vector2(34, top + 24), new Vector2(41, top + 13), 3, Color32.White);
        }
    }

    /// <summary>The level's end: a birdhouse on a tall post with a chequered finish banner.</summary>
    private static void PaintFinish(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(FinishSprite, 96, 384, 64f, new Vector2(0.5f, 0.5f));
        // Post and its foot.
        p.FillRect(42, 90, 12, 290, C(0x9C6B3E));
        p.FillRect(46, 90, 4, 290, C(0xB8844F));
        p.FillRoundedRect(30, 374, 36, 10, 4, C(0x6F4520));
        // Chequered banner on the post.
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                var dark = ((row + col) & 1) == 0;
                p.FillRect(54 + (col * 10), 120 + (row * 10), 10, 10, dark ? C(GameArt.InkColor) : Color32.White);
            }
        }
        // The house: body, round door, perch and roof.
        p.FillRoundedRect(14, 34, 68, 60, 6, C(HouseColor));
        p.FillRect(14, 84, 68, 10, Darken(C(HouseColor), 0.2f));
        p.FillCircle(48, 60, 12, C(GameArt.InkColor));
        p.FillRect(40, 78, 16, 5, C(0x9C6B3E));
        p.FillTriangle(new Vector2(2, 40), new Vector2(48, 2), new Vector2(94, 40), C(RoofColor));
        p.FillRect(2, 36, 92, 6, Darken(C(RoofColor), 0.2f));
    }

    /// <summary>Paints a shape at x and at its copies one strip length either side, so the strip repeats.</summary>
    private static void Wrapped(int width, float x, Action<float> paint)
    {
        paint(x - width);
        paint(x);
        paint(x + width);
    }

    private static Color32 Mix(Color32 a, Color32 b, float f) => new(
        (byte)MathF.Round(a.R + ((b.R - a.R) * f)),
        (byte)MathF.Round(a.G + ((b.G - a.G) * f)),
        (byte)MathF.Round(a.B + ((b.B - a.B) * f)),
        255);

    private static Color32 Darken(Color32 c, float f) => Mix(c, Color32.Black, f);
}
