using Pebblewing.Framework;

namespace Pebblewing.Online;

public enum LoginUserResult
{
    UnknownError = -1,
    NoError = 0,
    InvalidAccessToken = 1,
    InvalidUserId = 2,
}

public enum CreateUserResult
{
    UnknownError = -1,
    NoError = 0,
    UserExists = 1,
}

/// <summary>The token of the current login, held in memory only.</summary>
public sealed class AccessToken
{
    public AccessToken(string? userId, string? tokenString)
    {
        if (string.IsNullOrEmpty(userId))
        {
            throw new ArgumentException("The user id is empty.", nameof(userId));
        }

        if (string.IsNullOrEmpty(tokenString))
        {
            throw new ArgumentException("The token is empty.", nameof(tokenString));
        }

        UserId = userId;
        TokenString = tokenString;
    }

    public string UserId { get; }

    public string TokenString { get; }

    /// <summary>The token of the last successful login of this run; none before one.</summary>
    public static AccessToken? CurrentAccessToken
    {
        get => GameServices.Service<DeviceLoginService>().CurrentAccessToken;
        set => GameServices.Service<DeviceLoginService>().CurrentAccessToken = value;
    }
}

/// <summary>Published once per successful device login.</summary>
public sealed class OnLoginWithUDIDSuccess : BasicObservable<OnLoginWithUDIDSuccess>
{
}
