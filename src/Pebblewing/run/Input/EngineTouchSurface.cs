namespace Pebblewing.Run;

/// <summary>
/// The engine's pointer and the Space key seen as two fingers: the pointer (mouse or touch) is finger 0 and
/// Space is finger 1, so either of them plays the run and holding both behaves like two fingers.
/// </summary>
public sealed class EngineTouchSurface : ITouchSurface
{
    public const int PointerFinger = 0;

    public const int SpaceFinger = 1;

    private readonly Touch[] _Touches = new Touch[2];

    private int _Count;

    private int _ReadFrame = -1;

    public int TouchCount
    {
        get
        {
            Refresh();
            return _Count;
        }
    }

    public Touch GetTouch(int index)
    {
        Refresh();
        if ((uint)index >= (uint)_Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        return _Touches[index];
    }

    private void Refresh()
    {
        var frame = GameTime.FrameCount;
        if (frame == _ReadFrame)
        {
            return;
        }
        _ReadFrame = frame;
        _Count = 0;
        Add(PointerFinger, Input.PointerDown, Input.PointerHeld, Input.PointerUp);
        Add(SpaceFinger, Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space));
    }

    private void Add(int finger, bool down, bool held, bool up)
    {
        TouchPhase phase;
        if (down)
        {
            phase = TouchPhase.Began;
        }
        else if (up)
        {
            phase = TouchPhase.Ended;
        }
        else if (held)
        {
            phase = TouchPhase.Stationary;
        }
        else
        {
            return;
        }
        _Touches[_Count++] = new Touch(finger, phase);
    }
}
