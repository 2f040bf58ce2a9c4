using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Levels;

/// <summary>
/// The picture on a background's world-change mask: the next world's sky, horizon, hills and near ground, still.
/// It waits off to the right in the old world's colours; at a world change it is dressed as the next world before
/// it slides over the view, so the level after the change opens on the very picture the slide ended on.
/// </summary>
public sealed class NextWorldBackdrop : Behaviour
{
    public SpriteRenderer? Sky;
    public SpriteRenderer? Far;
    public SpriteRenderer? Hills;
    public SpriteRenderer? Near;

    /// <summary>The theme whose picture it shows.</summary>
    public string ThemeKey { get; private set; } = string.Empty;

    /// <summary>Shows the world of <paramref name="themeKey"/>; a key with no pictures leaves the picture as it is.</summary>
    public void Show(string? themeKey)
    {
        var atlas = Graphics.Atlas;
        if (string.IsNullOrEmpty(themeKey) || atlas == null || atlas.Get(ThemeArt.Sky(themeKey)) == null)
        {
            return;
        }
        ThemeKey = themeKey;
        Dress(Sky, atlas.Get(ThemeArt.Sky(themeKey)));
        Dress(Far, atlas.Get(ThemeArt.Far(themeKey)));
        Dress(Hills, atlas.Get(ThemeArt.Hills(themeKey)));
        Dress(Near, atlas.Get(ThemeArt.Near(themeKey)));
    }

    private static void Dress(SpriteRenderer? renderer, Sprite? sprite)
    {
        if (renderer != null && sprite != null)
        {
            renderer.Sprite = sprite;
        }
    }
}
