using System.Numerics;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Flow;

// What happens in a run, as the bird, its eggs and bullets, the terrain and the enemies report it: score steps,
// perfect landings, fever starting and ending, kills and coins.
public static partial class PebblewingGameManager
{
    /// <summary>Sound of a perfect landing that feeds fever mode.</summary>
    public const string PERFECT_SFX = "SFX_InGame_Perfect";

    /// <summary>
    /// The points of one score step: 25 in either challenge; otherwise the level number shown to the player,
    /// times the fever tier's multiplier while tiered fever is on and active. Saturates instead of wrapping.
    /// </summary>
    public static int ScoreStepPoints(GameType gameType, int levelForUI, bool isTieredFeverOn, bool isFeverActive, int tierMultiplier)
    {
        if (gameType == GameType.DailyChallenge)
        {
            return DAILY_CHALLENGE_SCORE;
        }
        if (gameType == GameType.LiveEventChallenge)
        {
            return LIVE_EVENT_CHALLENGE_SCORE;
        }
        if (!isTieredFeverOn || !isFeverActive)
        {
            return levelForUI;
        }
        // A fever without a tier yet (or a broken multiplier) must not wipe the step out: it counts once.
        var multiplier = Math.Max(1, tierMultiplier);
        return SaturatingAdd(0, (long)levelForUI * multiplier);
    }

    /// <summary>One score step: a score gate passed by the head, a block destroyed, an enemy killed.</summary>
    public static void HandlePlayerScored()
    {
        var gameType = GameType;
        var points = ScoreStepPoints(
            gameType,
            CurrentLevelTracker.CurrentLevelForUI,
            SharedAppConfig.LocalConfig?.EnableFeatures?.TieredShootyMode == true,
            FeverModeManager.IsFeverModeActive,
            FeverModeManager.CurrentFeverModeTier.FeverModeScoreMultiplier);
        ScoreManager.AddToCurrentScore(points);
        GameplayUI.SetScore(ScoreManager.CurrentScore, true);
        SkinUnlocking.PlayerScored();
        var analytics = AnalyticsGame.AnalyticsGameData;
        analytics.PointsEarnedInLevel = SaturatingAdd(analytics.PointsEarnedInLevel, points);
        if (gameType == GameType.LiveEventChallenge)
        {
            SkinUnlocking.EventPlayerGainedScore(points);
            SkinUnlocking.EventPlayerSingleRunScore(ScoreManager.CurrentScore);
        }
        if (gameType == GameType.DailyChallenge)
        {
            // The day's challenge score adds up over its runs, so it is kept at every step, not only at the end.
            ScoreManager.SaveScoreData();
            PointsEarnedInCurrentDailyRun = SaturatingAdd(PointsEarnedInCurrentDailyRun, points);
        }
        GameplayAnimationManager.HandleScoreGain(points);
    }

    /// <summary>A perfect landing on a fever block: one fever trigger, unless fever already runs.</summary>
    public static void HandlePlayerFeverIncrement()
    {
        if (FeverModeManager.IsFeverModeActive)
        {
            return;
        }
        FeverModeManager.IncrementFeverModeTrigger();
        SoundManager.PlaySFX(PERFECT_SFX, 0.75f);
        GameplayUI.SetHeadCount(FeverModeManager.CurrentFeverModeTriggerCount);
        OnPerfectLanding();
    }

    /// <summary>Counts a perfect landing.</summary>
    public static void OnPerfectLanding()
    {
        GameplayUI.ShowPerfectLandingUI();
        AnalyticsGame.AnalyticsGameData.PerfectLandings++;
        SkinUnlocking.PerfectLanding();
    }

    /// <summary>Music of a fever: played once over its length, then the level's own music comes back.</summary>
    public const string FEVER_BGM = "BGM_ShootyModeMusic";

    /// <summary>Volume scale of both tracks.</summary>
    public const float BGM_VOLUME_SCALE = 0.45f;

    /// <summary>Fever mode started: the fever track, the fever banner and the skins' fever progress.</summary>
    public static void HandleFeverModeActivated()
    {
        SoundManager.PlayBGMWithFadeTransition(FEVER_BGM, SoundManager.DEFAULT_FADE_TIME, false, BGM_VOLUME_SCALE);
        GameplayUI.ShowPerfectLandingUI();
        SkinUnlocking.FeverModeActivated();
    }

    /// <summary>Fever mode ended: the level's music fades back in once the fever track has played out.</summary>
    public static void HandleFeverModeDeactivated()
    {
        GameplayUI.SetHeadCount(0);
        // The wait answers even for a looping or idle track, so the level's music always comes back; a new music
        // request (a fever that starts again, a level load) drops the wait.
        SoundManager.WaitForBGMToFinish(static () => SoundManager.FadeInBGM(SoundManagerComponent.MAIN_BGM_KEY, SoundManager.DEFAULT_FADE_TIME, true, BGM_VOLUME_SCALE));
    }

    /// <summary>A rewarded enemy died outside the mini-game: it pays its configured coins, one after the other.</summary>
    public static void HandleRewardedEnemyKill(Vector2 worldPosition)
    {
        var coins = SharedAppConfig.LocalConfig?.GameConfig?.EnemyRewardedKillCoinAmount ?? 0;
        if (coins >= 1)
        {
            RunCoins.StartCoinReward(coins, worldPosition);
        }
    }

    /// <summary>An enemy died: in the mini-game it counts and pays the mini-game's kill reward.</summary>
    public static void HandleEnemyDeathForMiniGameIfNeeded(Vector2 worldPosition)
    {
        if (GameType != GameType.MiniGame)
        {
            return;
        }
        Session.MiniGameDefeatedEnemyCount++;
        var coins = SharedAppConfig.LocalConfig?.GameConfig?.MiniGameEnemyKillCoinReward ?? 0;
        RunCoins.StartCoinReward(coins, worldPosition);
    }

    /// <summary>Shows a flying-enemy warning at the screen edge; its pooled marker, or null when none is free.</summary>
    public static SceneObject? ShowFlyingEnemyWarning(Vector2 worldPosition) => GameplayUI.ShowWarningIndicator(worldPosition);

    /// <summary>Takes the flying-enemy warnings off the screen (a death, a freshly loaded level).</summary>
    public static void HideFlyingEnemyWarning() => GameplayUI.HideFlyingEnemyIndicator();

    public static void AddCoins(int coins) => RunCoins.AddCoins(coins);

    public static void IncrementCoins() => RunCoins.IncrementCoins();

    public static void IncrementUndelayedCoins() => RunCoins.IncrementUndelayedCoins();

    /// <summary>Coins from outside the run (a push message, a redeem); the pending save changes are written either way.</summary>
    public static void HandleCoinsReceived(int coins)
    {
        if (coins > 0)
        {
            AddCoins(coins);
            AnimatedCoinManager.AddCacheAnimation(coins / 5);
            HandleAddCoinsAnimation(coins, 0f);
        }
        LocalUser.ApplyChanges();
    }

    /// <summary>The title counts its coin label up by <paramref name="addedCoins"/> once the cached coins have flown.</summary>
    public static void HandleAddCoinsAnimation(int addedCoins, float delay) => TitleDailyPanels.AddCoinsWithAnimation(addedCoins, delay);

    public static int CoinsOwedByRewards => RunCoins.CoinsOwedByRewards;

    private static int SaturatingAdd(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);
}
