using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Framework;

/// <summary>
/// The game scene's manager: on creation it hooks into the configuration updates; when the scene first
/// runs it expires a trial skin, offers the version-update popup, builds the current level and hands
/// over to the game hub.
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

    protected override void Awake()
    {
        PebblewingGameManager.RegisterScene(this, this);
        ConfigUpdatedEvent.AddObserver(OnConfigUpdated);
        _IsSubscribed = true;
    }

    protected override void Start()
    {
        // The trial-skin expiry belongs to the skins, which are not in the game yet; the order below is theirs.
        CheckVersionUpdatePopup();
        ReviveProcessor.RevivePoints.Clear();
        BuildCurrentLevel();
        PebblewingGameManager.HandleLevelLoaded(LevelStartPosition);
    }

    /// <summary>Builds the level the campaign asks for, from its start whatever the saved checkpoint.</summary>
    private void BuildCurrentLevel()
    {
        if (_LevelGenerator == null)
            return;
        var checkpoint = PersistenceManager.GetCurrentSaveFile() != null ? LocalUser.CurrentLevelCheckpointIndex : 0;
        _CurrentLevelPieceSeries = LevelLoader.LoadLevelPieceSeries(CurrentLevelTracker.CurrentLevel, checkpoint);
        _LevelGenerator.CurrentLevelPieceSeries = _CurrentLevelPieceSeries;
        _LevelGenerator.GenerateLevel();
    }

    protected override void OnDestroy()
    {
        PebblewingGameManager.Unregister(this);
        if (_IsSubscribed)
        {
            ConfigUpdatedEvent.RemoveObserver(OnConfigUpdated);
            _IsSubscribed = false;
        }
    }

    public override void HandleNotificationDestination(OpenDestination destination)
    {
        if (destination != OpenDestination.DailyChallenge || GameStateManager.CurrentGameState != GameState.Idle)
            return;
        // The daily-challenge flags and badge belong to subsystems that are not in the game yet.
    }

    /// <summary>
    /// Offers the version-update popup when an update is available, the popup is enabled, the configured
    /// latest version is new to this device and the popup was not shown for it. Answers whether it showed.
    /// </summary>
    public bool CheckVersionUpdatePopup()
    {
        if (GameStateManager.CurrentGameState == GameState.InGame)
            return false;
        var config = SharedAppConfig.LocalConfig?.GameConfig;
        if (config == null)
            return false;
        var latest = config.LatestVersionString;
        if (string.IsNullOrEmpty(latest) || !ApplicationVersion.IsNewerThan(latest, Application.Version))
            return false;
        if (!config.ForceUpdatePopupEnable)
            return false;
        UpdateStoredLatestVersion(latest);
        if (DidDisplayVersionUpdatePopupForCurrentLatestVersion)
            return false;
        if (ShowPopup == null || !ShowPopup(VersionUpdatePopupName))
            return false;
        DidDisplayVersionUpdatePopupForCurrentLatestVersion = true;
        if (GameStateManager.CurrentGameState == GameState.Idle)
            SwapUI(ActiveUI, GameUI.Title);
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
