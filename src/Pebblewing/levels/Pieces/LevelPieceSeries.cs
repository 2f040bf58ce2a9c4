using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>The pieces of one level, left to right, found by name in the piece catalogue.</summary>
public sealed class LevelPieceSeries
{
    /// <summary>The separator between the piece names of a level.</summary>
    public const char LevelPiecesSeparator = ':';

    /// <summary>Start of the line reported for every piece name of a level row that the catalogue does not know.</summary>
    public const string PieceNotFoundMessage = "LevelPiece not found: ";

    /// <summary>The pieces of the level, left to right; a name listed twice gives two entries sharing one asset.</summary>
    public List<LevelPieceResourceObject> LevelPieceObjects = new();

    private bool _ShowErrorLog = true;

    /// <summary>Whether names of a level row that are not found are reported (on by default).</summary>
    public bool ShowErrorLog
    {
        get => _ShowErrorLog;
        set => _ShowErrorLog = value;
    }

    /// <summary>Loads the pieces a level row names; empty entries are ignored and unknown names reported.</summary>
    public LevelPieceSeries Init(LevelInfo levelInfo)
    {
        ArgumentNullException.ThrowIfNull(levelInfo);
        var names = (levelInfo.LevelPieces ?? string.Empty).Split(LevelPiecesSeparator, StringSplitOptions.RemoveEmptyEntries);
        var missing = LoadLevelPieces(names);
        if (_ShowErrorLog)
        {
            foreach (var name in missing)
            {
                // An error-level line: error reporting hears it, and the level plays on without the piece.
                ErrorReport.Send(PieceNotFoundMessage + name);
            }
        }
        return this;
    }

    /// <summary>Loads the pieces of a plain list of names; empty entries are kept (and not found), nothing is reported.</summary>
    public LevelPieceSeries Init(string levelArray)
    {
        LoadLevelPieces((levelArray ?? string.Empty).Split(LevelPiecesSeparator));
        return this;
    }

    /// <summary>Appends the found pieces in order; returns the names that were not found, each once.</summary>
    public List<string> LoadLevelPieces(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var missing = new List<string>();
        foreach (var name in names)
        {
            if (!LoadLevelPieceWithName(name) && !missing.Contains(name))
            {
                missing.Add(name);
            }
        }
        return missing;
    }

    /// <summary>Loads one piece through the catalogue and appends it when found.</summary>
    public bool LoadLevelPieceWithName(string name)
    {
        var asset = LevelPieceCatalogue.Find(name);
        if (asset == null)
        {
            return false;
        }
        asset.PieceID = name;
        LevelPieceObjects.Add(asset);
        return true;
    }
}
