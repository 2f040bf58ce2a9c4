using Pebblewing.Ads;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Ads;

/// <summary>
/// The mediation service's interstitial and rewarded providers, each on its own ad unit of the desktop stand-in in
/// the running game: the checks a show and a load pass, and a reload forced by a long pause.
/// </summary>
public sealed class FullScreenProviderTests
{
    private static DesktopAdService Service => DesktopAdService.Instance;

    private static AdProvider Make(bool rewarded)
    {
        AdProvider provider = rewarded ? new MaxRewardedProvider() : new MaxInterstitialProvider();
        provider.ConfigurationValue1 = rewarded ? "test-rewarded" : "test-interstitial";
        return provider;
    }

    private static void Show(AdProvider provider, List<string> log) =>
        provider.Show(_ => log.Add("attempt"), _ => log.Add("shown"), r => log.Add("show failed: " + r.Info), null);

    private static void Load(AdProvider provider, List<string> log) =>
        provider.Load(_ => log.Add("loaded"), r => log.Add("load failed: " + r.Info));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_show_is_refused_until_an_ad_is_loaded_and_a_load_is_not_asked_for_twice(bool rewarded)
    {
        using var game = new HubGame(fills: AdFills.All);
        var provider = Make(rewarded);
        var log = new List<string>();

        Show(provider, log);
        Load(provider, log);
        provider.Setup();
        game.Step(30);
        Show(provider, log);
        Assert.Equal(["show failed: Trying to show AdProvider not yet initialised", "show failed: Trying to show unavailable AdProvider"], log);
        Assert.False(provider.IsReady);

        log.Clear();
        Load(provider, log);
        Load(provider, log);
        game.Until(() => provider.IsReady, 120, "the provider's ad");
        game.Step(60);
        Assert.Equal(["loaded"], log);
        // Ready: a further load is not asked for, so its listeners hear nothing.
        Load(provider, log);
        game.Step(60);
        Assert.Equal(["loaded"], log);

        log.Clear();
        var shown = Service.ShownCount;
        Show(provider, log);
        game.Until(() => Service.Panel is { IsShowing: true }, 60, "the ad on screen");
        Assert.Equal(["attempt"], log);
        Assert.Equal(shown + 1, Service.ShownCount);
        Assert.Equal(rewarded ? AdSdkKind.Rewarded : AdSdkKind.Interstitial, Service.Panel!.ShowingKind);
        Assert.True(provider.WaitTimeElapsed >= 0f);
    }

    [Theory]
    [InlineData(true, "loaded")]
    [InlineData(false, "")]
    public void After_a_long_pause_the_rewarded_provider_reloads_even_while_showing_and_the_interstitial_waits(bool rewarded, string heard)
    {
        using var game = new HubGame(fills: AdFills.All);
        SharedAppConfig.LocalConfig!.GameConfig.MoPubMultitaskReloadMinInactiveTimeInSeconds = 0;
        var provider = Make(rewarded);
        var log = new List<string>();
        provider.Setup();
        game.Step(30);
        Load(provider, log);
        game.Until(() => provider.IsReady, 120, "the provider's ad");
        Show(provider, log);
        game.Until(() => Service.Panel is { IsShowing: true }, 60, "the ad on screen");
        // The service's report that the ad is on screen comes through its own thread.
        if (provider is MaxInterstitialProvider interstitial)
        {
            game.Until(() => interstitial.IsShowingAd, 60, "the interstitial's display report");
        }

        log.Clear();
        provider.Pause();
        provider.Resume();
        Load(provider, log);
        // The rewarded one gives up the ad it held at once and asks for another; the interstitial keeps it.
        Assert.Equal(!rewarded, provider.IsReady);
        game.Step(60);
        Assert.Equal(heard, string.Join(",", log));
        Assert.True(provider.IsReady);
    }
}
