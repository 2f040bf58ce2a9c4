using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>The four answers of the install-referrer plug-in.</summary>
public interface IInstallReferrerCallbacks
{
    void OnInstallReferrerResponseSuccessful(string referrer);

    void OnInstallReferrerResponseNotSupported();

    void OnInstallReferrerResponseUnavailable();

    void OnInstallReferrerResponseDisconnected();
}

/// <summary>
/// The store's install referrer. A desktop install has none, so the answer is "not supported", unless a referrer
/// text was given for trying the campaign parsing (the desktop's <c>--install-referrer</c>). The answer comes on a
/// worker thread, as the plug-in's does.
/// </summary>
public static class InstallReferrerPlugin
{
    /// <summary>The referrer text the next connection answers with; none: "not supported".</summary>
    public static string? Referrer => GameServices.Service<InstallReferrerAnswer>().Referrer;

    public static void StartConnection(IInstallReferrerCallbacks callbacks)
    {
        var referrer = Referrer;
        // The worker carries the calling host (the answer is handed to that host's main thread); a failure there is
        // logged, never the end of the process.
        ThreadPool.QueueUserWorkItem(static s =>
        {
            try
            {
                if (s.referrer == null)
                {
                    s.callbacks.OnInstallReferrerResponseNotSupported();
                }
                else
                {
                    s.callbacks.OnInstallReferrerResponseSuccessful(s.referrer);
                }
            }
            catch (Exception e)
            {
                Pebblewing.Engine.EngineLog.Exception(e);
            }
        }, (callbacks, referrer), preferLocal: false);
    }
}

/// <summary>What the install-referrer plug-in is handed by the program: the referrer text it answers with (none: "not supported").</summary>
public sealed class InstallReferrerAnswer
{
    public InstallReferrerAnswer(string? referrer) => Referrer = referrer;

    public string? Referrer { get; }
}
