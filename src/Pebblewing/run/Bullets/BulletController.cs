using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// One fever bullet: a pooled trigger box on a kinematic body that flies right at its speed (or on the angle its
/// volley gives it) and goes back to its pool when it hits something solid or passes the view's right edge. What it
/// strikes reacts in its own handler: a block breaks, an enemy dies.
/// </summary>
public sealed class BulletController : Behaviour, IPooledObject
{
    /// <summary>How far past the view's right edge a bullet flies before it goes back, world units.</summary>
    public const float CAMERA_RIGHT_BOUND_OFFSET_X = 1.0f;

    /// <summary>Where a bullet waits while it is not flying.</summary>
    public static readonly Vector3 HidePosition = new(-100f, -150f, 0f);

    private string? _BulletSkinAsset;

    // The skin whose look the sprite shows now: a spawn loads a look only when the skin has changed since.
    private string? _ShownSkin;

    /// <summary>Given back since its last spawn.</summary>
    public bool IsRemoved { get; private set; }

    /// <summary>Horizontal speed, world units per second.</summary>
    public float Speed { get; set; } = 10f;

    /// <summary>The pool link.</summary>
    public PoolableObject? Poolable { get; set; }

    /// <summary>The trigger body that meets blocks, enemies and coins.</summary>
    public BoxCollider? TriggerBody { get; set; }

    /// <summary>The body that moves it.</summary>
    public Rigidbody2D? Body { get; set; }

    /// <summary>Shows the skin's bullet.</summary>
    public SpriteRenderer? Look { get; set; }

    /// <summary>The key of the skin look the bullet shows from its next spawn.</summary>
    public string? BulletSkinAsset => _BulletSkinAsset;

    /// <summary>The velocity the bullet flies at.</summary>
    public Vector2 Velocity => Body?.Velocity ?? Vector2.Zero;

    /// <summary>The body's rotation, degrees (counter-clockwise).</summary>
    public float Rotation => Body?.Rotation ?? Transform.Rotation;

    protected override void Awake()
    {
        Poolable ??= SceneObject.GetComponent<PoolableObject>();
        TriggerBody ??= SceneObject.GetComponent<BoxCollider>();
        Body ??= SceneObject.GetComponent<Rigidbody2D>();
    }

    /// <summary>Leaves the pool: straight flight to the right, not yet given back.</summary>
    public void OnObjectSpawn()
    {
        SetFlight(0f, 0f);
        IsRemoved = false;
        LoadSkinLook();
    }

    // Looked up only when the skin changed, so a spawn allocates nothing. A skin without a bullet of its own keeps
    // the look the bullet has.
    private void LoadSkinLook()
    {
        var skin = _BulletSkinAsset;
        if (Look == null || skin == null || string.Equals(skin, _ShownSkin, StringComparison.Ordinal))
        {
            return;
        }
        _ShownSkin = skin;
        var sprite = Graphics.Atlas?.Get(BulletArt.SpriteNameFor(skin));
        if (sprite != null)
        {
            Look.Sprite = sprite;
        }
    }

    /// <summary>Turns the bullet to <paramref name="objectAngle"/> degrees and gives it <paramref name="verticalSpeed"/>; the horizontal speed stays.</summary>
    public void SetBulletAngle(float verticalSpeed, float objectAngle) => SetFlight(verticalSpeed, objectAngle);

    /// <summary>Gives the bullet back to its pool, once per spawn.</summary>
    public void RemoveBullet()
    {
        if (IsRemoved || Poolable == null)
        {
            return;
        }
        IsRemoved = true;
        Poolable.ReturnToPool();
    }

    /// <summary>The look shown from the next spawn on.</summary>
    public void SetSkin(string? bulletAsset) => _BulletSkinAsset = bulletAsset;

    public void ResetVelocity()
    {
        Body?.Velocity = Vector2.Zero;
    }

    /// <summary>Switches the bullet's behaviour and collider on (for the pool's custom activation lists).</summary>
    public void Activate()
    {
        Enabled = true;
        TriggerBody?.Enabled = true;
    }

    /// <summary>Switches behaviour and collider off, stops the bullet and parks it out of the way.</summary>
    public void Deactivate()
    {
        Enabled = false;
        TriggerBody?.Enabled = false;
        SetFlight(0f, 0f);
        ResetVelocity();
        Transform.Position = new Vector2(HidePosition.X, HidePosition.Y);
    }

    // Past the view's right edge (and its margin) the bullet is done.
    protected override void Update()
    {
        var camera = RenderCameraComponent.MainCamera;
        if (camera == null)
        {
            return;
        }
        var x = Body != null ? Body.Position.X : Transform.Position.X;
        if (x > CameraHelper.CameraUpperBound(camera).X + CAMERA_RIGHT_BOUND_OFFSET_X)
        {
            RemoveBullet();
        }
    }

    private void SetFlight(float verticalSpeed, float angle)
    {
        if (Body == null)
        {
            Transform.Rotation = angle;
            return;
        }
        Body.Rotation = angle;
        Body.Velocity = new Vector2(Speed, verticalSpeed);
    }
}
