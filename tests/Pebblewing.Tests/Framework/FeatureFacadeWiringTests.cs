using Pebblewing.Ads;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

/// <summary>
/// The facades of the ads, analytics, screens, services, events and flow reach services their folders build for
/// each host: on a host that has the game's services but was never wired, a call names the missing service instead
/// of making an empty one that nobody else would see; on a wired host it reaches the one the folder built.
/// </summary>
public sealed class FeatureFacadeWiringTests
{
    /// <summary>The service a facade reaches, and one call of the facade.</summary>
    public static TheoryData<Type, Action> Calls => new()
    {
        { typeof(AdsService), static () => AdsManager.SetSkipNextInterstitial() },
        { typeof(RVMilestoneService), static () => _ = RVMilestoneLoggingHandler.RVWatchedCount },
        { typeof(CrossPromoShowService), static () => CrossPromoManager.OnCrossPromoShown() },
        { typeof(AnalyticsGameService), static () => AnalyticsGame.GameType = GameType.Normal },
        { typeof(AnalyticsInternal), static () => Pebblewing.Analytics.Analytics.Flush() },
        { typeof(LogManagerService), static () => LogManager.DidTapPushNotification = true },
        { typeof(PopupChainService), static () => _ = PopupChainRunner.ChainsStarted },
        { typeof(ScreenButtonsService), static () => ScreenButtons.Press(ScreenButton.Start) },
        { typeof(TitleSeenService), static () => _ = TitleLogoFade.DidAlreadyShowTitle },
        { typeof(DeviceSpyService), static () => _ = DeviceSpy.Brand },
        { typeof(SocialShareService), static () => SocialShareManager.CurrentShareType = SocialShareManager.ShareType.Leaderboard },
        { typeof(RateMePopupService), static () => _ = RateMePopupManager.Component },
        { typeof(RunFlows), static () => _ = RunFlows.Current },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_host_nobody_wired_refuses_the_call_naming_the_service(Type service, Action call)
    {
        UnwiredHost.RefusesNaming(service.Name, call);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_wired_host_answers_from_the_service_its_folder_built(Type service, Action call)
    {
        using var harness = new GameHarness(install: false);
        var built = typeof(GameServices).GetMethod(nameof(GameServices.ServiceOrNull))!.MakeGenericMethod(service).Invoke(null, null);

        Assert.NotNull(built);
        call();
    }
}
