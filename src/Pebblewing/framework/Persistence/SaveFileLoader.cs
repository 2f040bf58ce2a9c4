using System.Text;

namespace Pebblewing.Framework;

/// <summary>Where the record loaded at start-up came from.</summary>
public enum SaveLoadSource
{
    /// <summary>No save file existed: a first launch.</summary>
    NewRecord = 0,

    /// <summary>The main file.</summary>
    MainFile = 1,

    /// <summary>The main file was missing, unreadable or failed its hash check; the backup was read.</summary>
    Backup = 2,

    /// <summary>The main file failed its hash check and the backup was unreadable, so the main file was kept.</summary>
    MainFileUnverified = 3,

    /// <summary>Neither file could be read; a new record was started and the damaged files were kept aside.</summary>
    NewRecordAfterDamage = 4,
}

/// <summary>The outcome of reading the save pair.</summary>
public sealed class SaveLoadResult
{
    internal SaveLoadResult(SaveFile record, SaveLoadSource source, string? report, IReadOnlyList<string>? protectedPaths = null, IReadOnlyList<string>? keptAside = null)
    {
        Record = record;
        Source = source;
        Report = report;
        ProtectedPaths = protectedPaths ?? Array.Empty<string>();
        KeptAside = keptAside ?? Array.Empty<string>();
    }

    public SaveFile Record { get; }

    public SaveLoadSource Source { get; }

    /// <summary>The error report sent for this load, or null when the main file (or nothing, on a first launch) was read.</summary>
    public string? Report { get; }

    /// <summary>
    /// Files of the pair that must not be replaced during this launch: they could not be read, or could
    /// not be kept aside, and are the only copy of what they hold.
    /// </summary>
    public IReadOnlyList<string> ProtectedPaths { get; }

    /// <summary>The copies made of files that could not be used.</summary>
    public IReadOnlyList<string> KeptAside { get; }

    /// <summary>The pair must be written again: a new record, or a main file to repair.</summary>
    public bool NeedsWrite => Source != SaveLoadSource.MainFile;
}

/// <summary>
/// Reads the save pair: the main file, then the backup, then a new record, saying which in an error
/// report. Nothing is ever deleted here. A file that could not be used is kept aside under its name plus
/// ".damaged" (".damaged.1", ".damaged.2"... when earlier copies exist) before the repair write replaces
/// it; when it cannot be kept aside, it is not replaced at all during this launch. A file that exists but
/// cannot be read (locked, a passing I/O error) is tried again a few times and is never treated as
/// damaged: the bytes in it may be the newest progress.
/// </summary>
public static class SaveFileLoader
{
    public const string DamagedSuffix = ".damaged";

    /// <summary>How many kept copies of one file may pile up; past that, the file is left in place instead.</summary>
    public const int MaxKeptCopies = 20;

    private const int ReadAttempts = 5;
    private const int ReadRetryDelayMs = 20;

    /// <summary>Called before each new read attempt of a file that could not be read (path, attempts so far).</summary>
    internal static Action<string, int>? ReadRetrying;

    static SaveFileLoader() => StaticState.RegisterReset(static () => ReadRetrying = null);

    public static SaveLoadResult Load(string mainPath, string backupPath, bool hashMatchingEnabled)
    {
        var mainText = ReadText(mainPath, out var mainExists);
        var backupText = ReadText(backupPath, out var backupExists);

        if (!mainExists && !backupExists)
        {
            Log.Verbose(nameof(SaveFileLoader), "-=-=-=--=->>> CREATED NEW SAVE FILE SINCE THERE IS NO SAVEFILE!!!");
            return new SaveLoadResult(new SaveFile(), SaveLoadSource.NewRecord, null);
        }

        string mainProblem;
        SaveFile? mainRecordFailingHash = null;
        var mainUnreadable = mainExists && mainText == null;
        var backupUnreadable = backupExists && backupText == null;
        if (!mainExists)
        {
            mainProblem = "is missing";
        }
        else if (mainText == null)
        {
            mainProblem = "could not be read";
        }
        else if (mainText.Length == 0)
        {
            mainProblem = "is empty";
        }
        else if (!SaveFileHashVerificationHelper.DoesSaveFileMatchHash(mainText, hashMatchingEnabled))
        {
            mainProblem = "failed the hash check";
            mainRecordFailingHash = Decode(mainText);
        }
        else
        {
            var record = Decode(mainText);
            if (record != null)
            {
                return new SaveLoadResult(record, SaveLoadSource.MainFile, null);
            }

            mainProblem = "is unreadable";
        }

        var protectedPaths = new List<string>();
        var keptAside = new List<string>();
        var notes = new List<string>();
        var backupRecord = Decode(backupText);
        if (backupRecord != null)
        {
            // The repair write replaces the main file: keep what it holds first.
            if (mainExists)
            {
                SetAside(mainPath, "the main file", mainUnreadable, protectedPaths, keptAside, notes);
            }

            return Reported(backupRecord, SaveLoadSource.Backup,
                $"Save file: the main file {mainProblem}; loaded the backup.", protectedPaths, keptAside, notes);
        }

        var backupProblem = !backupExists ? "is missing" : backupText == null ? "could not be read" : "is unreadable";
        if (mainRecordFailingHash != null)
        {
            if (backupExists)
            {
                KeepOrProtect(backupPath, "the backup", backupUnreadable, protectedPaths, keptAside, notes);
            }

            return Reported(mainRecordFailingHash, SaveLoadSource.MainFileUnverified,
                $"Save file: the main file failed the hash check and the backup {backupProblem}; kept the main file.",
                protectedPaths, keptAside, notes);
        }

        if (mainExists)
        {
            KeepOrProtect(mainPath, "the main file", mainUnreadable, protectedPaths, keptAside, notes);
        }

        if (backupExists)
        {
            KeepOrProtect(backupPath, "the backup", backupUnreadable, protectedPaths, keptAside, notes);
        }

        Log.Verbose(nameof(SaveFileLoader), "-=-=-=--=->>> CREATED NEW SAVE FILE TO REPLACE CORRUPTED ORIGINAL AND BACKUP SAVEFILES!!!");
        return Reported(new SaveFile(), SaveLoadSource.NewRecordAfterDamage,
            $"Save file: the main file {mainProblem} and the backup {backupProblem}; started a new record and kept the damaged files aside.",
            protectedPaths, keptAside, notes);
    }

    /// <summary>
    /// Decodes a stored text into a record; null when it is empty, not Base64, not a record, or fails its
    /// check value. A text written before check values existed loads when it can be one of our records
    /// (see <see cref="SaveText.IsPlausibleUncheckedSaveRecord"/>).
    /// </summary>
    public static SaveFile? Decode(string? storedText)
    {
        var json = XorEncryption.Default.Decode(storedText);
        if (json == null)
        {
            return null;
        }

        switch (SaveText.Check(json))
        {
            case SaveText.CheckResult.Failed:
                Log.Verbose(nameof(SaveFileLoader), "ERROR!: the save text does not match its check value", "red");
                return null;
            case SaveText.CheckResult.Unchecked when !SaveText.IsPlausibleUncheckedSaveRecord(json):
                return null;
        }
        var record = SaveJson.TryDeserialize<SaveFile>(json);
        record?.RepairMissingParts();
        return record;
    }

    private static SaveLoadResult Reported(SaveFile record, SaveLoadSource source, string report,
        List<string> protectedPaths, List<string> keptAside, List<string> notes)
    {
        if (notes.Count > 0)
        {
            report += " " + string.Join(" ", notes);
        }

        ErrorReport.Send(report);
        return new SaveLoadResult(record, source, report, protectedPaths, keptAside);
    }

    /// <summary>
    /// For a file that the next write would replace while nothing better than a new record was found: a
    /// file that could not be read is left exactly where it is for this launch (the next launch may read
    /// it); a damaged one is kept aside.
    /// </summary>
    private static void KeepOrProtect(string path, string what, bool unreadable, List<string> protectedPaths, List<string> keptAside, List<string> notes)
    {
        if (unreadable)
        {
            protectedPaths.Add(path);
            notes.Add($"{char.ToUpperInvariant(what[0])}{what[1..]} could not be read and is left untouched during this launch.");
            return;
        }
        SetAside(path, what, unreadable: false, protectedPaths, keptAside, notes);
    }

    /// <summary>
    /// Keeps a file aside under a name not used yet: a copy when the file can be read (it stays in place
    /// until the repair write), otherwise a rename, which needs no read and keeps its bytes untouched. When
    /// neither works the file must not be replaced during this launch.
    /// </summary>
    private static void SetAside(string path, string what, bool unreadable, List<string> protectedPaths, List<string> keptAside, List<string> notes)
    {
        var name = FreeAsideName(path);
        if (name != null)
        {
            if (!unreadable && TryKeep(() => File.Copy(path, name, overwrite: false), path))
            {
                keptAside.Add(name);
                notes.Add($"{char.ToUpperInvariant(what[0])}{what[1..]} was kept as {Path.GetFileName(name)}.");
                return;
            }
            if (TryKeep(() => File.Move(path, name, overwrite: false), path))
            {
                keptAside.Add(name);
                notes.Add($"{char.ToUpperInvariant(what[0])}{what[1..]} was moved aside as {Path.GetFileName(name)}.");
                return;
            }
        }
        protectedPaths.Add(path);
        notes.Add($"{char.ToUpperInvariant(what[0])}{what[1..]} could not be kept aside and is left untouched during this launch.");
    }

    /// <summary>The first of name.damaged, name.damaged.1, name.damaged.2... that does not exist; null when all are taken.</summary>
    internal static string? FreeAsideName(string path)
    {
        for (var i = 0; i < MaxKeptCopies; i++)
        {
            var name = i == 0 ? path + DamagedSuffix : path + DamagedSuffix + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!File.Exists(name) && !Directory.Exists(name))
            {
                return name;
            }
        }
        return null;
    }

    private static bool TryKeep(Action keep, string path)
    {
        try
        {
            keep();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Verbose(nameof(SaveFileLoader), "ERROR!: could not keep " + path + " aside: " + e.Message, "red");
            return false;
        }
    }

    /// <summary>
    /// The file's text (trimmed); null with <paramref name="exists"/> true when it exists but every read
    /// attempt failed.
    /// </summary>
    private static string? ReadText(string path, out bool exists)
    {
        for (var attempt = 1; ; attempt++)
        {
            exists = File.Exists(path);
            if (!exists)
            {
                return null;
            }

            try
            {
                return File.ReadAllText(path, Encoding.UTF8).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt >= ReadAttempts)
                {
                    Log.Verbose(nameof(SaveFileLoader), "ERROR!: " + e.Message, "red");
                    return null;
                }
                ReadRetrying?.Invoke(path, attempt);
                Thread.Sleep(ReadRetryDelayMs);
            }
        }
    }
}
