namespace Pebblewing.Framework;

/// <summary>The first step of every popup builder: the hidden popup, its panel and its controller, joined.</summary>
public static class PopupControllers
{
    /// <summary>
    /// A hidden popup named <paramref name="name"/> on <paramref name="canvas"/> (its shade and a centred panel of
    /// <paramref name="panelSize"/>, as <see cref="PopupUi.CreatePopup"/> makes them) with a controller of type
    /// <typeparamref name="T"/> on it that knows its popup. The builder puts its parts on the returned panel.
    /// </summary>
    public static (UIPopup Popup, SceneObject Panel, T Controller) Create<T>(SceneObject canvas, string name, Vector2 panelSize,
        Action? tappedOutside = null)
        where T : BasePopupController, new()
    {
        var popup = PopupUi.CreatePopup(canvas, name, panelSize, tappedOutside);
        var controller = popup.SceneObject.AddComponent<T>();
        controller.Popup = popup;
        return (popup, popup.Panel!.SceneObject, controller);
    }
}
