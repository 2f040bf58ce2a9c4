using Pebblewing.Analytics;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Online;
using Pebblewing.Platform;
using Pebblewing.Services;

namespace Pebblewing.Flow;

/// <summary>Push messaging may start with the analytics library once the stored campaign level has reached the push level.</summary>
public sealed class PebblewingCloudMessagingEnabler : CloudMessagingEnabler
{
    public override bool CanInitializeCloudMessaging() =>
        Prefs.GetInt(LevelProgressionManager.CURRENT_CLASSIC_LEVEL_KEY, 1) >= PebblewingGameManager.FIREBASE_PUSH_NOTIF_POPUP_LEVEL_APPEARANCE;
}

/// <summary>
/// How push messaging is put together: the analytics network makes, when it starts, the desktop push client on the
/// game server, its wrapper and the handler that gives each message to the hub; it starts with the library when
/// the enabler says so, and otherwise after a level load from the push level on.
/// </summary>
public static class PushMessagingSetup
{
    /// <summary>The mobile analytics network with push messaging built in.</summary>
    public static FirebaseAnalyticsNetwork CreateNetwork() => new()
    {
        CloudMessagingEnabler = new PebblewingCloudMessagingEnabler(),
        CreateCloudMessaging = static () => new MobileFirebaseCloudMessagingInternal(new DesktopPushClient(new GameServerPushLink()))
        {
            NotificationHandler = new TamarackPebblewingFirebaseNotificationHandler(PebblewingGameManager.HandleNotificationData),
        },
    };

    /// <summary>The network of this host's analytics feature, or none.</summary>
    public static FirebaseAnalyticsNetwork? Network
    {
        get
        {
            var feature = AnalyticsManagerComponent.AnalyticsFeature;
            if (feature == null)
            {
                return null;
            }
            foreach (var network in feature.Networks)
            {
                if (network is FirebaseAnalyticsNetwork firebase)
                {
                    return firebase;
                }
            }
            return null;
        }
    }

    /// <summary>After a level load: from the push level on, push messaging is asked to start (it starts once).</summary>
    public static void HandleFirebasePushNotifPopup(GameSceneManager manager)
    {
        if (LevelProgressionManager.CurrentClassicLevel > PebblewingGameManager.FIREBASE_PUSH_NOTIF_POPUP_LEVEL_APPEARANCE - 1)
        {
            Network?.InitializeCloudMessaging();
        }
    }
}
