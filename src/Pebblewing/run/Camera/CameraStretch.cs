namespace Pebblewing.Run;

/// <summary>Scales its object to a share of the camera's width (a backdrop strip that spans the view), once when first enabled.</summary>
public sealed class CameraStretch : Behaviour
{
    /// <summary>The camera whose width is matched.</summary>
    public Camera2D? TargetCamera;

    /// <summary>The object's height (its vertical scale).</summary>
    public float Height = 1f;

    /// <summary>The camera's half height times its aspect is divided by this.</summary>
    public float StrechFactor = 2.5f;

    private bool _Stretched;

    /// <summary>The camera's half height × aspect ÷ <see cref="StrechFactor"/>; 1 without a camera.</summary>
    public float Width
    {
        get
        {
            var camera = TargetCamera;
            if (camera == null || camera.IsDestroyed || StrechFactor == 0f)
            {
                return 1f;
            }
            var view = camera.ViewSize;
            return camera.OrthographicSize * (view.X / view.Y) / StrechFactor;
        }
    }

    /// <summary>Scales the object to (<see cref="Width"/>, <see cref="Height"/>).</summary>
    public void ResetProjection() => Transform.LocalScale = new Vector2(Width, Height);

    protected override void OnEnable()
    {
        if (_Stretched)
        {
            return;
        }
        _Stretched = true;
        ResetProjection();
    }
}
