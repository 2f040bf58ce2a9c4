using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// The player's place in the campaign. It keeps a working copy of the save record's campaign part; every setter
/// writes the working copy and the save record together and saves. It also drives the world packs.
/// </summary>
public sealed class LevelProgressionManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    /// <summary>The working copy, a separate object from the save record's part.</summary>
    public LevelProgressionData LevelProgressionData = new();

    private WorldPackManagerComponent? _WorldPackManager;
    private bool _IsInitialized;
    private Action<CheckpointTrigger.CheckpointTriggeredEvent>? _OnCheckpoint;
    private Action<ConfigUpdatedEvent>? _OnConfigUpdated;

    public bool IsInitialized => _IsInitialized;

    public WorldPackManagerComponent? WorldPackManager => _WorldPackManager;

    protected override void Awake()
    {
        FindWorldPackManager();
    }

    protected override void OnEnable()
    {
        _OnCheckpoint ??= OnUserPassedCheckpoint;
        _OnConfigUpdated ??= OnConfigUpdated;
        GlobalObserver.AddObserver(_OnCheckpoint);
        GlobalObserver.AddObserver(_OnConfigUpdated);
    }

    protected override void OnDisable()
    {
        GlobalObserver.RemoveObserver(_OnCheckpoint);
        GlobalObserver.RemoveObserver(_OnConfigUpdated);
    }

    public IEnumerator InitialiseComponent()
    {
        LevelProgressionManager.SetManager(this);
        EnsureLevelCatalogue();
        FindWorldPackManager();
        yield return _WorldPackManager!.InitialiseComponent();

        var saved = PersistenceManager.GetCurrentSaveFile()?.LevelProgressionData ?? new LevelProgressionData();
        if (saved.CurrentClassicLevel < 1)
        {
            // Campaign levels start at 1: a save below it would replay level 1 once for every step it is below.
            // Set in the record like the renumbering below; it reaches the file with the record's next save.
            ReportClampedPosition(saved.CurrentClassicLevel, "in the save");
            saved.CurrentClassicLevel = 1;
            Prefs.SetInt(LevelProgressionManager.CURRENT_CLASSIC_LEVEL_KEY, 1);
        }

        if (!saved.AllLevelsFinished && string.IsNullOrWhiteSpace(saved.SaveDataVersionString)
            && !ApplicationVersionManager.IsFirstLaunch)
        {
            // A save of the older numbering; a player standing on a mini-game level is renumbered after it.
            if (saved.CurrentClassicLevel % 5 != 0)
            {
                saved.CurrentClassicLevel = LevelProgressionMapping.NewLevelMappingFromOldLevel(saved.CurrentClassicLevel);
            }
            else
            {
                LevelProgressionManager.ShouldPatchDataAfterMinigame = true;
            }
        }

        LevelProgressionData = Copy(saved);
        if (LevelProgressionData.TotalLevelsFinished < LevelProgressionData.CurrentClassicLevel
            && !LevelProgressionData.AllLevelsFinished)
        {
            LevelProgressionData.TotalLevelsFinished = LevelProgressionData.CurrentClassicLevel - 1;
        }
        CheckpointTrigger.CurrentCheckpointIndex = LevelProgressionData.CurrentLevelCheckpointIndex;
        LevelProgressionData.AllLevelsFinished = LevelInfoDatabaseManager.TotalLevels() < LevelProgressionData.CurrentClassicLevel;
        if (!LevelProgressionData.AllLevelsFinished)
        {
            SetNextWorld(false);
        }
        if (!LevelProgressionManager.ShouldPatchDataAfterMinigame)
        {
            UpdateSaveFileVersionString();
        }
        _IsInitialized = true;
        yield return null;
    }

    /// <summary>The campaign level to play next; a write below 1 (the first level) is taken as 1.</summary>
    public int CurrentClassicLevel
    {
        get => LevelProgressionData.CurrentClassicLevel;
        set
        {
            if (AllLevelsFinished)
            {
                return;
            }
            value = Math.Max(1, value);
            LevelProgressionData.CurrentClassicLevel = value;
            Save(save => save.LevelProgressionData.CurrentClassicLevel = value);
            Prefs.SetInt(LevelProgressionManager.CURRENT_CLASSIC_LEVEL_KEY, value);
        }
    }

    /// <summary>Recomputed on every read from the catalogue's size; a change is stored and saved.</summary>
    public bool AllLevelsFinished
    {
        get
        {
            var finished = LevelInfoDatabaseManager.TotalLevels() < LevelProgressionData.CurrentClassicLevel;
            if (finished != LevelProgressionData.AllLevelsFinished)
            {
                LevelProgressionData.AllLevelsFinished = finished;
                Save(save => save.LevelProgressionData.AllLevelsFinished = finished);
            }
            return finished;
        }
    }

    public int TotalLevelsFinished
    {
        get => LevelProgressionData.TotalLevelsFinished;
        set => Store(data => data.TotalLevelsFinished = value);
    }

    public bool IsThemesRepeating
    {
        get => LevelProgressionData.IsThemesRepeating;
        set => Store(data => data.IsThemesRepeating = value);
    }

    public int CurrentRepeatLevelThemeIndex
    {
        get => LevelProgressionData.CurrentRepeatLevelThemeIndex;
        set => Store(data => data.CurrentRepeatLevelThemeIndex = value);
    }

    public int RepeatLevelThemeCounter
    {
        get => LevelProgressionData.RepeatLevelThemeCounter;
        set => Store(data => data.RepeatLevelThemeCounter = value);
    }

    /// <summary>The saved checkpoint of the level in progress; both copies change, the file with the next save.</summary>
    public int CurrentLevelCheckpointIndex
    {
        get => LevelProgressionData.CurrentLevelCheckpointIndex;
        set
        {
            LevelProgressionData.CurrentLevelCheckpointIndex = value;
            if (PersistenceManager.GetCurrentSaveFile() != null)
            {
                LocalUser.CurrentLevelCheckpointIndex = value;
            }
        }
    }

    public IWorldPack? GetCurrentWorldPack() => _WorldPackManager?.GetCurrentWorldPack();

    public void SetNextWorld(bool resetCurrentWorldPack) =>
        _WorldPackManager?.SetNextWorldPack(CurrentClassicLevel, resetCurrentWorldPack);

    public int GetNormalizedLevel(IWorldPack? worldPack, int levels) =>
        _WorldPackManager?.GetNormalizedLevel(worldPack, levels) ?? levels;

    public int GetStartingLevel(IWorldPack? worldPack, int levels) =>
        _WorldPackManager?.GetStartingLevel(worldPack, levels) ?? levels;

    /// <summary>Counts one level won after the campaign; every fifth moves the repeating theme on.</summary>
    public void ProgressRepeatingLevelTheme()
    {
        var count = RepeatLevelThemeCounter + 1;
        if (count < LevelProgressionManager.NEXT_LEVEL_THEME_INCREMENT)
        {
            RepeatLevelThemeCounter = count;
            return;
        }
        RepeatLevelThemeCounter = 0;
        ProgressRepeatingThemeIndex();
    }

    public void ProgressRepeatingThemeIndex()
    {
        var next = CurrentRepeatLevelThemeIndex + 1;
        CurrentRepeatLevelThemeIndex = next >= CampaignThemeLinks.Current.SequenceThemeCount() ? 0 : next;
    }

    public void StartRepeatingThemes()
    {
        if (IsThemesRepeating)
        {
            return;
        }
        IsThemesRepeating = true;
        CurrentRepeatLevelThemeIndex = CampaignThemeLinks.Current.CurrentThemeIndex();
        ProgressRepeatingThemeIndex();
        RepeatLevelThemeCounter = 0;
    }

    public void ResetRepeatingThemes()
    {
        if (!IsThemesRepeating)
        {
            return;
        }
        IsThemesRepeating = false;
        CurrentRepeatLevelThemeIndex = 0;
        RepeatLevelThemeCounter = 0;
    }

    /// <summary>
    /// Keeps the campaign's place a real level: a position below the first level becomes the first level (saved and
    /// reported). A position past the last level is the campaign's own "every level finished" state and is kept, so
    /// a configuration that briefly lists fewer levels never takes back levels the player has reached.
    /// </summary>
    public void ClampCampaignPosition(string when)
    {
        var level = LevelProgressionData.CurrentClassicLevel;
        if (level >= 1)
        {
            return;
        }
        ReportClampedPosition(level, when);
        LevelProgressionData.CurrentClassicLevel = 1;
        Save(static save => save.LevelProgressionData.CurrentClassicLevel = 1);
        Prefs.SetInt(LevelProgressionManager.CURRENT_CLASSIC_LEVEL_KEY, 1);
    }

    private static void ReportClampedPosition(int level, string when) =>
        ErrorReport.Send("Campaign: the current level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " " + when + " is below the first level; the campaign goes on from level 1");

    /// <summary>Applies a renumbering that waited for the end of the mini-game level the player stood on.</summary>
    public void PatchSaveDataAfterMinigame()
    {
        if (!LevelProgressionManager.ShouldPatchDataAfterMinigame)
        {
            return;
        }
        LevelProgressionData.CurrentClassicLevel =
            LevelProgressionMapping.NewLevelMappingFromOldLevel(LevelProgressionData.CurrentClassicLevel);
        LevelProgressionData.SaveDataVersionString = ApplicationInfo.Version;
        var version = ApplicationInfo.Version;
        PersistenceManager.SaveWithModifications(save =>
        {
            save.LevelProgressionData.CurrentClassicLevel =
                LevelProgressionMapping.NewLevelMappingFromOldLevel(save.LevelProgressionData.CurrentClassicLevel);
            save.LevelProgressionData.SaveDataVersionString = version;
        });
    }

    /// <summary>The working copy and the save record take the running version (saved with the next save).</summary>
    public void UpdateSaveFileVersionString()
    {
        LevelProgressionData.SaveDataVersionString = ApplicationInfo.Version;
        var save = PersistenceManager.GetCurrentSaveFile();
        if (save != null)
        {
            save.LevelProgressionData.SaveDataVersionString = ApplicationInfo.Version;
        }
    }

    private void OnUserPassedCheckpoint(CheckpointTrigger.CheckpointTriggeredEvent e) =>
        CurrentLevelCheckpointIndex = e.CheckpointIndex;

    private void OnConfigUpdated(ConfigUpdatedEvent e)
    {
        if (_IsInitialized)
        {
            SetNextWorld(true);
        }
    }

    private void FindWorldPackManager()
    {
        if (_WorldPackManager == null || _WorldPackManager.IsDestroyed)
        {
            _WorldPackManager = GetComponent<WorldPackManagerComponent>() ?? SceneObject.AddComponent<WorldPackManagerComponent>();
        }
    }

    /// <summary>
    /// The campaign reads the catalogue's size, so the catalogue is built first; both start up without an order
    /// number, so when the catalogue has not run yet it is built here (its own start-up builds it again, harmlessly).
    /// </summary>
    private void EnsureLevelCatalogue()
    {
        if (LevelInfoDatabaseManager.IsInitialized)
        {
            return;
        }
        var catalogue = LevelInfoDatabaseManager.Manager ?? GetComponent<LevelInfoDatabaseManagerComponent>()
            ?? SceneObject.GetComponentInChildren<LevelInfoDatabaseManagerComponent>()
            ?? SceneObject.Parent?.GetComponentInChildren<LevelInfoDatabaseManagerComponent>();
        catalogue?.Initialize(SharedAppConfig.LocalConfig?.LevelConfig);
    }

    private static void Save(Action<SaveFile> change) => PersistenceManager.SaveWithModifications(change);

    /// <summary>Makes one change to the working copy and the same change to the save record's part, then saves.</summary>
    private void Store(Action<LevelProgressionData> change)
    {
        change(LevelProgressionData);
        Save(save => change(save.LevelProgressionData));
    }

    private static LevelProgressionData Copy(LevelProgressionData saved) => new()
    {
        CurrentClassicLevel = saved.CurrentClassicLevel,
        CurrentLiveEventLevel = saved.CurrentLiveEventLevel,
        TotalLevelsFinished = saved.TotalLevelsFinished,
        AllLevelsFinished = saved.AllLevelsFinished,
        CurrentRepeatLevelThemeIndex = saved.CurrentRepeatLevelThemeIndex,
        RepeatLevelThemeCounter = saved.RepeatLevelThemeCounter,
        IsThemesRepeating = saved.IsThemesRepeating,
        CurrentLevelCheckpointIndex = saved.CurrentLevelCheckpointIndex,
        SaveDataVersionString = saved.SaveDataVersionString,
    };
}
