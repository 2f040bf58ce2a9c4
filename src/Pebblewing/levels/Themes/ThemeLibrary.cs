using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Levels;

/// <summary>
/// The packaged themes: one per world, found by path ("Themes/meadow" ...), each made from its palette's art with
/// its block sprites, arrow tint, break colours, background and preview.
/// </summary>
public static class ThemeLibrary
{
    public const string PathPrefix = "Themes/";

    /// <summary>Sorting layer of the background, behind the level and everything in it.</summary>
    public const int BackgroundSortingLayer = -10;

    /// <summary>Common scroll speed of the background layers, in world units per second.</summary>
    public const float ScrollSpeed = 1.2f;

    // Heights of the horizon, hills and near bands, from the view's centre.
    private const float FarY = -2.2f;
    private const float HillsY = -3.3f;
    private const float NearY = -3.9f;

    /// <summary>The catalogue of every packaged theme; the first world's theme is the default.</summary>
    public static ThemeObjectDatabase CreateDatabase()
    {
        var records = new List<LevelThemeInfoObject>();
        foreach (var palette in ThemePalettes.All)
        {
            records.Add(new LevelThemeInfoObject
            {
                ThemeKey = palette.Key,
                Path = PathPrefix + palette.Key,
                IsDefault = ReferenceEquals(palette, ThemePalettes.Meadow),
            });
        }
        return new ThemeObjectDatabase("LevelThemes", "Theme", records, Load);
    }

    /// <summary>The theme packaged at <paramref name="path"/>; none for a path that holds no theme.</summary>
    public static LevelTheme? Load(string path)
    {
        if (path == null || !path.StartsWith(PathPrefix, StringComparison.Ordinal))
        {
            return null;
        }
        var key = path[PathPrefix.Length..];
        foreach (var palette in ThemePalettes.All)
        {
            if (string.Equals(palette.Key, key, StringComparison.Ordinal))
            {
                return Create(palette);
            }
        }
        return null;
    }

    private static LevelTheme Create(ThemePalette palette)
    {
        var atlas = Graphics.Atlas;
        var grass = atlas?.Get(ThemeArt.GroundFamily(palette.Key));
        var dirt = atlas?.Get(ThemeArt.BlockFamily(palette.Key) + "/1111");
        return new LevelTheme
        {
            Key = palette.Key,
            GrassBlockSprite = grass,
            DirtBlockSprite = dirt,
            NextGrassBlockSprite = grass,
            NextDirtBlockSprite = dirt,
            SpikeBlockSprite = atlas?.Get(ThemeArt.Spike(palette.Key)),
            ArrowColor = Color32.FromHex(palette.Arrow),
            SkyColor = Color32.FromHex(palette.SkyTop),
            TerrainDirtParticleGradient = Pair(palette.BlockLight, palette.BlockShade),
            TerrainTopParticleGradient = Pair(palette.Top, palette.Dirt),
            TerrianSpikeParticleGradient = Pair(palette.SpikeTip, palette.Spike),
            ParallaxObject = scene => BuildBackground(scene, palette),
            PreviewSprite = atlas?.Get(ThemeArt.Preview(palette.Key)),
        };
    }

    private static ColorGradient Pair(uint from, uint to) => new(
        new[] { new GradientColorKey(Color32.FromHex(from), 0f), new GradientColorKey(Color32.FromHex(to), 1f) },
        new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });

    /// <summary>
    /// The world's background: sky and sun, clouds, far horizon, hills and a near layer, each slower the farther it
    /// is, a haze overlay over the far horizon, and the mask for a world change. Positions are from the view's centre.
    /// </summary>
    /// <param name="art">The atlas holding the palette's background art; the game's own by default.</param>
    public static ParallaxBackgroundManagerComponent BuildBackground(Scene scene, ThemePalette palette, SpriteAtlas? art = null)
    {
        var atlas = art ?? Graphics.Atlas;
        var root = new SceneObject("ParallaxBackground", scene);
        root.SetActive(false);
        root.AddComponent<ParallaxCameraComponent>();
        var speed = new FloatVariable { Value = ScrollSpeed };
        const float viewHeight = 2f * 10.5f + 2f;
        const float viewWidth = 16f;

        AddStill(root, "Sky", atlas?.Get(ThemeArt.Sky(palette.Key)), Vector2.Zero, new Vector2(viewWidth, viewHeight), 0, Color32.White);
        AddStill(root, "Sun", atlas?.Get(ThemeArt.Sun(palette.Key)), new Vector2(2.8f, 6.8f), null, 1, Color32.White);

        var manager = root.AddComponent<ParallaxBackgroundManagerComponent>();
        manager.ParallaxBackgroundComponents.Add(AddLayer(root, "Clouds", atlas?.Get(ThemeArt.Clouds(palette.Key)), 5.2f, 0.15f, speed, 2));
        manager.ParallaxBackgroundComponents.Add(AddLayer(root, "Far", atlas?.Get(ThemeArt.Far(palette.Key)), FarY, 0.3f, speed, 3));

        var overlayCamera = new SceneObject("OverlayCamera", root);
        overlayCamera.SetActive(false);
        var overlay = root.AddComponent<ThemeOverlayComponent>();
        overlay.OverlayCamera = overlayCamera;
        overlay.SpriteOverlay = AddStill(overlayCamera, "Overlay", atlas?.Get(ThemeArt.Overlay(palette.Key)), Vector2.Zero, null, 4, Color32.White);
        manager.ThemeOverlayComponent = overlay;

        manager.ParallaxBackgroundComponents.Add(AddLayer(root, "Hills", atlas?.Get(ThemeArt.Hills(palette.Key)), HillsY, 0.55f, speed, 5));
        manager.ParallaxBackgroundComponents.Add(AddLayer(root, "Near", atlas?.Get(ThemeArt.Near(palette.Key)), NearY, 0.85f, speed, 6));

        // The world-change picture waits off to the right until a world change dresses it as the next world and
        // slides it over the view, its bands where that world's own layers will stand.
        var mask = new SceneObject("NextWorldMask", root);
        mask.Transform.LocalPosition = manager.InitialBGMaskPosition;
        var backdrop = mask.AddComponent<NextWorldBackdrop>();
        backdrop.Sky = AddStill(mask, "Sky", atlas?.Get(ThemeArt.Sky(palette.Key)), Vector2.Zero, new Vector2(viewWidth, viewHeight), 8, Color32.White);
        backdrop.Far = AddStill(mask, "Far", atlas?.Get(ThemeArt.Far(palette.Key)), new Vector2(0f, FarY), null, 9, Color32.White);
        backdrop.Hills = AddStill(mask, "Hills", atlas?.Get(ThemeArt.Hills(palette.Key)), new Vector2(0f, HillsY), null, 10, Color32.White);
        backdrop.Near = AddStill(mask, "Near", atlas?.Get(ThemeArt.Near(palette.Key)), new Vector2(0f, NearY), null, 11, Color32.White);
        manager.NextWorldBGMask = mask;

        root.SetActive(true);
        return manager;
    }

    private static SpriteRenderer AddStill(SceneObject parent, string name, Sprite? sprite, Vector2 position, Vector2? size, int order, Color32 color)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Size = size;
        renderer.Color = color;
        renderer.SortingLayer = BackgroundSortingLayer;
        renderer.OrderInLayer = order;
        return renderer;
    }

    /// <summary>A scrolling layer at height <paramref name="y"/>: the centre strip with a copy either side of it.</summary>
    private static ParallaxBackgroundComponent AddLayer(SceneObject root, string name, Sprite? strip, float y, float multiplier, FloatVariable speed, int order)
    {
        var band = new SceneObject(name, root);
        band.Transform.LocalPosition = new Vector2(0f, y);
        var layerObject = new SceneObject(name + "Layer", band);
        var centre = AddStill(layerObject, name + "Centre", strip, Vector2.Zero, null, order, Color32.White).SceneObject;
        var length = strip?.WorldSize.X ?? ThemeArt.StripLength;
        AddStill(centre, "StripLeft", strip, new Vector2(-length, 0f), null, order, Color32.White);
        AddStill(centre, "StripRight", strip, new Vector2(length, 0f), null, order, Color32.White);
        var layer = layerObject.AddComponent<ParallaxBackgroundComponent>();
        layer.CenterSprite = centre;
        layer.ParallaxEffectMultiplier = multiplier;
        layer.Speed = speed;
        return layer;
    }
}
