using System.Text.Json;

namespace Pebblewing.Framework;

/// <summary>
/// The save pair: the live record goes to the main file and then to the backup, with its stored text made
/// once for both. At most one pair is in flight (<see cref="IsSaving"/>, from the start of a pair until the
/// main file's write has been handed back); modify-and-saves during it only mark one more pair as due
/// (<see cref="SaveAgain"/>), which starts when the hand-off comes. A file that the load could not keep a
/// copy of is protected: it is not replaced during this launch, and the pair's hand-off then follows the
/// other file (the primary path). Before writes are allowed the pair is staged instead.
/// <para>
/// Threads: every field is read and written on the main thread only. <see cref="OnWritten"/> is called on
/// the writer's thread; it touches none of them and only queues the hand-off for the main thread (without
/// blocking, so a worker never waits on a main thread that has stopped pumping).
/// </para>
/// </summary>
internal sealed class SavePairProtocol
{
    private readonly SaveStaging _Staging;
    private readonly SaveWriter _Writer;
    private readonly Func<SaveFile> _LiveRecord;
    private readonly Action _PairEnded;
    private readonly HashSet<string> _Protected = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ReportedProtected = new(StringComparer.Ordinal);
    private string _MainPath = string.Empty;
    private string _BackupPath = string.Empty;
    private string? _PrimaryPath;

    /// <param name="pairEnded">Runs on the main thread when a pair's hand-off has cleared <see cref="IsSaving"/>.</param>
    public SavePairProtocol(SaveStaging staging, SaveWriter writer, Func<SaveFile> liveRecord, Action pairEnded)
    {
        _Staging = staging;
        _Writer = writer;
        _LiveRecord = liveRecord;
        _PairEnded = pairEnded;
    }

    /// <summary>A pair is in flight, until the main file's hand-off has run.</summary>
    public bool IsSaving { get; private set; }

    /// <summary>A modify-and-save arrived during a pair; one more pair is due.</summary>
    public bool SaveAgain { get; private set; }

    public string MainPath => _MainPath;

    public string BackupPath => _BackupPath;

    /// <summary>Raised on the main thread after each write of the primary file, with its text and success.</summary>
    public event Action<string, bool>? Handed;

    /// <summary>Starts a launch's pair: the two paths, nothing protected, nothing in flight.</summary>
    public void Reset(string mainPath, string backupPath)
    {
        _MainPath = mainPath;
        _BackupPath = backupPath;
        _LastPair = null;
        ClearFlags();
        Protect(Array.Empty<string>());
    }

    /// <summary>Forgets a pair in flight and a due one (after the writes were cancelled).</summary>
    public void ClearFlags()
    {
        IsSaving = false;
        SaveAgain = false;
    }

    /// <summary>
    /// Files the load found unreadable, or could not keep aside, are not replaced during this launch; the
    /// pair's hand-off then follows the file that is still written.
    /// </summary>
    public void Protect(IReadOnlyList<string> paths)
    {
        _Protected.Clear();
        _ReportedProtected.Clear();
        foreach (var path in paths)
        {
            _Protected.Add(path);
        }

        _PrimaryPath = !_Protected.Contains(_MainPath) ? _MainPath
            : !_Protected.Contains(_BackupPath) ? _BackupPath
            : null;
    }

    public bool IsPairPath(string path) =>
        string.Equals(path, _MainPath, StringComparison.Ordinal) || string.Equals(path, _BackupPath, StringComparison.Ordinal);

    /// <summary>Whether writes of the path are skipped during this launch (logged the first time).</summary>
    public bool IsProtected(string path)
    {
        if (!_Protected.Contains(path))
        {
            return false;
        }

        if (_ReportedProtected.Add(path))
        {
            Log.Verbose(nameof(PersistenceManagerComponent), "Save file: " + Path.GetFileName(path) + " is left untouched during this launch; its writes are skipped.", "red");
        }

        return true;
    }

    /// <summary>
    /// Runs the change on the live record, then stages the pair, starts it, or marks one more as due when
    /// one is in flight. While quitting no hand-off will run to start a due pair, so it starts at once; the
    /// writer keeps one text per file and writes them in order.
    /// </summary>
    public void SaveWithModifications(Action<SaveFile>? change, bool quitting)
    {
        change?.Invoke(_LiveRecord());
        if (HeldBackOrStaged())
        {
            return;
        }
        if (IsSaving && !quitting)
        {
            SaveAgain = true;
            return;
        }
        StartPair();
    }

    private int _OneWriteDepth;
    private bool _OneWriteDue;

    /// <summary>
    /// Runs <paramref name="work"/> with every save it asks for held back, then saves the pair once if any was
    /// asked for. The text of a pair is made from the live record on the main thread, so no file can hold a
    /// state from the middle of the work: a process killed at any moment leaves either all of it or none.
    /// Nested calls join the outermost one.
    /// </summary>
    public void InOneWrite(Action work, bool quitting)
    {
        ArgumentNullException.ThrowIfNull(work);
        _OneWriteDepth++;
        try
        {
            work();
        }
        finally
        {
            _OneWriteDepth--;
            if (_OneWriteDepth == 0 && _OneWriteDue)
            {
                _OneWriteDue = false;
                SaveWithModifications(null, quitting);
            }
        }
    }

    /// <summary>The pair now: staged while writes are not allowed, else started.</summary>
    public void SavePair()
    {
        if (!HeldBackOrStaged())
        {
            StartPair();
        }
    }

    /// <summary>
    /// Marks the save due for the outermost one-write in progress, or stages the pair while writes are not
    /// allowed; true when either took the save, so the caller starts nothing.
    /// </summary>
    private bool HeldBackOrStaged()
    {
        if (_OneWriteDepth > 0)
        {
            _OneWriteDue = true;
            return true;
        }
        if (!_Staging.CanWrite)
        {
            // Staged entries hold the live record itself, so the release writes its latest state.
            StagePair();
            return true;
        }
        return false;
    }

    /// <summary>Starts the due pair when none is in flight.</summary>
    public void SaveIfDue()
    {
        if (IsSaving || !SaveAgain)
        {
            return;
        }

        StartPair();
    }

    /// <summary>
    /// One file of the pair asked for on its own (through the facade's <c>Save</c>): staged, or written with
    /// the same hand-off and hash handling as in a pair.
    /// </summary>
    public void SaveOne(string path, object? record)
    {
        if (IsProtected(path))
        {
            return;
        }

        if (!_Staging.CanWrite)
        {
            _Staging.Stage(path, record);
            return;
        }
        var text = EncodeOrReport(path, record);
        if (text != null)
        {
            EnqueueWrite(RequestFor(path, text, (record as SaveFile)?.SaveGeneration ?? 0));
        }
    }

    // The main thread's dispatcher of the host this protocol runs in, kept when a write is queued: the writer thread
    // hands its result back to it, never to whichever host is live by the time the write ends.
    private volatile MainQueueDispatcher? _Dispatcher;

    /// <summary>On the main thread: queues a write, keeping the dispatcher its hand-off goes back to.</summary>
    private void EnqueueWrite(SaveWriter.Request request)
    {
        _Dispatcher ??= GlobalDispatcher.CurrentDispatcher;
        _Writer.Enqueue(request);
    }

    /// <summary>On the writer's thread: queues the hand-off of a primary write for the main thread.</summary>
    public void OnWritten(SaveWriter.Written written)
    {
        try
        {
            var dispatcher = _Dispatcher;
            if (dispatcher != null)
            {
                dispatcher.InvokeAsync(() => OnPrimaryWriteEnded(written));
            }
            else
            {
                GlobalDispatcher.InvokeAsync(() => OnPrimaryWriteEnded(written));
            }
        }
        catch (InvalidOperationException e)
        {
            Log.Verbose(nameof(PersistenceManagerComponent), "ERROR!: " + e.Message, "red");
        }
    }

    /// <summary>
    /// Starts a pair now: the live record captured once (its text is made by the writer, once for both files), queued
    /// for the main file, then the backup.
    /// </summary>
    public void StartPair()
    {
        SaveAgain = false;
        if (_PrimaryPath == null)
        {
            // Both files are left untouched during this launch (see the load report).
            IsSaving = false;
            return;
        }
        var record = _LiveRecord();
        var text = NextPairText(record);
        if (text == null)
        {
            IsSaving = false;
            return;
        }

        IsSaving = true;
        if (!IsProtected(_MainPath))
        {
            EnqueueWrite(RequestFor(_MainPath, text));
        }

        if (!IsProtected(_BackupPath))
        {
            EnqueueWrite(RequestFor(_BackupPath, text));
        }
    }

    // The last pair's text, and with it the record's state it was made from.
    private SavePairText? _LastPair;

    /// <summary>
    /// What the writer makes the live record's stored text from, for a new pair: the save generation goes up by one
    /// when the record changed since the last pair, so two copies of the same record carry the same count and a copy
    /// with a higher count is always the newer progress. Null (reported) when the record cannot be turned into JSON.
    /// </summary>
    private SavePairText? NextPairText(SaveFile record)
    {
        try
        {
            var head = SavePairText.SerializeHead(record);
            var ids = SavePairText.AppliedIdsSnapshot(record.RedeemedCreditIds, _LastPair?.AppliedIds);
            if (_LastPair != null && _LastPair.IsSameAs(head, ids, record.SaveGeneration))
            {
                return _LastPair;
            }
            record.SaveGeneration++;
            _LastPair = new SavePairText(head, ids, record.SaveGeneration);
            return _LastPair;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            ErrorReport.Send("Could not turn a record into save text for " + Path.GetFileName(_PrimaryPath) + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The stored text of a record, or null (reported) when it cannot be made.</summary>
    public static string? EncodeOrReport(string path, object? record)
    {
        try
        {
            return SaveText.Encode(record);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            ErrorReport.Send("Could not turn a record into save text for " + Path.GetFileName(path) + ": " + e.Message);
            return null;
        }
    }

    private void StagePair()
    {
        var record = _LiveRecord();
        if (!IsProtected(_MainPath))
        {
            _Staging.Stage(_MainPath, record);
        }

        if (!IsProtected(_BackupPath))
        {
            _Staging.Stage(_BackupPath, record);
        }
    }

    private SaveWriter.Request RequestFor(string path, string text, long saveGeneration) => RequestFor(path, text, saveGeneration, pair: null);

    private SaveWriter.Request RequestFor(string path, SavePairText pair) => RequestFor(path, null, pair.SaveGeneration, pair);

    private SaveWriter.Request RequestFor(string path, string? text, long saveGeneration, SavePairText? pair) => new(
        path,
        text,
        IsMainSaveFile: string.Equals(path, _MainPath, StringComparison.Ordinal),
        HandsOff: string.Equals(path, _PrimaryPath, StringComparison.Ordinal),
        SaveGeneration: saveGeneration,
        Pair: pair);

    private void OnPrimaryWriteEnded(SaveWriter.Written written)
    {
        // A reset since this write began: its flags are already cleared.
        if (written.Generation != _Writer.Generation)
        {
            return;
        }

        if (!written.Ok)
        {
            ErrorReport.Send("Could not write the save file; it keeps its previous text.");
        }

        Handed?.Invoke(written.Request.Text, written.Ok);
        if (!written.IsLast)
        {
            return;
        }

        IsSaving = false;
        _PairEnded();
    }
}
