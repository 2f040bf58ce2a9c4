using System.Reflection;
using System.Text.Json;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// Turns a remote-configuration reply map (every value a text) into configuration JSON whose values have the
/// types of the members they land in, checking each on the way in: a number must read as one and fit its member,
/// a flag must read as a flag, a web address must be https on a host of the allowlist. A value that fails is left
/// out (the member keeps what it held) and named in the problems. The reply is untrusted and unsigned, so nothing
/// in it can widen the allowlist. It reads only the map and the configuration's types, so it may run on a worker.
/// </summary>
public sealed class RemoteConfigReader
{
    /// <summary>The hosts the game's own web pages live on.</summary>
    public static readonly IReadOnlyList<string> DefaultAllowedHosts = ["pebblewing.com"];

    /// <summary>The longest text value taken.</summary>
    public const int MaxTextLength = 16 * 1024;

    /// <summary>No tuning value, count or duration of the game comes near this.</summary>
    public const double MaxMagnitude = 1e9;

    private static readonly JsonWriterOptions _WriterOptions = new() { Indented = false };

    private static readonly (string Member, double Min, double Max)[] _Bounds =
    [
        ("FlightsRequestInterval", 60, 30 * 86400),
        ("ServerTestTimeout", 100, 60000),
        ("ServerTestInterval", 0.1, 3600),
        ("GetScoresByUserIdSecondsInterval", 60, 30 * 86400),
        // A house tier's price: -1 says the upgrade is never affordable (the last tier).
        ("CoinRequirement", -1, 1_000_000_000),
        // An event's window, in Unix seconds: up to the last second a date can hold.
        ("StartDate", 0, 253_402_300_799),
        ("EndDate", 0, 253_402_300_799),
        ("startTimeUnix", 0, 253_402_300_799),
    ];

    // Members whose names say they hold a quantity, a duration or a count: never below 0.
    private static readonly string[] _NotNegativeWords = ["Interval", "Duration", "Timeout", "Count", "Amount", "Ammount", "Requirement", "Reward", "Delay", "Cooldown"];

    private readonly string[] _AllowedHosts;

    public RemoteConfigReader(IEnumerable<string>? allowedHosts = null)
    {
        var hosts = new List<string>();
        foreach (var host in allowedHosts ?? DefaultAllowedHosts)
        {
            if (!string.IsNullOrWhiteSpace(host))
            {
                hosts.Add(host.Trim().ToLowerInvariant());
            }
        }
        _AllowedHosts = hosts.ToArray();
    }

    /// <summary>The reply as configuration JSON; the values that were refused are added to <paramref name="problems"/>.</summary>
    public string ToJson(IDictionary<string, object?> reply, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(reply);
        ArgumentNullException.ThrowIfNull(problems);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, _WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var entry in reply)
            {
                WriteMember(writer, entry.Key, entry.Value, problems);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>True when <paramref name="text"/> is an https address on an allowed host (or a subdomain of one).</summary>
    public bool IsAllowedUrl(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || !string.IsNullOrEmpty(uri.UserInfo))
        {
            return false;
        }
        var host = uri.IdnHost.ToLowerInvariant();
        foreach (var allowed in _AllowedHosts)
        {
            if (host == allowed || host.EndsWith("." + allowed, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private void WriteMember(Utf8JsonWriter writer, string name, object? value, List<string> problems)
    {
        var field = FindField(typeof(SharedAppConfig), name);
        if (field == null)
        {
            return;
        }
        var type = field.FieldType;
        if (IsScalar(type))
        {
            if (value is string text && TryWriteScalar(writer, field, text, name, problems, name))
            {
                return;
            }
            if (value is not string)
            {
                problems.Add(name + ": expected a value");
            }
            return;
        }
        if (IsTable(type, out var rowType))
        {
            if (value is not IList rows)
            {
                problems.Add(name + ": expected rows");
                return;
            }
            // A table without one usable row is left out: a reply never empties a table the game plays from.
            var usable = 0;
            foreach (var row in rows)
            {
                if (row is IDictionary<string, object?> fields && HasUsableField(rowType, fields))
                {
                    usable++;
                }
            }
            if (usable == 0)
            {
                problems.Add(name + ": no usable row; the table is kept");
                return;
            }
            writer.WriteStartArray(name);
            var index = 0;
            foreach (var row in rows)
            {
                if (row is IDictionary<string, object?> fields && HasUsableField(rowType, fields))
                {
                    WriteRecord(writer, null, rowType, fields, name + "[" + index.ToString(CultureInfo.InvariantCulture) + "]", problems);
                }
                index++;
            }
            writer.WriteEndArray();
            return;
        }
        if (value is not IDictionary<string, object?> record)
        {
            problems.Add(name + ": expected keyed values");
            return;
        }
        WriteRecord(writer, name, type, record, name, problems);
    }

    private void WriteRecord(Utf8JsonWriter writer, string? name, Type type, IDictionary<string, object?> fields, string path, List<string> problems)
    {
        if (name == null)
        {
            writer.WriteStartObject();
        }
        else
        {
            writer.WriteStartObject(name);
        }
        foreach (var entry in fields)
        {
            var field = FindField(type, entry.Key);
            if (field == null || !IsScalar(field.FieldType))
            {
                continue;
            }
            if (entry.Value is string text)
            {
                TryWriteScalar(writer, field, text, entry.Key, problems, path + "." + entry.Key);
            }
        }
        writer.WriteEndObject();
    }

    private bool TryWriteScalar(Utf8JsonWriter writer, FieldInfo field, string text, string name, List<string> problems, string path)
    {
        var type = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
        if (type == typeof(string))
        {
            if (text.Length > MaxTextLength)
            {
                problems.Add(path + ": text too long");
                return false;
            }
            if (IsUrlMember(name) && text.Length > 0 && !IsAllowedUrl(text))
            {
                problems.Add(path + ": not an https address on an allowed host");
                return false;
            }
            writer.WriteString(name, text);
            return true;
        }
        if (type == typeof(bool))
        {
            if (!TryReadFlag(text, out var flag))
            {
                problems.Add(path + ": not a flag");
                return false;
            }
            writer.WriteBoolean(name, flag);
            return true;
        }
        if (type == typeof(int) || type == typeof(long))
        {
            if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole)
                || (type == typeof(int) && (whole < int.MinValue || whole > int.MaxValue)))
            {
                problems.Add(path + ": not a whole number that fits");
                return false;
            }
            if (!InBounds(name, whole, path, problems))
            {
                return false;
            }
            writer.WriteNumber(name, whole);
            return true;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (!double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                || !double.IsFinite(number) || (type == typeof(float) && !float.IsFinite((float)number)))
            {
                problems.Add(path + ": not a finite number");
                return false;
            }
            if (!InBounds(name, number, path, problems))
            {
                return false;
            }
            writer.WriteNumber(name, number);
            return true;
        }
        problems.Add(path + ": a member the reply cannot set");
        return false;
    }

    /// <summary>Whether a row names at least one member of its table's record that its value fits.</summary>
    private bool HasUsableField(Type rowType, IDictionary<string, object?> fields)
    {
        foreach (var entry in fields)
        {
            var field = FindField(rowType, entry.Key);
            if (field != null && IsScalar(field.FieldType) && entry.Value is string text && Fits(field, entry.Key, text))
            {
                return true;
            }
        }
        return false;
    }

    private bool Fits(FieldInfo field, string name, string text)
    {
        using var scratch = new Utf8JsonWriter(Stream.Null);
        scratch.WriteStartObject();
        var fits = TryWriteScalar(scratch, field, text, name, new List<string>(), name);
        scratch.WriteEndObject();
        return fits;
    }

    private static bool InBounds(string name, double value, string path, List<string> problems)
    {
        foreach (var (member, min, max) in _Bounds)
        {
            if (string.Equals(member, name, StringComparison.Ordinal))
            {
                if (value < min || value > max)
                {
                    problems.Add(path + ": outside " + min.ToString(CultureInfo.InvariantCulture) + ".." + max.ToString(CultureInfo.InvariantCulture));
                    return false;
                }
                return true;
            }
        }
        if (Math.Abs(value) > MaxMagnitude)
        {
            problems.Add(path + ": beyond any sane tuning value");
            return false;
        }
        if (value < 0)
        {
            foreach (var word in _NotNegativeWords)
            {
                if (name.Contains(word, StringComparison.Ordinal))
                {
                    problems.Add(path + ": must not be negative");
                    return false;
                }
            }
        }
        return true;
    }

    private static bool TryReadFlag(string text, out bool flag)
    {
        var trimmed = text.Trim();
        if (bool.TryParse(trimmed, out flag))
        {
            return true;
        }
        if (trimmed == "1" || trimmed == "0")
        {
            flag = trimmed == "1";
            return true;
        }
        return false;
    }

    private static bool IsUrlMember(string name) => name.EndsWith("URL", StringComparison.OrdinalIgnoreCase);

    private static FieldInfo? FindField(Type type, string name)
    {
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field == null)
        {
            // A member whose JSON key is not its own name.
            foreach (var candidate in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (string.Equals(candidate.GetCustomAttribute<System.Text.Json.Serialization.JsonPropertyNameAttribute>()?.Name, name, StringComparison.Ordinal))
                {
                    field = candidate;
                    break;
                }
            }
        }
        return field == null || field.IsInitOnly || field.IsLiteral || field.GetCustomAttribute<System.Text.Json.Serialization.JsonIgnoreAttribute>() != null ? null : field;
    }

    private static bool IsScalar(Type type)
    {
        var inner = Nullable.GetUnderlyingType(type) ?? type;
        return inner.IsPrimitive || inner == typeof(string) || inner == typeof(decimal);
    }

    private static bool IsTable(Type type, out Type rowType)
    {
        rowType = typeof(object);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            rowType = type.GetGenericArguments()[0];
            return true;
        }
        return false;
    }
}
