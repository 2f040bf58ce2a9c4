/*
 * Turns a game's analytics events into single-line log texts and hands them to the log server's
 * form endpoint. Init must run first, since it builds the sender that LogEventImpl needs.
 * LogEventImpl then reworks the event in place and passes it to the sender, which takes a snapshot
 * as a record holding its attributes as JSON. When the query for a record is filled in, that JSON
 * is read back and flattened into the "log" item, so a record needs nothing from the event it came
 * from.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Pebblewing.Online;
using Pebblewing.Framework;

namespace Pebblewing.Analytics;

/// <summary>An attribute renaming of the log-server network.</summary>
public sealed record KeyReplacement(string Key, string ReplacementKey);

/// <summary>
/// The maker's log server as an analytics network: keeps the events of chosen categories, renames attributes, adds
/// the device and time attributes, names the event after its state or game mode and sends it, one form per event.
/// Events that cannot be sent wait in the folder "tamarackLogs".
/// </summary>
public sealed class TamarackAnalyticsNetwork : AnalyticsNetwork
{
    /// <summary>
    /// Read once, in Init, as are SendReports and RootDirectory, so later changes do not reach a
    /// sender already built. The category and replacement lists are read afresh for every event.
    /// </summary>
    public IFormEndpoint? AndroidService;
    public bool SendReports = true;
    public List<string> SupportedEventCategories = new();
    public List<KeyReplacement> KeyReplacements = new();
    public string? RootDirectory;
    private bool _IsEnabled = true;
    private TamarackAnalyticsLogSender? _LogSender;

    public TamarackAnalyticsNetwork()
    {
        Name = "TamarackSessionLog";
        Type = TamarackAnalyticsNetworkType.TamarackSessionLog;
    }

    public override bool IsEnabled => _IsEnabled;

    public void SetEnabled(bool enabled) => _IsEnabled = enabled;

    public TamarackAnalyticsLogSender? LogSender => _LogSender;

    public override void Init() => _LogSender = new TamarackAnalyticsLogSender(AndroidService ?? ServiceEndpoint.Named(TamarackAnalyticsLogSender.EndpointName), SendReports, RootDirectory);

    protected override void LogEventImpl(AnalyticsEvent analyticsEvent, double customerValueIncrease)
    {
        // Events logged before Init, or of a category not listed, are dropped here rather than
        // queued.
        if (_LogSender == null || !SupportedEventCategories.Contains(analyticsEvent.Category))
        {
            return;
        }
        var attributes = analyticsEvent.EventData;
        // Replacements run in list order on the event's own attributes, so a later one can pick up
        // a key that an earlier one produced.
        foreach (var replacement in KeyReplacements)
        {
            if (!attributes.TryGet(replacement.Key, out var value))
            {
                continue;
            }
            // An existing subtype is extended, not overwritten: subtype "a" with key "source"
            // holding "b" becomes "a[source]b". The old key is then removed, as after a plain
            // rename.
            if (replacement.ReplacementKey == "subtype" && attributes.TryGet("subtype", out var existing))
            {
                attributes.Set("subtype", Text(existing) + "[" + replacement.Key + "]" + Text(value));
            }
            else
            {
                attributes.Set(replacement.ReplacementKey, value);
            }
            attributes.RemoveKey(replacement.Key);
        }
        // Set after the renames, so these values win over event attributes of the same name.
        foreach (var attribute in GetDefaultAttributes())
        {
            attributes.Set(attribute.Key, attribute.Value);
        }
        // Read after the renames, so a replacement can supply either key. A value that is not a
        // string becomes null and counts as absent.
        attributes.TryGet("state", out var state);
        attributes.TryGet("game_mode", out var mode);
        analyticsEvent.Name = GetProcessedEventName(analyticsEvent.Name, state as string, mode as string);
        _LogSender.LogEvent(analyticsEvent);
    }

    /// <summary>
    /// The flight is -1 in a debug build, even with a configuration loaded, and also when there is
    /// no configuration.
    /// </summary>
    public static List<KeyValuePair<string, object?>> GetDefaultAttributes()
    {
        // One clock reading serves both date and time, so they cannot fall on different sides of
        // midnight; both are UTC.
        var now = DateTime.UtcNow;
        return
        [
            new("uniqueid", ApplicationInfo.Udid),
            new("version", ApplicationInfo.Version),
            new("flight", BuildInfo.IsDebugBuild ? -1 : SharedAppConfig.LocalConfig?.FlightVersion ?? -1),
            new("device", DeviceFacts.DeviceModel),
            new("ios", DeviceFacts.SystemVersion),
            new("startdate", now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)),
            new("starttime", now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)),
        ];
    }

    public static string GetProcessedEventName(string name, string? state, string? gameMode)
    {
        // The match is anywhere in the name, but it is the first four characters that go:
        // "LTV_Purchase" becomes "Purchase", and a name of four characters or fewer becomes empty.
        if (name.Contains("LTV", StringComparison.Ordinal))
        {
            name = name.Length > 4 ? name[4..] : string.Empty;
        }
        // The state takes precedence and goes last: "Level" with state "won" gives "Level_Won",
        // and the game mode is then ignored.
        if (!string.IsNullOrEmpty(state))
        {
            return name + "_" + char.ToUpperInvariant(state[0]) + state[1..];
        }
        if (!string.IsNullOrEmpty(gameMode))
        {
            // The mode goes in front, each part capitalised: "Start" with mode "time_trial" gives
            // "Time_Trial_Start". Empty parts, as from a double underscore, are kept but skipped,
            // since they have no first character.
            var parts = gameMode.Split('_');
            for (var i = 0; i < parts.Length; i++)
            {
                if (parts[i].Length > 0)
                {
                    parts[i] = char.ToUpperInvariant(parts[i][0]) + parts[i][1..];
                }
            }
            return string.Join('_', parts) + "_" + name;
        }
        return name;
    }

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}

/// <summary>One queued analytics event: the time it was made and the event's name, category and attributes.</summary>
public sealed class TamarackAnalyticsEventInfo : ICachedLogEntry<long>
{
    /// <summary>
    /// Carries the JSON name "_Key"; the Key property returns the same number and is kept out of
    /// the JSON.
    /// </summary>
    [JsonPropertyName("_Key")]
    public long RecordKey;
    public string Name = string.Empty;
    public string Category = string.Empty;
    public string EventData = "{}";

    [JsonIgnore]
    public long Key => RecordKey;

    /// <summary>
    /// Writes one event's data of every attribute kind once, so the serialiser knows them before the first event
    /// (the launch's) is logged; a worker may call it.
    /// </summary>
    public static void WarmUp() => JsonSerializer.Serialize(new Dictionary<string, object?>(StringComparer.Ordinal)
    {
        ["text"] = string.Empty,
        ["int"] = 1,
        ["long"] = 1L,
        ["float"] = 1f,
        ["double"] = 1d,
        ["bool"] = true,
    });

    /// <summary>The record of an event made now.</summary>
    public static TamarackAnalyticsEventInfo From(AnalyticsEvent analyticsEvent)
    {
        var data = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var attribute in analyticsEvent.EventData)
        {
            // The indexer lets a repeated key overwrite the earlier value where Add would throw.
            data[attribute.Key] = attribute.Value;
        }
        // A tick is 100 nanoseconds, so the division gives whole seconds, and events of the same
        // second pass the same number to RecordKeys.Next. Serialising here fixes the attributes as
        // they are now.
        return new TamarackAnalyticsEventInfo
        {
            RecordKey = RecordKeys.Next(DateTime.UtcNow.Ticks / 10_000_000),
            Name = analyticsEvent.Name,
            Category = analyticsEvent.Category,
            EventData = JsonSerializer.Serialize(data),
        };
    }

    /// <summary>The attributes, in order, as their texts; none for damaged data.</summary>
    public List<KeyValuePair<string, string>> Attributes()
    {
        var attributes = new List<KeyValuePair<string, string>>();
        try
        {
            // Null or empty text is read as an empty object; a root that is not an object also
            // yields no attributes.
            using var document = JsonDocument.Parse(string.IsNullOrEmpty(EventData) ? "{}" : EventData);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (var member in document.RootElement.EnumerateObject())
                {
                    // Strings lose their quotes and escapes, while other values keep their raw
                    // JSON text, such as 3, true or null.
                    attributes.Add(new(member.Name, member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() ?? string.Empty : member.Value.GetRawText()));
                }
            }
        }
        catch (JsonException)
        {
            attributes.Clear();
        }
        return attributes;
    }
}

/// <summary>Posts analytics events to the log server, one form each, queueing the ones that fail.</summary>
public sealed class TamarackAnalyticsLogSender : SimpleLogSender<TamarackAnalyticsEventInfo>
{
    public const string LogsName = "tamarackLogs";
    public const string EndpointName = "AnalyticsLog";
    /// <summary>
    /// No separator stands before {2}, because each attribute brings its own leading ";;;".
    /// Category "Game", name "Start" and level 3 give
    /// "event_category=Game;;;event_name=Start;;;level=3".
    /// </summary>
    public const string LOG_FORMAT = "event_category={0};;;event_name={1}{2}";

    public TamarackAnalyticsLogSender(IFormEndpoint service, bool sendReports, string? rootDirectory = null)
        : base(service, sendReports, LogsName, LogsName, rootDirectory)
    {
        // These two items are the same for every record, so they are set once, before
        // SubmitAllLogs deals with records left waiting.
        Service.SetQueryItem("uid", ApplicationInfo.Udid);
        Service.SetQueryItem("version", ApplicationInfo.Version);
        SubmitAllLogs();
    }

    public void LogEvent(AnalyticsEvent analyticsEvent) => LogObject(TamarackAnalyticsEventInfo.From(analyticsEvent));

    /// <summary>The "log" text of a record, built from its own data.</summary>
    public static string LogText(TamarackAnalyticsEventInfo record)
    {
        var text = new StringBuilder();
        foreach (var attribute in record.Attributes())
        {
            text.Append(";;;").Append(attribute.Key).Append('=').Append(attribute.Value);
        }
        // The attribute text is passed as an argument, so braces inside it are not taken for
        // placeholders.
        return string.Format(CultureInfo.InvariantCulture, LOG_FORMAT, record.Category, record.Name, text);
    }

    protected override void UpdateServiceQuery(TamarackAnalyticsEventInfo record)
    {
        Service.SetQueryItem("log", LogText(record));
        // Taken from the configuration at the time of the call, not from the record, and 0 without
        // one; the flight attribute inside "log" dates from when the event was logged.
        Service.SetQueryItem("flight", (SharedAppConfig.LocalConfig?.FlightVersion ?? 0).ToString(CultureInfo.InvariantCulture));
    }
}
