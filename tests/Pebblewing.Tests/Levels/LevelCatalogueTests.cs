/*
 * Checks how level rows are looked up and which level is built when rows are disabled or missing.
 * Tests put a table into the game's configuration, start the catalogue, and query the static
 * LevelInfoDatabaseManager. The later tests go one stage further: LevelLoader turns a position
 * into a piece series and may move the campaign's current level. The configuration has to be
 * filled before the catalogue or campaign starts, because a later change is picked up after a
 * notification and a frame.
 */
using Pebblewing.Framework;
using Pebblewing.Levels;

namespace Pebblewing.Tests.Levels;

public sealed class LevelCatalogueTests
{
    /// <summary>
    /// The table has five rows with the third disabled. Lookup moves forward from a disabled row,
    /// but a position outside 1 to 5 answers null and is not clamped to the nearest level.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)] // disabled: the next enabled level answers
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(0, null)]
    [InlineData(6, null)]
    [InlineData(-1, null)]
    public void PositionLookupSkipsDisabledRows(int order, int? expected)
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(5, 3);
        game.StartCatalogue();

        Assert.Equal(expected, LevelInfoDatabaseManager.GetLevelInfoWithOrder(order)?.LevelOrder);
    }

    /// <summary>
    /// Stepping skips the disabled third row in both directions, 2 to 4 and 4 to 2, and gives null
    /// at either end without wrapping round. TotalLevels counts the disabled row while
    /// TotalEnabledLevels leaves it out.
    /// </summary>
    [Fact]
    public void StepLookupsAndCountsWithADisabledRow()
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(5, 3);
        game.StartCatalogue();

        Assert.Equal(4, LevelInfoDatabaseManager.GetNextLevelByOrder(2)?.LevelOrder);
        Assert.Equal(2, LevelInfoDatabaseManager.GetPreviousLevel(4)?.LevelOrder);
        Assert.Null(LevelInfoDatabaseManager.GetNextLevelByOrder(5));
        Assert.Null(LevelInfoDatabaseManager.GetPreviousLevel(1));
        Assert.Equal(1, LevelInfoDatabaseManager.GetPreviousLevel(2)?.LevelOrder);
        Assert.Equal(5, LevelInfoDatabaseManager.TotalLevels());
        Assert.Equal(4, LevelInfoDatabaseManager.TotalEnabledLevels());
        // Identifier lookups find disabled rows too; the next level by identifier starts at the row's fail-safe.
        Assert.Equal(3, LevelInfoDatabaseManager.GetLevelInfoWithID(103)?.LevelOrder);
        Assert.Equal(4, LevelInfoDatabaseManager.GetNextLevelByID(102)?.LevelOrder);
        Assert.Null(LevelInfoDatabaseManager.GetNextLevelByID(999));
    }

    /// <summary>
    /// The last level means the last row, not the last enabled one: with row 5 disabled the answer
    /// is null even though row 4 could be played. Disabling row 1 leaves the last level alone but
    /// takes away the predecessor of level 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, null)]
    [InlineData(new[] { 1 }, 5)]
    public void LastLevelIsNoneWhenTheLastRowIsDisabled(int[] disabled, int? expectedLast)
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(5, disabled);
        game.StartCatalogue();

        Assert.Equal(expectedLast, LevelInfoDatabaseManager.GetLastLevel()?.LevelOrder);
        Assert.Equal(disabled[0] == 1 ? null : 1, LevelInfoDatabaseManager.GetPreviousLevel(2)?.LevelOrder);
    }

    /// <summary>
    /// The rows are handed over as 3, 2, 1, so an answer taken from the list index would return
    /// level 3 for position 1. The test rows' identifiers are 100 plus their order, which tells
    /// them apart.
    /// </summary>
    [Fact]
    public void RowsAreAnsweredInLevelOrderAndTheCatalogueHoldsTheConfigurationsList()
    {
        using var game = new LevelTestGame();
        var rows = LevelTestGame.Levels(3);
        rows.Reverse();
        game.Config.LevelConfig = rows;
        var catalogue = game.StartCatalogue();

        Assert.Same(rows, catalogue.LevelInfoDatabase);
        for (var order = 1; order <= 3; order++)
        {
            Assert.Equal(100 + order, LevelInfoDatabaseManager.GetLevelInfoWithOrder(order)?.LevelID);
        }
    }

    [Fact]
    public void EmptyTableAndNoCatalogueAnswerNothing()
    {
        // These two lookups run before any catalogue is started, so the static methods must cope
        // with having no instance behind them.
        using var game = new LevelTestGame();
        Assert.Null(LevelInfoDatabaseManager.GetFirstLevel());
        Assert.Equal(0, LevelInfoDatabaseManager.TotalLevels());

        game.Config.LevelConfig = new List<LevelInfo>();
        game.StartCatalogue();
        Assert.Equal(0, LevelInfoDatabaseManager.TotalLevels());
        Assert.Equal(0, LevelInfoDatabaseManager.TotalEnabledLevels());
        Assert.Null(LevelInfoDatabaseManager.GetFirstLevel());
        Assert.Null(LevelInfoDatabaseManager.GetLastLevel());
        Assert.Null(LevelInfoDatabaseManager.GetNextLevelByOrder(0));
    }

    /// <summary>
    /// The old count of 3 must still answer straight after the notification. Code that changes the
    /// configuration has to let frames pass before it reads the new table.
    /// </summary>
    [Fact]
    public void ConfigurationUpdateRebuildsOneFrameLater()
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(3);
        game.StartCatalogue();

        game.Config.LevelConfig = LevelTestGame.Levels(7);
        game.Config.NotifyObservers();
        Assert.Equal(3, LevelInfoDatabaseManager.TotalLevels());
        game.Step(2);
        Assert.Equal(7, LevelInfoDatabaseManager.TotalLevels());
    }

    /// <summary>
    /// Asking for level 3, which is disabled, builds level 4. The campaign position and the saved
    /// data must both follow, or the next launch would ask for the disabled level again.
    /// </summary>
    [Fact]
    public void LoadingADisabledLevelBuildsTheNextAndMovesTheCampaignThere()
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(5, 3);
        game.StartPersistence();
        game.StartCampaign();

        var series = LevelLoader.LoadLevelPieceSeries(3, 0);

        Assert.Equal(new[] { "PC1", "PC3" }, series.LevelPieceObjects.Select(p => p.PieceID));
        Assert.Equal(4, LevelProgressionManager.CurrentClassicLevel);
        Assert.Equal(4, game.Save!.LevelProgressionData.CurrentClassicLevel);
    }

    /// <summary>
    /// Levels 1, 4 and 5 end up disabled, so nothing can be played from 4 onwards and the search
    /// falls back to level 2. That row gets its own piece, PC2, so the assertion can recognise it.
    /// Progress must stay at 4, because the fallback would otherwise cost the player two levels.
    /// </summary>
    [Fact]
    public void NoEnabledLevelAtOrAfterThePositionPlaysTheFirstEnabledLevelWithoutMovingTheCampaignBack()
    {
        using var game = new LevelTestGame();
        var rows = LevelTestGame.Levels(5, 4, 5);
        rows[1].LevelPieces = "PC2";
        game.Config.LevelConfig = rows;
        rows[0].IsEnabled = false;
        game.StartPersistence();
        game.StartCampaign();
        LevelProgressionManager.CurrentClassicLevel = 4;
        game.WatchReports();

        var series = LevelLoader.LoadLevelPieceSeries(4, 0);

        Assert.Equal("PC2", Assert.Single(series.LevelPieceObjects).PieceID);
        Assert.Equal(4, LevelProgressionManager.CurrentClassicLevel);
        Assert.Contains(game.Reports, r => r.Contains("No enabled level at or after level 4", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers both an empty table and three rows that are all disabled. For a count of 0 the range
    /// is empty, so no row is disabled because none exists. The loader still returns a playable
    /// series and reports the problem exactly once.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void WithNoEnabledLevelAtAllAPaddingLevelIsBuilt(int rowCount)
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(rowCount, Enumerable.Range(1, rowCount).ToArray());
        game.StartCatalogue();
        game.WatchReports();

        var series = LevelLoader.LoadLevelPieceSeries(1, 0);

        Assert.Equal(LevelLoader.FallbackPieces, series.LevelPieceObjects.Select(p => p.PieceID));
        Assert.Single(game.Reports);
    }
}
