using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Harness;

/// <summary>
/// A live host that has the game's services but none built: what a composition that left out a folder's wiring
/// gives. A facade reached there must name the service nobody built.
/// </summary>
internal sealed class UnwiredHost : IDisposable
{
    private readonly string _Folder = Path.Combine(Path.GetTempPath(), "pebblewing-unwired-host-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _Host;

    public UnwiredHost()
    {
        _Host = new EngineHost(new EngineOptions { DataPath = _Folder, Headless = true });
        GameServices.AttachTo(_Host);
    }

    /// <summary>Runs <paramref name="call"/> on a new unwired host and checks it is refused with <paramref name="service"/> named.</summary>
    public static void RefusesNaming(string service, Action call)
    {
        using var host = new UnwiredHost();
        var e = Assert.Throws<InvalidOperationException>(call);
        Assert.Contains("No " + service + " was built for this host", e.Message, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        _Host.Dispose();
        if (Directory.Exists(_Folder))
        {
            Directory.Delete(_Folder, recursive: true);
        }
    }
}
