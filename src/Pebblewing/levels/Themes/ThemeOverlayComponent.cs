using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// A picture laid over the background that fills the view exactly. Its "camera" is the object that draws it: off,
/// the overlay is not drawn at all.
/// </summary>
public sealed class ThemeOverlayComponent : Behaviour
{
    public SceneObject? OverlayCamera;
    public SpriteRenderer? SpriteOverlay;

    /// <summary>Times the overlay was fitted to the view (a rescale is real work; the tests count it).</summary>
    public int ScaleCount { get; private set; }

    protected override void Start() => ScaleToCamera();

    /// <summary>Scales the overlay so its picture covers the view of the camera it is drawn with.</summary>
    public void ScaleToCamera()
    {
        ScaleCount++;
        var sprite = SpriteOverlay;
        if (sprite == null)
        {
            return;
        }
        sprite.Transform.LocalScale = Vector2.One;
        var bounds = sprite.WorldSize;
        var camera = Camera2D.Main;
        if (bounds.X <= 0f || bounds.Y <= 0f || camera == null || Screen.Height <= 0)
        {
            return;
        }
        var s = camera.OrthographicSize;
        sprite.Transform.LocalScale = new Vector2(2f * s / Screen.Height * Screen.Width / bounds.X, 2f * s / bounds.Y);
    }

    public void SetOverlayCameraActive(bool active)
    {
        if (OverlayCamera == null || OverlayCamera.ActiveSelf == active)
        {
            return;
        }
        OverlayCamera.SetActive(active);
        if (active)
        {
            ScaleToCamera();
        }
    }

    public void UpdateSpriteOverlay(Sprite? sprite)
    {
        if (sprite == null || SpriteOverlay == null)
        {
            return;
        }
        SpriteOverlay.Sprite = sprite;
        SpriteOverlay.Enabled = true;
        ScaleToCamera();
    }
}
