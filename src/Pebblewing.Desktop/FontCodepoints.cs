namespace Pebblewing.Desktop;

/// <summary>
/// The characters baked into the text font. Add a range here when a localisation table needs more;
/// characters outside the set are drawn as the font's fallback glyph.
/// </summary>
internal static class FontCodepoints
{
    /// <summary>Inclusive codepoint ranges.</summary>
    public static readonly (int First, int Last)[] Ranges =
    [
        (0x0020, 0x007E), // Basic Latin
        (0x00A0, 0x00FF), // Latin-1 Supplement
        (0x0100, 0x017F), // Latin Extended-A (Polish, Czech, Turkish, ...)
        (0x0400, 0x045F), // Cyrillic
        (0x2010, 0x2027), // General Punctuation: dashes, quotes, bullet, ellipsis
        (0x2030, 0x203A), // per mille, primes, angle quotes
        (0x20AC, 0x20AC), // euro sign
        (0x2122, 0x2122), // trade mark
        (0x2190, 0x2193), // arrows
        (0x2605, 0x2606), // stars
        (0x2713, 0x2713), // check mark
        (0x2715, 0x2715), // multiplication x
    ];

    /// <summary>Every codepoint of <see cref="Ranges"/> plus those used in <paramref name="extraText"/>, sorted, without repeats.</summary>
    public static int[] Build(string? extraText = null)
    {
        var set = new SortedSet<int>();
        foreach (var (first, last) in Ranges)
        {
            for (var c = first; c <= last; c++)
            {
                set.Add(c);
            }
        }
        if (extraText != null)
        {
            foreach (var rune in extraText.EnumerateRunes())
            {
                if (rune.Value >= 0x20)
                {
                    set.Add(rune.Value);
                }
            }
        }
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }
}
