namespace Pebblewing.Framework;

/// <summary>Orders dotted version texts.</summary>
public static class ApplicationVersion
{
    /// <summary>
    /// -1 when <paramref name="a"/> is the older version, 0 when equal, 1 when newer. Parts compare by
    /// number, so 1.10 is newer than 1.9, 1.02 equals 1.2 and a part above 999 (of any length) still
    /// compares by value; a version with more parts is newer when the common parts are equal (1.2.0 after
    /// 1.2). A part is a number only when it is nothing but digits; any other part (a sign, a space)
    /// compares as text after the numbers.
    /// </summary>
    public static int CompareVersions(string? a, string? b)
    {
        a ??= string.Empty;
        b ??= string.Empty;
        if (string.Equals(a, b, StringComparison.Ordinal))
        {
            return 0;
        }

        var partsA = a.Split('.');
        var partsB = b.Split('.');
        var count = Math.Max(partsA.Length, partsB.Length);
        for (var i = 0; i < count; i++)
        {
            if (i >= partsA.Length)
            {
                return -1;
            }

            if (i >= partsB.Length)
            {
                return 1;
            }

            var result = ComparePart(partsA[i], partsB[i]);
            if (result != 0)
            {
                return result;
            }
        }
        return 0;
    }

    /// <summary>
    /// Whether <paramref name="a"/> is newer than <paramref name="b"/> by number: the parts present in both
    /// compare as 32-bit numbers (a part that is not one, empty, signed, with spaces or too large for 32
    /// bits, answers no); when they are all equal, the version with more parts is the newer one.
    /// </summary>
    public static bool IsNewerThan(string? a, string? b)
    {
        if (string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b))
        {
            return false;
        }

        var partsA = a.Split('.');
        var partsB = b.Split('.');
        var common = Math.Min(partsA.Length, partsB.Length);
        for (var i = 0; i < common; i++)
        {
            if (!TryParse32(partsA[i], out var numberA) || !TryParse32(partsB[i], out var numberB))
            {
                return false;
            }

            var result = numberA.CompareTo(numberB);
            if (result != 0)
            {
                return result > 0;
            }
        }
        return partsA.Length > partsB.Length;
    }

    private static int ComparePart(string a, string b)
    {
        // An empty part counts as 0, as a zero-padded part would.
        var isNumberA = TryParseAnyLength(a.Length == 0 ? "0" : a, out var numberA);
        var isNumberB = TryParseAnyLength(b.Length == 0 ? "0" : b, out var numberB);
        if (isNumberA && isNumberB)
        {
            return Math.Sign(numberA.CompareTo(numberB));
        }

        if (isNumberA != isNumberB)
        {
            return isNumberA ? -1 : 1;
        }

        return Math.Sign(string.CompareOrdinal(a, b));
    }

    /// <summary>Digits only, no sign and no spaces, and within 32 bits.</summary>
    private static bool TryParse32(string part, out int number) =>
        int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out number);

    /// <summary>Digits only, no sign and no spaces, any number of them.</summary>
    private static bool TryParseAnyLength(string part, out BigInteger number) =>
        BigInteger.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out number);
}
