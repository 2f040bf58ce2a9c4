using System.Collections;
using System.Text.Json;
using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>A write that waits for the first valid scene.</summary>
public readonly record struct SaveStage(string Path, object? ObjectToSave);

/// <summary>
/// Holds the live save record, loads it at start-up (main file, then backup, then a new record) and writes
/// it and the small records of other subsystems. The stored text is made on the main thread; the files are
/// written by one writer thread through a flushed, verified temporary file that is renamed over the target.
/// That thread is the only one that ever writes these files: quitting, destroying and resetting hand their
/// writes to it and wait for it, they never write beside it. While one write of a file is running, a newer
/// text for it waits and is written right after, so the latest record always reaches the disk;
/// modify-and-saves during a write of the save pair collapse into one further pair. Nothing is written
/// before the first valid scene has loaded.
/// </summary>
public sealed class PersistenceManagerComponent : TamarackBehaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public const bool IsStagingEnabled = true;
    public const string DefaultSaveFileName = "PEBBLEWING_SAVE_FILE";

    /// <summary>File name of the main save file (a setting of the scene object).</summary>
    public string _PebblewingSaveFileKey = DefaultSaveFileName;

    /// <summary>File name of the backup (a setting of the scene object).</summary>
    public string PebblewingBackupSaveFileKey = DefaultSaveFileName + ".bak";

    /// <summary>Scenes whose loading allows writes (a setting of the scene object).</summary>
    public List<string> _ValidSceneNamesForSaving = new() { "GameScene", "MiniGameScene", "EndlessScene", "InteriorScene" };

    private readonly object _Lock = new();
    private readonly List<string> _Paths = new(8);
    private readonly Dictionary<string, string> _PendingTexts = new(8);
    private Thread? _Writer;
    private bool _StopWriter;
    private string? _WritingPath;
    private int _Generation;
    private readonly OrderedDictionary<string, SaveStage> _StageEntries = new(4);
    private readonly HashSet<string> _ProtectedPaths = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ReportedProtectedPaths = new(StringComparer.Ordinal);
    private string _MainPath = string.Empty;
    private string _BackupPath = string.Empty;
    private string? _PrimaryPath;
    private bool _CanWriteText;
    private bool _IsSubscribed;
    private bool _IsQuitting;

    static PersistenceManagerComponent() => StaticState.RegisterReset(static () => WriteStarting = null);

    public int InitializationOrder => (int)InitializationOrderList.Persistence;

    /// <summary>Longest wait for running writes at quit, at destroy and before a reset; a stuck disk must not hang the game.</summary>
    internal TimeSpan WriteWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A write of the save pair is in flight, until the main file's hand-off has run.</summary>
    public bool IsSavingMainSaveFile { get; private set; }

    /// <summary>A modify-and-save arrived during a write; one more pair is due.</summary>
    public bool ShouldSaveMainSaveFileAgain { get; private set; }

    /// <summary>The live save record.</summary>
    public SaveFile SaveFile { get; private set; } = new();

    /// <summary>How the start-up load went.</summary>
    public SaveLoadResult? LastLoadResult { get; private set; }

    /// <summary>Whether the configuration was installed when the start-up load ran (it decides the hash check).</summary>
    public bool ConfigurationInstalledAtStart { get; private set; }

    /// <summary>Writes are allowed (the first valid scene has loaded).</summary>
    public bool CanWriteText => _CanWriteText;

    /// <summary>Called on the writing worker just before a file is written (tests hold writes with it).</summary>
    internal static Action<string, string>? WriteStarting;

    /// <summary>Raised on the main thread after each write of the main file, with its text and success.</summary>
    internal event Action<string, bool>? MainSaveFileHandedOff;

    public IEnumerator InitialiseComponent()
    {
        Initialise();
        yield break;
    }

    public string GetSaveFileKey() => _PebblewingSaveFileKey;

    /// <summary>The start-up step: reads the pair and registers; runs to its end at once.</summary>
    public void Initialise()
    {
        WaitForWrites(WriteWait);
        _StageEntries.Clear();
        _CanWriteText = !IsStagingEnabled;
        _IsQuitting = false;
        IsSavingMainSaveFile = false;
        ShouldSaveMainSaveFileAgain = false;
        if (!PersistenceManager.IsPlainFileName(_PebblewingSaveFileKey))
        {
            _PebblewingSaveFileKey = DefaultSaveFileName;
        }

        if (!PersistenceManager.IsPlainFileName(PebblewingBackupSaveFileKey) || PebblewingBackupSaveFileKey == _PebblewingSaveFileKey)
        {
            PebblewingBackupSaveFileKey = _PebblewingSaveFileKey + ".bak";
        }

        var folder = PersistenceManager.PersistentDataPath;
        _MainPath = Path.Combine(folder, _PebblewingSaveFileKey);
        _BackupPath = Path.Combine(folder, PebblewingBackupSaveFileKey);

        ConfigurationInstalledAtStart = SharedAppConfig.LocalConfig != null;
        var result = SaveFileLoader.Load(_MainPath, _BackupPath, IsHashMatchingEnabled());
        LastLoadResult = result;
        SaveFile = result.Record;
        SetProtectedPaths(result.ProtectedPaths);
        PersistenceManager.SetManager(this);
        SubscribeToSceneLoads();
        if (result.NeedsWrite)
        {
            SavePair();
        }

        LocalUser.ApplyPendingModifications();
    }

    /// <summary>Starts afresh: deletes all save data and preferences, then saves a new record (staged until allowed).</summary>
    public void ResetPersistentData()
    {
        // ClearSaveData drops the queued writes and waits for a running one before it deletes the folder.
        PersistenceManager.ClearSaveData();
        SetProtectedPaths(Array.Empty<string>());
        SaveFile = new SaveFile();
        PersistenceManager.Save(_PebblewingSaveFileKey, SaveFile);
        PersistenceManager.Save(PebblewingBackupSaveFileKey, SaveFile);
    }

    /// <summary>
    /// Drops every queued and staged write, waits (bounded) for the one running, and forgets a pending
    /// hand-off, so that nothing this component asked for reaches the folder afterwards.
    /// </summary>
    internal void CancelWrites()
    {
        lock (_Lock)
        {
            _Paths.Clear();
            _PendingTexts.Clear();
            _Generation++;
            Monitor.PulseAll(_Lock);
        }
        if (!WaitForWrites(WriteWait))
        {
            ErrorReport.Send("Save file: a write was still running after " + WriteWait.TotalSeconds + " s while the save data was cleared.");
        }

        _StageEntries.Clear();
        IsSavingMainSaveFile = false;
        ShouldSaveMainSaveFileAgain = false;
    }

    internal void SaveWithModifications(Action<SaveFile>? change)
    {
        change?.Invoke(SaveFile);
        if (!_CanWriteText)
        {
            // Staged entries hold the live record itself, so the release writes its latest state.
            SavePair();
            return;
        }
        if (IsSavingMainSaveFile && !_IsQuitting)
        {
            ShouldSaveMainSaveFileAgain = true;
            return;
        }
        // While quitting no hand-off runs any more to start a due pair, so the pair goes to the writer at
        // once; the writer keeps one text per file and writes them in order.
        IsSavingMainSaveFile = true;
        ShouldSaveMainSaveFileAgain = false;
        SavePair();
    }

    internal void SaveIfShouldSaveAgain()
    {
        if (PersistenceManager._Manager != this || IsSavingMainSaveFile || !ShouldSaveMainSaveFileAgain)
        {
            return;
        }

        ShouldSaveMainSaveFileAgain = false;
        IsSavingMainSaveFile = true;
        SavePair();
    }

    /// <summary>Writes a record to a full path of the folder, or stages it while writes are not allowed.</summary>
    internal void Save(string path, object? record)
    {
        if (IsProtected(path))
        {
            return;
        }

        if (!_CanWriteText)
        {
            // The latest record for a path wins; the path keeps its place in the staging order.
            _StageEntries[path] = new SaveStage(path, record);
            return;
        }
        var text = EncodeOrReport(path, record);
        if (text != null)
        {
            StartWrite(path, text);
        }
    }

    private string? EncodeOrReport(string path, object? record)
    {
        try
        {
            return SaveText.Encode(record);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            ErrorReport.Send("Could not turn a record into save text for " + Path.GetFileName(path) + ": " + e.Message);
            if (string.Equals(path, _PrimaryPath, StringComparison.Ordinal))
            {
                IsSavingMainSaveFile = false;
            }

            return null;
        }
    }

    /// <summary>Allows writes and saves every staged entry in staging order.</summary>
    internal void AllowWrites()
    {
        if (_CanWriteText)
        {
            return;
        }

        _CanWriteText = true;
        if (_StageEntries.Count == 0)
        {
            return;
        }

        var staged = new SaveStage[_StageEntries.Count];
        _StageEntries.Values.CopyTo(staged, 0);
        _StageEntries.Clear();
        var pairStaged = false;
        foreach (var entry in staged)
        {
            if (string.Equals(entry.Path, _PrimaryPath, StringComparison.Ordinal))
            {
                pairStaged = true;
                IsSavingMainSaveFile = true;
                ShouldSaveMainSaveFileAgain = false;
            }
            Save(entry.Path, entry.ObjectToSave);
        }
        if (!pairStaged)
        {
            IsSavingMainSaveFile = false;
        }
    }

    internal int StagedCount => _StageEntries.Count;

    /// <summary>Waits (bounded) until no write is queued or running; for quitting and for tests.</summary>
    internal bool WaitForWrites(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_Lock)
        {
            while (_Paths.Count > 0 || _WritingPath != null)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_Lock, left);
            }
        }
        return true;
    }

    protected override void OnEnable()
    {
        if (PersistenceManager._Manager == this)
        {
            SubscribeToSceneLoads();
        }
    }

    protected override void OnDisable()
    {
        if (_IsSubscribed)
        {
            Scenes.SceneLoaded -= OnSceneLoaded;
            _IsSubscribed = false;
        }
    }

    protected override void OnApplicationQuit()
    {
        _IsQuitting = true;
        FinishWrites("quit");
    }

    protected override void OnDestroy()
    {
        OnDisable();
        if (PersistenceManager._Manager == this)
        {
            FinishWrites("the save component was destroyed");
        }

        Thread? writer;
        lock (_Lock)
        {
            _StopWriter = true;
            Monitor.PulseAll(_Lock);
            writer = _Writer;
        }
        // Let the queued writes land before the component is gone, so nothing writes into a folder its
        // owner is already cleaning up; bounded so a stuck disk cannot hang the teardown.
        if (writer != null && writer != Thread.CurrentThread)
        {
            writer.Join(WriteWait);
        }

        if (PersistenceManager._Manager == this)
        {
            PersistenceManager.SetManager(null);
        }
    }

    /// <summary>
    /// At quit and at destroy the main thread runs no more hand-offs, so a due pair would stay in memory:
    /// it goes to the writer now, and the writes are waited for (bounded). The writer stays the only
    /// thread writing the files, also when the wait runs out; what it still holds it writes after.
    /// </summary>
    private void FinishWrites(string moment)
    {
        if (_CanWriteText && ShouldSaveMainSaveFileAgain)
        {
            ShouldSaveMainSaveFileAgain = false;
            IsSavingMainSaveFile = true;
            SavePair();
        }
        if (!WaitForWrites(WriteWait))
        {
            Log.Verbose(nameof(PersistenceManagerComponent), "ERROR!: save writes still running at " + moment + "; the writer finishes them", "red");
        }
    }

    private void SubscribeToSceneLoads()
    {
        if (_IsSubscribed)
        {
            return;
        }

        Scenes.SceneLoaded += OnSceneLoaded;
        _IsSubscribed = true;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!_CanWriteText && _ValidSceneNamesForSaving.Contains(scene.Name))
        {
            AllowWrites();
        }
    }

    /// <summary>Writes the record to the main file, then the backup; the text is made once for both.</summary>
    private void SavePair()
    {
        if (!_CanWriteText)
        {
            Save(_MainPath, SaveFile);
            Save(_BackupPath, SaveFile);
            return;
        }
        if (_PrimaryPath == null)
        {
            // Both files are left untouched during this launch (see the load report).
            IsSavingMainSaveFile = false;
            return;
        }
        var text = EncodeOrReport(_PrimaryPath, SaveFile);
        if (text == null)
        {
            return;
        }

        if (!IsProtected(_MainPath))
        {
            StartWrite(_MainPath, text);
        }

        if (!IsProtected(_BackupPath))
        {
            StartWrite(_BackupPath, text);
        }
    }

    /// <summary>
    /// Files the load found unreadable, or could not keep aside, are not replaced during this launch. The
    /// pair's hand-off then follows the file that is still written.
    /// </summary>
    private void SetProtectedPaths(IReadOnlyList<string> paths)
    {
        _ProtectedPaths.Clear();
        _ReportedProtectedPaths.Clear();
        foreach (var path in paths)
        {
            _ProtectedPaths.Add(path);
        }

        _PrimaryPath = !_ProtectedPaths.Contains(_MainPath) ? _MainPath
            : !_ProtectedPaths.Contains(_BackupPath) ? _BackupPath
            : null;
    }

    private bool IsProtected(string path)
    {
        if (!_ProtectedPaths.Contains(path))
        {
            return false;
        }

        if (_ReportedProtectedPaths.Add(path))
        {
            Log.Verbose(nameof(PersistenceManagerComponent), "Save file: " + Path.GetFileName(path) + " is left untouched during this launch; its writes are skipped.", "red");
        }

        return true;
    }

    private static bool IsHashMatchingEnabled() => SharedAppConfig.LocalConfig?.EnableFeatures?.SaveFileHashMatching ?? false;

    /// <summary>
    /// Queues one file write. All files are written by one dedicated writer thread (not a pool thread),
    /// in request order; starting a thread per write cost more than the whole rest of a save. A path that
    /// is already waiting keeps its place and takes the newer text, and a path being written is queued
    /// again, so the latest text of every file reaches the disk and a burst costs at most one more write.
    /// </summary>
    private void StartWrite(string path, string text)
    {
        lock (_Lock)
        {
            if (!_PendingTexts.ContainsKey(path))
            {
                _Paths.Add(path);
            }

            _PendingTexts[path] = text;
            _StopWriter = false;
            if (_Writer == null)
            {
                _Writer = new Thread(RunWriter) { IsBackground = true, Name = "Save writer" };
                _Writer.Start();
            }
            Monitor.PulseAll(_Lock);
        }
    }

    private void RunWriter()
    {
        while (true)
        {
            string path;
            string text;
            int generation;
            lock (_Lock)
            {
                while (_Paths.Count == 0)
                {
                    if (_StopWriter)
                    {
                        _Writer = null;
                        return;
                    }
                    Monitor.Wait(_Lock);
                }
                path = _Paths[0];
                _Paths.RemoveAt(0);
                _PendingTexts.Remove(path, out var queued);
                text = queued!;
                _WritingPath = path;
                generation = _Generation;
            }
            var ok = false;
            var replaceAttempted = false;
            var isMain = string.Equals(path, _MainPath, StringComparison.Ordinal);
            try
            {
                WriteStarting?.Invoke(path, text);
                // The main file's hash is stored (and the preference store saved) here, off the main
                // thread, just before the rename; see SaveFileHashVerificationHelper.
                ok = isMain
                    ? ObjectSerializer.WriteText(path, text, atomic: true, () => SaveFileHashVerificationHelper.OnSaveFileReplacing(text), out replaceAttempted)
                    : ObjectSerializer.WriteText(path, text, atomic: true);
            }
            catch (Exception e)
            {
                Log.Verbose(nameof(PersistenceManagerComponent), "ERROR!: " + e.Message, "red");
            }
            if (isMain && !ok && replaceAttempted)
            {
                SaveFileHashVerificationHelper.OnSaveFileReplaceFailed();
            }

            bool isLast;
            bool isCurrent;
            lock (_Lock)
            {
                _WritingPath = null;
                isLast = !_PendingTexts.ContainsKey(path);
                isCurrent = generation == _Generation;
                Monitor.PulseAll(_Lock);
            }
            if (isCurrent && string.Equals(path, _PrimaryPath, StringComparison.Ordinal))
            {
                HandOff(text, ok, isLast, generation);
            }
        }
    }

    /// <summary>
    /// Hands the end of the pair's write to the main thread, which clears the in-flight flag and starts a
    /// due pair. The hand-off is queued without blocking, so a worker never waits on a main thread that
    /// has stopped pumping (at quit it would keep the process alive forever); nothing that must reach the
    /// disk depends on it.
    /// </summary>
    private void HandOff(string text, bool ok, bool isLast, int generation)
    {
        try
        {
            GlobalDispatcher.InvokeAsync(() => OnMainWriteEnded(text, ok, isLast, generation));
        }
        catch (InvalidOperationException e)
        {
            Log.Verbose(nameof(PersistenceManagerComponent), "ERROR!: " + e.Message, "red");
        }
    }

    private void OnMainWriteEnded(string text, bool ok, bool isLast, int generation)
    {
        lock (_Lock)
        {
            // A reset since this write began: its flags are already cleared.
            if (generation != _Generation)
            {
                return;
            }
        }
        if (!ok)
        {
            ErrorReport.Send("Could not write the save file; it keeps its previous text.");
        }

        MainSaveFileHandedOff?.Invoke(text, ok);
        if (!isLast)
        {
            return;
        }

        IsSavingMainSaveFile = false;
        SaveIfShouldSaveAgain();
    }
}
