namespace Pebblewing.Platform;

/// <summary>
/// The house skins, painted in the game's flat style: the house that grows with the player's progress, the
/// checkpoint hut and the cosy nest. Each skin has a look for every house tier (a hut at tier 1 that gains windows,
/// a chimney, a second storey, a wing, towers, flags and gold trim up to a manor at tier 13), a showcase sprite and a
/// round icon, and the puffs of smoke an upgrade blows out.
/// </summary>
public static class HouseSkinArt
{
    public const string Progressing = "house.progressing";
    public const string Checkpoint = "house.checkpoint";
    public const string Simple = "house.simple";

    /// <summary>Tiers that have a look of their own; a house shows its top look past them.</summary>
    public const int TierCount = 13;

    /// <summary>The tier the showcase sprite (store, previews) is painted at.</summary>
    public const int ShowcaseTier = 5;

    /// <summary>Width of every house sprite, in pixels; the house stands centred on its bottom edge.</summary>
    public const int SpriteWidth = 224;

    public const string SmokeSprite = "house-smoke";

    /// <summary>Every house skin key in catalogue order.</summary>
    public static IReadOnlyList<string> Keys { get; } = [Progressing, Checkpoint, Simple];

    public static string SpriteFor(string key) => "house-" + key;

    /// <summary>The look of house skin <paramref name="key"/> at tier <paramref name="tier"/> (1 to <see cref="TierCount"/>).</summary>
    public static string TierSpriteFor(string key, int tier) => SpriteFor(key) + "-t" + tier.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string IconSpriteFor(string key) => "icon-" + key;

    /// <summary>Height of the door's top above the ground, in pixels: where a bird standing at the door reaches.</summary>
    public const int DoorHeight = 38;

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    private const uint Gold = 0xFFD23F;
    private const uint GoldShade = 0xE8A317;
    private const uint Glass = 0xBDE8F7;
    private const uint GlassLight = 0xEAF8FD;
    private const uint Leaf = 0x5DBB63;
    private const uint FlowerRed = 0xFF6F7D;
    private const uint FlowerYellow = 0xFFE066;

    /// <summary>The colours and the hallmark of one house skin.</summary>
    private sealed record Palette(uint Wall, uint Roof, uint Door, uint Trim, uint Stone, Hallmark Mark);

    private enum Hallmark
    {
        Plain = 0,
        Pennant = 1,
        Thatch = 2,
    }

    private static Palette PaletteOf(string key) => key switch
    {
        Checkpoint => new Palette(0xB9E4F7, 0x3A86C8, 0xFFD23F, 0xFFFFFF, 0x8AA4B8, Hallmark.Pennant),
        Simple => new Palette(0xFFF4DC, 0xB07A3B, 0x5DBB63, 0xFFFFFF, 0xC9B48F, Hallmark.Thatch),
        _ => new Palette(0xF2D6A2, 0xD94F3D, 0x8B5A2B, 0xFFFFFF, 0xC49A6C, Hallmark.Plain),
    };

    public static void Paint(AtlasBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var work = new List<(SpritePainter Painter, Palette Palette, Shape Shape)>();
        foreach (var key in Keys)
        {
            var palette = PaletteOf(key);
            for (var tier = 1; tier <= TierCount; tier++)
            {
                var shape = Shape.Of(tier);
                work.Add((Begin(builder, TierSpriteFor(key, tier), shape), palette, shape));
            }
            var showcase = Shape.Of(ShowcaseTier);
            work.Add((Begin(builder, SpriteFor(key), showcase), palette, showcase));
            PaintIcon(builder, key, palette);
        }
        PaintSmoke(builder);
        foreach (var (painter, palette, shape) in work)
        {
            PaintHouse(painter, palette, shape);
        }
    }

    private static SpritePainter Begin(AtlasBuilder builder, string name, Shape shape) =>
        builder.BeginSprite(name, SpriteWidth, shape.Height, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0f));

    /// <summary>Size in pixels of the look of <paramref name="tier"/> (clamped to the painted tiers).</summary>
    public static (int Width, int Height) TierPixelSize(int tier) => (SpriteWidth, Shape.Of(Math.Clamp(tier, 1, TierCount)).Height);

    /// <summary>A point on the lit side of the main roof of <paramref name="tier"/>'s look, as a fraction of its sprite (0,0 top-left).</summary>
    public static Vector2 RoofSample(int tier)
    {
        var s = Shape.Of(Math.Clamp(tier, 1, TierCount));
        var apexY = s.Height - s.BodyHeight - s.RoofHeight;
        var x = (SpriteWidth / 2f) - (0.25f * ((s.BodyWidth / 2f) + 10f));
        return new Vector2(x / SpriteWidth, (apexY + (0.42f * s.RoofHeight)) / s.Height);
    }

    /// <summary>A point on the lit side of the right tower's cone of <paramref name="tier"/>'s look; none below the tiers with a tower.</summary>
    public static Vector2? TowerRoofSample(int tier)
    {
        var s = Shape.Of(Math.Clamp(tier, 1, TierCount));
        if (!s.RightTower)
        {
            return null;
        }
        var mid = (SpriteWidth / 2f) + (s.BodyWidth / 2f) - 10f + (Shape.TowerWidth / 2f);
        var coneTop = s.Height - s.TowerHeight - 44f;
        return new Vector2((mid - 6f) / SpriteWidth, (coneTop + (0.6f * 44f)) / s.Height);
    }

    /// <summary>The roof colour of house skin <paramref name="key"/>.</summary>
    public static uint RoofColour(string key) => PaletteOf(key).Roof;

    /// <summary>What a tier's house is made of: it only ever gains parts as the tier rises.</summary>
    private readonly record struct Shape(int Tier, int BodyWidth, int Storeys, int Windows, bool Chimney, bool Flowers,
        bool Attic, bool Wing, bool RightTower, bool LeftTower, bool Flags, bool GoldTrim, bool Crown)
    {
        public const int StoreyHeight = 52;
        public const int TowerWidth = 40;
        public const int WingWidth = 46;

        public static Shape Of(int tier) => new(
            tier,
            BodyWidth: tier switch { 1 => 88, 2 => 96, 3 => 104, 4 => 112, 5 or 6 or 7 or 8 or 9 => 120, _ => 128 },
            Storeys: tier >= 10 ? 3 : tier >= 5 ? 2 : 1,
            Windows: tier switch { 1 => 0, 2 => 1, _ => 2 },
            Chimney: tier >= 3,
            Flowers: tier >= 4,
            Attic: tier >= 6,
            Wing: tier is >= 7 and < 11,
            RightTower: tier >= 8,
            LeftTower: tier >= 11,
            Flags: tier >= 9,
            GoldTrim: tier >= 12,
            Crown: tier >= 13);

        public int BodyHeight => Storeys * StoreyHeight;

        public int RoofHeight => (int)(BodyWidth * (Storeys == 1 ? 0.55f : 0.45f));

        public int TowerHeight => BodyHeight + 24;

        /// <summary>Sprite height: the highest part (roof, tower cone or flag) plus a margin.</summary>
        public int Height
        {
            get
            {
                var roof = BodyHeight + RoofHeight + (Crown ? 22 : 0) + 6;
                var tower = RightTower || LeftTower ? TowerHeight + 46 + (Flags ? 30 : 0) + 4 : 0;
                return Math.Max(roof, tower) + 4;
            }
        }
    }

    private static void PaintHouse(SpritePainter p, Palette pal, Shape s)
    {
        var h = s.Height;
        const int cx = SpriteWidth / 2;
        var left = cx - (s.BodyWidth / 2);
        var right = left + s.BodyWidth;
        var bodyTop = h - s.BodyHeight;
        var wall = C(pal.Wall);
        var wallShade = Mix(wall, C(0x000000), 0.12f);
        var roof = C(pal.Roof);
        var roofShade = Mix(roof, C(0x000000), 0.22f);
        var trim = s.GoldTrim ? C(Gold) : C(pal.Trim);

        if (s.Wing)
        {
            PaintWing(p, pal, s, left, h);
        }
        if (s.LeftTower)
        {
            PaintTower(p, pal, s, left - Shape.TowerWidth + 10, h, flagRight: false);
        }
        if (s.RightTower)
        {
            PaintTower(p, pal, s, right - 10, h, flagRight: true);
        }

        // The chimney stands behind the roof.
        if (s.Chimney)
        {
            var chimneyX = right - (s.BodyWidth / 4) - 8;
            var chimneyTop = bodyTop - s.RoofHeight + 8;
            p.FillRect(chimneyX, chimneyTop, 18, s.RoofHeight, C(pal.Stone));
            p.FillRect(chimneyX - 3, chimneyTop - 6, 24, 8, Mix(C(pal.Stone), C(0x000000), 0.2f));
        }

        // Walls, with a shaded foot and a line between storeys.
        p.FillRect(left, bodyTop, s.BodyWidth, s.BodyHeight, wall);
        p.FillRect(left, h - 8, s.BodyWidth, 8, wallShade);
        p.FillRect(right - 8, bodyTop, 8, s.BodyHeight, wallShade);
        for (var storey = 1; storey < s.Storeys; storey++)
        {
            p.FillRect(left, h - (storey * Shape.StoreyHeight) - 3, s.BodyWidth, 5, s.GoldTrim ? C(Gold) : wallShade);
        }
        if (pal.Mark == Hallmark.Thatch)
        {
            // Timber beams across the cosy walls.
            for (var storey = 0; storey < s.Storeys; storey++)
            {
                var y = h - ((storey + 1) * Shape.StoreyHeight);
                p.FillRect(left, y, s.BodyWidth, 4, Mix(roof, wall, 0.3f));
            }
        }

        // Windows: beside the door on the ground floor, in a row on the floors above.
        PaintGroundWindows(p, s, cx, h, trim);
        for (var storey = 1; storey < s.Storeys; storey++)
        {
            var y = h - (storey * Shape.StoreyHeight) - 40;
            var count = s.BodyWidth >= 120 ? 3 : 2;
            var gap = s.BodyWidth / (count + 1);
            for (var i = 1; i <= count; i++)
            {
                PaintWindow(p, left + (gap * i) - 11, y, 22, 26, trim, s.Flowers);
            }
        }

        // The door, centred: a bird standing at it fills its frame.
        var doorW = s.Tier >= 13 ? 34 : 28;
        var doorH = DoorHeight;
        p.FillRoundedRect(cx - (doorW / 2) - 3, h - doorH - 3, doorW + 6, doorH + 3, 9, trim);
        p.FillRoundedRect(cx - (doorW / 2), h - doorH, doorW, doorH, 8, C(pal.Door));
        p.FillRect(cx - 1, h - doorH + 6, 2, doorH - 6, Mix(C(pal.Door), C(0x000000), 0.2f));
        p.FillCircle(cx + (doorW / 2) - 6, h - (doorH / 2), 2.5f, C(Gold));
        p.FillRect(cx - (doorW / 2) - 6, h - 4, doorW + 12, 4, C(pal.Stone));

        // Roof over the walls, with its shaded eaves.
        var eave = 10;
        var apexY = bodyTop - s.RoofHeight;
        p.FillTriangle(new Vector2(left - eave, bodyTop + 2), new Vector2(cx, apexY), new Vector2(right + eave, bodyTop + 2), roof);
        p.FillTriangle(new Vector2(cx, apexY), new Vector2(right + eave, bodyTop + 2), new Vector2(cx + 4, bodyTop + 2), roofShade);
        p.FillRect(left - eave, bodyTop - 2, s.BodyWidth + (2 * eave), 6, s.GoldTrim ? C(GoldShade) : roofShade);
        if (pal.Mark == Hallmark.Thatch)
        {
            // Straw strokes down the thatch.
            for (var i = 1; i < 6; i++)
            {
                var t = i / 6f;
                var x0 = cx + (((left - eave) - cx) * t);
                var x1 = cx + (((right + eave) - cx) * t);
                var y = apexY + ((bodyTop - apexY) * t);
                p.FillRect((int)x0 + 4, (int)y, (int)(x1 - x0) - 8, 2, Mix(roof, C(0xFFE9A8), 0.35f));
            }
        }
        if (s.Attic)
        {
            var ay = bodyTop - (s.RoofHeight / 2) + 2;
            p.FillCircle(cx, ay, 11, trim);
            p.FillCircle(cx, ay, 8, C(Glass));
            p.FillRect(cx - 8, (int)ay - 1, 16, 2, trim);
        }
        if (s.Crown)
        {
            // A gold ridge and a star on the top.
            p.FillCircle(cx, apexY - 2, 6, C(GoldShade));
            Star(p, cx, apexY - 14, 10, C(Gold));
        }
        if (pal.Mark == Hallmark.Pennant)
        {
            var poleTop = apexY - 26;
            p.FillRect(cx - 1, poleTop, 3, 28, C(GameArt.InkColor));
            p.FillTriangle(new Vector2(cx + 2, poleTop), new Vector2(cx + 22, poleTop + 7), new Vector2(cx + 2, poleTop + 14), C(pal.Door));
        }
    }

    private static void PaintGroundWindows(SpritePainter p, Shape s, int cx, int h, Color32 trim)
    {
        if (s.Windows == 0)
        {
            return;
        }
        var y = h - 42;
        var offset = (s.BodyWidth / 4) + 4;
        PaintWindow(p, cx - offset - 12, y, 24, 24, trim, s.Flowers);
        if (s.Windows > 1)
        {
            PaintWindow(p, cx + offset - 12, y, 24, 24, trim, s.Flowers);
        }
    }

    private static void PaintWindow(SpritePainter p, int x, int y, int w, int h, Color32 frame, bool flowerBox)
    {
        p.FillRect(x - 3, y - 3, w + 6, h + 6, frame);
        p.FillRect(x, y, w, h, C(Glass));
        p.FillRect(x + 2, y + 2, w / 3, h / 3, C(GlassLight));
        p.FillRect(x + (w / 2) - 1, y, 2, h, frame);
        p.FillRect(x, y + (h / 2) - 1, w, 2, frame);
        if (flowerBox)
        {
            p.FillRect(x - 4, y + h + 2, w + 8, 6, C(0x9C6B3E));
            for (var i = 0; i < 3; i++)
            {
                var fx = x + 2 + (i * ((w - 4) / 2));
                p.FillCircle(fx, y + h + 1, 3.5f, C(Leaf));
                p.FillCircle(fx, y + h - 1, 2.5f, C(i == 1 ? FlowerYellow : FlowerRed));
            }
        }
    }

    private static void PaintWing(SpritePainter p, Palette pal, Shape s, int bodyLeft, int h)
    {
        var w = Shape.WingWidth;
        var x = bodyLeft - w + 6;
        var top = h - Shape.StoreyHeight + 6;
        var wall = Mix(C(pal.Wall), C(0x000000), 0.06f);
        p.FillRect(x, top, w, h - top, wall);
        p.FillRect(x, h - 8, w, 8, Mix(wall, C(0x000000), 0.12f));
        PaintWindow(p, x + 12, h - 38, 20, 20, s.GoldTrim ? C(Gold) : C(pal.Trim), s.Flowers);
        var roof = C(pal.Roof);
        p.FillTriangle(new Vector2(x - 6, top + 2), new Vector2(x + w, top - 22), new Vector2(x + w, top + 2), roof);
        p.FillRect(x - 6, top - 2, w + 6, 5, Mix(roof, C(0x000000), 0.22f));
    }

    private static void PaintTower(SpritePainter p, Palette pal, Shape s, int x, int h, bool flagRight)
    {
        var w = Shape.TowerWidth;
        var top = h - s.TowerHeight;
        var stone = Mix(C(pal.Wall), C(pal.Stone), 0.45f);
        p.FillRect(x, top, w, s.TowerHeight, stone);
        p.FillRect(x + w - 7, top, 7, s.TowerHeight, Mix(stone, C(0x000000), 0.12f));
        // Stone courses and arrow-slit windows up the tower.
        for (var y = h - 14; y > top + 10; y -= 18)
        {
            p.FillRect(x, y, w, 2, Mix(stone, C(0x000000), 0.1f));
        }
        var trim = s.GoldTrim ? C(Gold) : C(pal.Trim);
        for (var y = top + 18; y < h - 40; y += 46)
        {
            p.FillRoundedRect(x + (w / 2) - 6, y, 12, 20, 5, trim);
            p.FillRoundedRect(x + (w / 2) - 4, y + 2, 8, 18, 4, C(Glass));
        }
        // Cone roof.
        var roof = C(pal.Roof);
        var coneTop = top - 44;
        p.FillTriangle(new Vector2(x - 6, top + 2), new Vector2(x + (w / 2), coneTop), new Vector2(x + w + 6, top + 2), roof);
        p.FillTriangle(new Vector2(x + (w / 2), coneTop), new Vector2(x + w + 6, top + 2), new Vector2(x + (w / 2) + 2, top + 2), Mix(roof, C(0x000000), 0.22f));
        p.FillRect(x - 6, top - 2, w + 12, 5, s.GoldTrim ? C(GoldShade) : Mix(roof, C(0x000000), 0.25f));
        if (s.Flags)
        {
            var mid = x + (w / 2);
            var poleTop = coneTop - 28;
            p.FillRect(mid - 1, poleTop, 3, 30, C(GameArt.InkColor));
            var flag = s.GoldTrim ? C(Gold) : C(pal.Door == Gold ? FlowerRed : Gold);
            if (flagRight)
            {
                p.FillTriangle(new Vector2(mid + 2, poleTop), new Vector2(mid + 24, poleTop + 7), new Vector2(mid + 2, poleTop + 14), flag);
            }
            else
            {
                p.FillTriangle(new Vector2(mid - 1, poleTop), new Vector2(mid - 23, poleTop + 7), new Vector2(mid - 1, poleTop + 14), flag);
            }
        }
    }

    private static void Star(SpritePainter p, float cx, float cy, float r, Color32 colour)
    {
        for (var i = 0; i < 5; i++)
        {
            var a = (-MathF.PI / 2f) + (i * MathF.Tau / 5f);
            var tip = new Vector2(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
            var l = new Vector2(cx + (r * 0.42f * MathF.Cos(a - 0.63f)), cy + (r * 0.42f * MathF.Sin(a - 0.63f)));
            var rr = new Vector2(cx + (r * 0.42f * MathF.Cos(a + 0.63f)), cy + (r * 0.42f * MathF.Sin(a + 0.63f)));
            p.FillTriangle(l, tip, rr, colour);
        }
        p.FillCircle(cx, cy, r * 0.45f, colour);
    }

    private static void PaintIcon(AtlasBuilder builder, string key, Palette pal)
    {
        var icon = builder.BeginSprite(IconSpriteFor(key), 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        icon.FillCircle(32, 32, 31, C(pal.Roof));
        icon.FillCircle(32, 32, 27, C(GameArt.SkyHorizonColor));
        icon.FillRect(18, 32, 28, 20, C(pal.Wall));
        icon.FillTriangle(new Vector2(12, 33), new Vector2(32, 14), new Vector2(52, 33), C(pal.Roof));
        icon.FillRect(28, 40, 8, 12, C(pal.Door));
    }

    /// <summary>A soft cloud of puffs: the smoke an upgrade blows out around the house.</summary>
    private static void PaintSmoke(AtlasBuilder builder)
    {
        var p = builder.BeginSprite(SmokeSprite, 128, 96, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        var shade = C(0xDDE6EE);
        var light = C(0xFFFFFF);
        (float X, float Y, float R)[] puffs = [(30, 60, 24), (58, 44, 30), (92, 56, 26), (64, 70, 22), (44, 30, 18), (84, 30, 16)];
        foreach (var (x, y, r) in puffs)
        {
            p.FillCircle(x, y + 3, r, shade);
        }
        foreach (var (x, y, r) in puffs)
        {
            p.FillCircle(x - 2, y, r - 3, light);
        }
    }

    private static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)), (byte)(a.B + ((b.B - a.B) * t)), a.A);
}
