using Pebblewing.Ads;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Online;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>
/// The live events of one game: the framework's feature fed with the "LiveEvents" rows, the current event's
/// missions and counters, its lives, its theme and its time left, and the start of an event game. The composition root
/// makes one and keeps it on the host; <see cref="LiveEventManager"/> and <see cref="LiveEventMissionManager"/> forward
/// to it once their start-up components have registered.
/// </summary>
public sealed class LiveEventService : SkinRewardEventService<PebblewingLiveEvent>
{
    /// <summary>Lives an event game with lives gets when it is bought with a video (or given free).</summary>
    public const int LivesPerGame = 3;

    public const string EventGamePlacement = "live_event";

    private readonly Action _StartEventRun;
    private readonly Action _OnVideoWatched;
    private readonly Action _OnVideoFailed;
    private readonly Action<BuddyRescueKeyCollectedEvent> _OnKeyCollected;

    /// <param name="feature">The live-event instance of the timed-event framework.</param>
    /// <param name="startEventRun">Starts the event run from the title (the game hub's challenge start).</param>
    public LiveEventService(LiveEventsFeature feature, Action startEventRun)
        : base(feature)
    {
        _StartEventRun = startEventRun ?? throw new ArgumentNullException(nameof(startEventRun));
        Analytics = new LiveEventAnalyticsService();
        Missions = new LiveEventMissionService(this, Analytics);
        _OnVideoWatched = () => StartWithLives();
        _OnVideoFailed = () => Log.Verbose("LiveEvent", "the event game's video did not finish: no event game");
        _OnKeyCollected = _ => OnKeyCollected();
    }

    /// <summary>The live host's service; none outside a host or before the composition root made it.</summary>
    public static LiveEventService? Current => EngineHost.Current?.Find<LiveEventService>();

    public LiveEventMissionService Missions { get; }

    public LiveEventAnalyticsService Analytics { get; }

    /// <summary>A title prompt of the event (the load-in popup) is on screen; the free-game offer waits for it.</summary>
    public bool IsLoadInPopupShowing { get; set; }

    protected override IReadOnlyList<LiveEventConfig>? ConfigRows => SharedAppConfig.LocalConfig?.LiveEvents;

    protected override void ListenToOwn(bool listen)
    {
        if (listen)
        {
            BuddyRescueKeyCollectedEvent.AddObserver(_OnKeyCollected);
            return;
        }
        BuddyRescueKeyCollectedEvent.RemoveObserver(_OnKeyCollected);
    }

    // Every level load looks again: an event past its end is ended there, and the next one may start.
    protected override void OnSceneLoaded() => HandleEventState();

    protected override void OnConfigUpdated()
    {
        if (IsRegistered)
        {
            UpdateConfig();
        }
        Missions.RefreshLiveEventMissions();
    }

    protected override void OnSkinPackReady(OnSkinPackReadyEvent e)
    {
        if (LiveEvent is { } current && e.SkinPack.ContainsLiveEventID(current.ID))
        {
            current.UpdateSkinRuleBucket();
            Missions.RefreshLiveEventMissions();
        }
    }

    // The skin rules' catalogue starts after the events' manager: an event that became ready during start-up (its
    // row and the server's time already in) matched its skin rewards against no catalogue, and would never be ready
    // for the screens. Once start-up is over its missions and rules are matched again.
    protected override void OnStartupComplete()
    {
        if (LiveEvent is not { } e)
        {
            return;
        }
        if (AreMissionsRegistered && e.IsReady)
        {
            Missions.UpdateLiveEventMissions();
            return;
        }
        e.UpdateSkinRuleBucket();
    }

    // The event's art is in: counters, missions, then the manager starts it.
    protected override void OnEventReady()
    {
        if (LiveEvent is { } e)
        {
            Analytics.LoadRecord(e);
            if (AreMissionsRegistered)
            {
                Missions.UpdateLiveEventMissions();
            }
        }
        HandleEventState();
    }

    // A key taken in an event run counts for the event's key rules and its current key mission (with no event on,
    // there is nothing to count and nothing to save).
    private void OnKeyCollected()
    {
        if (GameStateManager.CurrentGameType == GameType.LiveEventChallenge && LiveEvent != null)
        {
            SkinUnlocking.PlayerCollectedLiveEventBuddyRescueKey();
            LiveEventMissionManager.OnPlayerCollectedLiveEventBuddyRescueKey();
        }
    }

    // ---- state ----

    public PebblewingLiveEvent? LiveEvent => CurrentOfKind;

    public bool IsActive => Feature.State is LiveEventState.Active or LiveEventState.Ready;

    /// <summary>Ends the past event: a new current event starts with no missions or counts, and the day's popup may show again.</summary>
    protected override void EndPastEvent()
    {
        var ending = Feature.CurrentEvent;
        Feature.EndEvent();
        if (!ReferenceEquals(ending, Feature.CurrentEvent))
        {
            Missions.Clear();
            Analytics.Clear();
        }
        LiveEventManager.DidDisplayEventChallengePopup = false;
        // The next ongoing event, if any, becomes current at once.
        Feature.Refresh();
    }

    protected override void AnnounceStartedEvent() => LiveEventManager.LiveEventActiveEvent.NotifyObservers();

    public bool UnlockedAllRewards => LiveEvent is { } e && e.CheckAllSkinsUnlocked();

    public bool GetsFreeLiveEventGame => LiveEvent is { } e && Feature.IsLiveEventOneWeekIn() && LocalUser.LastEventPlayedID != IdText(e);

    public bool NeedsAdsForChallenge => !(GetsFreeLiveEventGame || LiveEventPopupNewController.ForcePlayEvent);

    public bool IsAccessible => IsActive && (AdsManager.IsRVAvailable() || !NeedsAdsForChallenge);

    public bool ShouldPromptFreeGame()
    {
        var e = LiveEvent;
        return e != null
            && !e.CheckAllSkinsUnlocked()
            && !IsLoadInPopupShowing
            && LocalUser.LastEventPlayedID != IdText(e)
            && LocalUser.LastEventFreeGameTriggerID != IdText(e)
            && e.IsEventOneWeekIn
            && e.AssetsReady;
    }

    public static string IdText(BaseLiveEvent e) => e.ID.ToString(CultureInfo.InvariantCulture);

    // ---- lives ----

    public int LiveEventLives => LiveEvent?.CurrentLivesForEvent ?? 0;

    public void SetLiveEventLives(int lives)
    {
        if (LiveEvent is { } e)
        {
            e.CurrentLivesForEvent = Math.Max(0, lives);
        }
    }

    public void ReduceLiveEventLives()
    {
        if (LiveEvent is { } e)
        {
            e.CurrentLivesForEvent = Math.Max(0, e.CurrentLivesForEvent - 1);
        }
    }

    private static bool LivesSwitch => SharedAppConfig.LocalConfig?.EnableFeatures.LiveEventLives ?? false;

    // ---- playing ----

    /// <summary>
    /// Whether the event popup's play can start an event game now: an event runs, has rewards left and can be entered
    /// (a life, a free or forced game, or a rewarded video ready). A play that is shown disabled asks this too.
    /// </summary>
    public bool CanPlayEventGame(bool forcePlay) =>
        IsActive && LiveEvent is { AssetsReady: true } && !UnlockedAllRewards
        && ((LivesSwitch && LiveEventLives > 0) || forcePlay || !NeedsAdsForChallenge || AdsManager.IsRVAvailable());

    /// <summary>
    /// The play of an event screen: with a life left the game starts at once; a game that needs a video plays one
    /// first; otherwise (free or forced) it starts with fresh lives. Nothing happens, and false comes back, when
    /// <see cref="CanPlayEventGame"/> says no: a play that looks disabled never plays.
    /// </summary>
    public bool PlayEventGame(bool forcePlay)
    {
        if (!CanPlayEventGame(forcePlay))
        {
            return false;
        }
        if (LivesSwitch && LiveEventLives > 0)
        {
            _StartEventRun();
            return true;
        }
        if (NeedsAdsForChallenge && !forcePlay && !GetsFreeLiveEventGame)
        {
            AdsManager.ShowRV(EventGamePlacement, _OnVideoWatched, _OnVideoFailed, null);
            return true;
        }
        StartWithLives();
        return true;
    }

    private void StartWithLives()
    {
        if (LivesSwitch)
        {
            SetLiveEventLives(LivesPerGame);
        }
        _StartEventRun();
    }

    /// <summary>An event run has started (its scene is up): the next mission, the first-game report, the counters.</summary>
    public void OnLiveEventGameStarted()
    {
        Missions.OnLiveEventGameStarted();
        Analytics.OnLiveEventGameStarted();
        Analytics.CountGame();
        if (LiveEvent is { } e)
        {
            // Playing any event game ends the free-game offer of this event.
            if (LocalUser.LastEventPlayedID != IdText(e))
            {
                LocalUser.LastEventPlayedID = IdText(e);
            }
            if (LiveEventPopupNewController.ForcePlayEvent)
            {
                LiveEventPopupNewController.ForcePlayEvent = false;
            }
        }
        LocalUser.ApplyChanges();
    }

    // ---- skins and theme ----

    public string? GetCurrentLockedEventSkin()
    {
        if (LiveEvent is not { } e)
        {
            return null;
        }
        foreach (var rule in e.SkinUnlockRules)
        {
            if (!rule.IsUnlocked)
            {
                return rule.PlayerSkinAsset?.SkinKey;
            }
        }
        return null;
    }

    public string? GetRandomEventSkin()
    {
        if (LiveEvent is not { SkinUnlockRules.Count: > 0 } e)
        {
            return null;
        }
        return e.SkinUnlockRules[GameRandom.Range(0, e.SkinUnlockRules.Count)].PlayerSkinAsset?.SkinKey;
    }

    public List<PebblewingLiveEvent> OldLiveEvents() => OldEventsOfKind();

    /// <summary>The reward rules of every ended live event, in event order; a finished room of the house may grant them.</summary>
    public IEnumerable<SkinUnlockRule> EndedEventRewardRules()
    {
        foreach (var e in OldLiveEvents())
        {
            foreach (var rule in e.EventSkinUnlockRulesList())
            {
                yield return rule;
            }
        }
    }

    public void BindEventThemeSpriteAtlas()
    {
        if (LiveEvent?.Resources.ThemeAtlas is { } atlas)
        {
            SpriteAtlasBindingManager.InstanceOrNull?.ApplyRemoteSpriteAtlas(atlas);
        }
    }

    // ---- time (server clock) ----

    /// <summary>
    /// Whether the title may show the event popup today: it was last shown before today's midnight on the server clock
    /// (both compared as dates). Before the server time is known it may not.
    /// </summary>
    public bool CanDisplayEventChallengePopup()
    {
        if (Feature.Clock() is not { } now)
        {
            return false;
        }
        var midnight = BaseLiveEvent.GetEpochOfTimeTick(now).Date;
        return LiveEventManager.LastEventChallengePopupShown < midnight;
    }

    /// <summary>The server's now as a date and time (UTC); none before the server time is known.</summary>
    public DateTime? ServerNow => Feature.Clock() is { } now ? BaseLiveEvent.GetEpochOfTimeTick(now) : null;
}
