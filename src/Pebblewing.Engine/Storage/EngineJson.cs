using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pebblewing.Engine.Storage;

/// <summary>JSON for plain records: public fields and properties, names as written, enums as numbers.</summary>
public static class EngineJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions(indented: false);

    public static JsonSerializerOptions IndentedOptions { get; } = CreateOptions(indented: true);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    public static string Serialize<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? IndentedOptions : Options);

    /// <summary>Reads a value; throws JsonException for text that is not valid JSON of that shape.</summary>
    public static T? Deserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options);
    }

    /// <summary>Reads a value, or gives false (and the default) for bad text instead of throwing.</summary>
    public static bool TryDeserialize<T>(string? json, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json))
        {
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            return value != null;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Overwrites the target's public fields and settable properties that the JSON object names (exact names);
    /// members the JSON leaves out keep their values. Throws JsonException when the text is not a JSON object
    /// or a value does not fit its member; the target is then left unchanged.
    /// </summary>
    public static void Populate(object target, string json)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("Populate needs a JSON object.");
        }
        var type = target.GetType();
        var pending = new List<(MemberInfo Member, object? Value)>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var field = type.GetField(property.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field != null && !field.IsInitOnly && !field.IsLiteral)
            {
                pending.Add((field, property.Value.Deserialize(field.FieldType, Options)));
                continue;
            }
            var prop = type.GetProperty(property.Name, BindingFlags.Public | BindingFlags.Instance);
            if (prop != null && prop.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0)
            {
                pending.Add((prop, property.Value.Deserialize(prop.PropertyType, Options)));
            }
        }
        // Everything parsed: now write, so a bad value never leaves the target half changed.
        foreach (var (member, value) in pending)
        {
            if (member is FieldInfo f)
            {
                f.SetValue(target, value);
            }
            else
            {
                ((PropertyInfo)member).SetValue(target, value);
            }
        }
    }

    /// <summary>Parses untyped JSON; null for bad text.</summary>
    public static JsonNode? ParseNode(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static JsonNode? ToNode<T>(T value) => JsonSerializer.SerializeToNode(value, Options);

    public static T? FromNode<T>(JsonNode? node) => node == null ? default : node.Deserialize<T>(Options);

    public static string ToJson(JsonNode? node, bool indented = false) =>
        node == null ? "null" : node.ToJsonString(indented ? IndentedOptions : Options);

    /// <summary>The text at a key of an object node, or null when missing or not text.</summary>
    public static string? GetString(JsonNode? node, string key) =>
        node is JsonObject o && o.TryGetPropertyValue(key, out var v) && v is JsonValue value && value.TryGetValue<string>(out var s) ? s : null;

    public static bool TryGetInt(JsonNode? node, string key, out int result)
    {
        result = 0;
        return node is JsonObject o && o.TryGetPropertyValue(key, out var v) && v is JsonValue value && TryNumber(value, out var d)
            && d >= int.MinValue && d <= int.MaxValue && Math.Floor(d) == d && Assign((int)d, out result);
    }

    public static bool TryGetDouble(JsonNode? node, string key, out double result)
    {
        result = 0;
        return node is JsonObject o && o.TryGetPropertyValue(key, out var v) && v is JsonValue value && TryNumber(value, out result);
    }

    public static bool TryGetBool(JsonNode? node, string key, out bool result)
    {
        result = false;
        return node is JsonObject o && o.TryGetPropertyValue(key, out var v) && v is JsonValue value && value.TryGetValue(out result);
    }

    private static bool TryNumber(JsonValue value, out double result)
    {
        result = 0;
        return value.GetValueKind() == JsonValueKind.Number
            && double.TryParse(value.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out result);
    }

    private static bool Assign(int value, out int result)
    {
        result = value;
        return true;
    }
}
