/*
 * Provides the small value types that drawing code passes around: an immutable four-byte colour
 * with packing, tinting and blending, a whole-pixel rectangle and the side on which text is
 * anchored. Each colour operation returns a new value.
 */
namespace Pebblewing.Engine.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 White => new(255, 255, 255);

    public static Color32 Black => new(0, 0, 0);

    public static Color32 Clear => new(0, 0, 0, 0);

    /// <summary>An opaque colour from 0xRRGGBB.</summary>
    public static Color32 FromHex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>A colour from 0xRRGGBBAA.</summary>
    public static Color32 FromHexRgba(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public Color32 WithAlpha(byte alpha) => new(R, G, B, alpha);

    /// <summary>Channel-wise product (a tint applied to a colour).</summary>
    public Color32 Multiply(Color32 other) =>
        new((byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    /// <summary>
    /// Blends each channel, alpha included, on its own and rounds to the nearest byte: from 0 to
    /// 255 at t = 0.5 gives 127.5, stored as 128.
    /// </summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // Keeps each result between the two inputs, so the byte casts below can't overflow.
        t = Math.Clamp(t, 0f, 1f);
        return new(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>A rectangle of whole pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
