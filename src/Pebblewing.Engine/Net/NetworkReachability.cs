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
/// <remarks>
/// Even the first answer is asked on a worker: the platform reads its interface tables and name-server files, some
/// milliseconds that the main thread needs while the game starts. It is asked as the object is made, and the first
/// read waits for it only if it is not in yet, so that read gives what asking then would have.
/// </remarks>
public sealed class PlatformReachability : INetworkReachability, IDisposable
{
    private readonly Task<bool> _First;
    private readonly Timer _Timer;
    private volatile bool _IsReachable;
    private volatile bool _Refreshed;

    public PlatformReachability()
    {
        _First = Task.Run(Ask);
        _Timer = new Timer(static state => ((PlatformReachability)state!).Refresh(), this, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public bool IsReachable => _Refreshed ? _IsReachable : _First.GetAwaiter().GetResult();

    public void Dispose() => _Timer.Dispose();

    private void Refresh()
    {
        // The answer first, then the mark: a reader that sees the mark reads this answer or a later one.
        _IsReachable = Ask();
        _Refreshed = true;
    }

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
