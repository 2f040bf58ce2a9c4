/*
 * Carries the game's analytics events to three outside libraries: a social network's app events, a
 * marketing plug-in and an install-attribution client. A network's Init builds its library and
 * whatever sits around it; afterwards an event enters through LogEventImpl, is reshaped to what
 * that library takes and is passed on. The social network queues events until its library reports
 * ready, while the other two keep no queue and drop what reaches them before Init. The paths meet
 * at the deferred link: the social library fetches it, and the attribution network connects again
 * with it. All three register for the player's consent answer.
 */
using System.Text.Json;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Analytics;

/// <summary>One app event as the social network's library takes it.</summary>
public sealed class FBEventLog
{
    /// <summary>
    /// The event's name, taken over unchanged from the analytics event.
    /// </summary>
    public string EventName = string.Empty;
    /// <summary>
    /// A list rather than a dictionary: the attributes keep the order in which the event data
    /// yielded them, and nothing here merges equal keys.
    /// </summary>
    public List<KeyValuePair<string, string>> Parameters = new();
}

/// <summary>The wrapper of the social network's app-event library.</summary>
public class FacebookInternal
{
    private readonly SocialAppEventsLibrary _Library;

    public FacebookInternal(SocialAppEventsLibrary library)
    {
        _Library = library;
    }

    /// <summary>
    /// Raised on both paths of Init, and possibly before Init returns, so a handler has to be
    /// attached before Init is called.
    /// </summary>
    public event Action? OnInitialized;

    public virtual void Init()
    {
        Log.Verbose(FacebookAnalyticsNetwork.Tag, "Init");
        // A library that is already running only needs the activation. The deferred link is not
        // fetched on this path, and listeners are told before Init returns.
        if (_Library.IsInitialized)
        {
            _Library.ActivateApp();
            OnInitialized?.Invoke();
            return;
        }
        // The library calls back when it has started; until then LogEvent passes nothing on, and
        // the network above keeps its events waiting.
        _Library.Init(() =>
        {
            _Library.ActivateApp();
            _Library.FetchDeferredAppLinkData(url =>
            {
                if (!string.IsNullOrEmpty(url))
                {
                    // The attribution network connects with the link the social network delivered.
                    Analytics.OnDeferredAppLinkFetched(url, TamarackAnalyticsNetworkType.Tenjin);
                }
            });
            // Readiness does not depend on a link: with none delivered, the link callback does
            // nothing and the waiting network is still told it may send.
            OnInitialized?.Invoke();
        });
    }

    public virtual void LogEvent(FBEventLog eventLog)
    {
        // An event that arrives here too early is dropped, not kept. Waiting is the job of
        // FacebookAnalyticsNetwork, which holds events back until OnInitialized has been raised.
        if (_Library.IsInitialized)
        {
            _Library.LogAppEvent(eventLog.EventName, eventLog.Parameters);
        }
    }

    public virtual void OptOut()
    {
        _Library.SetAutoLogAppEventsEnabled(false);
        _Library.SetDataProcessingOptions(["LDU"], 1, 1000);
    }

    public virtual void SetUserId(string userId) => Log.Verbose(FacebookAnalyticsNetwork.Tag, "setUserId");

    public virtual void SetValueForKey(string value, string key) => Log.Verbose(FacebookAnalyticsNetwork.Tag, "SetValueForKey " + key);
}

/// <summary>The social network's app events; events wait until its library has initialised.</summary>
public sealed class FacebookAnalyticsNetwork : AnalyticsNetwork, IUserConsent
{
    public const string Tag = "FacebookAnalyticsNetwork";

    private readonly string? _Folder;
    /// <summary>
    /// Events logged before the library was ready, in order of arrival. Nothing limits its length,
    /// and the first event logged after start-up empties it.
    /// </summary>
    private readonly List<FBEventLog> _CachedEvents = new();

    public FacebookAnalyticsNetwork(string? folder = null)
    {
        _Folder = folder;
        Name = "Facebook";
        Type = TamarackAnalyticsNetworkType.Facebook;
    }

    public FacebookInternal? Internal { get; private set; }

    public SocialAppEventsLibrary? Library { get; private set; }

    /// <summary>
    /// Turned on by the wrapper's OnInitialized and not turned off again. It decides whether an
    /// event is sent or queued.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public override void Init()
    {
        Log.Verbose(Tag, "Init");
        Library = new SocialAppEventsLibrary(_Folder);
        Internal = new FacebookInternal(Library);
        // Attached before Init because a library that is already running raises the event during
        // that call; a handler added afterwards would miss it and every event would stay in the
        // queue.
        Internal.OnInitialized += () => IsInitialized = true;
        Internal.Init();
        UserConsentManager.AddGDPRCompliatProvider(this);
    }

    protected override void LogEventImpl(AnalyticsEvent analyticsEvent, double customerValueIncrease)
    {
        // The event is copied into texts before the readiness check, so a queued entry keeps the
        // values of the moment it was logged, even if the event's data changes later.
        var log = new FBEventLog { EventName = analyticsEvent.Name };
        foreach (var pair in analyticsEvent.EventData)
        {
            // Only the attribute without a key or value is left out. The event itself still goes
            // out, or into the queue, with the attributes that remain.
            if (string.IsNullOrEmpty(pair.Key) || pair.Value == null)
            {
                Log.Warning(Tag, "Failed log event. name=" + analyticsEvent.Name + "; category=" + analyticsEvent.Category);
                continue;
            }
            log.Parameters.Add(new(pair.Key, AttributeText.Of(pair.Value)));
        }
        if (!IsInitialized)
        {
            _CachedEvents.Add(log);
            return;
        }
        // The current event goes first and the queue follows in its own order: with A and B
        // waiting, logging C sends C, A, B. The start-up itself sends nothing; this next event is
        // what releases the queue.
        Internal?.LogEvent(log);
        foreach (var cached in _CachedEvents)
        {
            Internal?.LogEvent(cached);
        }
        // Emptied so that the queued events go out a single time; on later calls the loop above
        // finds nothing.
        _CachedEvents.Clear();
    }

    public void UpdateUserDidProvideConsent(bool didProvideConsent)
    {
        if (!didProvideConsent)
        {
            Log.Verbose(Tag, "Opted Out");
            Internal?.OptOut();
        }
    }

    public override void Flush() => Library?.File.Flush();
}

/// <summary>A custom dimension the marketing network is given at start-up.</summary>
public sealed class LocalyticsCustomDimension
{
    /// <summary>
    /// The number handed to SetCustomDimension as it stands. This network does not turn it into a
    /// name, as the Firebase network does.
    /// </summary>
    public int CustomDimensionType;
    public string CustomDimensionValue = "default";
}

/// <summary>The record handed to the marketing plug-in; its attributes travel as one JSON text.</summary>
public sealed class LocalyticsEventMap
{
    public string Name = string.Empty;
    /// <summary>
    /// Already JSON when it is set, built by AttributeText.ToTextJson; ToJson treats it as plain
    /// text.
    /// </summary>
    public string Attributes = string.Empty;
    public double CustomerValueIncrease;

    /// <summary>"Name", "Attributes" (a quoted JSON text) and "CustomerValueIncrease", in this order.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because it holds output back until it is flushed or
        // disposed. Reading the buffer before the block ends could give an empty or cut-off
        // record.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("Name", Name);
            // Written as a string, not as a nested object, so its quotes are escaped. Attributes
            // of {"a":"1"} reach the plug-in as one text value, which has to be parsed a second
            // time to get at "a".
            writer.WriteString("Attributes", Attributes);
            // The value must be finite: JSON has no form for NaN or infinity, and the writer
            // throws an ArgumentException for them.
            writer.WriteNumber("CustomerValueIncrease", CustomerValueIncrease);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>The wrapper of the marketing plug-in; the base only writes debug lines.</summary>
public class LocalyticsInternal
{
    public virtual void Init() => Log.Verbose(LocalyticsAnalyticsNetwork.Tag, "Init");

    public virtual void LogEvent(LocalyticsEventMap eventMap) => Log.Verbose(LocalyticsAnalyticsNetwork.Tag, "LogEvent " + eventMap.Name);

    public virtual void SetCustomDimension(int dimension, string value) => Log.Verbose(LocalyticsAnalyticsNetwork.Tag, "SetCustomDimension");

    public virtual void OptOut() => Log.Verbose(LocalyticsAnalyticsNetwork.Tag, "OptOut");

    public virtual void SetPrivacyOptedOut(bool optedOut) => Log.Verbose(LocalyticsAnalyticsNetwork.Tag, "SetPrivacyOptedOut");

    public virtual void PauseDataUploading(bool paused) => Log.Verbose(LocalyticsAnalyticsNetwork.Tag, "PauseDataUploading");
}

/// <summary>
/// The marketing plug-in itself. Old systems and a few device models are left out of events and dimensions (they
/// still take the opt-out and upload-pause switches).
/// </summary>
public sealed class NativeLocalyticsInternal : LocalyticsInternal
{
    /// <summary>
    /// Kept in capitals because IsExcluded upper-cases the device name and then compares ordinally;
    /// an entry in lower case would never match.
    /// </summary>
    private static readonly string[] _ExcludedModels = ["5041", "5059", "S4Z", "S7C"];

    private readonly MarketingAnalyticsPlugin _Plugin;
    private readonly Func<string> _SystemVersion;
    private readonly Func<string> _DeviceName;

    public NativeLocalyticsInternal(MarketingAnalyticsPlugin plugin, Func<string> systemVersion, Func<string> deviceName)
    {
        _Plugin = plugin;
        _SystemVersion = systemVersion;
        _DeviceName = deviceName;
    }

    public override void LogEvent(LocalyticsEventMap eventMap)
    {
        if (!IsDeviceDisabledInLocalytics())
        {
            _Plugin.TagEvent(eventMap.ToJson());
        }
    }

    public override void SetCustomDimension(int dimension, string value)
    {
        if (!IsDeviceDisabledInLocalytics())
        {
            _Plugin.SetCustomDimension(dimension, value);
        }
    }

    public override void SetPrivacyOptedOut(bool optedOut) => _Plugin.SetPrivacyOptedOut(optedOut);

    public override void PauseDataUploading(bool paused) => _Plugin.PauseDataUploading(paused);

    /// <summary>
    /// Both suppliers are asked on each call, so an event or dimension is judged by what they
    /// return at that moment. No earlier answer is kept.
    /// </summary>
    public bool IsDeviceDisabledInLocalytics() => IsExcluded(_SystemVersion(), _DeviceName());

    /// <summary>An API level of 20 or less, or one of the excluded models (by name, or inside an "ADVAN" name).</summary>
    public static bool IsExcluded(string? systemVersion, string? deviceName)
    {
        // "20" is excluded here, while "21" goes on to the model check. A text that is no whole
        // number, such as "5.1", or a null does not parse and leaves the decision to the device
        // name.
        if (int.TryParse(systemVersion, out var level) && level <= 20)
        {
            Log.Verbose(LocalyticsAnalyticsNetwork.Tag, "This is not logging on localytics! Android version: " + level);
            return true;
        }
        var name = (deviceName ?? string.Empty).ToUpperInvariant();
        // For these names a model may stand anywhere in the text: "Advan S4Z Pro" becomes "ADVAN
        // S4Z PRO" and is excluded. One that holds no listed model is allowed at once, without the
        // exact comparison below.
        if (name.Contains("ADVAN", StringComparison.Ordinal))
        {
            foreach (var model in _ExcludedModels)
            {
                if (name.Contains(model, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
        // Other names must equal a listed model in full: "s4z" is excluded after upper-casing, but
        // "S4Z Pro" is not. IndexOf gives -1 when nothing matches.
        return Array.IndexOf(_ExcludedModels, name) >= 0;
    }
}

/// <summary>The marketing-analytics network, through the maker's plug-in.</summary>
public sealed class LocalyticsAnalyticsNetwork : AnalyticsNetwork, IUserConsent
{
    public const string Tag = "LocalyticsAnalyticsNetwork";

    private readonly string? _Folder;

    public LocalyticsAnalyticsNetwork(string? folder = null)
    {
        _Folder = folder;
        Name = "Localytics";
        Type = TamarackAnalyticsNetworkType.Localytics;
    }

    /// <summary>
    /// Read once, by Init, so entries added later are not sent. Null entries are skipped there.
    /// </summary>
    public List<LocalyticsCustomDimension?> CustomDimensions { get; init; } = new();

    public LocalyticsInternal? Internal { get; private set; }

    public MarketingAnalyticsPlugin? Plugin { get; private set; }

    /// <summary>Where the system version and device name come from (the device facts).</summary>
    public Func<string> SystemVersion { get; set; } = static () => string.Empty;

    /// <summary>
    /// Init hands this function and SystemVersion to the wrapper. Assigning another function after
    /// that has no effect, though the one already handed over is still called for each event.
    /// </summary>
    public Func<string> DeviceName { get; set; } = static () => string.Empty;

    public override void Init()
    {
        Plugin = new MarketingAnalyticsPlugin(_Folder);
        Internal = new NativeLocalyticsInternal(Plugin, SystemVersion, DeviceName);
        UserConsentManager.AddGDPRCompliatProvider(this);
        Internal.Init();
        // Runs after Internal is set, since SetCustomDimension does nothing without it. The values
        // take the normal route, so an excluded device does not get them either.
        foreach (var dimension in CustomDimensions)
        {
            if (dimension != null)
            {
                SetCustomDimension(dimension.CustomDimensionType, dimension.CustomDimensionValue);
            }
        }
    }

    /// <summary>
    /// Each event makes one record and is not queued: before Init there is no wrapper, and the
    /// event is lost.
    /// </summary>
    protected override void LogEventImpl(AnalyticsEvent analyticsEvent, double customerValueIncrease) =>
        Internal?.LogEvent(new LocalyticsEventMap
        {
            Name = analyticsEvent.Name,
            Attributes = AttributeText.ToTextJson(analyticsEvent.EventData),
            CustomerValueIncrease = customerValueIncrease,
        });

    public override void SetCustomDimension(int dimension, string value) => Internal?.SetCustomDimension(dimension, value);

    public override void SetPrivacyOptedOut(bool optedOut) => Internal?.SetPrivacyOptedOut(optedOut);

    public override void PauseDataUploading(bool isPaused) => Internal?.PauseDataUploading(isPaused);

    public override void Flush() => Plugin?.File.Flush();

    public void UpdateUserDidProvideConsent(bool didProvideConsent)
    {
        if (!didProvideConsent)
        {
            Internal?.OptOut();
        }
    }
}

/// <summary>Decides which events addressed to the attribution network are sent.</summary>
public class TenjinEventHelper
{
    /// <summary>
    /// Lets each name through; a subclass returns false to hold an event back. CanLog asks it by
    /// name alone, so attributes cannot affect the answer.
    /// </summary>
    public virtual bool CanLogEvent(string eventName) => true;
}

/// <summary>The install-attribution network: sends event names only, through the filter.</summary>
public sealed class TenjinAnalyticsNetwork : AnalyticsNetwork, IUserConsent
{
    public const string Tag = "TenjinAnalyticsNetwork";

    /// <summary>The setting that holds the attribution API key (empty: the client runs without one).</summary>
    public const string ApiKeyVariable = "PEBBLEWING_ATTRIBUTION_API_KEY";

    private readonly string? _Folder;
    /// <summary>
    /// Keeps the consent registration to one, because InitializeTenjin runs again when a deferred
    /// link arrives.
    /// </summary>
    private bool _ConsentRegistered;

    public TenjinAnalyticsNetwork(string? folder = null)
    {
        _Folder = folder;
        Name = "Tenjin";
        Type = TamarackAnalyticsNetworkType.Tenjin;
    }

    /// <summary>
    /// Read by Init. When it is false, Init only creates the client and the filter; connecting and
    /// registering for consent wait for a call to InitializeTenjin.
    /// </summary>
    public bool AutoInitialize { get; set; } = true;

    /// <summary>Makes the filter; none sends everything.</summary>
    public Func<TenjinEventHelper>? EventHelperPrefab { get; set; }

    public TenjinEventHelper? EventHelper { get; private set; }

    public AttributionClient? TenjinInstance { get; private set; }

    public override void Init()
    {
        TenjinInstance = new AttributionClient(Environment.GetEnvironmentVariable(ApiKeyVariable) ?? string.Empty, _Folder);
        // The filter is made once, here. Setting EventHelperPrefab after Init changes nothing.
        EventHelper = EventHelperPrefab?.Invoke();
        if (AutoInitialize)
        {
            InitializeTenjin(null);
        }
    }

    public void InitializeTenjin(string? deferredLink)
    {
        // Without a client there is nothing to connect, so a link that arrives before Init is
        // dropped and not remembered for later.
        if (TenjinInstance == null)
        {
            return;
        }
        // An automatic start connects without a link, and a link fetched later connects the same
        // client again. An empty link is turned into null, so the client sees a single form of "no
        // link".
        TenjinInstance.Connect(string.IsNullOrEmpty(deferredLink) ? null : deferredLink);
        TenjinInstance.SubscribeToImpressionRevenue();
        if (!_ConsentRegistered)
        {
            _ConsentRegistered = true;
            UserConsentManager.AddGDPRCompliatProvider(this);
        }
        Log.Verbose(Tag, "Tenjin Initialized.");
    }

    public override void OnDeferredAppLinkFetched(string url) => InitializeTenjin(url);

    public override void Flush() => TenjinInstance?.File.Flush();

    /// <summary>
    /// Only the name is passed on; the attributes and the customer value increase stop here.
    /// </summary>
    protected override void LogEventImpl(AnalyticsEvent analyticsEvent, double customerValueIncrease) => TenjinInstance?.SendEvent(analyticsEvent.Name);

    /// <summary>
    /// The base check comes first, and the filter is asked only about events it accepts. The filter
    /// can therefore narrow the choice but not widen it.
    /// </summary>
    public override bool CanLog(AnalyticsEvent analyticsEvent) =>
        base.CanLog(analyticsEvent) && (EventHelper == null || EventHelper.CanLogEvent(analyticsEvent.Name));

    public void UpdateUserDidProvideConsent(bool didProvideConsent)
    {
        if (!didProvideConsent)
        {
            Log.Verbose(Tag, "Opted Out");
            TenjinInstance?.OptOut();
        }
    }
}
