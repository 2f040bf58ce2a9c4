using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>Where the record loaded at start-up came from.</summary>
public enum SaveLoadSource
{
    /// <summary>No save file existed: a first launch.</summary>
    NewRecord = 0,

    /// <summary>The main file.</summary>
    MainFile = 1,

    /// <summary>The main file was missing, damaged, unreadable or failed its hash check; the backup was read.</summary>
    Backup = 2,

    /// <summary>Neither file could be used; a new record was started and the damaged files were kept aside.</summary>
    NewRecordAfterDamage = 4,
}

/// <summary>The outcome of reading the save pair.</summary>
public sealed class SaveLoadResult
{
    internal SaveLoadResult(SaveFile record, SaveLoadSource source, string? report, bool needsWrite,
        IReadOnlyList<string>? protectedPaths = null, IReadOnlyList<string>? keptAside = null, IReadOnlyList<string>? problems = null)
    {
        Record = record;
        Source = source;
        Report = report;
        NeedsWrite = needsWrite;
        ProtectedPaths = protectedPaths ?? Array.Empty<string>();
        KeptAside = keptAside ?? Array.Empty<string>();
        Problems = problems ?? Array.Empty<string>();
    }

    public SaveFile Record { get; }

    public SaveLoadSource Source { get; }

    /// <summary>The error report sent for this load, or null when both files were fine (or there were none).</summary>
    public string? Report { get; }

    /// <summary>
    /// Files of the pair that must not be replaced during this launch: they could not be read, or could
    /// not be kept aside, and are the only copy of what they hold.
    /// </summary>
    public IReadOnlyList<string> ProtectedPaths { get; }

    /// <summary>The copies made of files that could not be used.</summary>
    public IReadOnlyList<string> KeptAside { get; }

    /// <summary>
    /// The members of the loaded file that could not be read (each took its new-record value); empty when
    /// the file was read whole.
    /// </summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The pair must be written again: a new record, a file to repair, or members that were put back.</summary>
    public bool NeedsWrite { get; }
}

/// <summary>
/// Reads the save pair at start-up: the main file, then the backup, then a new record, saying which in an
/// error report. Every read goes through <see cref="SafeFile"/> (regular files only, capped, strict text), so
/// a named pipe, a device or a huge file in place of a save file is damage, not a hang.
/// <para>
/// A file is good when it decodes, passes its check (and, with hash matching on, the stored hash) and every
/// member reads. One whose members only partly read is used only when no good file is there: the members
/// that failed take their new-record values and are reported, and the rest is kept. Nothing is ever
/// deleted here: a file that could not be used is kept aside (a copy as name.damaged.1, older copies
/// rotating up to <see cref="SafeFile.MaxDamagedCopies"/>) before any write may replace it, the backup
/// beside a good main file included; when it cannot be kept aside it is not replaced during this launch.
/// A file that exists but cannot be read (locked, a passing I/O error) is tried again a few times and is
/// never treated as damaged: the bytes in it may be the newest progress.
/// </para>
/// </summary>
public static class SaveFileLoader
{
    public const string DamagedSuffix = SafeFile.DamagedSuffix;

    /// <summary>No save file comes near this; a larger one is damage.</summary>
    public const long MaxStoredTextBytes = SafeFile.DefaultMaxBytes;

    private const int ReadAttempts = 5;
    private const int ReadRetryDelayMs = 20;

    private sealed class State
    {
        public Action<string, int>? ReadRetrying;
    }

    /// <summary>Called before each new read attempt of a file that could not be read (path, attempts so far); per host.</summary>
    internal static Action<string, int>? ReadRetrying
    {
        get => GameServices.Of<State>().ReadRetrying;
        set => GameServices.Of<State>().ReadRetrying = value;
    }

    private enum Standing
    {
        Missing = 0,
        Unreadable = 1,
        Damaged = 2,
        Partial = 3,
        Good = 4,
    }

    /// <summary>One file of the pair as the load found it.</summary>
    private sealed class Candidate(string path, string what)
    {
        public string Path { get; } = path;

        /// <summary>"the main file" or "the backup".</summary>
        public string What { get; } = what;

        public Standing Standing { get; set; }

        public string Reason { get; set; } = string.Empty;

        public SaveFile? Record { get; set; }

        public byte[]? Bytes { get; set; }

        public List<string> Problems { get; } = new();

        public bool Exists => Standing != Standing.Missing;

        public string Capitalised => char.ToUpperInvariant(What[0]) + What[1..];
    }

    /// <summary>What the load did to the files it could not use.</summary>
    private sealed class Outcome
    {
        public List<string> ProtectedPaths { get; } = new();

        public List<string> KeptAside { get; } = new();

        public List<string> Notes { get; } = new();
    }

    public static SaveLoadResult Load(string mainPath, string backupPath, bool hashMatchingEnabled)
    {
        var main = Inspect(mainPath, "the main file", hashMatchingEnabled, reportHash: true);
        var backup = Inspect(backupPath, "the backup", hashMatchingEnabled, reportHash: false);

        if (!main.Exists && !backup.Exists)
        {
            Log.Verbose(nameof(SaveFileLoader), "-=-=-=--=->>> CREATED NEW SAVE FILE SINCE THERE IS NO SAVEFILE!!!");
            return new SaveLoadResult(new SaveFile(), SaveLoadSource.NewRecord, null, needsWrite: true);
        }

        var outcome = new Outcome();
        if (main.Standing == Standing.Good)
        {
            // The next pair replaces the backup: keep what a damaged one holds first.
            if (backup.Exists && backup.Standing != Standing.Good)
            {
                KeepBeforeReplace(backup, outcome);
                return Reported(main.Record!, SaveLoadSource.MainFile,
                    $"Save file: loaded the main file; the backup {backup.Reason}.", needsWrite: true, outcome);
            }
            return new SaveLoadResult(main.Record!, SaveLoadSource.MainFile, null, needsWrite: false);
        }

        if (backup.Standing == Standing.Good)
        {
            // The repair write replaces the main file: keep what it holds first.
            if (main.Exists)
            {
                KeepBeforeReplace(main, outcome);
            }

            return Reported(backup.Record!, SaveLoadSource.Backup,
                $"Save file: the main file {main.Reason}; loaded the backup.", needsWrite: true, outcome);
        }

        var partial = main.Standing == Standing.Partial ? main : backup.Standing == Standing.Partial ? backup : null;
        KeepOrLeave(main, outcome);
        KeepOrLeave(backup, outcome);
        if (partial != null)
        {
            foreach (var problem in partial.Problems)
            {
                ErrorReport.Send("Save file: in " + partial.What + ", " + problem + ".");
            }

            var other = partial == main ? backup : main;
            return Reported(partial.Record!, partial == main ? SaveLoadSource.MainFile : SaveLoadSource.Backup,
                $"Save file: {other.What} {other.Reason}; loaded {partial.What} with {partial.Problems.Count} member(s) put back to their new-record values.",
                needsWrite: true, outcome, partial.Problems);
        }

        Log.Verbose(nameof(SaveFileLoader), "-=-=-=--=->>> CREATED NEW SAVE FILE TO REPLACE CORRUPTED ORIGINAL AND BACKUP SAVEFILES!!!");
        return Reported(new SaveFile(), SaveLoadSource.NewRecordAfterDamage,
            $"Save file: the main file {main.Reason} and the backup {backup.Reason}; started a new record and kept the damaged files aside.",
            needsWrite: true, outcome);
    }

    /// <summary>
    /// Decodes a stored text into a record; null when it is empty, not Base64, not a record, or fails its
    /// check value. A text written before check values existed loads when it can be one of our records
    /// (see <see cref="SaveText.IsPlausibleUncheckedSaveRecord"/>). Members that cannot be read keep their
    /// new-record values.
    /// </summary>
    public static SaveFile? Decode(string? storedText)
    {
        var record = SaveText.Decode<SaveFile>(storedText, new List<string>(), out var failure);
        if (record == null)
        {
            Log.Verbose(nameof(SaveFileLoader), "ERROR!: the save text " + failure, "red");
            return null;
        }

        record.RepairMissingParts();
        return record;
    }

    /// <summary>
    /// Reads a file of the save folder through <see cref="SafeFile"/>; a file that exists but cannot be read
    /// is tried again a few times first.
    /// </summary>
    internal static SafeReadResult ReadStoredText(string path)
    {
        for (var attempt = 1; ; attempt++)
        {
            var read = SafeFile.ReadText(path, MaxStoredTextBytes);
            if (read.Status != SafeReadStatus.Unreadable || attempt >= ReadAttempts)
            {
                if (read.Status == SafeReadStatus.Unreadable)
                {
                    Log.Verbose(nameof(SaveFileLoader), "ERROR!: " + path + " " + read.Problem, "red");
                }

                return read;
            }
            ReadRetrying?.Invoke(path, attempt);
            Thread.Sleep(ReadRetryDelayMs);
        }
    }

    /// <summary>
    /// Keeps a file of the save folder aside (<see cref="SafeFile.SetAside"/>): a copy, or the entry itself
    /// moved when it must not be opened or <paramref name="move"/> asks for it. A file whose bytes are
    /// already the newest copy is not copied again, so one damaged file never pushes the older copies out.
    /// Returns the name it is kept under, or null when it could not be kept.
    /// </summary>
    internal static string? KeepAside(string path, byte[]? knownBytes = null, bool move = false)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
        {
            // A folder can be neither copied nor moved aside as a file: trying would only rotate the older
            // copies out for nothing. It stays where it is and is not replaced.
            return null;
        }

        var newest = SafeFile.AsideName(path, 1);
        if (!move && SafeFile.IsRegularFile(path) && SafeFile.IsRegularFile(newest))
        {
            var bytes = knownBytes ?? SafeFile.ReadBytes(path).Bytes;
            var kept = SafeFile.ReadBytes(newest).Bytes;
            if (bytes != null && kept != null && bytes.AsSpan().SequenceEqual(kept))
            {
                return newest;
            }
        }
        return SafeFile.SetAside(path, move);
    }

    private static Candidate Inspect(string path, string what, bool hashMatchingEnabled, bool reportHash)
    {
        var candidate = new Candidate(path, what);
        var read = ReadStoredText(path);
        candidate.Bytes = read.Bytes;
        switch (read.Status)
        {
            case SafeReadStatus.Missing:
                candidate.Standing = Standing.Missing;
                candidate.Reason = "is missing";
                return candidate;
            case SafeReadStatus.Unreadable:
                candidate.Standing = Standing.Unreadable;
                candidate.Reason = "could not be read";
                return candidate;
            case SafeReadStatus.Ok:
                break;
            default:
                candidate.Standing = Standing.Damaged;
                candidate.Reason = read.Problem ?? "is damaged";
                return candidate;
        }

        candidate.Standing = Standing.Damaged;
        var text = read.Text!.Trim();
        if (text.Length == 0)
        {
            candidate.Reason = "is empty";
            return candidate;
        }

        if (hashMatchingEnabled && !MatchesHash(text, reportHash))
        {
            candidate.Reason = "failed the hash check";
            return candidate;
        }

        var record = SaveText.Decode<SaveFile>(text, candidate.Problems, out var failure);
        if (record == null)
        {
            candidate.Reason = failure ?? "is unreadable";
            return candidate;
        }

        record.RepairMissingParts();
        candidate.Record = record;
        candidate.Standing = candidate.Problems.Count == 0 ? Standing.Good : Standing.Partial;
        candidate.Reason = candidate.Problems.Count == 0 ? "is fine" : "could only be read in part";
        return candidate;
    }

    /// <summary>The main file's check reports as the hash helper does; the backup's is told in the load's own report.</summary>
    private static bool MatchesHash(string text, bool report) =>
        report
            ? SaveFileHashVerificationHelper.DoesSaveFileMatchHash(text, hashMatchingEnabled: true)
            : SaveFileHashVerificationHelper.CheckAgainstStoredHash(text) == SaveFileHashVerificationHelper.HashCheck.Matches;

    private static SaveLoadResult Reported(SaveFile record, SaveLoadSource source, string report, bool needsWrite, Outcome outcome,
        IReadOnlyList<string>? problems = null)
    {
        if (outcome.Notes.Count > 0)
        {
            report += " " + string.Join(" ", outcome.Notes);
        }

        ErrorReport.Send(report);
        return new SaveLoadResult(record, source, report, needsWrite, outcome.ProtectedPaths, outcome.KeptAside, problems);
    }

    /// <summary>
    /// For a file that the next write would replace while nothing better than its own partial record or a
    /// new record was found: a file that could not be read is left exactly where it is for this launch (the
    /// next launch may read it); a damaged one is kept aside.
    /// </summary>
    private static void KeepOrLeave(Candidate file, Outcome outcome)
    {
        if (!file.Exists)
        {
            return;
        }

        if (file.Standing == Standing.Unreadable)
        {
            outcome.ProtectedPaths.Add(file.Path);
            outcome.Notes.Add(file.Capitalised + " could not be read and is left untouched during this launch.");
            return;
        }
        KeepBeforeReplace(file, outcome);
    }

    /// <summary>
    /// Keeps a file aside before a write replaces it: a copy when it could be read (it stays in place until
    /// the write), otherwise the entry itself moved, which needs no read and keeps its bytes untouched. When
    /// neither works the file must not be replaced during this launch.
    /// </summary>
    private static void KeepBeforeReplace(Candidate file, Outcome outcome)
    {
        var name = KeepAside(file.Path, file.Bytes, move: file.Standing == Standing.Unreadable);
        if (name != null)
        {
            outcome.KeptAside.Add(name);
            outcome.Notes.Add($"{file.Capitalised} ({file.Reason}) was kept as {Path.GetFileName(name)}.");
            return;
        }
        outcome.ProtectedPaths.Add(file.Path);
        outcome.Notes.Add($"{file.Capitalised} ({file.Reason}) could not be kept aside and is left untouched during this launch.");
    }
}
