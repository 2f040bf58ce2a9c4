using Pebblewing.Ads;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Online;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Skins;

namespace Pebblewing;

public static partial class PebblewingGame
{
    /// <summary>What the run, the levels, the skins, the house, the daily features and the title chain are handed by the game.</summary>
    private static void WireFeatures()
    {
        TitlePopupSteps.ShowDailyLoginBonus = DailyLoginBonusPopupManager.DisplayDailyLoginBonusPopupIfPossible;
        TitlePopupSteps.ShowExpiredDailySkins = DailyChallengeManager.ToggleSkinPreviewExpiryUI;
        TitlePopupSteps.ShowUnfinishedDailyChallenge = DailyChallengePopups.ShowUnfinishedDailyChallenge;
        TitlePopupSteps.EventPrompts = new LiveEventTitlePrompts();
        TitlePopupSteps.RewardEndedCommunityEvents = CommunityEventManager.RewardCompletedEventsWhenKnown;
        DailyHooks.CurrentGameTypeSource = static () => PebblewingGameManager.GameType;
        DailyHooks.PreviousGameTypeSource = static () => PebblewingGameManager.PreviousGameType;
        DailyHooks.CachedCoinsSource = static () => PebblewingGameManager.HasCachedCoinsForAnimation;
        DailyHooks.StartDailyChallengeAction = PebblewingGameManager.HandleDailyChallengeStart;
        DailyHooks.ShowSkinStoreAction = static () => PlayerSkinStore.Open();
        SkinStoreHooks.StoreSetUp = PreregistrationManager.TryShowingPreRegistrationRewardPopup;
        GameplayManagerComponent.UseHouseSkinFinder(HouseProgressionManager.FindHouseSkin);
        InteriorHooks.RaiseHouseTier = HouseProgressionManager.AttemptTierUpgrade;
        DailyHooks.DismissSlotMachineAction = PebblewingGameManager.DismissSlotMachineGame;
        DailyHooks.RefillSlotMachineAction = PebblewingGameManager.HandleSlotMachineRVRollsRefreshButtonPressed;
        DailyHooks.ShowPlayerSkinAction = static key => PebblewingGameManager.ChangePlayerSkinDisplay(key ?? string.Empty);
        BuddyRescueKeyController.UseRules(static () => PebblewingGameManager.GameType, static () => ChallengeSources.Source?.IsKeyMission ?? false);
        MiniGameProcessor.UseSkinRules(SkinProgressionManager.EnableProgression, SkinUnlocking.AddMiniGameEarnedCoins);
        AppInactivityManager.UseRewardPopup(ReturnUserRewards.Show);
        GameplayUI.UseLevelForUI(static () => CurrentLevelTracker.CurrentLevelForUI);
        // The campaign's repeating-theme counter reads the theme sequence through its own hooks.
        LevelProgressionManager.SequenceThemeCount = LevelThemeManager.GetSequenceThemeCount;
        LevelProgressionManager.CurrentThemeIndex = LevelThemeManager.GetCurrentThemeIndex;
        LimitedRVSkinsManager.UseHideElementsForDisplay(PebblewingGameManager.HideElementsForRateMePopupDisplay);
        SettingsPopupController.UseEngagement(RateMePopupManager.DisplayRateMePopupFromSettings, static () => CommunityPage.ShowPanel());
        InteriorSceneHooks.UseSceneLoads(InteriorSceneLoads.LoadInteriorRoomsScene, InteriorSceneLoads.ReloadGameScene);
        InteriorSceneHooks.UseEndedEventRewards(static () => LiveEventService.Current?.EndedEventRewardRules() ?? []);
        InteriorHooks.GrantRoomReward = InteriorRoomRewardManager.GrantRoomCompletionReward;
        SkinUnlockPopupController.UseRoomRewards(InteriorRoomRewardManager.TakeRoomForRewardPopup);
        InteriorHooks.AnimateInteriorRoomCoins = static (coins, duration) => InteriorRoomsUIController.Current?.AddCoinsWithAnimation(coins, duration, InteriorRoomsUIController.COUNT_UP_DELAY);
        ChallengeSources.UseForEventRuns(new LiveEventChallengeSource());
    }
}
