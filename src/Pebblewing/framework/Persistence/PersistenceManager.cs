using System.Runtime.CompilerServices;
using Pebblewing.Engine;

[assembly: InternalsVisibleTo("Pebblewing.CrashChild")]

namespace Pebblewing.Framework;

/// <summary>
/// The save API: the live record, modify-and-save, and the small scrambled records other subsystems keep
/// as files of the "PersistentData" folder. Every operation is for the main thread and does nothing (or
/// answers the neutral value) while no persistence component has registered.
/// </summary>
public static class PersistenceManager
{
    public const string _PERSISTENT_DATA_FOLDER = "PersistentData";

    internal static PersistenceManagerComponent? _Manager;

    static PersistenceManager() => StaticState.RegisterReset(static () => _Manager = null);

    /// <summary>The persistent data folder joined with "PersistentData".</summary>
    public static string PersistentDataPath => Path.Combine(Application.PersistentDataPath, _PERSISTENT_DATA_FOLDER);

    public static bool IsRegistered => _Manager != null;

    public static void SetManager(PersistenceManagerComponent? manager) => _Manager = manager;

    /// <summary>The live record; null while no component is registered.</summary>
    public static SaveFile? GetCurrentSaveFile() => _Manager?.SaveFile;

    /// <summary>Runs the change on the live record, then writes the save pair (or marks one more write).</summary>
    public static void SaveWithModifications(Action<SaveFile>? change) => _Manager?.SaveWithModifications(change);

    /// <summary>Writes any record as a scrambled file of the "PersistentData" folder.</summary>
    public static void Save<T>(string fileName, T record)
    {
        if (_Manager == null || !TryGetPath(fileName, out var path))
        {
            return;
        }

        _Manager.Save(path, record);
    }

    /// <summary>Starts the due re-write of the save pair, if one is due and no write is in flight.</summary>
    public static void SaveIfShouldSaveAgain() => _Manager?.SaveIfShouldSaveAgain();

    /// <summary>
    /// Reads a record of the folder: <paramref name="defaultValue"/> when the file is missing or empty,
    /// null when it cannot be read as a <typeparamref name="T"/>.
    /// </summary>
    public static T? Load<T>(string fileName, T? defaultValue = null) where T : class
    {
        if (!TryGetPath(fileName, out var path))
        {
            return defaultValue;
        }

        string text;
        try
        {
            if (!File.Exists(path))
            {
                return defaultValue;
            }

            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Verbose(nameof(PersistenceManager), "ERROR!: " + e.Message, "red");
            return null;
        }
        return text.Length == 0 ? defaultValue : DecryptString<T>(text);
    }

    /// <summary>The file's whole text when it exists, else <paramref name="defaultValue"/>.</summary>
    public static string? LoadAsEncryptedString(string fileName, string? defaultValue)
    {
        if (!TryGetPath(fileName, out var path))
        {
            return defaultValue;
        }

        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : defaultValue;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Verbose(nameof(PersistenceManager), "ERROR!: " + e.Message, "red");
            return defaultValue;
        }
    }

    public static bool ObjectExists(string fileName) => TryGetPath(fileName, out var path) && File.Exists(path);

    /// <summary>
    /// Decodes and parses a stored text; null when it is empty, not Base64, not a record or fails its
    /// check value (texts written before check values existed carry none and are read as they are).
    /// </summary>
    public static T? DecryptString<T>(string? storedText) where T : class
    {
        var json = XorEncryption.Default.Decode(storedText);
        if (json == null || SaveText.Check(json) == SaveText.CheckResult.Failed)
        {
            return null;
        }

        return SaveJson.TryDeserialize<T>(json);
    }

    /// <summary>The stored text of a record: its JSON with its check value, scrambled.</summary>
    public static string EncryptObject<T>(T record) => SaveText.Encode(record);

    /// <summary>
    /// Deletes every preference key and the whole "PersistentData" folder, then makes the folder again.
    /// Only for an explicit reset (the debug menu); loading never calls it.
    /// </summary>
    public static void ClearSaveData()
    {
        // Queued writes are dropped and a running one is waited for first: a writer finishing after the
        // folder is gone would make it again and put an old record back.
        _Manager?.CancelWrites();
        Engine.Storage.Prefs.DeleteAll();
        PrefsUtil.SaveStore();
        var folder = PersistentDataPath;
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Verbose(nameof(PersistenceManager), "ERROR!: " + e.Message, "red");
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Verbose(nameof(PersistenceManager), "ERROR!: " + e.Message, "red");
        }
    }

    /// <summary>
    /// The full path of a file of the folder. File names come from code, but a name that would leave the
    /// folder (a separator, "..", a rooted path) is refused and reported instead of being used.
    /// </summary>
    internal static bool TryGetPath(string? fileName, out string path)
    {
        path = string.Empty;
        if (!IsPlainFileName(fileName))
        {
            ErrorReport.Send("Refused a save file name that is not a plain file name: " + fileName);
            return false;
        }
        path = Path.Combine(PersistentDataPath, fileName!);
        return true;
    }

    internal static bool IsPlainFileName(string? fileName) =>
        !string.IsNullOrWhiteSpace(fileName)
        && fileName != "." && fileName != ".."
        && fileName.IndexOfAny(['/', '\\', '\0']) < 0
        && fileName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
