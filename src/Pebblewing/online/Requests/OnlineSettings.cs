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

    private sealed class State
    {
        public bool IsLoaded;
        public string Scheme = "https";
        public string RootUrl = string.Empty;
        public string PublicKey = string.Empty;
        public string PrivateKey = string.Empty;
        public Dictionary<string, EndpointSettings> Endpoints = new(StringComparer.Ordinal);
        public int LastRequestId;
        public GameServerChoice? Applied;
    }

    private sealed record EndpointSettings(string Path, int Timeout, bool MultipleExecution, string HashKey, bool Signed);

    private static State S
    {
        get
        {
            var s = GameServices.Of<State>();
            if (!s.IsLoaded)
            {
                Load(s);
            }
            Apply(s, GameServices.Service<GameServerChoice>());
            return s;
        }
    }

    // What the endpoints are read from: the host's settings, or outside any host (the game server reads the same
    // endpoint table) the built-in ones, read fresh.
    private static State Read
    {
        get
        {
            if (GameServices.Current != null)
            {
                return S;
            }
            var s = new State();
            Load(s);
            return s;
        }
    }

    /// <summary>True when a game server host is configured.</summary>
    public static bool HasServer => Read.RootUrl.Length > 0;

    public static string Scheme => Read.Scheme;

    public static string RootUrl => Read.RootUrl;

    /// <summary>
    /// Points the endpoints made from now on at the server <paramref name="choice"/> names (none: as configured), once
    /// per choice; a server that is neither https nor http to a loopback address is refused (logged), leaving no server.
    /// </summary>
    private static void Apply(State s, GameServerChoice choice)
    {
        if (ReferenceEquals(choice, s.Applied))
        {
            return;
        }
        s.Applied = choice;
        if (choice.Scheme == null || choice.Host == null)
        {
            return;
        }
        s.Scheme = choice.Scheme;
        s.RootUrl = choice.Host;
        if (s.RootUrl.Length > 0 && !ServerAddress.IsAllowed(s.Scheme, s.RootUrl, out var why))
        {
            RuntimeLog.Error("The game server {0}://{1} is refused: {2}. The game plays on its defaults.", s.Scheme, s.RootUrl, why);
            s.RootUrl = string.Empty;
        }
    }

    /// <summary>
    /// A new endpoint named <paramref name="name"/> of the configuration (an unknown name gives an endpoint on the
    /// default path with the default settings). Each client makes its own and keeps it.
    /// </summary>
    public static Service CreateService(string name)
    {
        var s = Read;
        var service = new Service();
        service.Config.Scheme = s.Scheme;
        service.Config.RootUrl = s.RootUrl;
        if (s.Endpoints.TryGetValue(name, out var endpoint))
        {
            service.Config.ServicePath = endpoint.Path;
            service.Timeout = endpoint.Timeout;
            service.MultipleExecution = endpoint.MultipleExecution;
            service.HashKey = endpoint.HashKey;
            if (endpoint.Signed)
            {
                service.AndroidHashCalculator = new HashCalculator { PublicKey = s.PublicKey, PrivateKey = s.PrivateKey };
                service.IOSHashCalculator = new HashCalculator { PublicKey = s.PublicKey, PrivateKey = s.PrivateKey };
            }
        }
        return service;
    }

    /// <summary>A request id unique in this run, never -1.</summary>
    internal static int NextRequestId()
    {
        var s = S;
        var id = Interlocked.Increment(ref s.LastRequestId);
        if (id <= 0)
        {
            // After two billion requests the count wraps; ids stay positive.
            Interlocked.Exchange(ref s.LastRequestId, 1);
            id = 1;
        }
        return id;
    }

    private static void Load(State s)
    {
        s.IsLoaded = true;
        try
        {
            using var document = JsonDocument.Parse(LocalConfigFeature.DefaultConfigData);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("Online", out var online) && online.ValueKind == JsonValueKind.Object)
            {
                ReadOnline(s, online);
            }
        }
        catch (JsonException e)
        {
            RuntimeLog.Error("The online settings could not be read: {0}", e.Message);
        }

        var server = Environment.GetEnvironmentVariable(ServerVariable);
        if (!string.IsNullOrWhiteSpace(server))
        {
            if (Uri.TryCreate(server.Trim(), UriKind.Absolute, out var uri) && uri.AbsolutePath == "/")
            {
                s.Scheme = uri.Scheme;
                s.RootUrl = uri.Authority;
            }
            else
            {
                // Not scheme://host[:port]: the check below refuses it by its own words.
                s.Scheme = string.Empty;
                s.RootUrl = server.Trim();
            }
        }

        if (s.RootUrl.Length > 0 && !ServerAddress.IsAllowed(s.Scheme, s.RootUrl, out var why))
        {
            RuntimeLog.Error("The game server {0}://{1} is refused: {2}. The game plays on its defaults.", s.Scheme, s.RootUrl, why);
            s.RootUrl = string.Empty;
        }

        s.PublicKey = Environment.GetEnvironmentVariable(PublicKeyVariable) is { Length: > 0 } pub ? pub : s.PublicKey;
        s.PrivateKey = Environment.GetEnvironmentVariable(PrivateKeyVariable) is { Length: > 0 } key ? key : s.PrivateKey;
    }

    private static void ReadOnline(State s, JsonElement online)
    {
        s.Scheme = Text(online, "Scheme", s.Scheme);
        s.RootUrl = Text(online, "RootUrl", s.RootUrl);
        if (online.TryGetProperty("Signing", out var signing) && signing.ValueKind == JsonValueKind.Object)
        {
            s.PublicKey = Text(signing, "PublicKey", s.PublicKey);
            s.PrivateKey = Text(signing, "PrivateKey", s.PrivateKey);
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
            s.Endpoints[endpoint.Name] = new EndpointSettings(
                Text(e, "ServicePath", "tamarackFlights/getData.php"), timeout, overlap, Text(e, "HashKey", string.Empty), signed);
        }
    }

    private static string Text(JsonElement element, string name, string fallback) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? fallback : fallback;
}
