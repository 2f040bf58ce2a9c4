/*
 * Launches a whole game with a saved level and a damaged level table, then checks that the level
 * built and the level saved are unchanged. The damaged tables come from editing the default
 * configuration's JSON, and both theories share them. One theory supplies the table as the cached
 * configuration at launch, the other applies it during play and then loads the next scene. Each
 * ends by quitting and reading the saved levels back, which has to come last because it ends the
 * game.
 */
using System.Text.Json.Nodes;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Levels;

/// <summary>
/// A returning player's saved level against level tables whose rows contradict each other. The saved place is a
/// position in the catalogue: it is never taken from a row's own order, and a table whose orders are not 1, 2, 3 ...
/// each once is replaced by the shipped one, so the same level is built and both save files keep the level.
/// </summary>
public sealed class LevelConfigurationTests
{
    private const int SavedLevel = 6;

    /// <summary>The default level table as JSON nodes, changed by <paramref name="change"/>, as a reply.</summary>
    private static string LevelTable(Action<JsonArray> change)
    {
        var root = JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!;
        var levels = root["LevelConfig"]!.AsArray();
        change(levels);
        // The array already belongs to the parsed root, and a JSON node can have just one parent,
        // so it is written out and parsed again before it goes into the new object.
        return new JsonObject { ["LevelConfig"] = JsonNode.Parse(levels.ToJsonString()) }.ToJsonString();
    }

    /// <summary>
    /// Expects a numeric order in each row and throws on a null row, so it has to run on the
    /// untouched default table.
    /// </summary>
    private static void EachOrder(JsonArray levels, Func<int, int> order)
    {
        foreach (var row in levels)
        {
            row!["LevelOrder"] = order(row["LevelOrder"]!.GetValue<int>());
        }
    }

    /// <summary>
    /// Each entry pairs a description, also used as the assertion message, with a reply. Times 10
    /// keeps the orders unique and rising yet leaves no level 6, while removing a row leaves a gap,
    /// so counting rows and reading orders would disagree from there on.
    /// </summary>
    public static TheoryData<string, string> ContradictoryTables() => new()
    {
        { "one row's order key renamed", LevelTable(l => RenameKey(l[2]!.AsObject(), "LevelOrder", "levelOrder")) },
        { "every order 1", LevelTable(l => EachOrder(l, _ => 1)) },
        { "every order -1", LevelTable(l => EachOrder(l, _ => -1)) },
        { "every order times 10", LevelTable(l => EachOrder(l, o => o * 10)) },
        { "an order given twice", LevelTable(l => l[7]!["LevelOrder"] = 7) },
        { "a missing row", LevelTable(l => l[3] = null) },
        { "a row left out", LevelTable(l => l.RemoveAt(3)) },
        { "an order that is not a number", LevelTable(l => l[4]!["LevelOrder"] = "five") },
    };

    private static void RenameKey(JsonObject row, string from, string to)
    {
        var value = row[from];
        row.Remove(from);
        row[to] = value?.DeepClone();
    }

    /// <summary>
    /// Single throws unless exactly one default row has this order, so a faulty default table fails
    /// here and not as a confusing mismatch.
    /// </summary>
    private static string[] DefaultPiecesOf(int level) =>
        LocalConfigFeature.CreateDefault().LevelConfig.Single(l => l.LevelOrder == level).LevelPieces.Split(':');

    /// <summary>
    /// Reads the names the generator resolved, so a default piece missing from the catalogue would
    /// also break the comparison.
    /// </summary>
    private static string[] BuiltPieces(LaunchedGame game) =>
        game.Generator.CurrentLevelPieceSeries!.LevelPieceObjects.Select(p => p.PieceID).ToArray();

    [Theory]
    [MemberData(nameof(ContradictoryTables))]
    public void A_cached_table_that_contradicts_itself_never_moves_the_saved_level(string name, string reply)
    {
        using var game = new LaunchedGame(SavedLevel, reply);
        Assert.True(game.ReachedGameScene, name);

        Assert.Equal(DefaultPiecesOf(SavedLevel), BuiltPieces(game));
        Assert.Equal(SavedLevel, CurrentLevelTracker.CurrentLevel);
        // The table in use must number its rows 1 to n without gaps or repeats, which none of the
        // damaged tables does. This shows that the table itself was replaced.
        Assert.Equal(Enumerable.Range(1, LevelInfoDatabaseManager.TotalLevels()),
            SharedAppConfig.LocalConfig!.LevelConfig.Select(l => l.LevelOrder).Order());
        Assert.Contains(game.Reports, r => r.Contains("LevelConfig", StringComparison.Ordinal) || r.Contains("damaged", StringComparison.Ordinal));
        Assert.Equal(SavedLevel, game.SavedLevelInMemory);
        Assert.Equal((SavedLevel, SavedLevel), game.QuitAndReadSavedLevels());
    }

    [Theory]
    [MemberData(nameof(ContradictoryTables))]
    public void A_reply_that_contradicts_itself_during_play_never_moves_the_saved_level(string name, string reply)
    {
        using var game = new LaunchedGame(SavedLevel);
        Assert.True(game.ReachedGameScene, name);

        ConfigManagerComponent.ApplyReply(reply);
        // The catalogue rebuilds a frame after the configuration changes, so these steps make sure
        // the scene load meets the new state.
        game.Harness.Step(2);
        PebblewingGameManager.LoadNextScene();
        // A level was already built in the scene being left, so the change gets two frames before
        // the wait for a built level begins.
        game.Harness.Step(2);
        Assert.True(game.Harness.RunUntil(LaunchedGame.IsLevelBuilt, LaunchedGame.MaxBootFrames), name);

        Assert.Equal(DefaultPiecesOf(SavedLevel), BuiltPieces(game));
        Assert.Equal(SavedLevel, game.SavedLevelInMemory);
        Assert.Equal((SavedLevel, SavedLevel), game.QuitAndReadSavedLevels());
    }
}
