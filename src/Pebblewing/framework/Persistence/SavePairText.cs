using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Pebblewing.Framework;

/// <summary>
/// The stored text of one save pair, captured on the main thread and made on the writer's thread.
/// <para>
/// What a player's history only adds to (the applied credit ids) would make every save's main-thread work grow
/// with it, so the main thread turns into JSON only the record's other members (<see cref="SerializeHead"/>) and
/// keeps the ids as a frozen copy that is made again only when they changed (<see cref="AppliedIdsSnapshot"/>).
/// The writer then lays out exactly the JSON the whole record would have given (those two members are the
/// record's last two), seals, scrambles and encodes it, once for both files of the pair. The text holds the state
/// of the moment the pair was started: nothing it is made from is changed afterwards.
/// </para>
/// </summary>
internal sealed class SavePairText
{
    private static readonly JsonSerializerOptions _HeadOptions = CreateHeadOptions();
    private static ReadOnlySpan<byte> IdsMember => ",\"RedeemedCreditIds\":"u8;
    private static ReadOnlySpan<byte> GenerationMember => ",\"SaveGeneration\":"u8;

    private readonly byte[] _Head;
    private readonly string[] _Ids;
    private readonly Lock _Lock = new();
    private string? _Text;

    /// <param name="head">The record's JSON without its two last members (<see cref="SerializeHead"/>); kept, not copied.</param>
    /// <param name="ids">The applied credit ids; never changed afterwards.</param>
    public SavePairText(byte[] head, string[] ids, long saveGeneration)
    {
        _Head = head;
        _Ids = ids;
        SaveGeneration = saveGeneration;
    }

    public long SaveGeneration { get; }

    /// <summary>The frozen ids the text is made from.</summary>
    public string[] AppliedIds => _Ids;

    /// <summary>The stored text; made on first use (on the writer's thread) and then kept.</summary>
    public string Text
    {
        get
        {
            lock (_Lock)
            {
                return _Text ??= XorEncryption.Default.EncodeBytes(SaveText.MarkAndSeal(Json()));
            }
        }
    }

    /// <summary>Whether this pair's text was made from the same head, ids and count as the ones given.</summary>
    public bool IsSameAs(byte[] head, string[] ids, long saveGeneration) =>
        saveGeneration == SaveGeneration && ReferenceEquals(ids, _Ids) && head.AsSpan().SequenceEqual(_Head);

    /// <summary>The record's JSON, the same bytes as <see cref="SaveJson.SerializeToUtf8Bytes{T}"/> of the whole record.</summary>
    internal byte[] Json()
    {
        var ids = JsonSerializer.SerializeToUtf8Bytes(_Ids, SaveJson.Options);
        Span<byte> digits = stackalloc byte[20];
        SaveGeneration.TryFormat(digits, out var digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
        // The head is a whole object: its closing brace goes, the two members and a new brace follow.
        var open = _Head.Length - 1;
        var json = new byte[open + IdsMember.Length + ids.Length + GenerationMember.Length + digitCount + 1];
        _Head.AsSpan(0, open).CopyTo(json);
        var at = open;
        IdsMember.CopyTo(json.AsSpan(at));
        at += IdsMember.Length;
        ids.CopyTo(json.AsSpan(at));
        at += ids.Length;
        GenerationMember.CopyTo(json.AsSpan(at));
        at += GenerationMember.Length;
        digits[..digitCount].CopyTo(json.AsSpan(at));
        json[^1] = (byte)'}';
        return json;
    }

    /// <summary>The record's JSON without the applied credit ids and the count of writes, as one object.</summary>
    public static byte[] SerializeHead(SaveFile record) => JsonSerializer.SerializeToUtf8Bytes(record, _HeadOptions);

    /// <summary>
    /// The frozen copy of the live ids: <paramref name="last"/> itself while the list still holds the very same
    /// strings (their references compared, not their text, and no copy made), else a new copy.
    /// </summary>
    public static string[] AppliedIdsSnapshot(List<string> live, string[]? last)
    {
        var ids = CollectionsMarshal.AsSpan(live);
        if (last == null || last.Length != ids.Length)
        {
            return live.ToArray();
        }
        for (var i = 0; i < ids.Length; i++)
        {
            if (!ReferenceEquals(ids[i], last[i]))
            {
                return live.ToArray();
            }
        }
        return last;
    }

    private static JsonSerializerOptions CreateHeadOptions()
    {
        var options = new JsonSerializerOptions(SaveJson.Options)
        {
            TypeInfoResolver = SaveJson.Options.TypeInfoResolver!.WithAddedModifier(DropTail),
        };
        options.MakeReadOnly();
        return options;
    }

    private static void DropTail(JsonTypeInfo info)
    {
        if (info.Type != typeof(SaveFile))
        {
            return;
        }

        var members = info.Properties;
        // The composed JSON puts the two members back at the end, where the record's layout writes them.
        if (members.Count < 3 || members[^2].Name != nameof(SaveFile.RedeemedCreditIds) || members[^1].Name != nameof(SaveFile.SaveGeneration))
        {
            throw new InvalidOperationException("The save record's last members are no longer the applied credit ids and the count of writes.");
        }

        members.RemoveAt(members.Count - 1);
        members.RemoveAt(members.Count - 1);
    }
}
