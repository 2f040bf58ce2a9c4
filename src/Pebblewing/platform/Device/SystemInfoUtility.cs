using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>The phone-or-tablet guess from the screen.</summary>
public enum MobileDeviceType
{
    MobilePhone = 0,
    Tablet = 1,
}

/// <summary>
/// The host's system facts as <see cref="SystemInfoUtility"/> tells them: the build's values are kept once known, the
/// region setting until other country sources are handed in.
/// </summary>
public sealed class SystemInfoCache
{
    private const int FirstApiLevelWithChipFacts = 31;

    private string _SystemVersion = string.Empty;
    private string _SocManufacturer = string.Empty;
    private string _SocModel = string.Empty;
    private string _Manufacturer = string.Empty;
    private string _Model = string.Empty;
    private string _RegionCache = string.Empty;
    private DeviceLocale? _RegionCacheFrom;

    private static NativeDeviceFacts Facts => NativeDevice.Facts;

    private static DeviceLocale Locale => GameServices.Service<DeviceLocale>();

    private static bool HasChipFacts => Facts.Platform == NativePlatform.Android && (Facts.ApiLevel ?? 0) >= FirstApiLevelWithChipFacts;

    /// <summary>The country of the device locale (two letters), "US" when the locale names none.</summary>
    public string Country => Locale.Country?.Invoke() ?? Facts.Country ?? RegionOf(CultureInfo.CurrentCulture);

    /// <summary>The device's region setting (two letters), "US" when it gives none; kept once asked, until other sources are handed in.</summary>
    public string Region
    {
        get
        {
            var locale = Locale;
            if (_RegionCache.Length > 0 && ReferenceEquals(_RegionCacheFrom, locale))
            {
                return _RegionCache;
            }
            _RegionCacheFrom = locale;
            var region = locale.Country != null || locale.Region != null ? locale.Region?.Invoke() : Facts.Country;
            if (region == null)
            {
                try
                {
                    region = RegionInfo.CurrentRegion.TwoLetterISORegionName is { Length: 2 } code ? code : "US";
                }
                catch (ArgumentException)
                {
                    region = "US";
                }
            }
            _RegionCache = region.Length > 0 ? region : "US";
            return _RegionCache;
        }
    }

    /// <summary>The Android API level as decimal text ("30"); empty off Android.</summary>
    public string SystemVersion => Cached(ref _SystemVersion, static () =>
        Facts.Platform == NativePlatform.Android && Facts.ApiLevel is { } api ? api.ToString(CultureInfo.InvariantCulture) : string.Empty);

    /// <summary>The chip's maker; empty off Android and below API level 31.</summary>
    public string SOCManufacturer => HasChipFacts ? Cached(ref _SocManufacturer, static () => Facts.SocManufacturer) : string.Empty;

    /// <summary>The chip's model; empty off Android and below API level 31.</summary>
    public string SOCModel => HasChipFacts ? Cached(ref _SocModel, static () => Facts.SocModel) : string.Empty;

    public string Manufacturer => Cached(ref _Manufacturer, static () => Facts.Platform == NativePlatform.Android ? Facts.Manufacturer : string.Empty);

    public string Model => Cached(ref _Model, static () => Facts.Platform == NativePlatform.Android ? Facts.DeviceModel : string.Empty);

    private static string Cached(ref string slot, Func<string> read)
    {
        if (slot.Length == 0)
        {
            slot = read() ?? string.Empty;
        }
        return slot;
    }

    private static string RegionOf(CultureInfo culture)
    {
        try
        {
            return string.IsNullOrEmpty(culture.Name) ? "US" : new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "US";
        }
    }
}

/// <summary>
/// The device's system facts: the Android build's (API level, chip, maker, model), the country of the locale and of
/// the region setting, and the screen's size. Values of the build are kept once they are known, for the life of
/// the host. A test gives its own country sources (<see cref="DeviceLocale"/>).
/// </summary>
public static class SystemInfoUtility
{
    private static SystemInfoCache Cache => GameServices.Service<SystemInfoCache>();

    private static NativeDeviceFacts Facts => NativeDevice.Facts;

    /// <summary>The country of the device locale (two letters), "US" when the locale names none.</summary>
    public static string Country => Cache.Country;

    /// <summary>The device's region setting (two letters), "US" when it gives none; kept once asked, until other sources are handed in.</summary>
    public static string Region => Cache.Region;

    /// <summary>The Android API level as decimal text ("30"); empty off Android.</summary>
    public static string SystemVersion => Cache.SystemVersion;

    /// <summary>The chip's maker; empty off Android and below API level 31.</summary>
    public static string SOCManufacturer => Cache.SOCManufacturer;

    /// <summary>The chip's model; empty off Android and below API level 31.</summary>
    public static string SOCModel => Cache.SOCModel;

    public static string Manufacturer => Cache.Manufacturer;

    public static string Model => Cache.Model;

    /// <summary>The screen's diagonal in inches.</summary>
    public static float DeviceDiagonalSizeInInches
    {
        get
        {
            var facts = Facts;
            var dpi = facts.Dpi;
            var w = facts.ScreenWidthOrLogical / dpi;
            var h = facts.ScreenHeightOrLogical / dpi;
            return MathF.Sqrt(w * w + h * h);
        }
    }

    /// <summary>A tablet when the diagonal is above 6.5 inches and the long side is less than twice the short one.</summary>
    public static MobileDeviceType GetDeviceType()
    {
        var facts = Facts;
        var longSide = Math.Max(facts.ScreenWidthOrLogical, facts.ScreenHeightOrLogical);
        var shortSide = Math.Min(facts.ScreenWidthOrLogical, facts.ScreenHeightOrLogical);
        var ratio = shortSide > 0 ? longSide / shortSide : 0;
        return DeviceDiagonalSizeInInches > 6.5f && ratio < 2 ? MobileDeviceType.Tablet : MobileDeviceType.MobilePhone;
    }

    /// <summary>Whether the system version is at least <paramref name="minimum"/>; false when either is not a whole number.</summary>
    public static bool IsOsVersionGreaterThanOrEqual(string minimum)
    {
        var version = SystemVersion;
        Log.Verbose("SystemInfo", "System Version " + version + " " + minimum);
        return int.TryParse(version, NumberStyles.Integer, CultureInfo.InvariantCulture, out var have)
            && int.TryParse(minimum, NumberStyles.Integer, CultureInfo.InvariantCulture, out var need)
            && have >= need;
    }

    /// <summary>The last word of the operating-system text.</summary>
    public static string GetEditorSystemVersion()
    {
        var text = Facts.OperatingSystemText.Trim();
        var blank = text.LastIndexOf(' ');
        return blank < 0 ? text : text[(blank + 1)..];
    }
}

/// <summary>Which platform and kind of device the game runs on, and whether it reaches the network.</summary>
public static class DeviceInfoUtility
{
    public enum DeviceType
    {
        Unknown = 0,
        Editor = 1,
        iPhone = 2,
        iPod = 3,
        iPad = 4,
        Android = 5,
    }

    public enum DevicePlatform
    {
        Editor = 0,
        Android = 1,
        iOS = 2,
    }

    private static DeviceKindCache Cache => GameServices.Service<DeviceKindCache>();

    public static DevicePlatform GetDevicePlatform() => Cache.GetDevicePlatform();

    public static DeviceType GetDeviceType() => Cache.GetDeviceType();

    /// <summary>The device model on Android; empty elsewhere.</summary>
    public static string GetDeviceName() => Cache.GetDeviceName();

    /// <summary>The Android API level; -1 off Android.</summary>
    public static int GetDeviceAPILevel() =>
        NativeDevice.Facts.Platform == NativePlatform.Android && NativeDevice.Facts.ApiLevel is { } api ? api : -1;

    /// <summary>Whether some network interface is up (the desktop's carrier data and local network alike).</summary>
    public static bool IsConnectedToNetwork() => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
}

/// <summary>The host's platform and kind of device as <see cref="DeviceInfoUtility"/> tells them, each kept once known.</summary>
public sealed class DeviceKindCache
{
    private DeviceInfoUtility.DevicePlatform _Platform = DeviceInfoUtility.DevicePlatform.Editor;
    private DeviceInfoUtility.DeviceType _Type = DeviceInfoUtility.DeviceType.Editor;
    private string _Name = string.Empty;

    public DeviceInfoUtility.DevicePlatform GetDevicePlatform()
    {
        _Platform = NativeDevice.Facts.Platform switch
        {
            NativePlatform.iOS => DeviceInfoUtility.DevicePlatform.iOS,
            NativePlatform.Android => DeviceInfoUtility.DevicePlatform.Android,
            _ => _Platform,
        };
        return _Platform;
    }

    public DeviceInfoUtility.DeviceType GetDeviceType()
    {
        if (_Type != DeviceInfoUtility.DeviceType.Editor)
        {
            return _Type;
        }
        var facts = NativeDevice.Facts;
        if (facts.Platform == NativePlatform.iOS)
        {
            var name = facts.DeviceModel.ToLowerInvariant();
            _Type = name.Contains("ipad", StringComparison.Ordinal) ? DeviceInfoUtility.DeviceType.iPad
                : name.Contains("iphone", StringComparison.Ordinal) ? DeviceInfoUtility.DeviceType.iPhone
                : name.Contains("ipod", StringComparison.Ordinal) ? DeviceInfoUtility.DeviceType.iPod
                : DeviceInfoUtility.DeviceType.Unknown;
        }
        else if (facts.Platform == NativePlatform.Android)
        {
            _Type = DeviceInfoUtility.DeviceType.Android;
        }
        return _Type;
    }

    /// <summary>The device model on Android; empty elsewhere.</summary>
    public string GetDeviceName()
    {
        if (_Name.Length == 0 && NativeDevice.Facts.Platform == NativePlatform.Android)
        {
            _Name = NativeDevice.Facts.DeviceModel;
        }
        return _Name;
    }
}

/// <summary>
/// Where the device locale's country and the region setting come from: the machine's own (its facts, else its
/// culture) where a source is none; a test gives a country and region of its own.
/// </summary>
public sealed class DeviceLocale
{
    public DeviceLocale(Func<string>? country, Func<string>? region)
    {
        Country = country;
        Region = region;
    }

    /// <summary>The machine's own country and region.</summary>
    public static DeviceLocale Machine { get; } = new(null, null);

    public Func<string>? Country { get; }

    public Func<string>? Region { get; }
}
