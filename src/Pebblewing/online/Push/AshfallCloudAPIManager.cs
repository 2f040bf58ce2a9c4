using System.Security.Cryptography;
using System.Text.Json;
using Pebblewing.Engine.Net;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>The player facts the push service targets with, in the order they are sent.</summary>
public sealed class UserProperties
{
    public string CoinCountBucket = string.Empty;
    public string DaysOfPlayingDimension = string.Empty;
    public string FlightDimension = string.Empty;
    public string LastEventGamePlayed = string.Empty;
    [System.Text.Json.Serialization.JsonPropertyName("Last_DidOptInRemindMe")]
    public string LastDidOptInRemindMe = string.Empty;

    /// <summary>The profile as the game stands now; made anew for every registration.</summary>
    public static UserProperties Current()
    {
        var sources = GameServices.Service<PushProfileSources>();
        return new UserProperties
        {
            CoinCountBucket = sources.CoinCountBucket() ?? string.Empty,
            DaysOfPlayingDimension = sources.DaysOfPlaying().ToString(CultureInfo.InvariantCulture),
            FlightDimension = (SharedAppConfig.LocalConfig?.FlightVersion ?? 0).ToString(CultureInfo.InvariantCulture),
            LastEventGamePlayed = PersistenceManager.GetCurrentSaveFile() == null ? string.Empty : LocalUser.LastEventPlayedID,
            LastDidOptInRemindMe = sources.DidOptInRemindMe() ? "True" : "False",
        };
    }
}

/// <summary>What the push registrations' player profile is handed by the game: where each of its facts comes from.</summary>
public sealed class PushProfileSources
{
    /// <param name="coinCountBucket">The analytics bucket of the player's coin balance, as the wallet tells it.</param>
    /// <param name="daysOfPlaying">The play-day count (the meta progression's counter).</param>
    /// <param name="didOptInRemindMe">Whether, with no live event running and one coming, the player asked to be
    /// reminded of it (the events' answer).</param>
    public PushProfileSources(Func<string?> coinCountBucket, Func<int> daysOfPlaying, Func<bool> didOptInRemindMe)
    {
        CoinCountBucket = coinCountBucket ?? throw new ArgumentNullException(nameof(coinCountBucket));
        DaysOfPlaying = daysOfPlaying ?? throw new ArgumentNullException(nameof(daysOfPlaying));
        DidOptInRemindMe = didOptInRemindMe ?? throw new ArgumentNullException(nameof(didOptInRemindMe));
    }

    public Func<string?> CoinCountBucket { get; }

    public Func<int> DaysOfPlaying { get; }

    public Func<bool> DidOptInRemindMe { get; }
}

/// <summary>The registration body; its members go out in this order.</summary>
public sealed class AshfallCloudRegisterData
{
    [System.Text.Json.Serialization.JsonPropertyName("platform")]
    public string Platform = string.Empty;
    [System.Text.Json.Serialization.JsonPropertyName("companyFirebaseProjectId")]
    public string CompanyFirebaseProjectId = string.Empty;
    [System.Text.Json.Serialization.JsonPropertyName("deviceToken")]
    public string DeviceToken = string.Empty;
    [System.Text.Json.Serialization.JsonPropertyName("packageName")]
    public string PackageName = string.Empty;
    [System.Text.Json.Serialization.JsonPropertyName("locale")]
    public string Locale = string.Empty;
    [System.Text.Json.Serialization.JsonPropertyName("appVersion")]
    public string AppVersion = string.Empty;
    [System.Text.Json.Serialization.JsonPropertyName("timeZone")]
    public string TimeZone = string.Empty;
    [System.Text.Json.Serialization.JsonPropertyName("userProperties")]
    public UserProperties UserProperties = new();
    [System.Text.Json.Serialization.JsonPropertyName("country")]
    public string Country = string.Empty;
    [System.Text.Json.Serialization.JsonPropertyName("hash")]
    public string Hash = string.Empty;
}

/// <summary>
/// The push-registration service: where it is and the key its requests are signed with. Both are settings (the
/// "Online.Push" section of the default configuration, or the environment); with no host nothing is registered.
/// </summary>
public static class PushSettings
{
    public const string HostVariable = "PEBBLEWING_PUSH_SERVER";
    public const string KeyVariable = "PEBBLEWING_PUSH_PRIVATE_KEY";

    // What the settings are read from: the host's, or outside any host (the game server checks the same key) the
    // configured ones, read fresh.
    private static PushSettingsService Read =>
        GameServices.Current != null ? GameServices.Service<PushSettingsService>() : new PushSettingsService(null, new OnlineSettingsService(null));

    public static string Host => Read.Host;

    public static string PrivateKey => Read.PrivateKey;

    /// <summary>
    /// The registration address, or none when no service is configured. With no push host of its own the game
    /// registers with its game server, which takes registrations too (and hands out the tokens).
    /// </summary>
    public static string? RegisterUrl => Read.RegisterUrl;

    public const string RegisterPath = "api/deviceToken/registerOrUpdateDeviceToken";
}

/// <summary>
/// The push-registration settings of one host (see <see cref="PushSettings"/>): read from the configuration and the
/// environment on first use, then pointed at the service the host's <see cref="PushServerChoice"/> names.
/// </summary>
public sealed class PushSettingsService : ChosenServerSettings<PushServerChoice>
{
    private readonly OnlineSettingsService _GameServer;
    private string _PrivateKey = string.Empty;

    /// <param name="choice">The host's choice of push service, read at each use; none reads the configured settings only.</param>
    /// <param name="gameServer">The game server's settings: registrations go there when no push service is configured.</param>
    public PushSettingsService(Func<PushServerChoice>? choice, OnlineSettingsService gameServer)
        : base(choice, "The push server {0}://{1} is refused: {2}. Nothing is registered.")
    {
        ArgumentNullException.ThrowIfNull(gameServer);
        _GameServer = gameServer;
    }

    public string Host
    {
        get
        {
            Settle();
            return ServerHost;
        }
    }

    public string PrivateKey
    {
        get
        {
            Settle();
            return _PrivateKey;
        }
    }

    /// <summary>The registration address, or none when no service is configured (see <see cref="PushSettings.RegisterUrl"/>).</summary>
    public string? RegisterUrl
    {
        get
        {
            var host = Host;
            if (host.Length > 0)
            {
                return ServerScheme + "://" + host + "/" + PushSettings.RegisterPath;
            }
            return _GameServer.HasServer ? _GameServer.Scheme + "://" + _GameServer.RootUrl + "/" + PushSettings.RegisterPath : null;
        }
    }

    private protected override void Load()
    {
        try
        {
            using var document = JsonDocument.Parse(LocalConfigFeature.DefaultConfigData);
            if (document.RootElement.TryGetProperty("Online", out var online) && online.ValueKind == JsonValueKind.Object
                && online.TryGetProperty("Push", out var push) && push.ValueKind == JsonValueKind.Object)
            {
                ServerHost = push.TryGetProperty("Host", out var host) && host.ValueKind == JsonValueKind.String ? host.GetString() ?? string.Empty : string.Empty;
                _PrivateKey = push.TryGetProperty("PrivateKey", out var key) && key.ValueKind == JsonValueKind.String ? key.GetString() ?? string.Empty : string.Empty;
            }
        }
        catch (JsonException e)
        {
            RuntimeLog.Error("The push settings could not be read: {0}", e.Message);
        }
        if (Environment.GetEnvironmentVariable(PushSettings.HostVariable) is { Length: > 0 } server)
        {
            UseServerText(server);
        }
        Refuse();
        _PrivateKey = Environment.GetEnvironmentVariable(PushSettings.KeyVariable) is { Length: > 0 } secret ? secret : _PrivateKey;
    }
}

/// <summary>The host's push registration, made by its component while one is registered.</summary>
public sealed class PushRegistration
{
    private readonly ComponentSlot<AshfallCloudAPIManagerComponent> _Manager = new();

    public void SetManager(AshfallCloudAPIManagerComponent? manager) => _Manager.Set(manager);

    public void Unregister(AshfallCloudAPIManagerComponent manager) => _Manager.Release(manager);

    /// <summary>Registers the stored token; nothing while no component is registered.</summary>
    public void RegisterDeviceToken() => _Manager.Get()?.RegisterDeviceToken();
}

/// <summary>The push token of this device and its registration with the push service.</summary>
public static class AshfallCloudAPIManager
{
    public const string FIREBASE_DEVICE_TOKEN_KEY = "FirebaseDeviceToken";

    private static PushRegistration Registration => GameServices.Service<PushRegistration>();

    public static void SetManager(AshfallCloudAPIManagerComponent? manager) => Registration.SetManager(manager);

    internal static void Unregister(AshfallCloudAPIManagerComponent manager) => Registration.Unregister(manager);

    /// <summary>The stored token, or none; setting it stores it at once.</summary>
    public static string? DeviceToken
    {
        get
        {
            var token = Prefs.GetString(FIREBASE_DEVICE_TOKEN_KEY, string.Empty);
            return token.Length == 0 ? null : token;
        }
        set
        {
            Prefs.SetString(FIREBASE_DEVICE_TOKEN_KEY, value ?? string.Empty);
            PrefsUtil.SaveStore();
        }
    }

    public static void RegisterDeviceToken() => Registration.RegisterDeviceToken();

    public static string GetPlatformString() => "ANDROID";

    /// <summary>The device's own time zone as an IANA name.</summary>
    public static string GetCurrentIANATimezone()
    {
        var zone = TimeZoneInfo.Local;
        if (zone.HasIanaId)
        {
            return zone.Id;
        }
        return TimeZoneInfo.TryConvertWindowsIdToIanaId(zone.Id, out var iana) ? iana : "Etc/UTC";
    }

    /// <summary>The text the hash is made of: the members in name order, the properties' JSON, then the key.</summary>
    public static string RegisterHashString(AshfallCloudRegisterData data, string userPropertiesJson) =>
        ComputeMD5Hash(data.AppVersion + data.CompanyFirebaseProjectId + data.Country + data.DeviceToken + data.Locale
            + data.PackageName + data.Platform + data.TimeZone + userPropertiesJson + PushSettings.PrivateKey);

    public static string ComputeMD5Hash(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}

/// <summary>Builds and sends the registration; the answer is only logged.</summary>
public sealed class AshfallCloudAPIManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const string PROJECT_PUBLIC_KEY = "1_pebblewing";

    /// <summary>How long a registration may take before it is given up.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public TimeSpan RequestTimeout = DefaultTimeout;

    private static readonly JsonSerializerOptions _Options = new() { IncludeFields = true };

    /// <summary>How the last registration ended: none while it runs, else "ok" or the error text.</summary>
    public string? LastOutcome { get; private set; }

    public IEnumerator InitialiseComponent()
    {
        AshfallCloudAPIManager.SetManager(this);
        yield break;
    }

    protected override void OnDestroy() => AshfallCloudAPIManager.Unregister(this);

    public void RegisterDeviceToken()
    {
        var token = AshfallCloudAPIManager.DeviceToken;
        var url = PushSettings.RegisterUrl;
        if (string.IsNullOrWhiteSpace(token) || url == null)
        {
            return;
        }
        var data = new AshfallCloudRegisterData
        {
            Platform = AshfallCloudAPIManager.GetPlatformString(),
            CompanyFirebaseProjectId = PROJECT_PUBLIC_KEY,
            DeviceToken = token,
            PackageName = ApplicationInfo.AppName,
            Locale = SystemLanguage(),
            AppVersion = ApplicationInfo.Version,
            TimeZone = AshfallCloudAPIManager.GetCurrentIANATimezone(),
            UserProperties = UserProperties.Current(),
            Country = LocationFeature.CurrentLocation.ToUpperInvariant(),
        };
        var properties = JsonSerializer.Serialize(data.UserProperties, _Options);
        data.Hash = AshfallCloudAPIManager.RegisterHashString(data, properties);
        LastOutcome = null;
        StartRoutine(PostRegisterRequest(url, JsonSerializer.Serialize(data, _Options)));
    }

    private IEnumerator PostRegisterRequest(string url, string json)
    {
        var operation = Http.PostRaw(url, Encoding.UTF8.GetBytes(json), "application/json", null, RequestTimeout);
        while (!operation.IsDone)
        {
            yield return null;
        }
        var result = operation.Result!;
        LastOutcome = result.IsSuccess ? "ok" : result.Error;
        Log.Verbose(nameof(AshfallCloudAPIManager), result.IsSuccess ? "Recieved: " + result.Text : "Error while sending: " + result.Error);
    }

    private static string SystemLanguage()
    {
        var culture = CultureInfo.CurrentUICulture;
        while (!culture.Parent.Equals(CultureInfo.InvariantCulture) && !culture.IsNeutralCulture)
        {
            culture = culture.Parent;
        }
        return culture.Equals(CultureInfo.InvariantCulture) ? "English" : culture.EnglishName.Split(' ')[0];
    }
}
