using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Screens;

/// <summary>The finger and the back key of a booted game, set by the test before each frame.</summary>
internal sealed class ScreensInput : Pebblewing.Engine.IInputSource
{
    public bool Held { get; set; }

    public Vector2 Position { get; set; } = new(270f, 480f);

    /// <summary>Back (Escape) goes down on the next frame only.</summary>
    public bool Back { get; set; }

    /// <summary>Keys held until the test lets them go.</summary>
    public HashSet<Key> Keys { get; } = [];

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.PointerHeld = Held;
        snapshot.PointerPosition = Position;
        foreach (var key in Keys)
        {
            snapshot.SetKey(key, true);
        }
        if (Back)
        {
            snapshot.SetKey(Key.Escape, true);
            Back = false;
        }
    }
}

/// <summary>Addresses handed to the system, kept instead of opening them.</summary>
internal sealed class RecordingBrowser : IBrowserOpener
{
    public List<Uri> Opened { get; } = [];

    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>The real game booted headless up to a title that takes taps, with a recording browser.</summary>
internal sealed class ScreensGame : IDisposable
{
    /// <param name="renderer">Whose text measure the game lays its texts out with; none: the headless estimate.</param>
    /// <param name="screen">The logical screen in pixels; none: the window's portrait size.</param>
    /// <param name="beforeInstall">Services put on the host before the game is installed.</param>
    public ScreensGame(string? dataPath = null, IRenderer? renderer = null, (int Width, int Height)? screen = null, Action<EngineHost>? beforeInstall = null)
    {
        Input = new ScreensInput();
        var options = HarnessOptions.ForGame() with { InstallGame = true, Input = Input, DataPath = dataPath, Renderer = renderer, BeforeInstall = beforeInstall };
        if (screen is { } size)
        {
            options = options with { ScreenWidth = size.Width, ScreenHeight = size.Height };
        }
        Harness = new GameHarness(options);
        try
        {
            Boot();
        }
        catch
        {
            Harness.Dispose();
            throw;
        }
    }

    public GameHarness Harness { get; }

    public ScreensInput Input { get; }

    public RecordingBrowser Browser { get; private set; } = new();

    public TitleUIController Title => (TitleUIController)((GameSceneManager)PebblewingGameManager.GameScene!).TitleScreenUIController!;

    public SaveFile Save => PersistenceManager.GetCurrentSaveFile() ?? throw new InvalidOperationException("no save");

    /// <summary>The game closed and started again on the same folder, up to its title.</summary>
    public void Relaunch()
    {
        Harness.Relaunch();
        Boot();
    }

    private void Boot()
    {
        Harness.Boot();
        Until(GameProbe.IsTitleReady, HubGame.BootFrames, "the title taking taps");
        Browser = new RecordingBrowser();
        GameServices.Current!.Provide<IBrowserOpener>(Browser);
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Until(Func<bool> condition, int maxFrames, string what)
    {
        if (!Harness.RunUntil(condition, maxFrames))
        {
            throw new Xunit.Sdk.XunitException($"Not reached within {maxFrames} frames: {what}. Errors: {string.Join(" | ", Harness.Errors)}");
        }
    }

    /// <summary>Frames enough for a popup's grow (or shrink) to end.</summary>
    public void SettlePopups() => Step((int)MathF.Ceiling(UIPopup.ShowSeconds * 60f) + 3);

    /// <summary>Presses and releases the pointer on <paramref name="element"/>.</summary>
    public void Tap(UiElement? element)
    {
        Assert.NotNull(element);
        Assert.True(element.SceneObject.ActiveInHierarchy, element.Name + " is not shown");
        TapAt(element.GetScreenRect().Center);
    }

    public void TapAt(Vector2 point)
    {
        Input.Position = point;
        Input.Held = true;
        Step();
        Input.Held = false;
        Step();
    }

    public void PressBack()
    {
        Input.Back = true;
        Step();
        Step();
    }

    /// <summary>The control of that name inside the popup.</summary>
    public static T Control<T>(UIPopup popup, string name)
        where T : Behaviour
    {
        var found = Find(popup.SceneObject, name) ?? throw new InvalidOperationException($"no {name} in {popup.PopupName}");
        return found.GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");
    }

    private static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }
        foreach (var child in root.Children)
        {
            var found = Find(child, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The warning lines of the log that contain <paramref name="text"/>.</summary>
    public int LogLinesContaining(string text) => Harness.LogLines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Harness.Dispose();
}
