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

    private static BackKeyStack Service => GameServices.Service<BackKeyStack>();

    /// <summary>The switch; true at start.</summary>
    public static bool IsBackButtonEnabled
    {
        get => Service.IsBackButtonEnabled;
        set => Service.IsBackButtonEnabled = value;
    }

    /// <summary>The handlers on the stack, oldest first.</summary>
    public static IReadOnlyList<Action> BackButtonHandlers => Service.BackButtonHandlers;

    /// <summary>Pushes <paramref name="handler"/> on top (it may stand there more than once).</summary>
    public static void AddBackButtonHandler(Action handler) => Service.AddBackButtonHandler(handler);

    /// <summary>Removes the newest occurrence of an equal handler; nothing when it is not there.</summary>
    public static void RemoveBackButtonHandler(Action? handler) => Service.RemoveBackButtonHandler(handler);

    /// <summary>
    /// One press of the back key: the newest handler runs and comes off the stack; with exactly one, the whole stack
    /// is emptied after it (so whatever it pushed while running goes too); with none, the quit dialog.
    /// </summary>
    public static void HandleDeviceBackButtonPressed() => Service.HandleDeviceBackButtonPressed();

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

/// <summary>One host's back-key handlers and switch (see <see cref="DeviceManager"/>).</summary>
public sealed class BackKeyStack
{
    private readonly List<Action> _Stack = [];

    /// <summary>The switch; true at start.</summary>
    public bool IsBackButtonEnabled { get; set; } = true;

    /// <summary>The handlers on the stack, oldest first.</summary>
    public IReadOnlyList<Action> BackButtonHandlers => _Stack;

    /// <summary>Pushes <paramref name="handler"/> on top (it may stand there more than once).</summary>
    public void AddBackButtonHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _Stack.Add(handler);
    }

    /// <summary>Removes the newest occurrence of an equal handler; nothing when it is not there.</summary>
    public void RemoveBackButtonHandler(Action? handler)
    {
        if (handler == null)
        {
            return;
        }
        for (var i = _Stack.Count - 1; i >= 0; i--)
        {
            if (_Stack[i].Equals(handler))
            {
                _Stack.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>One press of the back key (see <see cref="DeviceManager.HandleDeviceBackButtonPressed"/>).</summary>
    public void HandleDeviceBackButtonPressed()
    {
        if (!IsBackButtonEnabled)
        {
            return;
        }
        if (_Stack.Count == 0)
        {
            DeviceManager.DisplayQuitAppPopup();
            return;
        }
        if (_Stack.Count == 1)
        {
            var only = _Stack[0];
            only();
            _Stack.Clear();
            return;
        }
        var newest = _Stack[^1];
        newest();
        RemoveBackButtonHandler(newest);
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
