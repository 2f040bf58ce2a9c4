/*
 * Hands the lower subsystems the game's own calls and facts, wrapped in small objects kept on the
 * host's services. Install runs it after ProvideServiceObjects and before WireFeatures and the
 * scene registrations. Most of these objects hold delegates, so game state is read when a
 * subsystem asks, not while wiring. The platform may be null, and each value taken from it then
 * falls back to a default or is passed on as null.
 */
using Pebblewing.Ads;
using Pebblewing.Analytics;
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
    /// <summary>
    /// What the framework, the platform layers, the online clients, analytics, ads and the services are handed by the
    /// game, each built with its collaborators and kept on the host's services; <paramref name="platform"/> gives what
    /// the program that runs the game provides.
    /// </summary>
    private static void WireServices(GameServices services, GamePlatform? platform)
    {
        services.Provide(new BuildSwitches(ApplyBuildSwitches));
        // The atlas is read inside the lambda because its first read waits for the painting
        // workers; reading it here would hold start-up until every sprite is painted.
        services.Provide(new UiKitLinks(static () => TextIconArt.Sheet(Graphics.Atlas)));
        services.Provide(new SceneManagerLinks(SceneSteps, PopupManager.ShowForScene, PushFlow.HandleDailyChallengeDestination,
            static ui => AnalyticsGame.ActiveUI = ui));
        services.Provide(new PopupLinks(BuiltPopups.RegisterAll, PopupShowLog.Report));
        services.Provide(new BackKeyLinks(QuitGameDialog.ShowDialog));
        services.Provide(new SoundSwitches(SoundManager.EnableBGM, SoundManager.EnableSFX));
        services.Provide<AnalyticsFacts>(new GameAnalyticsFacts());
        services.Provide(new PlayerCountrySource(static () => LocationFeature.CurrentLocation));
        services.Provide(new ApplicationLinks(static () => UserIdentity.UniqueIdentifier));
        // The delegate keeps this one reader alive for later calls. The early work is null when
        // there is no platform or it supplies none.
        services.Provide(new ConfigLinks(new RemoteConfigReader().ToJson, platform?.EarlyWork));
        services.Provide(new InitialSceneLinks(static () => MiniGameManager.IsMinigameInitialSceneOnNextLaunch));
        services.Provide(new RedeemLinks(PebblewingGameManager.LoadNextScene));
        services.Provide(new ShareLinks(ShareStep.HandleShareBestScoreClosing, static () => PebblewingGameManager.GameType == GameType.Interior));
        services.Provide(new RateMeHubFacts(
            hideElementsForDisplay: PebblewingGameManager.HideElementsForRateMePopupDisplay,
            hasNewHighScore: static () => PebblewingGameManager.HasNewHighScore,
            isNormalGame: static () => PebblewingGameManager.GameType == GameType.Normal,
            isSceneChanging: static () => PebblewingGameManager.IsReloadingScene));
        // With no current network manager the answer is connected, and without a configured server
        // the address is null rather than a pair of empty parts.
        services.Provide(new ContentLinks(static () => NetworkAvailabilityManager.Current?.IsConnected ?? true,
            static () => DeviceInfoUtility.GetDevicePlatform().ToString(),
            static () => OnlineSettings.HasServer ? (OnlineSettings.Scheme, OnlineSettings.RootUrl) : null));
        services.Provide<IAdPlayFacts>(new HubAdPlayFacts());
        services.Provide(new LegacyDeviceDecider(DeviceCapability.Decide));
        // The fallback covers both a missing platform and a platform that leaves this null.
        services.Provide(platform?.Vibration ?? VibrationLinks.Desktop());
        services.Provide(platform?.Device ?? new NativeDeviceFacts());
        services.Provide(DeviceLocale.Machine);
        services.Provide<IBrowserOpener>(platform?.BrowserOpener ?? new LoggingBrowserOpener());
        services.Provide(new InstallReferrerAnswer(platform?.InstallReferrer));
        services.Provide(GameServerChoice.Configured);
        services.Provide(PushServerChoice.Configured);
        // While an ad is on screen the back key is its own: it closes the ad, as its close control does.
        var adService = services.Provide(new DesktopAdService(platform?.AdFills ?? AdFills.All));
        // Kept in one variable so that adding and removing pass the same delegate; two separately
        // written lambdas would not compare equal. Without a panel it does nothing.
        Action closeAd = () => adService.Panel?.CloseByPlayer();
        adService.AdShown += (_, _) => DeviceManager.AddBackButtonHandler(closeAd);
        adService.AdClosed += (_, _) => DeviceManager.RemoveBackButtonHandler(closeAd);
        // The opt-in counts only between events: with none running, one upcoming and the reminder
        // accepted it is true, but once an event is running it is false. Null facts also give
        // false.
        services.Provide(new PushProfileSources(
            coinCountBucket: static () => CoinManager.CurrentCoinCountBucket,
            daysOfPlaying: static () => DaysOfPlayingManager.DaysOfPlaying,
            didOptInRemindMe: static () => LogManager.Facts is { HasCurrentLiveEvent: false, HasUpcomingLiveEvent: true, HasOptedInRemindMeForUpcomingEvent: true }));
    }
}
