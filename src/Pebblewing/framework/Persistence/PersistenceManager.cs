using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Pebblewing.CrashChild")]

namespace Pebblewing.Framework;

/// <summary>
/// The save API: the live record, modify-and-save, and the small scrambled records other subsystems keep
/// as files of the "PersistentData" folder. Every operation is for the main thread and does nothing (or
/// answers the neutral value) while no persistence component has registered. The registered component
/// belongs to the running host.
/// </summary>
public static class PersistenceManager
{
    public const string PERSISTENT_DATA_FOLDER = "PersistentData";

    private static PersistenceService Service => GameServices.Service<PersistenceService>();

    /// <summary>The registered persistence component of the running host, or null.</summary>
    internal static PersistenceManagerComponent? Manager => Service.Manager;

    /// <summary>The persistent data folder joined with "PersistentData".</summary>
    public static string PersistentDataPath => Path.Combine(Application.PersistentDataPath, PERSISTENT_DATA_FOLDER);

    public static bool IsRegistered => Service.IsRegistered;

    /// <summary>Nothing of the save folder is pending (see <see cref="PersistenceManagerComponent.IsIdle"/>); true with no manager.</summary>
    public static bool IsIdle => Service.IsIdle;

    public static void SetManager(PersistenceManagerComponent? manager) => Service.SetManager(manager);

    /// <summary>The live record; null while no component is registered.</summary>
    public static SaveFile? GetCurrentSaveFile() => Service.CurrentSaveFile;

    /// <summary>Runs the change on the live record, then writes the save pair (or marks one more write).</summary>
    public static void SaveWithModifications(Action<SaveFile>? change) => Service.SaveWithModifications(change);

    /// <summary>
    /// Runs <paramref name="work"/> with the saves it asks for held back and written as one pair at its end, so
    /// that what belongs together (a price and the skin it bought, a grant and the mark that it was applied)
    /// reaches the files together or not at all. Without a registered component the work just runs.
    /// </summary>
    public static void InOneWrite(Action work) => Service.InOneWrite(work);

    /// <summary>Writes any record as a scrambled file of the "PersistentData" folder.</summary>
    public static void Save<T>(string fileName, T record) => Service.Save(fileName, record);

    /// <summary>Starts the due re-write of the save pair, if one is due and no write is in flight.</summary>
    public static void SaveIfShouldSaveAgain() => Service.SaveIfShouldSaveAgain();

    /// <summary>
    /// Reads a record of the folder: <paramref name="defaultValue"/> when the file is missing or empty,
    /// null when it cannot be read as a <typeparamref name="T"/>. The file is read member by member (see
    /// <see cref="SaveRecordReader"/>); a file that is damaged, or only partly readable, is reported and kept
    /// aside before its owner writes a new record over it.
    /// </summary>
    public static T? Load<T>(string fileName, T? defaultValue = null) where T : class
    {
        if (!TryGetPath(fileName, out var path))
        {
            return defaultValue;
        }

        // A record saved a moment ago may still be on its way to the disk: what was saved is what is read.
        var read = Manager?.PendingText(path) is { } pending
            ? new Engine.Storage.SafeReadResult(Engine.Storage.SafeReadStatus.Ok, null, pending, null)
            : SaveFileLoader.ReadStoredText(path);
        if (read.Status == Engine.Storage.SafeReadStatus.Missing)
        {
            return defaultValue;
        }

        string? failure;
        var problems = new List<string>();
        T? record = null;
        if (read.Ok)
        {
            var text = read.Text!.Trim();
            if (text.Length == 0)
            {
                return defaultValue;
            }

            record = SaveText.Decode<T>(text, problems, out failure);
        }
        else if (read.Damaged)
        {
            failure = read.Problem;
        }
        else
        {
            // Could not be read now (locked, a failing disk): not damage, so it stays as it is.
            Log.Verbose(nameof(PersistenceManager), "ERROR!: " + fileName + " " + read.Problem, "red");
            return null;
        }

        if (record == null || problems.Count > 0)
        {
            var kept = SaveFileLoader.KeepAside(path);
            var what = record == null ? failure : "could only be read in part (" + string.Join("; ", problems) + ")";
            ErrorReport.Send("Save data: " + fileName + " " + what + (kept != null ? "; kept as " + Path.GetFileName(kept) + "." : "; it could not be kept aside."));
        }
        return record;
    }

    /// <summary>The file's whole text when it exists and is a readable text file, else <paramref name="defaultValue"/>.</summary>
    public static string? LoadAsEncryptedString(string fileName, string? defaultValue)
    {
        if (!TryGetPath(fileName, out var path))
        {
            return defaultValue;
        }

        var read = SaveFileLoader.ReadStoredText(path);
        if (read.Ok)
        {
            return read.Text;
        }

        if (read.Status != Engine.Storage.SafeReadStatus.Missing)
        {
            Log.Verbose(nameof(PersistenceManager), "ERROR!: " + fileName + " " + read.Problem, "red");
        }

        return defaultValue;
    }

    public static bool ObjectExists(string fileName) => TryGetPath(fileName, out var path) && File.Exists(path);

    /// <summary>
    /// Decodes and parses a stored text; null when it is empty, not Base64, not a record or fails its
    /// check value (texts written before check values existed carry none and are read as they are). The
    /// record is read member by member: a member that cannot be read keeps its new-record value and is
    /// reported.
    /// </summary>
    public static T? DecryptString<T>(string? storedText) where T : class
    {
        var problems = new List<string>();
        var record = SaveText.Decode<T>(storedText, problems, out _);
        if (problems.Count > 0)
        {
            ErrorReport.Send("Save data: a " + typeof(T).Name + " record could only be read in part (" + string.Join("; ", problems) + ").");
        }

        return record;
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
        Manager?.CancelWrites();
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
