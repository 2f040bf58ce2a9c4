using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>The slot a themed sprite shows.</summary>
public enum ThemedSpriteType
{
    None = 0,
    Dirt = 1,
    Grass = 2,
    Spike = 3,
    Arrow = 4,
    NextGrass = 5,
    NextDirt = 6,
}

/// <summary>
/// The look of a world: its block sprites, arrow tint, break-particle colours, parallax background and preview.
/// The parallax background is a factory (our prefabs are factory methods): it builds the background into a scene
/// and hands back its root.
/// </summary>
public sealed class LevelTheme
{
    public string Key = string.Empty;
    public Sprite? DirtBlockSprite;
    public Sprite? GrassBlockSprite;
    public Sprite? SpikeBlockSprite;
    public Sprite? NextDirtBlockSprite;
    public Sprite? NextGrassBlockSprite;
    public Color32 ArrowColor = Color32.White;
    public ColorGradient? TerrainDirtParticleGradient;
    public ColorGradient? TerrainTopParticleGradient;
    public ColorGradient? TerrianSpikeParticleGradient;

    /// <summary>The sky colour the camera clears to behind the background's layers.</summary>
    public Color32 SkyColor = Color32.White;

    private Func<Scene, ParallaxBackgroundManagerComponent>? _ParallaxObject;
    private Sprite? _PreviewSprite;

    /// <summary>Builds the theme's parallax background; none when the theme has no background.</summary>
    public Func<Scene, ParallaxBackgroundManagerComponent>? ParallaxObject
    {
        get => _ParallaxObject;
        set => _ParallaxObject = value;
    }

    /// <summary>The picture of the world shown by the world previews.</summary>
    public Sprite? PreviewSprite
    {
        get => _PreviewSprite;
        set => _PreviewSprite = value;
    }

    public Sprite? GetSpriteWithThemedSpriteType(ThemedSpriteType type) => type switch
    {
        ThemedSpriteType.Dirt => DirtBlockSprite,
        ThemedSpriteType.Grass => GrassBlockSprite,
        ThemedSpriteType.Spike => SpikeBlockSprite,
        ThemedSpriteType.NextGrass => NextGrassBlockSprite,
        ThemedSpriteType.NextDirt => NextDirtBlockSprite,
        _ => null,
    };

    public override string ToString() => Key;
}
