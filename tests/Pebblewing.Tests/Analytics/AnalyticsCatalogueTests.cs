/*
 * Holds the analytics events to a fixed catalogue in two ways. Catalogue pairs a call that fires
 * an event with the name, category, networks and attribute keys expected of it; HubWithRecorders
 * boots the hub with one recorder per network flag, the row is fired, and each recorder is
 * compared with the row. Separately, the game's source files are scanned as text for event names,
 * which must all be in CatalogueNames, and each of those names must have a row or be a lifecycle
 * name. A new event therefore needs an entry in CatalogueNames and a row that fires it.
 */
using System.Text.RegularExpressions;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Harness;
using Mask = Pebblewing.Analytics.TamarackAnalyticsNetworkType;

namespace Pebblewing.Tests.Analytics;

/// <summary>
/// Every event the game reports, fired through the hub into one recording network per flag: its name, category,
/// the networks it reaches and its attributes in order are the catalogue's. The game's sources name no event outside it.
/// </summary>
public sealed partial class AnalyticsCatalogueTests
{
    /// <summary>
    /// The attributes that open the list of each row built with Basic. Their order counts, since
    /// the test compares sequences. Static fields are initialised from top to bottom, so this one
    /// has to stay above _AdAttributes and Catalogue, which call Basic while they are being built.
    /// </summary>
    private static readonly string[] _Basic = ["flight", "game_count", "session_count", "user_level", "coin_bal", "day_of_playing"];

    private const Mask M3 = Mask.TamarackSessionLog | Mask.Localytics;
    /// <summary>
    /// Masks are unions of network flags and are tested one flag at a time: an M10 row must arrive
    /// once at Localytics, once at Firebase, and at no other recorder.
    /// </summary>
    private const Mask M10 = Mask.Localytics | Mask.Firebase;
    private const Mask M11 = Mask.TamarackSessionLog | Mask.Localytics | Mask.Firebase;
    private const Mask M20 = Mask.Tenjin | Mask.Facebook;
    private const Mask M24 = Mask.Firebase | Mask.Facebook;
    private const Mask M26 = Mask.Localytics | Mask.Firebase | Mask.Facebook;
    private const Mask M30 = Mask.Localytics | Mask.Tenjin | Mask.Firebase | Mask.Facebook;

    /// <summary>One catalogue row: what fires it and what the networks must see.</summary>
    public sealed record Row(string Name, string Category, Mask Mask, string[] Attributes, Action Fire)
    {
        /// <summary>
        /// Labels a row by its name and at most eight attributes, which tells apart rows that share
        /// a name without printing the long lists whole.
        /// </summary>
        public override string ToString() => Name + " (" + string.Join(',', Attributes.Take(8)) + "...)";
    }

    /// <summary>
    /// Puts the shared attributes first and the event's own after them, in the order given.
    /// </summary>
    private static string[] Basic(params string[] more) => [.. _Basic, .. more];

    /// <summary>
    /// Fills in an ad report with fixed figures. The catalogue test compares attribute keys and not
    /// values, so just the arguments that can change which keys or event are sent are left to the
    /// caller.
    /// </summary>
    private static AdReport Ad(string eventName, AnalyticsHelper.AdEventState state, string? source = null, string? piece = null, string? error = null) =>
        new(eventName, "Stand-in", state, source, 0.01, 3, 1, error, piece, false, false, 1200, -1);

    private static readonly ImpressionReport _Impression = new("unit", "Rewarded", "REWARDED", "1.0.0", "imp-1", "USD", "0.01", "stand-in", "p1", "g1", "group", "bidding", "1", "us", "estimated");

    /// <summary>
    /// The keys expected of the three ILRD rows, which carry none of the basic attributes.
    /// Catalogue reads this array while it is being built, so it must be declared above it.
    /// </summary>
    private static readonly string[] _ImpressionTexts =
        ["adunit_id", "adunit_name", "adunit_format", "app_version", "id", "currency", "publisher_revenue", "network_name", "network_placement_id", "adgroup_id", "adgroup_name", "adgroup_type", "adgroup_priority", "country", "precision"];

    /// <summary>
    /// The part shared by the three LTV_Ad rows; each adds its own keys at the end, the banner the
    /// fewest.
    /// </summary>
    private static readonly string[] _AdAttributes = Basic("network", "source", "state", "value", "count", "waterfall_source");

    /// <summary>
    /// Building the array sends nothing: each Fire runs later, once a hub exists. A name appears
    /// twice where the arguments change the outcome: a skin purchase carries item_value and a room
    /// build does not, and a Cross_Promo with a blank source leaves that key out. One call can also
    /// send two names, as LogRVWatchedMilestoneReached(5) sends "RV 5 Complete" to Tenjin and
    /// Facebook and "RV_5_Complete" to Firebase, so each name has its own row with the same call.
    /// </summary>
    public static readonly Row[] Catalogue =
    [
        new("Game_Start", "Gameplay", M10, Basic("level_id", "game_mode", "skin_id", "game_count_today", "ad_ready", "ad_ready_source", "rv_ready", "rv_ready_source", "is_free_game", "checkpoint", "segment_count"), LogManager.HandleGameStart),
        new("Game_Complete", "Gameplay", M10, Basic("level_id", "game_mode", "time_sec", "victory", "coin_count", "point_count", "revive_count", "eggs_laid", "perfect_landings", "fps", "keys_collected", "game_count_today", "ad_ready", "ad_ready_source", "rv_ready", "rv_ready_source", "is_free_game", "segment_count", "average_ram", "TieredShootyModeEnabled", "banks_destroyed", "banks_spawned", "checkpoint", "level_piece_index", "level_piece_id"), () => LogManager.HandleGameEnd(GameType.Normal)),
        new("Skin_Changed", "Gameplay", M10, Basic("skin_id"), () => LogManager.HandleSkinChange("player.duck")),
        new("Soft_Currency_Purchase", "Gameplay", M26, Basic("item_id", "method", "item_value"), () => LogManager.HandleSkinPurchase("player.duck", 500)),
        new("Soft_Currency_Purchase", "Gameplay", M10, Basic("item_id", "method"), LogManager.HandleInteriorRoomBuild),
        new("Skin_Unlocked", "Gameplay", M10, Basic("method", "skin_id"), () => LogManager.HandleSkinUnlock("player.duck", "LevelsFinished")),
        new("Game_Completed_Milestone_Reached", "Gameplay", M10, Basic("games_completed_count"), () => LogManager.HandleGameCompletedMilestoneReached(10, M10)),
        new("Daily_Login_Collect", "Gameplay", M10, Basic("amount"), () => LogManager.HandleDailyLoginRewardCollected(50)),
        new("House_Upgrade", "Gameplay", M10, Basic("house_tier"), () => LogManager.HandleHouseProgressionTierUpgrade(2)),
        new("House_Collect", "Gameplay", M10, Basic("coins_gained"), () => LogManager.HandleInteriorRoomCollectCoins(20)),
        new("Community_Event_Live_Ops_Step", "Gameplay", M10, Basic("current_step", "details"), () => LogManager.LogLiveOpsCommunityEvent("Event_Start", "none")),
        new("LTV_Ad_Interstitial", "LTV", M10, [.. _AdAttributes, "error_string", "is_legacy", "is_legacy_waterfall", "ad_fill_time", "ad_wait_time"], () => LogManager.HandleInterstitialAd(Ad("LTV_Ad_Interstitial", AnalyticsHelper.AdEventState.Fail, "level_start", error: "no fill"))),
        new("LTV_Ad_Video", "LTV", M10, [.. _AdAttributes, "ad_ready", "ad_ready_source", "skin_id", "level_piece_id", "is_legacy", "is_legacy_waterfall", "ad_fill_time", "ad_wait_time"], () => LogManager.HandleRewardedVideo(Ad("LTV_Ad_Video", AnalyticsHelper.AdEventState.Success, "Game_Complete", "BK1"))),
        new("LTV_Ad_Banner", "LTV", M10, [.. _AdAttributes, "is_legacy", "is_legacy_waterfall"], () => LogManager.HandleBannerAd(Ad("LTV_Ad_Banner", AnalyticsHelper.AdEventState.Attempt, "InGame"))),
        new("ILRD_MAX_RV", "LTV", Mask.Firebase, _ImpressionTexts, () => LogManager.HandleAdImpression(AdType.RewardedVideo, Ad("LTV_Ad_Video", AnalyticsHelper.AdEventState.Success, "revive"), _Impression)),
        new("ILRD_MAX_Interstitial", "LTV", Mask.Firebase, _ImpressionTexts, () => LogManager.HandleAdImpression(AdType.Interstitial, Ad("LTV_Ad_Interstitial", AnalyticsHelper.AdEventState.Success, "level_start"), _Impression)),
        new("ILRD_MAX_Banner", "LTV", Mask.Firebase, _ImpressionTexts, () => LogManager.HandleAdImpression(AdType.Banner, Ad("LTV_Ad_Banner", AnalyticsHelper.AdEventState.Success), _Impression)),
        new("Live_Ops_Step", "Gameplay", M10, Basic("current_step", "details", "total_event_games", "total_event_eggs_laid", "total_event_perfect_landings", "total_event_score", "is_free_game", "revive_per_step"), () => LogManager.LogLiveOpsEvent("Step1_Complete", "mission", new LiveEventAnalyticsData { GamesPlayed = 3, EggsLaid = 40, PerfectLandings = 2, CumulativeScore = 900 })),
        new("RV 5 Complete", "LTV", M20, [], () => LogManager.LogRVWatchedMilestoneReached(5)),
        new("RV_5_Complete", "LTV", Mask.Firebase, [], () => LogManager.LogRVWatchedMilestoneReached(5)),
        new("UI_Popup", "Marketing", M10, Basic("type", "player_choice"), LogManager.HandleRatePopupShow),
        new("Rate_Attempt", "Marketing", M10, Basic("type", "attempts"), () => LogManager.HandleRateUsAttempt(2, true)),
        new("Rate_Success", "Marketing", M10, Basic("time_sec", "attempts"), () => LogManager.HandleRateUsSuccess(2, 12.7)),
        new("Rate_Fail", "Marketing", M10, Basic("attempts"), () => LogManager.HandleRateUsFail(2)),
        new("Social_Share", "Marketing", M10, Basic("method", "state", "source"), () => LogManager.HandlePlayerDidShareScore("png", "success", null)),
        new("Community_Page", "Live_Event", M30, ["choice", "time_spent"], () => LogManager.HandleCommunityPage(true, 0)),
        new("Community_Video_Watched", "Live_Event", M30, ["video_id", "time_spent"], () => LogManager.HandleCommunityVideoWatched("intro", 40)),
        new("Cross_Promo", "Marketing", M30, Basic("type", "state", "game", "source"), () => LogManager.HandleCrossPromo("banner", "show", "other", "title", false)),
        new("Cross_Promo", "Marketing", Mask.All, Basic("type", "state", "game"), () => LogManager.HandleCrossPromo("banner", "clicked", "other", " ", true)),
        new("games_completed_count, 5", "Gameplay", Mask.Tenjin, [], () => GamesCompletedMilestoneLoggingManager.LogMilestoneIfNeeded(5)),
        new("Games_Completed_Count_5", "Gameplay", M24, [], () => GamesCompletedMilestoneLoggingManager.LogMilestoneIfNeeded(5)),
        new("Tutorial Complete", "Tutorial", M20, [], () => GamesCompletedMilestoneLoggingManager.LogTutorialCompleteIfNeeded(1)),
        new("Tutorial_Complete", "Tutorial", Mask.Firebase, [], () => GamesCompletedMilestoneLoggingManager.LogTutorialCompleteIfNeeded(1)),
    ];

    /// <summary>The heartbeat rows, fired by the real game's lifecycle in <see cref="AnalyticsLifecycleTests"/>.</summary>
    public static readonly string[] LifecycleNames = ["First_Launch", "App_Launch", "App_Exit"];

    /// <summary>Every name the catalogue lists (the templated ones as their patterns).</summary>
    public static readonly string[] CatalogueNames =
    [
        "First_Launch", "App_Launch", "App_Exit", "Game_Start", "Game_Complete", "Skin_Changed", "Soft_Currency_Purchase", "Skin_Unlocked",
        "Game_Completed_Milestone_Reached", "Daily_Login_Collect", "House_Upgrade", "House_Collect", "Live_Ops_Step", "Community_Event_Live_Ops_Step",
        "LTV_Ad_Interstitial", "LTV_Ad_Video", "LTV_Ad_Banner", "ILRD_MAX_Interstitial", "ILRD_MAX_RV", "ILRD_MAX_Banner", "UI_Popup",
        "Rate_Attempt", "Rate_Success", "Rate_Fail", "Social_Share", "Community_Page", "Community_Video_Watched", "Cross_Promo",
        "RV {0} Complete", "RV_{0}_Complete", "games_completed_count, {0}", "Games_Completed_Count_{0}", "Tutorial Complete", "Tutorial_Complete",
    ];

    /// <summary>
    /// Hands xUnit plain indexes, which it can serialise and list as separate cases; a Row holds a
    /// delegate, which it cannot.
    /// </summary>
    public static TheoryData<int> RowIndexes()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Catalogue.Length; i++)
        {
            data.Add(i);
        }
        return data;
    }

    /// <summary>A host with the hub and one recording network per flag, as the analytics manager makes them.</summary>
    internal static Dictionary<Mask, RecordingNetwork> HubWithRecorders(GameHarness harness)
    {
        var config = new SharedAppConfig { FlightVersion = 7 };
        // The repeated 5 and the x are deliberate input for the milestone test below. The list
        // must be in the config before the milestones component is initialised at the end of this
        // method.
        config.GameConfig.GamesCompletedMilestones = "5,10,x,25,5";
        LocalConfig.Instance.SetConfig(config);
        // The marketing network's event logging is decided by country; here it is on, so every row can reach it.
        PrefsUtil.SetBool(LogManager.LOCALYTICS_LOGGING_FLAG_KEY, true);
        var networks = RecordingNetwork.InstallAll();
        harness.BootWith(scene =>
        {
            new SceneObject("Hub", scene).AddComponent<LogManager>();
            new SceneObject("Milestones", scene).AddComponent<GamesCompletedMilestoneLoggingManagerComponent>();
        });
        harness.Step(2);
        var milestones = SceneObject.Find("Milestones")!.GetComponent<GamesCompletedMilestoneLoggingManagerComponent>()!;
        // The initialisation is a coroutine, driven here by hand to its end so that the milestones
        // are ready when the method returns. Yielded values are ignored, so no frames pass between
        // its steps.
        var routine = milestones.InitialiseComponent();
        while (routine.MoveNext())
        {
        }
        return networks;
    }

    [Theory]
    [MemberData(nameof(RowIndexes))]
    public void Each_catalogued_event_reaches_its_networks_with_its_attributes_in_order(int index)
    {
        var row = Catalogue[index];
        using var harness = new GameHarness();
        var networks = HubWithRecorders(harness);

        // The hub and the recorders have to be up by now, as the row's call goes through static
        // entry points that take no network.
        row.Fire();

        foreach (var (flag, network) in networks)
        {
            // Selected by name, because one call can send other events too: firing "RV 5 Complete"
            // also sends "RV_5_Complete".
            var received = network.Received.Where(e => e.Name == row.Name).ToList();
            // A set bit means exactly one event and a clear bit means none. For an M20 row, Tenjin
            // and Facebook expect 1 and Localytics expects 0, so both a stray network and a double
            // send fail.
            var expected = (row.Mask & flag) != 0 ? 1 : 0;
            Assert.True(expected == received.Count, $"{row.Name}: {flag} received {received.Count}, expected {expected}");
            if (received.Count == 1)
            {
                Assert.Equal(row.Category, received[0].Category);
                // Compares the keys as a sequence, so a moved, missing or extra attribute fails;
                // the values are not looked at.
                Assert.Equal(row.Attributes, received[0].EventData.Select(a => a.Key));
            }
        }
    }

    [Fact]
    public void The_game_names_no_event_outside_the_catalogue_and_every_catalogued_event_is_fired_by_a_test()
    {
        var catalogued = CatalogueNames.ToHashSet(StringComparer.Ordinal);
        // From sources to catalogue: a name found in the code but not listed fails, and the sorted
        // list goes into the message.
        var outside = EventNamesInSources().Where(name => !catalogued.Contains(name)).Order(StringComparer.Ordinal).ToList();
        Assert.True(outside.Count == 0, "events outside the catalogue: " + string.Join(", ", outside));

        // From catalogue to tests: rows fire real counts, so "games_completed_count, 5" is first
        // turned back into "games_completed_count, {0}" to match its listed pattern. The lifecycle
        // names are added as they stand, since no row here fires them.
        var firedByTests = Catalogue.Select(r => Pattern(r.Name)).Concat(LifecycleNames).ToHashSet(StringComparer.Ordinal);
        var unfired = CatalogueNames.Where(name => !firedByTests.Contains(name)).ToList();
        Assert.True(unfired.Count == 0, "catalogued events no test fires: " + string.Join(", ", unfired));
    }

    /// <summary>A fired name with its count put back as the catalogue's pattern ("RV 5 Complete" is "RV {0} Complete").</summary>
    private static string Pattern(string name) => CountInName().Replace(name, "{0}");

    /// <summary>
    /// Matches digits standing alone between separators or at the end of the name. The lookarounds
    /// leave the separators in place, so "Games_Completed_Count_5" becomes
    /// "Games_Completed_Count_{0}", while a digit joined to a letter, as in "Step1_Complete", is
    /// untouched.
    /// </summary>
    [GeneratedRegex("(?<=[ _])[0-9]+(?=$|[ _])")]
    private static partial Regex CountInName();

    [Fact]
    public void A_milestone_listed_twice_is_reported_once_and_pieces_that_are_not_numbers_are_skipped()
    {
        // Parsing drops just the x and keeps both fives in their order, so the single report for 5
        // checked below comes from the logging and not from here.
        Assert.Equal([5, 10, 25, 5], GamesCompletedMilestoneLoggingManagerComponent.ParseMilestones("5,10,x,25,5"));
        using var harness = new GameHarness();
        var networks = HubWithRecorders(harness);
        // 1 and 6 are not in the list and must stay silent; 5, 10 and 25 are each reached once.
        foreach (var n in new[] { 1, 5, 6, 10, 25 })
        {
            GamesCompletedMilestoneLoggingManager.LogMilestoneIfNeeded(n);
        }
        // Tenjin is the network that gets the form with the comma. The whole of what it received
        // is compared, so a second report for 5 or any other event would fail.
        Assert.Equal(["games_completed_count, 5", "games_completed_count, 10", "games_completed_count, 25"], networks[Mask.Tenjin].Received.Select(e => e.Name));
    }

    /// <summary>Every event name the sources can hand to the networks: the builders' names and the literal ones.</summary>
    private static HashSet<string> EventNamesInSources()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The names are read from the source text and not from the built assembly, so the test
        // needs the repository's src folder on disk.
        var root = Path.Combine(DesktopProcess.RepoRoot, "src", "Pebblewing");
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Build folders can hold generated C# files, which are not the game's own sources.
            if (path.Contains("/obj/", StringComparison.Ordinal) || path.Contains("/bin/", StringComparison.Ordinal))
            {
                continue;
            }
            var text = File.ReadAllText(path);
            // The first group is the text between the quotes. The set drops repeats, so a name
            // declared in several places counts once.
            foreach (Match match in EventNameConstant().Matches(text))
            {
                names.Add(match.Groups[1].Value);
            }
            foreach (Match match in LiteralEvent().Matches(text))
            {
                names.Add(match.Groups[1].Value);
            }
        }
        return names;
    }

    /// <summary>
    /// Finds a string assigned to an identifier that ends in _EVENT_NAME, whatever comes before
    /// that ending. Templates such as "RV {0} Complete" are taken as written, which is why the
    /// catalogue lists patterns.
    /// </summary>
    [GeneratedRegex("_EVENT_NAME\\s*=\\s*\"([^\"]+)\"")]
    private static partial Regex EventNameConstant();

    /// <summary>
    /// Finds a string literal passed first to the AnalyticsEvent constructor, even when it sits on
    /// the next line. The scan knows this form and the constant above, so a new event's name has to
    /// be written in one of the two to be checked.
    /// </summary>
    [GeneratedRegex("new AnalyticsEvent\\(\\s*\"([^\"]+)\"")]
    private static partial Regex LiteralEvent();
}
