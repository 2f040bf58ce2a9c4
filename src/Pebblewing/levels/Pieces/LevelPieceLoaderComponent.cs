using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// The placeholder of one piece of a laid-out level, at the piece's left edge. It creates its piece on demand and
/// reports when the bird's head enters its trigger column, which streams the next piece in.
/// </summary>
public sealed class LevelPieceLoaderComponent : Behaviour
{
    /// <summary>Width of the loader's trigger column.</summary>
    public const float AreaWidth = 1f;

    private BoxCollider? _AreaCollider;
    private LevelPieceData? _Template;
    private int _PieceIndex;
    private string _PieceID = string.Empty;
    private LevelPieceBaseScript? _Piece;
    private int _UnloadLeeway;
    private bool _IsAsleep;

    /// <summary>Raised with the loader when the bird's head enters its trigger.</summary>
    public Action<LevelPieceLoaderComponent>? Triggered;

    /// <summary>Width of the piece this loader creates (0 without a template).</summary>
    public int Width => _Template?.Width ?? 0;

    /// <summary>The piece holds a rewarded enemy (false without a template).</summary>
    public bool HasRewardedEnemy => _Template?.HasRewardedEnemy ?? false;

    /// <summary>The piece this loader created, or none yet (or none any more, once it has unloaded).</summary>
    public LevelPieceBaseScript? Piece => _Piece is { IsDestroyed: false } piece ? piece : null;

    /// <summary>The piece was built and has unloaded since.</summary>
    public bool DidUnloadPiece => _Piece is { IsDestroyed: true };

    /// <summary>
    /// The piece is asleep: its object (and the loader's) is switched off, so it is neither updated, drawn nor met by
    /// anything, but it is kept whole and wakes as it was.
    /// </summary>
    public bool IsAsleep => _IsAsleep;

    /// <summary>The piece is built, still there and awake.</summary>
    public bool IsPieceAwake => Piece != null && !_IsAsleep;

    /// <summary>World x of the loader's right edge (the right edge of its piece).</summary>
    public float RightEdge => Transform.Position.X + Width;

    /// <summary>Puts the built piece to sleep; nothing when there is no piece or it already sleeps.</summary>
    public void SleepPiece()
    {
        if (_IsAsleep || Piece == null)
        {
            return;
        }
        _IsAsleep = true;
        SceneObject.SetActive(false);
    }

    /// <summary>Wakes a sleeping piece.</summary>
    public void WakePiece()
    {
        if (!_IsAsleep)
        {
            return;
        }
        _IsAsleep = false;
        SceneObject.SetActive(true);
    }

    /// <summary>The piece's unload trigger lies this much further right: the width of the piece after it.</summary>
    public void SetUnloadLeeway(int leeway)
    {
        _UnloadLeeway = leeway;
        Piece?.SetUnloaderLeeway(leeway);
    }

    public LevelPieceData? Template => _Template;

    /// <summary>The loader's trigger is on: it reports the bird's head.</summary>
    public bool IsTriggerEnabled => _AreaCollider != null && _AreaCollider.Enabled && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Creates a loader object under <paramref name="parent"/> with its trigger column. The loader sleeps (its object
    /// is off, so it costs nothing per frame) until it builds its piece: the bird cannot reach a loader whose piece
    /// does not exist yet, so a long level costs no more per frame than a short one.
    /// </summary>
    public static LevelPieceLoaderComponent Create(SceneObject parent, string name)
    {
        var loaderObject = new SceneObject(name, parent);
        loaderObject.SetActive(false);
        var collider = LevelParts.AddBox(loaderObject, new Vector2(AreaWidth, LevelParts.TriggerColumnHeight),
            new Vector2(AreaWidth * 0.5f, LevelPieceBaseScript.MOST_BOTTOM_Y + LevelParts.TriggerColumnHeight * 0.5f), true);
        LevelParts.AddTag(loaderObject, ObjectTag.Trigger);
        var loader = loaderObject.AddComponent<LevelPieceLoaderComponent>();
        loader._AreaCollider = collider;
        return loader;
    }

    public void SetTemplate(LevelPieceData? template) => _Template = template;

    public void SetPieceIndex(int index) => _PieceIndex = index;

    public void SetPieceID(string? id) => _PieceID = id ?? string.Empty;

    /// <summary>Switches the trigger off for good, so the bird never triggers this loader.</summary>
    public void DisableTrigger()
    {
        if (_AreaCollider != null)
        {
            _AreaCollider.Enabled = false;
        }
    }

    /// <summary>Wakes the loader so that it can build its piece (and from then on report the bird's head).</summary>
    public void Wake()
    {
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }
    }

    /// <summary>Whether the template has a checkpoint, and its revive point relative to the piece's left edge.</summary>
    public bool HasCheckpoint(out Vector2 position) => LevelPieceBaseScript.HasCheckpoint(_Template, out position);

    /// <summary>
    /// Wakes the loader and creates the piece under it with its unload trigger off, then, one frame later, marks it
    /// set up. A campaign piece is never unloaded: it stays for the whole run, so every revive
    /// point and the ground after it are still there whenever the bird is sent back. Pieces far behind the bird
    /// sleep instead (<see cref="SleepPiece"/>), which keeps a long level as cheap per frame as a short one.
    /// </summary>
    public IEnumerator Load()
    {
        if (_Template == null)
        {
            yield break;
        }
        Wake();
        var piece = LevelPieceFactory.Create(_Template, SceneObject, _PieceIndex, _PieceID, keptForRun: true);
        _Piece = piece;
        piece.SetUnloaderLeeway(_UnloadLeeway);
        yield return null;
        if (!piece.IsDestroyed)
        {
            piece.SetupComplete = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<ITagged>()?.HasTag(ObjectTag.PlayerHead) == true)
        {
            Triggered?.Invoke(this);
        }
    }
}
