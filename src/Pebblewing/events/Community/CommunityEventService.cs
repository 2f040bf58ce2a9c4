using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>What the end reward hands to the completed popup it shows: the key of the skin granted.</summary>
public interface ICommunityEventCompletedPopup
{
    string? SkinID { get; set; }
}

/// <summary>
/// The community events of one game: the timed-event framework's second instance fed with the "CommunityEvents" rows,
/// started once its art, its skin rules and its skin pack are ready; the missions; the elapsed share and time left on
/// the server clock; and the end-of-event skins, granted at the title once the event has ended. The composition root
/// makes one and keeps it on the host; <see cref="CommunityEventManager"/> and <see cref="CommunityEventMissionManager"/>
/// forward to it once their start-up components have run.
/// </summary>
public sealed class CommunityEventService : SkinRewardEventService<PebblewingCommunityEvent>
{
    private readonly Func<int, bool> _IsSkinPackReadyForEvent;
    private bool _IsRemoteSkinPackReady;

    /// <param name="feature">The community instance of the timed-event framework.</param>
    /// <param name="isSkinPackReadyForEvent">Whether a downloadable skin pack listing the event id is ready already.</param>
    public CommunityEventService(LiveEventsFeature feature, Func<int, bool> isSkinPackReadyForEvent)
        : base(feature)
    {
        _IsSkinPackReadyForEvent = isSkinPackReadyForEvent ?? throw new ArgumentNullException(nameof(isSkinPackReadyForEvent));
        Missions = new CommunityEventMissionService(() => CommunityEvent);
    }

    /// <summary>The live host's service; none outside a host or before the composition root made it.</summary>
    public static CommunityEventService? Current => EngineHost.Current?.Find<CommunityEventService>();

    public CommunityEventMissionService Missions { get; }

    public bool IsRemoteSkinPackReady => _IsRemoteSkinPackReady;

    protected override IReadOnlyList<LiveEventConfig>? ConfigRows => SharedAppConfig.LocalConfig?.CommunityEvents;

    protected override void OnConfigUpdated()
    {
        if (IsRegistered)
        {
            UpdateConfig();
        }
        if (AreMissionsRegistered)
        {
            Missions.RefreshCommunityEventMissions();
        }
        LookAgain();
    }

    protected override void OnSceneLoaded() => LookAgain();

    protected override void OnStartupComplete() => LookAgain();

    // The event's art, its pack and the server's time come in any order, and the skin packs start after this
    // manager: when the last of them lands without a word to this service (the time known, the pack ready while
    // another event was current), the event would wait ready for good. The end of start-up, every scene load and
    // every new configuration look again and start an event that is ready to start.
    private void LookAgain()
    {
        if (!IsRegistered || CommunityEvent is not { AssetsReady: true } e)
        {
            return;
        }
        if (!_IsRemoteSkinPackReady && _IsSkinPackReadyForEvent(e.ID))
        {
            e.UpdateSkinRuleBucket();
            Missions.RefreshCommunityEventMissions();
            _IsRemoteSkinPackReady = true;
        }
        if (_IsRemoteSkinPackReady && Feature.State == LiveEventState.Ready)
        {
            HandleEventState();
        }
    }

    // The event's art is in: the missions are built (which fills its skin rules); it starts once its skin pack is
    // ready too. A pack that became ready before this event was current is looked for here, so it is not missed.
    protected override void OnEventReady()
    {
        if (AreMissionsRegistered)
        {
            Missions.UpdateCommunityEventMissions();
        }
        if (!IsRegistered)
        {
            return;
        }
        if (!_IsRemoteSkinPackReady && CommunityEvent is { } e && _IsSkinPackReadyForEvent(e.ID))
        {
            _IsRemoteSkinPackReady = true;
        }
        if (_IsRemoteSkinPackReady)
        {
            HandleEventState();
        }
    }

    protected override void OnSkinPackReady(OnSkinPackReadyEvent ready)
    {
        if (_IsRemoteSkinPackReady || CommunityEvent is not { } e || !ready.SkinPack.ContainsLiveEventID(e.ID))
        {
            return;
        }
        e.UpdateSkinRuleBucket();
        Missions.RefreshCommunityEventMissions();
        _IsRemoteSkinPackReady = true;
        HandleEventState();
    }

    // ---- state ----

    public PebblewingCommunityEvent? CommunityEvent => CurrentOfKind;

    public bool IsActive => CommunityEvent is { AssetsReady: true } && Feature.State is LiveEventState.Ready or LiveEventState.Active;

    protected override void EndPastEvent() => Feature.EndEvent();

    protected override void AnnounceStartedEvent() => CommunityEventManager.CommunityEventActiveEvent.NotifyObservers();

    public List<PebblewingCommunityEvent> OldCommunityEvents() => OldEventsOfKind();

    // ---- the end reward ----

    /// <summary>Real seconds the title's last step waits, at most, for what the end reward is judged on.</summary>
    public const float RewardWaitSeconds = 3f;

    /// <summary>
    /// The title's last step: the end reward once it can be judged, that is once the server time is known (which
    /// events have ended) and the skin packs of the ended events to reward are in (their skins), waiting at most
    /// <see cref="RewardWaitSeconds"/> and only while the title stays up (a run started ends the wait, so the chain
    /// never holds up the next title's); a launch past the end so grants the skins at its first title.
    /// </summary>
    public IEnumerator RewardCompletedEventsWhenKnown()
    {
        var waited = 0f;
        while (waited < RewardWaitSeconds && GameStateManager.CurrentGameState == GameState.Idle && !CanJudgeEndedEvents())
        {
            waited += GameTime.UnscaledDeltaTime;
            yield return null;
        }
        CheckAndRewardSkinForCompletedEvents();
    }

    private bool CanJudgeEndedEvents()
    {
        var save = PersistenceManager.GetCurrentSaveFile();
        if (save == null || save.EventLeaderboardRegistrationKeys.Count == 0 || save.CommunityEventProgressData.Count == 0)
        {
            return true;
        }
        if (Feature.Clock() == null)
        {
            return false;
        }
        foreach (var e in Feature.GetOldLiveEvents())
        {
            if (e is PebblewingCommunityEvent && !_IsSkinPackReadyForEvent(e.ID) && IsUnrewarded(save, e.ID.ToString(CultureInfo.InvariantCulture)))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsUnrewarded(SaveFile save, string key)
    {
        if (!save.EventLeaderboardRegistrationKeys.Contains(key))
        {
            return false;
        }
        foreach (var entry in save.CommunityEventProgressData)
        {
            if (entry != null && entry.CommunityEventIdentifier == key)
            {
                return !entry.HasClaimedSkinReward;
            }
        }
        return false;
    }

    /// <summary>
    /// Grants the skins of every ended community event the player registered for and has an entry of, once: each
    /// still locked rule is unlocked and the entry marked rewarded in one write, so a stop in the middle grants it
    /// once or not at all. The completed popup shows with the skin. Answers how many skins were granted.
    /// </summary>
    public int CheckAndRewardSkinForCompletedEvents()
    {
        var save = PersistenceManager.GetCurrentSaveFile();
        if (save == null || save.EventLeaderboardRegistrationKeys.Count == 0 || save.CommunityEventProgressData.Count == 0)
        {
            return 0;
        }
        var granted = 0;
        foreach (var e in OldCommunityEvents())
        {
            var key = e.ID.ToString(CultureInfo.InvariantCulture);
            if (!save.EventLeaderboardRegistrationKeys.Contains(key))
            {
                continue;
            }
            CommunityEventProgressData? entry = null;
            foreach (var candidate in save.CommunityEventProgressData)
            {
                if (candidate != null && candidate.CommunityEventIdentifier == key)
                {
                    entry = candidate;
                    break;
                }
            }
            if (entry == null || entry.HasClaimedSkinReward)
            {
                continue;
            }
            foreach (var rule in e.EventSkinUnlockRulesList())
            {
                if (rule.IsUnlocked)
                {
                    continue;
                }
                var rewarded = entry;
                PersistenceManager.InOneWrite(() =>
                {
                    rule.UnlockPlayerSkin(false, false, true);
                    rewarded.HasClaimedSkinReward = true;
                    PersistenceManager.SaveWithModifications(null);
                });
                granted++;
                if (PopupManager.ShowPopupWithName<ICommunityEventCompletedPopup>(PopupName.COMMUNITY_EVENT_COMPLETED_POPUP) is { } popup)
                {
                    popup.SkinID = rule.PlayerSkinAsset?.SkinKey;
                }
                LogManager.LogLiveOpsCommunityEvent("Community_Skin_Rewarded", e.Name);
            }
        }
        if (granted > 0)
        {
            LocalUser.ApplyChanges();
        }
        return granted;
    }

    // ---- time (server clock) ----

    public DateTime? GetStartDate() => CommunityEvent is { } e ? BaseLiveEvent.GetEpochOfTimeTick(e.StartDate) : null;

    /// <summary>The elapsed share of the event's time: 0.5 halfway, past 1 after the end; 0 without an event or the server time.</summary>
    public double CommunityEventELapsedTimePercentage()
    {
        if (CommunityEvent is not { } e || Feature.Clock() is not { } now || e.EndDate <= e.StartDate)
        {
            return 0;
        }
        return (double)(now - e.StartDate) / (e.EndDate - e.StartDate);
    }
}

