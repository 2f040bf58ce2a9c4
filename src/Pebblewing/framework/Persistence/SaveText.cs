using System.Security.Cryptography;
using System.Text.Json;

namespace Pebblewing.Framework;

/// <summary>
/// The stored text of a record with a check value that proves it whole.
/// <para>
/// The stored form stays exactly the documented one (the record's JSON, UTF-8, every byte combined with the
/// key byte, Base64); the format marker and the check travel inside the JSON as two more members, the marker
/// first and the check last:
/// <c>{"#format":2,...the record's members...,"#check":"&lt;16 hex digits&gt;"}</c>. The digits are the first
/// 8 bytes of the SHA-256 of the JSON as it was before the check was added (marker included), so a reader
/// recomputes them by cutting the check off again. Every JSON reader of the record skips both members
/// (unknown members), so older builds still read these files, and files written before checks existed (no
/// member) still load.
/// </para>
/// <para>
/// Why a check at all: a single flipped character can leave valid JSON behind (a damaged member name just
/// drops that value to its new-record default), and a save written from such a record would then replace
/// the good backup too. With the check, any change of the record's text makes the file fail, so the
/// loader takes the backup. Rejecting unknown or missing members instead would break the rule that older
/// and newer layouts read each other. Like the scramble, the check is no protection against someone who
/// edits the file on purpose; it catches damage.
/// </para>
/// <para>
/// Why a marker as well: the check alone is recognised by its member's name, and a damaged name would make
/// a checked text look like one written before checks existed. No record field can start with "#", so a
/// text holding any top-level member whose name starts with "#" is a checked text and must verify; and a
/// save record written before checks always begins with "CoinCount" and ends with one of the record's own
/// fields (see <see cref="IsPlausibleUncheckedSaveRecord"/>), which a damaged marker or check cannot fake.
/// </para>
/// </summary>
public static class SaveText
{
    /// <summary>Name of the check member; not a possible field name, so it never meets a record's own member.</summary>
    public const string CheckMemberName = "#check";

    /// <summary>Name of the format marker, the first member of every text written with a check.</summary>
    public const string FormatMemberName = "#format";

    /// <summary>The layout the marker names: the record's members between the marker and the check.</summary>
    public const int FormatVersion = 2;

    private const int CheckDigits = 16;

    // ,"#check":"   then 16 digits, then   "}   (the names above, spelt out as bytes)
    private static ReadOnlySpan<byte> MemberStart => ",\"#check\":\""u8;

    private static ReadOnlySpan<byte> MemberEnd => "\"}"u8;

    private static int SuffixLength => MemberStart.Length + CheckDigits + MemberEnd.Length;

    // "#format":2   right after the opening brace
    private static ReadOnlySpan<byte> Marker => "\"#format\":2"u8;

    /// <summary>The record's stored text: marked and sealed JSON, scrambled, Base64.</summary>
    public static string Encode<T>(T record) => XorEncryption.Default.EncodeBytes(MarkAndSeal(SaveJson.SerializeToUtf8Bytes(record)));

    /// <summary>
    /// Turns a stored text back into a record: Base64, the scramble, strict UTF-8, the check, then the
    /// record read member by member (<see cref="SaveRecordReader"/>, whose problems are added to
    /// <paramref name="problems"/>). Null, with the reason in <paramref name="failure"/>, when the text is not
    /// one of our stored texts or fails its check. A save record without a check must also look like one
    /// this game wrote before checks existed (<see cref="IsPlausibleUncheckedSaveRecord"/>).
    /// </summary>
    public static T? Decode<T>(string? storedText, List<string> problems, out string? failure) where T : class =>
        Decode<T>(storedText, problems, out failure, out _);

    /// <summary>
    /// <see cref="Decode{T}(string?, List{string}, out string?)"/>, also telling whether the text carried a check
    /// (<see cref="CheckResult.Verified"/>) or was written before checks existed (<see cref="CheckResult.Unchecked"/>).
    /// A checked save record must hold every member of <see cref="SaveFile.MembersOfEveryCheckedLayout"/>: the writer
    /// of every checked layout wrote them all, so one that is missing was lost, and is named in the problems.
    /// </summary>
    public static T? Decode<T>(string? storedText, List<string> problems, out string? failure, out CheckResult check) where T : class
    {
        ArgumentNullException.ThrowIfNull(problems);
        check = CheckResult.Failed;
        if (string.IsNullOrEmpty(storedText))
        {
            failure = "is empty";
            return null;
        }

        var json = XorEncryption.Default.Decode(storedText);
        if (json == null)
        {
            failure = "is not a stored text (not Base64, or not UTF-8 inside)";
            return null;
        }

        check = Check(json);
        switch (check)
        {
            case CheckResult.Failed:
                failure = "does not match its check value";
                return null;
            case CheckResult.Unchecked when typeof(T) == typeof(SaveFile) && !IsPlausibleUncheckedSaveRecord(json):
                failure = "is not a save record";
                return null;
        }
        var record = SaveRecordReader.Read<T>(json, problems);
        failure = record == null ? "is not a readable " + typeof(T).Name + " record" : null;
        if (record != null && check == CheckResult.Verified && typeof(T) == typeof(SaveFile))
        {
            AddMissingMembers(json, problems);
        }
        return record;
    }

    /// <summary>
    /// Puts the format marker in as the first member of a JSON object's UTF-8 bytes and the check member in
    /// as the last, in one new array. Anything that is not a JSON object is returned as it is.
    /// </summary>
    public static byte[] MarkAndSeal(byte[] json) => Seal(json, marked: true);

    /// <summary>
    /// Adds the check member to a JSON object's UTF-8 bytes (as the previous layout did, without the
    /// marker). Anything that is not a JSON object (cannot hold a member) is returned as it is.
    /// </summary>
    public static byte[] Seal(byte[] json) => Seal(json, marked: false);

    /// <summary>
    /// Lays the (marked) object out in a new array, hashes it, then overwrites its closing brace with the
    /// check member, which ends with one; so the digits cover exactly what a reader gets back by cutting the
    /// check member off and closing the object again.
    /// </summary>
    private static byte[] Seal(byte[] json, bool marked)
    {
        ArgumentNullException.ThrowIfNull(json);
        var end = LastNonSpace(json, json.Length);
        if (end < 1 || json[0] != (byte)'{' || json[end] != (byte)'}')
        {
            return json;
        }

        // {"#format":2,...members...}  {"#format":2}  {...members...}  {}
        var members = json.AsSpan(1, end - 1).Trim(" \t\r\n"u8);
        var comma = marked && members.Length > 0 ? 1 : 0;
        var bodyLength = 1 + (marked ? Marker.Length : 0) + comma + members.Length + 1;
        var memberStart = marked || members.Length > 0 ? MemberStart : MemberStart[1..];
        var result = new byte[bodyLength - 1 + memberStart.Length + CheckDigits + MemberEnd.Length];
        result[0] = (byte)'{';
        var at = 1;
        if (marked)
        {
            Marker.CopyTo(result.AsSpan(at));
            at += Marker.Length;
            if (comma == 1)
            {
                result[at++] = (byte)',';
            }
        }
        members.CopyTo(result.AsSpan(at));
        at += members.Length;
        result[at] = (byte)'}';

        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(result.AsSpan(0, bodyLength), digest);
        memberStart.CopyTo(result.AsSpan(at));
        at += memberStart.Length;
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
        if (emptyStart == 1 && bytes[0] == (byte)'{' && bytes.AsSpan(emptyStart, MemberStart.Length - 1).SequenceEqual(MemberStart[1..]))
        {
            return Verify(bytes, 1, MemberStart.Length);
        }
        // No whole check where it belongs: a check member elsewhere, or the marker or any other member
        // named with "#", means a checked text that was damaged.
        return json.Contains(CheckMemberName, StringComparison.Ordinal) || HasMarkedMember(bytes) ? CheckResult.Failed : CheckResult.Unchecked;
    }

    /// <summary>
    /// Whether a text without a check can be a save record this game wrote before checks existed: a JSON
    /// object whose first member is the record's first field, "CoinCount", and whose last member is one of
    /// the record's fields. Every layout of the record ever written that way has both (fields are only
    /// added, never renamed or removed, and the serialiser writes them in declaration order), so this
    /// rejects the empty object, a record whose first or last name was damaged, and a checked text whose
    /// marker and check were both damaged; older layouts that lack later members still load.
    /// </summary>
    public static bool IsPlausibleUncheckedSaveRecord(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        string? first = null;
        string? last = null;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                last = reader.GetString();
                first ??= last;
                reader.Read();
                reader.Skip();
            }
        }
        catch (JsonException)
        {
            return false;
        }
        return first == nameof(SaveFile.CoinCount) && last != null && IsSaveFileField(last);
    }

    /// <summary>Names each member of every checked layout that the record's top level lacks.</summary>
    private static void AddMissingMembers(string json, List<string> problems)
    {
        var present = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                present.Add(reader.GetString()!);
                reader.Read();
                reader.Skip();
            }
        }
        catch (JsonException)
        {
            return;
        }
        foreach (var name in SaveFile.MembersOfEveryCheckedLayout)
        {
            if (!present.Contains(name))
            {
                problems.Add("\"" + name + "\" is missing; it keeps its new-record value");
            }
        }
    }

    private static bool IsSaveFileField(string name) =>
        typeof(SaveFile).GetField(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance) != null;

    /// <summary>Whether a top-level member's name starts with "#": only the marker and the check do.</summary>
    private static bool HasMarkedMember(byte[] json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueSpan.Length > 0 && reader.ValueSpan[0] == (byte)'#')
                {
                    return true;
                }

                reader.Read();
                reader.Skip();
            }
        }
        catch (JsonException)
        {
            // Broken JSON: the marker is looked for at the start, where damage further on cannot reach.
        }
        return json.AsSpan().TrimStart(" \t\r\n"u8).StartsWith("{\"#"u8);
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
