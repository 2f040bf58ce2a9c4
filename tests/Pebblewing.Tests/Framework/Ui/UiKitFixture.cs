using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Tests.Engine;

namespace Pebblewing.Tests.Framework.Ui;

/// <summary>A finger the test moves and presses; the host reads it each frame.</summary>
internal sealed class TestFinger : IInputSource
{
    public bool Held { get; set; }

    public Vector2 Position { get; set; }

    public void Poll(InputSnapshot snapshot)
    {
        // Or-ed in, so a press already noted in the snapshot is kept; the position is simply
        // overwritten.
        snapshot.PointerHeld |= Held;
        snapshot.PointerPosition = Position;
    }
}

/// <summary>Keeps every one-shot played, with its volume.</summary>
internal sealed class RecordingAudio : IAudioDevice
{
    public List<(AudioClip Clip, float Volume)> Played { get; } = [];

    public bool IsAvailable => true;

    public void PlayOneShot(AudioClip clip, float volume) => Played.Add((clip, volume));

    public void PlayLoop(int channel, AudioClip clip, float volume)
    {
    }

    public void PlayOnce(int channel, AudioClip clip, float volume)
    {
    }

    public void StopChannel(int channel)
    {
    }

    public void SetChannelPaused(int channel, bool paused)
    {
    }

    public void Prepare(AudioClip clip)
    {
    }

    public void SetChannelVolume(int channel, float volume)
    {
    }

    public void SetPaused(bool paused)
    {
    }

    public void Update()
    {
    }
}

/// <summary>Two languages of a few terms; "{0}" takes the first parameter.</summary>
internal sealed class TwoLanguages : ITermLocaliser
{
    private static readonly Dictionary<string, (string En, string Fr)> _Terms = new()
    {
        ["ui.play"] = ("Play", "Jouer"),
        ["ui.coins"] = ("{0} coins", "{0} pièces"),
    };

    public bool French { get; set; }

    /// <summary>
    /// An unknown term comes back between exclamation marks, so "ui.missing" gives "!ui.missing!"
    /// and a test can tell a failed lookup from text that was not looked up. With parameters,
    /// "ui.coins" and 12 give "12 coins"; without any, the text is returned as it stands.
    /// </summary>
    public string Localise(string term, IReadOnlyList<object> parameters)
    {
        if (!_Terms.TryGetValue(term, out var texts))
        {
            return "!" + term + "!";
        }
        var text = French ? texts.Fr : texts.En;
        return parameters.Count > 0 ? text.Replace("{0}", parameters[0].ToString(), StringComparison.Ordinal) : text;
    }

    public void Switch(bool french)
    {
        // Set before the notification, so that a label which asks for its term again while being
        // notified gets the new language.
        French = french;
        UiLocalisation.NotifyLanguageChanged(french ? "fr" : "en");
    }
}

/// <summary>A headless host with a canvas, a finger and a recording audio device, on the 540 x 960 screen.</summary>
internal sealed class UiKitFixture : IDisposable
{
    public UiKitFixture(Action<SceneObject>? build = null)
    {
        // Property initialisers run before this body, so the finger, recorder and localiser
        // already exist here.
        Test = new EngineTestHost(input: Finger);
        Test.BootWith(scene =>
        {
            // The device and the localiser go in before the callback runs, so components it adds
            // find both in place from the beginning.
            Audio.Device = Sound;
            Canvas = new SceneObject("Canvas", scene).AddComponent<Canvas>().SceneObject;
            UiLocalisation.Localiser = Languages;
            build?.Invoke(Canvas);
        });
        Test.Host.Frame();
    }

    public EngineTestHost Test { get; }

    public TestFinger Finger { get; } = new();

    public RecordingAudio Sound { get; } = new();

    public TwoLanguages Languages { get; } = new();

    public SceneObject Canvas { get; private set; } = null!;

    public void Frames(int count = 1) => Test.Host.RunFrames(count);

    /// <summary>Presses and releases the finger at the centre of <paramref name="element"/>'s screen rectangle.</summary>
    public void Tap(UiElement element) => TapAt(element.GetScreenRect().Center);

    /// <summary>
    /// Press and release take a frame each: if both were set before one frame, the poll would see
    /// only the released state and no tap would happen. The finger stays at this point afterwards.
    /// </summary>
    public void TapAt(Vector2 screen)
    {
        Finger.Position = screen;
        Finger.Held = true;
        Frames();
        Finger.Held = false;
        Frames();
    }

    /// <summary>
    /// Puts the widget on a new child object of the parent, so the order of calls decides which
    /// sibling lies on top.
    /// </summary>
    public static T Element<T>(SceneObject parent, string name, Vector2 offset, Vector2 size)
        where T : UiElement, new()
    {
        var element = new SceneObject(name, parent).AddComponent<T>();
        element.AnchoredPosition = offset;
        element.SizeDelta = size;
        return element;
    }

    public void Dispose() => Test.Dispose();
}
