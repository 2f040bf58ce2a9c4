using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// The device login: logs in with the device id; when the server does not know the device (500024) it creates the
/// account and logs in again. Nothing of the login is stored on the device.
/// </summary>
public static class TamarackAuthentication
{
    private sealed class State
    {
        public LoginWithUDIDInternal? Login;
        public CreateWithUDIDInternal? Create;
        public readonly List<Action<Dictionary<string, object?>>> OnLoginSuccess = [static _ => { }];
    }

    private static State S => GameServices.Of<State>();

    /// <summary>Called with the result map of every successful login.</summary>
    public static List<Action<Dictionary<string, object?>>> OnLoginSuccess => S.OnLoginSuccess;

    /// <summary>The login client; none before <see cref="Init"/>.</summary>
    public static LoginWithUDIDInternal? LoginClient => S.Login;

    public static void Init(Service loginService, Service createService)
    {
        var s = S;
        s.Login = new LoginWithUDIDInternal(loginService)
        {
            Complete = OnLoginWithUDIDSuccess,
            Failed = OnLoginWithUDIDFailed,
        };
        s.Create = new CreateWithUDIDInternal(createService)
        {
            Complete = OnCreateWithUDIDSuccess,
        };
        Login();
    }

    /// <summary>Starts a login unless one is outstanding; nothing before <see cref="Init"/>.</summary>
    public static void Login() => S.Login?.LoginWithUDID();

    private static void OnLoginWithUDIDSuccess(Dictionary<string, object?> result)
    {
        // A copy: a callback may add or remove callbacks while the list is called.
        foreach (var callback in S.OnLoginSuccess.ToArray())
        {
            callback(result);
        }
    }

    private static void OnLoginWithUDIDFailed(string error, LoginUserResult result)
    {
        Log.Verbose("TamarackAuthentication", "Login failed: " + error);
        if (result == LoginUserResult.InvalidUserId)
        {
            S.Create?.CreateWithUDID();
        }
    }

    private static void OnCreateWithUDIDSuccess(Dictionary<string, object?> result) => Login();
}

/// <summary>
/// Starts the device login at start-up without waiting for it, takes the token of a successful login, and logs in
/// again when the network comes back while the device is logged out.
/// </summary>
public sealed class TamarackAuthenticationManager : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    private sealed class State
    {
        public bool IsLoggedIn;
    }

    private bool _IsLoggedIn;

    public Service? LoginWithUDIDService;

    public Service? CreateWithUDIDService;

    public int InitializationOrder => (int)InitializationOrderList.TamarackAuthenticationManager;

    /// <summary>A login of this run succeeded with a usable token.</summary>
    public static bool IsLoggedIn => GameServices.Of<State>().IsLoggedIn;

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
        GameServices.Of<State>().IsLoggedIn = true;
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
