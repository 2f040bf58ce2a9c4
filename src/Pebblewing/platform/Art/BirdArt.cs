namespace Pebblewing.Platform;

/// <summary>
/// The default bird's poses, "player.chicken": the same round body as the plain bird sprite, with feet, wing and
/// eyes moved for each pose, so the animator can flip between them. Each is 64 pixels square with its pivot
/// between the feet, like the plain sprite, so a pose change never moves the bird.
/// </summary>
public static class BirdArt
{
    /// <summary>Standing still: the plain bird sprite itself.</summary>
    public const string Idle = "bird";
    public const string Run0 = "bird.chicken.run0";
    public const string Run1 = "bird.chicken.run1";
    public const string Jump = "bird.chicken.jump";
    public const string Fall = "bird.chicken.fall";
    public const string Fever0 = "bird.chicken.fever0";
    public const string Fever1 = "bird.chicken.fever1";
    public const string Dead = "bird.chicken.dead";
    public const string Happy = "bird.chicken.happy";

    /// <summary>A soft white puff of the death effect and the smoke.</summary>
    public const string Puff = "fx.puff";

    /// <summary>The fever aura's glow around the bird, one per fever tier (1 to <see cref="AuraTiers"/>), warmer with each tier.</summary>
    public static string AuraSpriteFor(int tier) => "fx.aura." + tier.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public const int AuraTiers = 3;

    private static readonly uint[] _AuraColors = [0xFFE14D, 0xFF9F1C, 0xFF4FA3];

    /// <summary>The fever headband's red.</summary>
    public const uint FeverBandColor = 0xE8413C;

    public enum Eyes
    {
        Open,
        Wide,
        Crossed,
        Happy,
        Fierce,
    }

    public enum Wing
    {
        Folded,
        Up,
        Down,
    }

    /// <summary>
    /// One pose of the bird's flip-book: its name (the frame's suffix), how far each foot is shifted forward (+) or
    /// back (-), the wing, the eyes, the fever headband and whether the feet are tucked short.
    /// </summary>
    public sealed record Pose(string Name, int FrontFoot, int BackFoot, Wing Wing, Eyes Eyes, bool Band, bool Tucked = false);

    /// <summary>Every pose besides standing, in the order the default bird's frames are named above.</summary>
    public static IReadOnlyList<Pose> Poses { get; } =
    [
        new("run0", -5, 4, Wing.Folded, Eyes.Open, false),
        new("run1", 4, -5, Wing.Down, Eyes.Open, false),
        new("jump", -2, -2, Wing.Up, Eyes.Wide, false, Tucked: true),
        new("fall", 0, 0, Wing.Up, Eyes.Wide, false),
        new("fever0", -5, 4, Wing.Folded, Eyes.Fierce, true),
        new("fever1", 4, -5, Wing.Down, Eyes.Fierce, true),
        new("dead", 0, 0, Wing.Down, Eyes.Crossed, false),
        new("happy", 0, 0, Wing.Up, Eyes.Happy, false),
    ];

    /// <summary>The default bird's frame of <paramref name="pose"/> (its standing frame is <see cref="Idle"/>).</summary>
    public static string FrameOf(string pose) => "bird.chicken." + pose;

    public static void Paint(AtlasBuilder builder)
    {
        foreach (var pose in Poses)
        {
            PaintPose(builder, FrameOf(pose.Name), pose);
        }
        var puff = builder.BeginSprite(Puff, 32, 32, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        puff.FillCircle(16, 16, 15, Color32.White);
        for (var tier = 1; tier <= AuraTiers; tier++)
        {
            PaintAura(builder.BeginSprite(AuraSpriteFor(tier), 96, 96, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f)), _AuraColors[tier - 1], tier);
        }
    }

    // Rings fading outwards, and a flame tip for each tier above the first.
    private static void PaintAura(SpritePainter p, uint rgb, int tier)
    {
        var colour = C(rgb);
        p.FillCircle(48, 48, 46, colour.WithAlpha(50));
        p.FillCircle(48, 48, 40, colour.WithAlpha(80));
        p.FillCircle(48, 48, 34, colour.WithAlpha(110));
        p.OutlineCircle(48, 48, 44, 3, colour.WithAlpha(200));
        for (var i = 1; i < tier; i++)
        {
            var x = 48 - (12 * (tier - 1)) + (24 * i) - 12;
            p.FillTriangle(new Vector2(x - 8, 8), new Vector2(x, -2), new Vector2(x + 8, 8), colour.WithAlpha(200));
        }
    }

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    // Feet shift by the given pixels forward (+) or back (-); a tucked bird draws its feet short.
    private static void PaintPose(AtlasBuilder builder, string name, Pose pose)
    {
        var p = builder.BeginSprite(name, 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0f));
        PaintFeet(p, pose, GameArt.BirdBeakColor);
        p.FillCircle(31, 33, 25, C(GameArt.BirdWingColor));
        p.FillCircle(31, 31, 24, C(GameArt.BirdBodyColor));
        p.FillTriangle(new Vector2(12, 20), new Vector2(0, 14), new Vector2(8, 32), C(GameArt.BirdWingColor));
        PaintWing(p, pose.Wing, GameArt.BirdWingColor);
        if (pose.Band)
        {
            PaintFeverBand(p);
        }
        PaintEyes(p, pose.Eyes, GameArt.BirdBodyColor);
        p.FillTriangle(new Vector2(52, 27), new Vector2(63, 32), new Vector2(52, 37), C(GameArt.BirdBeakColor));
    }

    /// <summary>The two feet of a pose, in the feet's colour.</summary>
    public static void PaintFeet(SpritePainter p, Pose pose, uint color)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(pose);
        var footLength = pose.Tucked ? 6 : 10;
        p.FillRect(22 + pose.BackFoot, 64 - footLength, 5, footLength, C(color));
        p.FillRect(34 + pose.FrontFoot, 64 - footLength, 5, footLength, C(color));
    }

    public static void PaintWing(SpritePainter p, Wing wing, uint color)
    {
        ArgumentNullException.ThrowIfNull(p);
        switch (wing)
        {
            case Wing.Up:
                p.FillEllipse(16, 24, 11, 7, C(color));
                p.FillTriangle(new Vector2(8, 24), new Vector2(14, 6), new Vector2(24, 22), C(color));
                break;
            case Wing.Down:
                p.FillEllipse(18, 42, 10, 8, C(color));
                break;
            default:
                p.FillEllipse(18, 37, 10, 7, C(color));
                break;
        }
    }

    public static void PaintFeverBand(SpritePainter p)
    {
        ArgumentNullException.ThrowIfNull(p);
        p.FillRect(14, 10, 38, 6, C(FeverBandColor));
        p.FillTriangle(new Vector2(16, 12), new Vector2(2, 6), new Vector2(4, 18), C(FeverBandColor));
    }

    /// <summary>The eyes of a pose; the happy squint is cut out of the body's colour.</summary>
    public static void PaintEyes(SpritePainter p, Eyes eyes, uint bodyColor)
    {
        ArgumentNullException.ThrowIfNull(p);
        var ink = C(GameArt.InkColor);
        switch (eyes)
        {
            case Eyes.Crossed:
                p.DrawLine(new Vector2(37, 17), new Vector2(47, 27), 3f, ink);
                p.DrawLine(new Vector2(47, 17), new Vector2(37, 27), 3f, ink);
                // A tongue out of the open beak.
                p.FillEllipse(55, 40, 4, 3, C(0xE85A7A));
                break;
            case Eyes.Happy:
                p.OutlineEllipse(42, 24, 5, 4, 2f, ink);
                p.FillRect(36, 24, 12, 5, C(bodyColor));
                break;
            case Eyes.Wide:
                p.FillCircle(42, 22, 8, Color32.White);
                p.FillCircle(43, 22, 3, ink);
                break;
            case Eyes.Fierce:
                p.FillCircle(42, 22, 7, Color32.White);
                p.FillCircle(44, 23, 4, ink);
                p.DrawLine(new Vector2(34, 14), new Vector2(49, 19), 3f, ink);
                break;
            default:
                p.FillCircle(42, 22, 7, Color32.White);
                p.FillCircle(44, 22, 4, ink);
                p.FillCircle(45, 20, 1, Color32.White);
                break;
        }
    }
}
