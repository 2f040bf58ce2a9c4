using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Events;

/// <summary>
/// The live event as the whole game asks about it: running, enterable, free, its lives, its locked skins, its theme and
/// its time left. Every answer is neutral (none, false, 0) until the manager component has started.
/// </summary>
public static class LiveEventManager
{
    public const string DID_DISPLAY_EVENT_CHALLENGE_POPUP_KEY = "DidDisplayEventChallenge";
    public const string LAST_EVENT_CHALLENGE_POPUP_SHOWN_KEY = "LastEventChallengePopupShown";

    /// <summary>Published when the live event starts.</summary>
    public sealed class LiveEventActiveEvent : BasicObservable<LiveEventActiveEvent>
    {
    }

    /// <summary>All the live event's skins are unlocked.</summary>
    public sealed class OnAllLiveEventSkinsUnlocked : BasicObservable<OnAllLiveEventSkinsUnlocked>
    {
    }

    private static LiveEventService? S => LiveEventService.Current is { IsRegistered: true } s ? s : null;

    /// <summary>The live-event service, once the manager has started.</summary>
    public static LiveEventService? Service => S;

    public static PebblewingLiveEvent? LiveEvent => S?.LiveEvent;

    public static LiveEventsFeature? Feature => S?.Feature;

    public static bool IsActive => S?.IsActive ?? false;

    public static bool IsLiveEventAvailable => IsActive;

    public static bool IsOneWeekInEvent => S?.Feature.IsLiveEventOneWeekIn() ?? false;

    public static bool UnlockedAllRewards => S?.UnlockedAllRewards ?? false;

    public static bool NeedsAdsForChallenge => S?.NeedsAdsForChallenge ?? true;

    public static bool IsAccessible => S?.IsAccessible ?? false;

    public static bool GetsFreeLiveEventGame => S?.GetsFreeLiveEventGame ?? false;

    public static bool ShouldPromptFreeGame() => S?.ShouldPromptFreeGame() ?? false;

    public static PebblewingLiveEvent? UpcomingLiveEvent => S?.Feature.GetUpcomingLiveEvent() as PebblewingLiveEvent;

    public static PebblewingLiveEvent? PreviousLiveEvent => S?.Feature.GetPreviousLiveEvent() as PebblewingLiveEvent;

    public static List<PebblewingLiveEvent>? OldLiveEvents => S?.OldLiveEvents();

    public static void HandleEventState() => S?.HandleEventState();

    /// <summary>The text colours of the current event's screens; none without an event or a row for it.</summary>
    public static LiveEventUIConfig? UIConfig => LiveEvent is { } e ? SharedAppConfig.LocalConfig?.FindEventUIConfigWithID(e.ID) : null;

    /// <summary>The event's missions in order (empty without an event).</summary>
    public static IReadOnlyList<ILiveEventMission> Missions => LiveEventMissionManager.GetAllMissions();

    // ---- lives: on the event, never saved; the run's screens read the run's copy ----

    public static int LiveEventLives => S?.LiveEventLives ?? 0;

    public static void SetLiveEventLives(int lives)
    {
        S?.SetLiveEventLives(lives);
        MirrorLives();
    }

    public static void ReduceLiveEventLives()
    {
        S?.ReduceLiveEventLives();
        MirrorLives();
    }

    private static void MirrorLives()
    {
        if (S != null)
        {
            RunSession.Current.LiveEventLives = LiveEventLives;
        }
    }

    // ---- playing ----

    /// <summary>Whether an event screen's play would start an event game now (its play shows enabled only then).</summary>
    public static bool CanPlayEventGame(bool forcePlay) => S?.CanPlayEventGame(forcePlay) ?? false;

    /// <summary>An event screen's play: starts the event game (through a video when one is needed); false when it cannot.</summary>
    public static bool PlayEventGame(bool forcePlay) => S?.PlayEventGame(forcePlay) ?? false;

    // ---- skins and theme ----

    public static string? GetCurrentLockedEventSkin() => S?.GetCurrentLockedEventSkin();

    public static string? GetRandomEventSkin() => S?.GetRandomEventSkin();

    public static bool IsSkinRuleIdFromOldEvent(string? ruleId) => S?.IsSkinRuleIdFromOldEvent(ruleId) ?? false;

    public static LevelTheme? GetEventLevelTheme() => S?.LiveEvent?.EventLevelTheme;

    public static string? GetEventLevelThemeID() => S?.LiveEvent?.ThemeID;

    public static void BindEventThemeSpriteAtlas() => S?.BindEventThemeSpriteAtlas();

    // ---- time ----

    public static DateTime? GetEndDate() => S?.GetEndDate();

    public static TimeSpan TimeLeftBeforeEventEnd() => S?.TimeLeftBeforeEventEnd() ?? TimeSpan.MaxValue;

    public static string? TimeLeftBeforeEventEndInString() => S?.TimeLeftBeforeEventEndInString();

    public static bool IsTimeLeftGreaterThanOrEqualToOneDay => S?.IsTimeLeftGreaterThanOrEqualToOneDay ?? true;

    // ---- popup bookkeeping ----

    public static bool DidDisplayEventChallengePopup
    {
        get => PrefsUtil.GetBool(DID_DISPLAY_EVENT_CHALLENGE_POPUP_KEY, false);
        set
        {
            PrefsUtil.SetBool(DID_DISPLAY_EVENT_CHALLENGE_POPUP_KEY, value);
            PrefsUtil.SaveStore();
        }
    }

    /// <summary>When the title last showed the event popup (stored as ticks); the earliest date when never.</summary>
    public static DateTime LastEventChallengePopupShown
    {
        get => long.TryParse(Prefs.GetString(LAST_EVENT_CHALLENGE_POPUP_SHOWN_KEY, string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
                ? new DateTime(ticks, DateTimeKind.Utc)
                : DateTime.MinValue;
        set
        {
            Prefs.SetString(LAST_EVENT_CHALLENGE_POPUP_SHOWN_KEY, value.Ticks.ToString(CultureInfo.InvariantCulture));
            PrefsUtil.SaveStore();
        }
    }

    /// <summary>The event popup was last shown before today's midnight on the server clock.</summary>
    public static bool CanDisplayEventChallengePopup => S?.CanDisplayEventChallengePopup() ?? false;

    /// <summary>Records a showing of the event popup now (server clock).</summary>
    public static void HandleEventChallengePopupShown()
    {
        DidDisplayEventChallengePopup = true;
        if (S?.ServerNow is { } now)
        {
            LastEventChallengePopupShown = now;
        }
    }
}

/// <summary>The live event's popup as others ask about it.</summary>
public static class LiveEventPopupNewController
{
    public const string FORCE_PLAY_KEY = "isEventForcePlay";

    /// <summary>The next event game starts without an ad (a stored flag, set by a force-play push message).</summary>
    public static bool ForcePlayEvent
    {
        get => PrefsUtil.GetBool(FORCE_PLAY_KEY, false);
        set => PrefsUtil.SetBool(FORCE_PLAY_KEY, value);
    }
}

/// <summary>Start-up component of the live events (order 54): it starts the host's live-event service.</summary>
public sealed class LiveEventManagerComponent : SkinRewardEventManagerComponent<PebblewingLiveEvent>
{
    public override int InitializationOrder => (int)InitializationOrderList.LiveEventManager;

    protected override SkinRewardEventService<PebblewingLiveEvent>? Service => LiveEventService.Current;
}
