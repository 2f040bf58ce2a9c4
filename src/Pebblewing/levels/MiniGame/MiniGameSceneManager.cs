using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>The mini-game's tutorial, as the scene asks it: whether it was completed, and its start.</summary>
public interface IMinigameTutorial
{
    bool DidUserCompleteMinigameTutorial { get; }

    /// <summary>The lesson runs: the run's fever waits for it.</summary>
    bool IsTutorialOngoing { get; }

    void StartTutorial();
}

/// <summary>
/// The manager of "MiniGameScene": a campaign level played with fever mode for the whole run, where shot enemies
/// pay coins. It builds the level from the mini-game's piece list and sets fever, skin progress and the game type
/// for the mini-game while the scene lasts.
/// </summary>
public sealed class MiniGameSceneManager : BaseSceneManager
{
    public const string SCENE_NAME = SceneNames.MiniGame;

    /// <summary>Makes the mini-game's piece list.</summary>
    public MiniGameLevelGenerator? LevelStringGenerator;

    /// <summary>Builds the level from the list.</summary>
    public LevelPieceSeriesGenerator? LevelPiecesGenerator;

    /// <summary>The mini-game tutorial; none counts as completed.</summary>
    public IMinigameTutorial? TutorialHelper;

    /// <summary>Where the bird stands when the run begins.</summary>
    public Vector2 LevelStartPosition = LevelPieceSeriesGenerator.LevelStartPosition;

    /// <summary>The piece list the level was built from.</summary>
    public string LevelPieces { get; private set; } = string.Empty;

    protected override void Awake()
    {
        GameStateManager.CurrentGameType = GameType.MiniGame;
    }

    protected override void Start()
    {
        // A launch straight into this scene (the last session ended on a mini-game's turn) has no hand-over from
        // the game scene to take the start balance; without it the win would hand no coins to the skin rules.
        if (!MiniGameProcessor.HasStarted)
        {
            MiniGameProcessor.ProcessStartLevel();
        }
        LevelThemeUpdateManager.UpdateLevelThemeOnStart();
        var configured = SharedAppConfig.LocalConfig?.GameConfig?.MiniGameLevelPiecesCount ?? 0;
        if (LevelStringGenerator != null && configured >= 1)
        {
            LevelStringGenerator.LevelPieceCount = configured;
        }
        LevelPieces = LevelStringGenerator?.GenerateLevelForMiniGame(LevelProgressionManager.CurrentClassicLevel) ?? string.Empty;
        var series = new LevelPieceSeries();
        foreach (var missing in series.LoadLevelPieces(LevelPieces.Split(LevelPieceSeries.LevelPiecesSeparator, StringSplitOptions.RemoveEmptyEntries)))
        {
            ErrorReport.Send(LevelPieceSeries.PieceNotFoundMessage + missing);
        }
        ReviveProcessor.RevivePoints.Clear();
        // The end screen reports this mini-game's kills of the enemies met here, not those of a level before it.
        RunSession.Current.MiniGameDefeatedEnemyCount = 0;
        RunSession.Current.EncounteredEnemyCount = 0;
        if (LevelPiecesGenerator != null)
        {
            LevelPiecesGenerator.CurrentLevelPieceSeries = series;
            LevelPiecesGenerator.GenerateLevel();
        }
        LevelReports.LevelLoaded(LevelStartPosition);
        if (TutorialHelper is { DidUserCompleteMinigameTutorial: false } tutorial)
        {
            tutorial.StartTutorial();
        }
        FeverModeManager.SetupFeverModeForMinigame(true);
        MiniGameProcessor.EnableSkinProgression(false);
        LevelThemeManager.LoadParallax(SceneObject.Scene);
    }

    /// <summary>The run starts in fever; during the first mini-game's lesson, once the lesson is done.</summary>
    public override void HandleStartButtonPressed()
    {
        if (TutorialHelper is { IsTutorialOngoing: true })
        {
            return;
        }
        FeverModeManager.ActivateFeverModeDirectly();
    }

    protected override void OnDestroy()
    {
        LevelThemeManager.UnloadParallax();
        FeverModeManager.SetupFeverModeForMinigame(false);
        MiniGameProcessor.EnableSkinProgression(true);
        // A load through the hub has already set the next scene's type; only a mini-game left otherwise becomes Normal.
        if (GameStateManager.CurrentGameType == GameType.MiniGame)
        {
            GameStateManager.CurrentGameType = GameType.Normal;
        }
    }
}
