using System.Text.Json;

namespace Pebblewing.Platform;

/// <summary>
/// The desktop's analytics libraries. A phone build links outside client libraries for these services; the desktop
/// has none, so each stand-in does what the game asks of its library and writes every call, as the library would
/// have sent it, to a JSON-lines file of its own. Nothing leaves the machine.
/// </summary>
public abstract class AnalyticsLibraryStandIn
{
    protected AnalyticsLibraryStandIn(string fileName, string? folder)
    {
        File = new JsonLinesFile(fileName, folder);
    }

    public JsonLinesFile File { get; }

    protected static void WriteTexts(Utf8JsonWriter writer, string member, IReadOnlyList<KeyValuePair<string, string>> texts)
    {
        writer.WriteStartObject(member);
        foreach (var pair in texts)
        {
            writer.WriteString(pair.Key, pair.Value);
        }
        writer.WriteEndObject();
    }
}

/// <summary>The mobile analytics library: a dependency check that answers on a worker, then events and user properties.</summary>
public sealed class MobileAnalyticsLibrary : AnalyticsLibraryStandIn
{
    public const string FileName = "firebase";

    /// <summary>The status the dependency check reports: 0 is ready.</summary>
    public int DependencyStatus { get; set; }

    public MobileAnalyticsLibrary(string? folder = null)
        : base(FileName, folder)
    {
    }

    public bool IsCollectionEnabled { get; private set; } = true;

    /// <summary>
    /// Checks the library's dependencies; the answer arrives on a worker thread, as the library's does. The check
    /// counts as a busy worker of the calling host until <paramref name="onChecked"/> has run (it hands the answer
    /// to the main thread), so whoever steps the host's frames can wait for the answer instead of outrunning it.
    /// </summary>
    public void CheckAndFixDependenciesAsync(Action<int> onChecked)
    {
        var status = DependencyStatus;
        var host = Pebblewing.Engine.EngineHost.Current;
        host?.WorkerStarted();
        // The worker carries the calling host, so the answer reaches that host; a failure there is logged.
        ThreadPool.QueueUserWorkItem(static s =>
        {
            try
            {
                s.onChecked(s.status);
            }
            catch (Exception e)
            {
                Pebblewing.Engine.EngineLog.Exception(e);
            }
            finally
            {
                s.host?.WorkerEnded();
            }
        }, (onChecked, status, host), preferLocal: false);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        IsCollectionEnabled = enabled;
        File.Write("setAnalyticsCollectionEnabled", w => w.WriteBoolean("enabled", enabled));
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        File.Write("logEvent", w =>
        {
            w.WriteString("name", name);
            WriteTexts(w, "parameters", parameters);
        });

    public void SetUserId(string userId) => File.Write("setUserId", w => w.WriteString("userId", userId));

    public void SetUserProperty(string name, string value) => File.Write("setUserProperty", w =>
    {
        w.WriteString("name", name);
        w.WriteString("value", value);
    });
}

/// <summary>The crash-reporting library: log lines, the user id, custom keys and the collection switch.</summary>
public sealed class CrashReportLibrary : AnalyticsLibraryStandIn
{
    public const string FileName = "crashlytics";

    public CrashReportLibrary(string? folder = null)
        : base(FileName, folder)
    {
    }

    public void Log(string line) => File.Write("log", w => w.WriteString("line", line));

    public void SetUserId(string userId) => File.Write("setUserId", w => w.WriteString("userId", userId));

    public void SetCustomKey(string key, string value) => File.Write("setCustomKey", w =>
    {
        w.WriteString("key", key);
        w.WriteString("value", value);
    });

    public void SetCrashCollectionEnabled(bool enabled) => File.Write("setCrashlyticsCollectionEnabled", w => w.WriteBoolean("enabled", enabled));
}

/// <summary>The social network's app-event library: initialise, activate, app events and the limited-data switch.</summary>
public sealed class SocialAppEventsLibrary : AnalyticsLibraryStandIn
{
    public const string FileName = "facebook";

    public SocialAppEventsLibrary(string? folder = null)
        : base(FileName, folder)
    {
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The deferred app link the library would fetch for an install through one; none on the desktop.</summary>
    public string? DeferredAppLink { get; set; }

    /// <summary>Initialises at once: there is no account to reach on the desktop.</summary>
    public void Init(Action onInitialized)
    {
        IsInitialized = true;
        File.Write("init");
        onInitialized();
    }

    public void ActivateApp() => File.Write("activateApp");

    public void LogAppEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        File.Write("logAppEvent", w =>
        {
            w.WriteString("name", name);
            WriteTexts(w, "parameters", parameters);
        });

    public void FetchDeferredAppLinkData(Action<string?> onFetched) => onFetched(DeferredAppLink);

    public void SetAutoLogAppEventsEnabled(bool enabled) => File.Write("setAutoLogAppEventsEnabled", w => w.WriteBoolean("enabled", enabled));

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state) => File.Write("setDataProcessingOptions", w =>
    {
        w.WriteStartArray("options");
        foreach (var option in options)
        {
            w.WriteStringValue(option);
        }
        w.WriteEndArray();
        w.WriteNumber("country", country);
        w.WriteNumber("state", state);
    });
}

/// <summary>The marketing-analytics plug-in: its four static calls, each written as the plug-in receives it.</summary>
public sealed class MarketingAnalyticsPlugin : AnalyticsLibraryStandIn
{
    public const string FileName = "localytics";

    public MarketingAnalyticsPlugin(string? folder = null)
        : base(FileName, folder)
    {
    }

    public void TagEvent(string json) => File.Write("tagEvent", w => w.WriteString("event", json));

    public void SetCustomDimension(int dimension, string value) => File.Write("setCustomDimension", w =>
    {
        w.WriteNumber("dimension", dimension);
        w.WriteString("value", value);
    });

    public void SetPrivacyOptedOut(bool optedOut) => File.Write("setPrivacyOptedOut", w => w.WriteBoolean("optedOut", optedOut));

    public void PauseDataUploading(bool paused) => File.Write("pauseDataUploading", w => w.WriteBoolean("paused", paused));
}

/// <summary>The install-attribution library's client for one API key.</summary>
public sealed class AttributionClient : AnalyticsLibraryStandIn
{
    public const string FileName = "tenjin";

    public AttributionClient(string apiKey, string? folder = null)
        : base(FileName, folder)
    {
        ApiKey = apiKey ?? string.Empty;
    }

    /// <summary>The key is a setting of the deployment; it is never written out.</summary>
    public string ApiKey { get; }

    public bool IsConnected { get; private set; }

    public bool IsOptedOut { get; private set; }

    public void Connect(string? deferredLink = null)
    {
        IsConnected = true;
        File.Write("connect", w =>
        {
            w.WriteBoolean("hasApiKey", ApiKey.Length > 0);
            if (!string.IsNullOrEmpty(deferredLink))
            {
                w.WriteString("deferredLink", deferredLink);
            }
        });
    }

    public void SendEvent(string name) => File.Write("sendEvent", w => w.WriteString("name", name));

    public void OptOut()
    {
        IsOptedOut = true;
        File.Write("optOut");
    }

    public void SubscribeToImpressionRevenue() => File.Write("subscribeToImpressionRevenue");
}
