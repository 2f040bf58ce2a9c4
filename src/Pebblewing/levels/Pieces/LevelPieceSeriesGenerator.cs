using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>The outcome of a level layout: the revive point of every piece that has one, in world coordinates, left to right.</summary>
public readonly struct LevelPieceSeriesGenerationResult
{
    public LevelPieceSeriesGenerationResult(IReadOnlyList<Vector2> revivePoints)
    {
        RevivePoints = revivePoints;
    }

    public IReadOnlyList<Vector2> RevivePoints { get; }
}

/// <summary>
/// Lays a piece series out from left to right: a loader per piece at the piece's left edge, the first pieces built at
/// once and each further piece built when the bird's head enters a built piece's loader, so that pieces ahead of the
/// bird exist while pieces far ahead cost nothing. Built pieces stay for the whole run; those far behind the view
/// sleep until the bird comes back to them. The level end and its ground go to the right end of the row.
/// </summary>
public sealed class LevelPieceSeriesGenerator : Behaviour
{
    /// <summary>Pieces built when the layout starts; every later piece streams in three pieces ahead of the bird.</summary>
    /// <summary>Where the bird stands when a level begins: on the ground before the first piece.</summary>
    public static readonly Vector2 LevelStartPosition = new(-6f, 0.46f);

    public const int InitialShowCount = 5;

    /// <summary>Height of the level end above the ground.</summary>
    public const float LevelEndHeight = 4f;

    /// <summary>Length of the ground before the first piece and after the level end.</summary>
    public const float EdgeGroundWidth = 40f;

    /// <summary>Depth of the edge ground below the surface.</summary>
    public const float GroundDepth = 6f;

    /// <summary>
    /// Height of the level's area, from the bottom of the ground up: the camera's view and the egg stack stay inside
    /// it. It leaves room above the run's view for the highest terrain the bird climbs, and no more.
    /// </summary>
    public const int LevelAreaHeight = 26;

    /// <summary>
    /// How far behind the view's left edge (or the bird, when it is further left) a piece's right edge must be for
    /// the piece to sleep. Eggs are gone one unit past the view's edge, so nothing of the run is left on a piece
    /// that sleeps.
    /// </summary>
    public const float SleepDistance = 8f;

    /// <summary>The series to lay out; set before <see cref="GenerateLevel"/>.</summary>
    public LevelPieceSeries? CurrentLevelPieceSeries;

    /// <summary>Raised once when a layout started by <see cref="GenerateLevel"/> is complete.</summary>
    public Action<LevelPieceSeriesGenerationResult>? GenerationCompleted;

    private LevelEndTriggerController? _LevelEndTrigger;
    private SceneObject? _LevelEndTileLayer;
    private List<LevelPieceLoaderComponent>? _LevelPieceLoaders;
    private int _CurrentIndex;
    private float _LevelWidth;
    private bool _IsGenerated;
    private int _WidthInBounds;

    // Pieces lie left to right in loader order, so the sleeping ones are the first loaders: the pass only looks at
    // the loaders next to the boundary, and its cost does not depend on the level's length.
    private int _FirstAwake;
    private ReviveController? _HeldMarker;
    private LevelPieceLoaderComponent? _HeldLoader;

    /// <summary>Number of pieces created so far.</summary>
    public int CurrentIndex => _CurrentIndex;

    /// <summary>The loaders, one per piece, left to right (empty before a layout).</summary>
    public IReadOnlyList<LevelPieceLoaderComponent> LevelPieceLoaders =>
        (IReadOnlyList<LevelPieceLoaderComponent>?)_LevelPieceLoaders ?? Array.Empty<LevelPieceLoaderComponent>();

    public LevelEndTriggerController? LevelEndTrigger => _LevelEndTrigger;

    /// <summary>The ground after the level end, where the bird lands after crossing it.</summary>
    public SceneObject? LevelEndGround => _LevelEndTileLayer;

    /// <summary>Width of the laid-out row (the level end's x).</summary>
    public float LevelWidth => _LevelWidth;

    /// <summary>The layout has finished.</summary>
    public bool IsGenerated => _IsGenerated;

    /// <summary>
    /// Creates the level object in <paramref name="scene"/>: the generator, the ground before the first piece and
    /// the level end with the ground after it.
    /// </summary>
    public static LevelPieceSeriesGenerator CreateLevel(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var level = new SceneObject("Level", scene);
        var generator = level.AddComponent<LevelPieceSeriesGenerator>();
        // The area starts over the edge grounds; the layout widens it by the row of pieces between them.
        level.AddComponent<LevelConfiner>().SetArea((int)(2 * EdgeGroundWidth), LevelAreaHeight, -(int)EdgeGroundWidth, -(int)GroundDepth);
        level.AddComponent<LevelBaseScript>();

        var startGround = new SceneObject("LevelStartGround", level);
        startGround.Transform.LocalPosition = new Vector2(-EdgeGroundWidth, -GroundDepth);
        AddGround(startGround);

        var end = new SceneObject("LevelEnd", level);
        LevelParts.AddBox(end, new Vector2(1f, LevelParts.TriggerColumnHeight),
            new Vector2(0.5f, LevelPieceBaseScript.MOST_BOTTOM_Y - LevelEndHeight + LevelParts.TriggerColumnHeight * 0.5f), true);
        LevelParts.AddTag(end, ObjectTag.Trigger);
        LevelParts.AddDrawing(end, LevelParts.FinishSprite, new Vector2(0.5f, 6f), -1, new Vector2(0f, -LevelEndHeight));
        generator._LevelEndTrigger = end.AddComponent<LevelEndTriggerController>();

        var endGround = new SceneObject("LevelEndGround", level);
        var endGroundBox = new SceneObject("Ground", endGround);
        endGroundBox.Transform.LocalPosition = new Vector2(0f, -GroundDepth);
        AddGround(endGroundBox);
        // At a world change the next world's ground slides over this one behind the level-end card.
        LevelThemeTransitionTerrain.Create(endGroundBox, new Vector2(EdgeGroundWidth, GroundDepth));
        generator._LevelEndTileLayer = endGround;
        return generator;
    }

    private static void AddGround(SceneObject ground)
    {
        var size = new Vector2(EdgeGroundWidth, GroundDepth);
        LevelParts.AddBox(ground, size, false);
        LevelParts.AddTag(ground, ObjectTag.TerrainStatic);
        LevelParts.AddDrawing(ground, LevelParts.GroundSprite, size, 0);
    }

    /// <summary>Lays the current series out, building the first pieces at once and streaming the rest.</summary>
    public void GenerateLevel()
    {
        _LevelPieceLoaders = new List<LevelPieceLoaderComponent>();
        StartRoutine(LoadLevel(InitialShowCount));
    }

    /// <summary>Lays the whole series out and builds every piece at once (no streaming, no revive points).</summary>
    public IEnumerator LoadLevelCompletely()
    {
        _LevelPieceLoaders = new List<LevelPieceLoaderComponent>();
        CheckpointTrigger.CurrentCheckpointIndex = 0;
        var w = 0f;
        var pieces = CurrentLevelPieceSeries?.LevelPieceObjects;
        if (pieces != null)
        {
            for (var i = 0; i < pieces.Count; i++)
            {
                var loader = CreateLoader(i, w, pieces[i]);
                yield return loader.Load();
                w += loader.Width;
            }
        }
        PlaceLevelEnd(w);
        _IsGenerated = true;
    }

    /// <summary>Destroys every loader, with the piece under it, one per frame.</summary>
    public IEnumerator ClearLevel()
    {
        if (_LevelPieceLoaders == null)
        {
            yield break;
        }
        foreach (var loader in _LevelPieceLoaders)
        {
            if (!loader.IsDestroyed)
            {
                SceneObject.Destroy(loader.SceneObject);
            }
            yield return null;
        }
    }

    /// <summary>Builds the next piece not yet built, if any (the loader that fired is not consulted).</summary>
    public void HandleLevelPieceTriggered(LevelPieceLoaderComponent loader)
    {
        var loaders = _LevelPieceLoaders;
        if (loaders == null || _CurrentIndex < 0 || _CurrentIndex >= loaders.Count)
        {
            return;
        }
        var next = loaders[_CurrentIndex];
        _CurrentIndex++;
        next.SetPieceIndex(_CurrentIndex);
        var pieces = CurrentLevelPieceSeries?.LevelPieceObjects;
        if (pieces != null && _CurrentIndex <= pieces.Count)
        {
            next.SetPieceID(pieces[_CurrentIndex - 1].PieceID);
        }
        if (!next.IsDestroyed)
        {
            next.Wake();
            next.StartRoutine(next.Load());
        }
    }

    /// <summary>The number of built pieces that are awake (the loaders before the first awake one all sleep).</summary>
    public int AwakePieceCount
    {
        get
        {
            var count = 0;
            var loaders = _LevelPieceLoaders;
            if (loaders != null)
            {
                for (var i = 0; i < loaders.Count; i++)
                {
                    if (loaders[i].IsPieceAwake)
                    {
                        count++;
                    }
                }
            }
            return count;
        }
    }

    protected override void LateUpdate() => UpdateSleepingPieces();

    /// <summary>
    /// Puts the built pieces lying wholly <see cref="SleepDistance"/> behind the view and the bird to sleep and wakes
    /// those that come back within it (the bird was sent back by a revive). The piece holding the bird's last passed
    /// revive point stays awake whatever its distance: a revive with no point ahead sends the bird there, and its
    /// ground must be there to be found and stood on.
    /// </summary>
    public void UpdateSleepingPieces()
    {
        var loaders = _LevelPieceLoaders;
        if (loaders == null || !TryGetAwakeLine(out var line))
        {
            return;
        }
        UpdateHeldPiece(loaders);
        while (_FirstAwake > 0 && loaders[_FirstAwake - 1].RightEdge >= line)
        {
            _FirstAwake--;
            loaders[_FirstAwake].WakePiece();
        }
        var built = Math.Min(_CurrentIndex, loaders.Count);
        while (_FirstAwake < built && loaders[_FirstAwake].RightEdge < line)
        {
            var loader = loaders[_FirstAwake];
            if (!ReferenceEquals(loader, _HeldLoader))
            {
                loader.SleepPiece();
            }
            _FirstAwake++;
        }
    }

    private static bool TryGetAwakeLine(out float line)
    {
        var found = false;
        line = float.PositiveInfinity;
        var camera = RenderCameraComponent.MainCamera;
        if (camera != null)
        {
            line = CameraHelper.CameraLowerBound(camera).X;
            found = true;
        }
        var bird = RunSession.Current.Player;
        if (bird != null)
        {
            line = MathF.Min(line, bird.Transform.Position.X);
            found = true;
        }
        line -= SleepDistance;
        return found;
    }

    // Follows the bird's last passed revive point: its piece is kept awake, and the piece held before it goes to sleep
    // when it lies among the sleeping ones.
    private void UpdateHeldPiece(List<LevelPieceLoaderComponent> loaders)
    {
        var passed = RunSession.Current.Player?.ReviveHandler?.PassedRevivePoints;
        var marker = passed is { Count: > 0 } ? passed[passed.Count - 1] : null;
        if (ReferenceEquals(marker, _HeldMarker))
        {
            return;
        }
        _HeldMarker = marker;
        var previous = _HeldLoader;
        _HeldLoader = null;
        if (marker != null)
        {
            for (var i = Math.Min(_CurrentIndex, loaders.Count) - 1; i >= 0; i--)
            {
                if (loaders[i].Piece is { } piece && piece.Holds(marker))
                {
                    _HeldLoader = loaders[i];
                    _HeldLoader.WakePiece();
                    break;
                }
            }
        }
        if (previous != null && !ReferenceEquals(previous, _HeldLoader))
        {
            var index = loaders.IndexOf(previous);
            if (index >= 0 && index < _FirstAwake)
            {
                previous.SleepPiece();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_LevelPieceLoaders == null)
        {
            return;
        }
        foreach (var loader in _LevelPieceLoaders)
        {
            loader.Triggered -= HandleLevelPieceTriggered;
        }
    }

    private IEnumerator LoadLevel(int initialShowCount)
    {
        var w = 0f;
        _CurrentIndex = 0;
        _FirstAwake = 0;
        _HeldMarker = null;
        _HeldLoader = null;
        _IsGenerated = false;
        var mid = initialShowCount / 2;
        var pieces = CurrentLevelPieceSeries?.LevelPieceObjects;
        var revivePoints = new List<Vector2>(pieces?.Count ?? 0);

        // Checkpoints are numbered by their place in this level: the level is always built from its start, so the
        // count begins at 0 for every build, and the saved checkpoint index names the same flag after a reload.
        CheckpointTrigger.CurrentCheckpointIndex = 0;
        RewardedEnemyMarkerList.ResetMarkers();

        if (pieces != null)
        {
            for (var i = 0; i < pieces.Count; i++)
            {
                var loader = CreateLoader(i, w, pieces[i]);
                if (pieces[i].Template is { HasRewardedEnemy: true })
                {
                    RewardedEnemyMarkerList.AddRewardedEnemyMarker(w);
                }
                if (i > 0)
                {
                    _LevelPieceLoaders![i - 1].SetUnloadLeeway(loader.Width);
                }
                loader.Triggered += HandleLevelPieceTriggered;
                if (_CurrentIndex < initialShowCount)
                {
                    _CurrentIndex++;
                    if (_CurrentIndex <= mid)
                    {
                        loader.DisableTrigger();
                    }
                    loader.SetPieceIndex(_CurrentIndex);
                    loader.SetPieceID(pieces[i].PieceID);
                    yield return loader.Load();
                }
                if (loader.HasCheckpoint(out var checkpoint))
                {
                    revivePoints.Add(new Vector2(checkpoint.X + w, checkpoint.Y));
                }
                w += loader.Width;
            }
        }

        PlaceLevelEnd(w);
        _IsGenerated = true;
        GenerationCompleted?.Invoke(new LevelPieceSeriesGenerationResult(revivePoints));
    }

    // The level's area covers the row once, however often the row is laid out again.
    private void WidenBounds(float w)
    {
        var confiner = GetComponent<LevelConfiner>();
        var width = (int)MathF.Ceiling(w);
        if (confiner == null || width == _WidthInBounds)
        {
            return;
        }
        confiner.AddWidth(width - _WidthInBounds);
        _WidthInBounds = width;
    }

    private LevelPieceLoaderComponent CreateLoader(int index, float w, LevelPieceResourceObject piece)
    {
        var loader = LevelPieceLoaderComponent.Create(SceneObject, "PieceLoader " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        _LevelPieceLoaders!.Add(loader);
        loader.Transform.LocalPosition = new Vector2(w, 0f);
        loader.SetTemplate(piece.Template);
        return loader;
    }

    private void PlaceLevelEnd(float w)
    {
        _LevelWidth = w;
        RewardedEnemyMarkerList.SetLevelWidth(w);
        WidenBounds(w);
        if (_LevelEndTrigger != null)
        {
            _LevelEndTrigger.Transform.LocalPosition = new Vector2(w, LevelEndHeight);
        }
        if (_LevelEndTileLayer != null)
        {
            _LevelEndTileLayer.Transform.LocalPosition = new Vector2(w, 0f);
        }
    }
}
