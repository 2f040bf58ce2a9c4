using Pebblewing.Ads;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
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
    /// <summary>What the framework, the platform layers, the online clients, analytics, ads and the services are handed by the game.</summary>
    private static void WireServices()
    {
        UiBuilder.UseIconSheet(static () => TextIconArt.Sheet(Graphics.Atlas));
        GameSceneManager.UseSteps(SceneSteps);
        PopupManager.RegisterBuiltPopups = BuiltPopups.RegisterAll;
        PopupManager.ReportPopupShown = PopupShowLog.Report;
        DeviceManager.ShowQuitDialog = QuitGameDialog.ShowDialog;
        GameSceneManager.ShowPopup = PopupManager.ShowForScene;
        SettingsManager.MusicSwitch = SoundManager.EnableBGM;
        SettingsManager.SfxSwitch = SoundManager.EnableSFX;
        LogManager.UseFacts(new GameAnalyticsFacts());
        CustomerSupportUtility.UseCountrySource(static () => LocationFeature.CurrentLocation);
        BaseSceneManager.ActiveUIChanged = static ui => AnalyticsGame.ActiveUI = ui;
        GameSceneManager.OpenDailyChallenge = PushFlow.HandleDailyChallengeDestination;
        ApplicationInfo.UseDeviceId(static () => UserIdentity.UniqueIdentifier);
        ConfigManagerComponent.UseReplyReader(new RemoteConfigReader().ToJson);
        InitialSceneLoadManager.UseMiniGameCheck(static () => MiniGameManager.IsMinigameInitialSceneOnNextLaunch);
        RedeemRewardManager.UseSceneReload(PebblewingGameManager.LoadNextScene);
        PushSettings.UseCoinBucket(static () => CoinManager.CurrentCoinCountBucket);
        SocialShareManager.UseHub(ShareStep.HandleShareBestScoreClosing, static () => PebblewingGameManager.GameType == GameType.Interior);
        RateMePopupManager.UseHub(new RateMeHubFacts
        {
            HideElementsForDisplay = PebblewingGameManager.HideElementsForRateMePopupDisplay,
            HasNewHighScore = static () => PebblewingGameManager.HasNewHighScore,
            IsNormalGame = static () => PebblewingGameManager.GameType == GameType.Normal,
            IsSceneChanging = static () => PebblewingGameManager.IsReloadingScene,
        });
        ContentSources.IsNetworkReachable = static () => NetworkAvailabilityManager.Current?.IsConnected ?? true;
        RemoteContentRequestHandler.Install(static () => DeviceInfoUtility.GetDevicePlatform().ToString());
        AdsManager.UsePlayFacts(new HubAdPlayFacts());
        UserConsentManager.UseCountrySource(static () => LocationFeature.CurrentLocation);
        LegacyAdUnitDevicesManager.UseDecider(DeviceCapability.Decide);
        // While an ad is on screen the back key is its own: it closes the ad, as its close control does.
        var adService = DesktopAdService.Instance;
        Action closeAd = () => adService.Panel?.CloseByPlayer();
        adService.AdShown += (_, _) => DeviceManager.AddBackButtonHandler(closeAd);
        adService.AdClosed += (_, _) => DeviceManager.RemoveBackButtonHandler(closeAd);
        UserProperties.UseDaysOfPlaying(static () => DaysOfPlayingManager.DaysOfPlaying);
        UserProperties.UseRemindMe(static () => LogManager.Facts is { HasCurrentLiveEvent: false, HasUpcomingLiveEvent: true, HasOptedInRemindMeForUpcomingEvent: true });
    }
}
