using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Services;

namespace Pebblewing.Flow;

/// <summary>What the flow does with the data of a tapped push message.</summary>
public sealed class PushFlow
{
    /// <summary>
    /// Applies a push message's data once the game scene is up: its destination goes to the current scene, the
    /// pending save changes are written, and a force-play request reaches the live event. Its coin reward is not
    /// paid (it is logged): anyone can send a push payload, and coins come only through a verified server credit.
    /// </summary>
    public void HandleNotificationData(FirebaseNotificationData? data)
    {
        if (data == null)
        {
            return;
        }
        RunSession.Current.GameScene?.HandleNotificationDestination(data.Destination);
        if (data.CoinReward != 0)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture,
                "PebblewingGameManager: a push message's coin reward of {0} is ignored; coins come only through a verified server credit.", data.CoinReward));
        }
        LocalUser.ApplyChanges();
        HandleLiveEventForcePlay(data.DidForcePlayLiveEvent);
    }

    /// <summary>
    /// A force-play request: the live event's popup in force-play mode while an event runs, else the request is
    /// stored so the next event game starts without an ad.
    /// </summary>
    public static void HandleLiveEventForcePlay(bool didForcePlayLiveEvent)
    {
        if (!didForcePlayLiveEvent)
        {
            return;
        }
        if (LiveEventManager.IsActive)
        {
            // The event's popup opens for play, its next game free.
            PopupManager.ShowPopupWithName(PopupName.LIVE_EVENT);
            (PopupManager.CachedPopup(PopupName.LIVE_EVENT)?.SceneObject.GetComponent<LiveEventMissionsPopupController>())?.HandleUISetupOnForceDisplay(true);
            return;
        }
        LiveEventPopupNewController.ForcePlayEvent = true;
    }

    /// <summary>
    /// A message that opens the daily challenge, while no run is going on: the challenge and event popups may show
    /// again today, and the title's daily button puts its badge up again at once, so the player sees the message
    /// land. Called by the game scene's manager for that destination only.
    /// </summary>
    public static void HandleDailyChallengeDestination()
    {
        Pebblewing.Meta.DailyChallengeManager.HandleDailyChallengePopupDidDisplay(false);
        LiveEventManager.DidDisplayEventChallengePopup = false;
        Pebblewing.Meta.TitleDailyPanels.Current?.SetupDailyChallenge();
    }
}
