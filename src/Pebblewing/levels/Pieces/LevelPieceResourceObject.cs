using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>A packaged level piece: the authored data a piece is built from, and the name it was found under.</summary>
public sealed class LevelPieceResourceObject : TamarackAsset
{
    private LevelPieceData? _Template;

    /// <summary>The name under which the piece was loaded; set by the piece series at load time.</summary>
    public string PieceID = string.Empty;

    public LevelPieceResourceObject()
    {
    }

    public LevelPieceResourceObject(LevelPieceData template, string pieceId)
    {
        _Template = template;
        PieceID = pieceId;
    }

    /// <summary>The piece's template; none when no template is set.</summary>
    public LevelPieceData? Template
    {
        get => _Template;
        set => _Template = value;
    }
}
