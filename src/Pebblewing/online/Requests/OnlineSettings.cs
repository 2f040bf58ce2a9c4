using System.Text.Json;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>
/// Where the game server is and how each endpoint is set up, read from the "Online" section of the game's default
/// configuration: the scheme and host shared by every endpoint, the signing keys, and per endpoint its path, timeout,
/// overlap setting and signing key name. An empty host means no game server is configured: every call then fails on
/// the next frame without touching the network, and the game plays on its defaults.
/// </summary>
/// <remarks>
/// The host and the signing keys are settings: the environment variables <see cref="ServerVariable"/> ("scheme://host[:port]"),
/// <see cref="PublicKeyVariable"/> and <see cref="PrivateKeyVariable"/> override the configuration, and a test points one
/// host's endpoints at its own server with a <see cref="GameServerChoice"/>.
/// </remarks>
public static class OnlineSettings
{
    public const string ServerVariable = "PEBBLEWING_GAME_SERVER";
    public const string PublicKeyVariable = "PEBBLEWING_SIGNING_PUBLIC_KEY";
    public const string PrivateKeyVariable = "PEBBLEWING_SIGNING_PRIVATE_KEY";

    /// <summary>Endpoint names of the configuration's "Online.Endpoints" table.</summary>
    public const string LoginEndpoint = "Login";
    public const string CreateUserEndpoint = "CreateUser";
    public const string ServerTimeEndpoint = "ServerTime";
    public const string LocationEndpoint = "Location";

    // What the endpoints are read from: the host's settings, or outside any host (the game server reads the same
    // endpoint table) the built-in ones, read fresh.
    private static OnlineSettingsService Read => GameServices.Current != null ? GameServices.Service<OnlineSettingsService>() : new OnlineSettingsService(null);

    /// <summary>True when a game server host is configured.</summary>
    public static bool HasServer => Read.HasServer;

    public static string Scheme => Read.Scheme;

    public static string RootUrl => Read.RootUrl;

    /// <summary>
    /// A new endpoint named <paramref name="name"/> of the configuration (an unknown name gives an endpoint on the
    /// default path with the default settings). Each client makes its own and keeps it.
    /// </summary>
    public static Service CreateService(string name) => Read.CreateService(name);

    /// <summary>A request id unique in this run, never -1.</summary>
    internal static int NextRequestId() => GameServices.Service<OnlineSettingsService>().NextRequestId();
}

/// <summary>
/// One host's online settings (see <see cref="OnlineSettings"/>): read from the configuration and the environment on
/// first use, then pointed at the server the host's <see cref="GameServerChoice"/> names; and the run's request ids.
/// </summary>
public sealed class OnlineSettingsService : ChosenServerSettings<GameServerChoice>
{
    private sealed record EndpointSettings(string Path, int Timeout, bool MultipleExecution, string HashKey, bool Signed);

    private readonly Dictionary<string, EndpointSettings> _Endpoints = new(StringComparer.Ordinal);
    private string _PublicKey = string.Empty;
    private string _PrivateKey = string.Empty;
    private int _LastRequestId;

    /// <param name="choice">The host's choice of game server, read at each use; none reads the configured settings only.</param>
    public OnlineSettingsService(Func<GameServerChoice>? choice)
        : base(choice, "The game server {0}://{1} is refused: {2}. The game plays on its defaults.")
    {
    }

    /// <summary>True when a game server host is configured.</summary>
    public bool HasServer => RootUrl.Length > 0;

    public string Scheme
    {
        get
        {
            Settle();
            return ServerScheme;
        }
    }

    public string RootUrl
    {
        get
        {
            Settle();
            return ServerHost;
        }
    }

    /// <summary>A new endpoint named <paramref name="name"/> of the configuration (see <see cref="OnlineSettings.CreateService"/>).</summary>
    public Service CreateService(string name)
    {
        Settle();
        var service = new Service();
        service.Config.Scheme = ServerScheme;
        service.Config.RootUrl = ServerHost;
        if (_Endpoints.TryGetValue(name, out var endpoint))
        {
            service.Config.ServicePath = endpoint.Path;
            service.Timeout = endpoint.Timeout;
            service.MultipleExecution = endpoint.MultipleExecution;
            service.HashKey = endpoint.HashKey;
            if (endpoint.Signed)
            {
                service.AndroidHashCalculator = new HashCalculator { PublicKey = _PublicKey, PrivateKey = _PrivateKey };
                service.IOSHashCalculator = new HashCalculator { PublicKey = _PublicKey, PrivateKey = _PrivateKey };
            }
        }
        return service;
    }

    /// <summary>A request id unique in this run, never -1.</summary>
    public int NextRequestId()
    {
        Settle();
        var id = Interlocked.Increment(ref _LastRequestId);
        if (id <= 0)
        {
            // After two billion requests the count wraps; ids stay positive.
            Interlocked.Exchange(ref _LastRequestId, 1);
            id = 1;
        }
        return id;
    }

    private protected override void Load()
    {
        try
        {
            using var document = JsonDocument.Parse(LocalConfigFeature.DefaultConfigData);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("Online", out var online) && online.ValueKind == JsonValueKind.Object)
            {
                ReadOnline(online);
            }
        }
        catch (JsonException e)
        {
            RuntimeLog.Error("The online settings could not be read: {0}", e.Message);
        }

        var server = Environment.GetEnvironmentVariable(OnlineSettings.ServerVariable);
        if (!string.IsNullOrWhiteSpace(server))
        {
            UseServerText(server);
        }

        Refuse();
        _PublicKey = Environment.GetEnvironmentVariable(OnlineSettings.PublicKeyVariable) is { Length: > 0 } pub ? pub : _PublicKey;
        _PrivateKey = Environment.GetEnvironmentVariable(OnlineSettings.PrivateKeyVariable) is { Length: > 0 } key ? key : _PrivateKey;
    }

    private void ReadOnline(JsonElement online)
    {
        ServerScheme = Text(online, "Scheme", ServerScheme);
        ServerHost = Text(online, "RootUrl", ServerHost);
        if (online.TryGetProperty("Signing", out var signing) && signing.ValueKind == JsonValueKind.Object)
        {
            _PublicKey = Text(signing, "PublicKey", _PublicKey);
            _PrivateKey = Text(signing, "PrivateKey", _PrivateKey);
        }

        if (!online.TryGetProperty("Endpoints", out var endpoints) || endpoints.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var endpoint in endpoints.EnumerateObject())
        {
            if (endpoint.Value.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            var e = endpoint.Value;
            var timeout = e.TryGetProperty("Timeout", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out var seconds)
                ? Math.Clamp(seconds, 1, 60)
                : 3;
            var overlap = !e.TryGetProperty("MultipleExecution", out var m) || m.ValueKind != JsonValueKind.False;
            var signed = e.TryGetProperty("Signed", out var sg) && sg.ValueKind == JsonValueKind.True;
            _Endpoints[endpoint.Name] = new EndpointSettings(
                Text(e, "ServicePath", "tamarackFlights/getData.php"), timeout, overlap, Text(e, "HashKey", string.Empty), signed);
        }
    }

    private static string Text(JsonElement element, string name, string fallback) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? fallback : fallback;
}
