using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Analytics;

/// <summary>One event as the mobile analytics library takes it: a name and its attributes as texts.</summary>
public sealed class FirebaseEventMap
{
    public string Name = string.Empty;
    public List<KeyValuePair<string, string>> Attributes = new();
}

/// <summary>The wrapper of the mobile analytics library: ready once its dependency check has passed.</summary>
public class FirebaseInternal
{
    public event Action? OnInitialized;

    public virtual void Init()
    {
        Log.Verbose(FirebaseAnalyticsNetwork.Tag, "Init");
        RaiseInitialized();
    }

    public virtual void LogEvent(FirebaseEventMap eventMap) => Log.Verbose(FirebaseAnalyticsNetwork.Tag, "LogEvent " + eventMap.Name);

    public virtual void OptOut() => Log.Verbose(FirebaseAnalyticsNetwork.Tag, "OptOut");

    public virtual void SetUserId(string userId) => Log.Verbose(FirebaseAnalyticsNetwork.Tag, "SetUserId");

    public virtual void SetValueForKey(string value, string key) => Log.Verbose(FirebaseAnalyticsNetwork.Tag, "SetValueForKey " + key);

    public virtual void SetCustomDimension(string name, string value) => Log.Verbose(FirebaseAnalyticsNetwork.Tag, "SetCustomDimension " + name);

    protected void RaiseInitialized() => OnInitialized?.Invoke();
}

/// <summary>The wrapper over the library itself; an opt-out switches collection off for good.</summary>
public sealed class MobileFirebaseInternal : FirebaseInternal
{
    private readonly MobileAnalyticsLibrary _Library;
    private bool _IsEnabled = true;

    public MobileFirebaseInternal(MobileAnalyticsLibrary library)
    {
        _Library = library;
    }

    /// <summary>The check answers on a worker; its result is taken on the main thread before anything changes.</summary>
    public override void Init() => _Library.CheckAndFixDependenciesAsync(status =>
    {
        try
        {
            GlobalDispatcher.InvokeAsync(() => OnChecked(status));
        }
        catch (InvalidOperationException e)
        {
            // No main-thread queue (the game is shutting down): the library simply never becomes ready.
            Log.Warning(FirebaseAnalyticsNetwork.Tag, "The dependency check's answer was dropped: " + e.Message);
        }
    });

    private void OnChecked(int status)
    {
        if (status == 0)
        {
            _Library.SetAnalyticsCollectionEnabled(_IsEnabled);
            RaiseInitialized();
        }
        else
        {
            Log.Error(FirebaseAnalyticsNetwork.Tag, "Could not resolve all Firebase dependencies: " + status.ToString(CultureInfo.InvariantCulture));
        }
    }

    public override void LogEvent(FirebaseEventMap eventMap)
    {
        if (!_IsEnabled)
        {
            return;
        }
        var parameters = new List<KeyValuePair<string, string>>(eventMap.Attributes.Count);
        foreach (var pair in eventMap.Attributes)
        {
            if (!string.IsNullOrEmpty(pair.Key) && pair.Value != null)
            {
                parameters.Add(pair);
            }
        }
        _Library.LogEvent(eventMap.Name, parameters);
    }

    public override void OptOut()
    {
        _Library.SetAnalyticsCollectionEnabled(false);
        _IsEnabled = false;
    }

    public override void SetUserId(string userId)
    {
        if (_IsEnabled)
        {
            _Library.SetUserId(userId);
        }
    }

    public override void SetCustomDimension(string name, string value)
    {
        if (_IsEnabled)
        {
            _Library.SetUserProperty(name, value);
        }
    }
}

/// <summary>The wrapper of the crash-reporting library.</summary>
public class CrashlyticsInternal
{
    public bool IsInitialized { get; set; }

    public virtual void LogEvent(string line) => Log.Verbose(FirebaseAnalyticsNetwork.Tag, "Crash log " + line);

    public virtual void OptOut() => Log.Verbose(FirebaseAnalyticsNetwork.Tag, "Crash OptOut");

    public virtual void SetUserId(string userId) => Log.Verbose(FirebaseAnalyticsNetwork.Tag, "Crash SetUserId");

    public virtual void SetCustomKey(string key, string value) => Log.Verbose(FirebaseAnalyticsNetwork.Tag, "Crash SetCustomKey " + key);
}

/// <summary>Lines logged before the library is ready wait and follow the first line logged after.</summary>
public sealed class MobileCrashlyticsInternal : CrashlyticsInternal
{
    private readonly CrashReportLibrary _Library;
    private List<string>? _CachedCrashlyticsEvents = new();

    public MobileCrashlyticsInternal(CrashReportLibrary library)
    {
        _Library = library;
    }

    public override void LogEvent(string line)
    {
        if (!IsInitialized)
        {
            _CachedCrashlyticsEvents?.Add(line);
            return;
        }
        _Library.Log(line);
        if (_CachedCrashlyticsEvents != null)
        {
            foreach (var cached in _CachedCrashlyticsEvents)
            {
                _Library.Log(cached);
            }
            _CachedCrashlyticsEvents = null;
        }
    }

    public override void OptOut() => _Library.SetCrashCollectionEnabled(false);

    public override void SetUserId(string userId) => _Library.SetUserId(userId);

    public override void SetCustomKey(string key, string value) => _Library.SetCustomKey(key, value);
}

/// <summary>
/// The mobile analytics network with its crash reports: events and user properties wait until the library's check
/// has passed, then go out (the first event after it first, the waiting ones after).
/// </summary>
public sealed class FirebaseAnalyticsNetwork : AnalyticsNetwork, IUserConsent
{
    public const string Tag = "FirebaseAnalyticsNetwork";
    public const string FlightKey = "Flight";
    public const string DebugKey = "Debug";

    private List<FirebaseEventMap>? _CachedEvents = new();
    private Dictionary<string, string>? _CachedDimensions = new();
    private readonly string? _Folder;

    public FirebaseAnalyticsNetwork(string? folder = null)
    {
        _Folder = folder;
        Name = "Firebase";
        Type = TamarackAnalyticsNetworkType.Firebase;
    }

    public FirebaseInternal? Internal { get; private set; }

    public CrashlyticsInternal? Crashlytics { get; private set; }

    public MobileAnalyticsLibrary? Library { get; private set; }

    public CrashReportLibrary? CrashLibrary { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Starts push messaging as soon as the library is ready (set by the push client).</summary>
    public bool ShouldInitializeFCMAfterAnalytics { get; set; }

    /// <summary>Decides at start whether push messaging starts right after the library; none leaves it to later asks.</summary>
    public CloudMessagingEnabler? CloudMessagingEnabler { get; set; }

    /// <summary>Makes the push-messaging wrapper when the network starts; none while push is not built in.</summary>
    public Func<FirebaseCloudMessagingInternal?>? CreateCloudMessaging { get; set; }

    /// <summary>The push-messaging wrapper, made at start.</summary>
    public FirebaseCloudMessagingInternal? CloudMessaging { get; private set; }

    public override void Init()
    {
        Log.Verbose(Tag, "Init");
        Library = new MobileAnalyticsLibrary(_Folder);
        CrashLibrary = new CrashReportLibrary(_Folder);
        Internal = new MobileFirebaseInternal(Library);
        Crashlytics = new MobileCrashlyticsInternal(CrashLibrary);
        CloudMessaging = CreateCloudMessaging?.Invoke();
        if (CloudMessagingEnabler != null)
        {
            ShouldInitializeFCMAfterAnalytics = CloudMessagingEnabler.CanInitializeCloudMessaging();
        }
        Internal.OnInitialized += OnAnalyticsInitialized;
        Internal.Init();
        UserConsentManager.AddGDPRCompliatProvider(this);
    }

    /// <summary>Asks for push messaging: at once when the library is ready, otherwise as soon as it is.</summary>
    public void InitializeCloudMessaging()
    {
        if (CloudMessaging == null)
        {
            return;
        }
        if (IsInitialized)
        {
            CloudMessaging.OnFirebaseInitialized();
        }
        else
        {
            ShouldInitializeFCMAfterAnalytics = true;
        }
    }

    private void OnAnalyticsInitialized()
    {
        IsInitialized = true;
        if (Crashlytics != null)
        {
            Crashlytics.IsInitialized = true;
        }
        if (ShouldInitializeFCMAfterAnalytics && CloudMessaging != null)
        {
            ShouldInitializeFCMAfterAnalytics = false;
            CloudMessaging.OnFirebaseInitialized();
        }
        var userId = ApplicationInfo.Udid;
        Internal?.SetUserId(userId);
        Crashlytics?.SetUserId(userId);
        Crashlytics?.SetCustomKey("UDID", userId);
        Crashlytics?.SetCustomKey(FlightKey, BuildInfo.IsDebugBuild ? "-1" : (SharedAppConfig.LocalConfig?.FlightVersion ?? 0).ToString(CultureInfo.InvariantCulture));
        Crashlytics?.SetCustomKey(DebugKey, BuildInfo.IsDebugBuild ? "YES" : "NO");
        if (_CachedDimensions != null)
        {
            foreach (var pair in _CachedDimensions)
            {
                Internal?.SetCustomDimension(pair.Key, pair.Value);
            }
            _CachedDimensions = null;
        }
    }

    protected override void LogEventImpl(AnalyticsEvent analyticsEvent, double customerValueIncrease)
    {
        var map = new FirebaseEventMap { Name = analyticsEvent.Name };
        foreach (var pair in analyticsEvent.EventData)
        {
            if (string.IsNullOrEmpty(pair.Key) || pair.Value == null)
            {
                Log.Verbose(Tag, "Failed log event. name=" + analyticsEvent.Name + "; category=" + analyticsEvent.Category);
                continue;
            }
            map.Attributes.Add(new(pair.Key, AttributeText.Of(pair.Value)));
        }
        if (!IsInitialized)
        {
            _CachedEvents?.Add(map);
            return;
        }
        Internal?.LogEvent(map);
        if (_CachedEvents != null)
        {
            foreach (var cached in _CachedEvents)
            {
                Internal?.LogEvent(cached);
            }
            _CachedEvents = null;
        }
    }

    public override void SetCustomDimension(int dimension, string value)
    {
        var name = Enum.IsDefined((CustomDimensionType)dimension) ? ((CustomDimensionType)dimension).ToString() : dimension.ToString(CultureInfo.InvariantCulture);
        if (IsInitialized)
        {
            Internal?.SetCustomDimension(name, value);
        }
        else if (_CachedDimensions != null)
        {
            _CachedDimensions[name] = value;
        }
    }

    public override void Flush()
    {
        Library?.File.Flush();
        CrashLibrary?.File.Flush();
    }

    /// <summary>Writes an event's text as a crash-report line.</summary>
    public void LogToCrashReports(AnalyticsEvent analyticsEvent) => Crashlytics?.LogEvent(analyticsEvent.ToString());

    public void UpdateUserDidProvideConsent(bool didProvideConsent)
    {
        if (didProvideConsent)
        {
            return;
        }
        Log.Verbose(Tag, "Opted Out");
        Internal?.OptOut();
        Crashlytics?.OptOut();
    }
}
