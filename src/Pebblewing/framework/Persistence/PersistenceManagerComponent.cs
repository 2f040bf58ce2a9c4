using System.Collections;
using System.Text.Json;
using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>A write that waits for the first valid scene.</summary>
public readonly record struct SaveStage(string Path, object? ObjectToSave);

/// <summary>
/// Holds the live save record, loads it at start-up (main file, then backup, then a new record) and writes
/// it and the small records of other subsystems. The stored text is made on the main thread; each file is
/// written by its own worker thread through a flushed, verified temporary file that is renamed over the
/// target. While one write of a file is running, a newer text for it waits and is written right after, so
/// the latest record always reaches the disk; modify-and-saves during a write of the save pair collapse
/// into one further pair. Nothing is written before the first valid scene has loaded.
/// </summary>
public sealed class PersistenceManagerComponent : TamarackBehaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public const bool IsStagingEnabled = true;
    public const string DefaultSaveFileName = "PEBBLEWING_SAVE_FILE";

    /// <summary>Longest wait at quit for writes still running.</summary>
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(3);

    /// <summary>File name of the main save file (a setting of the scene object).</summary>
    public string _PebblewingSaveFileKey = DefaultSaveFileName;

    /// <summary>File name of the backup (a setting of the scene object).</summary>
    public string PebblewingBackupSaveFileKey = DefaultSaveFileName + ".bak";

    /// <summary>Scenes whose loading allows writes (a setting of the scene object).</summary>
    public List<string> _ValidSceneNamesForSaving = new() { "GameScene", "MiniGameScene", "EndlessScene", "InteriorScene" };

    private readonly object _Lock = new();
    private readonly List<string> _Paths = new(8);
    private readonly Dictionary<string, string> _PendingTexts = new(4);
    private readonly List<Thread> _Workers = new(4);
    private readonly OrderedDictionary<string, SaveStage> _StageEntries = new(4);
    private string _MainPath = string.Empty;
    private string _BackupPath = string.Empty;
    private bool _CanWriteText;
    private bool _IsSubscribed;

    public int InitializationOrder => (int)InitializationOrderList.Persistence;

    /// <summary>A write of the save pair is in flight, until the main file's hand-off has run.</summary>
    public bool IsSavingMainSaveFile { get; private set; }

    /// <summary>A modify-and-save arrived during a write; one more pair is due.</summary>
    public bool ShouldSaveMainSaveFileAgain { get; private set; }

    /// <summary>The live save record.</summary>
    public SaveFile SaveFile { get; private set; } = new();

    /// <summary>How the start-up load went.</summary>
    public SaveLoadResult? LastLoadResult { get; private set; }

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
        lock (_Lock)
        {
            _Paths.Clear();
            _PendingTexts.Clear();
        }
        _StageEntries.Clear();
        _CanWriteText = !IsStagingEnabled;
        IsSavingMainSaveFile = false;
        ShouldSaveMainSaveFileAgain = false;
        if (!PersistenceManager.IsPlainFileName(_PebblewingSaveFileKey))
            _PebblewingSaveFileKey = DefaultSaveFileName;
        if (!PersistenceManager.IsPlainFileName(PebblewingBackupSaveFileKey) || PebblewingBackupSaveFileKey == _PebblewingSaveFileKey)
            PebblewingBackupSaveFileKey = _PebblewingSaveFileKey + ".bak";
        var folder = PersistenceManager.PersistentDataPath;
        _MainPath = Path.Combine(folder, _PebblewingSaveFileKey);
        _BackupPath = Path.Combine(folder, PebblewingBackupSaveFileKey);

        var result = SaveFileLoader.Load(_MainPath, _BackupPath, IsHashMatchingEnabled());
        LastLoadResult = result;
        SaveFile = result.Record;
        PersistenceManager.SetManager(this);
        SubscribeToSceneLoads();
        if (result.NeedsWrite)
            SavePair();
        LocalUser.ApplyPendingModifications();
    }

    /// <summary>Starts afresh: deletes all save data and preferences, then saves a new record (staged until allowed).</summary>
    public void ResetPersistentData()
    {
        PersistenceManager.ClearSaveData();
        SaveFile = new SaveFile();
        PersistenceManager.Save(_PebblewingSaveFileKey, SaveFile);
        PersistenceManager.Save(PebblewingBackupSaveFileKey, SaveFile);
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
        if (IsSavingMainSaveFile)
        {
            ShouldSaveMainSaveFileAgain = true;
            return;
        }
        IsSavingMainSaveFile = true;
        ShouldSaveMainSaveFileAgain = false;
        SavePair();
    }

    internal void SaveIfShouldSaveAgain()
    {
        if (PersistenceManager._Manager != this || IsSavingMainSaveFile || !ShouldSaveMainSaveFileAgain)
            return;
        ShouldSaveMainSaveFileAgain = false;
        IsSavingMainSaveFile = true;
        SavePair();
    }

    /// <summary>Writes a record to a full path of the folder, or stages it while writes are not allowed.</summary>
    internal void Save(string path, object? record)
    {
        if (!_CanWriteText)
        {
            // The latest record for a path wins; the path keeps its place in the staging order.
            _StageEntries[path] = new SaveStage(path, record);
            return;
        }
        string text;
        try
        {
            text = XorEncryption.Default.Encode(record);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            ErrorReport.Send("Could not turn a record into save text for " + Path.GetFileName(path) + ": " + e.Message);
            if (string.Equals(path, _MainPath, StringComparison.Ordinal))
                IsSavingMainSaveFile = false;
            return;
        }
        StartWrite(path, text);
    }

    /// <summary>Allows writes and saves every staged entry in staging order.</summary>
    internal void AllowWrites()
    {
        if (_CanWriteText)
            return;
        _CanWriteText = true;
        if (_StageEntries.Count == 0)
            return;
        var staged = new SaveStage[_StageEntries.Count];
        _StageEntries.Values.CopyTo(staged, 0);
        _StageEntries.Clear();
        var pairStaged = false;
        foreach (var entry in staged)
        {
            if (string.Equals(entry.Path, _MainPath, StringComparison.Ordinal))
            {
                pairStaged = true;
                IsSavingMainSaveFile = true;
                ShouldSaveMainSaveFileAgain = false;
            }
            Save(entry.Path, entry.ObjectToSave);
        }
        if (!pairStaged)
            IsSavingMainSaveFile = false;
    }

    internal int StagedCount => _StageEntries.Count;

    /// <summary>Waits (bounded) until no write is running; for quitting and for tests.</summary>
    internal bool WaitForWrites(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Thread? worker;
            lock (_Lock)
                worker = _Workers.Count > 0 ? _Workers[0] : null;
            if (worker == null)
                return true;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !worker.Join(left))
                return false;
            lock (_Lock)
                _Workers.Remove(worker);
        }
    }

    protected override void OnEnable()
    {
        if (PersistenceManager._Manager == this)
            SubscribeToSceneLoads();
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
        // The main thread runs no more hand-offs after quit: finish what is running, then write a due
        // re-write here so that the last changes are not left in memory.
        if (!_CanWriteText)
            return;
        WaitForWrites(QuitWait);
        if (!ShouldSaveMainSaveFileAgain)
            return;
        ShouldSaveMainSaveFileAgain = false;
        string text;
        try
        {
            text = XorEncryption.Default.Encode(SaveFile);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            ErrorReport.Send("Could not turn the save record into text at quit: " + e.Message);
            return;
        }
        if (ObjectSerializer.WriteText(_MainPath, text, atomic: true))
            SaveFileHashVerificationHelper.OnSaveFileSaved(text);
        ObjectSerializer.WriteText(_BackupPath, text, atomic: true);
    }

    protected override void OnDestroy()
    {
        OnDisable();
        if (PersistenceManager._Manager == this)
            PersistenceManager.SetManager(null);
    }

    private void SubscribeToSceneLoads()
    {
        if (_IsSubscribed)
            return;
        Scenes.SceneLoaded += OnSceneLoaded;
        _IsSubscribed = true;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!_CanWriteText && _ValidSceneNamesForSaving.Contains(scene.Name))
            AllowWrites();
    }

    private void SavePair()
    {
        Save(_MainPath, SaveFile);
        Save(_BackupPath, SaveFile);
    }

    private static bool IsHashMatchingEnabled() => SharedAppConfig.LocalConfig?.EnableFeatures?.SaveFileHashMatching ?? false;

    private void StartWrite(string path, string text)
    {
        lock (_Lock)
        {
            if (_Paths.Contains(path))
            {
                _PendingTexts[path] = text;
                return;
            }
            _Paths.Add(path);
        }
        var job = new WriteJob(this, path, text);
        // A foreground thread: a write that has started finishes even when the game is quitting.
        var worker = new Thread(job.Run) { IsBackground = false, Name = "Save " + Path.GetFileName(path) };
        lock (_Lock)
            _Workers.Add(worker);
        worker.Start();
    }

    private void RunWrites(string path, string text)
    {
        var isMain = string.Equals(path, _MainPath, StringComparison.Ordinal);
        while (true)
        {
            var ok = false;
            try
            {
                WriteStarting?.Invoke(path, text);
                ok = ObjectSerializer.WriteText(path, text, atomic: true);
            }
            catch (Exception e)
            {
                Log.Verbose(nameof(PersistenceManagerComponent), "ERROR!: " + e.Message, "red");
            }
            string? next;
            bool isLast;
            lock (_Lock)
            {
                isLast = !_PendingTexts.Remove(path, out next);
                if (isLast)
                {
                    _Paths.Remove(path);
                    _Workers.Remove(Thread.CurrentThread);
                }
            }
            if (isMain)
                HandOff(text, ok, isLast);
            if (isLast || next == null)
                return;
            text = next;
        }
    }

    /// <summary>
    /// Hands the written main text to the main thread: the hash is stored there and the in-flight flag
    /// cleared. The hand-off is queued without blocking, so a worker never waits on a main thread that
    /// has stopped pumping (at quit it would keep the process alive forever).
    /// </summary>
    private void HandOff(string text, bool ok, bool isLast)
    {
        try
        {
            GlobalDispatcher.InvokeAsync(() => OnMainWriteEnded(text, ok, isLast));
        }
        catch (InvalidOperationException e)
        {
            Log.Verbose(nameof(PersistenceManagerComponent), "ERROR!: " + e.Message, "red");
        }
    }

    private void OnMainWriteEnded(string text, bool ok, bool isLast)
    {
        if (ok)
            SaveFileHashVerificationHelper.OnSaveFileSaved(text);
        else
            ErrorReport.Send("Could not write the save file; it keeps its previous text.");
        MainSaveFileHandedOff?.Invoke(text, ok);
        if (!isLast)
            return;
        IsSavingMainSaveFile = false;
        SaveIfShouldSaveAgain();
    }

    private sealed class WriteJob(PersistenceManagerComponent owner, string path, string text)
    {
        public void Run() => owner.RunWrites(path, text);
    }
}
