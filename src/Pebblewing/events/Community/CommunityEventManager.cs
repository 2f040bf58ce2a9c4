using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>
/// The community event as the whole game asks about it: running, its dates, the elapsed share of its time, the end
/// reward. Every answer is neutral (false, none, 0) until the manager component has started.
/// </summary>
public static class CommunityEventManager
{
    /// <summary>Announced when a community event becomes active.</summary>
    public sealed class CommunityEventActiveEvent : BasicObservable<CommunityEventActiveEvent>
    {
    }

    private static CommunityEventService? S => CommunityEventService.Current is { IsRegistered: true } s ? s : null;

    /// <summary>The community service, once the manager has started.</summary>
    public static CommunityEventService? Service => S;

    public static LiveEventsFeature? Feature => S?.Feature;

    public static bool IsActive => S?.IsActive ?? false;

    public static bool IsLiveEventAvailable => IsActive;

    public static PebblewingCommunityEvent? CommunityEvent => S?.CommunityEvent;

    public static bool IsOneWeekInEvent => S?.Feature.IsLiveEventOneWeekIn() ?? false;

    public static PebblewingCommunityEvent? UpcomingCommunityEvent => S?.Feature.GetUpcomingLiveEvent() as PebblewingCommunityEvent;

    public static PebblewingCommunityEvent? PreviousCommunityEvent => S?.Feature.GetPreviousLiveEvent() as PebblewingCommunityEvent;

    public static List<PebblewingCommunityEvent>? OldCommunityEvents => S?.OldCommunityEvents();

    public static void HandleEventState() => S?.HandleEventState();

    /// <summary>Grants the skins of ended community events the player took part in; how many were granted.</summary>
    public static int CheckAndRewardSkinForCompletedEvents() => S?.CheckAndRewardSkinForCompletedEvents() ?? 0;

    /// <summary>The title's last step: the end reward once the server time and the ended events' skins are in (bounded wait).</summary>
    public static IEnumerator? RewardCompletedEventsWhenKnown() => S?.RewardCompletedEventsWhenKnown();

    public static bool IsSkinRuleIdFromOldEvent(string? ruleId) => S?.IsSkinRuleIdFromOldEvent(ruleId) ?? false;

    public static DateTime? GetStartDate() => S?.GetStartDate();

    public static DateTime? GetEndDate() => S?.GetEndDate();

    public static double CommunityEventELapsedTimePercentage => S?.CommunityEventELapsedTimePercentage() ?? 0;

    public static TimeSpan TimeLeftBeforeEventEnd() => S?.TimeLeftBeforeEventEnd() ?? TimeSpan.MaxValue;

    public static string? TimeLeftBeforeEventEndInString() => S?.TimeLeftBeforeEventEndInString();

    public static bool IsTimeLeftGreaterThanOrEqualToOneDay => S?.IsTimeLeftGreaterThanOrEqualToOneDay ?? true;
}

/// <summary>Start-up component of the community events (order 59): it starts the host's community service.</summary>
public sealed class CommunityEventManagerComponent : SkinRewardEventManagerComponent<PebblewingCommunityEvent>
{
    public override int InitializationOrder => (int)InitializationOrderList.CommunityEventManager;

    protected override SkinRewardEventService<PebblewingCommunityEvent>? Service => CommunityEventService.Current;
}
