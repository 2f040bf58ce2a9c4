using System.Collections;
using Pebblewing.Ads;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Services;
using Pebblewing.Screens;
using Pebblewing.Skins;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Flow;

// The level end and the win.
public static partial class PebblewingGameManager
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

    /// <summary>The win sequence is running.</summary>
    public static bool IsWinSequenceRunning => S.WinSequence is { IsRunning: true };

    /// <summary>The level end reports where it is; the HUD's progress bar ends there.</summary>
    public static void SetLevelEnd(Transform levelEnd) => Session.ReportLevelEnd(levelEnd);

    /// <summary>
    /// The bird crossed the level end. Acts once per run: only from InGame, so a second entry of the trigger
    /// (the head leaving and entering again, a bounce) or one while idle, dead or already won changes nothing.
    /// </summary>
    public static void HandlePlayerCrossedLevelEnd()
    {
        if (GameStateManager.CurrentGameState != GameState.InGame)
        {
            return;
        }
        SoundManager.PlaySFX(FINISH_SFX, 1f);
        GameStateManager.CurrentGameState = GameState.Win;
        Pebblewing.Analytics.AnalyticsGame.AnalyticsGameData.DidClearLevel = true;
        InGameFPSTracker.StopTracking();
        ConfettiManager.ShowConfetti(true);
        ParallaxBackgroundManager.EnableParallax(false);
        DeviceManager.IsBackButtonEnabled = true;
        S.DidRequestNextLevel = false;
        UpdateScoreData(ScoreManager.CurrentScore);
        var camera = VirtualCamera;
        if (camera != null)
        {
            camera.ZoomIn(true);
            camera.ScreenXRuntimeValue = WIN_SCREEN_X;
            camera.ShouldUpdateScreenX = true;
        }
        HandleLevelEndForGameMode(GameType);
        Player?.HandleWinGame();
        StopWinSequence();
        var s = S;
        s.WinScene = Scenes.ActiveScene;
        s.WinSequence = StartRoutine(ShowPassiveNarrativeScreenAfterDelay(ScreenId.PassiveNarrative));
        Online.FlightsManager.RequestFlightsData(false);
    }

    /// <summary>What the level end does for the kind of play: the campaign moves on outside the challenges.</summary>
    public static void HandleLevelEndForGameMode(GameType gameType)
    {
        if (gameType is GameType.LiveEventChallenge or GameType.DailyChallenge)
        {
            (GameScene as EndlessSceneManager)?.StartLevelEndCageAnimation();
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
        if (GameType == GameType.Normal)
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
        SkipLevelInterval = 0;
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
    public static IEnumerator ShowPassiveNarrativeScreenAfterDelay(ScreenId narrativeScreen)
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
            var bird = Player;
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
        var player = Player;
        if (player != null)
        {
            if (GameType is GameType.DailyChallenge or GameType.LiveEventChallenge)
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
        var s = S;
        s.WinSequence = null;
        s.WinScene = null;
    }

    private static bool IsWinSceneCurrent()
    {
        var winScene = S.WinScene;
        return GameStateManager.CurrentGameState == GameState.Win && winScene != null && ReferenceEquals(Scenes.ActiveScene, winScene);
    }

    /// <summary>Stops the win sequence, if one runs; the scene reload does this before its reset hooks.</summary>
    internal static void StopWinSequence()
    {
        var s = S;
        var sequence = s.WinSequence;
        s.WinSequence = null;
        s.WinScene = null;
        if (sequence is not { IsRunning: true })
        {
            return;
        }
        // The sequence runs on whichever of the two hosts was live when it started; only its owner stops it.
        GameContext.Instance?.StopRoutine(sequence);
        Manager?.StopRoutine(sequence);
    }

    /// <summary>
    /// The bird is down after the crossing: a landing on terrain was reported, or it stands on terrain (it was
    /// already running on the ground when it crossed, where no new landing will ever be reported). Riding its
    /// own stack while the eggs fall through everything is not down yet, although the mover reports ground.
    /// </summary>
    internal static bool HasLandedAfterWin(PlayerController bird)
    {
        if (bird.DidFinishEggBreakingAnimation)
        {
            return true;
        }
        if (bird.Physics is not { IsEnabled: true } mover || !mover.IsGrounded() || bird.Collider == null)
        {
            return false;
        }
        return IsStandingOnTerrain(bird.Collider, mover.MinGroundNormalY);
    }

    // Terrain right under the bird's collider, with a surface flat enough to stand on.
    private static bool IsStandingOnTerrain(Collider collider, float minGroundNormalY) =>
        TerrainUtility.IsStandingOnTerrain(collider, WIN_LANDING_PROBE, minGroundNormalY);

    /// <summary>Swaps <paramref name="from"/> for the level-end screen of the kind of play.</summary>
    public static void ShowWinScreen(ScreenId from) =>
        GameUI?.SwapUI(from, GameType == GameType.MiniGame ? ScreenId.LevelEndMini : ScreenId.LevelEnd);

    /// <summary>
    /// The level-end screen's next control: the level is moved on, then the between-levels offers and the next
    /// scene.
    /// </summary>
    public static void HandleNextLevelButtonPressed()
    {
        // Once per level end, and only while the level is won: the load that follows turns the run Idle.
        var s = S;
        if (s.DidRequestNextLevel || GameStateManager.CurrentGameState != GameState.Win)
        {
            return;
        }
        s.DidRequestNextLevel = true;
        MoveOnToNextLevel();
        HandlePreNextLevelPopup();
    }
}
