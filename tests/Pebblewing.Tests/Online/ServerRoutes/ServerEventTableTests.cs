/*
 * Tests ServerEventTable on small JSON files written to a temporary folder, then on the event rows
 * of the game's default configuration data. xUnit builds a new instance for each test case, so
 * every case gets its own folder from the constructor and loses it in Dispose. Write puts the text
 * in game.json there and returns the path a table is built on. The table cases compare a one-line
 * summary of the rows, the edit test reads one table twice around a rewrite, and the last test
 * asks a running loopback server.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Pebblewing.Framework;
using Pebblewing.Server.Config;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.ServerRoutes;

/// <summary>The events the server runs, as it reads them from its game configuration file.</summary>
public sealed class ServerEventTableTests : IDisposable
{
    private readonly string _Folder = Path.Combine(Path.GetTempPath(), "pebblewing-events-" + Guid.NewGuid().ToString("N"));

    public ServerEventTableTests() => Directory.CreateDirectory(_Folder);

    public void Dispose() => Directory.Delete(_Folder, recursive: true);

    private string Write(string json)
    {
        var path = Path.Combine(_Folder, "game.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Set beside bad rows in the cases below, so that "1:50:True:0" in the result shows one bad
    /// row does not cost its neighbours.
    /// </summary>
    private const string Good = """{"eventKey":"1","enable":true,"startTimeUnix":100,"durationSeconds":50,"maxMembers":50}""";

    /// <summary>
    /// A null expectation means Rows() itself returns null, while "" means a list with no rows. In
    /// the calendar case the start 9223372036854775000 plus 9000 passes the largest long,
    /// 9223372036854775807, and the row is expected to be dropped.
    /// </summary>
    public static TheoryData<string, string, string?> Tables => new()
    {
        // what, the file -> the rows run ("key:members:enabled:tiers"), none when the file is refused
        { "no table", "{}", "" },
        { "not JSON", "{ not", null },
        { "not an object", "[1]", null },
        { "a good row", "{\"ServerEvent\":[" + Good + "]}", "1:50:True:0" },
        { "numbers and flags as texts", """{"ServerEvent":[{"eventKey":"2","enable":"1","startTimeUnix":"100","durationSeconds":"5","maxMembers":"20"}]}""", "2:20:True:0" },
        { "a bracket of no players is left out", """{"ServerEvent":[{"eventKey":"3","maxMembers":0},""" + Good + "]}", "1:50:True:0" },
        { "a row without a key is left out", """{"ServerEvent":[{"maxMembers":5},""" + Good + "]}", "1:50:True:0" },
        { "a text where a number goes", """{"ServerEvent":[{"eventKey":"4","maxMembers":"many"},""" + Good + "]}", "1:50:True:0" },
        { "a window past the calendar", """{"ServerEvent":[{"eventKey":"5","maxMembers":5,"startTimeUnix":9223372036854775000,"durationSeconds":9000}]}""", "" },
        { "tiers that are not a list", """{"ServerEvent":[{"eventKey":"6","maxMembers":5,"bracketRewardTiers":"{}"}]}""", "" },
        { "tiers read", """{"ServerEvent":[{"eventKey":"7","maxMembers":5,"bracketRewardTiers":"[{\"percentile\":10,\"reward\":\"a\",\"showBottom\":1},{\"percentile\":\"40\",\"reward\":\"b\"}]"}]}""", "7:5:False:2" },
        { "a later row of a key replaces the earlier in its place",
            """{"ServerEvent":[{"eventKey":"8","maxMembers":5},""" + Good + """,{"eventKey":"8","maxMembers":9,"enable":true}]}""", "8:9:True:0 1:50:True:0" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_table_runs_the_rows_it_can_and_leaves_out_the_rest(string what, string file, string? expected)
    {
        var rows = new ServerEventTable(Write(file), NullLogger.Instance).Rows();

        // Null is kept apart from the empty list, which joins to "". The join keeps the order of
        // the rows, so the replaced key 8 must still come before key 1.
        var read = rows == null ? null : string.Join(' ', rows.Select(r => r.EventKey + ":" + r.MaxMembers + ":" + r.Enabled + ":" + r.BracketRewardTiers.Count));
        Assert.True(expected == read, what + ": " + read);
    }

    [Fact]
    public void An_edit_of_the_file_reaches_the_next_read_and_the_window_and_tiers_follow_the_row()
    {
        var path = Write("{\"ServerEvent\":[" + Good + "]}");
        var table = new ServerEventTable(path, NullLogger.Instance);
        var row = Assert.Single(table.Rows()!);
        // The window is 100 + 50 = 150: the start second belongs to it and the end second does
        // not, so 149 is ongoing and 150 has ended.
        Assert.Equal([false, true, true, false], new long[] { 99, 100, 149, 150 }.Select(row.IsOngoing));
        Assert.Equal([false, true], new long[] { 149, 150 }.Select(row.HasEnded));

        // The 50 tier is listed ahead of the 10 tier, so rank 1 getting "a" shows that the lower
        // percentile wins, not the first listed.
        File.WriteAllText(path, """{"ServerEvent":[{"eventKey":"1","enable":true,"maxMembers":50,"bracketRewardTiers":"[{\"percentile\":50,\"reward\":\"b\"},{\"percentile\":10,\"reward\":\"a\"}]"}]}""");
        // Both writes can fall within one tick of the file system's clock; moving the stamp five
        // seconds ahead makes the write time differ for certain.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        row = Assert.Single(table.Rows()!);
        // Ranks 1 to 5 take the best tier (10% of 50), 6 to 25 the other, none past 25 or below 1.
        Assert.Equal(["a", "a", "b", "b", "-", "-"], new[] { 1, 5, 6, 25, 26, 0 }.Select(rank => row.TierFor(rank)?.Reward ?? "-"));
    }

    [Fact]
    public void The_server_runs_the_event_rows_the_game_ships()
    {
        using var server = LoopbackGameServer.Start();
        var shipped = JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!["ServerEvent"] as JsonArray ?? [];

        var run = server.Game.Context.ServerEvents.Rows()!;

        // Distinct keeps the first place of a repeated key, which matches a later row replacing
        // the earlier in its place. Order counts, and a shipped row that the table leaves out
        // fails the test.
        Assert.Equal(shipped.Select(r => (string?)r!["eventKey"]).Distinct(), run.Select(r => r.EventKey));
    }
}
