namespace Pebblewing.Engine.Rendering;

/// <summary>
/// A component on a UI object that answers taps (a button, a toggle, a click handler). A tap that lands on that
/// object, or on a child of it that has no receiver of its own, goes to it and to nothing else.
/// </summary>
public interface IPointerReceiver
{
    /// <summary>Whether it takes taps now; one that does not neither takes nor blocks them.</summary>
    bool ReceivesPointer { get; }
}

/// <summary>Which UI object a tap at a screen point goes to, for the live host.</summary>
public static class UiRaycast
{
    /// <summary>
    /// The object whose receivers take a tap at <paramref name="screenPoint"/> (logical screen pixels), or null
    /// when the topmost thing there takes no taps (a panel over the controls) or there is nothing there.
    /// </summary>
    public static SceneObject? ReceiverAt(Vector2 screenPoint) => Runtime.Live?.UiHits.ReceiverAt(Runtime.Live, screenPoint);
}

/// <summary>
/// One host's UI hit test. The topmost element under the point wins, in draw order (canvases by sorting order,
/// then the hierarchy depth first, later on top); the tap then goes up from it to the nearest object with a
/// receiver that takes taps. An element takes part while it is active, enabled and a raycast target, and only if
/// something of it is there to hit: an image (even a see-through one: that is how a blocking panel is made), a
/// text with something to show, or an object with a receiver that takes taps. A bare layout rectangle, a control
/// that is switched off and anything hidden let the tap through. The answer is worked out once per frame and
/// point, so every control of one frame agrees on it, however the UI changes while the frame runs.
/// </summary>
internal sealed class UiHitTest
{
    private int _Frame = -1;
    private Vector2 _Point;
    private SceneObject? _Receiver;

    // The search's best so far: the element's object, and its canvas's place in the draw order.
    private SceneObject? _Top;
    private int _TopOrder;

    internal SceneObject? ReceiverAt(Runtime runtime, Vector2 point)
    {
        if (_Frame == runtime.FrameStamp && _Point == point)
        {
            return _Receiver is { IsDestroyed: false } ? _Receiver : null;
        }
        _Frame = runtime.FrameStamp;
        _Point = point;
        _Top = null;
        var canvases = runtime.Render.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.Destroyed || !canvas.IsActiveAndEnabled)
            {
                continue;
            }
            // Equal orders draw in the list's order, so a later canvas of the same order is above.
            if (_Top != null && canvas.SortingOrder < _TopOrder)
            {
                continue;
            }
            var scale = canvas.Scale;
            var root = new RectF(0, 0, runtime.ScreenWidth / scale, runtime.ScreenHeight / scale);
            var before = _Top;
            _Top = null;
            Walk(canvas.SceneObject, root, UiTransform.Identity, scale, point);
            if (_Top != null)
            {
                _TopOrder = canvas.SortingOrder;
            }
            else
            {
                _Top = before;
            }
        }
        _Receiver = _Top == null ? null : ReceiverFrom(_Top);
        _Top = null;
        return _Receiver;
    }

    private void Walk(SceneObject obj, RectF parentRect, UiTransform parentTransform, float screenScale, Vector2 point)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        var rect = parentRect;
        var transform = parentTransform;
        var element = obj.GetComponent<UiElement>();
        UiLayout.Step(obj, element, ref rect, ref transform);
        if (element != null)
        {
            var onCanvas = transform.Apply(rect);
            var onScreen = new RectF(onCanvas.X * screenScale, onCanvas.Y * screenScale, onCanvas.Width * screenScale, onCanvas.Height * screenScale);
            if (onScreen.Contains(point) && IsHittable(obj))
            {
                _Top = obj;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A nested canvas is searched as a canvas of its own, in its own order.
            if (child.GetComponent<Canvas>() == null)
            {
                Walk(child, rect, transform, screenScale, point);
            }
        }
    }

    private static bool IsHittable(SceneObject obj)
    {
        var components = obj.Components;
        var receives = HasReceiver(obj);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiElement element || !element.IsActiveAndEnabled || !element.RaycastTarget)
            {
                continue;
            }
            if (receives || element is UiImage)
            {
                return true;
            }
            if (element is UiText text && text.Color.A != 0 && !string.IsNullOrEmpty(text.Text))
            {
                return true;
            }
            if (element is UiRichText rich && !string.IsNullOrEmpty(rich.Text))
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasReceiver(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IPointerReceiver receiver && c.IsActiveAndEnabled && receiver.ReceivesPointer)
            {
                return true;
            }
        }
        return false;
    }

    private static SceneObject? ReceiverFrom(SceneObject hit)
    {
        for (var obj = hit; obj != null; obj = obj.Parent)
        {
            if (HasReceiver(obj))
            {
                return obj;
            }
        }
        return null;
    }
}
