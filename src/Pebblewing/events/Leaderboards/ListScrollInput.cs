using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;

namespace Pebblewing.Events;

/// <summary>
/// How a list of rows is scrolled: a drag that starts inside the list's area moves the rows with the finger, the
/// wheel moves two rows a notch, Up and Down one row. Nothing is made a frame.
/// </summary>
internal struct ListScrollInput
{
    private bool _Dragging;
    private float _DragLastY;

    /// <summary>No drag goes on (the list is hidden or too short to scroll).</summary>
    public void Stop() => _Dragging = false;

    /// <summary>The offset after this frame's input, from <paramref name="offset"/>, for rows <paramref name="pitch"/> apart.</summary>
    public float Read(UiElement view, float offset, float pitch)
    {
        var pointer = Input.PointerPosition;
        if (Input.PointerDown && view.GetScreenRect().Contains(pointer))
        {
            _Dragging = true;
            _DragLastY = pointer.Y;
        }
        else if (_Dragging && Input.PointerHeld)
        {
            // The area's height on screen against its height in canvas units: the rows follow the finger.
            var rect = view.GetScreenRect();
            offset -= (pointer.Y - _DragLastY) * (rect.Height > 0f ? view.SizeDelta.Y / rect.Height : 1f);
            _DragLastY = pointer.Y;
        }
        else
        {
            _Dragging = false;
        }
        offset -= Input.ScrollWheel * 2f * pitch;
        if (Input.GetKeyDown(Key.Down))
        {
            offset += pitch;
        }
        if (Input.GetKeyDown(Key.Up))
        {
            offset -= pitch;
        }
        return offset;
    }
}
