using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>
/// The remote-notification feature of the feature list. It is dormant: push messages reach the game through the
/// push client, and no game code registers, unregisters or raises anything here; the switch and the event are kept
/// for a platform that delivers its messages this way.
/// </summary>
public sealed class RemoteNotificationFeature : Feature, IFeatureResume
{
    public const string InAppNotificationFeature = "in_app_notification";

    public bool IsInitialized { get; private set; }

    /// <summary>Raised with a message's map by <see cref="RemoteNotificationReceived"/>.</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? OnRemoteNotificationReceived;

    public override IFeature Init(IContext context)
    {
        IsInitialized = true;
        return this;
    }

    public void RegisterForRemoteNotification() => NativeEnableFeaturePlugin.EnableFeature(InAppNotificationFeature);

    public void UnregisterRemoteNotificaton() => NativeEnableFeaturePlugin.DisableFeature(InAppNotificationFeature);

    public void RemoteNotificationReceived(IReadOnlyDictionary<string, object?> message)
    {
        Log.Verbose(nameof(RemoteNotificationFeature), "Sending Notification Event");
        OnRemoteNotificationReceived?.Invoke(message);
    }

    public void CheckForRemoteNotifications()
    {
    }

    public void OnResume()
    {
    }
}
