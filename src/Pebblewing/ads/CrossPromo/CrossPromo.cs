using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>Where a promo of the maker's other games may be shown.</summary>
public enum CrossPromoType
{
    TitleScreen = 0,
    WinScreen = 1,
    Other = 2,
    Interstitial = 3,
    Banner = 4,
}

/// <summary>The cross-promotion configuration as the server sends it (its field names as stored).</summary>
public sealed class CrossPromoConfig
{
    [JsonPropertyName("games")]
    public List<CrossPromoGamesConfig> Games { get; set; } = new();

    [JsonPropertyName("globalconfig")]
    public CrossPromoGlobalConfig GlobalConfig { get; set; } = new();
}

public sealed class CrossPromoGlobalConfig
{
    [JsonPropertyName("enableTitleScreen")]
    public bool EnableTitleScreen { get; set; }

    [JsonPropertyName("enableWinScreen")]
    public bool EnableWinScreen { get; set; }

    [JsonPropertyName("hideAlreadyInstalled")]
    public bool HideAlreadyInstalled { get; set; }

    [JsonPropertyName("enableInterstitial")]
    public bool EnableInterstitial { get; set; }
}

public sealed class CrossPromoGamesConfig
{
    [JsonPropertyName("appName")]
    public string AppName { get; set; } = string.Empty;

    [JsonPropertyName("title")]
    public string Title { get; set; } = string.Empty;

    [JsonPropertyName("priority")]
    public int Priority { get; set; }

    [JsonPropertyName("frequency")]
    public int Frequency { get; set; }

    [JsonPropertyName("type")]
    public int Type { get; set; }

    [JsonPropertyName("device")]
    public string Device { get; set; } = string.Empty;

    [JsonPropertyName("tagline")]
    public string Tagline { get; set; } = string.Empty;

    [JsonPropertyName("videoUrl")]
    public string VideoUrl { get; set; } = string.Empty;

    [JsonPropertyName("clickUrl")]
    public string ClickUrl { get; set; } = string.Empty;

    [JsonPropertyName("verifySchema")]
    public string VerifySchema { get; set; } = string.Empty;

    [JsonPropertyName("imageUrl")]
    public string ImageUrl { get; set; } = string.Empty;
}

/// <summary>One promo of another game, built from a configuration entry.</summary>
public sealed class CrossPromo
{
    public CrossPromo(CrossPromoGamesConfig entry)
    {
        AppName = entry.AppName ?? string.Empty;
        Title = entry.Title ?? string.Empty;
        Tagline = entry.Tagline ?? string.Empty;
        Priority = entry.Priority;
        Frequency = entry.Frequency;
        Type = (CrossPromoType)entry.Type;
        Devices = (entry.Device ?? string.Empty).Split('|').ToList();
        VerifySchema = entry.VerifySchema ?? string.Empty;
        VideoDownloadURL = CrossPromoHelper.IsValidInterstitialLink(entry.VideoUrl) ? Uri.UnescapeDataString(entry.VideoUrl) : string.Empty;
        ImageDownloadURL = CrossPromoHelper.IsValidInterstitialLink(entry.ImageUrl) ? Uri.UnescapeDataString(entry.ImageUrl) : string.Empty;
        if (!string.IsNullOrEmpty(entry.ClickUrl))
        {
            ClickURL = Uri.UnescapeDataString(entry.ClickUrl) + "&referrer=utm_source%3D" + Application.Identifier + "%26utm_medium%3Dcross_promo";
        }
        if (VideoDownloadURL.Length > 0)
        {
            VideoPlayerURL = Path.Combine(Path.GetTempPath(), CrossPromoHelper.CacheName(VideoDownloadURL) + "_promo.mp4");
        }
        if (ImageDownloadURL.Length > 0)
        {
            CachedImageURL = Path.Combine(Path.GetTempPath(), CrossPromoHelper.CacheName(ImageDownloadURL) + "_promo.jpg");
        }
    }

    public string AppName { get; }

    public string Title { get; }

    public string Tagline { get; }

    public int Priority { get; }

    public int Frequency { get; }

    public CrossPromoType Type { get; }

    public List<string> Devices { get; }

    public string VerifySchema { get; }

    public string VideoDownloadURL { get; }

    public string ImageDownloadURL { get; }

    public string ClickURL { get; } = string.Empty;

    public string VideoPlayerURL { get; } = string.Empty;

    public string CachedImageURL { get; } = string.Empty;

    public bool IsReady { get; set; }

    public int Occurences { get; private set; }

    /// <summary>The kind word of this device in a promo's device list ("googleplay", "iphone"... on phones).</summary>
    public static string DeviceString => "desktop";

    /// <summary>Dropped when never to be shown, when it promotes this game itself, or (when asked) when that game is installed.</summary>
    public bool IsValid(bool hideAlreadyInstalled)
    {
        if (Frequency <= 0 || string.Equals(AppName, Application.Identifier, StringComparison.Ordinal))
        {
            return false;
        }
        if (hideAlreadyInstalled && AppInstallChecker.IsAppInstalled(VerifySchema))
        {
            return false;
        }
        return IsDeviceValid();
    }

    public bool IsDeviceValid() => Devices.Count == 0 || Devices.Contains(DeviceString);

    public void AddOccurence() => Occurences++;

    public void ClearOccurences() => Occurences = 0;

    public bool FilledImpressions => Occurences >= Frequency;

    /// <summary>The decoded video link, else the image link, else "No ad source".</summary>
    public string AdSource => VideoDownloadURL.Length > 0 ? VideoDownloadURL : ImageDownloadURL.Length > 0 ? ImageDownloadURL : "No ad source";

    /// <summary>
    /// The click link with the referrer, only when it is https or a store app link: a promo comes from the server, so
    /// it can never send the player to a plain http page, a file or a script.
    /// </summary>
    public string? GetReferrerClickURL() => CrossPromoHelper.IsSafeClickLink(ClickURL) ? ClickURL : null;
}

/// <summary>The link rules of the promos.</summary>
public static class CrossPromoHelper
{
    /// <summary>The store app's own link schemes, besides https.</summary>
    public static readonly IReadOnlyList<string> StoreSchemes = ["market", "itms-apps"];

    public static bool IsValidInterstitialLink(string? link) => !string.IsNullOrEmpty(link) && link != "--";

    public static bool IsSafeClickLink(string? link)
    {
        if (string.IsNullOrEmpty(link) || !Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            return false;
        }
        return uri.Scheme == Uri.UriSchemeHttps || StoreSchemes.Contains(uri.Scheme);
    }

    /// <summary>The cache file's name of a media link: the lower-case hexadecimal MD5 of it.</summary>
    public static string CacheName(string decodedLink) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(decodedLink)));
}

/// <summary>Whether a promoted game is installed; a desktop cannot tell, so none is.</summary>
public static class AppInstallChecker
{
    public static bool IsAppInstalled(string packageName) => false;
}

/// <summary>The promos changed (a new configuration was taken).</summary>
public sealed class CrossPromosUpdatedEvent : BasicObservable<CrossPromosUpdatedEvent>
{
}

/// <summary>
/// The cross-promotion configuration channel: asked at start and at every resume, its reply cached as JSON in the
/// file "CrossPromo" of the data folder (written on a worker) and handed on.
/// </summary>
public sealed class CrossPromoFlights : ConfigChannelFacade<CrossPromoFlightsService>
{
    public const string LAST_UPDATE_HASH_KEY = "crossPromoFlights_lastupdatehash";
    public const string EndpointName = "CrossPromoFlights";

    private CrossPromoFlights()
    {
    }

    private static CrossPromoFlightsService Service => Host;

    public static FlightsInternal? Channel => Service.Channel;

    public static int FlightVersion => Service.FlightVersion;

    public static void Init(IFormEndpoint service) => Service.Init(service);

    public static void RequestServerData(string udid) => Service.RequestServerData(udid);
}

/// <summary>
/// The promos of the maker's other games: the configuration is kept current (cache first, then the server at start
/// and at every resume), the valid promos sorted by priority per screen type, and the promo of a type chosen by its
/// frequency. Nothing in the game shows them (see <see cref="CrossPromoManager"/>), so no media is downloaded.
/// </summary>
public sealed class CrossPromoFeature : Feature, IFeatureResume
{
    public IFormEndpoint? GetTamarackDeals { get; set; }

    public CrossPromoConfig Config { get; private set; } = new();

    public List<CrossPromo> AvailablePromos { get; } = new();

    public Dictionary<CrossPromoType, List<CrossPromo>> AvailablePromosPerType { get; } = new();

    public Dictionary<CrossPromoType, CrossPromo> CurrentPromoPerType { get; } = new();

    public override IFeature Init(IContext context)
    {
        CrossPromoFlights.Init(GetTamarackDeals ?? ServiceEndpoint.Named(CrossPromoFlights.EndpointName));
        CrossPromoFlights.RequestComplete += OnFlightsRequestComplete;
        RequestRemoteConfig();
        InitLocalConfig();
        return this;
    }

    public void OnResume() => RequestRemoteConfig();

    public void RequestRemoteConfig()
    {
        if (IsEnabled)
        {
            CrossPromoFlights.RequestServerData(ApplicationInfo.Udid);
        }
    }

    /// <summary>Takes the cached reply, when there is one that reads.</summary>
    public void InitLocalConfig()
    {
        var read = Pebblewing.Engine.Storage.SafeFile.ReadText(Paths.CrossPromoConfigCachePath);
        if (!read.Ok || string.IsNullOrWhiteSpace(read.Text))
        {
            return;
        }
        try
        {
            var cached = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(read.Text!);
            if (cached != null && TryRead(ReplyToJson(cached.ToDictionary(p => p.Key, p => (object?)FromElement(p.Value))), out var config, out _))
            {
                Apply(config);
            }
        }
        catch (JsonException)
        {
            Log.Warning(nameof(CrossPromoFeature), "The cached cross-promotion reply does not read; the next reply replaces it.");
        }
    }

    /// <summary>
    /// The reply's two members as one configuration object: "globalconfig" a keyed record of texts, "games" a table
    /// of rows of texts, as the channel's line reply carries them; each text read as the field's type. A value that
    /// does not read leaves its field at its default.
    /// </summary>
    public static string ReplyToJson(IReadOnlyDictionary<string, object?> map)
    {
        var root = new System.Text.Json.Nodes.JsonObject();
        if (map.TryGetValue("globalconfig", out var global) && global is IReadOnlyDictionary<string, string> record)
        {
            root["globalconfig"] = Typed(record, typeof(CrossPromoGlobalConfig));
        }
        if (map.TryGetValue("games", out var games) && games is IEnumerable<IReadOnlyDictionary<string, string>> rows)
        {
            var table = new System.Text.Json.Nodes.JsonArray();
            foreach (var row in rows)
            {
                table.Add(Typed(row, typeof(CrossPromoGamesConfig)));
            }
            root["games"] = table;
        }
        return root.ToJsonString();
    }

    private static System.Text.Json.Nodes.JsonObject Typed(IReadOnlyDictionary<string, string> texts, Type type)
    {
        var node = new System.Text.Json.Nodes.JsonObject();
        foreach (var property in type.GetProperties())
        {
            var name = property.GetCustomAttributes(typeof(JsonPropertyNameAttribute), false) is [JsonPropertyNameAttribute attribute] ? attribute.Name : property.Name;
            if (!texts.TryGetValue(name, out var text))
            {
                continue;
            }
            if (property.PropertyType == typeof(bool) && bool.TryParse(text, out var flag))
            {
                node[name] = flag;
            }
            else if (property.PropertyType == typeof(int) && int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var number))
            {
                node[name] = number;
            }
            else if (property.PropertyType == typeof(string))
            {
                node[name] = text;
            }
        }
        return node;
    }

    /// <summary>The parsed reply with its records and rows as read-only maps of texts.</summary>
    private static Dictionary<string, object?> ToTextMap(Dictionary<string, object?> map)
    {
        var texts = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in map)
        {
            texts[key] = value switch
            {
                IDictionary<string, object?> record => Texts(record),
                IEnumerable<object?> rows => rows.OfType<IDictionary<string, object?>>().Select(r => (IReadOnlyDictionary<string, string>)Texts(r)).ToList(),
                _ => value,
            };
        }
        return texts;
    }

    private static Dictionary<string, string> Texts(IDictionary<string, object?> record) =>
        record.ToDictionary(p => p.Key, p => p.Value as string ?? string.Empty, StringComparer.Ordinal);

    /// <summary>A cached member back as the parser gave it: an object as a record of texts, an array as rows.</summary>
    private static object? FromElement(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? string.Empty : p.Value.GetRawText()),
        JsonValueKind.Array => element.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object)
            .Select(e => (IReadOnlyDictionary<string, string>)e.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? string.Empty : p.Value.GetRawText())).ToList(),
        JsonValueKind.String => element.GetString(),
        _ => element.GetRawText(),
    };

    private void OnFlightsRequestComplete(Dictionary<string, object?> map)
    {
        var json = ReplyToJson(ToTextMap(map));
        if (!TryRead(json, out var config, out var error))
        {
            Log.Warning(nameof(CrossPromoFeature), "CrossPromo Flights error: " + error);
            return;
        }
        Apply(config);
    }

    /// <summary>Takes a configuration and rebuilds the promos from it.</summary>
    public void Apply(CrossPromoConfig config)
    {
        Config = config;
        UpdatePromos();
    }

    /// <summary>Reads a configuration text into a fresh configuration; false, keeping the old one, for text that does not read.</summary>
    public static bool TryRead(string? json, out CrossPromoConfig config, out string error)
    {
        config = new CrossPromoConfig();
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty reply";
            return false;
        }
        try
        {
            config = JsonSerializer.Deserialize<CrossPromoConfig>(json) ?? new CrossPromoConfig();
            config.Games ??= new();
            config.GlobalConfig ??= new();
            config.Games.RemoveAll(static g => g == null);
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    public void UpdatePromos()
    {
        AvailablePromosPerType.Clear();
        CurrentPromoPerType.Clear();
        AvailablePromos.Clear();
        foreach (var entry in Config.Games)
        {
            var promo = new CrossPromo(entry);
            if (promo.IsValid(Config.GlobalConfig.HideAlreadyInstalled))
            {
                AvailablePromos.Add(promo);
            }
        }
        AvailablePromos.Sort(static (a, b) => a.Priority.CompareTo(b.Priority));
        foreach (var type in Enum.GetValues<CrossPromoType>())
        {
            AvailablePromosPerType[type] = AvailablePromos.Where(p => p.Type == type).ToList();
        }
        CrossPromosUpdatedEvent.NotifyObservers(new CrossPromosUpdatedEvent());
    }

    public bool IsPromoEnabled(CrossPromoType type) => type switch
    {
        CrossPromoType.TitleScreen => Config.GlobalConfig.EnableTitleScreen,
        CrossPromoType.WinScreen => Config.GlobalConfig.EnableWinScreen,
        CrossPromoType.Interstitial => Config.GlobalConfig.EnableInterstitial,
        CrossPromoType.Other => true,
        _ => false,
    };

    public List<CrossPromo> GetAvailablePromos(CrossPromoType type) => AvailablePromosPerType.TryGetValue(type, out var list) ? list : [];

    public CrossPromo? GetCurrentPromo(CrossPromoType type) => CurrentPromoPerType.GetValueOrDefault(type);

    /// <summary>The type's current promo until it has been shown its frequency's times, then the next ready one.</summary>
    public CrossPromo? GetPromo(CrossPromoType type)
    {
        if (!IsPromoEnabled(type))
        {
            return null;
        }
        var current = GetCurrentPromo(type);
        if (current != null && !current.FilledImpressions)
        {
            return current;
        }
        return GetNextPromo(type);
    }

    public CrossPromo? GetNextPromo(CrossPromoType type)
    {
        var list = GetAvailablePromos(type);
        var current = GetCurrentPromo(type);
        var start = current == null ? -1 : list.IndexOf(current);
        for (var step = 1; step <= list.Count; step++)
        {
            var promo = list[(start + step + list.Count) % list.Count];
            if (promo.IsReady)
            {
                promo.ClearOccurences();
                CurrentPromoPerType[type] = promo;
                return promo;
            }
        }
        CurrentPromoPerType.Remove(type);
        return null;
    }
}

/// <summary>
/// The game's side of the promos. It is never connected to the feature, so no panel shows a promo, nothing is
/// downloaded and <see cref="IsCrossPromoShowing"/> stays false; the operations are kept as the panels would call them.
/// </summary>
public static class CrossPromoManager
{
    private static CrossPromoShowService Service => GameServices.Service<CrossPromoShowService>();

    public static bool IsCrossPromoShowing => Service.IsCrossPromoShowing;

    /// <summary>Does nothing: the promos are not shown in this game.</summary>
    public static void Init(CrossPromoFeature? feature)
    {
    }

    /// <summary>No promo: the facade holds no feature, so a panel asking for one stays hidden.</summary>
    public static CrossPromo? TryShowPromo(CrossPromoType type) => Service.TryShowPromo(type);

    public static void OnCrossPromoShown() => Service.OnCrossPromoShown();

    /// <summary>True once every configured number of showings (then counting again from 0).</summary>
    public static bool ShouldLogCrossPromoToTamarackLogs() => Service.ShouldLogCrossPromoToTamarackLogs();

    /// <summary>Opens a promo's click link through the browser's allowlist check, only when it is a safe link.</summary>
    public static bool OpenClickLink(CrossPromo promo)
    {
        var link = promo.GetReferrerClickURL();
        return link != null && BrowserLink.OpenURL(link);
    }
}
