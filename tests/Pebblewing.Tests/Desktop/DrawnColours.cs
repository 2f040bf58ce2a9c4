using System.Numerics;
using Pebblewing.Engine.Rendering;

namespace Pebblewing.Tests.Desktop;

/// <summary>What a frame's draw list says the window shows at a point, where that can be known from flat colours alone.</summary>
internal static class DrawnColours
{
    /// <summary>
    /// The colour the window must show at a point, worked out from the commands drawn over it: from the last opaque,
    /// unturned box or flat part of a sprite under the point, each see-through box or flat sprite drawn over it blended
    /// in by its alpha; null where anything else (text, a shape, a turned or uneven sprite) is drawn over the point, or
    /// where the edge of a box or sprite passes within <paramref name="margin"/> of it (the window's scaling blends
    /// edges).
    /// </summary>
    internal static uint? Composite(DrawList list, Vector2 at, float margin = 2.5f)
    {
        var over = new List<(uint Rgb, int Alpha)>();
        uint? under = null;
        for (var i = list.Count - 1; i >= 0 && under == null; i--)
        {
            ref var c = ref list[i];
            if (c.Color.A == 0 && c.Kind != DrawKind.Glyph)
            {
                continue;
            }
            if (c.Kind is DrawKind.Rect or DrawKind.Sprite && c.Rotation == 0f)
            {
                var topLeft = c.Position - c.Origin;
                var inside = at.X >= topLeft.X + margin && at.X < topLeft.X + c.Size.X - margin && at.Y >= topLeft.Y + margin && at.Y < topLeft.Y + c.Size.Y - margin;
                var near = at.X >= topLeft.X - margin && at.X < topLeft.X + c.Size.X + margin && at.Y >= topLeft.Y - margin && at.Y < topLeft.Y + c.Size.Y + margin;
                if ((near && !inside) || (inside && InRoundedCorner(in c, topLeft, at, margin)))
                {
                    return null;
                }
                if (!inside)
                {
                    continue;
                }
            }
            else if (!Covers(in c, at))
            {
                continue;
            }
            var rgb = c.Rotation != 0f ? null : c.Kind switch
            {
                DrawKind.Rect => (uint?)(((uint)c.Color.R << 16) | ((uint)c.Color.G << 8) | c.Color.B),
                DrawKind.Sprite => FlatSpriteColour(in c, at),
                _ => null,
            };
            if (rgb == null)
            {
                return null;
            }
            if (c.Color.A == 255)
            {
                under = rgb;
            }
            else
            {
                over.Add((rgb.Value, c.Color.A));
            }
        }
        if (under is not { } colour)
        {
            return null;
        }
        float r = (colour >> 16) & 0xFF, g = (colour >> 8) & 0xFF, b = colour & 0xFF;
        for (var i = over.Count - 1; i >= 0; i--)
        {
            var (rgb, alpha) = over[i];
            var a = alpha / 255f;
            r += (((rgb >> 16) & 0xFF) - r) * a;
            g += (((rgb >> 8) & 0xFF) - g) * a;
            b += ((rgb & 0xFF) - b) * a;
        }
        return ((uint)MathF.Round(r) << 16) | ((uint)MathF.Round(g) << 8) | (uint)MathF.Round(b);
    }

    // A box with rounded corners leaves its corners' outer edge to the renderer's arcs: a point there is no fixed colour.
    private static bool InRoundedCorner(in DrawCommand c, Vector2 topLeft, Vector2 at, float margin)
    {
        if (c.Kind != DrawKind.Rect || c.Radius <= 0f)
        {
            return false;
        }
        var reach = c.Radius + margin;
        var nearSide = at.X < topLeft.X + reach || at.X >= topLeft.X + c.Size.X - reach;
        var nearEnd = at.Y < topLeft.Y + reach || at.Y >= topLeft.Y + c.Size.Y - reach;
        return nearSide && nearEnd;
    }

    // The colour at a point when the last command covering it is an opaque, unturned box; null for anything else
    // (a sprite, text, a shape, something see-through).
    internal static uint? TopmostFlatColour(DrawList list, Vector2 at)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            ref var c = ref list[i];
            if (c.Color.A == 0 && c.Kind != DrawKind.Glyph)
            {
                continue;
            }
            if (!Covers(in c, at))
            {
                continue;
            }
            if (c.Kind == DrawKind.Rect && c.Color.A == 255 && c.Rotation == 0f)
            {
                return ((uint)c.Color.R << 16) | ((uint)c.Color.G << 8) | c.Color.B;
            }
            if (c.Kind == DrawKind.Sprite && c.Color.A == 255 && c.Rotation == 0f)
            {
                return FlatSpriteColour(in c, at);
            }
            return null;
        }
        return null;
    }

    internal static string Describe(DrawList list, Vector2 at)
    {
        var parts = new List<string>();
        for (var i = list.Count - 1; i >= 0 && parts.Count < 4; i--)
        {
            ref var c = ref list[i];
            if (Covers(in c, at))
            {
                parts.Add($"{c.Kind} {c.Color} rot {c.Rotation} pos {c.Position} size {c.Size} src {c.Source} text '{c.Text}' font {c.FontSize}");
            }
        }
        return string.Join(" | ", parts);
    }

    // A sprite's colour at the point, tinted, when the atlas is opaque and the same all around that texel (well
    // inside a flat part of the sprite, where the window's filtering cannot blend in an edge).
    private static uint? FlatSpriteColour(in DrawCommand c, Vector2 at)
    {
        var atlas = Graphics.Atlas;
        if (atlas == null || c.Size.X <= 0f || c.Size.Y <= 0f)
        {
            return null;
        }
        var topLeft = c.Position - c.Origin;
        var fx = (at.X - topLeft.X) / c.Size.X;
        var fy = (at.Y - topLeft.Y) / c.Size.Y;
        if (c.FlipX)
        {
            fx = 1f - fx;
        }
        if (c.FlipY)
        {
            fy = 1f - fy;
        }
        var tx = c.Source.X + (int)(fx * c.Source.Width);
        var ty = c.Source.Y + (int)(fy * c.Source.Height);
        // How many texels a screen pixel or two spans, so the neighbourhood covers what filtering may mix in.
        var reach = 2 + (int)MathF.Ceiling(2f * MathF.Max(c.Source.Width / c.Size.X, c.Source.Height / c.Size.Y));
        var first = -1;
        for (var y = ty - reach; y <= ty + reach; y++)
        {
            for (var x = tx - reach; x <= tx + reach; x++)
            {
                if (x < c.Source.X || y < c.Source.Y || x >= c.Source.X + c.Source.Width || y >= c.Source.Y + c.Source.Height)
                {
                    return null;
                }
                var i = (y * atlas.Width + x) * 4;
                var texel = (atlas.Pixels[i] << 24) | (atlas.Pixels[i + 1] << 16) | (atlas.Pixels[i + 2] << 8) | atlas.Pixels[i + 3];
                if (atlas.Pixels[i + 3] != 255 || (first != -1 && texel != first))
                {
                    return null;
                }
                first = texel;
            }
        }
        var p = (ty * atlas.Width + tx) * 4;
        var r = (uint)(atlas.Pixels[p] * c.Color.R / 255);
        var g = (uint)(atlas.Pixels[p + 1] * c.Color.G / 255);
        var b = (uint)(atlas.Pixels[p + 2] * c.Color.B / 255);
        return (r << 16) | (g << 8) | b;
    }

    // Whether a command may draw over the point (generous for text and shapes).
    internal static bool Covers(in DrawCommand c, Vector2 at)
    {
        switch (c.Kind)
        {
            case DrawKind.Sprite:
            case DrawKind.Rect:
            {
                var pad = c.Rotation == 0f ? 0f : MathF.Max(c.Size.X, c.Size.Y);
                var topLeft = c.Position - c.Origin;
                return at.X >= topLeft.X - pad && at.X < topLeft.X + c.Size.X + pad && at.Y >= topLeft.Y - pad && at.Y < topLeft.Y + c.Size.Y + pad;
            }
            case DrawKind.Circle:
                return Vector2.Distance(c.Position, at) <= c.Radius + 2f;
            case DrawKind.Line:
            {
                var min = Vector2.Min(c.Position, c.End) - new Vector2(c.Thickness + 2f);
                var max = Vector2.Max(c.Position, c.End) + new Vector2(c.Thickness + 2f);
                return at.X >= min.X && at.X <= max.X && at.Y >= min.Y && at.Y <= max.Y;
            }
            case DrawKind.Glyph:
            {
                var q = c.Quad;
                var min = Vector2.Min(Vector2.Min(q.V0, q.V1), Vector2.Min(q.V2, q.V3)) - new Vector2(2f);
                var max = Vector2.Max(Vector2.Max(q.V0, q.V1), Vector2.Max(q.V2, q.V3)) + new Vector2(2f);
                return at.X >= min.X && at.X <= max.X && at.Y >= min.Y && at.Y <= max.Y;
            }
            default:
            {
                // Text: its exact width is the font's business; a wide guess of it, a line high, counts as covered.
                var width = (c.Text?.Length ?? 0) * c.FontSize * 0.8f + 6f;
                var left = c.Alignment switch
                {
                    TextAlignment.Left => c.Position.X,
                    TextAlignment.Right => c.Position.X - width,
                    _ => c.Position.X - width * 0.5f,
                };
                return MathF.Abs(at.Y - c.Position.Y) <= c.FontSize * 0.7f && at.X >= left - 3f && at.X <= left + width + 3f;
            }
        }
    }
}
