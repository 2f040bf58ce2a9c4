using System.Numerics;
using Pebblewing.Engine;
using Raylib_cs;

namespace Pebblewing.Desktop;

/// <summary>
/// Reads the window's mouse, touch and keyboard. The left button, a touch or Space is the finger;
/// Space holds the pointer where it last was. Escape is Back. Positions are logical screen pixels.
/// </summary>
internal sealed class DesktopInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] _KeyMap = BuildKeyMap();

    private readonly RaylibRenderer _Renderer;

    // The keys pressed since the last frame, refilled each frame without allocating.
    private readonly List<KeyboardKey> _QuickKeys = new(8);
    private readonly StickyMouseButton? _StickyButton;
    private PointerFinger _Finger;

    /// <summary>Reads the window's input; <paramref name="stickyButton"/>, when there is one, keeps quick clicks.</summary>
    public DesktopInputSource(RaylibRenderer renderer, StickyMouseButton? stickyButton)
    {
        _Renderer = renderer;
        _StickyButton = stickyButton;
    }

    public void Poll(InputSnapshot snapshot)
    {
        var letterbox = _Renderer.CurrentLetterbox();
        var touching = Raylib.GetTouchPointCount() > 0;
        var windowPosition = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        // A key pressed and released between two frames is down in neither; the window's queue of pressed keys
        // still has it, so it counts as down for this one frame (a quick Space is a tap, a quick Escape is Back).
        _QuickKeys.Clear();
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            _QuickKeys.Add((KeyboardKey)pressed);
        }
        // A click pressed and let go between two frames is down in neither; the sticky button still saw it.
        _Finger.Update(
            touching || Raylib.IsMouseButtonDown(MouseButton.Left),
            _StickyButton?.PressedSinceLastRead() ?? false,
            Raylib.IsKeyDown(KeyboardKey.Space) || _QuickKeys.Contains(KeyboardKey.Space),
            letterbox.WindowToLogical(windowPosition));
        snapshot.PointerHeld = _Finger.Held;
        snapshot.PointerPosition = _Finger.Position;
        snapshot.BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape) || _QuickKeys.Contains(KeyboardKey.Escape);
        snapshot.SecondaryHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        snapshot.MousePosition = letterbox.WindowToLogical(Raylib.GetMousePosition());
        snapshot.ScrollWheel = Raylib.GetMouseWheelMove();

        foreach (var (key, raylibKey) in _KeyMap)
        {
            if (Raylib.IsKeyDown(raylibKey) || _QuickKeys.Contains(raylibKey))
            {
                snapshot.SetKey(key, true);
            }
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
        };
        AddRun(map, Key.F1, KeyboardKey.F1, 12);
        AddRun(map, Key.A, KeyboardKey.A, 26);
        AddRun(map, Key.Digit0, KeyboardKey.Zero, 10);
        map.Add((Key.Period, KeyboardKey.Period));
        map.Add((Key.Minus, KeyboardKey.Minus));

        return [.. map];
    }

    // The function keys, the letters and the digits stand in the same order in both enums.
    private static void AddRun(List<(Key, KeyboardKey)> map, Key first, KeyboardKey firstRaylib, int count)
    {
        for (var i = 0; i < count; i++)
        {
            map.Add((first + i, firstRaylib + i));
        }
    }
}

/// <summary>
/// The one finger the game knows, made from the mouse button (or a touch) and Space: either holds it;
/// while only Space holds it the pointer stays where it was when Space took over, so moving the mouse
/// does not drag it. A click that went down and up between two frames holds the finger for one frame, so
/// the game sees a press and then a release on the next frame.
/// </summary>
internal struct PointerFinger
{
    // The button as the window reported it on the last frame, and a quick click still to be shown because the
    // finger was held (by the click before) when it came: it shows once the finger has been up for a frame.
    private bool _ButtonWasDown;
    private bool _PendingClick;

    public bool Held { get; private set; }

    public Vector2 Position { get; private set; }

    /// <param name="buttonHeld">The button (or a touch) is down now.</param>
    /// <param name="pressedSinceLastFrame">The button went down since the last frame, even if it is up again;
    /// after a plain release this is true too, which is why it only counts when the button was up before.</param>
    /// <param name="spaceHeld">Space is down now (or was pressed since the last frame).</param>
    /// <param name="pointer">The mouse or touch position.</param>
    public void Update(bool buttonHeld, bool pressedSinceLastFrame, bool spaceHeld, Vector2 pointer)
    {
        var quickClick = !buttonHeld && ((pressedSinceLastFrame && !_ButtonWasDown) || _PendingClick);
        _ButtonWasDown = buttonHeld;
        _PendingClick = quickClick && Held;
        buttonHeld = buttonHeld || (quickClick && !Held);
        if (buttonHeld || !spaceHeld)
        {
            Position = pointer;
        }

        Held = buttonHeld || spaceHeld;
    }
}
