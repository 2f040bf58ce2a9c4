using System.Globalization;
using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>The phone-or-tablet guess from the screen.</summary>
public enum MobileDeviceType
{
    MobilePhone = 0,
    Tablet = 1,
}

/// <summary>
/// The device's system facts: the Android build's (API level, chip, maker, model), the country of the locale and of
/// the region setting, and the screen's size. Values of the build are kept once they are known, for the life of
/// the host. A test gives its own country sources (<see cref="DeviceLocale"/>).
/// </summary>
public static class SystemInfoUtility
{
    private const int FirstApiLevelWithChipFacts = 31;

    private sealed class State
    {
        public string SystemVersion = string.Empty;
        public string SocManufacturer = string.Empty;
        public string SocModel = string.Empty;
        public string Manufacturer = string.Empty;
        public string Model = string.Empty;
        public string RegionCache = string.Empty;
        public DeviceLocale? RegionCacheFrom;
        public string DefaultCountry = string.Empty;
    }

    private static State S => GameServices.Of<State>();

    private static NativeDeviceFacts Facts => NativeDevice.Facts;

    /// <summary>The country of the device locale (two letters), "US" when the locale names none.</summary>
    public static string Country
    {
        get
        {
            var country = Locale.Country?.Invoke() ?? Facts.Country ?? RegionOf(CultureInfo.CurrentCulture);
            S.DefaultCountry = country;
            return country;
        }
    }

    /// <summary>The device's region setting (two letters), "US" when it gives none; kept once asked, until other sources are handed in.</summary>
    public static string Region
    {
        get
        {
            var s = S;
            var locale = Locale;
            if (s.RegionCache.Length > 0 && ReferenceEquals(s.RegionCacheFrom, locale))
            {
                return s.RegionCache;
            }
            s.RegionCacheFrom = locale;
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
            s.RegionCache = region.Length > 0 ? region : "US";
            return s.RegionCache;
        }
    }

    /// <summary>The Android API level as decimal text ("30"); empty off Android.</summary>
    public static string SystemVersion => Cached(ref S.SystemVersion, static () =>
        Facts.Platform == NativePlatform.Android && Facts.ApiLevel is { } api ? api.ToString(CultureInfo.InvariantCulture) : string.Empty);

    /// <summary>The chip's maker; empty off Android and below API level 31.</summary>
    public static string SOCManufacturer => HasChipFacts ? Cached(ref S.SocManufacturer, static () => Facts.SocManufacturer) : string.Empty;

    /// <summary>The chip's model; empty off Android and below API level 31.</summary>
    public static string SOCModel => HasChipFacts ? Cached(ref S.SocModel, static () => Facts.SocModel) : string.Empty;

    public static string Manufacturer => Cached(ref S.Manufacturer, static () => Facts.Platform == NativePlatform.Android ? Facts.Manufacturer : string.Empty);

    public static string Model => Cached(ref S.Model, static () => Facts.Platform == NativePlatform.Android ? Facts.DeviceModel : string.Empty);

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

    private static DeviceLocale Locale => GameServices.Service<DeviceLocale>();

    private static bool HasChipFacts => Facts.Platform == NativePlatform.Android && (Facts.ApiLevel ?? 0) >= FirstApiLevelWithChipFacts;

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

    private sealed class State
    {
        public DevicePlatform Platform = DevicePlatform.Editor;
        public DeviceType Type = DeviceType.Editor;
        public string Name = string.Empty;
    }

    private static State S => GameServices.Of<State>();

    public static DevicePlatform GetDevicePlatform()
    {
        var s = S;
        s.Platform = NativeDevice.Facts.Platform switch
        {
            NativePlatform.iOS => DevicePlatform.iOS,
            NativePlatform.Android => DevicePlatform.Android,
            _ => s.Platform,
        };
        return s.Platform;
    }

    public static DeviceType GetDeviceType()
    {
        var s = S;
        if (s.Type != DeviceType.Editor)
        {
            return s.Type;
        }
        var facts = NativeDevice.Facts;
        if (facts.Platform == NativePlatform.iOS)
        {
            var name = facts.DeviceModel.ToLowerInvariant();
            s.Type = name.Contains("ipad", StringComparison.Ordinal) ? DeviceType.iPad
                : name.Contains("iphone", StringComparison.Ordinal) ? DeviceType.iPhone
                : name.Contains("ipod", StringComparison.Ordinal) ? DeviceType.iPod
                : DeviceType.Unknown;
        }
        else if (facts.Platform == NativePlatform.Android)
        {
            s.Type = DeviceType.Android;
        }
        return s.Type;
    }

    /// <summary>The device model on Android; empty elsewhere.</summary>
    public static string GetDeviceName()
    {
        var s = S;
        if (s.Name.Length == 0 && NativeDevice.Facts.Platform == NativePlatform.Android)
        {
            s.Name = NativeDevice.Facts.DeviceModel;
        }
        return s.Name;
    }

    /// <summary>The Android API level; -1 off Android.</summary>
    public static int GetDeviceAPILevel() =>
        NativeDevice.Facts.Platform == NativePlatform.Android && NativeDevice.Facts.ApiLevel is { } api ? api : -1;

    /// <summary>Whether some network interface is up (the desktop's carrier data and local network alike).</summary>
    public static bool IsConnectedToNetwork() => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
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
