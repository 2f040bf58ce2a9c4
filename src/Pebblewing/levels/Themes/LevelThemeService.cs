using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// The host's current level theme, the themed sprites re-skinned when it changes, the theme's background in the
/// scene, the themes repeated after the campaign and the world-change ground. The theme outlives scene loads; the
/// background and the themed sprites belong to their scene.
/// </summary>
public sealed class LevelThemeService
{
    private readonly List<ThemedSprite> _ThemedSprites = [];
    private LevelTheme? _CurrentLevelTheme;
    private ParallaxBackgroundManagerComponent? _CurrentParallax;
    private LevelThemeSequence? _RepeatingThemeSequence;
    private LevelThemeTransitionTerrain? _CurrentLevelThemeTransitionTerrain;

    public LevelTheme? GetCurrentTheme() => _CurrentLevelTheme;

    /// <summary>The background made from the current theme in this scene, if any.</summary>
    public ParallaxBackgroundManagerComponent? CurrentParallax => AliveParallax();

    public int ThemedSpriteCount => _ThemedSprites.Count;

    /// <summary>Makes <paramref name="theme"/> current; asking for the current theme again changes nothing.</summary>
    public void UpdateTheme(LevelTheme? theme)
    {
        if (ReferenceEquals(theme, _CurrentLevelTheme))
        {
            return;
        }
        _CurrentLevelTheme = theme;
        TerrainBurstColors.Recolour(theme?.TerrainDirtParticleGradient, theme?.TerrainTopParticleGradient, theme?.TerrianSpikeParticleGradient);
        UnloadParallax();
        var sprites = _ThemedSprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            sprites[i].UpdateSpriteToTheme();
        }
        LoadParallax(Scenes.ActiveScene);
    }

    /// <summary>One of the repeating themes at random (an empty sequence yields its default).</summary>
    public void UpdateToRandomTheme()
    {
        var sequence = _RepeatingThemeSequence;
        if (sequence == null)
        {
            return;
        }
        var index = GameRandom.Range(0, Math.Max(1, sequence.GetThemeCount()));
        UpdateTheme(sequence.GetLevelThemeAtIndex(index));
    }

    /// <summary>After the campaign: one of the repeating themes, picked at random but by the level's number.</summary>
    public void UpdateToThemeForLevel(int level)
    {
        var sequence = _RepeatingThemeSequence;
        if (sequence == null)
        {
            return;
        }
        var count = (uint)Math.Max(1, sequence.GetThemeCount());
        // A multiplicative hash spreads neighbouring levels over the themes.
        var index = (int)(((uint)level * 2654435761u) >> 16) % (int)count;
        UpdateTheme(sequence.GetLevelThemeAtIndex(index));
    }

    public Sprite? GetSpriteWithThemedSpriteType(ThemedSpriteType type) => _CurrentLevelTheme?.GetSpriteWithThemedSpriteType(type);

    public Color32 GetArrowColor() => _CurrentLevelTheme?.ArrowColor ?? Color32.White;

    public void AddThemedSpriteToList(ThemedSprite? sprite)
    {
        if (sprite != null && !_ThemedSprites.Contains(sprite))
        {
            _ThemedSprites.Add(sprite);
        }
    }

    public void RemoveThemedSpriteFromList(ThemedSprite? sprite)
    {
        if (sprite != null)
        {
            _ThemedSprites.Remove(sprite);
        }
    }

    /// <summary>Makes the current theme's background in <paramref name="scene"/> unless one is already there.</summary>
    public void LoadParallax(Scene? scene)
    {
        var template = _CurrentLevelTheme?.ParallaxObject;
        if (AliveParallax() != null || template == null || scene == null)
        {
            return;
        }
        _CurrentParallax = template(scene);
    }

    public void UnloadParallax()
    {
        if (AliveParallax() is { } parallax)
        {
            SceneObject.Destroy(parallax.SceneObject);
        }
        _CurrentParallax = null;
    }

    public Func<Scene, ParallaxBackgroundManagerComponent>? GetParallaxObject() => _CurrentLevelTheme?.ParallaxObject;

    public void RegisterRepeatingThemeSequence(LevelThemeSequence? sequence) => _RepeatingThemeSequence = sequence;

    public int GetSequenceThemeCount() => _RepeatingThemeSequence?.GetThemeCount() ?? 0;

    public int GetCurrentThemeIndex()
    {
        if (_CurrentLevelTheme == null)
        {
            return 0;
        }
        return _RepeatingThemeSequence?.GetIndexOfTheme(_CurrentLevelTheme) ?? -1;
    }

    public void RegisterTransitionTerrain(LevelThemeTransitionTerrain? terrain) => _CurrentLevelThemeTransitionTerrain = terrain;

    public void UnregisterTransitionTerrain(LevelThemeTransitionTerrain? terrain)
    {
        if (terrain != null && ReferenceEquals(_CurrentLevelThemeTransitionTerrain, terrain))
        {
            _CurrentLevelThemeTransitionTerrain = null;
        }
    }

    public LevelThemeTransitionTerrain? CurrentTransitionTerrain => _CurrentLevelThemeTransitionTerrain;

    /// <summary>Puts the world-change ground back at its start, dressed as the world the campaign has moved on to.</summary>
    public void SetupTranstionTerrain()
    {
        var terrain = _CurrentLevelThemeTransitionTerrain;
        if (terrain == null)
        {
            return;
        }
        terrain.SetupForTerrainTransition();
        terrain.Dress(LevelProgressionManager.GetCurrentWorldPack()?.GetThemeID());
    }

    public void AnimateTransitionTerrain() => _CurrentLevelThemeTransitionTerrain?.AnimateTerrainTransition();

    /// <summary>Puts the background's world-change picture back at its start, dressed as the current world pack's theme.</summary>
    public void SetupParallaxForNextWorld()
    {
        var parallax = AliveParallax();
        if (parallax == null)
        {
            return;
        }
        parallax.NextWorldBGMask?.GetComponent<NextWorldBackdrop>()?.Show(LevelProgressionManager.GetCurrentWorldPack()?.GetThemeID());
        parallax.SetupForNextWorldAnimation();
    }

    public void AnimateNextWorldParallax() => AliveParallax()?.AnimateWorldTransition();

    /// <summary>The background, forgotten once its scene has taken it away.</summary>
    private ParallaxBackgroundManagerComponent? AliveParallax()
    {
        if (_CurrentParallax != null && (_CurrentParallax.IsDestroyed || _CurrentParallax.SceneObject.IsDestroyed))
        {
            _CurrentParallax = null;
        }
        return _CurrentParallax;
    }
}
