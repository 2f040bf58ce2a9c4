using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>A pool of piece names to draw from (the pieces of a mini-game level).</summary>
public sealed class LevelPieceLibrary : TamarackAsset
{
    public List<string> LevelPieceNames = new();

    public int GetLibraryCount() => LevelPieceNames.Count;

    /// <summary>A name drawn uniformly from all of them (repeats possible between draws); none from an empty library.</summary>
    public string? GetRandomPieceName() =>
        LevelPieceNames.Count == 0 ? null : LevelPieceNames[GameRandom.Range(0, LevelPieceNames.Count)];
}
