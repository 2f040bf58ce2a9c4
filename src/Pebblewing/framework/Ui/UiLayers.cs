namespace Pebblewing.Framework;

/// <summary>Layers of a screen: full-size holders that group parts and let taps through to what lies below.</summary>
public static class UiLayers
{
    /// <summary>
    /// A layer named <paramref name="name"/> over the whole of <paramref name="parent"/> that takes no taps itself
    /// (its buttons do). With <paramref name="active"/> false it is made switched off, before any part wakes on it.
    /// </summary>
    public static UiElement AddLayer(SceneObject parent, string name, bool active = true)
    {
        var layer = new SceneObject(name, parent);
        if (!active)
        {
            layer.SetActive(false);
        }
        var element = layer.AddComponent<UiElement>();
        element.StretchToParent();
        element.RaycastTarget = false;
        return element;
    }
}
