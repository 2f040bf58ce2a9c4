using System.Globalization;
using System.Text.Json;

namespace Pebblewing.Engine.Storage;

/// <summary>
/// Key-value preferences (text, 32-bit integers, 32-bit floats) kept in one file, "prefs.json", in the data folder.
/// A key holds one kind at a time; reading it as another kind gives the default. The store belongs to the live
/// engine host; with none live, reads give the defaults and writes go nowhere.
/// </summary>
public static class Prefs
{
    public const string FileName = PrefsStore.FileName;

    private static PrefsStore? S => EngineHost.Current?.PrefsStore;

    /// <summary>The file the store is kept in, or null before a host has started.</summary>
    public static string? FilePath => S?.FilePath;

    /// <summary>True when there are changes not saved yet.</summary>
    public static bool IsDirty => S?.IsDirty ?? false;

    /// <summary>
    /// True when this launch found the preferences file damaged (it was kept aside and the backup, if good, was
    /// read instead). Such a launch is not a first launch, even when nothing could be restored.
    /// </summary>
    public static bool FoundDamaged => S?.FoundDamaged ?? false;

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return S is { } s ? s.GetString(key, defaultValue) : defaultValue;
    }

    public static void SetString(string key, string value) => S?.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return S is { } s ? s.GetInt(key, defaultValue) : defaultValue;
    }

    public static void SetInt(string key, int value) => S?.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return S is { } s ? s.GetFloat(key, defaultValue) : defaultValue;
    }

    public static void SetFloat(string key, float value) => S?.SetFloat(key, value);

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return S?.HasKey(key) ?? false;
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        S?.DeleteKey(key);
    }

    public static void DeleteAll() => S?.DeleteAll();

    /// <summary>Writes the store to its file atomically. A failure is logged and the changes stay unsaved.</summary>
    public static void Save()
    {
        if (S is { } s)
        {
            s.Save();
        }
        else
        {
            EngineLog.Warning("Preferences not saved: no data folder yet (start the engine host first).");
        }
    }

    /// <summary>Loads the live host's store from a file (see <see cref="PrefsStore.Load"/>).</summary>
    internal static void Load(string path) => S?.Load(path);

    internal static void Reset() => S?.Reset();
}

/// <summary>
/// One host's preference store. Safe from any thread (the save writer stores the save hash from its own).
/// The file is written atomically with the previous copy kept as "prefs.json.bak"; a load reads the file, else
/// its backup, else starts empty. A damaged file is moved aside (bounded rotation) before anything can replace it.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>The previous copy of the file, kept by every save.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>No preferences file comes near this; a larger one is damaged.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private readonly Dictionary<string, PrefValue> _Values = new(StringComparer.Ordinal);
    private readonly object _Lock = new();
    private readonly object _SaveLock = new();
    private string? _Path;
    private bool _Dirty;
    private bool _FoundDamaged;
    private string? _SaveBlockedBecause;
    private bool _SaveBlockedReported;

    /// <summary>The file the store is kept in, or null before <see cref="Load"/>.</summary>
    public string? FilePath
    {
        get
        {
            lock (_Lock)
            {
                return _Path;
            }
        }
    }

    public bool IsDirty
    {
        get
        {
            lock (_Lock)
            {
                return _Dirty;
            }
        }
    }

    /// <summary>True when the last <see cref="Load"/> found the file (or its backup) damaged.</summary>
    public bool FoundDamaged
    {
        get
        {
            lock (_Lock)
            {
                return _FoundDamaged;
            }
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_Lock)
        {
            return Find(key, PrefKind.String, out var v) ? v.Text! : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new PrefValue(PrefKind.String, value, 0, 0));
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_Lock)
        {
            return Find(key, PrefKind.Int, out var v) ? v.Int : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, null, value, 0));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_Lock)
        {
            return Find(key, PrefKind.Float, out var v) ? v.Float : defaultValue;
        }
    }

    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, null, 0, value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_Lock)
        {
            return _Values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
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

    public void DeleteAll()
    {
        lock (_Lock)
        {
            _Values.Clear();
            _Dirty = true;
        }
    }

    /// <summary>Writes the store to its file atomically, one save at a time. A failure is logged and the changes stay unsaved.</summary>
    public void Save()
    {
        lock (_SaveLock)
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
                if (_SaveBlockedBecause != null)
                {
                    if (!_SaveBlockedReported)
                    {
                        _SaveBlockedReported = true;
                        EngineLog.Error($"Preferences are not saved in this run: {_SaveBlockedBecause}");
                    }
                    return;
                }
                path = _Path;
                bytes = Serialize();
                _Dirty = false;
            }
            try
            {
                AtomicFile.WriteAllBytes(path, bytes, backupPath: path + BackupSuffix);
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
    }

    /// <summary>
    /// Loads the store from <paramref name="path"/>, never throwing for what is there. Temporary files that earlier
    /// runs left behind are removed first. A missing file is read from its backup, if any, else the store starts
    /// empty. A damaged file (not a plain file, too large, not UTF-8, not the store's JSON) is logged and moved aside,
    /// then the backup is tried the same way. A damaged file that cannot be moved aside is not overwritten in this run.
    /// </summary>
    public void Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (_SaveLock)
        {
            lock (_Lock)
            {
                _Path = path;
                _Values.Clear();
                _Dirty = false;
                _FoundDamaged = false;
                _SaveBlockedBecause = null;
                _SaveBlockedReported = false;
                var removed = AtomicFile.RemoveStaleTemporaries(path);
                if (removed > 0)
                {
                    EngineLog.Info($"Removed {removed.ToString(CultureInfo.InvariantCulture)} unfinished preference save(s) left by earlier runs.");
                }
                if (TryLoadFrom(path, "preferences file"))
                {
                    return;
                }
                var backup = path + BackupSuffix;
                if (TryLoadFrom(backup, "preferences backup"))
                {
                    EngineLog.Warning($"The preferences were restored from their backup \"{backup}\".");
                    // The file itself is missing or was moved aside: the next save puts the restored values back.
                    _Dirty = true;
                }
            }
        }
    }

    /// <summary>True when <paramref name="path"/> was read; false when it is missing or was damaged (then it is handled).</summary>
    private bool TryLoadFrom(string path, string what)
    {
        var read = SafeFile.ReadText(path, MaxFileBytes);
        string? problem;
        if (read.Status == SafeReadStatus.Missing)
        {
            return false;
        }
        if (read.Ok)
        {
            problem = TryParse(read.Text!);
            if (problem == null)
            {
                return true;
            }
        }
        else
        {
            problem = read.Problem;
        }
        _Values.Clear();
        _FoundDamaged = true;
        // Moved, not copied: the entry must not stay where the next save's backup step would rotate it in.
        var keptAs = SafeFile.SetAside(path, move: true);
        if (keptAs != null)
        {
            EngineLog.Error($"The {what} \"{path}\" is damaged ({problem}) and was kept aside as \"{keptAs}\".");
        }
        else
        {
            _SaveBlockedBecause ??= $"the damaged {what} \"{path}\" could not be kept aside";
            EngineLog.Error($"The {what} \"{path}\" is damaged ({problem}) and could not be kept aside; it is left as it is.");
        }
        return false;
    }

    private bool Find(string key, PrefKind kind, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _Values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Text that is not whole UTF-16 (a lone surrogate) cannot be written as JSON; it is mended here, where it
        // comes in, so a later save cannot fail on it.
        if (HasLoneSurrogate(key) || (value.Text != null && HasLoneSurrogate(value.Text)))
        {
            EngineLog.Warning("A preference key or text had a broken character; it was replaced by U+FFFD.");
            key = MendSurrogates(key);
            if (value.Text != null)
            {
                value = value with { Text = MendSurrogates(value.Text) };
            }
        }
        lock (_Lock)
        {
            _Values[key] = value;
            _Dirty = true;
        }
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static string MendSurrogates(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(chars[i]))
            {
                chars[i] = '\uFFFD';
            }
        }
        return new string(chars);
    }

    /// <summary>Fills the store from the file's text; null when it was read, else why it cannot be used.</summary>
    private string? TryParse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "the top level is not an object";
            }
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                // A key or text that does not decode (a lone surrogate escape) throws here, not at parsing.
                var name = entry.Name;
                if (TryReadValue(entry.Value, out var value))
                {
                    _Values[name] = value;
                }
                else
                {
                    EngineLog.Warning($"Preference \"{name}\" has an unreadable value and was skipped.");
                }
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            _Values.Clear();
            return e.Message;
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

    private byte[] Serialize()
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

    internal void Reset()
    {
        lock (_Lock)
        {
            _Values.Clear();
            _Path = null;
            _Dirty = false;
            _FoundDamaged = false;
            _SaveBlockedBecause = null;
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
