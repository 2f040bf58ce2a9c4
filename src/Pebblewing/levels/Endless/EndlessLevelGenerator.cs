using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// Lays level pieces end to end for as long as a challenge run lasts: a window of the next pieces lies ahead of the
/// bird, and each time a piece behind the bird unloads one new piece joins at the window's right end. Every real
/// piece is followed by the padding piece. The names come from the configuration: the enabled endless pieces drawn
/// at random, or, for a progressive live event, the tier's starter series and then draws from the tier's pool.
/// When the run's objective is met the stream stops and the level end appears behind the last piece laid.
/// </summary>
/// <remarks>
/// Configuration is outside input: a name that yields no piece is reported and dropped for the rest of the run
/// (so a bad name is never drawn twice), a missing tier row falls back to the enabled endless pieces, and when
/// nothing at all can be laid the stream ends where it is, with the level end behind the last piece.
/// </remarks>
public sealed class EndlessLevelGenerator : Behaviour
{
    /// <summary>Number of pieces in the window.</summary>
    public const int PRE_RENDER_DISTANCE = 10;

    /// <summary>The piece laid after every real piece.</summary>
    public const string PADDING_PIECE_NAME = "PC3";

    /// <summary>Separator of the piece names of a tier row.</summary>
    public const char TierNameSeparator = ',';

    /// <summary>Height of the level end above the ground.</summary>
    public const float LevelEndHeight = 4f;

    /// <summary>Line reported when a progressive run finds no tier row for its mission.</summary>
    public const string MissingTierMessage = "EventTierLevel has no row for mission ";

    /// <summary>Line reported when the stream runs out of names that yield a piece.</summary>
    public const string StreamEndedMessage = "Endless stream has no piece left to lay; the level end follows the last piece";

    private readonly LevelPieceBaseScript?[] _LevelPieceQueue = new LevelPieceBaseScript?[PRE_RENDER_DISTANCE];
    private readonly LevelPieceBaseScript?[] _SkippedBuffer = new LevelPieceBaseScript?[PRE_RENDER_DISTANCE];
    private readonly List<string> _LevelPieceList = new();
    private readonly List<string> _LevelPieceNameQueue = new();
    private readonly Action<LevelPieceBaseScript> _WillUnloadLevelPiece;
    private SceneObject? _LevelEndTileLayer;
    private SceneObject? _LevelEndTrigger;
    private LevelConfiner? _LevelConfiner;
    private float _CurrentEndlessWidth;
    private bool _ShouldStopPieceGeneration;
    private bool _NeedsPadding;
    private bool _HasPadding = true;
    private bool _DidGenerateFirstPieces;
    private int _LaidCount;

    public EndlessLevelGenerator()
    {
        _WillUnloadLevelPiece = WillUnloadLevelPiece;
    }

    /// <summary>The window, left to right (an entry is empty once its piece has gone after the stop).</summary>
    public IReadOnlyList<LevelPieceBaseScript?> Window => _LevelPieceQueue;

    /// <summary>The random pool's names.</summary>
    public IReadOnlyList<string> RandomPool => _LevelPieceList;

    /// <summary>The starter names still to be laid, first first.</summary>
    public IReadOnlyList<string> StarterQueue => _LevelPieceNameQueue;

    /// <summary>The stream has stopped; the level end is out.</summary>
    public bool IsStopped => _ShouldStopPieceGeneration;

    /// <summary>Right edge of the last piece laid (local x).</summary>
    public float CurrentEndlessWidth => _CurrentEndlessWidth;

    /// <summary>Pieces laid since the scene started.</summary>
    public int LaidCount => _LaidCount;

    /// <summary>Called with every piece laid, in order (for the run's observers; nothing in play depends on it).</summary>
    public Action<LevelPieceBaseScript>? PieceLaid;

    public SceneObject? LevelEndTileLayer => _LevelEndTileLayer;

    public SceneObject? LevelEndTrigger => _LevelEndTrigger;

    /// <summary>World position of the level-end trigger.</summary>
    public Vector2 LevelEndPosition => _LevelEndTrigger?.Transform.Position ?? Vector2.Zero;

    /// <summary>
    /// Creates the challenge level in <paramref name="scene"/>: the generator with its piece pool and camera bounds,
    /// the ground before the first piece, and the level end with its ground, both switched off until the stop.
    /// </summary>
    public static EndlessLevelGenerator CreateLevel(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var level = new SceneObject("EndlessLevel", scene);
        level.AddComponent<LevelPiecePool>();
        var confiner = level.AddComponent<LevelConfiner>();
        var edge = LevelPieceSeriesGenerator.EdgeGroundWidth;
        var depth = LevelPieceSeriesGenerator.GroundDepth;
        confiner.SetArea((int)edge, LevelPieceSeriesGenerator.LevelAreaHeight, -(int)edge, -(int)depth);
        level.AddComponent<LevelBaseScript>();

        var startGround = new SceneObject("LevelStartGround", level);
        startGround.Transform.LocalPosition = new Vector2(-edge, -depth);
        AddGround(startGround, edge, depth);

        var end = new SceneObject("LevelEnd", level);
        LevelParts.AddBox(end, new Vector2(1f, LevelParts.TriggerColumnHeight),
            new Vector2(0.5f, LevelPieceBaseScript.MOST_BOTTOM_Y - LevelEndHeight + LevelParts.TriggerColumnHeight * 0.5f), true);
        LevelParts.AddTag(end, ObjectTag.Trigger);
        LevelParts.AddDrawing(end, LevelParts.FinishSprite, new Vector2(0.5f, 6f), -1, new Vector2(0f, -LevelEndHeight));
        end.AddComponent<LevelEndTriggerController>();
        end.SetActive(false);

        var endGround = new SceneObject("LevelEndGround", level);
        var endGroundBox = new SceneObject("Ground", endGround);
        endGroundBox.Transform.LocalPosition = new Vector2(0f, -depth);
        AddGround(endGroundBox, edge, depth);
        endGround.SetActive(false);

        // The generator goes last: it chooses its names when it is added, and its level must be whole by then.
        var generator = level.AddComponent<EndlessLevelGenerator>();
        generator._LevelConfiner = confiner;
        generator._LevelEndTrigger = end;
        generator._LevelEndTileLayer = endGround;
        return generator;
    }

    private static void AddGround(SceneObject ground, float width, float depth)
    {
        var size = new Vector2(width, depth);
        LevelParts.AddBox(ground, size, false);
        LevelParts.AddTag(ground, ObjectTag.TerrainStatic);
        LevelParts.AddDrawing(ground, LevelParts.GroundSprite, size, 0);
    }

    protected override void Awake() => ChooseNameSources();

    /// <summary>
    /// Fills the name sources for the run's kind of play: the tier table for a live-event challenge with
    /// progressive tiers switched on, the enabled endless pieces in every other case.
    /// </summary>
    public void ChooseNameSources()
    {
        var progressive = SharedAppConfig.LocalConfig?.EnableFeatures?.ProgressiveLiveEvent == true;
        if (GameStateManager.CurrentGameType == GameType.LiveEventChallenge && progressive)
        {
            ListLevelPiecesForLiveEventProgression();
        }
        else
        {
            ListLevelPiecesForNonProgressive();
        }
    }

    /// <summary>
    /// The current mission's tier row: its starter series, then its random pool, split at every "," as they stand.
    /// Without a mission or a row the run plays the enabled endless pieces instead.
    /// </summary>
    public void ListLevelPiecesForLiveEventProgression()
    {
        _LevelPieceNameQueue.Clear();
        _LevelPieceList.Clear();
        var source = ChallengeSources.Source;
        var missionId = source?.CurrentMissionId;
        var row = missionId == null ? null : SharedAppConfig.LocalConfig?.FindLevelGenConfigForEventTier(missionId, source!.CurrentAttempt);
        if (row == null)
        {
            ErrorReport.Send(MissingTierMessage + (missionId ?? "(none)"));
            ListLevelPiecesForNonProgressive();
            return;
        }
        _LevelPieceNameQueue.AddRange((row.StarterPieceSeries ?? string.Empty).Split(TierNameSeparator));
        _LevelPieceList.AddRange((row.RandomPiecePool ?? string.Empty).Split(TierNameSeparator));
    }

    /// <summary>The random pool becomes the names of the enabled endless pieces, in table order; no starter series.</summary>
    public void ListLevelPiecesForNonProgressive()
    {
        _LevelPieceNameQueue.Clear();
        _LevelPieceList.Clear();
        var rows = SharedAppConfig.LocalConfig?.FindAllEnabledEndlessPieces();
        if (rows == null)
        {
            return;
        }
        foreach (var row in rows)
        {
            _LevelPieceList.Add(row.PieceName);
        }
    }

    /// <summary>The next starter name (taken off the series), else a random draw; none when both are empty.</summary>
    public string? GetNextLevelPieceName()
    {
        if (_LevelPieceNameQueue.Count > 0)
        {
            var name = _LevelPieceNameQueue[0];
            _LevelPieceNameQueue.RemoveAt(0);
            return name;
        }
        return GetRandomLevelPieceName();
    }

    /// <summary>A name of the random pool at a uniform index; none from an empty pool.</summary>
    public string? GetRandomLevelPieceName() =>
        _LevelPieceList.Count == 0 ? null : _LevelPieceList[GameRandom.Range(0, _LevelPieceList.Count)];

    /// <summary>
    /// A piece of that name from the level piece pool (an idle one, else a new one built through the catalogue),
    /// listening for its unload and ready to unload; none (reported) for a name the catalogue does not know.
    /// </summary>
    public LevelPieceBaseScript? GetLevelPieceNamed(string? pieceName)
    {
        if (string.IsNullOrWhiteSpace(pieceName))
        {
            // Two adjacent separators in a series: an empty name the pool would refuse without a word.
            ErrorReport.Send(LevelPieceSeries.PieceNotFoundMessage + (pieceName ?? string.Empty));
            return null;
        }
        var piece = LevelPiecePoolManager.UnpoolLevelPiece(pieceName);
        if (piece == null)
        {
            return null;
        }
        StopListening(piece);
        piece.WillUnloadPiece += _WillUnloadLevelPiece;
        piece.SetupComplete = true;
        return piece;
    }

    public LevelPieceBaseScript? GetPaddingLevelPiece() => GetLevelPieceNamed(PADDING_PIECE_NAME);

    public LevelPieceBaseScript? GetRandomLevelPiece() => GetLevelPieceNamed(GetNextLevelPieceName());

    /// <summary>Lays the first window; the scene calls it once, at the end of its first frame.</summary>
    public void GenerateFirstLevelPieces()
    {
        if (_DidGenerateFirstPieces)
        {
            return;
        }
        _DidGenerateFirstPieces = true;
        for (var i = 0; i < PRE_RENDER_DISTANCE; i++)
        {
            var piece = LayPiece();
            if (piece == null)
            {
                EndStream();
                return;
            }
            _LevelPieceQueue[i] = piece;
            if (i > 0)
            {
                _LevelPieceQueue[i - 1]?.SetUnloaderLeeway(piece.LevelPieceWidth);
            }
        }
    }

    /// <summary>Shifts the window by one and lays one piece at its right end.</summary>
    public void GenerateNextPiece()
    {
        var piece = LayPiece();
        if (piece == null)
        {
            EndStream();
            return;
        }
        Array.Copy(_LevelPieceQueue, 1, _LevelPieceQueue, 0, PRE_RENDER_DISTANCE - 1);
        // A piece back from the pool does not start again, so its revive marker does not register itself.
        if (piece.HasCheckpoint(out var checkpoint))
        {
            ReviveProcessor.AddRevivePoint(checkpoint);
        }
        _LevelPieceQueue[PRE_RENDER_DISTANCE - 1] = piece;
        _LevelPieceQueue[PRE_RENDER_DISTANCE - 2]?.SetUnloaderLeeway(piece.LevelPieceWidth);
    }

    /// <summary>A piece is about to unload: pieces left behind go first, then (while streaming) the window moves on.</summary>
    public void WillUnloadLevelPiece(LevelPieceBaseScript piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        CheckSkippedUnloads(piece);
        StopListening(piece);
        if (!_ShouldStopPieceGeneration)
        {
            GenerateNextPiece();
            _LevelConfiner?.TrimLeft(piece.LevelPieceWidth);
            ForgetRevivePointsBefore(piece.Transform.Position.X + piece.LevelPieceWidth);
            return;
        }
        // After the stop the window stays; the piece leaves it so that no later walk unloads it a second time.
        for (var i = 0; i < PRE_RENDER_DISTANCE; i++)
        {
            if (ReferenceEquals(_LevelPieceQueue[i], piece))
            {
                _LevelPieceQueue[i] = null;
            }
        }
    }

    /// <summary>Unloads, in window order, the pieces left of <paramref name="piece"/> whose own unload never came.</summary>
    public void CheckSkippedUnloads(LevelPieceBaseScript piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (ReferenceEquals(_LevelPieceQueue[0], piece))
        {
            return;
        }
        var x = piece.Transform.Position.X;
        var count = 0;
        for (var i = 0; i < PRE_RENDER_DISTANCE; i++)
        {
            var entry = _LevelPieceQueue[i];
            if (entry == null)
            {
                // Gone after the stop: nothing left to unload there.
                continue;
            }
            if (ReferenceEquals(entry, piece) || entry.Transform.Position.X >= x)
            {
                break;
            }
            _SkippedBuffer[count++] = entry;
        }
        for (var i = 0; i < count; i++)
        {
            var skipped = _SkippedBuffer[i]!;
            _SkippedBuffer[i] = null;
            if (!skipped.IsDestroyed)
            {
                skipped.Unload();
            }
        }
    }

    /// <summary>Ends the stream once: the level end goes right behind the last piece laid; the pieces laid stay.</summary>
    public void StopPieceGeneration()
    {
        if (_ShouldStopPieceGeneration)
        {
            return;
        }
        _ShouldStopPieceGeneration = true;
        if (_LevelEndTileLayer != null)
        {
            _LevelEndTileLayer.Transform.LocalPosition = new Vector2(_CurrentEndlessWidth, 0f);
            _LevelEndTileLayer.SetActive(true);
        }
        if (_LevelEndTrigger != null)
        {
            _LevelEndTrigger.Transform.LocalPosition = new Vector2(_CurrentEndlessWidth, LevelEndHeight);
            _LevelEndTrigger.SetActive(true);
        }
        _LevelConfiner?.AddWidth((int)LevelPieceSeriesGenerator.EdgeGroundWidth);
    }

    // A revive point on ground that has unloaded can never be used again; an endless run would otherwise keep every
    // point it ever passed.
    private static void ForgetRevivePointsBefore(float x)
    {
        var points = ReviveProcessor.RevivePoints;
        for (var i = points.Count - 1; i >= 0; i--)
        {
            if (points[i].X < x)
            {
                points.RemoveAt(i);
            }
        }
    }

    // The piece's callback is never left empty: it is raised without a check.
    private void StopListening(LevelPieceBaseScript piece) =>
        piece.WillUnloadPiece = (Action<LevelPieceBaseScript>?)Delegate.Remove(piece.WillUnloadPiece, _WillUnloadLevelPiece) ?? _NoUnloadListener;

    private static readonly Action<LevelPieceBaseScript> _NoUnloadListener = static _ => { };

    private void EndStream()
    {
        if (_ShouldStopPieceGeneration)
        {
            return;
        }
        ErrorReport.Send(StreamEndedMessage);
        StopPieceGeneration();
    }

    // Lays the next piece of the alternation at the right end. A name that yields no piece is dropped from where it
    // came (the padding for good, a random name from the pool), so the search ends: none when nothing is left.
    private LevelPieceBaseScript? LayPiece()
    {
        while (true)
        {
            var padding = _NeedsPadding && _HasPadding;
            var name = padding ? PADDING_PIECE_NAME : GetNextLevelPieceName();
            if (name == null)
            {
                return null;
            }
            var piece = GetLevelPieceNamed(name);
            if (piece == null)
            {
                if (padding)
                {
                    _HasPadding = false;
                }
                else
                {
                    _LevelPieceList.RemoveAll(n => string.Equals(n, name, StringComparison.Ordinal));
                }
                continue;
            }
            _NeedsPadding = !padding;
            piece.Transform.Position = Transform.Position + new Vector2(_CurrentEndlessWidth, 0f);
            _CurrentEndlessWidth += piece.LevelPieceWidth;
            _LevelConfiner?.AddWidth(piece.LevelPieceWidth);
            _LaidCount++;
            PieceLaid?.Invoke(piece);
            return piece;
        }
    }
}
