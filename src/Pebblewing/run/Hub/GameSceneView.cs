using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// Composes what the game scene shows before a run: the game camera on a sky background, a horizon haze,
/// clouds, the ground strip across the bottom of the view and the bird standing on it.
/// The layout is public so the scene's users (and the window test) know where things are.
/// </summary>
public static class GameSceneView
{
    /// <summary>Half the view's height in world units: the portrait view is 10 units tall.</summary>
    public const float CameraOrthographicSize = 5f;

    /// <summary>World y of the ground's top edge (a quarter of the view above its bottom).</summary>
    public const float GroundTopY = -2.5f;

    /// <summary>World x of the bird, left of centre so the run has room ahead.</summary>
    public const float BirdX = -1.2f;

    /// <summary>How far the ground reaches beyond the view's sides.</summary>
    private const float GroundMargin = 2f;

    public const int BackgroundOrder = -100;
    public const int CloudOrder = -90;
    public const int GroundOrder = 0;
    public const int BirdOrder = 100;

    public static Vector2 CameraPosition => Vector2.Zero;

    /// <summary>World position of the middle of the bird's body (its sprite is 1 unit, body centre 33 px up from its feet).</summary>
    public static Vector2 BirdBodyCentre => new(BirdX - (1f / GameArt.WorldPixelsPerUnit), GroundTopY + (33f / GameArt.WorldPixelsPerUnit));

    /// <summary>Builds the scene's camera, backdrop, ground and bird into <paramref name="ctx"/>'s scene.</summary>
    public static IEnumerator Compose(SceneBuildContext ctx)
    {
        var scene = ctx.Scene;
        var atlas = Graphics.Atlas;

        var cameraObject = new SceneObject("Main Camera", scene);
        cameraObject.Transform.Position = CameraPosition;
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.OrthographicSize = CameraOrthographicSize;
        camera.BackgroundColor = Color32.FromHex(GameArt.SkyColor);

        var halfHeight = CameraOrthographicSize;
        var halfWidth = halfHeight * Screen.Width / Screen.Height;
        var left = CameraPosition.X - halfWidth - GroundMargin;
        var right = CameraPosition.X + halfWidth + GroundMargin;
        var bottom = CameraPosition.Y - halfHeight - GroundMargin;
        ctx.ReportProgress(0.2f);

        // Horizon haze from the ground up to the middle of the view.
        AddSprite(scene, "SkyHaze", atlas?.Get("sky-gradient"), new Vector2(CameraPosition.X, GroundTopY), BackgroundOrder,
            new Vector2(right - left, CameraPosition.Y - GroundTopY));

        AddSprite(scene, "Cloud", atlas?.Get("cloud"), new Vector2(1.1f, 2.9f), CloudOrder, null);
        AddSprite(scene, "Cloud", atlas?.Get("cloud"), new Vector2(-1.9f, 1.4f), CloudOrder, new Vector2(1.5f, 0.75f));
        AddSprite(scene, "Cloud", atlas?.Get("cloud"), new Vector2(2.4f, 0.4f), CloudOrder, new Vector2(1.2f, 0.6f));
        ctx.ReportProgress(0.4f);
        yield return null;

        // The ground strip: a row of grass tiles, solid dirt below them.
        var ground = new SceneObject("Ground", scene);
        for (var x = MathF.Floor(left); x < right; x += 1f)
        {
            AddSprite(ground, "GroundTile", atlas?.Get("ground"), new Vector2(x, GroundTopY), GroundOrder, null);
        }

        var dirt = AddSprite(ground, "Dirt", atlas?.Get("white"), new Vector2(CameraPosition.X, ((GroundTopY - 1f) + bottom) * 0.5f), GroundOrder,
            new Vector2(right - left, (GroundTopY - 1f) - bottom));
        dirt.Color = Color32.FromHex(GameArt.DirtColor);
        ctx.ReportProgress(0.7f);
        yield return null;

        AddSprite(scene, "Bird", atlas?.Get("bird"), new Vector2(BirdX, GroundTopY), BirdOrder, null);
        ctx.ReportProgress(1f);
    }

    private static SpriteRenderer AddSprite(Scene scene, string name, Sprite? sprite, Vector2 position, int order, Vector2? size)
    {
        var o = new SceneObject(name, scene);
        return Configure(o, sprite, position, order, size);
    }

    private static SpriteRenderer AddSprite(SceneObject parent, string name, Sprite? sprite, Vector2 position, int order, Vector2? size)
    {
        var o = new SceneObject(name, parent);
        return Configure(o, sprite, position, order, size);
    }

    private static SpriteRenderer Configure(SceneObject o, Sprite? sprite, Vector2 position, int order, Vector2? size)
    {
        o.Transform.Position = position;
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.OrderInLayer = order;
        if (size.HasValue)
        {
            renderer.Size = size.Value;
        }

        return renderer;
    }
}
