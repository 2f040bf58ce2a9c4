/*
 * Checks ServerEventRegistry, EventLeaderboardClient and EventLeaderboardManager in memory, with
 * the clock, the configuration rows and the ghosts' weights handed in as delegates. Row makes a
 * configuration row and Registry a registry whose time stands still; a test then calls
 * InitializeServerEvents, or lets the client build the events, before it asks for events or reward
 * positions. The client test depends on its order of calls, since each step starts from the state
 * the last one left.
 */
using Pebblewing.Events;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Events.Community;

/// <summary>The server events built from the configuration's rows, and the simulated rows that keep the goal in step.</summary>
public sealed class ServerEventTests
{
    private const long Start = 1_900_000_000;
    private const string Tiers = "[{\"percentile\":10,\"reward\":\"500\",\"showBottom\":\"1\"}]";

    /// <summary>
    /// By default the window is Start up to Start + 1000, and one tier at percentile 10 over 50
    /// members gives reward position 5.
    /// </summary>
    private static ServerEventConfig Row(string key, long start = Start, long duration = 1000, bool enable = true, string tiers = Tiers, int members = 50) => new()
    {
        EventKey = key, Enable = enable, StartTimeUnix = start, DurationSeconds = duration, BracketRewardTiers = tiers, MaxMembers = members,
    };

    // The bracket form runs while the ongoing server event is "201" (it belongs to the current community event).
    private static ServerEventRegistry Registry(long? now) => new(() => now, static ongoing => ongoing?.EventKey == "201" ? 2 : -1);

    /// <summary>
    /// A window includes its start and excludes its end: 201 still runs at Start + 999, and at
    /// Start + 1000 it yields to 202, which begins that second. With no server time (null) nothing
    /// is ongoing. In the last case both windows hold now, so the enabled flag decides.
    /// </summary>
    public static TheoryData<long?, string[], string?> Ongoing => new()
    {
        // now, rows as key[:start:duration:enabled], the ongoing key
        { null, ["201"], null },
        { Start - 1, ["201"], null },
        { Start, ["201"], "201" },
        { Start + 999, ["201"], "201" },
        { Start + 1000, ["201", "202:" + (Start + 1000) + ":10:1"], "202" },
        { Start, ["201:" + Start + ":1000:0", "202"], "202" },
    };

    [Theory]
    [MemberData(nameof(Ongoing))]
    public void The_ongoing_event_is_the_first_enabled_one_whose_window_holds_now_on_the_server_clock(long? now, string[] rows, string? ongoing)
    {
        var registry = Registry(now);
        // A lone key takes Row's defaults; otherwise four parts are needed, as in
        // 202:1900001000:10:1, where a last part other than 1 disables the row.
        registry.InitializeServerEvents(rows.Select(r => r.Split(':')).Select(p => p.Length == 1 ? Row(p[0])
            : Row(p[0], long.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), long.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture), p[3] == "1")).ToList());
        Assert.Equal(ongoing, registry.OngoingServerEvent()?.EventKey);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_event_gets_its_bracket_tiers_once_all_are_built_whatever_the_rows_order(bool ongoingFirst)
    {
        // Ten seconds in, 201 is ongoing and 300 is still ahead. Registry's bracket delegate
        // answers 2 only while 201 is ongoing, so with 300 first its tiers depend on an event
        // further down the list.
        var registry = Registry(Start + 10);
        var rows = new List<ServerEventConfig> { Row("201"), Row("300", start: Start + 5000) };
        if (!ongoingFirst)
        {
            rows.Reverse();
        }
        registry.InitializeServerEvents(rows);
        // Ten percent of 50 members is position 5, for the upcoming event as well as the ongoing
        // one.
        Assert.Equal(5, registry.RankPositionForRewardForKey("201"));
        Assert.Equal(5, registry.RankPositionForRewardForKey("300"));
        // The tier's JSON holds showBottom as a string; it is read as a number, while the reward
        // stays text.
        Assert.Equal(1, registry.ServerEvents!["201"].RewardTiers!.Single().ShowBottom);
        Assert.Equal("500", registry.ServerEvents!["201"].RewardTiers!.Single().Reward);
        Assert.Equal(201, registry.ServerEvents["201"].EventId);

        // A new configuration rebuilds in place: a later row of the same key replaces the earlier one where it stood.
        registry.InitializeServerEvents([Row("300", start: Start + 5000, members: 20), Row("201", members: 30)]);
        // The second list names 300 first in both cases, yet the keys keep the order of the first
        // build.
        Assert.Equal(ongoingFirst ? ["201", "300"] : ["300", "201"], registry.ServerEvents.Keys);
        // The new member counts are in force: 10% of 30 is 3, and 10% of 20 is 2.
        Assert.Equal((3, 2), (registry.RankPositionForRewardForKey("201"), registry.RankPositionForRewardForKey("300")));
    }

    /// <summary>
    /// A lone object instead of an array gives -1, just as an empty array does. The last case does
    /// have a position: the percentile is accepted as a string, and 20% of the default 50 members
    /// is 10.
    /// </summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData("not json", -1)]
    [InlineData("{\"percentile\":10}", -1)]
    [InlineData("[]", -1)]
    [InlineData("[{\"percentile\":\"20\"}]", 10)]
    public void Unreadable_or_blank_tiers_give_no_reward_position(string tiers, int position)
    {
        var registry = Registry(Start);
        registry.InitializeServerEvents([Row("201", tiers: tiers)]);
        Assert.Equal(position, registry.RankPositionForRewardForKey("201"));
        Assert.Equal(-1, registry.RankPositionForRewardForKey("999"));
    }

    /// <summary>
    /// The lag is elapsed * goal less the scores of the rows and the ghosts. In the second case 650
    /// - 300 - 200 = 150 is above 100 and is added whole, taking the ghosts from 200 to 350; in the
    /// third, 600 - 500 = 100 is not above a tenth, so nothing is added. The share is not capped at
    /// 1: 2.0 asks for 2000 and leaves 1000 to the ghosts.
    /// </summary>
    [Theory]
    // elapsed share, rows' total, ghosts' scores before -> the ghosts' total after (of a goal of 1000)
    [InlineData(0.65, 500, new int[0], 150)]
    [InlineData(0.65, 300, new[] { 100, 100 }, 350)]
    [InlineData(0.60, 500, new int[0], 0)]
    [InlineData(0.55, 450, new int[0], 0)]
    [InlineData(2.0, 1000, new int[0], 1000)]
    public void Ghosts_take_up_the_whole_lag_past_a_tenth_of_the_goal(double elapsed, int total, int[] before, int after)
    {
        var registry = Registry(Start);
        var client = new EventLeaderboardClient(registry, new EventLeaderboardRequester("a", "1", static () => null, static () => 0, static () => 0),
            static () => 0, static () => "u", static () => []);
        // Fixed weights that add up to 1, one for each of five ghosts; a sixth draw would throw on
        // the empty queue.
        var weights = new Queue<float>([0.1f, 0.2f, 0.3f, 0.25f, 0.15f]);
        var manager = new EventLeaderboardManager(client, () => weights.Dequeue());
        var ghosts = before.Select(s => new GlobalLeaderboardObject { Score = s.ToString(System.Globalization.CultureInfo.InvariantCulture), Name = "kept" }).ToList();
        manager.CatchUpGhosts(ghosts, elapsed, total, 1000);
        // Only what the call added counts here, so the ghosts' earlier scores come off.
        var sum = ghosts.Sum(g => int.Parse(g.Score, System.Globalization.CultureInfo.InvariantCulture)) - before.Sum();
        // Each share is truncated, so up to one egg per ghost can be lost.
        Assert.InRange(sum, Math.Max(0, after - before.Sum() - (after > 0 ? 5 : 0)), after - before.Sum() + 0);
        // A lag fills the list up to five, so two kept ghosts get three new ones behind them;
        // without one the list keeps its length.
        Assert.Equal(after > 0 ? 5 : before.Length, ghosts.Count);
        Assert.All(ghosts.Take(before.Length), g => Assert.Equal("kept", g.Name));
        Assert.All(ghosts.Skip(before.Length), g => Assert.Equal((EventLeaderboardRows.GhostName, EventLeaderboardRows.GhostSkin, false), (g.Name, g.Skin, g.IsPlayer)));
    }

    [Fact]
    public void A_new_configuration_rebuilds_the_server_events_and_the_active_one_with_them()
    {
        // The client reads this variable through its delegate, so assigning it plays the part of a
        // configuration arriving or changing.
        List<ServerEventConfig>? rows = null;
        var client = new EventLeaderboardClient(Registry(Start + 10),
            new EventLeaderboardRequester("a", "1", static () => new Pebblewing.Online.AccessToken("u", "t"), static () => 0, static () => 0),
            static () => 0, static () => "u", () => rows);
        var heard = 0;
        client.OnEventsAndRewardsFetched += () => heard++;
        // Nothing is built before the first ask.
        rows = [Row("201")];
        client.OnConfigUpdated();
        Assert.Null(client.Registry.ServerEvents);
        Assert.Equal(0, heard);
        // The first ask comes before the configuration holds the table: nothing to build yet.
        rows = null;
        client.GetEventBracketsAndRewards();
        Assert.Null(client.Registry.ServerEvents);
        // The table arrives later: its events are built and the listeners (who register the player) hear of them.
        rows = [Row("201")];
        client.OnConfigUpdated();
        // The ask without a table and the update that brought it make two notices between them.
        Assert.Equal(2, heard);
        client.SetActiveEvent("201");
        Assert.Equal(50, client.ActiveServerEvent!.MaxMembers);
        // SetActiveEvent is not called again: the active event follows the rebuild to the new
        // row's 2 members, and is null once that row is disabled.
        rows = [Row("201", members: 2)];
        client.OnConfigUpdated();
        Assert.Equal(2, client.ActiveServerEvent!.MaxMembers);
        rows = [Row("201", enable: false)];
        client.OnConfigUpdated();
        Assert.Null(client.ActiveServerEvent);
    }

    [Fact]
    public void Rows_sort_by_score_highest_first_and_take_their_position_as_rank()
    {
        // 12 ahead of 7 shows that scores compare as numbers, since text order, highest first,
        // would put 7 before it. A score that does not parse goes last and still gets a rank.
        var rows = new[] { "3", "x", "12", "7" }.Select(s => new GlobalLeaderboardObject { Score = s, Rank = "-1" }).ToList();
        EventLeaderboardManager.SortAndRank(rows);
        Assert.Equal(["12:1", "7:2", "3:3", "x:4"], rows.Select(r => r.Score + ":" + r.Rank));
    }
}
