using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>Idle level pieces by name, handed out first in, first out; new pieces are built through the catalogue.</summary>
public sealed class LevelPiecePool : Behaviour
{
    public const string LEVELS_PIECE_PATH = "LevelPieces";

    /// <summary>Where an idle piece waits, far outside the level.</summary>
    public static readonly Vector2 IdlePosition = new(-300f, -300f);

    private readonly Dictionary<string, Queue<LevelPieceBaseScript>> _LevelPiecePoolDict = new(StringComparer.Ordinal);

    // Taken once when the pool wakes: every piece the stream builds goes through them.
    private LevelPiecePoolService? _Service;
    private LevelPieceCatalogueService? _Catalogue;

    private LevelPieceCatalogueService Catalogue => _Catalogue ??= GameServices.Service<LevelPieceCatalogueService>();

    protected override void Awake()
    {
        _Service ??= GameServices.Service<LevelPiecePoolService>();
        _ = Catalogue;
        _Service.RegisterLevelPiecePoolComponent(this);
    }

    protected override void OnDestroy() => _Service?.UnregisterLevelPiecePoolComponent(this);

    /// <summary>Number of idle pieces of that name.</summary>
    public int IdleCount(string pieceName) =>
        _LevelPiecePoolDict.TryGetValue(pieceName, out var idle) ? idle.Count : 0;

    /// <summary>Parks the piece, resets it, switches it off and keeps it under its pooling name.</summary>
    public void PoolLevelPiece(LevelPieceBaseScript piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var idle = IdleList(piece.PoolingID);
        if (idle.Contains(piece))
        {
            return;
        }
        piece.Transform.Position = IdlePosition;
        piece.ResetLevelPiece();
        piece.SceneObject.SetActive(false);
        idle.Enqueue(piece);
    }

    /// <summary>An idle piece of that name switched on, else a new one built at the world origin; none (reported) for an unknown name.</summary>
    public LevelPieceBaseScript? UnpoolLevelPiece(string? pieceName)
    {
        if (string.IsNullOrWhiteSpace(pieceName))
        {
            return null;
        }
        var idle = IdleList(pieceName);
        while (idle.Count > 0)
        {
            var piece = idle.Dequeue();
            if (piece.IsDestroyed)
            {
                continue;
            }
            piece.SceneObject.SetActive(true);
            return piece;
        }
        var asset = Catalogue.Find(pieceName);
        if (asset?.Template == null)
        {
            // The stream plays on without the piece, but a name the catalogue does not know is a content fault.
            ErrorReport.Send(LevelPieceSeries.PieceNotFoundMessage + pieceName);
            return null;
        }
        var created = LevelPieceFactory.Create(asset.Template, SceneObject.Scene, pieceName);
        created.PoolingID = pieceName;
        return created;
    }

    private Queue<LevelPieceBaseScript> IdleList(string name)
    {
        if (!_LevelPiecePoolDict.TryGetValue(name, out var idle))
        {
            idle = new Queue<LevelPieceBaseScript>();
            _LevelPiecePoolDict.Add(name, idle);
        }
        return idle;
    }
}

/// <summary>The registered level-piece pool; neutral while there is none.</summary>
public static class LevelPiecePoolManager
{
    private static LevelPiecePoolService Service => GameServices.Service<LevelPiecePoolService>();

    public static LevelPiecePool? Pool => Service.Pool;

    public static void RegisterLevelPiecePoolComponent(LevelPiecePool pool) => Service.RegisterLevelPiecePoolComponent(pool);

    public static void UnregisterLevelPiecePoolComponent(LevelPiecePool pool) => Service.UnregisterLevelPiecePoolComponent(pool);

    /// <summary>False without a pool; else the piece goes to the pool.</summary>
    public static bool PoolLevelPiece(LevelPieceBaseScript piece) => Service.PoolLevelPiece(piece);

    /// <summary>None without a pool; else the pool's answer.</summary>
    public static LevelPieceBaseScript? UnpoolLevelPiece(string? pieceName) => Service.UnpoolLevelPiece(pieceName);
}

/// <summary>The host's registered level-piece pool; neutral while there is none.</summary>
public sealed class LevelPiecePoolService
{
    private LevelPiecePool? _Pool;

    public LevelPiecePool? Pool => _Pool;

    public void RegisterLevelPiecePoolComponent(LevelPiecePool pool) => _Pool = pool;

    public void UnregisterLevelPiecePoolComponent(LevelPiecePool pool)
    {
        if (ReferenceEquals(_Pool, pool))
        {
            _Pool = null;
        }
    }

    /// <summary>False without a pool; else the piece goes to the pool.</summary>
    public bool PoolLevelPiece(LevelPieceBaseScript piece)
    {
        var pool = _Pool;
        if (pool == null || pool.IsDestroyed)
        {
            return false;
        }
        pool.PoolLevelPiece(piece);
        return true;
    }

    /// <summary>None without a pool; else the pool's answer.</summary>
    public LevelPieceBaseScript? UnpoolLevelPiece(string? pieceName)
    {
        var pool = _Pool;
        return pool == null || pool.IsDestroyed ? null : pool.UnpoolLevelPiece(pieceName);
    }
}
