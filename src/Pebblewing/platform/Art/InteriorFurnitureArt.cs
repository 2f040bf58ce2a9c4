/*
 * Paints the furniture sprites into the shared atlas and answers, by name, which sprite and what
 * size a piece has. `Kinds` is the one table behind this: `Paint` walks it to create the sprites,
 * and `Names` and `WorldSizeOf` read the same entries. `SpriteFor` doesn't consult the table; it
 * only builds a name in the pattern `Paint` uses, "furniture-", the piece's name, "-" and the
 * look, so the two must change together. `Paint` has to run before those names can be found in an
 * atlas, and it reads colours and scale from `GameArt` but no other group's sprites.
 */
namespace Pebblewing.Platform;

/// <summary>
/// The interior's furniture, painted in the game's flat style. Each piece is painted in <see cref="Steps"/> + 1
/// looks: step 0 is the chalk outline of the place it will stand, and each step adds one part (a frame, then its
/// cushions or doors, then the finishing touch), so a piece grows visibly with every step bought. Also the room
/// character's coin button and the progress badge of a piece.
/// </summary>
public static class InteriorFurnitureArt
{
    /// <summary>The painted steps of every piece; a piece with another number of steps shows the nearest look.</summary>
    public const int Steps = 3;

    /// <summary>
    /// `PaintBadge` and `PaintCoinButtons` register their sprites under these names, outside the
    /// "furniture-" pattern, so no piece name can collide with them.
    /// </summary>
    public const string BadgeSprite = "interior-badge";
    public const string BadgeRingSprite = "interior-badge-ring";
    public const string CoinButtonSprite = "interior-coin-button";
    public const string TimerButtonSprite = "interior-timer-button";

    public const uint WoodColor = 0xC98B4F;
    public const uint WoodShadeColor = 0x9A6534;
    public const uint ChalkColor = 0xFFFFFF;

    /// <summary>
    /// The private names keep the part table short. `Wood` and `WoodShade` follow the public
    /// constants, so changing those repaints the furniture too.
    /// </summary>
    private const uint Wood = WoodColor;
    private const uint WoodShade = WoodShadeColor;
    private const uint Cream = 0xFFF4DC;
    private const uint Red = 0xE0533D;
    private const uint RedShade = 0xB23B2A;
    private const uint Teal = 0x3BB3A6;
    private const uint TealShade = 0x2A8A80;
    private const uint Blue = 0x4C8FD9;
    private const uint BlueShade = 0x3567A8;
    private const uint Leaf = 0x5DBB63;
    private const uint LeafShade = 0x479E4E;
    private const uint Steel = 0xB9C2CC;
    private const uint SteelShade = 0x8A95A1;
    private const uint Gold = 0xFFD23F;
    private const uint Pink = 0xF49AC1;
    private const uint Ink = GameArt.InkColor;
    private const uint Glass = 0xBFE6F7;

    /// <summary>One kind of piece: its name (the room model's furniture name), its size in pixels and its parts.</summary>
    private readonly record struct Kind(string Name, int W, int H, Action<SpritePainter, int, int, int> Part);

    /// <summary>The sprite of a piece at a step: the look nearest to step ÷ maximum of the painted ones.</summary>
    public static string SpriteFor(string furnitureName, int step, int maxStep)
    {
        // A maximum of zero or less counts as finished, which also keeps `Math.Clamp` from
        // throwing and avoids a division by zero. Otherwise the step is scaled to 0..3: step 2 of
        // 5 gives 2 × 3 / 5 = 1.2, so look 1. `MathF.Round` sends exact halves to the even number:
        // step 1 of 2 gives 1.5 and look 2, while step 1 of 6 gives 0.5 and stays on the chalk
        // look 0.
        var look = maxStep <= 0 ? Steps : (int)MathF.Round(Math.Clamp(step, 0, maxStep) * (float)Steps / maxStep);
        // The name isn't checked against the table, so an unknown piece still yields a name, one
        // that `Paint` never registers. The invariant culture keeps the digits the same as in
        // `Paint` whatever the player's locale.
        return "furniture-" + furnitureName + "-" + look.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The names of the painted pieces.</summary>
    public static IReadOnlyList<string> Names
    {
        // Builds a new array on each read, in table order, so a caller that needs the list often
        // should keep it.
        get
        {
            var kinds = Kinds();
            var names = new string[kinds.Length];
            for (var i = 0; i < kinds.Length; i++)
            {
                names[i] = kinds[i].Name;
            }
            return names;
        }
    }

    /// <summary>The size of a piece in world units; (1, 1) for a name that is not painted.</summary>
    public static Vector2 WorldSizeOf(string furnitureName)
    {
        // The match is exact and case-sensitive. The sofa's 160 by 96 pixels at 64 pixels per unit
        // come out as 2.5 by 1.5 units.
        foreach (var kind in Kinds())
        {
            if (kind.Name == furnitureName)
            {
                return new Vector2(kind.W, kind.H) / GameArt.WorldPixelsPerUnit;
            }
        }
        return Vector2.One;
    }

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    /// <summary>
    /// Creates `Steps` + 1 sprites for each kind, then the badge and button sprites. The pivot at
    /// the bottom centre lets a piece be placed by the point where it meets the floor, and it is
    /// the same for every look, so a piece doesn't shift when its look changes.
    /// </summary>
    public static void Paint(AtlasBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        foreach (var kind in Kinds())
        {
            for (var step = 0; step <= Steps; step++)
            {
                var p = builder.BeginSprite("furniture-" + kind.Name + "-" + step.ToString(System.Globalization.CultureInfo.InvariantCulture), kind.W, kind.H,
                    GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0f));
                if (step == 0)
                {
                    PaintChalk(p, kind.W, kind.H);
                    continue;
                }
                // Each look starts on its own new sprite, so the earlier parts are painted again
                // before the newest one: look 3 runs parts 1, 2 and 3. The order matters, because
                // later parts cover earlier ones.
                for (var part = 1; part <= step; part++)
                {
                    kind.Part(p, part, kind.W, kind.H);
                }
            }
        }
        PaintBadge(builder);
        PaintCoinButtons(builder);
    }

    /// <summary>The place a piece will stand: a dashed chalk frame with a plus in it.</summary>
    private static void PaintChalk(SpritePainter p, int w, int h)
    {
        var chalk = C(ChalkColor).WithAlpha(170);
        const int dash = 10;
        // Dashes of 10 pixels alternate with gaps of 10, and `Math.Min` cuts the last one at the
        // frame's edge. At a width of 112 the last dash starts at 102 and is 8 wide, ending at
        // 110.
        for (var x = 2; x < w - 2; x += dash * 2)
        {
            p.FillRect(x, 2, Math.Min(dash, w - 2 - x), 3, chalk);
            p.FillRect(x, h - 5, Math.Min(dash, w - 2 - x), 3, chalk);
        }
        for (var y = 2; y < h - 2; y += dash * 2)
        {
            p.FillRect(2, y, 3, Math.Min(dash, h - 2 - y), chalk);
            p.FillRect(w - 5, y, 3, Math.Min(dash, h - 2 - y), chalk);
        }
        // The plus scales with the shorter side: the sofa, 160 by 96, gets arms of 96 / 6 = 16
        // pixels each way from the middle, and the flat rug only 40 / 6 = 6.
        var arm = Math.Min(w, h) / 6;
        p.FillRect(w / 2 - arm, h / 2 - 2, arm * 2, 5, chalk);
        p.FillRect(w / 2 - 2, h / 2 - arm, 5, arm * 2, chalk);
    }

    /// <summary>
    /// Builds the table anew on each call. A part painter draws only the part it is asked for and
    /// nothing for other numbers, so raising `Steps` without adding a part gives a last look equal
    /// to the one before. The lambdas are static and get the size as arguments; y runs down, so a
    /// piece's foot is at h. A new entry needs a name of its own, because that name becomes part of
    /// its sprite names.
    /// </summary>
    private static Kind[] Kinds() =>
    [
        // Living room
        new("Rug", 176, 40, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillEllipse(w / 2f, h - 14, w / 2f - 4, 12, C(Red)); }
            if (part == 2) { p.FillEllipse(w / 2f, h - 14, w / 2f - 22, 7, C(Gold)); }
            // Eleven fringe strands, from x = 14 to x = 154, end exactly at the sprite's foot.
            if (part == 3) { for (var x = 14; x < w - 14; x += 14) { p.FillRect(x, h - 4, 4, 4, C(Cream)); } }
        }),
        new("Sofa", 160, 96, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRoundedRect(8, 40, w - 16, h - 52, 10, C(Teal)); p.FillRect(20, h - 12, 10, 12, C(WoodShade)); p.FillRect(w - 30, h - 12, 10, 12, C(WoodShade)); }
            // The two seat cushions are (160 - 52) / 2 - 2 = 52 wide and start at 26 and 81, which
            // leaves a seam of 3 pixels between them.
            if (part == 2) { p.FillRoundedRect(0, 48, 22, h - 60, 8, C(TealShade)); p.FillRoundedRect(w - 22, 48, 22, h - 60, 8, C(TealShade)); p.FillRoundedRect(26, 60, (w - 52) / 2 - 2, 20, 6, C(TealShade)); p.FillRoundedRect(w / 2 + 1, 60, (w - 52) / 2 - 2, 20, 6, C(TealShade)); }
            if (part == 3) { p.FillRoundedRect(34, 30, 30, 26, 8, C(Gold)); p.FillRoundedRect(w - 64, 30, 30, 26, 8, C(Pink)); }
        }),
        new("Lamp", 56, 160, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRect(w / 2 - 3, 40, 6, h - 50, C(SteelShade)); p.FillEllipse(w / 2f, h - 6, 20, 6, C(SteelShade)); }
            // The shade's lower edge at y = 48 hides the top of the pole, which starts at 40, so
            // it has to come after the pole.
            if (part == 2) { p.FillTriangle(new Vector2(w / 2f, 4), new Vector2(2, 48), new Vector2(w - 2, 48), C(Cream)); }
            if (part == 3) { p.FillRect(6, 42, w - 12, 6, C(Gold)); p.FillCircle(w / 2f, 54, 6, C(Gold)); }
        }),
        new("Bookshelf", 112, 176, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRect(4, 4, w - 8, h - 4, C(WoodShade)); p.FillRect(12, 12, w - 24, h - 20, C(Wood)); }
            // At a height of 176 the boards land at y = 52, 96 and 140. The books in part 3 use
            // the same start and spacing but a fixed three rows, so the two must change together.
            if (part == 2) { for (var y = 52; y < h - 10; y += 44) { p.FillRect(12, y, w - 24, 6, C(WoodShade)); } }
            if (part == 3)
            {
                uint[] colours = [Red, Blue, Leaf, Gold, Teal, Pink];
                for (var shelf = 0; shelf < 3; shelf++)
                {
                    var bottom = 52 + shelf * 44;
                    // Book heights cycle through 32, 28 and 24, and the top moves down by the same
                    // amount, so the books stand on their board. Adding the shelf number starts
                    // each row one colour further along.
                    for (var b = 0; b < 6; b++) { p.FillRect(16 + b * 13, bottom - 32 + (b % 3) * 4, 10, 32 - (b % 3) * 4, C(colours[(b + shelf) % colours.Length])); }
                }
            }
        }),
        // Kitchen
        new("Table", 144, 88, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRect(6, 24, w - 12, 12, C(Wood)); p.FillRect(16, 36, 10, h - 36, C(WoodShade)); p.FillRect(w - 26, 36, 10, h - 36, C(WoodShade)); }
            // The last cream stripe runs from 134 to 142, just where the cloth ends.
            if (part == 2) { p.FillRect(2, 20, w - 4, 10, C(Red)); for (var x = 6; x < w - 6; x += 16) { p.FillRect(x, 20, 8, 10, C(Cream)); } }
            if (part == 3) { p.FillEllipse(w / 2f, 12, 18, 8, C(Cream)); p.FillCircle(w / 2f - 6, 8, 5, C(Red)); p.FillCircle(w / 2f + 6, 8, 5, C(Leaf)); }
        }),
        new("Stove", 104, 120, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRoundedRect(4, 20, w - 8, h - 20, 6, C(Cream)); p.FillRect(4, 20, w - 8, 10, C(Steel)); }
            if (part == 2) { p.FillRoundedRect(16, 48, w - 32, h - 64, 6, C(Ink)); p.FillRect(22, 54, w - 44, 6, C(SteelShade)); }
            if (part == 3) { p.FillRoundedRect(22, 2, 36, 18, 5, C(Red)); p.FillRect(56, 6, 20, 4, C(RedShade)); p.FillCircle(24, 38, 4, C(Red)); p.FillCircle(w - 24, 38, 4, C(Red)); }
        }),
        new("Fridge", 88, 176, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRoundedRect(4, 4, w - 8, h - 4, 12, C(Glass)); p.FillRect(4, 62, w - 8, 4, C(Blue)); }
            if (part == 2) { p.FillRoundedRect(w - 20, 20, 6, 30, 3, C(Steel)); p.FillRoundedRect(w - 20, 78, 6, 50, 3, C(Steel)); }
            if (part == 3) { p.FillCircle(24, 26, 7, C(Red)); p.FillCircle(36, 92, 7, C(Gold)); p.FillRect(20, 110, 22, 28, C(Cream)); }
        }),
        new("Shelf", 128, 80, static (p, part, w, h) =>
        {
            // The two brackets mirror each other: h + 12 - 30 is the same height as h - 18.
            if (part == 1) { p.FillRect(4, h - 14, w - 8, 10, C(Wood)); p.FillTriangle(new Vector2(14, h - 4), new Vector2(14, h + 12 - 30), new Vector2(34, h - 4), C(WoodShade)); p.FillTriangle(new Vector2(w - 14, h - 4), new Vector2(w - 14, h - 18), new Vector2(w - 34, h - 4), C(WoodShade)); }
            // In this part and the next, each item's top plus its height gives h - 14, the top of
            // the board. Keep that sum when resizing one, or it floats or sinks.
            if (part == 2) { p.FillRoundedRect(12, h - 48, 24, 34, 6, C(Blue)); p.FillRoundedRect(44, h - 40, 22, 26, 6, C(Cream)); }
            if (part == 3) { p.FillRoundedRect(76, h - 56, 20, 42, 5, C(Red)); p.FillRoundedRect(102, h - 36, 18, 22, 5, C(Leaf)); }
        }),
        // Bedroom
        new("Bed", 192, 104, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRect(4, 16, 16, h - 16, C(WoodShade)); p.FillRect(w - 14, 44, 10, h - 44, C(WoodShade)); p.FillRect(4, 60, w - 8, 24, C(Wood)); }
            if (part == 2) { p.FillRoundedRect(18, 44, w - 30, 24, 8, C(Cream)); p.FillRoundedRect(24, 34, 40, 20, 8, C(Cream)); }
            // The blanket starts at x = 64, where the pillow ends, and shares the mattress's right
            // edge at 180, so the pillow stays in view.
            if (part == 3) { p.FillRoundedRect(64, 40, w - 76, 30, 8, C(Blue)); p.FillRect(64, 48, w - 76, 4, C(BlueShade)); }
        }),
        new("Wardrobe", 120, 184, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRect(4, 4, w - 8, h - 12, C(Wood)); p.FillRect(10, h - 8, 12, 8, C(WoodShade)); p.FillRect(w - 22, h - 8, 12, 8, C(WoodShade)); }
            if (part == 2) { p.FillRect(w / 2 - 2, 10, 4, h - 24, C(WoodShade)); p.FillRect(12, 12, w / 2 - 18, h - 28, C(WoodShade).WithAlpha(110)); p.FillRect(w / 2 + 6, 12, w / 2 - 18, h - 28, C(WoodShade).WithAlpha(110)); }
            if (part == 3) { p.FillCircle(w / 2f - 8, h / 2f, 4, C(Gold)); p.FillCircle(w / 2f + 8, h / 2f, 4, C(Gold)); p.FillRect(2, 0, w - 4, 8, C(WoodShade)); }
        }),
        new("Nightstand", 72, 80, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRect(4, 16, w - 8, h - 16, C(Wood)); p.FillRect(4, 40, w - 8, 4, C(WoodShade)); }
            if (part == 2) { p.FillCircle(w / 2f, 30, 3, C(Gold)); p.FillCircle(w / 2f, 58, 3, C(Gold)); }
            // The shade's tip lies 4 pixels above the sprite, so the visible top is flat and 24 ×
            // 4 / 12 = 8 pixels wide.
            if (part == 3) { p.FillRect(w / 2 - 2, 2, 4, 14, C(Ink)); p.FillTriangle(new Vector2(w / 2f, -4), new Vector2(w / 2f - 12, 8), new Vector2(w / 2f + 12, 8), C(Pink)); }
        }),
        new("Curtains", 128, 144, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRect(14, 14, w - 28, h - 28, C(Glass)); p.FillRect(14, h / 2 - 2, w - 28, 4, C(Cream)); p.FillRect(w / 2 - 2, 14, 4, h - 28, C(Cream)); }
            if (part == 2) { p.FillRect(0, 4, w, 8, C(WoodShade)); p.FillTriangle(new Vector2(4, 10), new Vector2(40, 10), new Vector2(8, h - 4), C(Pink)); p.FillTriangle(new Vector2(w - 4, 10), new Vector2(w - 40, 10), new Vector2(w - 8, h - 4), C(Pink)); }
            // At y = 72 the left curtain's inner edge is near x = 24.7, so the tie from 10 to 24
            // just spans it; the right side mirrors this.
            if (part == 3) { p.FillRect(10, h / 2, 14, 6, C(Gold)); p.FillRect(w - 24, h / 2, 14, 6, C(Gold)); p.FillCircle(w / 2f + 20, 36, 8, C(Gold)); }
        }),
        new("Plant", 64, 120, static (p, part, w, h) =>
        {
            // The pot's point lies 30 pixels below the sprite. Only the upper part falls inside, a
            // taper from 40 pixels wide to about 18 at the foot.
            if (part == 1) { p.FillTriangle(new Vector2(12, h - 36), new Vector2(w - 12, h - 36), new Vector2(w / 2f, h + 30), C(Red)); p.FillRect(10, h - 40, w - 20, 8, C(RedShade)); }
            if (part == 2) { p.FillRect(w / 2 - 2, 40, 4, h - 80, C(LeafShade)); p.FillEllipse(w / 2f - 12, 60, 12, 6, C(Leaf)); p.FillEllipse(w / 2f + 12, 72, 12, 6, C(Leaf)); }
            if (part == 3) { p.FillEllipse(w / 2f, 28, 20, 24, C(Leaf)); p.FillCircle(w / 2f - 6, 20, 4, C(Pink)); p.FillCircle(w / 2f + 8, 30, 4, C(Pink)); }
        }),
        // Bathroom
        new("Bathtub", 176, 96, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRoundedRect(4, 36, w - 8, h - 48, 18, C(Cream)); p.FillCircle(28, h - 8, 8, C(Gold)); p.FillCircle(w - 28, h - 8, 8, C(Gold)); }
            if (part == 2) { p.FillRect(20, 2, 6, 40, C(Steel)); p.FillRect(20, 2, 30, 6, C(Steel)); p.FillRect(44, 8, 6, 8, C(SteelShade)); }
            if (part == 3) { p.FillEllipse(70, 38, 20, 12, C(Glass)); p.FillEllipse(100, 34, 16, 10, C(Glass)); p.FillEllipse(128, 38, 18, 12, C(Glass)); p.FillCircle(140, 22, 8, C(Gold)); }
        }),
        new("Sink", 96, 128, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRect(w / 2 - 10, 56, 20, h - 56, C(Cream)); p.FillRoundedRect(4, 40, w - 8, 24, 10, C(Cream)); }
            if (part == 2) { p.FillRect(w / 2 - 3, 20, 6, 22, C(Steel)); p.FillRect(w / 2 - 3, 20, 22, 6, C(Steel)); p.FillCircle(w / 2f - 14, 34, 5, C(Red)); p.FillCircle(w / 2f + 28, 34, 5, C(Blue)); }
            if (part == 3) { p.FillRoundedRect(8, 2, 18, 36, 5, C(Pink)); p.FillRect(12, 0, 10, 6, C(Ink)); }
        }),
        new("Mirror", 88, 120, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillEllipse(w / 2f, h / 2f, w / 2f - 2, h / 2f - 2, C(Gold)); }
            // Radii 8 pixels smaller than the gold ellipse's leave a gold frame around the glass.
            if (part == 2) { p.FillEllipse(w / 2f, h / 2f, w / 2f - 10, h / 2f - 10, C(Glass)); }
            if (part == 3) { p.DrawLine(new Vector2(26, 40), new Vector2(42, 24), 5, C(Cream)); p.DrawLine(new Vector2(28, 60), new Vector2(54, 34), 4, C(Cream)); }
        }),
        new("TowelRack", 96, 112, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRect(8, 8, 6, h - 8, C(Steel)); p.FillRect(w - 14, 8, 6, h - 8, C(Steel)); p.FillRect(8, 20, w - 16, 5, C(Steel)); }
            // The towels start 2 pixels above the rail and are painted after it, so they seem to
            // hang over it.
            if (part == 2) { p.FillRect(18, 18, 28, 60, C(Teal)); p.FillRect(18, 66, 28, 6, C(TealShade)); }
            if (part == 3) { p.FillRect(50, 18, 28, 44, C(Pink)); p.FillRect(50, 52, 28, 6, C(Red)); }
        }),
        // Attic
        new("Telescope", 128, 136, static (p, part, w, h) =>
        {
            if (part == 1) { p.DrawLine(new Vector2(w / 2f, 70), new Vector2(24, h - 2), 6, C(WoodShade)); p.DrawLine(new Vector2(w / 2f, 70), new Vector2(w - 24, h - 2), 6, C(WoodShade)); p.DrawLine(new Vector2(w / 2f, 70), new Vector2(w / 2f, h - 2), 6, C(WoodShade)); }
            if (part == 2) { p.DrawLine(new Vector2(20, 86), new Vector2(w - 20, 20), 22, C(Blue)); }
            // The end piece is 26 thick against the tube's 22, so it stands out on both sides. The
            // gold disc sits at the tube's midpoint, above where the legs meet.
            if (part == 3) { p.DrawLine(new Vector2(w - 32, 28), new Vector2(w - 12, 16), 26, C(BlueShade)); p.FillCircle(w / 2f, 54, 7, C(Gold)); }
        }),
        new("Chest", 128, 88, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRect(6, 36, w - 12, h - 36, C(Wood)); }
            // The plain rectangle squares off the lid's lower rounded corners, so only the top
            // looks curved.
            if (part == 2) { p.FillRoundedRect(4, 8, w - 8, 34, 14, C(WoodShade)); p.FillRect(4, 30, w - 8, 12, C(WoodShade)); }
            if (part == 3) { p.FillRect(22, 8, 10, h - 8, C(Gold)); p.FillRect(w - 32, 8, 10, h - 8, C(Gold)); p.FillRoundedRect(w / 2 - 10, 34, 20, 20, 4, C(Gold)); }
        }),
        new("Armchair", 112, 112, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRoundedRect(14, 10, w - 28, h - 40, 16, C(Red)); p.FillRect(20, h - 12, 10, 12, C(WoodShade)); p.FillRect(w - 30, h - 12, 10, 12, C(WoodShade)); }
            // The arms reach down to y = 100, where the legs begin, and so join them to the back.
            if (part == 2) { p.FillRoundedRect(2, 46, 24, h - 58, 10, C(RedShade)); p.FillRoundedRect(w - 26, 46, 24, h - 58, 10, C(RedShade)); p.FillRoundedRect(24, 62, w - 48, 28, 8, C(RedShade)); }
            if (part == 3) { p.FillRoundedRect(36, 26, w - 72, 30, 10, C(Gold)); p.FillRect(2, h - 28, w - 4, 4, C(Cream)); }
        }),
        new("Painting", 112, 88, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRect(2, 2, w - 4, h - 4, C(Gold)); p.FillRect(10, 10, w - 20, h - 20, C(Cream)); }
            // The sky covers the whole cream canvas from part 1. The hills stop at h - 10 to stay
            // inside the frame.
            if (part == 2) { p.FillRect(10, 10, w - 20, h - 20, C(GameArt.SkyColor)); p.FillTriangle(new Vector2(10, h - 10), new Vector2(46, 34), new Vector2(82, h - 10), C(Leaf)); }
            if (part == 3) { p.FillCircle(w - 30, 28, 10, C(Gold)); p.FillTriangle(new Vector2(50, h - 10), new Vector2(76, 44), new Vector2(w - 10, h - 10), C(LeafShade)); }
        }),
        new("Radio", 96, 80, static (p, part, w, h) =>
        {
            if (part == 1) { p.FillRoundedRect(4, 20, w - 8, h - 20, 10, C(Teal)); }
            if (part == 2) { p.FillCircle(30, 50, 16, C(TealShade)); p.FillCircle(30, 50, 8, C(Ink)); p.FillRect(56, 36, 26, 10, C(Cream)); }
            if (part == 3) { p.DrawLine(new Vector2(w - 20, 22), new Vector2(w - 4, 0), 4, C(SteelShade)); p.FillCircle(62, 62, 5, C(Gold)); p.FillCircle(76, 62, 5, C(Red)); }
        }),
    ];

    /// <summary>A piece's progress badge: a round plate, and the ring that fills with the steps.</summary>
    private static void PaintBadge(AtlasBuilder builder)
    {
        // Plate and ring are separate sprites of equal size and pivot, so the ring lines up when
        // both are drawn at one position.
        var plate = builder.BeginSprite(BadgeSprite, 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        plate.FillCircle(32, 32, 31, C(Ink));
        plate.FillCircle(32, 32, 25, C(Cream));
        var ring = builder.BeginSprite(BadgeRingSprite, 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        ring.OutlineCircle(32, 32, 29, 6, C(Leaf));
    }

    /// <summary>The room character's coin-generator button, ready (a coin) and cooling down (a clock).</summary>
    private static void PaintCoinButtons(AtlasBuilder builder)
    {
        var ready = builder.BeginSprite(CoinButtonSprite, 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        ready.FillCircle(32, 32, 31, C(Ink));
        ready.FillCircle(32, 32, 27, C(GameArt.CoinShadeColor));
        // The face is smaller and 2 pixels higher than the shade disc, which leaves a rim of 2
        // pixels at the top and 6 at the bottom, like a raised coin.
        ready.FillCircle(32, 30, 23, C(GameArt.CoinColor));
        ready.FillRoundedRect(28, 18, 8, 24, 3, C(GameArt.CoinShadeColor));
        var timer = builder.BeginSprite(TimerButtonSprite, 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        timer.FillCircle(32, 32, 31, C(Ink));
        timer.FillCircle(32, 32, 26, C(Cream));
        // The hands overlap in a 4-pixel square around the centre, the long one up and the short
        // one right: three o'clock.
        timer.FillRect(30, 14, 4, 20, C(Ink));
        timer.FillRect(30, 30, 14, 4, C(Ink));
    }
}
