using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pebblewing.Framework;

/// <summary>
/// The stored text of a record with a check value that proves it whole.
/// <para>
/// The stored form stays exactly the documented one (the record's JSON, UTF-8, every byte combined with the
/// key byte, Base64); the check travels inside the JSON as one more member, written last:
/// <c>{...the record's members...,"#check":"&lt;16 hex digits&gt;"}</c>. The digits are the first 8 bytes of
/// the SHA-256 of the record's JSON as it was before the member was added, so a reader recomputes them by
/// cutting the member off again. Every JSON reader of the record skips the member (an unknown member), so
/// older builds still read these files, and files written before the check existed (no member) still load.
/// </para>
/// <para>
/// Why a check at all: a single flipped character can leave valid JSON behind (a damaged member name just
/// drops that value to its new-record default), and a save written from such a record would then replace
/// the good backup too. With the check, any change of the record's text makes the file fail, so the
/// loader takes the backup. Rejecting unknown or missing members instead would break the rule that older
/// and newer layouts read each other. Like the scramble, the check is no protection against someone who
/// edits the file on purpose; it catches damage.
/// </para>
/// </summary>
public static class SaveText
{
    /// <summary>Name of the check member; not a possible field name, so it never meets a record's own member.</summary>
    public const string CheckMemberName = "#check";

    private const int CheckDigits = 16;

    // ,"#check":"   then 16 digits, then   "}
    private static readonly byte[] MemberStart = Encoding.UTF8.GetBytes(",\"" + CheckMemberName + "\":\"");
    private static readonly byte[] MemberEnd = "\"}"u8.ToArray();
    private static readonly int SuffixLength = MemberStart.Length + CheckDigits + MemberEnd.Length;

    /// <summary>The record's stored text: sealed JSON, scrambled, Base64.</summary>
    public static string Encode<T>(T record)
    {
        var sealedJson = Seal(SaveJson.SerializeToUtf8Bytes(record));
        return XorEncryption.Default.EncodeBytes(sealedJson);
    }

    /// <summary>
    /// Adds the check member to a JSON object's UTF-8 bytes. Anything that is not a JSON object (cannot
    /// hold a member) is returned as it is.
    /// </summary>
    public static byte[] Seal(byte[] json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var end = LastNonSpace(json, json.Length);
        if (end < 1 || json[0] != (byte)'{' || json[end] != (byte)'}')
        {
            return json;
        }

        var isEmptyObject = LastNonSpace(json, end) == 0;
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(json.AsSpan(0, end + 1), digest);

        var result = new byte[end + SuffixLength - (isEmptyObject ? 1 : 0)];
        json.AsSpan(0, end).CopyTo(result);
        var at = end;
        if (isEmptyObject)
        {
            MemberStart.AsSpan(1).CopyTo(result.AsSpan(at));
            at += MemberStart.Length - 1;
        }
        else
        {
            MemberStart.CopyTo(result.AsSpan(at));
            at += MemberStart.Length;
        }
        WriteHex(digest[..(CheckDigits / 2)], result.AsSpan(at, CheckDigits));
        at += CheckDigits;
        MemberEnd.CopyTo(result.AsSpan(at));
        return result;
    }

    /// <summary>How a JSON text stands against its check.</summary>
    public enum CheckResult
    {
        /// <summary>The text carries a check and matches it.</summary>
        Verified = 0,

        /// <summary>The text carries no check (written before checks existed).</summary>
        Unchecked = 1,

        /// <summary>The text carries a check that it does not match, or a damaged one: it is not whole.</summary>
        Failed = 2,
    }

    /// <summary>Checks a decoded JSON text against its check member.</summary>
    public static CheckResult Check(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return CheckResult.Failed;
        }

        var bytes = Encoding.UTF8.GetBytes(json);
        var end = LastNonSpace(bytes, bytes.Length);
        var suffixStart = end + 1 - SuffixLength;
        if (suffixStart >= 0 && HasSuffixAt(bytes, suffixStart))
        {
            return Verify(bytes, suffixStart, suffixStart + MemberStart.Length);
        }
        // The empty object sealed: {"#check":"..."}
        var emptyStart = suffixStart + 1;
        if (emptyStart == 1 && bytes[0] == (byte)'{' && bytes.AsSpan(emptyStart, MemberStart.Length - 1).SequenceEqual(MemberStart.AsSpan(1)))
        {
            return Verify(bytes, 1, MemberStart.Length);
        }
        // A check member anywhere else means the text was damaged around it.
        return json.Contains(CheckMemberName, StringComparison.Ordinal) ? CheckResult.Failed : CheckResult.Unchecked;
    }

    /// <summary>
    /// Whether a text without a check can be a save record this game wrote: a JSON object that holds the
    /// record's first member, "CoinCount". Every layout of the record ever written has it, so this rejects
    /// the empty object and a record whose first name was damaged, while older layouts that lack later
    /// members and newer ones with members unknown here still load.
    /// </summary>
    public static bool IsPlausibleUncheckedSaveRecord(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(nameof(SaveFile.CoinCount), out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static CheckResult Verify(byte[] bytes, int bodyEnd, int digitsStart)
    {
        // The body the digits were made over: everything before the member, closed again with "}".
        var body = new byte[bodyEnd + 1];
        bytes.AsSpan(0, bodyEnd).CopyTo(body);
        body[bodyEnd] = (byte)'}';
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(body, digest);
        Span<byte> expected = stackalloc byte[CheckDigits];
        WriteHex(digest[..(CheckDigits / 2)], expected);
        return bytes.AsSpan(digitsStart, CheckDigits).SequenceEqual(expected) ? CheckResult.Verified : CheckResult.Failed;
    }

    private static bool HasSuffixAt(byte[] bytes, int start) =>
        bytes.AsSpan(start, MemberStart.Length).SequenceEqual(MemberStart)
        && bytes.AsSpan(start + MemberStart.Length + CheckDigits, MemberEnd.Length).SequenceEqual(MemberEnd);

    private static int LastNonSpace(byte[] bytes, int length)
    {
        var i = length - 1;
        while (i >= 0 && bytes[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            i--;
        }

        return i;
    }

    private static void WriteHex(ReadOnlySpan<byte> value, Span<byte> destination)
    {
        const string Digits = "0123456789abcdef";
        for (var i = 0; i < value.Length; i++)
        {
            destination[2 * i] = (byte)Digits[value[i] >> 4];
            destination[2 * i + 1] = (byte)Digits[value[i] & 0xF];
        }
    }
}
