using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Harness;

/// <summary>
/// How a <see cref="GameHarness"/> runs its host. What is left unset keeps the engine's own value (a neutral
/// identity, the fixed 1/60 s frame clock, no input, a silent headless device), so a test sees exactly what it asked for.
/// </summary>
public sealed record HarnessOptions
{
    /// <summary>A fake clock (e.g. a <see cref="ManualClock"/>); none gives the fixed 1/60 s frame clock.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Scripted input (a <see cref="ScriptedInputSource"/> or a test's own source), polled every frame.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>
    /// A folder of the test's own to run in: what earlier launches left there is read, and it is kept at the end.
    /// None gives a fresh temporary folder that the harness owns and deletes.
    /// </summary>
    public string? DataPath { get; init; }

    /// <summary>Where the host writes its log lines instead of the default output (the harness records them either way).</summary>
    public ILogSink? LogSink { get; init; }

    public IRenderer? Renderer { get; init; }

    public IAudioDevice? Audio { get; init; }

    public int? ScreenWidth { get; init; }

    public int? ScreenHeight { get; init; }

    public string? ApplicationIdentifier { get; init; }

    public string? ApplicationVersion { get; init; }

    /// <summary>Which kinds of stand-in ad fill; none gives <see cref="RewardedOnly"/>.</summary>
    public Pebblewing.Platform.AdFills? AdFills { get; init; }

    /// <summary>Only rewarded videos fill: no interstitial or banner appears by itself.</summary>
    public static Pebblewing.Platform.AdFills RewardedOnly { get; } = new(Rewarded: true, Interstitial: false, Banner: false);

    /// <summary>Where the device clock starts (the desktop's --device-time); none reads the machine's clock.</summary>
    public DateTimeOffset? DeviceTime { get; init; }

    /// <summary>The build type the game sees.</summary>
    public bool DebugBuild { get; init; }

    /// <summary>Registers the game (<see cref="PebblewingGame.Install"/>) right after the host is made.</summary>
    public bool InstallGame { get; init; }

    /// <summary>
    /// The scene booted at every launch: a registered one (with <see cref="InstallGame"/> and
    /// <see cref="PebblewingGame.FirstScene"/> that is the real start-up), or the name <see cref="Compose"/> registers.
    /// None boots nothing: the test boots when it is ready.
    /// </summary>
    public string? Scene { get; init; }

    /// <summary>Services the test puts on the host before the game is installed (the game keeps one it finds).</summary>
    public Action<Pebblewing.Engine.EngineHost>? BeforeInstall { get; init; }

    /// <summary>A scene composed by the test, registered as <see cref="Scene"/> (or "Test") and booted at every launch.</summary>
    public Action<Scene>? Compose { get; init; }

    /// <summary>The game's own screen and identity, as the desktop hands them over; a debug build, not yet installed.</summary>
    public static HarnessOptions ForGame() => new()
    {
        ScreenWidth = PebblewingGame.ScreenWidth,
        ScreenHeight = PebblewingGame.ScreenHeight,
        ApplicationIdentifier = PebblewingGame.ApplicationIdentifier,
        ApplicationVersion = PebblewingGame.ApplicationVersion,
        DebugBuild = true,
    };

    /// <summary>The real game booted through its start-up, from its first scene.</summary>
    public static HarnessOptions RealGame() => ForGame() with { InstallGame = true, Scene = PebblewingGame.FirstScene };
}
