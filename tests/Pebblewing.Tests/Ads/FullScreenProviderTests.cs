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

    /// <summary>The provider set up in the running game and asked for its first ad.</summary>
    private static void SetUpAndLoad(HubGame game, AdProvider provider, List<string> log)
    {
        provider.Setup();
        game.Step(30);
        Load(provider, log);
    }

    private static void LoadUntilReady(HubGame game, AdProvider provider, List<string> log)
    {
        SetUpAndLoad(game, provider, log);
        game.Until(() => provider.IsReady, 120, "the provider's ad");
    }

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
        LoadUntilReady(game, provider, log);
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

    // How a shown ad ends, told to the show's listeners: an interstitial closed by the player, a video watched to
    // its end, a video closed early (no reward report), and a reward report that comes too late after the close.
    [Theory]
    [InlineData(false, false, 0f, "attempt,impression interstitial desktop-inter,shown")]
    [InlineData(true, false, 0f, "attempt,impression rewarded desktop-rewarded,shown")]
    [InlineData(true, true, 0f, "attempt,impression rewarded desktop-rewarded,show failed: " + MaxRewardedProvider.RewardedCallbackMissing)]
    [InlineData(true, false, 2f, "attempt,impression rewarded desktop-rewarded,show failed: " + MaxRewardedProvider.RewardedCallbackMissing)]
    public void A_shown_ad_reports_its_impression_once_and_its_end_to_one_listener(bool rewarded, bool closeEarly, float rewardDelay, string heard)
    {
        using var game = new HubGame(fills: AdFills.All);
        Service.RewardReportDelaySeconds = rewardDelay;
        var provider = Make(rewarded);
        var log = new List<string>();
        LoadUntilReady(game, provider, log);
        Assert.True(provider.FillTimeElapsed >= 0f);

        log.Clear();
        provider.Show(_ => log.Add("attempt"), _ => log.Add("shown"), r => log.Add("show failed: " + r.Info),
            (data, _) => log.Add("impression " + data.AdUnitFormat + " " + data.NetworkPlacementID));
        game.Until(() => Service.Panel is { IsShowing: true }, 60, "the ad on screen");
        if (!rewarded || closeEarly)
        {
            game.Step(10);
            Service.Panel!.CloseByPlayer();
        }
        game.Until(() => log.Count >= 3, 60 * 6, "the end of the ad");
        // Nothing more comes after the end: no second outcome, no second impression.
        game.Step(120);
        Assert.Equal(heard, string.Join(",", log));
        Assert.False(provider.IsReady);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_without_fill_is_told_once_and_leaves_the_unit_free_to_ask_again(bool rewarded)
    {
        using var game = new HubGame(fills: AdFills.None);
        var provider = Make(rewarded);
        var log = new List<string>();
        SetUpAndLoad(game, provider, log);
        game.Until(() => log.Count >= 1, 120, "the load's outcome");
        Load(provider, log);
        game.Until(() => log.Count >= 2, 120, "the second load's outcome");
        game.Step(60);
        Assert.Equal(["load failed: No fill", "load failed: No fill"], log);
        Assert.False(provider.IsReady);
    }
}
