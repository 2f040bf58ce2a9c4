using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>
/// What the live and the community event services share: one instance of the timed-event framework fed with its
/// configuration table, the start-up of its manager and of its missions (each registers, then both listen once to the
/// event's readiness, new configurations, skin packs, scene loads and the end of start-up), the ended events and their
/// skin rules, and the current event's time left on the server clock. Each service says what it does when it is told.
/// </summary>
public abstract class SkinRewardEventService<TEvent>
    where TEvent : SkinRewardEvent
{
    private readonly Action _OnReady;
    private readonly Action<ConfigUpdatedEvent> _OnConfigUpdated;
    private readonly Action<OnSkinPackReadyEvent> _OnSkinPackReady;
    private readonly Action<Scene> _OnSceneLoaded;
    private readonly Action<GameManagerComponent> _OnStartupComplete;
    private bool _ManagerRegistered;
    private bool _MissionsRegistered;
    private bool _Listening;

    protected SkinRewardEventService(LiveEventsFeature feature)
    {
        Feature = feature ?? throw new ArgumentNullException(nameof(feature));
        _OnReady = OnEventReady;
        _OnConfigUpdated = _ => OnConfigUpdated();
        _OnSkinPackReady = OnSkinPackReady;
        _OnSceneLoaded = _ => OnSceneLoaded();
        _OnStartupComplete = _ => OnStartupComplete();
    }

    public LiveEventsFeature Feature { get; }

    public bool IsRegistered => _ManagerRegistered;

    public bool AreMissionsRegistered => _MissionsRegistered;

    /// <summary>The feature's current event when it is of this service's kind.</summary>
    protected TEvent? CurrentOfKind => Feature.CurrentEvent as TEvent;

    /// <summary>The configuration table this feature's events come from.</summary>
    protected abstract IReadOnlyList<LiveEventConfig>? ConfigRows { get; }

    /// <summary>The current event's art is in.</summary>
    protected abstract void OnEventReady();

    protected abstract void OnConfigUpdated();

    protected abstract void OnSkinPackReady(OnSkinPackReadyEvent ready);

    protected abstract void OnSceneLoaded();

    protected abstract void OnStartupComplete();

    /// <summary>Starts (true) or stops (false) listening to what only this service hears.</summary>
    protected virtual void ListenToOwn(bool listen)
    {
    }

    // ---- start-up ----

    /// <summary>The manager's start-up: registers, takes the configuration's rows and starts listening.</summary>
    public void StartManager()
    {
        _ManagerRegistered = true;
        Listen();
        UpdateConfig();
    }

    /// <summary>The mission component's start-up.</summary>
    public void StartMissions()
    {
        _MissionsRegistered = true;
        Listen();
    }

    private void Listen()
    {
        if (_Listening)
        {
            return;
        }
        _Listening = true;
        Feature.Channel.LiveEventReady.Add(_OnReady);
        ConfigUpdatedEvent.AddObserver(_OnConfigUpdated);
        GlobalObserver.AddObserver(_OnSkinPackReady);
        ListenToOwn(true);
        Scenes.SceneLoaded += _OnSceneLoaded;
        GameManager.InitialisationComplete += _OnStartupComplete;
    }

    public void Stop()
    {
        if (!_Listening)
        {
            return;
        }
        _Listening = false;
        Feature.Channel.LiveEventReady.Remove(_OnReady);
        ConfigUpdatedEvent.RemoveObserver(_OnConfigUpdated);
        GlobalObserver.RemoveObserver(_OnSkinPackReady);
        ListenToOwn(false);
        Scenes.SceneLoaded -= _OnSceneLoaded;
        GameManager.InitialisationComplete -= _OnStartupComplete;
    }

    public void UpdateConfig() => Feature.UpdateLiveEventsConfig<TEvent>(ConfigRows);

    // ---- the event's state ----

    /// <summary>Ends a past event, loads the next one, or starts a ready one and announces it.</summary>
    public void HandleEventState()
    {
        switch (Feature.State)
        {
            case LiveEventState.ShouldEnd:
                EndPastEvent();
                break;
            case LiveEventState.Ready:
                Feature.StartEvent();
                AnnounceStartedEvent();
                break;
            default:
                Feature.Refresh();
                break;
        }
    }

    /// <summary>The current event's time is over: end it, with what this feature clears along.</summary>
    protected abstract void EndPastEvent();

    /// <summary>A ready event has just started: tell the feature's listeners.</summary>
    protected abstract void AnnounceStartedEvent();

    // ---- ended events ----

    /// <summary>The ended events of this kind, in the order they were configured.</summary>
    protected List<TEvent> OldEventsOfKind()
    {
        var old = new List<TEvent>();
        foreach (var e in Feature.GetOldLiveEvents())
        {
            if (e is TEvent ofKind)
            {
                old.Add(ofKind);
            }
        }
        return old;
    }

    public bool IsSkinRuleIdFromOldEvent(string? ruleId)
    {
        foreach (var e in OldEventsOfKind())
        {
            foreach (var rule in e.EventSkinUnlockRulesList())
            {
                if (rule.RuleID == ruleId)
                {
                    return true;
                }
            }
        }
        return false;
    }

    // ---- time (server clock) ----

    public DateTime? GetEndDate() => CurrentOfKind is { } e ? BaseLiveEvent.GetEpochOfTimeTick(e.EndDate) : null;

    public TimeSpan TimeLeftBeforeEventEnd()
    {
        if (CurrentOfKind is not { } e || Feature.Clock() is not { } now)
        {
            return TimeSpan.MaxValue;
        }
        return TimeSpan.FromSeconds(Math.Clamp(e.EndDate - now, -TimeSpan.MaxValue.TotalSeconds + 1, TimeSpan.MaxValue.TotalSeconds - 1));
    }

    public bool IsTimeLeftGreaterThanOrEqualToOneDay => TimeLeftBeforeEventEnd().Days >= 1;

    /// <summary>"hh:mm:ss" while under a day is left ("-hh:mm:ss" once the end has passed); none with a day or more.</summary>
    public string? TimeLeftBeforeEventEndInString()
    {
        var left = TimeLeftBeforeEventEnd();
        return left.Days >= 1 ? null : left.ToString("c", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The start-up component of one event feature: at its turn in the start-up it starts the host's service of the
/// feature, and when it goes it stops the service listening. Each feature names its service and its turn.
/// </summary>
public abstract class SkinRewardEventManagerComponent<TEvent> : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
    where TEvent : SkinRewardEvent
{
    private bool _IsInitialized;

    public abstract int InitializationOrder { get; }

    public bool IsInitialized => _IsInitialized;

    /// <summary>The host's service of this feature (none on a host that has not built it).</summary>
    protected abstract SkinRewardEventService<TEvent>? Service { get; }

    public IEnumerator InitialiseComponent()
    {
        Service?.StartManager();
        _IsInitialized = true;
        yield break;
    }

    protected override void OnDestroy() => Service?.Stop();
}
