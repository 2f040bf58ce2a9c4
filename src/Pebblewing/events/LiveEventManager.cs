using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Events;

/// <summary>
/// The live event as the screens ask about it. No event runs in this game yet, so it is never active; the lives of
/// an event run are kept with the run session, where the game-over screen reads them to offer a revive that spends one.
/// </summary>
public static class LiveEventManager
{
    /// <summary>No live event is running.</summary>
    public static bool IsActive => false;

    /// <summary>Lives left for the current event run.</summary>
    public static int LiveEventLives => RunSession.Current.LiveEventLives;

    public static void SetLiveEventLives(int lives) => RunSession.Current.LiveEventLives = Math.Max(0, lives);

    /// <summary>The event's challenge popup was shown (a stored flag).</summary>
    public static bool DidDisplayEventChallengePopup
    {
        get => PrefsUtil.GetBool("DidDisplayEventChallenge", false);
        set => PrefsUtil.SetBool("DidDisplayEventChallenge", value);
    }
}

/// <summary>The live event's popup as others ask about it; the popup itself is not in the game yet.</summary>
public static class LiveEventPopupNewController
{
    /// <summary>The next event game starts without an ad (a stored flag, set by a force-play push message).</summary>
    public static bool ForcePlayEvent
    {
        get => PrefsUtil.GetBool("isEventForcePlay", false);
        set => PrefsUtil.SetBool("isEventForcePlay", value);
    }
}
