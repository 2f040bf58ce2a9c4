using System.Text.Json;
using Pebblewing.Ads;
using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Platform;
using Pebblewing.Services;

namespace Pebblewing.Tests.Harness;

/// <summary>
/// What a test that composes a host without installing the game hands the framework and the services in the
/// game's place: the neutral collaborators (no popup shown, no analytics heard, no network refused, the
/// framework's own scene steps), so a test of one subsystem meets none of the others. Installing the game
/// afterwards replaces each of them with the game's own.
/// </summary>
internal static class BareServices
{
    public static void ProvideTo(GameServices services, AdFills fills)
    {
        services.Provide(new DesktopAdService(fills));
        services.Provide(new BuildSwitches(static _ => { }));
        services.Provide(new UiKitLinks(static () => null));
        services.Provide(new SceneManagerLinks(GameSceneManager.OwnSteps, static _ => false, static () => { }, static _ => { }));
        services.Provide(new PopupLinks(static _ => { }, static _ => { }));
        services.Provide(new BackKeyLinks(static () => { }));
        services.Provide(new SoundSwitches(static _ => { }, static _ => { }));
        services.Provide(new AnalyticsFacts());
        services.Provide(new PlayerCountrySource(static () => SystemInfoUtility.Country));
        services.Provide(new ApplicationLinks(static () => string.Empty));
        services.Provide(new ConfigLinks(static (reply, _) => JsonSerializer.Serialize(reply)));
        services.Provide(new InitialSceneLinks(static () => false));
        services.Provide(new RedeemLinks(static () => { }));
        services.Provide(new ShareLinks(static () => ShareUIController.Current?.HandleShareUIClosing(), static () => false));
        services.Provide(new RateMeHubFacts(static () => { }, static () => false, static () => false, static () => false));
        services.Provide(new ContentLinks(static () => true, static () => RemoteContentRequestHandler.DefaultPlatformName, static () => null));
        services.Provide<IAdPlayFacts>(new NoRunFacts());
        services.Provide(new LegacyDeviceDecider(static _ => null));
        services.Provide(VibrationLinks.Desktop());
        services.Provide(new NativeDeviceFacts());
        services.Provide(DeviceLocale.Machine);
        services.Provide<IBrowserOpener>(new LoggingBrowserOpener());
        services.Provide(new InstallReferrerAnswer(null));
        services.Provide(GameServerChoice.Configured);
        services.Provide(PushServerChoice.Configured);
        services.Provide(new PushProfileSources(static () => null, static () => 0, static () => false));
        services.Provide(new PlayerNameCheck(static () => { }));
    }

    /// <summary>No run is going on: nothing played, the player's country as the device tells it.</summary>
    private sealed class NoRunFacts : IAdPlayFacts
    {
        public bool IsRunInGame => false;

        public bool IsNormalGame => false;

        public bool IsChallengeGame => false;

        public bool WasChallengeGame => false;

        public bool HasCachedCoinsForAnimation => false;

        public bool CanShowDeathAds => false;

        public int TotalLevelsFinished => 0;

        public string PlayerCountry => SystemInfoUtility.Country.ToLowerInvariant();
    }
}
