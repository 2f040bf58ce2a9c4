using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Online;

/// <summary>Published when a country lookup completed, from the server or from the cache.</summary>
public sealed class OnLocationRequestCompleteEvent : BasicObservable<OnLocationRequestCompleteEvent>
{
}

/// <summary>Reads the country reply: a JSON object whose result holds "countryCode" and "refreshDate".</summary>
public sealed class LocationServerResponseParser : JsonObjectServerResponseParser
{
    public LocationServerResponseParser(byte[]? data)
        : base(data)
    {
    }
}

/// <summary>
/// The country client. The server's answer is kept in the preferences with its refresh date and used without asking
/// again for 30 days after that date.
/// </summary>
public sealed class LocationInternal : ServerLookupClient<string>
{
    public const string ExpirationTimestampKey = "expirationTimestamp_tamarackLocation";
    public const string CachedLocationKey = "cached_tklocation";
    public const long ValiditySeconds = 2_592_000;

    public LocationInternal(Service service)
        : base(service)
    {
    }

    /// <summary>The server's last refresh date in Unix seconds (64-bit), 0 when none is kept.</summary>
    public static long ExpirationTimestamp
    {
        get => long.TryParse(Prefs.GetString(ExpirationTimestampKey, string.Empty), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
        set
        {
            Prefs.SetString(ExpirationTimestampKey, value.ToString(CultureInfo.InvariantCulture));
            Prefs.Save();
        }
    }

    public static string CachedLocation
    {
        get => Prefs.GetString(CachedLocationKey, string.Empty);
        set => Prefs.SetString(CachedLocationKey, value);
    }

    public static bool ShouldRenewLocation => DateTimeUtil.GetCurrentTimestamp() >= ExpirationTimestamp + ValiditySeconds;

    public void RequestForLocation()
    {
        if (!ShouldRenewLocation)
        {
            Complete(CachedLocation);
            return;
        }

        Log.Verbose("Location", "Renewing TamarackLocation...");
        Service.SetQueryItem("appName", ApplicationInfo.AppName);
        Send();
    }

    protected override void ReadResult(Dictionary<string, object?> result)
    {
        var code = result.GetValueOrDefault("countryCode") as string;
        if (!IsCountryCode(code))
        {
            // The refresh date is kept only together with a code: a date alone would cache an empty country for 30 days.
            Failed("No Country Code Found");
            return;
        }

        Log.Verbose("Location", "Country Code: " + code);
        // The code first: storing the date saves the preferences, so the two are kept together.
        CachedLocation = code!;
        if (result.GetValueOrDefault("refreshDate") is string date
            && DateTime.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var refresh))
        {
            ExpirationTimestamp = DateTimeUtil.ParseToTimestamp(refresh);
        }

        Complete(code!);
    }

    /// <summary>Two ASCII letters: anything else from the server is not a country and is never kept.</summary>
    private static bool IsCountryCode(string? code) => code is { Length: 2 } && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]);
}

/// <summary>The host's country lookup: its client, its listeners and whether an answer came from the server or the cache.</summary>
internal sealed class CountryLookup : ServerLookupState<LocationInternal, string>
{
    private readonly SystemInfoCache _Device;

    /// <param name="device">The device's facts: its region setting stands in for a country the lookup could not get.</param>
    public CountryLookup(SystemInfoCache device)
        : base("Location", "Country lookup failed: ")
    {
        ArgumentNullException.ThrowIfNull(device);
        _Device = device;
    }

    public bool IsRequestCompleted { get; private set; }

    protected override string FallbackValue => _Device.Region;

    public void Init(Service service) => Attach(new LocationInternal(service));

    public void RequestForLocation() => Client?.RequestForLocation();

    protected override void OnAnswered()
    {
        IsRequestCompleted = true;
        OnLocationRequestCompleteEvent.NotifyObservers();
    }
}

/// <summary>The country facade: one lookup per launch; a failure falls back to the device region for this launch.</summary>
public static class Location
{
    private static CountryLookup Lookup => GameServices.Service<CountryLookup>();

    public static bool IsRequestCompleted => Lookup.IsRequestCompleted;

    public static List<Action<string>> OnLocationFetched => Lookup.Listeners;

    public static LocationInternal? Client => Lookup.Client;

    public static void Init(Service service) => Lookup.Init(service);

    public static void RequestForLocation() => Lookup.RequestForLocation();
}

/// <summary>The host's player country: the locale's until a lookup tells another, two lower-case letters.</summary>
public sealed class PlayerLocation
{
    public string CurrentLocation { get; set; } = "us";
}

/// <summary>Keeps the player's country: the locale's at once, then the server's (or the cached one), or the device region after a failure.</summary>
public sealed class LocationFeature : Feature
{
    /// <summary>The country endpoint; the configuration's when none is set.</summary>
    public Service? LocationService;

    /// <summary>The player's country, two lower-case letters.</summary>
    public static string CurrentLocation
    {
        get => GameServices.Service<PlayerLocation>().CurrentLocation;
        private set => GameServices.Service<PlayerLocation>().CurrentLocation = value;
    }

    public override IFeature Init(IContext context)
    {
        CurrentLocation = SystemInfoUtility.Country.ToLowerInvariant();
        Log.Verbose("Location", "-=-=-=-=-==>>> CURRENT LOCATION FROM LOCALE IS: " + CurrentLocation);
        Location.Init(LocationService ??= OnlineSettings.CreateService(OnlineSettings.LocationEndpoint));
        Location.OnLocationFetched.Add(OnLocationFetched);
        Location.RequestForLocation();
        return this;
    }

    private static void OnLocationFetched(string country) => CurrentLocation = (country ?? string.Empty).ToLowerInvariant();
}
