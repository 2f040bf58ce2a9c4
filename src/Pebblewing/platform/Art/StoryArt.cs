namespace Pebblewing.Platform;

/// <summary>
/// The between-levels dialogue's pieces: a speech bubble with a dark rim and its tail on the left (and a mirrored one
/// with the tail on the right), painted at the shape they are drawn at so the rounded corners stay round, and the
/// round plate a speaker's bird stands on (white with a dark rim; tinted, the rim stays dark).
/// </summary>
public static class StoryArt
{
    public const string BubbleLeft = "story-bubble-left";
    public const string BubbleRight = "story-bubble-right";
    public const string Plate = "story-plate";

    /// <summary>The bubble sprite's size in pixels: drawn three times as large, its rim is six reference pixels.</summary>
    public const int BubbleWidth = 264;
    public const int BubbleHeight = 100;

    public const uint RimColor = 0x2B2B3A;
    public const uint FaceColor = 0xFFFFFF;

    private const int Tail = 22;
    private const int Rim = 2;

    public static void Paint(AtlasBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        PaintBubble(builder.BeginSprite(BubbleLeft, BubbleWidth, BubbleHeight, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f)), mirrored: false);
        PaintBubble(builder.BeginSprite(BubbleRight, BubbleWidth, BubbleHeight, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f)), mirrored: true);
        var plate = builder.BeginSprite(Plate, 96, 96, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        plate.FillCircle(47.5f, 47.5f, 47.5f, Color32.FromHex(RimColor));
        plate.FillCircle(47.5f, 47.5f, 44.5f, Color32.White);
    }

    private static void PaintBubble(SpritePainter p, bool mirrored)
    {
        var rim = Color32.FromHex(RimColor);
        var face = Color32.FromHex(FaceColor);
        float X(float x) => mirrored ? BubbleWidth - 1 - x : x;
        var left = mirrored ? 0 : Tail;
        var width = BubbleWidth - Tail;
        // The rim: the whole shape in the dark colour, then the face inset by the rim's width over it.
        p.FillRoundedRect(left, 0, width, BubbleHeight, 30f, rim);
        p.FillTriangle(new Vector2(X(0f), 66f), new Vector2(X(Tail + 8f), 40f), new Vector2(X(Tail + 8f), 80f), rim);
        p.FillRoundedRect(left + Rim, Rim, width - (2 * Rim), BubbleHeight - (2 * Rim), 30f - Rim, face);
        p.FillTriangle(new Vector2(X(Rim * 2.5f), 65f), new Vector2(X(Tail + 10f), 43f + Rim), new Vector2(X(Tail + 10f), 77f - Rim), face);
    }
}
