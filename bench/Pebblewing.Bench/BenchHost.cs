using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Rendering;

namespace Pebblewing.Bench;

/// <summary>
/// A headless engine host with the game's identity over a fresh temporary data folder, the way every frame bench
/// runs: disposing it quits the run as the desktop does, drops the host and deletes the folder.
/// </summary>
internal sealed class BenchHost : IDisposable
{
    private readonly string _DataPath = Path.Combine(Path.GetTempPath(), "pebblewing-bench-" + Guid.NewGuid().ToString("N"));

    /// <summary>A host over <paramref name="input"/>; headless unless a <paramref name="renderer"/> that draws is given.</summary>
    public BenchHost(IInputSource? input = null, IRenderer? renderer = null)
    {
        Host = new EngineHost(new EngineOptions
        {
            DataPath = _DataPath,
            ScreenWidth = PebblewingGame.ScreenWidth,
            ScreenHeight = PebblewingGame.ScreenHeight,
            ApplicationIdentifier = PebblewingGame.ApplicationIdentifier,
            ApplicationVersion = PebblewingGame.ApplicationVersion,
            Headless = renderer == null,
            Renderer = renderer ?? new HeadlessRenderer(),
            Audio = new SilentAudioDevice(),
            Input = input,
        });
        // The folders' services as the composition root builds them, for the benches that compose their scene themselves.
        PebblewingGame.ProvideServiceObjects(Pebblewing.Framework.GameServices.AttachTo(Host));
    }

    public EngineHost Host { get; }

    /// <summary>
    /// Installs the game's services on the live host as the composition root builds them, for a bench that composes
    /// its scene itself. The atlas is handed in to be painted here when first read (the bench sets its own), not on
    /// workers that would run beside the frames it measures.
    /// </summary>
    public static void InstallGame()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("A bench installs the game on a live host.");
        PebblewingGame.Install(new GamePlatform { DataPath = host.Options.DataPath, Art = Pebblewing.Platform.GameArt.Build });
    }

    public void Dispose()
    {
        try
        {
            Host.Shutdown();
        }
        finally
        {
            Host.Dispose();
            try
            {
                Directory.Delete(_DataPath, recursive: true);
            }
            catch (IOException)
            {
                // A worker may still hold a file for a moment; the folder is in the temp directory anyway.
            }
        }
    }
}
