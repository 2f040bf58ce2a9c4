using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Levels;

/// <summary>
/// Whatever level a save stands on, the game launches into a real level of the campaign: a level below the first
/// is taken as the first (and a win moves on from there), a level past the last is the finished campaign, kept as it
/// is, whose replays are real levels.
/// </summary>
public sealed class SavedLevelTests
{
    public static TheoryData<int, int> SavedLevels() => new()
    {
        // saved level, campaign level after the launch
        { -5, 1 },
        { -1, 1 },
        { 0, 1 },
        { -1000, 1 },
        { 1, 1 },
        { 6, 6 },
        { 24, 24 },
        { 25, 25 },
        { 60, 60 },
        { int.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(SavedLevels))]
    public void Every_saved_level_launches_into_a_real_level_and_a_win_moves_on_from_it(int saved, int expected)
    {
        using var game = new LaunchedGame(saved);
        Assert.True(game.ReachedGameScene);
        var total = LevelInfoDatabaseManager.TotalLevels();

        var level = CurrentLevelTracker.CurrentLevel;
        Assert.InRange(level, 1, total);
        var row = LevelInfoDatabaseManager.GetLevelInfoWithOrder(level);
        Assert.NotNull(row);
        Assert.Equal(row.LevelPieces.Split(':'), game.Generator.CurrentLevelPieceSeries!.LevelPieceObjects.Select(p => p.PieceID));
        Assert.Equal(expected, LevelProgressionManager.CurrentClassicLevel);
        Assert.Equal(expected, game.SavedLevelInMemory);
        Assert.Equal(expected > total, LevelProgressionManager.AllLevelsFinished);
        if (expected > total)
        {
            Assert.NotEqual(total, level); // replays never draw the last level
            Assert.Equal((expected, expected), game.QuitAndReadSavedLevels());
            return;
        }
        Assert.Equal(expected, level);

        PebblewingGameManager.UpdateLevelProgressionOnWin();
        Assert.Equal(expected + 1, LevelProgressionManager.CurrentClassicLevel);
        Assert.Equal((expected + 1, expected + 1), game.QuitAndReadSavedLevels());
    }

    [Fact]
    public void A_campaign_level_written_below_the_first_is_the_first()
    {
        using var game = new LaunchedGame(3);
        LevelProgressionManager.CurrentClassicLevel = -4;
        Assert.Equal(1, LevelProgressionManager.CurrentClassicLevel);
        Assert.Equal(1, game.SavedLevelInMemory);
    }

    [Fact]
    public void A_position_below_the_first_level_is_put_right_when_a_new_configuration_arrives()
    {
        using var game = new LaunchedGame(3);
        game.Reports.Clear();
        // However the working copy came to be below the first level, the next catalogue puts it right.
        LevelProgressionManager.Manager!.LevelProgressionData.CurrentClassicLevel = -2;
        Assert.True(ConfigManagerComponent.ApplyReply("""{"FlightVersion":7}"""));
        game.Harness.Step(2);

        Assert.Equal(1, LevelProgressionManager.CurrentClassicLevel);
        Assert.Equal(1, game.SavedLevelInMemory);
        Assert.Contains(game.Reports, r => r.Contains("below the first level", StringComparison.Ordinal));
    }
}
