using Pebblewing.Engine.Audio;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing;

/// <summary>
/// Everything a program that runs the game provides, handed to the composition root in one piece
/// (<see cref="PebblewingGame.Start"/>): the engine's devices (renderer, input, audio, clock, log) and data folder,
/// the program's options that reach the game (the device facts, ad fills, a fixed seed, a device time, the
/// notification tapped, the install referrer) and the way out to a browser. Nothing here is set on a game type by
/// the program itself.
/// </summary>
public sealed record GamePlatform
{
    /// <summary>The player's data folder.</summary>
    public required string DataPath { get; init; }

    /// <summary>No window: the fixed frame clock, nothing drawn.</summary>
    public bool Headless { get; init; }

    /// <summary>The clock; none gives the engine's fixed 1/60 s frame clock.</summary>
    public IClock? Clock { get; init; }

    public IRenderer? Renderer { get; init; }

    public IInputSource? Input { get; init; }

    public IAudioDevice? Audio { get; init; }

    public ILogSink? LogSink { get; init; }

    /// <summary>The build type the game sees.</summary>
    public bool IsDebugBuild { get; init; }

    /// <summary>The atlas painted ahead by the program; none paints it for this start.</summary>
    public Func<SpriteAtlas>? Art { get; init; }

    /// <summary>The work begun before the host (<see cref="PebblewingGame.BeginEarlyWork"/>); none reads it when first needed.</summary>
    public Task<ConfigJson.PreparedChanges?>? EarlyWork { get; init; }

    /// <summary>Where a checked https address goes for the player to read; none only logs it (a run without a window).</summary>
    public IBrowserOpener? BrowserOpener { get; init; }

    /// <summary>The phone facts the device rules read; none keeps the machine's own.</summary>
    public NativeDeviceFacts? Device { get; init; }

    /// <summary>The vibration device and the system version its rules read; none gives the desktop's (pulses logged, no version).</summary>
    public VibrationLinks? Vibration { get; init; }

    /// <summary>Which ad kinds have an ad to give; none keeps every kind filled.</summary>
    public AdFills? AdFills { get; init; }

    /// <summary>Fixes the game's random numbers, so a scripted run repeats exactly.</summary>
    public int? Seed { get; init; }

    /// <summary>The device clock starts here and runs on.</summary>
    public DateTimeOffset? DeviceTime { get; init; }

    /// <summary>The scheduled notification the launch stands for a tap on.</summary>
    public int? FromNotification { get; init; }

    /// <summary>The first launch's install-referrer answer.</summary>
    public string? InstallReferrer { get; init; }

    /// <summary>Told of each full-window ad shown: its kind and unit.</summary>
    public Action<AdSdkKind, string>? AdShown { get; init; }

    /// <summary>For level authors: the level design view with these pieces (names joined with ':') instead of the game.</summary>
    public string? DesignPieces { get; init; }

    /// <summary>For developers: the UI kit's sample screen instead of the game.</summary>
    public bool UiSample { get; init; }
}
