using Pebblewing.Platform;

namespace Pebblewing.Levels;

/// <summary>
/// How the level's furniture is drawn: grounds and blocks from tile families (never one stretched picture), the
/// checkpoint flag and the finish birdhouse at their own proportions, and the theme's slots on the drawings that
/// follow the world's look.
/// </summary>
public static class LevelDrawings
{
    /// <summary>
    /// Draws <paramref name="spriteName"/> over a box of <paramref name="size"/> whose left-bottom corner is
    /// <paramref name="corner"/> when it is drawn specially; none when a plain sprite will do.
    /// </summary>
    public static SceneObject? TryAdd(SceneObject parent, string spriteName, Vector2 size, int sortingLayer, int order, Vector2 corner)
    {
        if (spriteName is ThemeArt.FinishSprite or ThemeArt.CheckpointSprite)
        {
            var sprite = Graphics.Atlas?.Get(spriteName);
            if (sprite == null)
            {
                return null;
            }
            // Drawn at the picture's own shape, standing on the box's bottom edge, centred on it.
            var drawn = spriteName == ThemeArt.FinishSprite ? ThemeArt.FinishSize : new Vector2(size.Y * sprite.WorldSize.X / sprite.WorldSize.Y, size.Y);
            var o = new SceneObject(spriteName, parent);
            o.Transform.LocalPosition = new Vector2(corner.X + (size.X * 0.5f), corner.Y) + (drawn * new Vector2(sprite.Pivot.X - 0.5f, sprite.Pivot.Y));
            var renderer = o.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Size = drawn;
            renderer.SortingLayer = sortingLayer;
            renderer.OrderInLayer = order;
            return o;
        }
        if (!TiledSprite.IsFamily(spriteName))
        {
            return null;
        }
        var drawing = TiledSprite.Add(parent, spriteName, size, sortingLayer, order, corner);
        var slot = SlotOf(spriteName);
        if (slot != ThemedSpriteType.None)
        {
            var themed = drawing.AddComponent<ThemedSprite>();
            themed.ThemedSpriteType = slot;
            themed.TiledDisplay = drawing.GetComponent<TiledSprite>();
            themed.UpdateSpriteToTheme();
        }
        return drawing;
    }

    /// <summary>Gives a plain drawing its theme slot, if its sprite has one (spikes).</summary>
    public static void Theme(SceneObject drawing, string spriteName)
    {
        var slot = SlotOf(spriteName);
        if (slot == ThemedSpriteType.None || drawing.GetComponent<SpriteRenderer>() is not { } renderer)
        {
            return;
        }
        var themed = drawing.AddComponent<ThemedSprite>();
        themed.ThemedSpriteType = slot;
        themed.SpriteDisplay = renderer;
        themed.UpdateSpriteToTheme();
    }

    /// <summary>The theme slot of a level drawing: grounds show the theme's grass, blocks its dirt, spikes its spikes.</summary>
    public static ThemedSpriteType SlotOf(string spriteName) => spriteName switch
    {
        LevelParts.GroundSprite => ThemedSpriteType.Grass,
        LevelParts.BlockSprite => ThemedSpriteType.Dirt,
        LevelParts.SpikeSprite => ThemedSpriteType.Spike,
        _ => ThemedSpriteType.None,
    };
}
