using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// The manager of "EndlessScene", where the daily challenge and the live-event challenge are played: it sets the
/// scene up (theme, parallax, the level-end cage, the endless stream's first window), watches for the run's
/// objective, stops the stream once it is met so the level end appears, and turns a death after the objective into
/// a jump to the level end instead of the game-over screen.
/// </summary>
public sealed class EndlessSceneManager : BaseSceneManager
{
    public const string SCENE_NAME = SceneNames.Endless;

    /// <summary>Game seconds between the crossing and the cage's animation.</summary>
    public const float CageAnimationDelay = 1f;

    /// <summary>Game seconds the transition covers the view before the bird is put at the level end.</summary>
    public const float LevelEndJumpDelay = 0.3f;

    /// <summary>Height at which the bird is put into the level end.</summary>
    public const float LevelEndJumpY = 4f;

    public const string KeyRequirementMetLog = "-=-=-=-=-=-=->>>> KEY REQUIREMENT MET!";

    private static readonly WaitForSeconds _CageWait = new(CageAnimationDelay);
    private static readonly WaitForSeconds _JumpWait = new(LevelEndJumpDelay);

    private readonly Action<BuddyRescueKeyRequirementMetEvent> _OnKeyRequirementMet;
    private readonly Action<LiveEventMissionCompletedEvent> _OnMissionCompleted;
    private bool _ObjectiveMet;

    public EndlessSceneManager()
    {
        _OnKeyRequirementMet = OnBuddyRescueKeyRequirementMet;
        _OnMissionCompleted = OnLiveEventMissionCompleted;
    }

    /// <summary>The level object of the scene.</summary>
    public LevelBaseScript? Level;

    /// <summary>The piece stream.</summary>
    public EndlessLevelGenerator? LevelGenerator;

    /// <summary>The cage at the level end.</summary>
    public BuddyRescueLevelEndCage? LevelEndCage;

    /// <summary>Where the bird stands when the run begins.</summary>
    public Vector2 LevelStartPosition = LevelPieceSeriesGenerator.LevelStartPosition;

    /// <summary>The run's objective has been met.</summary>
    public bool ObjectiveMet => _ObjectiveMet;

    protected override void Awake()
    {
        _ObjectiveMet = false;
    }

    protected override void OnEnable()
    {
        BuddyRescueKeyRequirementMetEvent.AddObserver(_OnKeyRequirementMet);
        LiveEventMissionCompletedEvent.AddObserver(_OnMissionCompleted);
    }

    protected override void OnDisable()
    {
        BuddyRescueKeyRequirementMetEvent.RemoveObserver(_OnKeyRequirementMet);
        LiveEventMissionCompletedEvent.RemoveObserver(_OnMissionCompleted);
    }

    protected override void Start()
    {
        // The reset hooks that follow a game-scene load hold for this scene too.
        ResetManager.Manager?.ResetComponentsAfterSceneReload();
        // A trial skin's expiry check joins here when skins can expire.
        if (GameStateManager.CurrentGameType == GameType.LiveEventChallenge)
        {
            ChallengeSources.Source?.OnLiveEventGameStarted();
        }
        UpdateLevelTheme();
        LevelReports.LevelLoaded(LevelStartPosition);
        LevelThemeManager.LoadParallax(SceneObject.Scene);
        SetUpLevelEndCage();
        ReviveProcessor.RevivePoints.Clear();
        StartRoutine(GenerateFirstPiecesAtEndOfFrame());
    }

    protected override void OnDestroy()
    {
        LevelThemeManager.UnloadParallax();
    }

    private IEnumerator GenerateFirstPiecesAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        LevelGenerator?.GenerateFirstLevelPieces();
    }

    /// <summary>The live event's own theme when its art brought one, else the catalogue theme it names; otherwise the theme stays as it was.</summary>
    public static void UpdateLevelTheme()
    {
        if (ChallengeSources.Source?.EventLevelTheme is { } own)
        {
            LevelThemeManager.UpdateTheme(own);
            return;
        }
        var key = ChallengeSources.Source?.EventLevelThemeId;
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        var theme = LevelThemesDatabaseManager.Find(key);
        if (theme != null)
        {
            LevelThemeManager.UpdateTheme(theme);
        }
    }

    /// <summary>Fills the cage's settings for the kind of challenge.</summary>
    public void SetUpLevelEndCage()
    {
        var cage = LevelEndCage;
        if (cage == null)
        {
            return;
        }
        var source = ChallengeSources.Source;
        cage.IsKeyRequirement = true;
        if (GameStateManager.CurrentGameType == GameType.LiveEventChallenge)
        {
            cage.CurrentSkinKey = source?.LockedEventSkinKey ?? string.Empty;
            cage.CurrentKeysOwned = source?.MissionProgress ?? 0;
            cage.CurrentKeyRequirement = source?.MissionRequiredProgress ?? 0;
            cage.IsKeyRequirement = source?.IsKeyMission ?? false;
            return;
        }
        cage.CurrentSkinKey = source?.DailyChallengeSkinKey ?? string.Empty;
        if (PersistenceManager.GetCurrentSaveFile() != null)
        {
            cage.CurrentKeysOwned = LocalUser.NumberOfKeysCollected;
            cage.CurrentKeyRequirement = LocalUser.NumberOfKeysRequired;
        }
    }

    /// <summary>The hub's call once the bird has crossed the level end: the cage plays a second later.</summary>
    public void StartLevelEndCageAnimation() => StartRoutine(CageAnimationAfterDelay());

    private IEnumerator CageAnimationAfterDelay()
    {
        yield return _CageWait;
        LevelEndCage?.StartAnimation();
    }

    private void OnBuddyRescueKeyRequirementMet(BuddyRescueKeyRequirementMetEvent e)
    {
        RuntimeLog.Verbose(KeyRequirementMetLog);
        OnEndlessSceneObjectiveMet();
    }

    private void OnLiveEventMissionCompleted(LiveEventMissionCompletedEvent e) => OnEndlessSceneObjectiveMet();

    /// <summary>The objective is met: the stream stops and the level end follows the pieces laid.</summary>
    public void OnEndlessSceneObjectiveMet()
    {
        LevelGenerator?.StopPieceGeneration();
        _ObjectiveMet = true;
    }

    /// <summary>
    /// The death shake has ended. Before the objective the game-over screen shows, as in every run; after it the
    /// bird goes straight to the level end and the run ends as won.
    /// </summary>
    public override void HandlePlayerDeath()
    {
        if (GameStateManager.CurrentGameState != GameState.Death)
        {
            return;
        }
        if (!_ObjectiveMet)
        {
            SwapUI(GameUI.Gameplay, GameUI.GameOver);
            return;
        }
        HideUI(GameUI.Gameplay);
        HideUI(GameUI.GameOver);
        StartRoutine(JumpToLevelEnd());
    }

    private IEnumerator JumpToLevelEnd()
    {
        (TransitionUIController as ITransition)?.StartEnterAnimation();
        yield return _JumpWait;
        var x = LevelGenerator?.LevelEndPosition.X ?? 0f;
        var bird = RunSession.Current.Player;
        if (bird != null)
        {
            bird.HandlePlayerWillRevive();
            var target = new Vector2(x, LevelEndJumpY);
            bird.Transform.Position = target;
            if (bird.Body != null)
            {
                bird.Body.Position = target;
            }
            // The run goes on to its end: the level end counts a crossing only while a run is in progress.
            GameStateManager.CurrentGameState = GameState.InGame;
            ShowUI<BaseUIController>(GameUI.Gameplay);
            bird.StartGame();
        }
        yield return null;
        (TransitionUIController as ITransition)?.StartExitAnimation();
    }
}

/// <summary>The screen transition's two animations, as a scene's transition controller offers them.</summary>
public interface ITransition
{
    void StartEnterAnimation();

    void StartExitAnimation();
}
