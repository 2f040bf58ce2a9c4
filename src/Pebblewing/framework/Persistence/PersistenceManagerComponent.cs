namespace Pebblewing.Framework;

/// <summary>
/// Holds the live save record, loads it at start-up (<see cref="SaveFileLoader"/>: main file, then backup,
/// then a new record) and writes it and the small records of other subsystems. The work is split in three
/// parts with one job each, which this component wires to the scene's lifecycle:
/// <list type="bullet">
/// <item><see cref="SavePairProtocol"/>: the save pair (main file, then backup, one pair in flight, a burst
/// of modify-and-saves collapsing into one more pair, files the load left protected).</item>
/// <item><see cref="SaveStaging"/>: nothing is written before the first valid scene has loaded.</item>
/// <item><see cref="SaveWriter"/>: the one thread that writes the files. Quitting, destroying and resetting
/// hand their writes to it and wait for it (bounded); they never write beside it.</item>
/// </list>
/// <para>
/// Threads: this component's own fields, the record and both flags belong to the main thread. What crosses
/// to the writer's thread travels inside each write request; the writer's queue is under its own lock (see
/// <see cref="SaveWriter"/>), and the end of a write comes back through the main-thread dispatcher.
/// </para>
/// </summary>
public sealed class PersistenceManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public const bool IsStagingEnabled = true;
    public const string DefaultSaveFileName = "PEBBLEWING_SAVE_FILE";

    /// <summary>File name of the main save file (a setting of the scene object).</summary>
    public string PebblewingSaveFileKey = DefaultSaveFileName;

    /// <summary>File name of the backup (a setting of the scene object).</summary>
    public string PebblewingBackupSaveFileKey = DefaultSaveFileName + ".bak";

    /// <summary>Scenes whose loading allows writes (a setting of the scene object).</summary>
    public List<string> ValidSceneNamesForSaving = new() { SceneNames.Game, SceneNames.MiniGame, SceneNames.Endless, SceneNames.Interior };

    private readonly SaveStaging _Staging = new();
    private readonly SaveWriter _Writer;
    private readonly SavePairProtocol _Pair;
    private bool _IsSubscribed;
    private bool _IsQuitting;

    public PersistenceManagerComponent()
    {
        _Writer = new SaveWriter(GameServices.Service<SaveWriter.Hooks>(), OnWritten);
        _Pair = new SavePairProtocol(_Staging, _Writer, () => SaveFile, SaveIfShouldSaveAgain);
        _Pair.Handed += (text, ok) => MainSaveFileHandedOff?.Invoke(text, ok);
    }

    public int InitializationOrder => (int)InitializationOrderList.Persistence;

    /// <summary>Longest wait for running writes at quit, at destroy and before a reset; a stuck disk must not hang the game.</summary>
    internal TimeSpan WriteWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A write of the save pair is in flight, until the main file's hand-off has run.</summary>
    public bool IsSavingMainSaveFile => _Pair.IsSaving;

    /// <summary>A modify-and-save arrived during a write; one more pair is due.</summary>
    public bool ShouldSaveMainSaveFileAgain => _Pair.SaveAgain;

    /// <summary>
    /// The save writer has nothing pending: no write queued or running, no pair in flight (its hand-off included) or
    /// due. Writes staged before saving is allowed wait for a scene that allows it and are not counted. Read on the
    /// main thread; a test settles a save on it.
    /// </summary>
    public bool IsIdle => !_Pair.IsSaving && !_Pair.SaveAgain && _Writer.IsIdle;

    /// <summary>The live save record.</summary>
    public SaveFile SaveFile { get; private set; } = new();

    /// <summary>How the start-up load went.</summary>
    public SaveLoadResult? LastLoadResult { get; private set; }

    /// <summary>Whether the configuration was installed when the start-up load ran (it decides the hash check).</summary>
    public bool ConfigurationInstalledAtStart { get; private set; }

    /// <summary>Writes are allowed (the first valid scene has loaded).</summary>
    public bool CanWriteText => _Staging.CanWrite;

    /// <summary>Called on the writing thread just before a file is written (tests hold writes with it); per host.</summary>
    internal static Action<string, string>? WriteStarting
    {
        get => GameServices.Service<SaveWriter.Hooks>().WriteStarting;
        set => GameServices.Service<SaveWriter.Hooks>().WriteStarting = value;
    }

    /// <summary>Called once a cancel (a reset of the save data) has dropped the queued writes; per host.</summary>
    internal static Action? WritesCancelled
    {
        get => GameServices.Service<SaveWriter.Hooks>().Cancelled;
        set => GameServices.Service<SaveWriter.Hooks>().Cancelled = value;
    }

    /// <summary>Raised on the main thread after each write of the main file, with its text and success.</summary>
    internal event Action<string, bool>? MainSaveFileHandedOff;

    internal int StagedCount => _Staging.Count;

    public IEnumerator InitialiseComponent()
    {
        Initialise();
        yield break;
    }

    public string GetSaveFileKey() => PebblewingSaveFileKey;

    /// <summary>The start-up step: reads the pair and registers; runs to its end at once.</summary>
    public void Initialise()
    {
        _Writer.WaitForIdle(WriteWait);
        _Staging.Reset(IsStagingEnabled);
        _IsQuitting = false;
        if (!PersistenceManager.IsPlainFileName(PebblewingSaveFileKey))
        {
            PebblewingSaveFileKey = DefaultSaveFileName;
        }

        if (!PersistenceManager.IsPlainFileName(PebblewingBackupSaveFileKey) || PebblewingBackupSaveFileKey == PebblewingSaveFileKey)
        {
            PebblewingBackupSaveFileKey = PebblewingSaveFileKey + ".bak";
        }

        var folder = PersistenceManager.PersistentDataPath;
        _Pair.Reset(Path.Combine(folder, PebblewingSaveFileKey), Path.Combine(folder, PebblewingBackupSaveFileKey));

        ConfigurationInstalledAtStart = SharedAppConfig.LocalConfig != null;
        var result = SaveFileLoader.Load(_Pair.MainPath, _Pair.BackupPath, IsHashMatchingEnabled());
        LastLoadResult = result;
        SaveFile = result.Record;
        _Pair.Protect(result.ProtectedPaths);
        PersistenceManager.SetManager(this);
        SubscribeToSceneLoads();
        if (result.NeedsWrite)
        {
            _Pair.SavePair();
        }

        LocalUser.ApplyPendingModifications();
    }

    /// <summary>Starts afresh: deletes all save data and preferences, then saves a new record (staged until allowed).</summary>
    public void ResetPersistentData()
    {
        // ClearSaveData drops the queued writes and waits for a running one before it deletes the folder.
        PersistenceManager.ClearSaveData();
        _Pair.Protect(Array.Empty<string>());
        SaveFile = new SaveFile();
        _Pair.SavePair();
    }

    /// <summary>
    /// Drops every queued and staged write, waits (bounded) for the one running, and forgets a pending
    /// hand-off, so that nothing this component asked for reaches the folder afterwards.
    /// </summary>
    internal void CancelWrites()
    {
        _Writer.Cancel();
        if (!_Writer.WaitForIdle(WriteWait))
        {
            ErrorReport.Send("Save file: a write was still running after " + WriteWait.TotalSeconds + " s while the save data was cleared.");
        }

        _Staging.Clear();
        _Pair.ClearFlags();
    }

    internal void SaveWithModifications(Action<SaveFile>? change) => _Pair.SaveWithModifications(change, _IsQuitting);

    internal void InOneWrite(Action work) => _Pair.InOneWrite(work, _IsQuitting);

    internal void SaveIfShouldSaveAgain()
    {
        if (PersistenceManager.Manager != this)
        {
            return;
        }

        _Pair.SaveIfDue();
    }

    /// <summary>Writes a record to a full path of the folder, or stages it while writes are not allowed.</summary>
    internal void Save(string path, object? record)
    {
        if (_Pair.IsPairPath(path))
        {
            _Pair.SaveOne(path, record);
            return;
        }
        if (!_Staging.CanWrite)
        {
            _Staging.Stage(path, record);
            return;
        }
        var text = SavePairProtocol.EncodeOrReport(path, record);
        if (text != null)
        {
            _Writer.Enqueue(new SaveWriter.Request(path, text, IsMainSaveFile: false, HandsOff: false));
        }
    }

    /// <summary>The text saved to <paramref name="path"/> that the writer has not put on disk yet, or none.</summary>
    internal string? PendingText(string path) => _Pair.IsPairPath(path) ? null : _Writer.PendingText(path);

    /// <summary>Allows writes and saves every staged entry in staging order.</summary>
    internal void AllowWrites() => Release(_Staging.Release());

    /// <summary>Waits (bounded) until no write is queued or running; for quitting and for tests.</summary>
    internal bool WaitForWrites(TimeSpan timeout) => _Writer.WaitForIdle(timeout);

    protected override void OnEnable()
    {
        if (PersistenceManager.Manager == this)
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
        if (PersistenceManager.Manager == this)
        {
            FinishWrites("the save component was destroyed");
        }

        _Writer.Stop(WriteWait);
        if (PersistenceManager.Manager == this)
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
        if (_Staging.CanWrite && _Pair.SaveAgain)
        {
            _Pair.StartPair();
        }
        if (!_Writer.WaitForIdle(WriteWait))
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
        var staged = _Staging.OnSceneLoaded(scene.Name, ValidSceneNamesForSaving);
        if (staged != null)
        {
            Release(staged);
        }
    }

    /// <summary>Saves released entries in staging order; the pair's two entries become one pair, at the first one's place.</summary>
    private void Release(SaveStage[] staged)
    {
        var pairStarted = false;
        foreach (var entry in staged)
        {
            if (!_Pair.IsPairPath(entry.Path))
            {
                Save(entry.Path, entry.ObjectToSave);
            }
            else if (!pairStarted && ReferenceEquals(entry.ObjectToSave, SaveFile))
            {
                pairStarted = true;
                _Pair.StartPair();
            }
            else if (!ReferenceEquals(entry.ObjectToSave, SaveFile))
            {
                _Pair.SaveOne(entry.Path, entry.ObjectToSave);
            }
        }
    }

    /// <summary>On the writer's thread; see <see cref="SavePairProtocol.OnWritten"/>.</summary>
    private void OnWritten(SaveWriter.Written written) => _Pair.OnWritten(written);

    private static bool IsHashMatchingEnabled() => SharedAppConfig.LocalConfig?.EnableFeatures?.SaveFileHashMatching ?? false;
}
