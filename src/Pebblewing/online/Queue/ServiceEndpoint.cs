namespace Pebblewing.Online;

/// <summary>A game-server endpoint as the senders and channels see it.</summary>
public sealed class ServiceEndpoint : IFormEndpoint
{
    public ServiceEndpoint(Service service) => Service = service ?? throw new ArgumentNullException(nameof(service));

    public Service Service { get; }

    /// <summary>The configured endpoint of that name, on the configured server.</summary>
    public static ServiceEndpoint Named(string name) => new(OnlineSettings.CreateService(name));

    public void SetQueryItem(string name, string? value) => Service.SetQueryItem(name, value);

    public int Execute(Action<FormReply>? completion, object? userInfo)
    {
        if (completion == null)
        {
            return Service.Execute(null, userInfo);
        }
        return Service.Execute(info => completion(new FormReply(info.Error?.Message ?? NullIfNone(info.Error), info.ResponseData, info.ResponseString, info.UserInfo)), userInfo);
    }

    private static string? NullIfNone(HttpError? error) => error == null ? null : "HttpError";
}
