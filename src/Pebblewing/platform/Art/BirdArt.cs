using System.Numerics;
using Pebblewing.Engine.Rendering;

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

    /// <summary>The fever headband's red.</summary>
    public const uint FeverBandColor = 0xE8413C;

    private enum Eyes
    {
        Open,
        Wide,
        Crossed,
        Happy,
        Fierce,
    }

    private enum Wing
    {
        Folded,
        Up,
        Down,
    }

    public static void Paint(AtlasBuilder builder)
    {
        PaintPose(builder, Run0, -5, 4, Wing.Folded, Eyes.Open, band: false);
        PaintPose(builder, Run1, 4, -5, Wing.Down, Eyes.Open, band: false);
        PaintPose(builder, Jump, -2, -2, Wing.Up, Eyes.Wide, band: false, tucked: true);
        PaintPose(builder, Fall, 0, 0, Wing.Up, Eyes.Wide, band: false);
        PaintPose(builder, Fever0, -5, 4, Wing.Folded, Eyes.Fierce, band: true);
        PaintPose(builder, Fever1, 4, -5, Wing.Down, Eyes.Fierce, band: true);
        PaintPose(builder, Dead, 0, 0, Wing.Down, Eyes.Crossed, band: false);
        PaintPose(builder, Happy, 0, 0, Wing.Up, Eyes.Happy, band: false);
        var puff = builder.BeginSprite(Puff, 32, 32, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        puff.FillCircle(16, 16, 15, Color32.White);
    }

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    // Feet shift by the given pixels forward (+) or back (-); a tucked bird draws its feet short.
    private static void PaintPose(AtlasBuilder builder, string name, int frontFoot, int backFoot, Wing wing, Eyes eyes, bool band, bool tucked = false)
    {
        var p = builder.BeginSprite(name, 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0f));
        var footLength = tucked ? 6 : 10;
        p.FillRect(22 + backFoot, 64 - footLength, 5, footLength, C(GameArt.BirdBeakColor));
        p.FillRect(34 + frontFoot, 64 - footLength, 5, footLength, C(GameArt.BirdBeakColor));
        p.FillCircle(31, 33, 25, C(GameArt.BirdWingColor));
        p.FillCircle(31, 31, 24, C(GameArt.BirdBodyColor));
        p.FillTriangle(new Vector2(12, 20), new Vector2(0, 14), new Vector2(8, 32), C(GameArt.BirdWingColor));
        switch (wing)
        {
            case Wing.Up:
                p.FillEllipse(16, 24, 11, 7, C(GameArt.BirdWingColor));
                p.FillTriangle(new Vector2(8, 24), new Vector2(14, 6), new Vector2(24, 22), C(GameArt.BirdWingColor));
                break;
            case Wing.Down:
                p.FillEllipse(18, 42, 10, 8, C(GameArt.BirdWingColor));
                break;
            default:
                p.FillEllipse(18, 37, 10, 7, C(GameArt.BirdWingColor));
                break;
        }
        if (band)
        {
            p.FillRect(14, 10, 38, 6, C(FeverBandColor));
            p.FillTriangle(new Vector2(16, 12), new Vector2(2, 6), new Vector2(4, 18), C(FeverBandColor));
        }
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
                p.FillRect(36, 24, 12, 5, C(GameArt.BirdBodyColor));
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
        p.FillTriangle(new Vector2(52, 27), new Vector2(63, 32), new Vector2(52, 37), C(GameArt.BirdBeakColor));
    }
}
