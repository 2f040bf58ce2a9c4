using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Pebblewing.Framework;

/// <summary>
/// The plain-record JSON of stored files: public fields, declaration order, compact, names as declared
/// (case-sensitive), unknown members ignored.
/// </summary>
public static class SaveJson
{
    /// <summary>The options of every stored file; read-only, so no caller can change the format.</summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>The record's JSON as UTF-8 bytes (no byte-order mark).</summary>
    public static byte[] SerializeToUtf8Bytes<T>(T record) =>
        record is null ? "null"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), Options);

    /// <summary>Parses a record; null for an empty text. Throws <see cref="JsonException"/> on bad JSON.</summary>
    public static T? Deserialize<T>(string? json) where T : class =>
        string.IsNullOrWhiteSpace(json) ? null : JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Parses a record; null for an empty or unreadable text (never throws).</summary>
    public static T? TryDeserialize<T>(string? json) where T : class
    {
        try
        {
            return Deserialize<T>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Makes the serialiser's knowledge of the save record ahead of its first write (a worker may call it).</summary>
    public static void WarmUp() => Options.GetTypeInfo(typeof(SaveFile));

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNameCaseInsensitive = false,
            // The code made at build time for the save record's types; anything else by reflection, as before.
            TypeInfoResolver = JsonTypeInfoResolver.Combine(SaveJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly();
        return options;
    }
}
