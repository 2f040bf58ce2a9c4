using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Platform;

namespace Pebblewing.Services;

/// <summary>
/// Takes the push client's token and messages onto the main thread, in the order they came: a token is stored and
/// registered at once; a message is parsed and handed to the game (the hub, through the hook given) once the game
/// scene has loaded for the first time. One that comes before that waits, and a later one before it replaces it.
/// </summary>
public sealed class TamarackPebblewingFirebaseNotificationHandler : IFirebaseNotificationHandler
{
    public const string Tag = "FirebaseNotificationHandler";

    private readonly Action<FirebaseNotificationData> _Apply;
    private FirebaseNotificationData? _NotificationData;
    private bool _GameScreenDidAppear;

    /// <param name="apply">What the game does with a message's data once its scene is up.</param>
    public TamarackPebblewingFirebaseNotificationHandler(Action<FirebaseNotificationData> apply)
    {
        _Apply = apply ?? throw new ArgumentNullException(nameof(apply));
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The data waiting for the game scene, if any.</summary>
    public FirebaseNotificationData? PendingData => _NotificationData;

    public bool GameScreenDidAppear => _GameScreenDidAppear;

    public void OnFirebaseTokenReceived(string token) => OnMainThread(() =>
    {
        AshfallCloudAPIManager.DeviceToken = token;
        AshfallCloudAPIManager.RegisterDeviceToken();
        Log.Verbose(Tag, "Firebase - Received a registration token");
    });

    public void OnFirebaseNotificationReceived(PushMessage message) => OnMainThread(() => Receive(message));

    /// <summary>A message on the main thread: kept, and handed over at once when the game scene is up.</summary>
    public void Receive(PushMessage message)
    {
        Log.Verbose(Tag, "Firebase - Received a new message from: " + message.From);
        LogManager.DidTapPushNotification = true;
        _NotificationData = FirebaseNotificationData.Parse(message.Data);
        if (_GameScreenDidAppear)
        {
            HandOver();
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != SceneNames.Game || _GameScreenDidAppear)
        {
            return;
        }
        _GameScreenDidAppear = true;
        HandOver();
    }

    private void HandOver()
    {
        var data = _NotificationData;
        _NotificationData = null;
        if (data != null)
        {
            _Apply(data);
        }
    }

    private static void OnMainThread(Action action)
    {
        try
        {
            GlobalDispatcher.InvokeAsync(action);
        }
        catch (InvalidOperationException e)
        {
            // No main-thread queue (the game is shutting down): what came is dropped with it.
            Log.Warning(Tag, "A push report was dropped: " + e.Message);
        }
    }
}
