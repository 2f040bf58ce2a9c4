using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Analytics;

/// <summary>What the push client tells the game: a registration token, and each message.</summary>
public interface IFirebaseNotificationHandler
{
    void OnFirebaseTokenReceived(string token);

    void OnFirebaseNotificationReceived(PushMessage message);
}

/// <summary>Asked once, when the analytics network starts, whether push messaging may start right after it.</summary>
public class CloudMessagingEnabler
{
    public virtual bool CanInitializeCloudMessaging() => true;
}

/// <summary>The push-messaging wrapper the analytics network starts once its library is ready.</summary>
public class FirebaseCloudMessagingInternal
{
    public IFirebaseNotificationHandler? NotificationHandler { get; set; }

    public virtual void OnFirebaseInitialized() => Log.Verbose(FirebaseAnalyticsNetwork.Tag, "FCM initialized");
}

/// <summary>
/// The wrapper over the desktop push client: started once, it forwards every token and message to its handler
/// (on the client's thread, as the client reports them) and sets the client going.
/// </summary>
public sealed class MobileFirebaseCloudMessagingInternal : FirebaseCloudMessagingInternal
{
    private readonly DesktopPushClient _Client;
    private bool _IsInitialized;

    public MobileFirebaseCloudMessagingInternal(DesktopPushClient client)
    {
        _Client = client ?? throw new ArgumentNullException(nameof(client));
    }

    public bool IsInitialized => _IsInitialized;

    public DesktopPushClient Client => _Client;

    public override void OnFirebaseInitialized()
    {
        if (_IsInitialized)
        {
            return;
        }
        _IsInitialized = true;
        _Client.TokenReceived += token => NotificationHandler?.OnFirebaseTokenReceived(token);
        _Client.MessageReceived += message => NotificationHandler?.OnFirebaseNotificationReceived(message);
        _Client.Start();
    }
}
