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
    internal SaveLoadResult(SaveFile record, SaveLoadSource source, string? report)
    {
        Record = record;
        Source = source;
        Report = report;
    }

    public SaveFile Record { get; }

    public SaveLoadSource Source { get; }

    /// <summary>The error report sent for this load, or null when the main file (or nothing, on a first launch) was read.</summary>
    public string? Report { get; }

    /// <summary>The pair must be written again: a new record, or a main file to repair.</summary>
    public bool NeedsWrite => Source != SaveLoadSource.MainFile;
}

/// <summary>
/// Reads the save pair: the main file, then the backup, then a new record, saying which in an error
/// report. Nothing is ever deleted here: a file that could not be used is copied aside under its name
/// plus ".damaged" before the repair write replaces it.
/// </summary>
public static class SaveFileLoader
{
    public const string DamagedSuffix = ".damaged";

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
                return new SaveLoadResult(record, SaveLoadSource.MainFile, null);
            mainProblem = "is unreadable";
        }

        var backupRecord = Decode(backupText);
        if (backupRecord != null)
        {
            if (mainExists)
                KeepAside(mainPath);
            return Reported(backupRecord, SaveLoadSource.Backup, $"Save file: the main file {mainProblem}; loaded the backup.");
        }

        var backupProblem = !backupExists ? "is missing" : backupText == null ? "could not be read" : "is unreadable";
        if (mainRecordFailingHash != null)
        {
            return Reported(mainRecordFailingHash, SaveLoadSource.MainFileUnverified,
                $"Save file: the main file failed the hash check and the backup {backupProblem}; kept the main file.");
        }

        if (mainExists)
            KeepAside(mainPath);
        if (backupExists)
            KeepAside(backupPath);
        Log.Verbose(nameof(SaveFileLoader), "-=-=-=--=->>> CREATED NEW SAVE FILE TO REPLACE CORRUPTED ORIGINAL AND BACKUP SAVEFILES!!!");
        return Reported(new SaveFile(), SaveLoadSource.NewRecordAfterDamage,
            $"Save file: the main file {mainProblem} and the backup {backupProblem}; started a new record and kept the damaged files aside.");
    }

    /// <summary>Decodes a stored text into a record; null when it is empty, not Base64 or not a record.</summary>
    public static SaveFile? Decode(string? storedText)
    {
        var json = XorEncryption.Default.Decode(storedText);
        var record = SaveJson.TryDeserialize<SaveFile>(json);
        record?.RepairMissingParts();
        return record;
    }

    private static SaveLoadResult Reported(SaveFile record, SaveLoadSource source, string report)
    {
        ErrorReport.Send(report);
        return new SaveLoadResult(record, source, report);
    }

    private static string? ReadText(string path, out bool exists)
    {
        exists = File.Exists(path);
        if (!exists)
            return null;
        try
        {
            return File.ReadAllText(path, Encoding.UTF8).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Verbose(nameof(SaveFileLoader), "ERROR!: " + e.Message, "red");
            return null;
        }
    }

    private static void KeepAside(string path)
    {
        try
        {
            File.Copy(path, path + DamagedSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Verbose(nameof(SaveFileLoader), "ERROR!: could not keep " + path + " aside: " + e.Message, "red");
        }
    }
}
