using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// The entry points through which the game's happenings reach the skin rules: one per kind of happening, each a
/// bulk progress update of the matching rule types. Happenings of every frame (eggs, landings, blocks, fever,
/// score) change the save record in memory only and reach the file with its next write; the rest write at once.
/// Safe to call at any time: without the progression component nothing happens.
/// </summary>
public static class SkinUnlocking
{
    /// <summary>Preference key of the last device day on which the days-played rules moved (yyyymmdd).</summary>
    public const string PlayTotalDaysLastDayKey = "skin_unlocking_last_play_day";

    /// <summary>Preference key of the run of consecutive days played.</summary>
    public const string PlayTotalDaysStreakKey = "skin_unlocking_day_streak";

    private static SkinUnlockingService Service => GameServices.Service<SkinUnlockingService>();

    /// <summary>True once start-up has completed.</summary>
    public static bool IsInitialized => Service.IsInitialized;

    private static bool IsLiveEventRun => GameStateManager.CurrentGameType == GameType.LiveEventChallenge;

    /// <summary>Start-up has completed.</summary>
    public static void Init() => Service.Init();

    /// <summary>A new level starts: the one-level revive rules start again from 0.</summary>
    public static void RestartGame() => SkinProgressionManager.SetProgressAll(SkinUnlockRuleType.UseReviveInOneLevel, 0, true);

    /// <summary>
    /// The game scene loaded: the days-played rules move once per device day. The day's gate is a preference of its
    /// own, so loading the scene twice on one day counts one day.
    /// </summary>
    public static void PlayTotalDays()
    {
        if (!IsInitialized || !SkinProgressionManager.IsRegistered)
        {
            return;
        }
        var today = DayNumber(ServerTimeDeviceSeconds());
        var last = Prefs.GetInt(PlayTotalDaysLastDayKey, -1);
        if (last == today)
        {
            return;
        }
        var streak = last == today - 1 ? Prefs.GetInt(PlayTotalDaysStreakKey, 0) + 1 : 1;
        Prefs.SetInt(PlayTotalDaysLastDayKey, today);
        Prefs.SetInt(PlayTotalDaysStreakKey, streak);
        PrefsUtil.SaveStore();
        SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.PlayTotalDays, 1, true);
        if (BuildInfo.IsDebugBuild)
        {
            EngineLog.Info("Daily Login: " + streak);
        }
    }

    public static void Preregister() => SkinProgressionManager.SetProgressAll(SkinUnlockRuleType.PreRegister, 1, true);

    public static void CheckTheLeaderboard() => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.CheckLeaderboard, 1, true);

    /// <summary>
    /// The player's rank on a fetched leaderboard (1 the best; -1 or less for none): every locked rule whose
    /// requirement is at least the rank is completed.
    /// </summary>
    public static void ReachPlaceInLeaderboard(int playerRank)
    {
        if (playerRank < 1)
        {
            return;
        }
        var rules = SkinUnlockRuleDatabaseManager.FindAll(SkinUnlockRuleType.ReachPlaceInLeaderboard);
        var record = PersistenceManager.GetCurrentSaveFile()?.SkinProgressionData;
        if (rules == null || rules.Count == 0 || record == null)
        {
            return;
        }
        var any = false;
        foreach (var rule in rules)
        {
            if (rule.RequiredProgress >= playerRank && !record.IsPlayerSkinUnlock(rule.RuleID))
            {
                SkinProgressionManager.AddProgress(rule.RuleID, rule.RequiredProgress, true);
                any = true;
            }
        }
        if (any)
        {
            LocalUser.ApplyChanges();
        }
    }

    public static void ShareLeaderboardScore() => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.ShareLeaderboardScore, 1, true);

    public static void RevivePlayer()
    {
        SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.UseRevive, 1, true);
        SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.UseReviveInOneLevel, 1, true);
    }

    public static void ChangePlayerName() => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.ChangePlayerName, 1, true);

    public static void ChangePlayerSkin() => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.ChangePlayerSkin, 1, true);

    /// <summary>A bird skin was newly granted.</summary>
    public static void UnlockPlayerSkin() => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.UnlockSkins, 1, true);

    public static void SetUnlockPlayerSkin(int count) => SkinProgressionManager.SetProgressAll(SkinUnlockRuleType.UnlockSkins, count, true);

    public static void PerfectLanding()
    {
        SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.GetPerfectLanding, 1, false);
        if (IsLiveEventRun)
        {
            SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.EventPerfectLanding, 1, false);
        }
    }

    /// <summary>Fever mode started.</summary>
    public static void FeverModeActivated() => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.EnterShootyMode, 1, false);

    /// <summary>One egg was laid.</summary>
    public static void LayEgg()
    {
        SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.LayEggs, 1, false);
        if (IsLiveEventRun)
        {
            SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.EventLayEggs, 1, false);
        }
    }

    /// <summary>A fever bullet broke a block.</summary>
    public static void DestroyBlock()
    {
        SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.DestroyBlocks, 1, false);
        if (IsLiveEventRun)
        {
            SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.EventDestroyBlocks, 1, false);
        }
    }

    public static void PlayedLiveEvent() => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.EventPlayLiveEvent, 1, false);

    /// <summary>A run started on a campaign level.</summary>
    public static void PlayedLevel() => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.PlayLevels, 1, false);

    /// <summary>A campaign level was won: the level rules follow the number of levels won, written at once.</summary>
    public static void FinishedLevel(int totalLevelsFinished) =>
        SkinProgressionManager.SetHigherProgressAll(SkinUnlockRuleType.BeatLevels, totalLevelsFinished, true);

    /// <summary>A score step: the total-score rules follow the lifetime score.</summary>
    public static void PlayerScored()
    {
        if (PersistenceManager.GetCurrentSaveFile() == null)
        {
            return;
        }
        SkinProgressionManager.SetProgressAll(SkinUnlockRuleType.ReachTotalScore, LocalUser.TotalLifetimeScore, false);
    }

    public static void EventPlayerGainedScore(int points) => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.EventGainScore, points, false);

    public static void EventPlayerSingleRunScore(int score) => SkinProgressionManager.SetHigherProgressAll(SkinUnlockRuleType.EventSingleRunScore, score, false);

    public static void AddMiniGameEarnedCoins(int coins) => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.CollectCoinsInMiniGame, coins, true);

    /// <summary>A rewarded video was watched in the store for a skin that is not on trial.</summary>
    public static void PlayerWatchedRVInSkinStore() => SkinProgressionManager.SetProgressAll(SkinUnlockRuleType.WatchRVOnSkinStore, 1, true);

    public static void PlayerCollectedLiveEventBuddyRescueKey() => SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.EventCollectBuddyRescueKey, 1, true);

    private static long ServerTimeDeviceSeconds() =>
        SkinProgressionManager.Component?.DeviceClock() ?? Online.ServerTimeHelper.DeviceTimeNowTicksInSecond;

    private static int DayNumber(long seconds) => (int)Math.Floor(seconds / 86400.0);
}

/// <summary>The host's skin-unlocking entry points' one flag: whether start-up has completed.</summary>
public sealed class SkinUnlockingService
{
    public bool IsInitialized { get; private set; }

    /// <summary>Start-up has completed: a first level starts the one-level rules from 0.</summary>
    public void Init()
    {
        SkinUnlocking.RestartGame();
        IsInitialized = true;
    }
}
