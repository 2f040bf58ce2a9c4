using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pebblewing.Framework;

/// <summary>
/// Reads a stored record member by member, so that one member of the wrong type (a null where a number
/// belongs, "6" or 6.5 for a whole number, "yes" for a flag, a number past the type's range) costs that
/// member only: it keeps the value a new record has and is named in the problems, and every other member
/// is kept. The plain serialiser would throw the whole record away for it.
/// <para>
/// The members are the ones the plain-record serialiser writes (<see cref="SaveJson.Options"/>): public
/// instance fields and settable properties, non-public ones marked <see cref="JsonIncludeAttribute"/>, none
/// marked <see cref="JsonIgnoreAttribute"/>, each under its <see cref="JsonPropertyNameAttribute"/> name or
/// its own. Nested records and lists are read the same way, item by item; anything else (numbers, texts,
/// flags, dictionaries, arrays) is handed to the serialiser as one value. Unknown members are ignored and a
/// missing member keeps its new-record value, as before. Only a text that is not JSON at all, or a root that
/// is not the kind of value asked for, reads as nothing.
/// </para>
/// </summary>
public static class SaveRecordReader
{
    /// <summary>More problems than this are summed up in one last line.</summary>
    public const int MaxListedProblems = 20;

    /// <summary>
    /// The record read from <paramref name="json"/>, or null when the text is not JSON or its root is not a
    /// <typeparamref name="T"/>. Each member that could not be read adds one line to <paramref name="problems"/>.
    /// </summary>
    public static T? Read<T>(string? json, List<string> problems) where T : class
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            return null;
        }
        using (document)
        {
            var reading = new Reading(problems);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            return reading.TryRead(root, typeof(T), null, string.Empty, out var value) ? value as T : null;
        }
    }

    /// <summary>One read: the members of the types met (looked up once per read), and where the problems go.</summary>
    private sealed class Reading(List<string> problems)
    {
        private readonly NullabilityInfoContext _Nullability = new();
        private readonly Dictionary<Type, Dictionary<string, Member>> _Members = new();
        private int _Problems;

        public bool TryRead(JsonElement element, Type type, NullabilityInfo? nullability, string path, out object? value)
        {
            value = null;
            if (element.ValueKind == JsonValueKind.Null)
            {
                if (AcceptsNull(type, nullability))
                {
                    return true;
                }

                Problem(path, "is null, not " + Describe(type));
                return false;
            }
            if (IsList(type, out var itemType))
            {
                return TryReadList(element, type, itemType, nullability, path, out value);
            }

            if (IsRecord(type))
            {
                return TryReadRecord(element, type, path, out value);
            }

            try
            {
                value = element.Deserialize(type, SaveJson.Options);
                return true;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
            {
                Problem(path, "is " + Shown(element) + ", not " + Describe(type));
                return false;
            }
        }

        private bool TryReadRecord(JsonElement element, Type type, string path, out object? value)
        {
            value = null;
            if (element.ValueKind != JsonValueKind.Object)
            {
                Problem(path, "is " + Shown(element) + ", not " + Describe(type));
                return false;
            }
            var record = Activator.CreateInstance(type)!;
            var members = MembersOf(type);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                if (!members.TryGetValue(property.Name, out var member))
                {
                    continue;
                }

                var memberPath = path.Length == 0 ? property.Name : path + "." + property.Name;
                if (!seen.Add(property.Name))
                {
                    // Our writer never writes a member twice: which of the two is the player's cannot be told.
                    Problem(memberPath, "appears more than once");
                    continue;
                }
                if (TryRead(property.Value, member.Type, member.Nullability, memberPath, out var memberValue))
                {
                    member.Set(record, memberValue);
                }
            }
            value = record;
            return true;
        }

        private bool TryReadList(JsonElement element, Type listType, Type itemType, NullabilityInfo? nullability, string path, out object? value)
        {
            value = null;
            if (element.ValueKind != JsonValueKind.Array)
            {
                Problem(path, "is " + Shown(element) + ", not a list");
                return false;
            }
            var itemNullability = nullability is { GenericTypeArguments.Length: 1 } ? nullability.GenericTypeArguments[0] : null;
            var list = (IList)Activator.CreateInstance(listType)!;
            var index = 0;
            foreach (var item in element.EnumerateArray())
            {
                // A bad item is left out; the items around it are kept.
                if (TryRead(item, itemType, itemNullability, path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]", out var itemValue))
                {
                    list.Add(itemValue);
                }

                index++;
            }
            value = list;
            return true;
        }

        private bool AcceptsNull(Type type, NullabilityInfo? nullability)
        {
            if (type.IsValueType)
            {
                return Nullable.GetUnderlyingType(type) != null;
            }
            // Without nullability facts (a list item of an unannotated type) a null reference is allowed, as the serialiser allows it.
            return nullability == null || nullability.WriteState != NullabilityState.NotNull;
        }

        private Dictionary<string, Member> MembersOf(Type type)
        {
            if (_Members.TryGetValue(type, out var known))
            {
                return known;
            }

            var members = new Dictionary<string, Member>(StringComparer.Ordinal);
            _Members.Add(type, members);
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            foreach (var field in type.GetFields(Flags))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(JsonIgnoreAttribute)) || (!field.IsPublic && !field.IsDefined(typeof(JsonIncludeAttribute))))
                {
                    continue;
                }

                members[NameOf(field)] = new Member(field.FieldType, _Nullability.Create(field), field.SetValue);
            }
            foreach (var property in type.GetProperties(Flags))
            {
                var setter = property.SetMethod;
                if (setter == null || property.GetIndexParameters().Length > 0 || property.IsDefined(typeof(JsonIgnoreAttribute))
                    || (!setter.IsPublic && !property.IsDefined(typeof(JsonIncludeAttribute))))
                {
                    continue;
                }

                members[NameOf(property)] = new Member(property.PropertyType, _Nullability.Create(property), property.SetValue);
            }
            return members;
        }

        private void Problem(string path, string what)
        {
            _Problems++;
            if (_Problems <= MaxListedProblems)
            {
                problems.Add((path.Length == 0 ? "the record" : "\"" + path + "\"") + " " + what + "; it keeps its new-record value");
            }
            else if (_Problems == MaxListedProblems + 1)
            {
                problems.Add("more members could not be read; they keep their new-record values");
            }
        }
    }

    private sealed record Member(Type Type, NullabilityInfo Nullability, Action<object, object?> Set);

    private static string NameOf(MemberInfo member) => member.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? member.Name;

    /// <summary>A class of our records: made with no arguments, read member by member.</summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && !type.IsAbstract && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) != null && type.Namespace?.StartsWith("Pebblewing", StringComparison.Ordinal) == true;

    private static bool IsList(Type type, out Type itemType)
    {
        itemType = typeof(object);
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>))
        {
            return false;
        }

        itemType = type.GetGenericArguments()[0];
        return true;
    }

    private static string Describe(Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        return underlying == typeof(int) ? "a 32-bit whole number"
            : underlying == typeof(long) ? "a 64-bit whole number"
            : underlying == typeof(bool) ? "true or false"
            : underlying == typeof(string) ? "a text"
            : underlying == typeof(float) || underlying == typeof(double) ? "a number"
            : IsList(underlying, out _) ? "a list"
            : IsRecord(underlying) ? "an object (" + underlying.Name + ")"
            : "a " + underlying.Name;
    }

    /// <summary>The value as the report shows it: short values as written, long ones by kind.</summary>
    private static string Shown(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => element.GetRawText().Length <= 24 ? element.GetRawText() : "a long text",
        _ => element.GetRawText().Length <= 24 ? element.GetRawText() : "a long number",
    };
}
