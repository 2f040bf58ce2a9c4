using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pebblewing.Framework;

/// <summary>
/// Reads configuration JSON over an existing object. A member present in the text overwrites its field;
/// a nested record (such as <see cref="GameConfig"/>) is read over the existing one member by member; a
/// table present in the text replaces the whole list. Members absent from the text, null members and
/// members whose value does not fit their type keep what the object held, and each misfit is reported,
/// so one bad value of a reply never throws the rest of it away.
/// </summary>
public static class ConfigJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        // The code made at build time for the configuration's types; anything else by reflection, as before.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ConfigJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    private static readonly JsonDocumentOptions _DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonReaderOptions _ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Reads the text over the target. False (with the reason) when the text is not a JSON object; then
    /// nothing was changed. Members that did not fit are listed in <paramref name="problems"/>.
    /// </summary>
    public static bool TryPopulate(object target, string? json, out List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(target);
        problems = new List<string>();
        if (string.IsNullOrWhiteSpace(json))
        {
            problems.Add("the configuration text is empty");
            return false;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, _DocumentOptions);
        }
        catch (JsonException e)
        {
            problems.Add("the configuration text is not JSON: " + e.Message);
            return false;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the configuration text is not a JSON object");
                return false;
            }
            PopulateObject(target, document.RootElement, string.Empty, problems);
        }
        return true;
    }

    /// <summary>Reads an already parsed JSON object over the target (see the text overload).</summary>
    public static bool TryPopulate(object target, JsonElement root, out List<string> problems) =>
        TryPopulate(target, root, null, out problems);

    /// <summary>
    /// Reads an already parsed JSON object over the target, leaving out the members that <paramref name="writtenAfter"/>
    /// (read for the same target, and laid over it next) replaces: what they would write is overwritten anyway.
    /// </summary>
    public static bool TryPopulate(object target, JsonElement root, PreparedChanges? writtenAfter, out List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(target);
        problems = new List<string>();
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add("the configuration text is not a JSON object");
            return false;
        }
        Apply(target, ReadChanges(target.GetType(), root, string.Empty, problems, writtenAfter?.Changes));
        return true;
    }

    /// <summary>
    /// Reads the text for an object of <paramref name="type"/> only when it is a JSON object whose every member present
    /// fits: none (with the misfits) otherwise. For text that must be taken whole or not at all (the cached reply).
    /// </summary>
    public static PreparedChanges? PrepareWhole(Type type, string? json, out List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(type);
        problems = new List<string>();
        if (string.IsNullOrWhiteSpace(json))
        {
            problems.Add("the configuration text is empty");
            return null;
        }
        try
        {
            // Read in one pass straight into the values, with no document built first: this runs in the start-up
            // frame, and the reply is only ever taken whole.
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), _ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("the configuration text is not a JSON object");
                return null;
            }
            var changes = ReadChanges(type, ref reader, string.Empty, problems);
            if (reader.Read())
            {
                // Anything after the object (but comments and white space) makes the text something else.
                throw new JsonException("'" + reader.TokenType + "' after the end of the object");
            }
            return problems.Count == 0 ? new PreparedChanges(type, changes, problems) : null;
        }
        catch (JsonException e)
        {
            problems.Add("the configuration text is not JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads a parsed JSON object over the target only when every member present fits: with a single misfit
    /// nothing at all is changed and false is returned with the misfits.
    /// </summary>
    public static bool TryPopulateWhole(object target, JsonElement root, out List<string> problems)
    {
        if (!TryReadChanges(target, root, out problems, out var changes) || problems.Count > 0)
        {
            return false;
        }
        Apply(target, changes);
        return true;
    }

    private static bool TryReadChanges(object target, JsonElement root, out List<string> problems, out List<Change> changes)
    {
        ArgumentNullException.ThrowIfNull(target);
        problems = new List<string>();
        changes = new List<Change>();
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add("the configuration text is not a JSON object");
            return false;
        }
        changes = ReadChanges(target.GetType(), root, string.Empty, problems, null);
        return true;
    }

    /// <summary>
    /// A configuration text read into the values it will write, ready to be laid over an object of the type it was
    /// read for. Reading touches no object, only the type, so it may run on a worker; laying it over is quick.
    /// </summary>
    public sealed class PreparedChanges
    {
        internal PreparedChanges(Type type, List<Change> changes, List<string> problems)
        {
            Type = type;
            Changes = changes;
            Problems = problems;
        }

        public Type Type { get; }

        internal List<Change> Changes { get; }

        /// <summary>The members that did not fit and will not be written.</summary>
        public List<string> Problems { get; }
    }

    /// <summary>Reads the text for an object of <paramref name="type"/>; none (with the reason) when it is not a JSON object.</summary>
    public static PreparedChanges? Prepare(Type type, string? json, out List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(type);
        problems = new List<string>();
        if (!TryParse(json, out var root, out var problem))
        {
            problems.Add(problem ?? "the configuration text is not JSON");
            return null;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add("the configuration text is not a JSON object");
            return null;
        }
        return new PreparedChanges(type, ReadChanges(type, root, string.Empty, problems, null), problems);
    }

    /// <summary>Writes prepared values over <paramref name="target"/>, which must be of the type they were read for.</summary>
    public static void Apply(object target, PreparedChanges prepared)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(prepared);
        if (target.GetType() != prepared.Type)
        {
            throw new ArgumentException("the changes were read for " + prepared.Type.Name, nameof(target));
        }
        Apply(target, prepared.Changes);
    }

    /// <summary>Parses a configuration text once, for reading over many objects; false with the reason when it is not JSON.</summary>
    internal static bool TryParse(string? json, out JsonElement root, out string? problem)
    {
        root = default;
        problem = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            problem = "the configuration text is empty";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(json, _DocumentOptions);
            root = document.RootElement.Clone();
            return true;
        }
        catch (JsonException e)
        {
            problem = "the configuration text is not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>A deep copy of a table, so that a table taken from a shared object is never shared.</summary>
    public static List<T> CloneTable<T>(List<T> rows) =>
        JsonSerializer.Deserialize<List<T>>(JsonSerializer.SerializeToUtf8Bytes(rows, Options), Options) ?? new List<T>();

    /// <summary>The configuration object as JSON (fields in declaration order).</summary>
    public static string Serialize<T>(T config) => JsonSerializer.Serialize(config, Options);

    private static void PopulateObject(object target, JsonElement element, string prefix, List<string> problems) =>
        Apply(target, ReadChanges(target.GetType(), element, prefix, problems, null));

    /// <summary>
    /// One member to write: its new value, or for a nested record the members to write into it. Reading the text
    /// into changes first and writing them after lets a caller refuse the whole text before anything is touched.
    /// </summary>
    internal readonly record struct Change(FieldInfo Field, object? Value, List<Change>? Nested);

    private static List<Change> ReadChanges(Type type, JsonElement element, string prefix, List<string> problems, List<Change>? writtenAfter)
    {
        var changes = new List<Change>();
        foreach (var member in element.EnumerateObject())
        {
            var field = type.GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field == null || field.IsInitOnly || field.IsLiteral)
            {
                continue;
            }
            var after = Find(writtenAfter, field);
            if (after is { Nested: null })
            {
                continue;
            }

            var value = member.Value;
            if (value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            if (IsNestedRecord(field.FieldType) && value.ValueKind == JsonValueKind.Object)
            {
                changes.Add(new Change(field, null, ReadChanges(field.FieldType, value, prefix + member.Name + ".", problems, after?.Nested)));
                continue;
            }
            try
            {
                AddValue(changes, field, JsonSerializer.Deserialize(value, field.FieldType, Options));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                problems.Add(prefix + member.Name + ": " + e.Message);
            }
        }
        return changes;
    }

    /// <summary>
    /// The members of the object the reader stands at the start of, read as <see cref="ReadChanges(Type, JsonElement,
    /// string, List{string}, List{Change})"/> reads them from a document; the reader is left at the object's end.
    /// </summary>
    private static List<Change> ReadChanges(Type type, ref Utf8JsonReader reader, string prefix, List<string> problems)
    {
        var changes = new List<Change>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            if (!reader.Read())
            {
                throw new JsonException("the text ends inside the object");
            }
            var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field == null || field.IsInitOnly || field.IsLiteral || reader.TokenType == JsonTokenType.Null)
            {
                reader.Skip();
                continue;
            }

            if (IsNestedRecord(field.FieldType) && reader.TokenType == JsonTokenType.StartObject)
            {
                changes.Add(new Change(field, null, ReadChanges(field.FieldType, ref reader, prefix + name + ".", problems)));
                continue;
            }
            // The value is read on a copy of the reader: one that does not fit is skipped whole on the reader itself.
            var attempt = reader;
            try
            {
                var parsed = JsonSerializer.Deserialize(ref attempt, field.FieldType, Options);
                reader = attempt;
                AddValue(changes, field, parsed);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                problems.Add(prefix + name + ": " + e.Message);
                reader.Skip();
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject)
        {
            throw new JsonException("the text ends inside the object");
        }
        return changes;
    }

    /// <summary>A member's value read from the text: a null object keeps what the field holds; a table loses its null rows.</summary>
    private static void AddValue(List<Change> changes, FieldInfo field, object? parsed)
    {
        if (parsed == null && field.FieldType.IsClass)
        {
            return;
        }

        if (parsed is System.Collections.IList list)
        {
            RemoveNullRows(list);
        }

        changes.Add(new Change(field, parsed, null));
    }

    private static Change? Find(List<Change>? changes, FieldInfo field)
    {
        if (changes != null)
        {
            foreach (var change in changes)
            {
                if (change.Field == field)
                {
                    return change;
                }
            }
        }
        return null;
    }

    private static void Apply(object target, List<Change> changes)
    {
        foreach (var change in changes)
        {
            if (change.Nested == null)
            {
                change.Field.SetValue(target, change.Value);
                continue;
            }
            // A nested record is read member by member into the one the object holds (made when it holds none).
            var current = change.Field.GetValue(target);
            if (current == null)
            {
                current = Activator.CreateInstance(change.Field.FieldType)!;
                change.Field.SetValue(target, current);
            }
            Apply(current, change.Nested);
        }
    }

    private static void RemoveNullRows(System.Collections.IList list)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] == null)
            {
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Makes the serialiser's knowledge of every member type a configuration of <paramref name="type"/> is read into,
    /// the way <see cref="TryPopulate(object, string?, out List{string})"/> walks it, so the first read finds it made.
    /// Touches no object: it may run on a worker, and once in a process is enough.
    /// </summary>
    public static void WarmUp(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // What the serialiser's first use does too: take the standard resolver and freeze the options.
        Options.MakeReadOnly(populateMissingResolver: true);
        WarmUp(type, new HashSet<Type>());
    }

    private static void WarmUp(Type type, HashSet<Type> seen)
    {
        if (!seen.Add(type))
        {
            return;
        }
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.IsLiteral)
            {
                continue;
            }
            if (IsNestedRecord(field.FieldType))
            {
                WarmUp(field.FieldType, seen);
                continue;
            }
            try
            {
                Options.GetTypeInfo(field.FieldType);
            }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
            {
                // The read itself reports a member type it cannot take.
            }
        }
    }

    private static bool IsNestedRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) != null;
}

/// <summary>Reads a boolean from true/false, their texts (any letter case) or a number; anything else is false.</summary>
public sealed class LenientBoolConverter : JsonConverter<bool>
{
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            JsonTokenType.String => bool.TryParse(reader.GetString(), out var flag) && flag,
            JsonTokenType.Number => reader.TryGetDouble(out var number) && number != 0,
            _ => SkipAndDefault(ref reader),
        };

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);

    private static bool SkipAndDefault(ref Utf8JsonReader reader)
    {
        reader.Skip();
        return false;
    }
}

/// <summary>Reads any scalar as its text (a number or a flag becomes its invariant text).</summary>
public sealed class LenientStringConverter : JsonConverter<string>
{
    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString() ?? string.Empty;
            case JsonTokenType.Number:
                return reader.TryGetInt64(out var whole)
                    ? whole.ToString(CultureInfo.InvariantCulture)
                    : reader.GetDouble().ToString(CultureInfo.InvariantCulture);
            case JsonTokenType.True:
                return "True";
            case JsonTokenType.False:
                return "False";
            default:
                reader.Skip();
                return string.Empty;
        }
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
