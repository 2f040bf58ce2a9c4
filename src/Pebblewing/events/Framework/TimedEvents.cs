using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>Where the current event of a feature stands.</summary>
public enum LiveEventState
{
    Inactive = 0,
    Loading = 1,
    Ready = 2,
    Active = 3,
    ShouldEnd = 4,
}

/// <summary>
/// The clock events run on: the server's, in Unix seconds, or none before the first server time has arrived (no
/// event is ongoing then, and every configured event lies ahead).
/// </summary>
public delegate long? EventClock();

/// <summary>
/// One timed event: its window on the server clock, its content (read by the concrete class) and its downloadable art.
/// It knows nothing of missions or screens.
/// </summary>
public abstract class BaseLiveEvent
{
    public const long SecondsPerDay = 86400;

    /// <summary>Seconds after the start from which an event counts as a week in.</summary>
    public const long OneWeekInSeconds = 604799;

    public const string LoadingFailedDescription = "Loading Event Assets Failed : ";

    public int ID;
    public string LoggingID = string.Empty;
    public string Name = string.Empty;
    public long StartDate;
    public long EndDate;
    public AssetBundleType BundleType;
    public string AssetBundle = string.Empty;
    public bool HasCustomTileLogo;
    public string CustomLogoColor = string.Empty;

    /// <summary>The content source made at the last load; none before it and when there is no source.</summary>
    public IRuntimeAssets? Assets;

    public bool IsLoading;
    public bool IsReady;
    public bool IsActive;

    private Action? _FinishAction;

    /// <summary>The owning feature's channel and clock, given by the feature.</summary>
    public LiveEventsChannel? Channel { get; internal set; }

    internal EventClock? Clock;

    internal Func<AssetBundleType, string, IRuntimeAssets?>? AssetSources;

    /// <summary>Reads the row's content text. A text the event cannot read throws <see cref="FormatException"/>.</summary>
    public abstract void ParseContent(string content);

    /// <summary>Checks the loaded art; false keeps the event from becoming ready.</summary>
    public abstract bool ValidateLoad();

    public virtual void OnLoad()
    {
    }

    public virtual void OnStart()
    {
    }

    public virtual void OnEnd()
    {
    }

    public virtual void OnConfigUpdated()
    {
    }

    /// <summary>Takes the row's values (all but its switch), then its content.</summary>
    public void UpdateConfig(LiveEventConfig row)
    {
        ArgumentNullException.ThrowIfNull(row);
        ID = row.ID;
        LoggingID = row.LoggingID ?? string.Empty;
        Name = row.Name ?? string.Empty;
        StartDate = row.StartDate;
        EndDate = row.EndDate;
        BundleType = (AssetBundleType)row.AssetBundleType;
        AssetBundle = row.AssetBundle ?? string.Empty;
        HasCustomTileLogo = row.HasCustomTitleLogo;
        CustomLogoColor = row.CustomLogoColor ?? string.Empty;
        ParseContent(row.Content ?? string.Empty);
        OnConfigUpdated();
    }

    // ---- time, all on the server clock ----

    /// <summary>Now on the server clock; 0 before the first server time.</summary>
    public long CurrentTimeStamp => Clock?.Invoke() ?? 0;

    /// <summary>The server time is known.</summary>
    public bool HasTime => Clock?.Invoke() != null;

    public bool IsOngoing => Clock?.Invoke() is { } now && StartDate <= now && now < EndDate;

    public long TimeLeftToEventStart => StartDate - CurrentTimeStamp;

    public long TimeSinceEventEnd => CurrentTimeStamp - EndDate;

    public long DaysLeftBeforeEvent => (TimeLeftToEventStart / SecondsPerDay) + 1;

    public bool IsEventOneWeekIn => HasTime && CurrentTimeStamp - StartDate > OneWeekInSeconds;

    public DateTime GetStartDateTime() => GetEpochOfTimeTick(StartDate);

    public DateTime GetEndDateTime() => GetEpochOfTimeTick(EndDate);

    public static DateTime GetEpochOfTimeTick(long seconds) =>
        DateTime.UnixEpoch.AddSeconds(Math.Clamp(seconds, 0, 253402300799));

    // ---- lifecycle ----

    /// <summary>Loads the event's art; readiness or failure goes out through the channel while the event is ongoing.</summary>
    public void Load()
    {
        OnLoad();
        LoadWithFinishAction(null);
    }

    /// <summary>
    /// Loads the art and runs <paramref name="finishAction"/> once when the load ends (on every path, also when there
    /// is no source at all). A load already under way keeps going; the new finish action then runs when it ends.
    /// </summary>
    public void LoadWithFinishAction(Action? finishAction)
    {
        if (IsLoading)
        {
            _FinishAction += finishAction;
            return;
        }
        IsLoading = true;
        _FinishAction = finishAction;
        Assets = AssetSources != null ? AssetSources(BundleType, AssetBundle) : RuntimeAssetBundles.GetAssets(BundleType, AssetBundle);
        if (Assets == null)
        {
            Finish(BundleType == AssetBundleType.None
                ? new AssetLoadingResponse(LoadingErrorType.None, true, string.Empty)
                : AssetLoadingResponse.Failed(LoadingErrorType.RuntimeAssetsError, "Runtime assets is null"));
            return;
        }
        var source = Assets;
        source.Load(response =>
        {
            // A source unloaded or replaced meanwhile answers for nothing.
            if (ReferenceEquals(source, Assets) && IsLoading)
            {
                Finish(response);
            }
        });
    }

    private void Finish(AssetLoadingResponse response)
    {
        IsLoading = false;
        if (response.Success)
        {
            IsReady = AssetBundle == "none" || (Assets != null && Assets.ValidateLoad() && SafeValidate());
        }
        var finish = _FinishAction;
        _FinishAction = null;
        finish?.Invoke();

        if (IsOngoing)
        {
            if (IsReady)
            {
                Channel?.OnLiveEventReady();
                return;
            }
            Channel?.OnLiveEventLoadingFailed();
        }
        if (!(IsReady && response.Success) && response.Type is not (LoadingErrorType.StorageFullError or LoadingErrorType.NetworkAvailabilityError
            or LoadingErrorType.RuntimeAssetsError or LoadingErrorType.KeyException))
        {
            Pebblewing.Online.ErrorLog.LogError(LoadingFailedDescription, new Dictionary<string, object?>
            {
                ["assetBundleName"] = AssetBundle,
                ["succes"] = response.Success,
                ["isReady"] = IsReady,
                ["errorDesc"] = response.Description,
            });
        }
    }

    // Art that fails to read is art that is missing: the event is not ready, and the game plays on.
    private bool SafeValidate()
    {
        try
        {
            return ValidateLoad();
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Warning("LiveEvent", "event " + ID + ": its art cannot be read: " + e.Message);
            return false;
        }
    }

    /// <summary>Starts the event (the feature's manager only).</summary>
    public void Start()
    {
        IsActive = true;
        OnStart();
    }

    public void End()
    {
        IsActive = false;
        OnEnd();
        Assets?.Unload();
    }
}

/// <summary>Makes the concrete event objects of one feature.</summary>
public abstract class BaseLiveEventGenerator
{
    public abstract BaseLiveEvent Generate();
}

/// <summary>How an event of one feature tells its listeners that it is ready, or that its load failed.</summary>
public sealed class LiveEventsChannel
{
    public readonly List<Action> LiveEventLoadingFailed = new();
    public readonly List<Action> LiveEventReady = new();

    public void OnLiveEventReady() => Invoke(LiveEventReady);

    public void OnLiveEventLoadingFailed() => Invoke(LiveEventLoadingFailed);

    // Over a copy: a listener may add or remove itself while it is told.
    private static void Invoke(List<Action> listeners)
    {
        if (listeners.Count == 0)
        {
            return;
        }
        foreach (var listener in listeners.ToArray())
        {
            listener();
        }
    }
}

/// <summary>
/// One instance of the timed-event framework: it turns the event rows of a configuration table into event objects,
/// picks the one that is current on the server clock, loads its art with one retry budget shared by every load until
/// it gives up on an event, and lets its game-side manager start and end it. The live events and the community events
/// each have an instance of their own.
/// </summary>
public sealed class LiveEventsFeature : Feature, IFeatureResume
{
    private readonly BaseLiveEventGenerator _LiveEventGenerator;
    private readonly LiveEventsChannel _LiveEventsChannel;
    private readonly EventClock _Clock;
    private readonly Func<AssetBundleType, string, IRuntimeAssets?>? _AssetSources;
    private readonly Action _OnLoadingFailed;
    private readonly Action<Pebblewing.Online.OnServerTimeRequestCompleteEvent> _OnServerTime;

    public bool DisableCompletedEvents;
    public bool AutoRefreshOnLoadingFailed = true;
    public int MaxLoadingRetryAttempts = 3;

    private int _LoadingFailedRetries;
    private bool _Subscribed;

    // The content last refused per event: a row that stays broken is written to the log once, not at every update.
    private readonly Dictionary<int, string> _RefusedContent = new();

    /// <summary>All enabled events by id, in the order they were added.</summary>
    public readonly OrderedDictionary<int, BaseLiveEvent> LiveEvents = new();

    public LiveEventsFeature(BaseLiveEventGenerator generator, LiveEventsChannel channel, EventClock clock,
        Func<AssetBundleType, string, IRuntimeAssets?>? assetSources = null)
    {
        _LiveEventGenerator = generator ?? throw new ArgumentNullException(nameof(generator));
        _LiveEventsChannel = channel ?? throw new ArgumentNullException(nameof(channel));
        _Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _AssetSources = assetSources;
        _OnLoadingFailed = OnLoadingFailed;
        _OnServerTime = _ => Refresh();
    }

    public LiveEventsChannel Channel => _LiveEventsChannel;

    public EventClock Clock => _Clock;

    public BaseLiveEvent? CurrentEvent { get; private set; }

    public int LoadingFailedRetries => _LoadingFailedRetries;

    public override IFeature Init(IContext context)
    {
        if (!_Subscribed)
        {
            Pebblewing.Online.OnServerTimeRequestCompleteEvent.AddObserver(_OnServerTime);
            _LiveEventsChannel.LiveEventLoadingFailed.Add(_OnLoadingFailed);
            _Subscribed = true;
        }
        return this;
    }

    public void OnResume() => Refresh();

    public bool ShouldRetryLoading => AutoRefreshOnLoadingFailed && _LoadingFailedRetries < MaxLoadingRetryAttempts;

    public LiveEventState State
    {
        get
        {
            var e = CurrentEvent;
            if (e == null)
            {
                return LiveEventState.Inactive;
            }
            if (e.IsLoading)
            {
                return LiveEventState.Loading;
            }
            var ongoing = e.IsOngoing;
            if (e.IsActive && ongoing)
            {
                return LiveEventState.Active;
            }
            return e.IsReady && ongoing ? LiveEventState.Ready : LiveEventState.ShouldEnd;
        }
    }

    /// <summary>
    /// Applies the rows in order: a disabled row takes its event out of the map (a current event stays current), an
    /// enabled one updates its event or adds a new one. A row whose content cannot be read drops that event with one
    /// log line; the others go on. Then <see cref="Refresh"/>.
    /// </summary>
    public void UpdateLiveEventsConfig<T>(IReadOnlyList<LiveEventConfig>? rows, Action<T, bool>? callback = null)
        where T : BaseLiveEvent
    {
        foreach (var row in rows ?? [])
        {
            if (row == null)
            {
                continue;
            }
            var known = LiveEvents.TryGetValue(row.ID, out var existing);
            if (!row.Enabled)
            {
                LiveEvents.Remove(row.ID);
                continue;
            }
            var e = known ? existing : _LiveEventGenerator.Generate();
            if (e is not T typed)
            {
                continue;
            }
            typed.Channel = _LiveEventsChannel;
            typed.Clock = _Clock;
            typed.AssetSources = _AssetSources;
            try
            {
                typed.UpdateConfig(row);
            }
            catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
            {
                if (!_RefusedContent.TryGetValue(row.ID, out var refused) || refused != row.Content)
                {
                    _RefusedContent[row.ID] = row.Content ?? string.Empty;
                    EngineLog.Warning("Live event " + row.ID + " is left out: its content cannot be read (" + ex.Message + ")");
                }
                if (!ReferenceEquals(CurrentEvent, typed))
                {
                    LiveEvents.Remove(row.ID);
                }
                continue;
            }
            _RefusedContent.Remove(row.ID);
            callback?.Invoke(typed, !known);
            if (!known)
            {
                LiveEvents[row.ID] = typed;
            }
        }
        Refresh();
    }

    /// <summary>With no current event, the first ongoing event of the map becomes current and starts loading.</summary>
    public void Refresh()
    {
        if (State != LiveEventState.Inactive)
        {
            return;
        }
        foreach (var e in LiveEvents.Values)
        {
            if (e.IsOngoing)
            {
                CurrentEvent = e;
                e.Load();
                return;
            }
        }
    }

    private void OnLoadingFailed()
    {
        var current = CurrentEvent;
        if (current == null)
        {
            return;
        }
        if (ShouldRetryLoading)
        {
            _LoadingFailedRetries++;
            current.Load();
            return;
        }
        _LoadingFailedRetries = 0;
        EngineLog.Warning("Live event " + current.ID + " is left out until the next configuration: its art did not load");
        LiveEvents.Remove(current.ID);
        CurrentEvent = null;
        Refresh();
    }

    public BaseLiveEvent? GetUpcomingLiveEvent()
    {
        BaseLiveEvent? best = null;
        foreach (var e in LiveEvents.Values)
        {
            var t = e.TimeLeftToEventStart;
            if (t > 0 && (best == null || t < best.TimeLeftToEventStart))
            {
                best = e;
            }
        }
        return best;
    }

    public BaseLiveEvent? GetPreviousLiveEvent()
    {
        BaseLiveEvent? best = null;
        foreach (var e in LiveEvents.Values)
        {
            var t = e.TimeSinceEventEnd;
            if (e.HasTime && t > 0 && (best == null || t < best.TimeSinceEventEnd))
            {
                best = e;
            }
        }
        return best;
    }

    public List<BaseLiveEvent> GetOldLiveEvents()
    {
        var old = new List<BaseLiveEvent>();
        foreach (var e in LiveEvents.Values)
        {
            if (e.HasTime && e.TimeSinceEventEnd > 0)
            {
                old.Add(e);
            }
        }
        return old;
    }

    public bool IsLiveEventOneWeekIn() => CurrentEvent?.IsEventOneWeekIn ?? false;

    public void StartEvent()
    {
        if (CurrentEvent is { IsReady: true } e)
        {
            e.Start();
        }
    }

    /// <summary>
    /// Ends the current event. One that was started is ended and let go; one that became ready but was never started
    /// (its end passed first) is let go as well, so it cannot keep every later event from becoming current.
    /// </summary>
    public void EndEvent()
    {
        var e = CurrentEvent;
        if (e == null)
        {
            return;
        }
        if (e.IsActive)
        {
            e.End();
            CurrentEvent = null;
        }
        else if (!e.IsLoading && !e.IsOngoing)
        {
            e.Assets?.Unload();
            CurrentEvent = null;
        }
    }
}
