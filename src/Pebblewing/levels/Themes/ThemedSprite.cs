using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Levels;

/// <summary>
/// A sprite that shows one slot of the current level theme and follows it when the theme changes. It drives a plain
/// sprite renderer, or a tiled drawing whose tiles all take the theme's sprite family.
/// </summary>
public sealed class ThemedSprite : Behaviour
{
    public ThemedSpriteType ThemedSpriteType;

    private SpriteRenderer? _SpriteDisplay;
    private TiledSprite? _TiledDisplay;

    public SpriteRenderer? SpriteDisplay
    {
        get => _SpriteDisplay;
        set => _SpriteDisplay = value;
    }

    public TiledSprite? TiledDisplay
    {
        get => _TiledDisplay;
        set => _TiledDisplay = value;
    }

    protected override void Start()
    {
        UpdateSpriteToTheme();
        LevelThemeManager.AddThemedSpriteToList(this);
    }

    protected override void OnDestroy() => LevelThemeManager.RemoveThemedSpriteFromList(this);

    public void UpdateSpriteToTheme()
    {
        if (ThemedSpriteType == ThemedSpriteType.Arrow)
        {
            if (_SpriteDisplay != null)
            {
                _SpriteDisplay.Color = LevelThemeManager.GetArrowColor();
            }
            return;
        }
        var sprite = LevelThemeManager.GetSpriteWithThemedSpriteType(ThemedSpriteType);
        if (sprite == null)
        {
            return;
        }
        if (_TiledDisplay != null)
        {
            // A family's sprites are named "family/place"; the theme names one of them.
            var slash = sprite.Name.IndexOf('/', StringComparison.Ordinal);
            _TiledDisplay.SetFamily(slash < 0 ? sprite.Name : sprite.Name[..slash]);
        }
        if (_SpriteDisplay != null)
        {
            _SpriteDisplay.Sprite = sprite;
        }
    }
}
