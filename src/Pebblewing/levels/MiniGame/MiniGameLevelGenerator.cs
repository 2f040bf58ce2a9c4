using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>Makes a mini-game's piece list: the catalogue row's own, or random draws from the scene's library.</summary>
public sealed class MiniGameLevelGenerator : Behaviour
{
    /// <summary>A row's piece list that asks for random pieces.</summary>
    public const string RANDOM_PIECES = "random";

    /// <summary>The piece names drawn from.</summary>
    public LevelPieceLibrary? MiniGamePieceLibrary;

    /// <summary>Number of pieces drawn for a random mini-game.</summary>
    public int LevelPieceCount = 10;

    /// <summary>
    /// The piece list of level <paramref name="levelNumber"/>: during the campaign a row's own list is used as it is;
    /// after it, or for a row asking for "random" (or no row), <see cref="LevelPieceCount"/> names drawn from the
    /// library, joined with ":".
    /// </summary>
    public string GenerateLevelForMiniGame(int levelNumber)
    {
        var row = LevelInfoDatabaseManager.GetLevelInfoWithOrder(levelNumber);
        if (!LevelProgressionManager.AllLevelsFinished && row != null && !string.Equals(row.LevelPieces, RANDOM_PIECES, StringComparison.Ordinal))
        {
            return row.LevelPieces ?? string.Empty;
        }
        var text = new StringBuilder();
        for (var i = 0; i < LevelPieceCount; i++)
        {
            var name = MiniGamePieceLibrary?.GetRandomPieceName();
            if (name == null)
            {
                break;
            }
            if (text.Length > 0)
            {
                text.Append(LevelPieceSeries.LevelPiecesSeparator);
            }
            text.Append(name);
        }
        return text.ToString();
    }
}
