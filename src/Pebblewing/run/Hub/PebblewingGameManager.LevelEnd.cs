using System.Collections;
using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Run;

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

    private static RoutineHandle? _WinSequence;

    /// <summary>The win sequence is running.</summary>
    public static bool IsWinSequenceRunning => _WinSequence is { IsRunning: true };

    /// <summary>The level end reports where it is; the HUD's progress bar ends there.</summary>
    public static void SetLevelEnd(Transform levelEnd) => _LevelEnd = levelEnd;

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
        GameStateManager.CurrentGameState = GameState.Win;
        UpdateScoreData(0);
        var camera = VirtualCamera;
        if (camera != null)
        {
            camera.ScreenXRuntimeValue = WIN_SCREEN_X;
            camera.ShouldUpdateScreenX = true;
        }
        HandleLevelEndForGameMode(GameType);
        Player?.HandleWinGame();
        _WinSequence = StartRoutine(ShowPassiveNarrativeScreenAfterDelay(ScreenId.PassiveNarrative));
    }

    /// <summary>What the level end does for the kind of play: the campaign moves on outside the challenges.</summary>
    public static void HandleLevelEndForGameMode(GameType gameType)
    {
        if (gameType is GameType.LiveEventChallenge or GameType.DailyChallenge)
        {
            return;
        }
        UpdateLevelProgressionOnWin();
        if (gameType != GameType.MiniGame)
        {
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
    /// the bird's after-win state, another pause, then the level-end screen.
    /// </summary>
    public static IEnumerator ShowPassiveNarrativeScreenAfterDelay(ScreenId narrativeScreen)
    {
        var elapsed = 0f;
        while (elapsed < WIN_SEQUENCE_FIRST_DELAY)
        {
            yield return null;
            elapsed += GameTime.DeltaTime;
        }
        var waited = 0f;
        while (waited < WIN_LANDING_TIMEOUT)
        {
            var bird = Player;
            if (bird == null || HasLandedAfterWin(bird))
            {
                break;
            }
            yield return null;
            waited += GameTime.DeltaTime;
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
            elapsed += GameTime.DeltaTime;
        }
        // A scene load in the meantime (restart from a debug key, a quit) leaves no win to show.
        if (GameStateManager.CurrentGameState == GameState.Win)
        {
            ShowWinScreen(ScreenId.Gameplay);
        }
        _WinSequence = null;
    }

    /// <summary>
    /// The bird is down after the crossing: it landed on terrain (its eggs fall through everything once the level
    /// end is crossed, so standing means standing on terrain), or it was already running on the ground when it
    /// crossed, where no new landing will ever be reported.
    /// </summary>
    private static bool HasLandedAfterWin(PlayerController bird) =>
        bird.DidFinishEggBreakingAnimation || (bird.Physics is { IsEnabled: true } mover && mover.IsGrounded());

    /// <summary>Swaps <paramref name="from"/> for the level-end screen of the kind of play.</summary>
    public static void ShowWinScreen(ScreenId from) =>
        GameUI?.SwapUI(from, GameType == GameType.MiniGame ? ScreenId.LevelEndMini : ScreenId.LevelEnd);

    /// <summary>
    /// The level-end screen's next control: the next level is new, the replay tracker may draw, and the next
    /// scene loads.
    /// </summary>
    public static void HandleNextLevelButtonPressed()
    {
        IsCurrentLevelNew = true;
        CurrentLevelTracker.HandlePlayerWillMoveToNextLevel();
        LoadNextScene();
    }

    private static void ResetLevelEndState()
    {
        _WinSequence = null;
    }
}
