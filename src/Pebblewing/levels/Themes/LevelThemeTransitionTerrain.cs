using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Levels;

/// <summary>
/// The terrain of a world change: a mask that slides over the level's end to uncover the next world's ground. The
/// newest one in the scene is the one the theme manager drives.
/// </summary>
public sealed class LevelThemeTransitionTerrain : Behaviour
{
    /// <summary>Drawn just over the level's own ground, under everything that stands on it.</summary>
    public const int SortingOrder = 1;

    public SceneObject? NextWorldTerrainMask;
    public Vector2 InitialMaskPosition;
    public Vector2 FinalMaskPostion;

    /// <summary>The next world's ground the mask carries; none when it was made without one.</summary>
    public TiledSprite? NextWorldGround;

    /// <summary>
    /// The world-change ground of a level's end ground (<paramref name="size"/>, its left-bottom corner at the
    /// parent's origin): a copy of that ground waiting off to its right, which slides over it at a world change
    /// dressed as the next world's ground.
    /// </summary>
    public static LevelThemeTransitionTerrain Create(SceneObject parent, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var holder = new SceneObject("NextWorldTerrain", parent);
        var terrain = holder.AddComponent<LevelThemeTransitionTerrain>();
        var mask = new SceneObject("NextWorldTerrainMask", holder);
        var key = LevelThemeManager.GetCurrentTheme()?.Key ?? ThemePalettes.Meadow.Key;
        var ground = TiledSprite.Add(mask, ThemeArt.GroundFamily(key), size, LevelParts.TerrainSortingLayer, SortingOrder);
        terrain.NextWorldTerrainMask = mask;
        terrain.NextWorldGround = ground.GetComponent<TiledSprite>();
        // Until a world change dresses it, it wears the level's own world like the ground it lies over.
        var themed = ground.AddComponent<ThemedSprite>();
        themed.ThemedSpriteType = ThemedSpriteType.NextGrass;
        themed.TiledDisplay = terrain.NextWorldGround;
        // Past the end ground's right side, where the view never reaches before the slide.
        terrain.InitialMaskPosition = new Vector2(size.X + 5f, 0f);
        terrain.FinalMaskPostion = Vector2.Zero;
        mask.Transform.LocalPosition = terrain.InitialMaskPosition;
        return terrain;
    }

    /// <summary>Dresses the mask's ground as the world of <paramref name="themeKey"/>; a key without a ground leaves it.</summary>
    public void Dress(string? themeKey)
    {
        if (NextWorldGround != null && !string.IsNullOrEmpty(themeKey) && TiledSprite.IsFamily(ThemeArt.GroundFamily(themeKey)))
        {
            NextWorldGround.SetFamily(ThemeArt.GroundFamily(themeKey));
        }
    }

    protected override void Start() => LevelThemeManager.RegisterTransitionTerrain(this);

    protected override void OnDestroy() => LevelThemeManager.UnregisterTransitionTerrain(this);

    public void SetupForTerrainTransition()
    {
        if (NextWorldTerrainMask != null)
        {
            Tweening.Kill(NextWorldTerrainMask);
            NextWorldTerrainMask.Transform.LocalPosition = InitialMaskPosition;
        }
    }

    public void AnimateTerrainTransition()
    {
        if (NextWorldTerrainMask != null)
        {
            Tweening.Kill(NextWorldTerrainMask);
            Tweening.Move(NextWorldTerrainMask.Transform, FinalMaskPostion, LevelThemeManager.TRANSITION_TERRAIN_DURATION).SetTarget(NextWorldTerrainMask);
        }
    }
}
