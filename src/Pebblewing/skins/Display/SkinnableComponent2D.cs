using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>Sits on a skin's display object: its main sprite and the drawing order of the whole display.</summary>
public sealed class SkinnableComponent2D : Behaviour
{
    /// <summary>The sprite that draws the skin; none on a display without one.</summary>
    public SpriteRenderer? MainRenderer;

    private readonly List<SpriteRenderer> _Renderers = [];

    public void SetSprite(Sprite? sprite)
    {
        if (MainRenderer != null)
        {
            MainRenderer.Sprite = sprite;
        }
    }

    /// <summary>Sets the sorting layer of every sprite of the display.</summary>
    public void SetSortingLayerName(int layer)
    {
        SceneObject.GetComponentsInChildren(_Renderers, true);
        foreach (var renderer in _Renderers)
        {
            renderer.SortingLayer = layer;
        }
        _Renderers.Clear();
    }

    /// <summary>Sets the order of every sprite of the display.</summary>
    public void SetSortingOrder(int order)
    {
        SceneObject.GetComponentsInChildren(_Renderers, true);
        foreach (var renderer in _Renderers)
        {
            renderer.OrderInLayer = order;
        }
        _Renderers.Clear();
    }
}
