using System.Globalization;
using System.Numerics;

namespace Pebblewing.Framework;

/// <summary>Orders dotted version texts.</summary>
public static class ApplicationVersion
{
    /// <summary>
    /// -1 when <paramref name="a"/> is the older version, 0 when equal, 1 when newer. Parts compare by
    /// number, so 1.10 is newer than 1.9, 1.02 equals 1.2 and a part above 999 still compares by value; a
    /// version with more parts is newer when the common parts are equal (1.2.0 after 1.2). A part that is
    /// not a number compares as text after the numbers.
    /// </summary>
    public static int CompareVersions(string? a, string? b)
    {
        a ??= string.Empty;
        b ??= string.Empty;
        if (string.Equals(a, b, StringComparison.Ordinal))
            return 0;
        var partsA = a.Split('.');
        var partsB = b.Split('.');
        var count = Math.Max(partsA.Length, partsB.Length);
        for (var i = 0; i < count; i++)
        {
            if (i >= partsA.Length)
                return -1;
            if (i >= partsB.Length)
                return 1;
            var result = ComparePart(partsA[i], partsB[i]);
            if (result != 0)
                return result;
        }
        return 0;
    }

    /// <summary>
    /// Whether <paramref name="a"/> is newer than <paramref name="b"/> by number: the parts present in both
    /// compare as numbers (a part that is not a number, or empty, answers no); when they are all equal, the
    /// version with more parts is the newer one.
    /// </summary>
    public static bool IsNewerThan(string? a, string? b)
    {
        if (string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b))
            return false;
        var partsA = a.Split('.');
        var partsB = b.Split('.');
        var common = Math.Min(partsA.Length, partsB.Length);
        for (var i = 0; i < common; i++)
        {
            if (!TryParse(partsA[i], out var numberA) || !TryParse(partsB[i], out var numberB))
                return false;
            var result = numberA.CompareTo(numberB);
            if (result != 0)
                return result > 0;
        }
        return partsA.Length > partsB.Length;
    }

    private static int ComparePart(string a, string b)
    {
        // An empty part counts as 0, as a zero-padded part would.
        var isNumberA = TryParse(a.Length == 0 ? "0" : a, out var numberA);
        var isNumberB = TryParse(b.Length == 0 ? "0" : b, out var numberB);
        if (isNumberA && isNumberB)
            return Math.Sign(numberA.CompareTo(numberB));
        if (isNumberA != isNumberB)
            return isNumberA ? -1 : 1;
        return Math.Sign(string.CompareOrdinal(a, b));
    }

    private static bool TryParse(string part, out BigInteger number) =>
        BigInteger.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out number);
}
