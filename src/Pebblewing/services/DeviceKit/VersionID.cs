/*
 * Parses a version text once, in the constructor, into integer components, a tag and one packed
 * integer key. Equality, ordering and hashing rest mainly on that key, while the indexer and its
 * named shortcuts read the components. The static text helpers are separate: they pick a
 * version-like piece out of a longer text and return it as a string, unparsed.
 */
namespace Pebblewing.Services;

/// <summary>A version text ("1.2.3-beta") as comparable components; comparison goes by an ordering key.</summary>
public readonly struct VersionID : IComparable<VersionID>, IEquatable<VersionID>
{
    public const char SEPARATOR = '.';

    private static ReadOnlySpan<char> TagDelims => ['-', '+', '/'];

    private static ReadOnlySpan<char> TrimChars => ['v', 'V', '(', ')', '-', '+'];

    private readonly string? _String;
    /// <summary>
    /// Null only in default(VersionID), which runs no constructor; ComponentCount and the indexer
    /// then answer as for the single component 0.
    /// </summary>
    private readonly int[] _Vers;
    private readonly int _OrderedHash;

    public VersionID(string? text)
    {
        _Vers = [0];
        _String = null;
        _OrderedHash = 0;
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var trimmed = text.Trim().Trim(TrimChars).ToString();
        var first = -1;
        for (var i = 0; i < trimmed.Length; i++)
        {
            if (char.IsAsciiDigit(trimmed[i]))
            {
                first = i;
                break;
            }
        }
        if (first < 0)
        {
            return;
        }
        // The search starts at the first digit, so a delimiter in a prefix is passed over:
        // "rel-1.2+b7" gives the numbers "1.2" and the tag "b7".
        var delim = trimmed.AsSpan(first).IndexOfAny(TagDelims);
        var numeric = delim < 0 ? trimmed[first..] : trimmed.Substring(first, delim);
        var tag = delim < 0 ? string.Empty : trimmed[(first + delim + 1)..];
        var pieces = numeric.Split(SEPARATOR);
        _Vers = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            // A piece that is not plain digits, or overflows int, is stored as minus its length:
            // "x" gives -1, an empty piece 0.
            _Vers[i] = int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -pieces[i].Length;
        }
        _String = trimmed;
        // The first three components enter the key by their low eight bits, the major highest:
        // "1.2.3" gives 1048576 + 8192 + 48 = 1056816. Later components do not count.
        var key = (_Vers[0] & 255) << 20;
        if (_Vers.Length >= 2)
        {
            key |= (_Vers[1] & 255) << 12;
        }
        if (_Vers.Length >= 3)
        {
            key |= (_Vers[2] & 255) << 4;
        }
        if (tag.Length > 0)
        {
            var low = StableHash(tag) & 255;
            // A tag whose hash byte is 0 uses 255, so the byte merged in is never zero.
            key |= low == 0 ? 255 : low;
        }
        _OrderedHash = key;
        Tag = tag;
    }

    /// <summary>What follows the first tag delimiter ("beta" of "1.2.3-beta"); empty when none.</summary>
    public string Tag { get; } = string.Empty;

    public bool IsValid => _String != null && _OrderedHash >= 0;

    public int ComponentCount => _Vers?.Length ?? 1;

    public int Major => this[0];

    public int Minor => this[1];

    public int Patch => this[2];

    public int this[int i] => _Vers == null ? 0 : _Vers[i % _Vers.Length];

    public static implicit operator VersionID(string? text) => new(text);

    public static implicit operator string?(VersionID version) => version._String;

    public override string ToString() => _String ?? string.Empty;

    public int CompareTo(VersionID other) => Math.Sign(_OrderedHash.CompareTo(other._OrderedHash));

    /// <summary>
    /// The text check separates a version without text from "0", as both have key 0. The texts may
    /// differ: "1.2" equals "1.2.0".
    /// </summary>
    public bool Equals(VersionID other) => (_String == null) == (other._String == null) && _OrderedHash == other._OrderedHash;

    public override bool Equals(object? obj) => obj is VersionID v ? Equals(v) : string.Equals(obj?.ToString(), _String, StringComparison.Ordinal);

    public override int GetHashCode() => _OrderedHash;

    public static bool operator ==(VersionID a, VersionID b) => a.Equals(b);

    public static bool operator !=(VersionID a, VersionID b) => !a.Equals(b);

    /// <summary>
    /// A side without text makes both &lt; and &gt; false, so &lt;= and &gt;= are then both true.
    /// </summary>
    public static bool operator <(VersionID a, VersionID b) => a._String != null && b._String != null && a._OrderedHash < b._OrderedHash;

    public static bool operator >(VersionID a, VersionID b) => a._String != null && b._String != null && a._OrderedHash > b._OrderedHash;

    public static bool operator <=(VersionID a, VersionID b) => !(a > b);

    public static bool operator >=(VersionID a, VersionID b) => !(a < b);

    /// <summary>The version in an operating-system text: an "API-" piece's rest, else the last mostly-digit piece, else "1".</summary>
    public static string ExtractOSVersion(string? text)
    {
        var pieces = (text ?? string.Empty).Split(Strings.WHITESPACES, StringSplitOptions.RemoveEmptyEntries);
        foreach (var piece in pieces)
        {
            if (piece.StartsWith("API-", StringComparison.Ordinal))
            {
                return piece[4..];
            }
        }
        // From the end: in "Windows 10 (10.0.19045) 64bit" the last piece fails with 2 digits of
        // 5, and "(10.0.19045)" passes with 8 of 12.
        for (var i = pieces.Length - 1; i >= 0; i--)
        {
            if (FuzzyValidate(pieces[i]))
            {
                return pieces[i];
            }
        }
        return "1";
    }

    /// <summary>More than half digits, before a tag delimiter that is not the first character.</summary>
    public static bool FuzzyValidate(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var delim = text.AsSpan().IndexOfAny(TagDelims);
        var body = delim > 0 ? text[..delim] : text;
        return Strings.CountDigits(body) * 2 > body.Length;
    }

    // A hash that is the same in every run (string.GetHashCode is not).
    private static int StableHash(string text)
    {
        unchecked
        {
            // The constant exceeds int.MaxValue, so the cast compiles only in the unchecked
            // context, which also lets the product wrap.
            var hash = (int)2166136261;
            foreach (var c in text)
            {
                hash = (hash ^ c) * 16777619;
            }
            return hash;
        }
    }
}
