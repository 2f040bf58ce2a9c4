/*
 * Static helpers for floats, whole numbers, bits, hashes and text, with no call order to keep
 * between them. Larger helpers are built from smaller ones of the same class: the float curves
 * share one clamped parameter, the bit counts isolate a bit and look it up, and longer hashes fold
 * the two-value mix. The time-zone reader takes its hours and minutes through one bounded digit
 * reader. Most edge cases come back as a plain value or a false result, though a few number
 * helpers can throw.
 */
namespace Pebblewing.Services;

/// <summary>Small float tests, fixes, bounds, curves and conversions of the device kit.</summary>
public static class Floats
{
    public const float EPSILON = 1e-6f;
    /// <summary>
    /// The square of EPSILON, so the tests below can compare squares and need no absolute value.
    /// </summary>
    public const float EPSILON2 = 1e-12f;
    public const float SQRT2 = 1.41421356f;
    /// <summary>
    /// About the square root of float.MaxValue: the largest magnitude whose square is still finite.
    /// </summary>
    public const float SQRT_MAX = 1.8446743e19f;
    public const float PI = MathF.PI;
    public const float PIPI = 2f * MathF.PI;
    public const float IPIPI = 1f / (2f * MathF.PI);

    /// <summary>
    /// NaN on either side gives false, and so do two equal infinities, because their difference is
    /// NaN.
    /// </summary>
    public static bool Approximately(float a, float b) => (a - b) * (a - b) < EPSILON2;

    /// <summary>
    /// The tolerance is squared too, so its sign does not matter, and a tolerance of 0 rejects even
    /// equal values.
    /// </summary>
    public static bool Approximately(float a, float b, float e) => (a - b) * (a - b) < e * e;

    public static bool IsZero(float v) => v * v < EPSILON2;

    public static bool IsZero(float v, float e) => v * v < e * e;

    /// <summary>
    /// -0 equals 0 in a comparison, so only the sign bit can tell them apart.
    /// </summary>
    public static bool IsNegativeZero(float v) => v == 0f && float.IsNegative(v);

    public static bool IsNaN(float v) => float.IsNaN(v);

    public static bool IsFinite(float v) => float.IsFinite(v);

    /// <summary>
    /// Tests the square rather than the value: 1e20 is finite, but its square passes the float
    /// range, so it fails.
    /// </summary>
    public static bool IsSquarable(float v) => !float.IsNaN(v) && !float.IsInfinity(v * v);

    public static bool IsExtreme(float v) => MathF.Abs(v) == float.MaxValue;

    public static float FixNaN(float v, float fallback = 0f) => float.IsNaN(v) ? fallback : v;

    /// <summary>
    /// The fallback is mirrored for negative infinity: with f = 100, NaN and +infinity give 100 and
    /// -infinity gives -100.
    /// </summary>
    public static float MakeFinite(float v, float f) => float.IsNaN(v) ? f : float.IsPositiveInfinity(v) ? f : float.IsNegativeInfinity(v) ? -f : v;

    public static float ClampSquarable(float v)
    {
        if (MathF.Abs(v) <= EPSILON)
        {
            return IsSquarable(v) ? v : 0f;
        }
        // Values too large to square move to the limit of their own sign. NaN is not below 0, so
        // it takes the positive limit.
        return IsSquarable(v) ? v : (v < 0f ? -SQRT_MAX : SQRT_MAX);
    }

    /// <summary>
    /// NaN fails the comparison and passes through unchanged; SqueezedNaN turns it into 0 as well.
    /// </summary>
    public static float Squeezed(float v) => v * v < EPSILON2 ? 0f : v;

    public static float Squeezed(float v, float e) => v * v < e * e ? 0f : v;

    public static float SqueezedNaN(float v) => float.IsNaN(v) || v * v < EPSILON2 ? 0f : v;

    /// <summary>
    /// Values within EPSILON of zero have no sign, so 5e-7 gives 0. NaN fails both comparisons and
    /// also gives 0, which is why SignOrNaN tests for it first.
    /// </summary>
    public static float Sign(float v) => v > EPSILON ? 1f : v < -EPSILON ? -1f : 0f;

    public static float SignOrNaN(float v) => float.IsNaN(v) ? v : Sign(v);

    public static float SignNoZero(float v) => v < 0f ? -1f : 1f;

    public static float Abs(float v) => MathF.Abs(v);

    public static float Sqrt(float v) => MathF.Sqrt(v);

    /// <summary>Clamps into [min, max]; reversed bounds leave the value as it is.</summary>
    public static float Clamp(float v, float min, float max) => min <= max ? Math.Clamp(v, min, max) : v;

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    public static float AtMost(float v, float m) => MathF.Min(v, m);

    public static float AtLeast(float v, float m) => MathF.Max(v, m);

    public static float SmoothStepParameter(float t)
    {
        t = Clamp01(t);
        // The cubic is flat at both ends: 0.25 gives 0.0625 * 2.5 = 0.15625, and 0.5 stays 0.5.
        // The clamp before it keeps the result in 0 to 1.
        return t * t * (3f - 2f * t);
    }

    public static float SmoothSteppedTo(float from, float to, float t) => from + (to - from) * SmoothStepParameter(t);

    /// <summary>
    /// The parameter is not clamped, so 1.5 between 0 and 10 gives 15; SmoothSteppedTo stops at its
    /// ends instead.
    /// </summary>
    public static float LerpedTo(float from, float to, float t) => from + (to - from) * t;

    /// <summary>
    /// One full cosine wave: 0 gives 0, 0.5 gives 1 and 1 is back at 0. The clamp trims rounding
    /// just outside the range.
    /// </summary>
    public static float SinusoidalParameter(float t) => Clamp01((1f - MathF.Cos(PIPI * t)) / 2f);

    /// <summary>
    /// Undoes only the rising half of the wave, so results run from 0 to 0.5; an input outside 0 to
    /// 1 gives NaN.
    /// </summary>
    public static float InverseSinusoidalParameter(float t) => MathF.Acos(1f - 2f * t) / PIPI;

    public static float SinusoidalLoop(float a, float b, float t) => a + (b - a) * SinusoidalParameter(t);

    /// <summary>
    /// Follows the decimal separator of the current culture, so it suits text typed by a user;
    /// stored or transmitted text needs TryParseInvariant.
    /// </summary>
    public static bool TryParse(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value);

    public static bool TryParseInvariant(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// For a whole-number type the conversion rounds halves to the even neighbour (2.5 gives 2, 3.5
    /// gives 4) and throws when the value does not fit.
    /// </summary>
    public static T ConvertTo<T>(double value) where T : IConvertible => (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
}

/// <summary>Whole-number helpers of the device kit.</summary>
public static class Integers
{
    public const int MAX_1D_SIZE = 2146435069;
    /// <summary>
    /// The largest side whose square stays within MAX_1D_SIZE: 46329 * 46329 is 2146376241, and
    /// 46330 squared is above it. MAX_2D_EXTENT is half of this side, rounded down, so these three
    /// change together.
    /// </summary>
    public const int MAX_2D_SIZE = 46329;
    public const int MAX_2D_EXTENT = 23164;

    /// <summary>
    /// Math.Abs throws for int.MinValue, which has no positive counterpart.
    /// </summary>
    public static int Abs(int v) => Math.Abs(v);

    public static long Abs(long v) => Math.Abs(v);

    public static int Sign(int v) => Math.Sign(v);

    public static int SignNoZero(int v) => v < 0 ? -1 : 1;

    public static int AtLeast(int v, int m, bool warn = false) => Math.Max(v, m);

    public static int AtMost(int v, int m, bool warn = false) => Math.Min(v, m);

    /// <summary>
    /// Unlike Math.Clamp, reversed bounds do not throw; the lower bound is tested first.
    /// </summary>
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;

    /// <summary>The index when it is inside the size, else the last index (no lower bound).</summary>
    public static int ClampIndex(int i, int size) => i < size && size != 0 ? i : size - 1;

    /// <summary>
    /// NextSingle stays below 1 and the cast drops the fraction, so size 6 gives 0 to 5. Size 0
    /// gives 0, so the caller must rule out an empty list.
    /// </summary>
    public static int RandomIndex(int size, Random random) => (int)(random.NextSingle() * (size - 1e-6f));

    public static int CalcExtent(int size)
    {
        var magnitude = Math.Abs(size);
        // Half the size without its sign, at least 1 and at most MAX_2D_EXTENT: 0 gives 1, -7
        // gives 3 and 100000 gives 23164.
        return magnitude <= 3 ? 1 : Math.Min(magnitude / 2, MAX_2D_EXTENT);
    }

    /// <summary>
    /// The sign of the difference carries the order: 3 against 8 gives -5, so 3 sorts first.
    /// FlipCompare swaps the operands for descending order.
    /// </summary>
    public static int Compare(int a, int b) => a - b;

    public static int FlipCompare(int a, int b) => b - a;

    // An even number is one whose lowest bit is clear, whatever its sign (-3 is odd, -4 even): comparing the
    // lowest bit with the sign bit would call every negative odd number even.
    public static bool IsEven(int v) => (v & 1) == 0;

    public static bool IsEven(long v) => (v & 1) == 0;

    public static bool IsEven(short v) => (v & 1) == 0;

    public static bool IsEven(sbyte v) => (v & 1) == 0;

    public static bool IsEven(uint v) => (v & 1) == 0;

    public static bool IsEven(ulong v) => (v & 1) == 0;

    public static bool IsEven(ushort v) => (v & 1) == 0;

    public static bool IsEven(byte v) => (v & 1) == 0;

    public static bool ToBool(int v) => v != 0;

    public static int ToInt(bool v) => v ? 1 : 0;

    /// <summary>
    /// Any non-zero value, negative ones included, becomes 1.
    /// </summary>
    public static int Truncate(int v) => v != 0 ? 1 : 0;

    public static int NOT(int v) => v == 0 ? 1 : 0;

    /// <summary>Digits of the largest index of a size (1 below 10; 10 gives 1, 11 gives 2).</summary>
    public static int CalcDecimalDigits(int n)
    {
        if (n < 10)
        {
            return 1;
        }
        var digits = 0;
        // Counting starts from n - 1 because that is the last index: size 1000 ends at 999 and
        // needs three digits.
        for (var rest = (long)n - 1; rest > 0; rest /= 10)
        {
            digits++;
        }
        return Math.Max(1, digits);
    }

    /// <summary>A format text writing an index right-aligned between square brackets, wide enough for the size.</summary>
    public static string MakeIndexPreformattedString(int size) =>
        string.Format(CultureInfo.InvariantCulture, "[{{0,{0}}}]", CalcDecimalDigits(size));
}

/// <summary>Bit tricks of the device kit.</summary>
public static class Bitwise
{
    public const ulong DeBruijnKey64 = 151050438420815295UL;
    public const uint DeBruijnKey32 = 73743071U;
    public const ushort DeBruijnKey16 = 2479;
    public const byte DeBruijnKey8 = 23;

    private static ReadOnlySpan<byte> Table64 => [0, 1, 2, 7, 3, 13, 8, 19, 4, 25, 14, 28, 9, 34, 20, 40, 5, 17, 26, 38, 15, 46, 29, 48, 10, 31, 35, 54, 21, 50, 41, 57, 63, 6, 12, 18, 24, 27, 33, 39, 16, 37, 45, 47, 30, 53, 49, 56, 62, 11, 23, 32, 36, 44, 52, 55, 61, 22, 43, 51, 60, 42, 59, 58];

    private static ReadOnlySpan<byte> Table32 => [0, 1, 2, 6, 3, 11, 7, 16, 4, 14, 12, 21, 8, 23, 17, 26, 31, 5, 10, 15, 13, 20, 22, 25, 30, 9, 19, 24, 29, 18, 28, 27];

    private static ReadOnlySpan<byte> Table16 => [0, 1, 2, 5, 3, 9, 6, 11, 15, 4, 8, 10, 14, 7, 13, 12];

    private static ReadOnlySpan<byte> Table8 => [0, 1, 2, 4, 7, 3, 6, 5];

    /// <summary>
    /// Negation flips every bit above the lowest set one, so the AND leaves just that bit: 12
    /// (1100) gives 4 (0100), and 0 gives 0.
    /// </summary>
    public static ulong LSB(ulong x) => x & (0UL - x);

    public static uint LSB(uint x) => x & (0U - x);

    public static long LSB(long x) => x & -x;

    public static int LSB(int x) => x & -x;

    /// <summary>
    /// Subtracting 1 flips the lowest set bit and the zeros below it, so the AND clears that bit:
    /// 12 gives 8. Repeating until 0 visits each set bit once.
    /// </summary>
    public static ulong LSBye(ulong x) => x & (x - 1);

    public static uint LSBye(uint x) => x & (x - 1);

    public static long LSBye(long x) => x & (x - 1);

    public static int LSBye(int x) => x & (x - 1);

    /// <summary>
    /// Multiplying by the isolated bit shifts the key so that its top six bits form a distinct
    /// index for each position. Zero has no set bit and would read entry 0, the answer for 1, so it
    /// returns the width instead. Key, table and shift belong together.
    /// </summary>
    public static int CTZ(ulong x) => x == 0 ? 64 : Table64[(int)((LSB(x) * DeBruijnKey64) >> 58)];

    public static int CTZ(uint x) => x == 0 ? 32 : Table32[(int)((LSB(x) * DeBruijnKey32) >> 27)];

    public static int CTZ(ushort x) => x == 0 ? 16 : Table16[((ushort)((x & -x) * DeBruijnKey16)) >> 12];

    /// <summary>
    /// The arithmetic runs in int, so the cast back to byte must drop the high bits before the
    /// shift. For 8, 8 * 23 = 184, 184 &gt;&gt; 5 = 5, and entry 5 holds 3.
    /// </summary>
    public static int CTZ(byte x) => x == 0 ? 8 : Table8[((byte)((x & -x) * DeBruijnKey8)) >> 5];

    /// <summary>
    /// The signed overloads reuse the same bits as unsigned, so -8 gives 3.
    /// </summary>
    public static int CTZ(long x) => CTZ((ulong)x);

    public static int CTZ(int x) => CTZ((uint)x);

    public static int CTZ(short x) => CTZ((ushort)x);

    public static int CTZ(sbyte x) => CTZ((byte)x);
}

/// <summary>Hash mixing of the device kit.</summary>
public static class Hashing
{
    public static int SafeGetHashCode(object? o) => o?.GetHashCode() ?? 0;

    /// <summary>
    /// Rotating and adding before the XOR makes order count: (1, 2) gives 33 ^ 2 = 35, while (2, 1)
    /// gives 66 ^ 1 = 67.
    /// </summary>
    public static int MixHashes(int h0, int h1) => h1 ^ ((int)BitOperationsRotateLeft((uint)h0, 5) + h0);

    public static int MixHashes(int h0, int h1, int h2) => MixHashes(MixHashes(h0, h1), h2);

    public static int MixHashes(int h0, int h1, int h2, int h3) => MixHashes(MixHashes(h0, h1, h2), h3);

    /// <summary>
    /// A null counts as hash 0. String hash codes differ between runs of the program, so do not
    /// store the result.
    /// </summary>
    public static int MakeHash(object? a, object? b) => MixHashes(SafeGetHashCode(a), SafeGetHashCode(b));

    public static int MakeHash(object? a, object? b, object? c) => MixHashes(SafeGetHashCode(a), SafeGetHashCode(b), SafeGetHashCode(c));

    public static int MakeHash(object? a, object? b, object? c, object? d) =>
        MixHashes(SafeGetHashCode(a), SafeGetHashCode(b), SafeGetHashCode(c), SafeGetHashCode(d));

    private static uint BitOperationsRotateLeft(uint v, int n) => System.Numerics.BitOperations.RotateLeft(v, n);
}

/// <summary>Text helpers of the device kit.</summary>
public static class Strings
{
    /// <summary>Blank, tab, line feed, carriage return and vertical tab.</summary>
    public static readonly char[] WHITESPACES = [' ', '\t', '\n', '\r', '\v'];

    public static bool IsEmpty(string? s) => string.IsNullOrEmpty(s);

    public static int Count(string? text, params char[] characters)
    {
        if (text == null)
        {
            return 0;
        }
        var count = 0;
        foreach (var c in text)
        {
            if (Array.IndexOf(characters, c) >= 0)
            {
                count++;
            }
        }
        return count;
    }

    public static int CountDigits(string? text)
    {
        var count = 0;
        foreach (var c in text ?? string.Empty)
        {
            if (char.IsAsciiDigit(c))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>The longest run of digits; a '.' inside a run neither ends nor lengthens it.</summary>
    public static int CountContiguousDigits(string? text)
    {
        int best = 0, run = 0;
        foreach (var c in text ?? string.Empty)
        {
            if (char.IsAsciiDigit(c))
            {
                run++;
                best = Math.Max(best, run);
            }
            else if (c != '.' || run == 0)
            {
                // A letter or other mark ends the run, so "1.23a4" gives 3 from the digits 1, 2
                // and 3.
                run = 0;
            }
        }
        return best;
    }

    public static string MakeGUID() => Guid.NewGuid().ToString("N");

    /// <summary>"m_TotalRAM" gives "Total RAM", "is64Bit" gives "Is64 Bit".</summary>
    public static string? ExpandCamelCase(string? text)
    {
        if (text == null || text.Length <= 1)
        {
            return text;
        }
        // Finds where the readable name begins: after a prefix such as "m_", or after one
        // lower-case letter before a capital, so "kSize" gives "Size". A bare "m_" comes back as
        // it is.
        var start = 0;
        if (text[1] == '_')
        {
            if (text.Length == 2)
            {
                return text;
            }
            start = 2;
        }
        else if (char.IsLower(text[0]) && char.IsUpper(text[1]))
        {
            start = 1;
        }
        var builder = new StringBuilder(text.Length + 8);
        var previous = '\0';
        for (var i = start; i < text.Length; i++)
        {
            var c = text[i];
            if (i == start && char.IsLower(c))
            {
                c = char.ToUpperInvariant(c);
            }
            // A break needs a lower-case letter or digit before it, which keeps "RAM" in one
            // piece. An underscore can open a gap but is not written itself: "max_size" gives "Max
            // size".
            if ((char.IsUpper(c) || c == '_') && builder.Length > 0 && (char.IsLower(previous) || char.IsDigit(previous)))
            {
                builder.Append(' ');
            }
            if (char.IsLetterOrDigit(c))
            {
                builder.Append(c);
            }
            // Dropped characters are remembered too, so in "max_Size" the capital after the
            // underscore adds no second blank.
            previous = c;
        }
        return builder.ToString();
    }

    /// <summary>Reads a time-zone offset in hours ("UTC-03:30" is -3.5, "+0530" is 5.5).</summary>
    public static bool TryParseTimezoneOffset(string? text, out float hours)
    {
        hours = 0f;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var i = 0;
        var negative = false;
        for (; i < text.Length && !char.IsAsciiDigit(text[i]); i++)
        {
            // A minus must stand directly before the first digit; "UTC- 3" is refused.
            if (i > 0 && text[i - 1] == '-')
            {
                return false;
            }
        }
        if (i == text.Length)
        {
            return false;
        }
        negative = i > 0 && text[i - 1] == '-';
        var read = PartialParsePositive(text, i, 2, 23, out var h);
        if (read == 0)
        {
            return false;
        }
        i += read;
        float result = h;
        if (i < text.Length)
        {
            if (text[i] == ':')
            {
                i++;
            }
            // Minutes are optional, with or without the colon. When they are missing or above 59,
            // the whole hours still stand and the call succeeds.
            if (PartialParsePositive(text, i, 2, 59, out var m) > 0 && m > 0)
            {
                result += m / 60f;
            }
        }
        // The sign goes on after the minutes are added, so "-03:30" becomes -3.5 and not -2.5.
        hours = negative ? -result : result;
        return true;
    }

    public static bool TryParseTimezoneOffset(string? text, out TimeSpan offset)
    {
        // The explicit float type selects the overload above. The returned flag is what separates
        // a real zero offset from a failed read.
        var ok = TryParseTimezoneOffset(text, out float hours);
        offset = ok ? TimeSpan.FromHours(hours) : TimeSpan.Zero;
        return ok;
    }

    /// <summary>Reads at most <paramref name="digits"/> digits from <paramref name="start"/>; 0 read when the value passes the ceiling.</summary>
    public static int PartialParsePositive(string text, int start, int digits, int ceiling, out int value)
    {
        value = 0;
        long v = 0;
        var read = 0;
        for (var i = start; i < text.Length && read < digits && char.IsAsciiDigit(text[i]); i++, read++)
        {
            v = v * 10 + (text[i] - '0');
            // The sum is a long so that it can pass the int range and be caught here before the
            // cast.
            if (v > int.MaxValue)
            {
                return 0;
            }
        }
        // A failed read leaves value at 0, so callers must check the returned count: "00" reads 2
        // digits, while "75" under a ceiling of 59 reads 0.
        if (v > ceiling)
        {
            return 0;
        }
        value = (int)v;
        return read;
    }
}

/// <summary>Editor hooks that do nothing in the running game.</summary>
public static class EditorBridge
{
    public static bool IsMainAsset(object? asset) => asset != null;

    /// <summary>
    /// Reports success without storing anything, so callers can carry on as if the asset were set.
    /// </summary>
    public static bool TrySetPreloadedAsset(object? asset, bool set) => true;
}
