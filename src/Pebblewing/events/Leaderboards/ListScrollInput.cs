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

    /// <summary>
    /// This frame's input on a list that shows and has rows to scroll: true with the <paramref name="moved"/> offset
    /// when it moves; a list hidden or too short to scroll stops any drag.
    /// </summary>
    public bool Moved(UiElement? view, bool shown, int count, float offset, float pitch, out float moved)
    {
        moved = offset;
        if (!shown || view == null || count <= 1)
        {
            Stop();
            return false;
        }
        moved = Read(view, offset, pitch);
        return moved != offset;
    }

    /// <summary>Where row <paramref name="index"/> stands in the list's area, scrolled by <paramref name="offset"/>: row 1 at the top, the top slot (row 0) above it.</summary>
    public static Vector2 RowPosition(UiElement view, int index, float offset, float pitch) =>
        new(0f, (-view.SizeDelta.Y * 0.5f) + (pitch * 0.5f) + ((index - 1) * pitch) - offset);

    /// <summary>
    /// Places rows 1 to <paramref name="count"/> - 1 for <paramref name="offset"/>; only rows wholly inside the area
    /// show, and the top slot stays where it is.
    /// </summary>
    public static void PlaceRows(UiElement view, float offset, float pitch, float rowHeight, int count, UiElement?[] rows)
    {
        var half = view.SizeDelta.Y * 0.5f;
        for (var i = 1; i < count; i++)
        {
            if (rows[i] is not { } row)
            {
                continue;
            }
            var position = RowPosition(view, i, offset, pitch);
            row.AnchoredPosition = position;
            var inside = position.Y - (rowHeight * 0.5f) >= -half - 0.5f && position.Y + (rowHeight * 0.5f) <= half + 0.5f;
            if (row.SceneObject.ActiveSelf != inside)
            {
                row.SceneObject.SetActive(inside);
            }
        }
    }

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
