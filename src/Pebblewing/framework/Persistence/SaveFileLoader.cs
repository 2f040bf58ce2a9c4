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

    /// <summary>
    /// The save generation a record started because neither copy could be used begins at: far below any real
    /// record's, so that what it writes never outranks a copy that could not be read this time but can be later.
    /// </summary>
    public const long FreshAfterDamageGeneration = -(1L << 40);

    private const int ReadAttempts = 5;
    private const int ReadRetryDelayMs = 20;

    /// <summary>Called before each new read attempt of a file that could not be read (path, attempts so far); per host.</summary>
    internal static Action<string, int>? ReadRetrying
    {
        // A read made where no host is live in the flow has nobody watching it.
        get => GameServices.ServiceOrNull<SaveReadHooks>()?.ReadRetrying;
        set => GameServices.Service<SaveReadHooks>().ReadRetrying = value;
    }

    /// <summary>How a copy stands, worst first: of two copies, the one standing higher is loaded.</summary>
    private enum Standing
    {
        Missing = 0,
        Unreadable = 1,
        Damaged = 2,

        /// <summary>Decodes, but a member is missing, of the wrong type or written twice.</summary>
        Partial = 3,

        /// <summary>Whole, but written before checks existed: read as the old layout, never over a checked copy.</summary>
        Unchecked = 4,

        /// <summary>Checked and whole.</summary>
        Good = 5,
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

        /// <summary>What the start-up must tell and rewrite though the copy loads: a stale or missing hash, a clamped value.</summary>
        public List<string> Notes { get; } = new();

        /// <summary>Loads at all: whole, unchecked or partial.</summary>
        public bool Usable => Standing >= Standing.Partial;

        public long Generation => Record?.SaveGeneration ?? -1;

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

    /// <summary>
    /// Reads both copies and loads the better, by rules that can be read here: a copy that decodes, passes its
    /// check (and the stored hash, when asked) and holds every member whole beats an unchecked copy of the old
    /// layout, which beats a partial one (a member missing, of the wrong type or written twice), which beats
    /// anything that does not decode. Of two copies that stand the same, the one with the higher save generation
    /// (the newer write) wins, the main file on a tie. Every member put back to its new-record value is reported
    /// by name.
    /// </summary>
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
        if (!main.Usable && !backup.Usable)
        {
            KeepOrLeave(main, outcome);
            KeepOrLeave(backup, outcome);
            Log.Verbose(nameof(SaveFileLoader), "-=-=-=--=->>> CREATED NEW SAVE FILE TO REPLACE CORRUPTED ORIGINAL AND BACKUP SAVEFILES!!!");
            return Reported(new SaveFile { SaveGeneration = FreshAfterDamageGeneration }, SaveLoadSource.NewRecordAfterDamage,
                $"Save file: the main file {main.Reason} and the backup {backup.Reason}; started a new record and kept the damaged files aside.",
                needsWrite: true, outcome);
        }

        var chosen = Better(main, backup);
        var other = chosen == main ? backup : main;
        var source = chosen == main ? SaveLoadSource.MainFile : SaveLoadSource.Backup;
        foreach (var note in chosen.Notes)
        {
            outcome.Notes.Add(note);
        }

        if (chosen.Standing == Standing.Partial)
        {
            // The repair write replaces it with what could be read: keep the file as it was first.
            KeepBeforeReplace(chosen, outcome);
            foreach (var problem in chosen.Problems)
            {
                ErrorReport.Send("Save file: in " + chosen.What + ", " + problem + ".");
            }
        }

        // A backup one pair behind the main file is what any write leaves for a moment: nothing to tell or repair.
        var otherIsFine = other.Usable && other.Standing == chosen.Standing
            && (chosen == main ? other.Generation <= chosen.Generation : other.Generation == chosen.Generation);
        if (!otherIsFine && other.Exists)
        {
            // The pair written next replaces the copy that lost: keep what it holds first (moved aside, untouched,
            // when it could not even be read).
            KeepBeforeReplace(other, outcome);
        }

        var clean = chosen.Standing != Standing.Partial && chosen.Notes.Count == 0;
        if (clean && (otherIsFine || (!other.Exists && chosen == main)))
        {
            return new SaveLoadResult(chosen.Record!, source, null, needsWrite: false);
        }

        var why = !other.Exists ? $"{other.What} is missing"
            : other.Usable ? $"{other.What} {Describe(other)}, {chosen.What} {Describe(chosen)}"
            : $"{other.What} {other.Reason}";
        var report = chosen.Standing == Standing.Partial
            ? $"Save file: {why}; loaded {chosen.What} with {chosen.Problems.Count} member(s) put back to their new-record values."
            : $"Save file: {why}; loaded {chosen.What}.";
        return Reported(chosen.Record!, source, report, needsWrite: true, outcome, chosen.Standing == Standing.Partial ? chosen.Problems : null);
    }

    /// <summary>The copy to load of two that are not both unusable: the higher standing, then the higher generation, then the main file.</summary>
    private static Candidate Better(Candidate main, Candidate backup)
    {
        if (!backup.Usable)
        {
            return main;
        }
        if (!main.Usable)
        {
            return backup;
        }
        if (backup.Standing != main.Standing)
        {
            return backup.Standing > main.Standing ? backup : main;
        }
        return backup.Generation > main.Generation ? backup : main;
    }

    private static string Describe(Candidate copy) => copy.Standing switch
    {
        Standing.Good => "is whole (save generation " + copy.Generation.ToString(CultureInfo.InvariantCulture) + ")",
        Standing.Unchecked => "has no check (an old layout)",
        _ => copy.Reason,
    };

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

        var record = SaveText.Decode<SaveFile>(text, candidate.Problems, out var failure, out var check);
        if (record == null)
        {
            candidate.Reason = failure ?? "is unreadable";
            return candidate;
        }

        if (hashMatchingEnabled)
        {
            var hash = SaveFileHashVerificationHelper.CheckAgainstStoredHash(text, record.SaveGeneration);
            if (reportHash)
            {
                SaveFileHashVerificationHelper.ReportHashCheck(hash);
            }
            if (!SaveFileHashVerificationHelper.Accepts(hash))
            {
                candidate.Reason = "failed the hash check";
                return candidate;
            }
            if (hash != SaveFileHashVerificationHelper.HashCheck.Matches)
            {
                candidate.Notes.Add(hash == SaveFileHashVerificationHelper.HashCheck.HashMissing
                    ? "The stored save hash was missing (the preferences were lost or reset); it is written again."
                    : "The stored save hash belonged to an older save (the preferences are older); it is written again.");
            }
        }

        record.RepairMissingParts();
        if (record.CoinCount < 0)
        {
            candidate.Notes.Add("\"CoinCount\" was " + record.CoinCount.ToString(CultureInfo.InvariantCulture) + "; it is set to 0.");
            record.CoinCount = 0;
        }
        candidate.Record = record;
        candidate.Standing = candidate.Problems.Count > 0 ? Standing.Partial
            : check == SaveText.CheckResult.Unchecked ? Standing.Unchecked
            : Standing.Good;
        candidate.Reason = candidate.Problems.Count == 0 ? "is fine" : "could only be read in part (" + string.Join("; ", candidate.Problems) + ")";
        return candidate;
    }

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
