/*
 * Measures text from the advance widths stored in a font file. TryLoad reads the bytes, Parse
 * locates the tables and builds the width array and scale, and CharacterMap chooses the lookup
 * from character to glyph. Both measuring methods go through Advance, which works out a character
 * once and caches it. Measuring therefore writes to the instance, so threads sharing one need a
 * lock.
 */
using System.Buffers.Binary;

namespace Pebblewing.Engine.Rendering;

/// <summary>
/// Text widths read from a TrueType font file, the way the desktop draws that font: each character's advance
/// rasterised at <see cref="RasterSize"/> pixels of line height (ascent to descent) and rounded down to whole
/// pixels there, then scaled to the size asked for. Tests lay out screens with it to see what the window shows.
/// </summary>
public sealed class FontFileMetrics : ITextMeasurer
{
    /// <summary>The size glyphs are rasterised at by the desktop.</summary>
    public const int RasterSize = 64;

    /// <summary>
    /// Whole-pixel advances at RasterSize, keyed by codepoint and filled on first use.
    /// </summary>
    private readonly Dictionary<int, int> _Advances = new();
    /// <summary>
    /// Advances in font units, indexed by glyph.
    /// </summary>
    private readonly ushort[] _AdvanceWidths;
    /// <summary>
    /// Pixels per font unit at RasterSize.
    /// </summary>
    private readonly float _Scale;
    private readonly Func<int, int> _GlyphOf;

    private FontFileMetrics(ushort[] advanceWidths, float scale, Func<int, int> glyphOf)
    {
        _AdvanceWidths = advanceWidths;
        _Scale = scale;
        _GlyphOf = glyphOf;
    }

    /// <summary>The font at <paramref name="path"/>, or null (with the reason) when it is missing or not a TrueType font.</summary>
    public static FontFileMetrics? TryLoad(string path, out string? problem)
    {
        problem = null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        // Parsing does little checking of its own: a bad offset or short file surfaces as a range
        // exception from the span reads, which is reported here as a problem.
        try
        {
            return Parse(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            problem = "not a TrueType font: " + e.Message;
            return null;
        }
    }

    public float MeasureWidth(string text, float fontSizePx)
    {
        if (string.IsNullOrEmpty(text) || fontSizePx <= 0f)
        {
            return 0f;
        }
        var pixels = 0;
        // Runes count a surrogate pair as one character; walking chars would measure it twice.
        foreach (var rune in text.EnumerateRunes())
        {
            pixels += Advance(rune.Value);
        }
        // Scales the sum of whole pixels, without rounding again: advances of 30 and 34 at size 32
        // give 32.
        return pixels * fontSizePx / RasterSize;
    }

    public float MeasureCodepoint(int codepoint, float fontSizePx) => fontSizePx <= 0f ? 0f : Advance(codepoint) * fontSizePx / RasterSize;

    private int Advance(int codepoint)
    {
        if (_Advances.TryGetValue(codepoint, out var advance))
        {
            return advance;
        }
        var glyph = _GlyphOf(codepoint);
        // A glyph number past the end takes the last width instead of failing.
        var units = _AdvanceWidths.Length == 0 ? 0 : _AdvanceWidths[Math.Min(glyph, _AdvanceWidths.Length - 1)];
        // The cast drops the fraction: 1000 units in a font 1200 units high is 53.3 pixels, stored
        // as 53.
        advance = (int)(units * _Scale);
        _Advances[codepoint] = advance;
        return advance;
    }

    private static FontFileMetrics Parse(byte[] data)
    {
        var span = data.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (var i = 0; i < tables; i++)
        {
            // Table records start at byte 12 and take 16 bytes each, with the tag first and the
            // table's file offset at byte 8.
            var record = span.Slice(12 + (16 * i), 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            switch (tag)
            {
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
                case "maxp": maxp = offset; break;
            }
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
        {
            throw new InvalidDataException("a table is missing");
        }
        var ascent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        var descent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(span[(maxp + 4)..]);
        var advances = new ushort[Math.Max(glyphs, metrics)];
        for (var g = 0; g < advances.Length; g++)
        {
            // Only the first `metrics` glyphs have their own four-byte entry, and later ones
            // repeat the last advance: with 3 entries, glyph 5 reads entry 2, at byte 8.
            advances[g] = BinaryPrimitives.ReadUInt16BigEndian(span[(hmtx + (4 * Math.Min(g, metrics - 1)))..]);
        }
        // Descent is normally negative, so subtracting it adds: 800 and -200 make 1000 units, a
        // scale of 0.064.
        var scale = (float)RasterSize / (ascent - descent);
        return new FontFileMetrics(advances, scale, CharacterMap(data, cmap));
    }

    /// <summary>The codepoint-to-glyph lookup of the font's Unicode character map (format 12, else format 4).</summary>
    private static Func<int, int> CharacterMap(byte[] data, int cmap)
    {
        var span = data.AsSpan();
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var record = span.Slice(cmap + 4 + (8 * i), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            // Subtable offsets count from the start of cmap, not of the file.
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && format == 12 && format12 < 0)
            {
                format12 = offset;
            }
            else if (unicode && format == 4 && format4 < 0)
            {
                format4 = offset;
            }
        }
        // Format 12 is preferred because format 4 can't reach codepoints above 0xFFFF. The
        // returned lookup captures the array, so the font's bytes stay in memory with the
        // instance.
        if (format12 >= 0)
        {
            return codepoint => Format12(data, format12, codepoint);
        }
        if (format4 >= 0)
        {
            return codepoint => Format4(data, format4, codepoint);
        }
        throw new InvalidDataException("no Unicode character map");
    }

    private static int Format12(byte[] data, int table, int codepoint)
    {
        var span = data.AsSpan(table);
        var groups = BinaryPrimitives.ReadUInt32BigEndian(span[12..]);
        for (var i = 0; i < groups; i++)
        {
            var group = span.Slice(16 + (12 * i), 12);
            var start = BinaryPrimitives.ReadUInt32BigEndian(group);
            var end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            if (codepoint >= start && codepoint <= end)
            {
                // Glyphs run in step with the codepoints of a group: if 0x41 starts at glyph 36,
                // 0x43 is glyph 38.
                return (int)(BinaryPrimitives.ReadUInt32BigEndian(group[8..]) + (uint)codepoint - start);
            }
        }
        // Glyph 0 is the font's missing-character glyph, so unmapped characters are measured with
        // its width.
        return 0;
    }

    private static int Format4(byte[] data, int table, int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }
        var span = data.AsSpan(table);
        // The field holds twice the segment count.
        var segments = BinaryPrimitives.ReadUInt16BigEndian(span[6..]) / 2;
        var ends = 14;
        // Four parallel arrays follow the header, with two bytes of padding after the first. Three
        // segments put them at 14, 22, 28 and 34.
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var ranges = deltas + (2 * segments);
        for (var i = 0; i < segments; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + (2 * i))..]);
            // Segments are sorted by end, so the first one that ends at or after the codepoint is
            // the only candidate. If it starts later, the codepoint lies in a gap.
            if (codepoint > end)
            {
                continue;
            }
            int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + (2 * i))..]);
            if (codepoint < start)
            {
                return 0;
            }
            var delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + (2 * i))..]);
            int range = BinaryPrimitives.ReadUInt16BigEndian(span[(ranges + (2 * i))..]);
            if (range == 0)
            {
                // The sum wraps at 16 bits: 0x41 with delta -29 gives glyph 36.
                return (codepoint + delta) & 0xFFFF;
            }
            // The range value is a byte distance from its own slot in the array. With ranges at
            // 34, segment 1, range 4 and the segment's third character, the glyph is read at 34 +
            // 2 + 4 + 4 = 44.
            var at = ranges + (2 * i) + range + (2 * (codepoint - start));
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
            // A stored 0 means missing and must stay 0, so the delta is added only to other
            // values.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}
