namespace Pebblewing.Platform;

/// <summary>
/// The enemies and their warning marker, in the game's flat bright style: a purple beetle that pops out of the
/// ground, a red bat that flies in from the right, both facing left towards the bird; the rewarded ones wear a gold
/// crest. The warning is a red disc with a white exclamation mark. The colours are public for the window test.
/// </summary>
public static class EnemyArt
{
    /// <summary>Appended to an enemy's sprite name for its rewarded look.</summary>
    public const string RewardedSuffix = "-rewarded";

    public const uint GroundBodyColor = 0x8E5BD9;
    public const uint GroundShadeColor = 0x6A3FB0;
    public const uint FlyingBodyColor = 0xE8434F;
    public const uint FlyingWingColor = 0xB52A3A;
    public const uint CrestColor = 0xFFD23F;
    public const uint WarningColor = 0xF23B3B;
    public const uint WarningRimColor = 0xFFFFFF;

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    /// <summary>Paints every enemy sprite into <paramref name="builder"/>.</summary>
    public static void Paint(AtlasBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        PaintGround(builder, "enemy-ground", false);
        PaintGround(builder, "enemy-ground" + RewardedSuffix, true);
        PaintFlying(builder, "enemy-flying", false);
        PaintFlying(builder, "enemy-flying" + RewardedSuffix, true);
        PaintWarning(builder);
    }

    /// <summary>A round beetle on short legs; its pivot is between its feet.</summary>
    private static void PaintGround(AtlasBuilder builder, string name, bool rewarded)
    {
        var p = builder.BeginSprite(name, 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0f));
        p.FillRect(16, 54, 6, 10, C(GameArt.InkColor));
        p.FillRect(42, 54, 6, 10, C(GameArt.InkColor));
        p.FillEllipse(32, 38, 30, 22, C(GroundShadeColor));
        p.FillEllipse(33, 36, 28, 20, C(GroundBodyColor));
        // Shell ridges along the back.
        p.FillTriangle(new Vector2(26, 18), new Vector2(32, 6), new Vector2(38, 18), C(GroundShadeColor));
        p.FillTriangle(new Vector2(40, 20), new Vector2(48, 10), new Vector2(52, 24), C(GroundShadeColor));
        // Angry eye and a mouth looking left, at the bird.
        p.FillCircle(18, 32, 7, Color32.White);
        p.FillCircle(16, 33, 4, C(GameArt.InkColor));
        p.DrawLine(new Vector2(10, 22), new Vector2(24, 26), 3, C(GameArt.InkColor));
        p.FillRect(8, 44, 12, 3, C(GameArt.InkColor));
        if (rewarded)
        {
            PaintCrest(p, 38, 4);
        }
    }

    /// <summary>A bat with spread wings; its pivot is its bottom edge.</summary>
    private static void PaintFlying(AtlasBuilder builder, string name, bool rewarded)
    {
        var p = builder.BeginSprite(name, 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0f));
        p.FillTriangle(new Vector2(30, 30), new Vector2(2, 10), new Vector2(10, 44), C(FlyingWingColor));
        p.FillTriangle(new Vector2(34, 30), new Vector2(62, 10), new Vector2(54, 44), C(FlyingWingColor));
        p.FillCircle(32, 38, 18, C(FlyingBodyColor));
        // Ears.
        p.FillTriangle(new Vector2(20, 26), new Vector2(22, 12), new Vector2(30, 22), C(FlyingBodyColor));
        p.FillTriangle(new Vector2(34, 22), new Vector2(42, 12), new Vector2(44, 26), C(FlyingBodyColor));
        p.FillCircle(25, 36, 6, Color32.White);
        p.FillCircle(23, 37, 3, C(GameArt.InkColor));
        p.FillTriangle(new Vector2(20, 48), new Vector2(24, 48), new Vector2(22, 53), Color32.White);
        p.FillTriangle(new Vector2(28, 48), new Vector2(32, 48), new Vector2(30, 53), Color32.White);
        if (rewarded)
        {
            PaintCrest(p, 32, 2);
        }
    }

    private static void PaintCrest(SpritePainter p, int cx, int top)
    {
        p.FillTriangle(new Vector2(cx - 10, top + 12), new Vector2(cx - 7, top), new Vector2(cx - 2, top + 12), C(CrestColor));
        p.FillTriangle(new Vector2(cx - 4, top + 12), new Vector2(cx, Math.Max(0, top - 2)), new Vector2(cx + 4, top + 12), C(CrestColor));
        p.FillTriangle(new Vector2(cx + 2, top + 12), new Vector2(cx + 7, top), new Vector2(cx + 10, top + 12), C(CrestColor));
    }

    /// <summary>The warning at the screen edge: a red disc with a white rim and an exclamation mark.</summary>
    private static void PaintWarning(AtlasBuilder builder)
    {
        var p = builder.BeginSprite("enemy-warning", 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        p.FillCircle(32, 32, 31, C(WarningRimColor));
        p.FillCircle(32, 32, 26, C(WarningColor));
        p.FillRoundedRect(28, 12, 8, 26, 4, C(WarningRimColor));
        p.FillCircle(32, 48, 5, C(WarningRimColor));
    }
}
