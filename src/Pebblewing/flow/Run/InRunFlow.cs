using Pebblewing.Analytics;
using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Flow;

/// <summary>
/// What happens in a run, as the bird, its eggs and bullets, the terrain and the enemies report it on the bus:
/// score steps, perfect landings, fever starting and ending, kills and their coins, and the missions' counts.
/// </summary>
public sealed class InRunFlow
{
    public const int DAILY_CHALLENGE_SCORE = 25;
    public const int LIVE_EVENT_CHALLENGE_SCORE = 25;

    /// <summary>Sound of a perfect landing that feeds fever mode.</summary>
    public const string PERFECT_SFX = "SFX_InGame_Perfect";

    /// <summary>Music of a fever: played once over its length, then the level's own music comes back.</summary>
    public const string FEVER_BGM = "BGM_ShootyModeMusic";

    /// <summary>Volume scale of both tracks.</summary>
    public const float BGM_VOLUME_SCALE = 0.45f;

    private readonly BusListeners _Bus = new();

    public InRunFlow()
    {
        _Bus.On<PlayerScoredEvent>(_ => HandlePlayerScored());
        _Bus.On<FeverIncrementEvent>(_ => HandlePlayerFeverIncrement());
        _Bus.On<FeverModeChangedEvent>(e =>
        {
            if (e.Active)
            {
                HandleFeverModeActivated();
            }
            else
            {
                HandleFeverModeDeactivated();
            }
        });
        _Bus.On<EnemyKilledEvent>(OnEnemyKilled);
        _Bus.On<EggLaidEvent>(_ => OnEggLaid());
        _Bus.On<BlockDestroyedEvent>(_ => OnBlockDestroyed());
    }

    private static RunSession Session => RunSession.Current;

    internal void Subscribe() => _Bus.Subscribe();

    internal void Unsubscribe() => _Bus.Unsubscribe();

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
    public void HandlePlayerScored()
    {
        var session = Session;
        var gameType = session.GameType;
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
            LiveEventMissionManager.OnPlayerScored(points);
            LiveEventMissionManager.OnPlayerScoredInSingleRun(ScoreManager.CurrentScore);
        }
        CommunityEventMissionManager.OnPlayerScored(points);
        if (gameType == GameType.DailyChallenge)
        {
            // The day's challenge score adds up over its runs, so it is kept at every step, not only at the end.
            ScoreManager.SaveScoreData();
            session.PointsEarnedInCurrentDailyRun = SaturatingAdd(session.PointsEarnedInCurrentDailyRun, points);
        }
        GameplayAnimationManager.HandleScoreGain(points);
    }

    /// <summary>A perfect landing on a fever block: one fever trigger, unless fever already runs.</summary>
    public void HandlePlayerFeverIncrement()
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
    public void OnPerfectLanding()
    {
        GameplayUI.ShowPerfectLandingUI();
        AnalyticsGame.AnalyticsGameData.PerfectLandings++;
        SkinUnlocking.PerfectLanding();
        if (GameStateManager.CurrentGameType == GameType.LiveEventChallenge)
        {
            LiveEventMissionManager.OnPlayerPerfectLanding();
        }
        CommunityEventMissionManager.OnPlayerPerfectLanding();
    }

    /// <summary>Fever mode started: the fever track, the fever banner and the skins' fever progress.</summary>
    public void HandleFeverModeActivated()
    {
        SoundManager.PlayBGMWithFadeTransition(FEVER_BGM, SoundManager.DEFAULT_FADE_TIME, false, BGM_VOLUME_SCALE);
        GameplayUI.ShowPerfectLandingUI();
        SkinUnlocking.FeverModeActivated();
    }

    /// <summary>Fever mode ended: the level's music fades back in once the fever track has played out.</summary>
    public void HandleFeverModeDeactivated()
    {
        GameplayUI.SetHeadCount(0);
        // The wait answers even for a looping or idle track, so the level's music always comes back; a new music
        // request (a fever that starts again, a level load) drops the wait.
        SoundManager.WaitForBGMToFinish(static () => SoundManager.FadeInBGM(SoundManagerComponent.MAIN_BGM_KEY, SoundManager.DEFAULT_FADE_TIME, true, BGM_VOLUME_SCALE));
    }

    /// <summary>A rewarded enemy died outside the mini-game: it pays its configured coins, one after the other.</summary>
    public void HandleRewardedEnemyKill(Vector2 worldPosition)
    {
        var coins = SharedAppConfig.LocalConfig?.GameConfig?.EnemyRewardedKillCoinAmount ?? 0;
        if (coins >= 1)
        {
            RunCoins.StartCoinReward(coins, worldPosition);
        }
    }

    /// <summary>An enemy died: in the mini-game it counts and pays the mini-game's kill reward.</summary>
    public void HandleEnemyDeathForMiniGameIfNeeded(Vector2 worldPosition)
    {
        var session = Session;
        if (session.GameType != GameType.MiniGame)
        {
            return;
        }
        session.MiniGameDefeatedEnemyCount++;
        var coins = SharedAppConfig.LocalConfig?.GameConfig?.MiniGameEnemyKillCoinReward ?? 0;
        RunCoins.StartCoinReward(coins, worldPosition);
    }

    /// <summary>Coins from outside the run (a push message, a redeem); the pending save changes are written either way.</summary>
    public void HandleCoinsReceived(int coins)
    {
        if (coins > 0)
        {
            RunCoins.AddCoins(coins);
            AnimatedCoinManager.AddCacheAnimation(coins / 5);
            TitleDailyPanels.AddCoinsWithAnimation(coins, 0f);
        }
        LocalUser.ApplyChanges();
    }

    // In the mini-game a kill counts and pays the mini-game's reward only; elsewhere a rewarded enemy pays its
    // coins, and every kill is one score step.
    private void OnEnemyKilled(EnemyKilledEvent e)
    {
        if (GameStateManager.CurrentGameType == GameType.MiniGame)
        {
            HandleEnemyDeathForMiniGameIfNeeded(e.Position);
            return;
        }
        if (e.Rewarded)
        {
            HandleRewardedEnemyKill(e.Position);
        }
        HandlePlayerScored();
    }

    // The missions count eggs and blocks; the live event's only in its own challenge runs. (Instance methods, so each
    // host's bus holds handlers of its own flow and none is shared with another host.)
    private void OnEggLaid()
    {
        if (GameStateManager.CurrentGameType == GameType.LiveEventChallenge)
        {
            LiveEventMissionManager.OnPlayerLayEgg();
        }
        CommunityEventMissionManager.OnPlayerLayEgg();
        CommunityEventMissionManager.OnPlayerLayEggMainMission();
    }

    private void OnBlockDestroyed()
    {
        if (GameStateManager.CurrentGameType == GameType.LiveEventChallenge)
        {
            LiveEventMissionManager.OnPlayerDestroyedBlock();
        }
        CommunityEventMissionManager.OnPlayerDestroyedBlock();
    }

    private static int SaturatingAdd(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);
}
