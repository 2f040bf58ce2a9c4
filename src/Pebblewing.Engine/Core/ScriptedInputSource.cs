/*
 * Turns a text script into a timed list of input events and plays it back into input snapshots.
 * Parse checks each line, builds the events and sorts them by frame; the private constructor takes
 * that finished list. Each Poll then moves a cursor over the events due at the current frame,
 * folds them into the held buttons, held keys and pointer position, and writes that state to the
 * snapshot. Held state lasts from poll to poll until a matching release, while back and wheel
 * count for one poll only. Playback runs forward once, so replaying a script needs a new instance.
 */
using System.Globalization;
using System.Numerics;

namespace Pebblewing.Engine;


/// <summary>
/// Replays recorded input, one poll per frame. Lines are <c>&lt;frame&gt; &lt;action&gt; [args]</c> with the actions
/// down X Y, up, move X Y, key-down NAME, key-up NAME, back, tap X Y (down this frame, up the next), and for the
/// mouse's other controls right-down X Y, right-up and wheel AMOUNT (one frame's scroll, positive away from the user).
/// The scripted pointer is also the mouse's position.
/// Blank lines and lines starting with '#' are ignored.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    /// <summary>
    /// Sorted by frame, which Poll relies on: it stops at the first event that lies in a later
    /// frame.
    /// </summary>
    private readonly List<ScriptedInputEvent> _Events;
    /// <summary>
    /// Indexed by the numeric value of Key; an entry stays true from key-down until key-up.
    /// </summary>
    private readonly bool[] _Keys = new bool[InputSnapshot.KeyCount];
    private int _Next;
    private int _Frame;
    private bool _Held;
    private bool _SecondaryHeld;
    /// <summary>
    /// False until the first down, right-down or move, so until then Poll leaves the snapshot's
    /// positions untouched.
    /// </summary>
    private bool _HasPosition;
    private Vector2 _Position;

    private ScriptedInputSource(List<ScriptedInputEvent> events) => _Events = events;

    /// <summary>The number of polls so far (the frame the next poll plays).</summary>
    public int Frame => _Frame;

    /// <summary>
    /// A tap counts as two events, its down and its up.
    /// </summary>
    public int EventCount => _Events.Count;

    /// <summary>True once every event has been played.</summary>
    public bool IsFinished => _Next >= _Events.Count;

    /// <summary>The frame of the last event, or -1 for an empty script.</summary>
    public int LastFrame => _Events.Count == 0 ? -1 : _Events[^1].Frame;

    /// <summary>
    /// Throws FormatException at the first bad line, so a script is either loaded whole or not at
    /// all. Line numbers in errors start at 1 and count blank and comment lines too.
    /// </summary>
    public static ScriptedInputSource Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<ScriptedInputEvent>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            // Trimming also drops the '\r' that splitting on '\n' leaves behind from Windows line
            // endings.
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
        // A null separator splits on any white space, and empty parts are dropped, so tabs and
        // repeated spaces are fine and no part is ever empty.
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            throw Bad(lineNumber, line, "expected \"<frame> <action> [args]\"");
        }
        // NumberStyles.None takes digits only: "-1" and "+3" are refused, as is a number beyond
        // int.MaxValue.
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
                    // "5 tap 10 20" becomes a down at frame 5 and an up at frame 6. If a later
                    // line says "6 down 2 2", the up still sorts first, so the pointer is held
                    // again in frame 6.
                    if (action == "tap")
                    {
                        // Here frame + 1 would wrap to a negative frame and sort the up ahead of
                        // everything else.
                        if (frame == int.MaxValue)
                        {
                            throw Bad(lineNumber, line, "the frame is too large for a tap");
                        }
                        events.Add(new ScriptedInputEvent(frame + 1, ScriptedAction.Up, default, default));
                    }
                    break;
                }
            case "up":
            case "back":
            case "right-up":
                {
                    Expect(parts, 2, lineNumber, line);
                    var kind = action switch
                    {
                        "back" => ScriptedAction.Back,
                        "right-up" => ScriptedAction.SecondaryUp,
                        _ => ScriptedAction.Up,
                    };
                    events.Add(new ScriptedInputEvent(frame, kind, default, default));
                    break;
                }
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
        // Reading text[0] needs a non-empty string, which the splitting in ParseLine ensures.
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

    /// <summary>
    /// The count includes the frame and the action, hence the - 2 in the message: "down" passes 4
    /// and reports 2 arguments.
    /// </summary>
    private static void Expect(string[] parts, int count, int lineNumber, string line)
    {
        if (parts.Length != count)
        {
            throw Bad(lineNumber, line, $"\"{parts[1]}\" takes {count - 2} argument(s)");
        }
    }

    /// <summary>
    /// Also reads the wheel amount. Signs, decimals and exponents are accepted with a point in any
    /// culture; the finite check refuses "NaN" and infinities, which float.TryParse lets through.
    /// </summary>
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

    /// <summary>
    /// Adds to the snapshot rather than resetting it: flags and keys are only ever set to true and
    /// the wheel is summed, so a release shows up as Poll no longer setting the flag.
    /// </summary>
    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var back = false;
        var wheel = 0f;
        // All events of the frame are played before the snapshot is written, so "3 down 5 5"
        // followed by "3 up" moves the pointer but never reports a press.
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
                    // Several wheel lines in one frame add up: 1 and -3 give -2.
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
        // Advanced after the events are played, so the first poll plays frame 0; it keeps counting
        // once the script has finished.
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
        // Held keys are written again on every poll, not just in the frame of their key-down.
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

    /// <summary>
    /// Position matters only for down, move and right-down, and its X for wheel; Key only for
    /// key-down and key-up. Elsewhere they are defaults that Poll doesn't read.
    /// </summary>
    private readonly record struct ScriptedInputEvent(int Frame, ScriptedAction Action, Vector2 Position, Key Key);
}
