namespace Pebblewing.Framework;

/// <summary>
/// Which form of a counted text a language uses for a number. A table writes the usual (many) form under the term
/// itself and the singular under the term plus <see cref="OneSuffix"/>; a text counted by its first parameter shows
/// the singular where the language's rule says so ("Watch 1 video", but "Watch 2 videos"). A table without the
/// singular keeps its one text for every number.
/// </summary>
public static class PluralForms
{
    public const string OneSuffix = ".one";

    /// <summary>
    /// True when <paramref name="languageCode"/> puts the whole number <paramref name="n"/> in its singular: English,
    /// German and Spanish for 1 only; French and Brazilian Portuguese for 0 and 1; Filipino for 1, 2 and 3 and every
    /// number whose last digit is not 4, 6 or 9.
    /// </summary>
    public static bool IsOne(string? languageCode, long n)
    {
        var a = n < 0 ? -n : n;
        return languageCode switch
        {
            "fr" or "pt-br" or "pt" => a <= 1,
            "fil" => a is 1 or 2 or 3 || (a % 10) is not (4 or 6 or 9),
            _ => a == 1,
        };
    }

    /// <summary>The count a text is counted by: its first parameter when that is a whole number.</summary>
    public static bool TryCount(ReadOnlySpan<object?> parameters, out long n)
    {
        n = 0;
        if (parameters.Length == 0)
        {
            return false;
        }
        switch (parameters[0])
        {
            case int i:
                n = i;
                return true;
            case long l:
                n = l;
                return true;
            case short s:
                n = s;
                return true;
            default:
                return false;
        }
    }
}
