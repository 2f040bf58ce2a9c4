using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>Turns the level number the campaign wants to play into the piece series to build.</summary>
public static class LevelLoader
{
    /// <summary>The pieces of the level built when the catalogue has no enabled level at all.</summary>
    public static readonly IReadOnlyList<string> FallbackPieces = Array.AsReadOnly(new[] { "PC1", "PC3", "PC3" });

    /// <summary>
    /// The series of the level at <paramref name="levelOrder"/> (or the next enabled one, whose position then becomes
    /// the current campaign level). The series is always the whole level, whatever the checkpoint index.
    /// The campaign level written is the position of the row built in the catalogue, never a value read from the
    /// row itself: a configuration row can say anything, and the saved place must not follow it.
    /// When no enabled level lies at or after the position, the first enabled level is played instead, without
    /// moving the saved campaign position back; with no enabled level at all a short level of padding pieces is built,
    /// so the game stays playable. Both are reported.
    /// </summary>
    public static LevelPieceSeries LoadLevelPieceSeries(int levelOrder, int checkpointIndex)
    {
        _ = checkpointIndex;
        var position = LevelInfoDatabaseManager.GetEnabledPositionFrom(levelOrder, out var row);
        if (row != null)
        {
            LevelProgressionManager.CurrentClassicLevel = position;
            return new LevelPieceSeries().Init(row);
        }
        row = LevelInfoDatabaseManager.GetFirstLevel();
        if (row == null)
        {
            ErrorReport.Send("No enabled level in the level catalogue; level " + levelOrder.ToString(CultureInfo.InvariantCulture)
                + " is built from padding pieces");
            var series = new LevelPieceSeries();
            series.LoadLevelPieces(FallbackPieces);
            return series;
        }
        ErrorReport.Send("No enabled level at or after level " + levelOrder.ToString(CultureInfo.InvariantCulture)
            + "; playing the first enabled level instead");
        return new LevelPieceSeries().Init(row);
    }
}
