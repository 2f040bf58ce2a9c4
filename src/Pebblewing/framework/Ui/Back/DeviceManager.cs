using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>Something on screen that answers the back key while it is on the stack (a popup's close).</summary>
public interface IBackButtonListener
{
    void EnableDeviceButtonListener();

    void DisableDeviceButtonListener();
}

/// <summary>
/// The back key (Escape on the desktop) in one place. Screens push a handler while they are up; each press calls
/// the newest one and takes it off. A press with nothing on the stack asks whether to quit, in an in-game dialog.
/// A switch turns the whole handling off while a screen runs an animation that must not be cut short.
/// </summary>
public static class DeviceManager
{
    public const string DeviceManagerQuitGameDialogTitleKey = "quitpopup.title";
    public const string DeviceManagerQuitGameDialogMessageKey = "quitpopup.message";
    public const string DeviceManagerQuitGameDialogOKButtonKey = "quitpopup.ok";
    public const string DeviceManagerQuitGameDialogCancelButtonKey = "quitpopup.cancel";

    private sealed class State
    {
        public readonly List<Action> Stack = [];
        public bool IsBackButtonEnabled = true;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The switch; true at start.</summary>
    public static bool IsBackButtonEnabled
    {
        get => S.IsBackButtonEnabled;
        set => S.IsBackButtonEnabled = value;
    }

    /// <summary>The handlers on the stack, oldest first.</summary>
    public static IReadOnlyList<Action> BackButtonHandlers => S.Stack;

    /// <summary>Pushes <paramref name="handler"/> on top (it may stand there more than once).</summary>
    public static void AddBackButtonHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        S.Stack.Add(handler);
    }

    /// <summary>Removes the newest occurrence of an equal handler; nothing when it is not there.</summary>
    public static void RemoveBackButtonHandler(Action? handler)
    {
        if (handler == null)
        {
            return;
        }
        var stack = S.Stack;
        for (var i = stack.Count - 1; i >= 0; i--)
        {
            if (stack[i].Equals(handler))
            {
                stack.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// One press of the back key: the newest handler runs and comes off the stack; with exactly one, the whole stack
    /// is emptied after it (so whatever it pushed while running goes too); with none, the quit dialog.
    /// </summary>
    public static void HandleDeviceBackButtonPressed()
    {
        var s = S;
        if (!s.IsBackButtonEnabled)
        {
            return;
        }
        var stack = s.Stack;
        if (stack.Count == 0)
        {
            DisplayQuitAppPopup();
            return;
        }
        if (stack.Count == 1)
        {
            var only = stack[0];
            only();
            stack.Clear();
            return;
        }
        var newest = stack[^1];
        newest();
        RemoveBackButtonHandler(newest);
    }

    /// <summary>Asks whether to quit: the in-game dialog with the four "quitpopup" texts. The stack is left as it is.</summary>
    public static void DisplayQuitAppPopup() => GameServices.Service<BackKeyLinks>().ShowQuitDialog();

    /// <summary>The dialog's answer: index 0 (the first button) quits, anything else does nothing.</summary>
    public static void HandleOnDialogButtonPressed(int buttonIndex)
    {
        if (buttonIndex == 0)
        {
            Application.Quit();
        }
    }
}

/// <summary>Reads the back key once a frame for <see cref="DeviceManager"/>; it lives with the game manager, across scenes.</summary>
public sealed class DeviceManagerComponent : Behaviour
{
    protected override void Update()
    {
        if (Input.BackPressed)
        {
            DeviceManager.HandleDeviceBackButtonPressed();
        }
    }
}

/// <summary>
/// A popup's back-key hook: while its listener is on, the back key runs <see cref="BackButtonPressedEvent"/>
/// (usually the popup's close).
/// </summary>
public sealed class DeviceButtonComponent : Behaviour, IBackButtonListener
{
    private Action? _Handler;
    private bool _IsListening;

    /// <summary>What a back press does while the listener is on.</summary>
    public Action? BackButtonPressedEvent;

    public void EnableDeviceButtonListener()
    {
        _Handler ??= HandleOnDeviceButtonPressed;
        DeviceManager.AddBackButtonHandler(_Handler);
        _IsListening = true;
    }

    public void DisableDeviceButtonListener()
    {
        if (!_IsListening)
        {
            return;
        }
        _IsListening = false;
        DeviceManager.RemoveBackButtonHandler(_Handler);
    }

    public void HandleOnDeviceButtonPressed() => BackButtonPressedEvent?.Invoke();

    /// <summary>
    /// Puts the handler back on the stack when a press took it off while it is still listening (a press its owner
    /// chose to ignore), so the next press reaches it again.
    /// </summary>
    public void ListenAgainIfSpent()
    {
        if (_IsListening && _Handler != null && !DeviceManager.BackButtonHandlers.Contains(_Handler))
        {
            DeviceManager.AddBackButtonHandler(_Handler);
        }
    }

    protected override void OnDestroy() => DisableDeviceButtonListener();
}
