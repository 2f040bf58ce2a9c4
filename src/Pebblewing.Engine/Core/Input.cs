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
}

/// <summary>Raw input state of one frame, filled by an input source into a reused instance.</summary>
public sealed class InputSnapshot
{
    internal const int KeyCount = (int)Key.Digit9 + 1;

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

/// <summary>
/// Replays recorded input, one poll per frame. Lines are <c>&lt;frame&gt; &lt;action&gt; [args]</c> with the actions
/// down X Y, up, move X Y, key-down NAME, key-up NAME, back, tap X Y (down this frame, up the next), and for the
/// mouse's other controls right-down X Y, right-up and wheel AMOUNT (one frame's scroll, positive away from the user).
/// The scripted pointer is also the mouse's position.
/// Blank lines and lines starting with '#' are ignored.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<ScriptedInputEvent> _Events;
    private readonly bool[] _Keys = new bool[InputSnapshot.KeyCount];
    private int _Next;
    private int _Frame;
    private bool _Held;
    private bool _SecondaryHeld;
    private bool _HasPosition;
    private Vector2 _Position;

    private ScriptedInputSource(List<ScriptedInputEvent> events) => _Events = events;

    /// <summary>The number of polls so far (the frame the next poll plays).</summary>
    public int Frame => _Frame;

    public int EventCount => _Events.Count;

    /// <summary>True once every event has been played.</summary>
    public bool IsFinished => _Next >= _Events.Count;

    /// <summary>The frame of the last event, or -1 for an empty script.</summary>
    public int LastFrame => _Events.Count == 0 ? -1 : _Events[^1].Frame;

    public static ScriptedInputSource Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<ScriptedInputEvent>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            ParseLine(line, n + 1, events);
        }
        // Stable: events of one frame keep their written order.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new ScriptedInputSource(ordered);
    }

    private static void ParseLine(string line, int lineNumber, List<ScriptedInputEvent> events)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            throw Bad(lineNumber, line, "expected \"<frame> <action> [args]\"");
        }
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
        {
            throw Bad(lineNumber, line, "the frame must be a whole number of 0 or more");
        }
        var action = parts[1].ToLowerInvariant();
        switch (action)
        {
            case "down":
            case "move":
            case "tap":
            case "right-down":
                {
                    Expect(parts, 4, lineNumber, line);
                    var position = new Vector2(Coordinate(parts[2], lineNumber, line), Coordinate(parts[3], lineNumber, line));
                    var kind = action switch
                    {
                        "move" => ScriptedAction.Move,
                        "right-down" => ScriptedAction.SecondaryDown,
                        _ => ScriptedAction.Down,
                    };
                    events.Add(new ScriptedInputEvent(frame, kind, position, default));
                    if (action == "tap")
                    {
                        if (frame == int.MaxValue)
                        {
                            throw Bad(lineNumber, line, "the frame is too large for a tap");
                        }
                        events.Add(new ScriptedInputEvent(frame + 1, ScriptedAction.Up, default, default));
                    }
                    break;
                }
            case "up":
                Expect(parts, 2, lineNumber, line);
                events.Add(new ScriptedInputEvent(frame, ScriptedAction.Up, default, default));
                break;
            case "back":
                Expect(parts, 2, lineNumber, line);
                events.Add(new ScriptedInputEvent(frame, ScriptedAction.Back, default, default));
                break;
            case "right-up":
                Expect(parts, 2, lineNumber, line);
                events.Add(new ScriptedInputEvent(frame, ScriptedAction.SecondaryUp, default, default));
                break;
            case "wheel":
                Expect(parts, 3, lineNumber, line);
                // The amount rides in the position's x.
                events.Add(new ScriptedInputEvent(frame, ScriptedAction.Wheel, new Vector2(Coordinate(parts[2], lineNumber, line), 0f), default));
                break;
            case "key-down":
            case "key-up":
                {
                    Expect(parts, 3, lineNumber, line);
                    if (!IsKeyName(parts[2]) || !Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key) || !Enum.IsDefined(key))
                    {
                        throw Bad(lineNumber, line, $"unknown key \"{parts[2]}\"");
                    }
                    var kind = action == "key-down" ? ScriptedAction.KeyDown : ScriptedAction.KeyUp;
                    events.Add(new ScriptedInputEvent(frame, kind, default, key));
                    break;
                }
            default:
                throw Bad(lineNumber, line, $"unknown action \"{parts[1]}\"");
        }
    }

    // Only plain names: Enum.TryParse would also take numbers and comma lists.
    private static bool IsKeyName(string text)
    {
        if (!char.IsAsciiLetter(text[0]))
        {
            return false;
        }
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    private static void Expect(string[] parts, int count, int lineNumber, string line)
    {
        if (parts.Length != count)
        {
            throw Bad(lineNumber, line, $"\"{parts[1]}\" takes {count - 2} argument(s)");
        }
    }

    private static float Coordinate(string text, int lineNumber, string line)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw Bad(lineNumber, line, $"\"{text}\" is not a number");
        }
        return value;
    }

    private static FormatException Bad(int lineNumber, string line, string reason) =>
        new($"Input script line {lineNumber}: {reason}: \"{line}\"");

    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var back = false;
        var wheel = 0f;
        while (_Next < _Events.Count && _Events[_Next].Frame <= _Frame)
        {
            var e = _Events[_Next++];
            switch (e.Action)
            {
                case ScriptedAction.Down:
                    _Held = true;
                    _Position = e.Position;
                    _HasPosition = true;
                    break;
                case ScriptedAction.Move:
                    _Position = e.Position;
                    _HasPosition = true;
                    break;
                case ScriptedAction.Up:
                    _Held = false;
                    break;
                case ScriptedAction.SecondaryDown:
                    _SecondaryHeld = true;
                    _Position = e.Position;
                    _HasPosition = true;
                    break;
                case ScriptedAction.SecondaryUp:
                    _SecondaryHeld = false;
                    break;
                case ScriptedAction.Wheel:
                    wheel += e.Position.X;
                    break;
                case ScriptedAction.Back:
                    back = true;
                    break;
                case ScriptedAction.KeyDown:
                    _Keys[(int)e.Key] = true;
                    break;
                case ScriptedAction.KeyUp:
                    _Keys[(int)e.Key] = false;
                    break;
            }
        }
        _Frame++;
        if (_Held)
        {
            snapshot.PointerHeld = true;
        }
        if (_SecondaryHeld)
        {
            snapshot.SecondaryHeld = true;
        }
        if (_HasPosition)
        {
            snapshot.PointerPosition = _Position;
            snapshot.MousePosition = _Position;
        }
        snapshot.ScrollWheel += wheel;
        if (back)
        {
            snapshot.BackPressed = true;
        }
        for (var i = 0; i < _Keys.Length; i++)
        {
            if (_Keys[i])
            {
                snapshot.SetKey((Key)i, true);
            }
        }
    }

    private enum ScriptedAction
    {
        Down,
        Up,
        Move,
        Back,
        KeyDown,
        KeyUp,
        SecondaryDown,
        SecondaryUp,
        Wheel,
    }

    private readonly record struct ScriptedInputEvent(int Frame, ScriptedAction Action, Vector2 Position, Key Key);
}
