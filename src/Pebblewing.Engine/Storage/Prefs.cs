using System.Globalization;
using System.Text.Json;

namespace Pebblewing.Engine.Storage;

/// <summary>
/// Key-value preferences (text, 32-bit integers, 32-bit floats) kept in one file, "prefs.json", in the data folder.
/// A key holds one kind at a time; reading it as another kind gives the default.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly Dictionary<string, PrefValue> _Values = new(StringComparer.Ordinal);
    private static readonly object _Lock = new();
    private static string? _Path;
    private static bool _Dirty;

    /// <summary>The file the store is kept in, or null before a host has started.</summary>
    public static string? FilePath => _Path;

    /// <summary>True when there are changes not saved yet.</summary>
    public static bool IsDirty
    {
        get
        {
            lock (_Lock)
            {
                return _Dirty;
            }
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (_Lock)
        {
            return Find(key, PrefKind.String, out var v) ? v.Text! : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new PrefValue(PrefKind.String, value, 0, 0));
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (_Lock)
        {
            return Find(key, PrefKind.Int, out var v) ? v.Int : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, null, value, 0));

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_Lock)
        {
            return Find(key, PrefKind.Float, out var v) ? v.Float : defaultValue;
        }
    }

    public static void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, null, 0, value));

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_Lock)
        {
            return _Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_Lock)
        {
            if (_Values.Remove(key))
            {
                _Dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (_Lock)
        {
            _Values.Clear();
            _Dirty = true;
        }
    }

    /// <summary>Writes the store to its file atomically. A failure is logged and the changes stay unsaved.</summary>
    public static void Save()
    {
        string path;
        byte[] bytes;
        lock (_Lock)
        {
            if (_Path == null)
            {
                EngineLog.Warning("Preferences not saved: no data folder yet (start the engine host first).");
                return;
            }
            path = _Path;
            bytes = Serialize();
            _Dirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_Lock)
            {
                _Dirty = true;
            }
            EngineLog.Error($"Saving preferences to \"{path}\" failed: {e.Message}");
        }
    }

    private static bool Find(string key, PrefKind kind, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _Values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private static void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_Lock)
        {
            _Values[key] = value;
            _Dirty = true;
        }
    }

    /// <summary>Loads the store from a file; a missing file is an empty store, a damaged one is logged, kept aside and ignored.</summary>
    internal static void Load(string path)
    {
        lock (_Lock)
        {
            _Path = path;
            _Values.Clear();
            _Dirty = false;
            if (!File.Exists(path))
            {
                return;
            }
            try
            {
                var bytes = File.ReadAllBytes(path);
                Parse(bytes);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                _Values.Clear();
                EngineLog.Error($"The preferences file \"{path}\" is damaged and was ignored ({e.Message}); starting with empty preferences.");
                KeepDamagedCopy(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _Values.Clear();
                EngineLog.Error($"The preferences file \"{path}\" could not be read ({e.Message}); starting with empty preferences.");
            }
        }
    }

    // The next save would overwrite the damaged file; a copy keeps it for whoever wants to look at it.
    private static void KeepDamagedCopy(string path)
    {
        try
        {
            File.Copy(path, path + ".damaged", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Could not keep a copy of the damaged preferences file: {e.Message}");
        }
    }

    private static void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the top level is not an object");
        }
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            if (TryReadValue(entry.Value, out var value))
            {
                _Values[entry.Name] = value;
            }
            else
            {
                EngineLog.Warning($"Preference \"{entry.Name}\" has an unreadable value and was skipped.");
            }
        }
    }

    private static bool TryReadValue(JsonElement element, out PrefValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        foreach (var p in element.EnumerateObject())
        {
            switch (p.Name)
            {
                case "s" when p.Value.ValueKind == JsonValueKind.String:
                    value = new PrefValue(PrefKind.String, p.Value.GetString(), 0, 0);
                    return true;
                case "i" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                    value = new PrefValue(PrefKind.Int, null, i, 0);
                    return true;
                case "f" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f):
                    value = new PrefValue(PrefKind.Float, null, 0, f);
                    return true;
                case "f" when p.Value.ValueKind == JsonValueKind.String
                    && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special):
                    value = new PrefValue(PrefKind.Float, null, 0, special);
                    return true;
            }
        }
        return false;
    }

    private static byte[] Serialize()
    {
        using var memory = new MemoryStream();
        using (var writer = new Utf8JsonWriter(memory, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _Values)
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PrefKind.String:
                        writer.WriteString("s", value.Text);
                        break;
                    case PrefKind.Int:
                        writer.WriteNumber("i", value.Int);
                        break;
                    case PrefKind.Float when float.IsFinite(value.Float):
                        writer.WriteNumber("f", value.Float);
                        break;
                    case PrefKind.Float:
                        // JSON has no NaN or infinity; kept as text.
                        writer.WriteString("f", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return memory.ToArray();
    }

    internal static void Reset()
    {
        lock (_Lock)
        {
            _Values.Clear();
            _Path = null;
            _Dirty = false;
        }
    }

    private enum PrefKind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct PrefValue(PrefKind Kind, string? Text, int Int, float Float);
}
