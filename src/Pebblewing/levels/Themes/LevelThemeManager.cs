using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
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

    private sealed class State
    {
        public readonly List<ThemedSprite> ThemedSprites = [];
        public LevelTheme? CurrentLevelTheme;
        public ParallaxBackgroundManagerComponent? CurrentParallax;
        public LevelThemeSequence? RepeatingThemeSequence;
        public LevelThemeTransitionTerrain? CurrentLevelThemeTransitionTerrain;
    }

    private static State S => GameServices.Of<State>();

    public static LevelTheme? GetCurrentTheme() => S.CurrentLevelTheme;

    /// <summary>The background made from the current theme in this scene, if any.</summary>
    public static ParallaxBackgroundManagerComponent? CurrentParallax => Alive(S);

    public static int ThemedSpriteCount => S.ThemedSprites.Count;

    /// <summary>Makes <paramref name="theme"/> current; asking for the current theme again changes nothing.</summary>
    public static void UpdateTheme(LevelTheme? theme)
    {
        var s = S;
        if (ReferenceEquals(theme, s.CurrentLevelTheme))
        {
            return;
        }
        s.CurrentLevelTheme = theme;
        TerrainBurstColors.Recolour(theme?.TerrainDirtParticleGradient, theme?.TerrainTopParticleGradient, theme?.TerrianSpikeParticleGradient);
        UnloadParallax();
        var sprites = s.ThemedSprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            sprites[i].UpdateSpriteToTheme();
        }
        LoadParallax();
    }

    /// <summary>A theme drawn at random from the repeating sequence (an empty sequence yields its default).</summary>
    /// <summary>One of the repeating themes at random (the developers' menu).</summary>
    public static void UpdateToRandomTheme()
    {
        var sequence = S.RepeatingThemeSequence;
        if (sequence == null)
        {
            return;
        }
        var index = GameRandom.Range(0, Math.Max(1, sequence.GetThemeCount()));
        UpdateTheme(sequence.GetLevelThemeAtIndex(index));
    }

    /// <summary>
    /// After the campaign: one of the repeating themes, picked at random but by the level's number, so a level (a
    /// mini-game straight after another level or after a relaunch) always wears the same theme.
    /// </summary>
    public static void UpdateToThemeForLevel(int level)
    {
        var sequence = S.RepeatingThemeSequence;
        if (sequence == null)
        {
            return;
        }
        var count = (uint)Math.Max(1, sequence.GetThemeCount());
        // A multiplicative hash spreads neighbouring levels over the themes.
        var index = (int)(((uint)level * 2654435761u) >> 16) % (int)count;
        UpdateTheme(sequence.GetLevelThemeAtIndex(index));
    }

    public static Sprite? GetSpriteWithThemedSpriteType(ThemedSpriteType type) => S.CurrentLevelTheme?.GetSpriteWithThemedSpriteType(type);

    public static Color32 GetArrowColor() => S.CurrentLevelTheme?.ArrowColor ?? Color32.White;

    public static void AddThemedSpriteToList(ThemedSprite? sprite)
    {
        if (sprite != null && !S.ThemedSprites.Contains(sprite))
        {
            S.ThemedSprites.Add(sprite);
        }
    }

    public static void RemoveThemedSpriteFromList(ThemedSprite? sprite)
    {
        if (sprite != null)
        {
            S.ThemedSprites.Remove(sprite);
        }
    }

    /// <summary>Makes the current theme's background in the active scene unless one is already there.</summary>
    public static void LoadParallax() => LoadParallax(Scenes.ActiveScene);

    /// <summary>Makes the current theme's background in <paramref name="scene"/> unless one is already there.</summary>
    public static void LoadParallax(Scene? scene)
    {
        var s = S;
        var template = s.CurrentLevelTheme?.ParallaxObject;
        if (Alive(s) != null || template == null || scene == null)
        {
            return;
        }
        s.CurrentParallax = template(scene);
    }

    public static void UnloadParallax()
    {
        var s = S;
        if (Alive(s) is { } parallax)
        {
            SceneObject.Destroy(parallax.SceneObject);
        }
        s.CurrentParallax = null;
    }

    public static Func<Scene, ParallaxBackgroundManagerComponent>? GetParallaxObject() => S.CurrentLevelTheme?.ParallaxObject;

    public static void RegisterRepeatingThemeSequence(LevelThemeSequence? sequence) => S.RepeatingThemeSequence = sequence;

    public static int GetSequenceThemeCount() => S.RepeatingThemeSequence?.GetThemeCount() ?? 0;

    public static int GetCurrentThemeIndex()
    {
        var s = S;
        if (s.CurrentLevelTheme == null)
        {
            return 0;
        }
        return s.RepeatingThemeSequence?.GetIndexOfTheme(s.CurrentLevelTheme) ?? -1;
    }

    public static void RegisterTransitionTerrain(LevelThemeTransitionTerrain? terrain) => S.CurrentLevelThemeTransitionTerrain = terrain;

    public static void UnregisterTransitionTerrain(LevelThemeTransitionTerrain? terrain)
    {
        if (terrain != null && ReferenceEquals(S.CurrentLevelThemeTransitionTerrain, terrain))
        {
            S.CurrentLevelThemeTransitionTerrain = null;
        }
    }

    public static LevelThemeTransitionTerrain? CurrentTransitionTerrain => S.CurrentLevelThemeTransitionTerrain;

    /// <summary>
    /// Puts the world-change ground back at its start, dressed as the world the campaign has moved on to (the win
    /// has already advanced it), ready to slide over the level's end.
    /// </summary>
    public static void SetupTranstionTerrain()
    {
        var terrain = S.CurrentLevelThemeTransitionTerrain;
        if (terrain == null)
        {
            return;
        }
        terrain.SetupForTerrainTransition();
        terrain.Dress(LevelProgressionManager.GetCurrentWorldPack()?.GetThemeID());
    }

    public static void AnimateTransitionTerrain() => S.CurrentLevelThemeTransitionTerrain?.AnimateTerrainTransition();

    /// <summary>
    /// Puts the background's world-change picture back at its start, dressed as the current world pack's theme: at a
    /// world change the campaign has already stepped into the next pack while the old world is still on screen.
    /// </summary>
    public static void SetupParallaxForNextWorld()
    {
        var parallax = Alive(S);
        if (parallax == null)
        {
            return;
        }
        parallax.NextWorldBGMask?.GetComponent<NextWorldBackdrop>()?.Show(LevelProgressionManager.GetCurrentWorldPack()?.GetThemeID());
        parallax.SetupForNextWorldAnimation();
    }

    public static void AnimateNextWorldParallax() => Alive(S)?.AnimateWorldTransition();

    /// <summary>The background, forgotten once its scene has taken it away.</summary>
    private static ParallaxBackgroundManagerComponent? Alive(State s)
    {
        if (s.CurrentParallax != null && (s.CurrentParallax.IsDestroyed || s.CurrentParallax.SceneObject.IsDestroyed))
        {
            s.CurrentParallax = null;
        }
        return s.CurrentParallax;
    }
}
