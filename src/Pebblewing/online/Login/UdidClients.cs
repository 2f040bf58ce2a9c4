using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// Shared shape of the two device-id clients: one request at a time, the reply parsed on a worker, the outcome
/// handed back on the main thread.
/// </summary>
public abstract class UdidClient<TResult>
    where TResult : struct, Enum
{
    protected UdidClient(Service service)
    {
        Service = service;
    }

    public Service Service { get; }

    /// <summary>A request is outstanding (its reply may still be parsing).</summary>
    public bool IsRequesting { get; private set; }

    public Action<Dictionary<string, object?>> Complete = static _ => { };

    public Action<string, TResult> Failed = static (_, _) => { };

    /// <summary>What a parse came to: a result map, or an error text and code.</summary>
    protected readonly record struct Parsed(Dictionary<string, object?>? Result, bool IsError, string ErrorText, TResult Code);

    protected abstract TResult UnknownError { get; }

    /// <summary>Sets the fields and sends; does nothing while a request is outstanding.</summary>
    protected void Send(Action<Service> setFields)
    {
        if (IsRequesting)
        {
            return;
        }

        IsRequesting = true;
        setFields(Service);
        if (Service.Execute(OnReply) == -1)
        {
            // The endpoint is busy with a request of someone else's; this one was not sent.
            IsRequesting = false;
        }
    }

    /// <summary>Reads the reply (on a worker thread). Never throws: an unreadable reply gives an unknown error.</summary>
    protected abstract Parsed Parse(ServiceRequestInfo info);

    private void OnReply(ServiceRequestInfo info)
    {
        if (info.Error != null)
        {
            IsRequesting = false;
            Failed(info.Error.Message, UnknownError);
            return;
        }

        var dispatcher = GlobalDispatcher.CurrentDispatcher;
        if (dispatcher == null)
        {
            Finish(SafeParse(info));
            return;
        }

        // The request stays outstanding until its parse is back, so one client never parses two replies at once.
        _ = Task.Run(() =>
        {
            var parsed = SafeParse(info);
            dispatcher.InvokeAsync(() => Finish(parsed));
        });
    }

    private Parsed? SafeParse(ServiceRequestInfo info)
    {
        try
        {
            return Parse(info);
        }
        catch (Exception e)
        {
            Log.Verbose(GetType().Name, "Unreadable reply: " + e.Message);
            return null;
        }
    }

    /// <summary>True when a failed request is to be sent again at once (instead of being reported); called on the main thread.</summary>
    protected virtual bool SendAgain(in Parsed parsed) => false;

    /// <summary>Sends the last request's fields again (with what <see cref="Send"/>'s caller sets anew).</summary>
    protected abstract void Resend();

    private void Finish(Parsed? parsed)
    {
        IsRequesting = false;
        if (parsed == null)
        {
            return;
        }

        var p = parsed.Value;
        if (p.IsError && SendAgain(p))
        {
            Resend();
        }
        else if (p.IsError)
        {
            Failed(p.ErrorText, p.Code);
        }
        else if (p.Result != null)
        {
            Complete(p.Result);
        }
    }

    protected static string Body(in ServiceRequestInfo info) =>
        info.ResponseData is { Length: > 0 } data ? Encoding.UTF8.GetString(data) : info.ResponseString ?? string.Empty;

    protected static void SetDeviceFields(Service service)
    {
        var appName = ApplicationInfo.AppName;
        service.SetQueryItem("appName", appName);
        service.SetQueryItem("udid", ApplicationInfo.Udid);
        // The server expects the application id as the password of a device account.
        service.SetQueryItem("password", appName);
    }
}

/// <summary>
/// The device-id login client. Each login carries its time and a one-time value beside the device fields, both
/// signed, so a recorded login cannot be sent again; when the server finds the time too far from its own it answers
/// with its time, and the login is sent once more on that time.
/// </summary>
public sealed class LoginWithUDIDInternal : UdidClient<LoginUserResult>
{
    public const int UnknownDeviceCode = 500024;

    /// <summary>The server's code for a login whose time is too far from its own; the error's details hold its time.</summary>
    public const int StaleLoginCode = 500027;

    public const string StaleLoginCodeText = "500027";

    public const string TimeKey = "time";
    public const string NonceKey = "nonce";

    private long _ServerTimeOffset;
    private long? _OffsetFromReply;
    private int _SentAgain;

    public LoginWithUDIDInternal(Service service)
        : base(service)
    {
    }

    protected override LoginUserResult UnknownError => LoginUserResult.UnknownError;

    public void LoginWithUDID()
    {
        _SentAgain = 0;
        Send(SetLoginFields);
    }

    protected override void Resend() => Send(SetLoginFields);

    protected override bool SendAgain(in Parsed parsed)
    {
        if (_OffsetFromReply is not { } offset)
        {
            return false;
        }
        _OffsetFromReply = null;
        _ServerTimeOffset = offset;
        return ++_SentAgain <= 1;
    }

    private void SetLoginFields(Service service)
    {
        SetDeviceFields(service);
        // The machine's time, not the game's day: the server measures how old the request is, nothing else.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + _ServerTimeOffset;
        service.SetQueryItem(TimeKey, now.ToString(System.Globalization.CultureInfo.InvariantCulture));
        service.SetQueryItem(NonceKey, Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
    }

    protected override Parsed Parse(ServiceRequestInfo info)
    {
        var body = Body(info);
        var textError = ServerError.Create(body);
        if (textError != null)
        {
            return new Parsed(null, true, textError.Message, LoginUserResult.UnknownError);
        }

        var reply = new ServerRequestResult(body);
        if (reply.DictionaryValue == null)
        {
            // Not a JSON object at all: nothing happens, the device stays logged out.
            return new Parsed(null, false, string.Empty, LoginUserResult.UnknownError);
        }

        if (reply.Error is { } error)
        {
            if (error.Code == StaleLoginCode
                && long.TryParse(error.Details, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var serverTime))
            {
                _OffsetFromReply = serverTime - DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            }
            var code = error.Code == UnknownDeviceCode ? LoginUserResult.InvalidUserId : LoginUserResult.UnknownError;
            return new Parsed(null, true, error.Message, code);
        }

        if (reply.DictionaryValue.TryGetValue("result", out var result) && result is Dictionary<string, object?> map)
        {
            return new Parsed(map, false, string.Empty, LoginUserResult.NoError);
        }

        return new Parsed(null, true, ServerReply.UnknownError, LoginUserResult.UnknownError);
    }
}

/// <summary>The device-account creation client.</summary>
public sealed class CreateWithUDIDInternal : UdidClient<CreateUserResult>
{
    public const int UserExistsCode = 500023;
    public const string DefaultPlayerName = "PebblewingPlayer";

    public CreateWithUDIDInternal(Service service)
        : base(service)
    {
    }

    protected override CreateUserResult UnknownError => CreateUserResult.UnknownError;

    /// <summary>Creates the device's account; the game never sends global data, so the field goes empty.</summary>
    public void CreateWithUDID(string? userGlobalDataJson = null) => Send(service =>
    {
        SetDeviceFields(service);
        service.SetQueryItem("name", DefaultPlayerName);
        service.SetQueryItem("userGlobalData", userGlobalDataJson ?? string.Empty);
    });

    protected override void Resend()
    {
    }

    protected override Parsed Parse(ServiceRequestInfo info)
    {
        var body = Body(info);
        var textError = ServerError.Create(body);
        if (textError != null)
        {
            return new Parsed(null, true, textError.Message, CreateUserResult.UnknownError);
        }

        if (new ServerRequestResult(body).Error is { } error)
        {
            var code = error.Code == UserExistsCode ? CreateUserResult.UserExists : CreateUserResult.UnknownError;
            return new Parsed(null, true, error.Message, code);
        }

        return new Parsed(new Dictionary<string, object?>(StringComparer.Ordinal) { ["data"] = body }, false, string.Empty, CreateUserResult.NoError);
    }
}
