using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Skins;

namespace Pebblewing;

public static partial class PebblewingGame
{
    /// <summary>
    /// What the run, the levels, the skins, the house, the daily features and the title chain are handed by the game:
    /// each gets one object built here with what it calls, kept on the host's services.
    /// </summary>
    private static void WireFeatures()
    {
        var services = LiveServices();
        services.Provide(new TitleChainSteps(
            showDailyLoginBonus: DailyLoginBonusPopupManager.DisplayDailyLoginBonusPopupIfPossible,
            showExpiredDailySkins: DailyChallengeManager.ToggleSkinPreviewExpiryUI,
            showUnfinishedDailyChallenge: DailyChallengePopups.ShowUnfinishedDailyChallenge,
            eventPrompts: new LiveEventTitlePrompts(),
            rewardEndedCommunityEvents: CommunityEventManager.RewardCompletedEventsWhenKnown));
        services.Provide(new DailyFeatureLinks(
            gameType: static () => PebblewingGameManager.GameType,
            previousGameType: static () => PebblewingGameManager.PreviousGameType,
            startDailyChallenge: PebblewingGameManager.HandleDailyChallengeStart,
            showSkinStore: static () => PlayerSkinStore.Open(),
            showPlayerSkin: static key => PebblewingGameManager.ChangePlayerSkinDisplay(key ?? string.Empty),
            dismissSlotMachine: PebblewingGameManager.DismissSlotMachineGame,
            refillSlotMachine: PebblewingGameManager.HandleSlotMachineRVRollsRefreshButtonPressed));
        services.Provide(new SkinStoreLinks(PreregistrationManager.TryShowingPreRegistrationRewardPopup));
        services.Provide(new HouseSkinFinder(HouseProgressionManager.FindHouseSkin));
        services.Provide(new InteriorLinks(
            loadInteriorRoomsScene: InteriorSceneLoads.LoadInteriorRoomsScene,
            reloadGameScene: InteriorSceneLoads.ReloadGameScene,
            endedEventRewardRules: static () => LiveEventService.Current?.EndedEventRewardRules() ?? [],
            grantRoomReward: InteriorRoomRewardManager.GrantRoomCompletionReward,
            raiseHouseTier: HouseProgressionManager.AttemptTierUpgrade,
            animateRoomCoins: static (coins, duration) => InteriorRoomsUIController.Current?.AddCoinsWithAnimation(coins, duration, InteriorRoomsUIController.COUNT_UP_DELAY)));
        services.Provide(new RoomRewardLinks(InteriorRoomRewardManager.TakeRoomForRewardPopup));
        services.Provide(KeyRules(new Random()));
        services.Provide(new MiniGameSkinRules(SkinProgressionManager.EnableProgression, SkinUnlocking.AddMiniGameEarnedCoins));
        services.Provide(new ReturnRewardPopup(ReturnUserRewards.Show));
        services.Provide(new HudLinks(static () => CurrentLevelTracker.CurrentLevelForUI));
        // The campaign's repeating-theme counter reads the theme sequence the level themes hold.
        services.Provide(new CampaignThemeLinks(LevelThemeManager.GetSequenceThemeCount, LevelThemeManager.GetCurrentThemeIndex));
        services.Provide(new LevelEndOfferLinks(PebblewingGameManager.HideElementsForRateMePopupDisplay));
        services.Provide(new SettingsEngagement(RateMePopupManager.DisplayRateMePopupFromSettings, static () => CommunityPage.ShowPanel()));
        services.Provide(new EventRunChallenges(new LiveEventChallengeSource()));
    }

    /// <summary>The keys' rules with <paramref name="draws"/> as their own random numbers.</summary>
    private static BuddyKeyRules KeyRules(Random draws) =>
        new(static () => PebblewingGameManager.GameType, static () => ChallengeSources.Source?.IsKeyMission ?? false, draws);

    /// <summary>A seeded start seeds the keys' own draws too, so the same keys show in a scripted run's every replay.</summary>
    private static void SeedKeyDraws(int seed) => LiveServices().Provide(KeyRules(new Random(seed)));

    private static GameServices LiveServices() =>
        GameServices.AttachTo(EngineHost.Current ?? throw new InvalidOperationException("The game's features are wired on a live engine host."));
}
