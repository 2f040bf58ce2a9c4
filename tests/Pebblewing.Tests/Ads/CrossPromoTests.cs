/*
 * Checks how CrossPromoFeature reads, filters, sorts and rotates promos, how CrossPromo turns its
 * stored link into a click address, and how a served config ends up in the cache. Most tests build
 * configs with Game and pass them through FeatureWith, which goes by way of JSON so that reading
 * is tested along with applying. The last test runs the game against a loopback server, then reads
 * the cached file back with a fresh feature.
 */
using System.Text.Json;
using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Server.Config;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Ads;

/// <summary>The promos of the maker's other games: kept current from the server and the cache, chosen by frequency, never shown.</summary>
public sealed class CrossPromoTests
{
    /// <summary>
    /// The defaults describe a promo that is kept, so a test names just the fields it is about. The
    /// click link is percent-encoded, as in the served config.
    /// </summary>
    private static CrossPromoGamesConfig Game(string app, int priority = 1, int frequency = 2, string device = "desktop", CrossPromoType type = CrossPromoType.TitleScreen, string click = "https%3A%2F%2Fplay.google.com%2Fstore%2Fapps%2Fdetails%3Fid%3Dother") =>
        new() { AppName = app, Title = app, Priority = priority, Frequency = frequency, Device = device, Type = (int)type, ClickUrl = click, VideoUrl = "--" };

    private static CrossPromoFeature FeatureWith(params CrossPromoGamesConfig[] games)
    {
        var feature = new CrossPromoFeature();
        var json = JsonSerializer.Serialize(new CrossPromoConfig { Games = [.. games], GlobalConfig = new CrossPromoGlobalConfig { EnableTitleScreen = true } });
        // A config that cannot be read stops the test here, before an empty promo list could be
        // mistaken for filtering.
        Assert.True(CrossPromoFeature.TryRead(json, out var config, out _));
        feature.Apply(config);
        return feature;
    }

    [Fact]
    public void Only_valid_promos_of_other_games_are_kept_sorted_by_priority()
    {
        using var harness = new GameHarness();
        // Four of the six drop out: the game's own identifier, a frequency of 0, a device list
        // without desktop, and an empty device. The two left are given with priority 9 before 1,
        // so their order in the result proves the sort.
        var feature = FeatureWith(
            Game("com.other.late", priority: 9),
            Game(Application.Identifier),
            Game("com.other.never", frequency: 0),
            Game("com.other.phones", device: "googleplay|iphone"),
            Game("com.other.nowhere", device: ""),
            Game("com.other.first", priority: 1));

        Assert.Equal(["com.other.first", "com.other.late"], feature.AvailablePromos.Select(p => p.AppName));
        Assert.Equal(2, feature.GetAvailablePromos(CrossPromoType.TitleScreen).Count);
        // Both kept promos are of the title screen type, so asking for a banner finds none and
        // gives null.
        Assert.Null(feature.GetPromo(CrossPromoType.Banner));
    }

    [Fact]
    public void A_promo_is_shown_its_frequency_of_times_then_the_next_ready_one_and_round_again()
    {
        using var harness = new GameHarness();
        var feature = FeatureWith(Game("com.a", priority: 1, frequency: 2), Game("com.b", priority: 2, frequency: 1));
        foreach (var promo in feature.AvailablePromos)
        {
            promo.IsReady = true;
        }
        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var promo = feature.GetPromo(CrossPromoType.TitleScreen)!;
            // The caller records each showing. With frequencies 2 and 1, picks one and two are
            // com.a, pick three is com.b, and with both used up pick four begins again at com.a.
            promo.AddOccurence();
            shown.Add(promo.AppName);
        }
        Assert.Equal(["com.a", "com.a", "com.b", "com.a"], shown);
    }

    [Theory]
    [InlineData("https%3A%2F%2Fplay.google.com%2Fstore%3Fid%3Dx", true)]
    [InlineData("market%3A%2F%2Fdetails%3Fid%3Dx", true)]
    [InlineData("http%3A%2F%2Fplay.google.com%2Fstore", false)]
    [InlineData("javascript%3Aalert(1)", false)]
    [InlineData("file%3A%2F%2F%2Fetc%2Fpasswd", false)]
    public void A_click_link_is_used_only_when_it_is_https_or_a_store_link(string encoded, bool used)
    {
        using var harness = new GameHarness();
        var promo = new CrossPromo(Game("com.other", click: encoded));
        Assert.Equal(used, promo.GetReferrerClickURL() != null);
        if (used)
        {
            // The accepted links already carry a query, so the referrer joins with an ampersand.
            // Its own = and & stay encoded as %3D and %26, which keeps it one parameter.
            Assert.EndsWith("&referrer=utm_source%3D" + Application.Identifier + "%26utm_medium%3Dcross_promo", promo.GetReferrerClickURL(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_game_takes_the_servers_promos_caches_them_and_still_shows_none()
    {
        using var server = LoopbackGameServer.Start();
        var promos = Path.Combine(server.DataFolder, ConfigFiles.FolderName, ConfigFiles.CrossPromoFileName);
        File.WriteAllText(promos, """
            { "FlightVersion": 3,
              "games": [ { "appName": "com.other.game", "title": "Other", "priority": 1, "frequency": 3, "type": 0, "device": "googleplay|desktop", "tagline": "promo.other", "videoUrl": "--", "clickUrl": "https%3A%2F%2Fplay.google.com%2Fstore", "verifySchema": "com.other.game", "imageUrl": "--" } ],
              "globalconfig": { "enableTitleScreen": true, "enableWinScreen": false, "hideAlreadyInstalled": false, "enableInterstitial": false } }
            """);
        // The game starts after the promo file is written, so its request is answered with this
        // config.
        using var online = OnlineHarness.ForGame(server);
        Assert.True(online.StepUntil(() => File.Exists(Paths.CrossPromoConfigCachePath)), "the reply is cached");
        Assert.True(online.StepUntil(() => server.Requests.Any(r => r.Path.Contains("getCrossPromoData", StringComparison.Ordinal))));

        // A relaunch offline reads the promos back from the cache.
        var feature = new CrossPromoFeature();
        // This new feature has been given no config, so the promo it lists comes from the cache
        // file.
        feature.InitLocalConfig();
        Assert.Equal("com.other.game", Assert.Single(feature.AvailablePromos).AppName);
        // A promo has just been listed and enableTitleScreen is true in the config, yet the
        // manager hands back null.
        Assert.Null(CrossPromoManager.TryShowPromo(CrossPromoType.TitleScreen));
        Assert.False(CrossPromoManager.IsCrossPromoShowing);
    }
}
