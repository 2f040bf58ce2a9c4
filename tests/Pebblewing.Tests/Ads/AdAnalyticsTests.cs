/*
 * Plays ads in a simulated hub game and checks which analytics network receives which events, in
 * what order and how often. Each test steps a new game, then installs the recording networks, so
 * their lists hold only what is reported from then on. Play shows one ad and steps the game until
 * it has closed; the assertions then read each network's list through AdLines and Text.
 */
using Pebblewing.Ads;
using Pebblewing.Analytics;
using Pebblewing.Platform;
using Pebblewing.Tests.Analytics;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Ads;

/// <summary>
/// What the ads tell analytics, played through the desktop stand-in service: every attempt and paid impression
/// under its placement, the impression's own revenue event, and the rewarded-video milestones.
/// </summary>
public sealed class AdAnalyticsTests
{
    private static DesktopAdService Service => DesktopAdService.Instance;

    private static string Text(AnalyticsEvent e, string key) => e.EventData.TryGet(key, out var value) ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "<none>";

    /// <summary>The ad events one network received, as "name state source" lines.</summary>
    private static List<string> AdLines(RecordingNetwork network, string prefix) =>
        network.Received.Where(e => e.Name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(e => e.Name + " " + Text(e, "state") + " " + Text(e, "source")).ToList();

    private static void Play(HubGame game, bool rewarded, string placement, Action success, Action fail)
    {
        // Taken before the show call, so the count left by an earlier ad in the same game cannot
        // satisfy the wait below.
        var shown = Service.ShownCount;
        if (rewarded)
        {
            AdsManager.ShowRV(placement, success, fail, null);
        }
        else
        {
            AdsManager.ShowInterstitialForRV(placement, success, fail);
        }
        game.Until(() => Service.ShownCount > shown && AdsManager.IsShowingAd && Service.Panel is { IsShowing: true }, 240, "the ad");
        var panel = Service.Panel!;
        // The video's limit is its length plus 2.5 seconds, at 60 to the second: a 10-second video
        // would get 750.
        if (rewarded)
        {
            // Watched to the end: the stand-in closes a finished video by itself.
            game.Until(() => !AdsManager.IsShowingAd, (int)((DesktopAdService.VideoSeconds + 2.5f) * 60), "the video's end");
        }
        else
        {
            game.Tap(panel.CloseButton);
            game.Until(() => !AdsManager.IsShowingAd, 60, "the closed interstitial");
        }
        // Leaves room for anything reported after the showing flag drops, before the caller
        // asserts.
        game.Step(5);
    }

    /// <summary>
    /// "revive" runs both ways, which shows that the event names follow the kind of ad and not the
    /// placement.
    /// </summary>
    [Theory]
    [InlineData(false, "slot_machine", "LTV_Ad_Interstitial", "ILRD_MAX_Interstitial")]
    [InlineData(false, "revive", "LTV_Ad_Interstitial", "ILRD_MAX_Interstitial")]
    [InlineData(true, "skin_store", "LTV_Ad_Video", "ILRD_MAX_RV")]
    [InlineData(true, "revive", "LTV_Ad_Video", "ILRD_MAX_RV")]
    public void A_shown_ad_reports_its_attempt_then_its_paid_impression_under_its_placement(bool rewarded, string placement, string name, string impressionName)
    {
        using var game = new HubGame(fills: new AdFills(Rewarded: true, Interstitial: true, Banner: false));
        game.Step(60);
        var networks = RecordingNetwork.InstallAll();
        var paid = 0;

        Play(game, rewarded, placement, () => paid++, () => Assert.Fail("the ad failed"));

        Assert.Equal(1, paid);
        foreach (var flag in new[] { TamarackAnalyticsNetworkType.Localytics, TamarackAnalyticsNetworkType.Firebase })
        {
            // Compares the whole ordered list, so a repeated attempt or an extra state fails as
            // well as a missing one.
            Assert.Equal([name + " attempt " + placement, name + " success " + placement], AdLines(networks[flag], "LTV_Ad_"));
        }
        Assert.DoesNotContain(networks[TamarackAnalyticsNetworkType.Tenjin].Received, e => e.Name.StartsWith("LTV_Ad_", StringComparison.Ordinal));
        var success = networks[TamarackAnalyticsNetworkType.Localytics].Received.Single(e => e.Name == name && Text(e, "state") == "success");
        // The revenue report names the provider and the network that filled the impression.
        Assert.Matches("^.+ - " + DesktopAdService.NetworkName + "$", Text(success, "network"));
        // The impression's own event goes to one network only, right after its report.
        var firebase = networks[TamarackAnalyticsNetworkType.Firebase].Received.Select(e => e.Name).ToList();
        // IndexOf finds the attempt, the first event of that name: attempt at i, success at i + 1,
        // impression at i + 2. Any event in between shifts the position and fails the test.
        Assert.Equal(impressionName, firebase[firebase.IndexOf(name) + 2]);
        Assert.DoesNotContain(impressionName, networks[TamarackAnalyticsNetworkType.Localytics].Received.Select(e => e.Name));
    }

    [Fact]
    public void The_first_and_third_watched_videos_reach_their_milestones_and_fallback_interstitials_do_not_count()
    {
        using var game = new HubGame(fills: new AdFills(Rewarded: true, Interstitial: true, Banner: false));
        game.Step(60);
        var networks = RecordingNetwork.InstallAll();
        var watched = new List<string>();

        // The rewarded videos are ads 1, 3, 4 and 5, so the third video is the fourth ad. Had the
        // interstitial counted, "RV 3 Complete" would already appear after the third ad.
        foreach (var rewarded in new[] { true, false, true, true, true })
        {
            game.Until(() => rewarded ? AdsManager.IsRVAvailable() : AdsManager.IsInterstitialAvailable, 600, "an ad to load");
            Play(game, rewarded, "skin_store", static () => { }, () => Assert.Fail("ad " + (watched.Count + 1) + " failed"));
            // Each entry joins all milestones received so far, so the list shows after which ad a
            // milestone arrived and that the fourth video adds none.
            watched.Add(string.Join(",", networks[TamarackAnalyticsNetworkType.Tenjin].Received.Where(e => e.Name.StartsWith("RV ", StringComparison.Ordinal)).Select(e => e.Name)));
        }

        Assert.Equal(["RV 1 Complete", "RV 1 Complete", "RV 1 Complete", "RV 1 Complete,RV 3 Complete", "RV 1 Complete,RV 3 Complete"], watched);
        Assert.Equal(["RV_1_Complete", "RV_3_Complete"], networks[TamarackAnalyticsNetworkType.Firebase].Received.Where(e => e.Name.StartsWith("RV_", StringComparison.Ordinal)).Select(e => e.Name));
        Assert.Equal(["RV 1 Complete", "RV 3 Complete"], networks[TamarackAnalyticsNetworkType.Facebook].Received.Where(e => e.Name.StartsWith("RV ", StringComparison.Ordinal)).Select(e => e.Name));
    }
}
