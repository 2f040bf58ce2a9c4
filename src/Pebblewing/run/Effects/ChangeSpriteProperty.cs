namespace Pebblewing.Run;

/// <summary>
/// A one-shot change of a sprite renderer, run when a scene event asks for it: its sprite, then its sorting layer
/// by name. Without a renderer it does nothing.
/// </summary>
public sealed class ChangeSpriteProperty : Behaviour
{
    public SpriteRenderer? SpriteRenderer;

    public Sprite? NewSprite;

    /// <summary>Whether <see cref="ApplyChange"/> sets <see cref="NewSprite"/>.</summary>
    public bool ChangeSprite { get; set; }

    /// <summary>Whether <see cref="ApplyChange"/> moves the renderer to <see cref="SortingLayerName"/>.</summary>
    public bool ChangeSortingLayerName { get; set; }

    public string SortingLayerName { get; set; } = SortingLayerNames.Default;

    public void ApplyChange()
    {
        if (SpriteRenderer == null)
        {
            return;
        }
        if (ChangeSprite)
        {
            SpriteRenderer.Sprite = NewSprite;
        }
        if (ChangeSortingLayerName && SortingLayerNames.TryGetLayer(SortingLayerName, out var layer))
        {
            SpriteRenderer.SortingLayer = layer;
        }
    }
}

/// <summary>The world's sorting layers by name; the world is drawn from the lowest layer up.</summary>
public static class SortingLayerNames
{
    public const string Background = "Background";
    public const string Default = "Default";
    public const string Foreground = "Foreground";

    /// <summary>The layer number of <paramref name="name"/>; false for a name the world does not have.</summary>
    public static bool TryGetLayer(string? name, out int layer)
    {
        switch (name)
        {
            case Background:
                layer = -1;
                return true;
            case Default:
                layer = 0;
                return true;
            case Foreground:
                layer = 1;
                return true;
            default:
                layer = 0;
                return false;
        }
    }
}
