using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// A terrain block that stays in place until the bird reaches its trigger, then slides once, linearly in game time,
/// by a fixed offset. Reset (piece reuse, scene reload) puts it back at rest.
/// </summary>
public sealed class MovingTerrainController : TamarackBehaviour, IResetManagerResetBeforeSceneReloadComponent
{
    private SceneObject? _TerrainObject;
    private Vector2 _TravelDiff;
    private float _TravelTime = 0.5f;
    private Collider? _TerrainTrigger;
    private float _DistanceBeforeTrigger;
    private bool _StartsHidden;
    private bool _IsActivated;
    private RoutineHandle? _MoveRoutine;
    private bool _IsRegistered;

    /// <summary>The moving holder of the block; its local position is the offset moved so far.</summary>
    public SceneObject? TerrainObject => _TerrainObject;

    public Vector2 TravelDiff => _TravelDiff;

    public float TravelTime => _TravelTime;

    public float DistanceBeforeTrigger => _DistanceBeforeTrigger;

    /// <summary>The trigger that starts the move.</summary>
    public Collider? TerrainTrigger => _TerrainTrigger;

    /// <summary>The move has been started since the last reset.</summary>
    public bool IsActivated => _IsActivated;

    /// <summary>The move is running.</summary>
    public bool IsMoving => _MoveRoutine is { IsRunning: true };

    internal void Configure(SceneObject holder, Vector2 travel, float travelTime, Collider trigger, float triggerDistance,
        bool startsHidden)
    {
        _TerrainObject = holder;
        _TravelDiff = travel;
        _TravelTime = travelTime;
        _TerrainTrigger = trigger;
        _DistanceBeforeTrigger = triggerDistance;
        _StartsHidden = startsHidden;
        holder.SetActive(!startsHidden);
    }

    protected override void Start()
    {
        ResetManager.AddComponentToReset(SceneObject);
        _IsRegistered = true;
    }

    protected override void OnDestroy()
    {
        if (_IsRegistered)
        {
            _IsRegistered = false;
            ResetManager.RemoveComponentToReset(SceneObject);
        }
    }

    /// <summary>Starts the move once; further calls before a reset do nothing.</summary>
    public void ActivateTerrain()
    {
        if (_IsActivated || _TerrainObject == null)
        {
            return;
        }
        _IsActivated = true;
        _TerrainObject.SetActive(true);
        _MoveRoutine = StartRoutine(Move());
    }

    /// <summary>Stops a running move and puts the block back at rest, as authored.</summary>
    public void ResetTerrain()
    {
        if (_MoveRoutine != null)
        {
            StopRoutine(_MoveRoutine);
            _MoveRoutine = null;
        }
        _IsActivated = false;
        if (_TerrainObject != null)
        {
            _TerrainObject.Transform.LocalPosition = Vector2.Zero;
            _TerrainObject.SetActive(!_StartsHidden);
        }
    }

    public void ResetBeforeSceneReload() => ResetTerrain();

    /// <summary>Switches the block off.</summary>
    public void DestroyTerrain() => _TerrainObject?.SetActive(false);

    public void SetTravelDiff(float x, float y) => _TravelDiff = new Vector2(x, y);

    public void SetTriggerDistance(float dist) => _DistanceBeforeTrigger = dist;

    private IEnumerator Move()
    {
        // The offset and time are read once, so a change during the move does not bend it.
        var travel = _TravelDiff;
        var time = _TravelTime;
        var holder = _TerrainObject!;
        var t = 0f;
        do
        {
            // A zero (or negative) travel time arrives at once instead of dividing by zero.
            t = time > 0f ? t + GameTime.DeltaTime / time : 1f;
            holder.Transform.LocalPosition = travel * MathF.Min(t, 1f);
            yield return null;
        }
        while (t < 1f);
        _MoveRoutine = null;
    }
}

/// <summary>Starts its moving block when the bird or one of its eggs enters it.</summary>
public sealed class MovingTerrainTrigger : TamarackBehaviour
{
    private MovingTerrainController? _MovingTerrainController;

    public MovingTerrainController? Controller => _MovingTerrainController;

    internal void SetController(MovingTerrainController controller) => _MovingTerrainController = controller;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_MovingTerrainController != null && ObjectTagHelper.IsPlayer(other.SceneObject.GetComponent<TaggedObject>()))
        {
            _MovingTerrainController.ActivateTerrain();
        }
    }
}
