using System.Globalization;

namespace Pebblewing.Engine;

public enum Key
{
    Space,
    Escape,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    Period,
    Minus,
}

/// <summary>Raw input state of one frame, filled by an input source into a reused instance.</summary>
public sealed class InputSnapshot
{
    internal const int KeyCount = (int)Key.Minus + 1;

    private readonly bool[] _Keys = new bool[KeyCount];

    /// <summary>The pointer (mouse button or finger) is down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Logical screen pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The platform's Back was pressed this frame.</summary>
    public bool BackPressed { get; set; }

    /// <summary>The mouse's secondary (right) button is down; it never moves the pointer's finger.</summary>
    public bool SecondaryHeld { get; set; }

    /// <summary>Where the mouse is, in logical screen pixels, whether or not a button is down.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Scroll-wheel movement this frame (positive away from the user).</summary>
    public float ScrollWheel { get; set; }

    public bool IsKeyHeld(Key key) => (uint)key < KeyCount && _Keys[(int)key];

    public void SetKey(Key key, bool held)
    {
        if ((uint)key < KeyCount)
        {
            _Keys[(int)key] = held;
        }
    }

    /// <summary>Releases everything; the pointer position stays where it was.</summary>
    public void Clear()
    {
        PointerHeld = false;
        BackPressed = false;
        SecondaryHeld = false;
        ScrollWheel = 0f;
        Array.Clear(_Keys);
    }

    public void CopyFrom(InputSnapshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        PointerHeld = other.PointerHeld;
        PointerPosition = other.PointerPosition;
        BackPressed = other.BackPressed;
        SecondaryHeld = other.SecondaryHeld;
        MousePosition = other.MousePosition;
        ScrollWheel = other.ScrollWheel;
        Array.Copy(other._Keys, _Keys, KeyCount);
    }

    internal void MergeFrom(InputSnapshot other)
    {
        PointerHeld |= other.PointerHeld;
        BackPressed |= other.BackPressed;
        SecondaryHeld |= other.SecondaryHeld;
        ScrollWheel += other.ScrollWheel;
        // Only a real mouse reports where it is; a source that does not leaves it as it was.
        if (other.MousePosition != Vector2.Zero)
        {
            MousePosition = other.MousePosition;
        }
        for (var i = 0; i < KeyCount; i++)
        {
            _Keys[i] |= other._Keys[i];
        }
    }
}

/// <summary>A source of raw input. Poll writes the current state into a snapshot the host has cleared.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}

/// <summary>
/// Reads the live host's input of the frame; edges (down/up this frame) come from comparing with the previous frame.
/// With no live host nothing is pressed.
/// </summary>
public static class Input
{
    /// <summary>Global switch: while false everything reads as not pressed. Setting it needs a live host.</summary>
    public static bool Enabled
    {
        get => Runtime.Live?.Input.Enabled ?? true;
        set => Runtime.Require("switching input").Input.Enabled = value;
    }

    public static bool PointerHeld => Runtime.Live?.Input.PointerHeld ?? false;

    public static bool PointerDown => Runtime.Live?.Input.PointerDown ?? false;

    public static bool PointerUp => Runtime.Live?.Input.PointerUp ?? false;

    public static Vector2 PointerPosition => Runtime.Live?.Input.PointerPosition ?? Vector2.Zero;

    public static bool GetKey(Key key) => Runtime.Live?.Input.GetKey(key) ?? false;

    public static bool GetKeyDown(Key key) => Runtime.Live?.Input.GetKeyDown(key) ?? false;

    public static bool GetKeyUp(Key key) => Runtime.Live?.Input.GetKeyUp(key) ?? false;

    /// <summary>Back (or Escape) pressed this frame.</summary>
    public static bool BackPressed => Runtime.Live?.Input.BackPressed ?? false;

    /// <summary>The mouse's secondary (right) button is held.</summary>
    public static bool SecondaryHeld => Runtime.Live?.Input.SecondaryHeld ?? false;

    /// <summary>The mouse's secondary (right) button went down this frame.</summary>
    public static bool SecondaryDown => Runtime.Live?.Input.SecondaryDown ?? false;

    /// <summary>Where the mouse is, in logical screen pixels.</summary>
    public static Vector2 MousePosition => Runtime.Live?.Input.MousePosition ?? Vector2.Zero;

    /// <summary>Scroll-wheel movement this frame (positive away from the user); 0 while input is off.</summary>
    public static float ScrollWheel => Runtime.Live?.Input.ScrollWheel ?? 0f;
}

/// <summary>One host's input: this frame's and the previous frame's state, polled by the host once a frame.</summary>
internal sealed class InputState
{
    private readonly InputSnapshot _Current = new();
    private readonly InputSnapshot _Previous = new();

    internal bool Enabled = true;

    internal bool PointerHeld => Enabled && _Current.PointerHeld;

    internal bool PointerDown => Enabled && _Current.PointerHeld && !_Previous.PointerHeld;

    internal bool PointerUp => Enabled && !_Current.PointerHeld && _Previous.PointerHeld;

    internal Vector2 PointerPosition => _Current.PointerPosition;

    internal bool GetKey(Key key) => Enabled && _Current.IsKeyHeld(key);

    internal bool GetKeyDown(Key key) => Enabled && _Current.IsKeyHeld(key) && !_Previous.IsKeyHeld(key);

    internal bool GetKeyUp(Key key) => Enabled && !_Current.IsKeyHeld(key) && _Previous.IsKeyHeld(key);

    internal bool BackPressed => Enabled && (_Current.BackPressed || GetKeyDown(Key.Escape));

    internal bool SecondaryHeld => Enabled && _Current.SecondaryHeld;

    internal bool SecondaryDown => Enabled && _Current.SecondaryHeld && !_Previous.SecondaryHeld;

    internal Vector2 MousePosition => _Current.MousePosition;

    internal float ScrollWheel => Enabled ? _Current.ScrollWheel : 0f;

    internal void Poll(IInputSource? source)
    {
        _Previous.CopyFrom(_Current);
        _Current.Clear();
        source?.Poll(_Current);
    }
}

/// <summary>
/// Polls several sources into one state: presses add up, the pointer follows the source that is pressing, else the
/// one whose own pointer moved. A source whose pointer rests (a mouse left alone beside a replayed script) does not
/// pull the pointer back to itself, so a scripted tap is released where it was pressed.
/// </summary>
public sealed class CombinedInputSource : IInputSource
{
    private readonly IInputSource[] _Sources;
    private readonly InputSnapshot _Scratch = new();
    private readonly Vector2[] _LastPositions;
    private readonly Vector2[] _LastMousePositions;
    private bool _HasPolled;

    public CombinedInputSource(params IInputSource[] sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        _Sources = (IInputSource[])sources.Clone();
        _LastPositions = new Vector2[_Sources.Length];
        _LastMousePositions = new Vector2[_Sources.Length];
    }

    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var before = snapshot.PointerPosition;
        var mouseBefore = snapshot.MousePosition;
        if (!_HasPolled)
        {
            Array.Fill(_LastPositions, before);
            Array.Fill(_LastMousePositions, mouseBefore);
            _HasPolled = true;
        }
        var chosen = before;
        var chosenByPress = false;
        // The mouse (what the right button and the wheel act at) follows the same rule with the right button.
        var chosenMouse = mouseBefore;
        var chosenMouseByPress = false;
        for (var i = 0; i < _Sources.Length; i++)
        {
            _Scratch.Clear();
            _Scratch.PointerPosition = before;
            _Scratch.MousePosition = mouseBefore;
            _Sources[i].Poll(_Scratch);
            snapshot.MergeFrom(_Scratch);
            var mouse = _Scratch.MousePosition;
            var mouseMoved = mouse != _LastMousePositions[i];
            _LastMousePositions[i] = mouse;
            if (!chosenMouseByPress && (_Scratch.SecondaryHeld || mouseMoved))
            {
                chosenMouse = mouse;
                chosenMouseByPress = _Scratch.SecondaryHeld;
            }
            var position = _Scratch.PointerPosition;
            var moved = position != _LastPositions[i];
            _LastPositions[i] = position;
            if (chosenByPress)
            {
                continue;
            }
            if (_Scratch.PointerHeld)
            {
                chosen = position;
                chosenByPress = true;
            }
            else if (moved)
            {
                chosen = position;
            }
        }
        snapshot.PointerPosition = chosen;
        snapshot.MousePosition = chosenMouse;
    }
}
