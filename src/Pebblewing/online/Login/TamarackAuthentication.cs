using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// The host's device login (see <see cref="TamarackAuthentication"/>): its clients and callbacks, and what the last
/// successful login of this run left, held in memory only.
/// </summary>
public sealed class DeviceLoginService
{
    private LoginWithUDIDInternal? _Login;
    private CreateWithUDIDInternal? _Create;

    /// <summary>Called with the result map of every successful login.</summary>
    public List<Action<Dictionary<string, object?>>> OnLoginSuccess { get; } = [static _ => { }];

    /// <summary>The login client; none before <see cref="Init"/>.</summary>
    public LoginWithUDIDInternal? LoginClient => _Login;

    /// <summary>The token of the last successful login of this run; none before one.</summary>
    public AccessToken? CurrentAccessToken { get; set; }

    /// <summary>A login of this run succeeded with a usable token.</summary>
    public bool IsLoggedIn { get; set; }

    public void Init(Service loginService, Service createService)
    {
        _Login = new LoginWithUDIDInternal(loginService)
        {
            Complete = OnLoginWithUDIDSuccess,
            Failed = OnLoginWithUDIDFailed,
        };
        _Create = new CreateWithUDIDInternal(createService)
        {
            Complete = OnCreateWithUDIDSuccess,
        };
        Login();
    }

    /// <summary>Starts a login unless one is outstanding; nothing before <see cref="Init"/>.</summary>
    public void Login() => _Login?.LoginWithUDID();

    private void OnLoginWithUDIDSuccess(Dictionary<string, object?> result)
    {
        // A copy: a callback may add or remove callbacks while the list is called.
        foreach (var callback in OnLoginSuccess.ToArray())
        {
            callback(result);
        }
    }

    private void OnLoginWithUDIDFailed(string error, LoginUserResult result)
    {
        Log.Verbose("TamarackAuthentication", "Login failed: " + error);
        if (result == LoginUserResult.InvalidUserId)
        {
            _Create?.CreateWithUDID();
        }
    }

    private void OnCreateWithUDIDSuccess(Dictionary<string, object?> result) => Login();
}

/// <summary>
/// The device login: logs in with the device id; when the server does not know the device (500024) it creates the
/// account and logs in again. Nothing of the login is stored on the device.
/// </summary>
public static class TamarackAuthentication
{
    private static DeviceLoginService Session => GameServices.Service<DeviceLoginService>();

    /// <summary>Called with the result map of every successful login.</summary>
    public static List<Action<Dictionary<string, object?>>> OnLoginSuccess => Session.OnLoginSuccess;

    /// <summary>The login client; none before <see cref="Init"/>.</summary>
    public static LoginWithUDIDInternal? LoginClient => Session.LoginClient;

    public static void Init(Service loginService, Service createService) => Session.Init(loginService, createService);

    /// <summary>Starts a login unless one is outstanding; nothing before <see cref="Init"/>.</summary>
    public static void Login() => Session.Login();
}

/// <summary>
/// Starts the device login at start-up without waiting for it, takes the token of a successful login, and logs in
/// again when the network comes back while the device is logged out.
/// </summary>
public sealed class TamarackAuthenticationManager : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    private bool _IsLoggedIn;

    public Service? LoginWithUDIDService;

    public Service? CreateWithUDIDService;

    public int InitializationOrder => (int)InitializationOrderList.TamarackAuthenticationManager;

    /// <summary>A login of this run succeeded with a usable token.</summary>
    public static bool IsLoggedIn => GameServices.Service<DeviceLoginService>().IsLoggedIn;

    public IEnumerator InitialiseComponent()
    {
        LoginWithUDIDService ??= OnlineSettings.CreateService(OnlineSettings.LoginEndpoint);
        CreateWithUDIDService ??= OnlineSettings.CreateService(OnlineSettings.CreateUserEndpoint);
        TamarackAuthentication.Init(LoginWithUDIDService, CreateWithUDIDService);
        yield break;
    }

    protected override void OnEnable()
    {
        TamarackAuthentication.OnLoginSuccess.Add(OnLoginSuccess);
        OnNetworkConnectionChangedEvent.AddObserver(OnNetworkAvailabilityChanged);
    }

    protected override void OnDisable()
    {
        TamarackAuthentication.OnLoginSuccess.Remove(OnLoginSuccess);
        OnNetworkConnectionChangedEvent.RemoveObserver(OnNetworkAvailabilityChanged);
    }

    private void OnLoginSuccess(Dictionary<string, object?> result)
    {
        if (result == null
            || result.GetValueOrDefault("tamarackUserId") is not string userId || userId.Length == 0
            || result.GetValueOrDefault("token") is not string token || token.Length == 0)
        {
            // The token is checked before anything is set: a reply without a usable token leaves the device logged
            // out, so the next network return still logs in again.
            return;
        }

        AccessToken.CurrentAccessToken = new AccessToken(userId, token);
        _IsLoggedIn = true;
        GameServices.Service<DeviceLoginService>().IsLoggedIn = true;
        OnLoginWithUDIDSuccess.NotifyObservers();
    }

    private void OnNetworkAvailabilityChanged(OnNetworkConnectionChangedEvent change)
    {
        if (change.IsConnected && !_IsLoggedIn && AccessToken.CurrentAccessToken == null)
        {
            TamarackAuthentication.Login();
        }
    }
}
