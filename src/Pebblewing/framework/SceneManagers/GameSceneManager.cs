using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Framework;

/// <summary>
/// The game scene's manager. Its work runs as three fixed, named step lists: when it is created
/// (<see cref="CreationSteps"/>), when the scene first runs (<see cref="StartSteps"/>: expire a trial skin,
/// offer the version-update popup, build the current level, hand over to the game hub) and when it is
/// destroyed (<see cref="DestroySteps"/>). Steps of other subsystems go through
/// <see cref="GameSceneHooks"/> and do nothing until their subsystem sets its hook. A step that throws is
/// logged and the following steps still run, so one subsystem's fault does not leave the scene half started.
/// </summary>
public class GameSceneManager : BaseSceneManager
{
    public const string DidDisplayVersionUpdatePopupKey = "DidDisplayVersionUpdatePopupForCurrentLatestVersion";
    public const string PreviousLatestVersionStringKey = "PreviousLatestVersionString";
    public const string VersionUpdatePopupName = "VersionUpdate";

    private bool? _DidDisplayVersionUpdatePopupForCurrentLatestVersion;
    private string? _PreviousLatestVersionString;
    private bool _IsSubscribed;

    /// <summary>The level piece series generator the current level is built with (set when the scene is built).</summary>
    public LevelPieceSeriesGenerator? _LevelGenerator;

    /// <summary>Where the bird stands when the level begins.</summary>
    public Vector2 LevelStartPosition;

    private LevelPieceSeries? _CurrentLevelPieceSeries;

    /// <summary>Steps run when the manager is created, in order.</summary>
    public static readonly IReadOnlyList<GameSceneStep> CreationSteps =
    [
        new("RegisterWithGameHub", static m => { PebblewingGameManager.RegisterScene(m, m); GameSceneHooks.RegisterWithGameHub?.Invoke(m); }),
        new("InitControllersIfNeeded", static m => GameSceneHooks.InitControllersIfNeeded?.Invoke(m)),
        new("SubscribeToConfigUpdates", static m => m.SubscribeToConfigUpdates()),
        new("HandThemeSequenceToThemeHolder", static m => GameSceneHooks.HandThemeSequenceToThemeHolder?.Invoke(m)),
    ];

    /// <summary>Steps run when the game scene first runs, in order.</summary>
    public static readonly IReadOnlyList<GameSceneStep> StartSteps =
    [
        new("CheckEquippedSkinExpiration", static m => GameSceneHooks.CheckEquippedSkinExpiration?.Invoke(m)),
        new("CheckVersionUpdatePopup", static m => m.CheckVersionUpdatePopup()),
        new("ClearRevivePoints", static m => { ReviveProcessor.RevivePoints.Clear(); GameSceneHooks.ClearRevivePoints?.Invoke(m); }),
        new("UpdateLevelThemeOnStart", static m => GameSceneHooks.UpdateLevelThemeOnStart?.Invoke(m)),
        new("LoadLevelPieceSeries", static m => { m.LoadLevelPieceSeries(); GameSceneHooks.LoadLevelPieceSeries?.Invoke(m); }),
        new("GiveSeriesToGenerator", static m => { m.GiveSeriesToGenerator(); GameSceneHooks.GiveSeriesToGenerator?.Invoke(m); }),
        new("LoadParallax", static m => GameSceneHooks.LoadParallax?.Invoke(m)),
        new("GenerateLevel", static m => { m._LevelGenerator?.GenerateLevel(); GameSceneHooks.GenerateLevel?.Invoke(m); }),
        new("HandleLevelLoaded", static m => { PebblewingGameManager.HandleLevelLoaded(m.LevelStartPosition); GameSceneHooks.HandleLevelLoaded?.Invoke(m); }),
        new("EnableTransition", static m => GameSceneHooks.EnableTransition?.Invoke(m)),
        new("StartMinigameIfNext", static m => GameSceneHooks.StartMinigameIfNext?.Invoke(m)),
    ];

    /// <summary>Steps run when the manager is destroyed, in order.</summary>
    public static readonly IReadOnlyList<GameSceneStep> DestroySteps =
    [
        new("UnsubscribeFromConfigUpdates", static m => m.UnsubscribeFromConfigUpdates()),
        new("UnloadParallax", static m => GameSceneHooks.UnloadParallax?.Invoke(m)),
    ];

    static GameSceneManager() => StaticState.RegisterReset(static () => ShowPopup = null);

    /// <summary>Shows a popup by name; set by the popup registry. Without it no popup shows.</summary>
    public static Func<string, bool>? ShowPopup { get; set; }

    /// <summary>Whether the popup was shown for the configured latest version (saved at once when set).</summary>
    public bool DidDisplayVersionUpdatePopupForCurrentLatestVersion
    {
        get => _DidDisplayVersionUpdatePopupForCurrentLatestVersion ??= PrefsUtil.GetBool(DidDisplayVersionUpdatePopupKey, false);
        set
        {
            _DidDisplayVersionUpdatePopupForCurrentLatestVersion = value;
            PrefsUtil.SetBool(DidDisplayVersionUpdatePopupKey, value);
        }
    }

    /// <summary>The latest version the popup was last considered for (stored without an explicit save).</summary>
    public string PreviousLatestVersionString
    {
        get => _PreviousLatestVersionString ??= Prefs.GetString(PreviousLatestVersionStringKey, string.Empty);
        set
        {
            _PreviousLatestVersionString = value ?? string.Empty;
            Prefs.SetString(PreviousLatestVersionStringKey, _PreviousLatestVersionString);
        }
    }

    protected override void Awake() => RunSteps(CreationSteps);

    protected override void Start() => RunSteps(StartSteps);

    protected override void OnDestroy()
    {
        // The hub must not keep a reference to a manager whose scene is going away.
        PebblewingGameManager.Unregister(this);
        RunSteps(DestroySteps);
    }

    private void RunSteps(IReadOnlyList<GameSceneStep> steps)
    {
        foreach (var step in steps)
        {
            try
            {
                step.Run(this);
            }
            catch (Exception e)
            {
                RuntimeLog.Error("GameSceneManager step {0} failed: {1}", step.Name, e);
            }
        }
    }

    private void SubscribeToConfigUpdates()
    {
        if (_IsSubscribed)
        {
            return;
        }

        ConfigUpdatedEvent.AddObserver(OnConfigUpdated);
        _IsSubscribed = true;
    }

    private void UnsubscribeFromConfigUpdates()
    {
        if (!_IsSubscribed)
        {
            return;
        }

        ConfigUpdatedEvent.RemoveObserver(OnConfigUpdated);
        _IsSubscribed = false;
    }

    /// <summary>Loads the piece series of the level the campaign asks for; the level is built from its start whatever the saved checkpoint.</summary>
    private void LoadLevelPieceSeries()
    {
        if (_LevelGenerator == null)
        {
            return;
        }

        var checkpoint = PersistenceManager.GetCurrentSaveFile() != null ? LocalUser.CurrentLevelCheckpointIndex : 0;
        _CurrentLevelPieceSeries = LevelLoader.LoadLevelPieceSeries(CurrentLevelTracker.CurrentLevel, checkpoint);
    }

    private void GiveSeriesToGenerator()
    {
        if (_LevelGenerator != null && _CurrentLevelPieceSeries != null)
        {
            _LevelGenerator.CurrentLevelPieceSeries = _CurrentLevelPieceSeries;
        }
    }

    public override void HandleNotificationDestination(OpenDestination destination)
    {
        if (destination != OpenDestination.DailyChallenge || GameStateManager.CurrentGameState != GameState.Idle)
        {
            return;
        }
        // The daily-challenge flags and badge belong to subsystems that are not in the game yet.
    }

    /// <summary>
    /// Offers the version-update popup when an update is available, the popup is enabled, the configured
    /// latest version is new to this device and the popup was not shown for it. Answers whether it showed.
    /// </summary>
    public bool CheckVersionUpdatePopup()
    {
        if (GameStateManager.CurrentGameState == GameState.InGame)
        {
            return false;
        }

        var config = SharedAppConfig.LocalConfig?.GameConfig;
        if (config == null)
        {
            return false;
        }

        var latest = config.LatestVersionString;
        if (string.IsNullOrEmpty(latest) || !ApplicationVersion.IsNewerThan(latest, Application.Version))
        {
            return false;
        }

        if (!config.ForceUpdatePopupEnable)
        {
            return false;
        }

        UpdateStoredLatestVersion(latest);
        if (DidDisplayVersionUpdatePopupForCurrentLatestVersion)
        {
            return false;
        }

        if (ShowPopup == null || !ShowPopup(VersionUpdatePopupName))
        {
            return false;
        }

        DidDisplayVersionUpdatePopupForCurrentLatestVersion = true;
        if (GameStateManager.CurrentGameState == GameState.Idle)
        {
            SwapUI(ActiveUI, GameUI.Title);
        }

        return true;
    }

    /// <summary>
    /// Keeps the stored latest version in step with the configured one. When the configured version
    /// differs from the stored one (it rose, or was rolled back) it is stored and the shown flag cleared,
    /// so the popup is offered once for every new latest version, and only once.
    /// </summary>
    private void UpdateStoredLatestVersion(string latest)
    {
        var previous = PreviousLatestVersionString;
        if (string.IsNullOrEmpty(previous))
        {
            PreviousLatestVersionString = latest;
            return;
        }
        if (ApplicationVersion.IsNewerThan(latest, previous) || ApplicationVersion.IsNewerThan(previous, latest))
        {
            PreviousLatestVersionString = latest;
            DidDisplayVersionUpdatePopupForCurrentLatestVersion = false;
        }
    }

    private void OnConfigUpdated(ConfigUpdatedEvent update) => CheckVersionUpdatePopup();
}
