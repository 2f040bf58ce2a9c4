using Pebblewing.Ads;
using Pebblewing.Engine.Physics;
using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Skins;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Flow;

/// <summary>The level end crossed, the win sequence up to the level-end screen, and that screen's next control.</summary>
public sealed class LevelEndFlow
{
    /// <summary>Horizontal screen position of the bird once the level end is crossed.</summary>
    public const float WIN_SCREEN_X = 0.1375f;

    /// <summary>Game seconds between the crossing and the wait for the bird's landing.</summary>
    public const float WIN_SEQUENCE_FIRST_DELAY = 1f;

    /// <summary>Game seconds after the landing before the level-end screen shows.</summary>
    public const float WIN_SEQUENCE_SCREEN_DELAY = 1.5f;

    /// <summary>
    /// Longest wait, in game seconds, for the bird to land after the crossing. A bird that never lands (it fell
    /// through a gap after the end, or its object went away) must not leave the player without a level-end screen.
    /// </summary>
    public const float WIN_LANDING_TIMEOUT = 5f;

    /// <summary>Sound played as the level end is crossed.</summary>
    public const string FINISH_SFX = "SFX_InGame_Finish";

    /// <summary>How far below the bird terrain may be for the bird to count as standing on it.</summary>
    public const float WIN_LANDING_PROBE = 0.05f;

    private readonly RunFlows _Flows;
    private readonly BusListeners _Bus = new();

    // The win sequence and the scene it belongs to: it never acts once another scene is active.
    private RoutineHandle? _WinSequence;
    private Scene? _WinScene;

    public LevelEndFlow(RunFlows flows)
    {
        _Flows = flows;
        _Bus.On<LevelEndCrossedEvent>(_ => HandlePlayerCrossedLevelEnd());
        _Bus.On<ScreenButtonPressedEvent>(e =>
        {
            if (e.Button == ScreenButton.NextLevel)
            {
                HandleNextLevelButtonPressed();
            }
        });
    }

    private static RunSession Session => RunSession.Current;

    /// <summary>
    /// The next control of the current level end has been taken: later presses (Space and a tap in one frame, a
    /// press during the load) must not advance again.
    /// </summary>
    internal bool DidRequestNextLevel { get; set; }

    /// <summary>The win sequence is running.</summary>
    public bool IsWinSequenceRunning => _WinSequence is { IsRunning: true };

    internal void Subscribe() => _Bus.Subscribe();

    internal void Unsubscribe() => _Bus.Unsubscribe();

    /// <summary>
    /// The bird crossed the level end. Acts once per run: only from InGame, so a second entry of the trigger
    /// (the head leaving and entering again, a bounce) or one while idle, dead or already won changes nothing.
    /// </summary>
    public void HandlePlayerCrossedLevelEnd()
    {
        if (GameStateManager.CurrentGameState != GameState.InGame)
        {
            return;
        }
        var session = Session;
        SoundManager.PlaySFX(FINISH_SFX, 1f);
        GameStateManager.CurrentGameState = GameState.Win;
        Pebblewing.Analytics.AnalyticsGame.AnalyticsGameData.DidClearLevel = true;
        InGameFPSTracker.StopTracking();
        ConfettiManager.ShowConfetti(true);
        SpeedLines.Stop();
        ParallaxBackgroundManager.EnableParallax(false);
        DeviceManager.IsBackButtonEnabled = true;
        DidRequestNextLevel = false;
        DeathFlow.UpdateScoreData(ScoreManager.CurrentScore);
        CommunityEventMissionManager.OnPlayerCompletedLevel();
        EventLeaderboardManager.Manager?.SubmitScore();
        var camera = session.VirtualCamera;
        if (camera != null)
        {
            camera.ZoomIn(true);
            camera.ScreenXRuntimeValue = WIN_SCREEN_X;
            camera.ShouldUpdateScreenX = true;
        }
        HandleLevelEndForGameMode(session.GameType);
        session.Player?.HandleWinGame();
        StopWinSequence();
        _WinScene = Scenes.ActiveScene;
        _WinSequence = _Flows.StartRoutine(ShowPassiveNarrativeScreenAfterDelay(ScreenId.PassiveNarrative));
        Online.FlightsManager.RequestFlightsData(false);
    }

    /// <summary>What the level end does for the kind of play: the campaign moves on outside the challenges.</summary>
    public void HandleLevelEndForGameMode(GameType gameType)
    {
        if (gameType is GameType.LiveEventChallenge or GameType.DailyChallenge)
        {
            (Session.GameScene as EndlessSceneManager)?.StartLevelEndCageAnimation();
            return;
        }
        UpdateLevelProgressionOnWin();
        StoryBetweenLevels.CountFinishedLevel();
        if (gameType == GameType.MiniGame)
        {
            MiniGameManager.HandleMinigameWon();
        }
        if (gameType != GameType.MiniGame)
        {
            SkinUnlocking.FinishedLevel(LevelProgressionManager.TotalLevelsFinished);
            // Changed in the record directly; it reaches the file with the next save.
            var record = PersistenceManager.GetCurrentSaveFile();
            if (record != null)
            {
                record.CompletedCheckpointCount++;
            }
        }
        AdsManager.DidFinishLevel();
    }

    /// <summary>The campaign advances by one level; a Normal win also clears the level's checkpoint.</summary>
    public static void UpdateLevelProgressionOnWin()
    {
        var session = Session;
        if (session.GameType == GameType.Normal)
        {
            ClearCheckpointData();
        }
        LevelProgressionManager.CurrentClassicLevel += 1;
        LevelProgressionManager.TotalLevelsFinished += 1;
        Pebblewing.Analytics.GamesCompletedMilestoneLoggingManager.LogMilestoneIfNeeded(LevelProgressionManager.TotalLevelsFinished);
        Pebblewing.Analytics.GamesCompletedMilestoneLoggingManager.LogTutorialCompleteIfNeeded(LevelProgressionManager.TotalLevelsFinished);
        MiniGameManager.HandleWillSkipLevel(LevelProgressionManager.CurrentClassicLevel);
        if (LevelProgressionManager.AllLevelsFinished)
        {
            LevelProgressionManager.ProgressRepeatingLevelTheme();
        }
        else
        {
            LevelProgressionManager.SetNextWorld(true);
        }
        session.SkipLevelInterval = 0;
    }

    /// <summary>The next build of a level starts from its beginning.</summary>
    public static void ClearCheckpointData()
    {
        CheckpointTrigger.CurrentCheckpointIndex = 0;
        if (PersistenceManager.GetCurrentSaveFile() != null)
        {
            LocalUser.CurrentLevelCheckpointIndex = 0;
        }
    }

    /// <summary>
    /// The win sequence: a pause, the wait for the bird's landing (bounded by <see cref="WIN_LANDING_TIMEOUT"/>),
    /// the bird's after-win state, another pause, then the level-end screen. It is stopped at the before-reload
    /// reset and ends by itself when its scene is no longer the active one, so it never acts on the bird of the
    /// next level.
    /// </summary>
    public IEnumerator ShowPassiveNarrativeScreenAfterDelay(ScreenId narrativeScreen)
    {
        var elapsed = 0f;
        while (elapsed < WIN_SEQUENCE_FIRST_DELAY)
        {
            yield return null;
            if (!IsWinSceneCurrent())
            {
                yield break;
            }
            elapsed += GameTime.DeltaTime;
        }
        var waited = 0f;
        while (waited < WIN_LANDING_TIMEOUT)
        {
            if (!IsWinSceneCurrent())
            {
                yield break;
            }
            var bird = Session.Player;
            if (bird == null || HasLandedAfterWin(bird))
            {
                break;
            }
            yield return null;
            waited += GameTime.DeltaTime;
        }
        if (!IsWinSceneCurrent())
        {
            yield break;
        }
        var player = Session.Player;
        if (player != null)
        {
            if (Session.GameType is GameType.DailyChallenge or GameType.LiveEventChallenge)
            {
                player.HandlePlayerBuddyRescueUnlock();
            }
            else
            {
                player.HandlePlayerStateAfterWin();
            }
            player.ToggleHorizontalMovement(false);
        }
        elapsed = 0f;
        while (elapsed < WIN_SEQUENCE_SCREEN_DELAY)
        {
            yield return null;
            if (!IsWinSceneCurrent())
            {
                yield break;
            }
            elapsed += GameTime.DeltaTime;
        }
        // A scene load in the meantime (restart from a debug key, a quit) leaves no win to show.
        if (GameStateManager.CurrentGameState == GameState.Win)
        {
            ShowWinScreen(ScreenId.Gameplay);
            StoryBetweenLevels.ShowDialogueIfDue();
        }
        _WinSequence = null;
        _WinScene = null;
    }

    private bool IsWinSceneCurrent()
    {
        var winScene = _WinScene;
        return GameStateManager.CurrentGameState == GameState.Win && winScene != null && ReferenceEquals(Scenes.ActiveScene, winScene);
    }

    /// <summary>Stops the win sequence, if one runs; the scene reload does this before its reset hooks.</summary>
    internal void StopWinSequence()
    {
        var sequence = _WinSequence;
        _WinSequence = null;
        _WinScene = null;
        if (sequence is not { IsRunning: true })
        {
            return;
        }
        // The sequence runs on whichever of the two hosts was live when it started; only its owner stops it.
        GameContext.Instance?.StopRoutine(sequence);
        _Flows.Manager?.StopRoutine(sequence);
    }

    /// <summary>
    /// The bird is down after the crossing: a landing on terrain was reported, or it stands on terrain (it was
    /// already running on the ground when it crossed, where no new landing will ever be reported). Riding its
    /// own stack while the eggs fall through everything is not down yet, although the mover reports ground.
    /// </summary>
    public static bool HasLandedAfterWin(PlayerController bird)
    {
        ArgumentNullException.ThrowIfNull(bird);
        if (bird.DidFinishEggBreakingAnimation)
        {
            return true;
        }
        if (bird.Physics is not { IsEnabled: true } mover || !mover.IsGrounded() || bird.Collider is not Collider collider)
        {
            return false;
        }
        // Terrain right under the bird's collider, with a surface flat enough to stand on.
        return TerrainUtility.IsStandingOnTerrain(collider, WIN_LANDING_PROBE, mover.MinGroundNormalY);
    }

    /// <summary>Swaps <paramref name="from"/> for the level-end screen of the kind of play.</summary>
    public static void ShowWinScreen(ScreenId from) =>
        Session.GameUI?.SwapUI(from, Session.GameType == GameType.MiniGame ? ScreenId.LevelEndMini : ScreenId.LevelEnd);

    /// <summary>
    /// The level-end screen's next control: the level is moved on, then the between-levels offers and the next
    /// scene.
    /// </summary>
    public void HandleNextLevelButtonPressed()
    {
        // Once per level end, and only while the level is won: the load that follows turns the run Idle.
        if (DidRequestNextLevel || GameStateManager.CurrentGameState != GameState.Win)
        {
            return;
        }
        DidRequestNextLevel = true;
        AfterLevelFlow.MoveOnToNextLevel();
        _Flows.AfterLevel.HandlePreNextLevelPopup();
    }
}
