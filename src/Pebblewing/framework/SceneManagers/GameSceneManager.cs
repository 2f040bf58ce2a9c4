using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>
/// The game scene's manager. Its work runs as three named step lists: when it is created
/// (<see cref="CreationSteps"/>), when the scene first runs (<see cref="StartSteps"/>: expire a trial skin,
/// offer the version-update popup, build the current level, hand over to the game hub) and when it is
/// destroyed (<see cref="DestroySteps"/>). The game's composition root hands the lists from the subsystems that
/// own the steps over in <see cref="SceneManagerLinks"/>; <see cref="OwnSteps"/> are the manager's own alone. A step that throws is
/// logged and the following steps still run, so one subsystem's fault does not leave the scene half started.
/// </summary>
public class GameSceneManager : BaseSceneManager
{
    public const string DidDisplayVersionUpdatePopupKey = "DidDisplayVersionUpdatePopupForCurrentLatestVersion";
    public const string PreviousLatestVersionStringKey = "PreviousLatestVersionString";
    public const string VersionUpdatePopupName = "VersionUpdate";

    /// <summary>The manager's own step: it hears configuration updates from its creation on.</summary>
    public static readonly GameSceneStep SubscribeToConfigUpdatesStep = new("SubscribeToConfigUpdates", static m => m.SubscribeToConfigUpdates());

    /// <summary>The manager's own step: offers the version-update popup when the scene first runs.</summary>
    public static readonly GameSceneStep CheckVersionUpdatePopupStep = new("CheckVersionUpdatePopup", static m => m.CheckVersionUpdatePopup());

    /// <summary>The manager's own step: stops hearing configuration updates when it is destroyed.</summary>
    public static readonly GameSceneStep UnsubscribeFromConfigUpdatesStep = new("UnsubscribeFromConfigUpdates", static m => m.UnsubscribeFromConfigUpdates());

    /// <summary>The manager's own steps alone: what a game scene manager runs while nobody has wired the game's.</summary>
    public static readonly GameSceneSteps OwnSteps = new(
        [SubscribeToConfigUpdatesStep], [CheckVersionUpdatePopupStep], [UnsubscribeFromConfigUpdatesStep]);

    private static SceneManagerLinks Links => GameServices.Service<SceneManagerLinks>();

    private bool? _DidDisplayVersionUpdatePopupForCurrentLatestVersion;
    private string? _PreviousLatestVersionString;
    private bool _IsSubscribed;

    /// <summary>Steps run when the manager is created, in order.</summary>
    public static IReadOnlyList<GameSceneStep> CreationSteps => Links.Steps.Creation;

    /// <summary>Steps run when the game scene first runs, in order.</summary>
    public static IReadOnlyList<GameSceneStep> StartSteps => Links.Steps.Start;

    /// <summary>Steps run when the manager is destroyed, in order.</summary>
    public static IReadOnlyList<GameSceneStep> DestroySteps => Links.Steps.Destroy;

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

    protected override void OnDestroy() => RunSteps(DestroySteps);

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

    public override void HandleNotificationDestination(OpenDestination destination)
    {
        if (destination != OpenDestination.DailyChallenge || GameStateManager.CurrentGameState != GameState.Idle)
        {
            return;
        }
        Links.OpenDailyChallenge();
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

        if (!Links.ShowPopup(VersionUpdatePopupName))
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
