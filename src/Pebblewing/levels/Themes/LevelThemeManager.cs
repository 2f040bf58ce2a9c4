using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// Holds the current level theme. Themed sprites register here and are re-skinned when the theme changes; the
/// theme's parallax background is made here, one per scene. The theme outlives scene loads; the background and the
/// themed sprites belong to their scene.
/// </summary>
public static class LevelThemeManager
{
    /// <summary>Seconds the next world's terrain takes to slide in at a world change.</summary>
    public const float TRANSITION_TERRAIN_DURATION = 1.5f;

    private static LevelThemeService Service => GameServices.Service<LevelThemeService>();

    public static LevelTheme? GetCurrentTheme() => Service.GetCurrentTheme();

    /// <summary>The background made from the current theme in this scene, if any.</summary>
    public static ParallaxBackgroundManagerComponent? CurrentParallax => Service.CurrentParallax;

    public static int ThemedSpriteCount => Service.ThemedSpriteCount;

    /// <summary>Makes <paramref name="theme"/> current; asking for the current theme again changes nothing.</summary>
    public static void UpdateTheme(LevelTheme? theme) => Service.UpdateTheme(theme);

    /// <summary>A theme drawn at random from the repeating sequence (an empty sequence yields its default).</summary>
    /// <summary>One of the repeating themes at random (the developers' menu).</summary>
    public static void UpdateToRandomTheme() => Service.UpdateToRandomTheme();

    /// <summary>
    /// After the campaign: one of the repeating themes, picked at random but by the level's number, so a level (a
    /// mini-game straight after another level or after a relaunch) always wears the same theme.
    /// </summary>
    public static void UpdateToThemeForLevel(int level) => Service.UpdateToThemeForLevel(level);

    public static Sprite? GetSpriteWithThemedSpriteType(ThemedSpriteType type) => Service.GetSpriteWithThemedSpriteType(type);

    public static Color32 GetArrowColor() => Service.GetArrowColor();

    public static void AddThemedSpriteToList(ThemedSprite? sprite) => Service.AddThemedSpriteToList(sprite);

    public static void RemoveThemedSpriteFromList(ThemedSprite? sprite) => Service.RemoveThemedSpriteFromList(sprite);

    /// <summary>Makes the current theme's background in the active scene unless one is already there.</summary>
    public static void LoadParallax() => Service.LoadParallax(Scenes.ActiveScene);

    /// <summary>Makes the current theme's background in <paramref name="scene"/> unless one is already there.</summary>
    public static void LoadParallax(Scene? scene) => Service.LoadParallax(scene);

    public static void UnloadParallax() => Service.UnloadParallax();

    public static Func<Scene, ParallaxBackgroundManagerComponent>? GetParallaxObject() => Service.GetParallaxObject();

    public static void RegisterRepeatingThemeSequence(LevelThemeSequence? sequence) => Service.RegisterRepeatingThemeSequence(sequence);

    public static int GetSequenceThemeCount() => Service.GetSequenceThemeCount();

    public static int GetCurrentThemeIndex() => Service.GetCurrentThemeIndex();

    public static void RegisterTransitionTerrain(LevelThemeTransitionTerrain? terrain) => Service.RegisterTransitionTerrain(terrain);

    public static void UnregisterTransitionTerrain(LevelThemeTransitionTerrain? terrain) => Service.UnregisterTransitionTerrain(terrain);

    public static LevelThemeTransitionTerrain? CurrentTransitionTerrain => Service.CurrentTransitionTerrain;

    /// <summary>
    /// Puts the world-change ground back at its start, dressed as the world the campaign has moved on to (the win
    /// has already advanced it), ready to slide over the level's end.
    /// </summary>
    public static void SetupTranstionTerrain() => Service.SetupTranstionTerrain();

    public static void AnimateTransitionTerrain() => Service.AnimateTransitionTerrain();

    /// <summary>
    /// Puts the background's world-change picture back at its start, dressed as the current world pack's theme: at a
    /// world change the campaign has already stepped into the next pack while the old world is still on screen.
    /// </summary>
    public static void SetupParallaxForNextWorld() => Service.SetupParallaxForNextWorld();

    public static void AnimateNextWorldParallax() => Service.AnimateNextWorldParallax();
}
