using Pebblewing.Analytics;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// A checkpoint flag in a level piece. Passing it (the bird or an egg) counts a completed checkpoint and announces
/// the checkpoint's number, which the campaign keeps as the saved checkpoint of the level in progress.
/// </summary>
public sealed class CheckpointTrigger : Behaviour
{
    public const string ANIM_TRIGGER_NAME = "PlayAnimation";

    /// <summary>Bus event raised with the number of the checkpoint just passed.</summary>
    public sealed class CheckpointTriggeredEvent : BasicObservable<CheckpointTriggeredEvent>
    {
        public int CheckpointIndex;
    }

    /// <summary>
    /// The number given to the most recently created checkpoint trigger. A level build sets it back to 0 before it
    /// creates its pieces, so a level's checkpoints are numbered 1, 2, 3 ... by their place in the level.
    /// </summary>
    public static int CurrentCheckpointIndex
    {
        get => Numbering.CurrentCheckpointIndex;
        set => Numbering.CurrentCheckpointIndex = value;
    }

    private static CheckpointNumbering Numbering => GameServices.Service<CheckpointNumbering>();

    private static readonly Color32 _PassedFlagColor = Color32.FromHex(0x46C46E);

    /// <summary>This checkpoint's number.</summary>
    public int CheckpointIndex;

    /// <summary>The run distance that passing this checkpoint adds to the death-ghost offset.</summary>
    public float CheckpointDistance;

    private bool _DidPassCheckpoint;
    private bool _DidTakeNumber;
    private SceneObject? _Flag;

    /// <summary>The bird has passed this checkpoint since the piece was created or reset.</summary>
    public bool DidPassCheckpoint => _DidPassCheckpoint;

    internal void SetFlag(SceneObject flag) => _Flag = flag;

    protected override void Awake()
    {
        if (_DidTakeNumber)
        {
            return;
        }
        // Numbered once, at creation; a reused piece keeps its number.
        _DidTakeNumber = true;
        CheckpointIndex = Numbering.TakeNumber();
    }

    /// <summary>Makes the checkpoint count again (the piece is reused).</summary>
    public void ResetCheckpoint()
    {
        _DidPassCheckpoint = false;
        ShowFlag(passed: false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_DidPassCheckpoint || !ObjectTagHelper.IsPlayer(other.SceneObject.GetComponent<ITagged>()))
        {
            return;
        }
        var save = PersistenceManager.GetCurrentSaveFile();
        if (save != null)
        {
            // Counted in memory; written with the record's next save.
            save.CompletedCheckpointCount++;
        }
        PlayerGhostHandler.ClearPlayerGhosts();
        PlayerGhostHandler.AddCPAdjustment(CheckpointDistance);
        _DidPassCheckpoint = true;
        ShowFlag(passed: true);
        AnalyticsGame.AnalyticsGameData.Checkpoint = CheckpointIndex;
        CheckpointTriggeredEvent.NotifyObservers(new CheckpointTriggeredEvent { CheckpointIndex = CheckpointIndex });
    }

    private void ShowFlag(bool passed)
    {
        if (_Flag == null)
        {
            return;
        }
        var color = passed ? _PassedFlagColor : Color32.White;
        if (_Flag.GetComponent<SpriteRenderer>() is { } sprite)
        {
            // The flag has a picture of its own once passed; without one it is tinted instead.
            var picture = Graphics.Atlas?.Get(passed ? ThemeArt.CheckpointPassedSprite : ThemeArt.CheckpointSprite);
            sprite.Sprite = picture ?? sprite.Sprite;
            sprite.Color = picture != null ? Color32.White : color;
        }
        else if (_Flag.GetComponent<ShapeRenderer>() is { } shape)
        {
            shape.Color = color;
        }
    }
}

/// <summary>The host's checkpoint numbering: the number given to the most recently created checkpoint trigger.</summary>
public sealed class CheckpointNumbering
{
    /// <summary>The last number given; a level build sets it back to 0 before it creates its pieces.</summary>
    public int CurrentCheckpointIndex { get; set; }

    /// <summary>The next number, for a checkpoint trigger just created.</summary>
    public int TakeNumber() => ++CurrentCheckpointIndex;
}
