using System.Net.NetworkInformation;

namespace Pebblewing.Engine.Net;

/// <summary>Whether the device has a network it could reach the internet through.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>
/// The platform's answer, refreshed once a second on a timer thread: asking the platform allocates and may block, so
/// the main thread only ever reads the last answer. Dispose it to stop the timer.
/// </summary>
public sealed class PlatformReachability : INetworkReachability, IDisposable
{
    private readonly Timer _Timer;
    private volatile bool _IsReachable;

    public PlatformReachability()
    {
        _IsReachable = Ask();
        _Timer = new Timer(static state => ((PlatformReachability)state!).Refresh(), this, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public bool IsReachable => _IsReachable;

    public void Dispose() => _Timer.Dispose();

    private void Refresh() => _IsReachable = Ask();

    private static bool Ask()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
