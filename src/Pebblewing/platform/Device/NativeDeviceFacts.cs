using System.Runtime.InteropServices;
using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>Which kind of device the native bridge answers for.</summary>
public enum NativePlatform
{
    Desktop = 0,
    Android = 1,
    iOS = 2,
}

/// <summary>
/// What the native bridge knows of the device. On the desktop, memory, cores, processor and operating system are
/// the machine's own; the facts only a phone has (its API level, model, chip, screen density, country) are plain
/// values a developer may set (the desktop's --device-... options) to try the rules that read them.
/// </summary>
public sealed class NativeDeviceFacts
{
    /// <summary>The device platform; the desktop unless a phone is being tried.</summary>
    public NativePlatform Platform { get; set; } = NativePlatform.Desktop;

    /// <summary>The Android API level; none off Android.</summary>
    public int? ApiLevel { get; set; }

    /// <summary>The device model text as the engine reports it (brand, then '-' or a blank, then the model).</summary>
    public string DeviceModel { get; set; } = string.Empty;

    /// <summary>The build's manufacturer text (Android only).</summary>
    public string Manufacturer { get; set; } = string.Empty;

    /// <summary>The chip's manufacturer and model (Android from API level 31).</summary>
    public string SocManufacturer { get; set; } = string.Empty;

    public string SocModel { get; set; } = string.Empty;

    /// <summary>The operating-system text; null gives the machine's own (or, with an API level, the phone's).</summary>
    public string? OperatingSystem { get; set; }

    /// <summary>System memory in megabytes; null gives the machine's own.</summary>
    public int? MemoryMegabytes { get; set; }

    /// <summary>Processor cores; null gives the machine's own.</summary>
    public int? ProcessorCount { get; set; }

    /// <summary>Processor frequency in MHz; null gives the machine's own where it tells (0 where not).</summary>
    public int? ProcessorFrequencyMHz { get; set; }

    /// <summary>Screen dots per inch.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>The screen's pixel size; null gives the game's logical screen.</summary>
    public int? ScreenWidth { get; set; }

    public int? ScreenHeight { get; set; }

    /// <summary>The locale's and the region setting's country (two letters); null gives the machine's culture.</summary>
    public string? Country { get; set; }

    public string GraphicsVendor { get; set; } = string.Empty;

    public string GraphicsModel { get; set; } = string.Empty;

    /// <summary>Whether the graphics device is of the lowest tier.</summary>
    public bool IsLowestGraphicsTier { get; set; }

    public int MemoryOrMachine => MemoryMegabytes ?? MachineMemoryMegabytes();

    public int CoresOrMachine => ProcessorCount ?? Environment.ProcessorCount;

    public int FrequencyOrMachine => ProcessorFrequencyMHz ?? MachineFrequencyMHz();

    public string OperatingSystemText =>
        OperatingSystem ?? (ApiLevel is { } api ? string.Create(CultureInfo.InvariantCulture, $"Android OS API-{api}") : RuntimeInformation.OSDescription);

    /// <summary>The processor type text (the engine's: "X64", "Arm64", ...).</summary>
    public static string ProcessorType => RuntimeInformation.ProcessArchitecture.ToString();

    public static bool Is64BitOperatingSystem => Environment.Is64BitOperatingSystem;

    public int ScreenWidthOrLogical => ScreenWidth ?? Screen.Width;

    public int ScreenHeightOrLogical => ScreenHeight ?? Screen.Height;

    private static int MachineMemoryMegabytes()
    {
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }

    private static int MachineFrequencyMHz()
    {
        // Linux tells the clock of each core; other systems give nothing readable without native calls.
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (line.StartsWith("cpu MHz", StringComparison.Ordinal))
                {
                    var colon = line.IndexOf(':', StringComparison.Ordinal);
                    if (colon > 0 && double.TryParse(line.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz))
                    {
                        return (int)mhz;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }

    /// <summary>The command-line options that set a phone fact, with what each takes.</summary>
    public static readonly (string Option, string Help)[] Options =
    [
        ("--device-platform", "desktop, android or ios"),
        ("--device-api-level", "the Android API level, a whole number (implies android)"),
        ("--device-model", "the device model text, e.g. 'samsung SM-A105F'"),
        ("--device-manufacturer", "the build's manufacturer text"),
        ("--device-soc", "the chip as MANUFACTURER:MODEL"),
        ("--device-os", "the operating-system text"),
        ("--device-memory", "system memory in MB (default: the machine's)"),
        ("--device-cores", "processor cores (default: the machine's)"),
        ("--device-dpi", "screen dots per inch (default 96)"),
        ("--device-screen", "screen pixels as WIDTHxHEIGHT (default: the window's)"),
        ("--device-country", "the device's country, two letters (default: the machine's culture)"),
    ];

    /// <summary>Sets the fact of one option; false with a message for the user when the value does not fit.</summary>
    public bool TrySet(string option, string value, out string? error)
    {
        error = null;
        switch (option)
        {
            case "--device-platform":
                switch (value)
                {
                    case "desktop":
                        Platform = NativePlatform.Desktop;
                        return true;
                    case "android":
                        Platform = NativePlatform.Android;
                        return true;
                    case "ios":
                        Platform = NativePlatform.iOS;
                        return true;
                }
                error = $"--device-platform takes desktop, android or ios, not '{value}'";
                return false;
            case "--device-api-level":
                if (!TryWhole(option, value, 1, 1000, out var api, out error))
                {
                    return false;
                }
                ApiLevel = api;
                Platform = NativePlatform.Android;
                return true;
            case "--device-model":
                DeviceModel = value;
                return true;
            case "--device-manufacturer":
                Manufacturer = value;
                return true;
            case "--device-soc":
                var colon = value.IndexOf(':', StringComparison.Ordinal);
                if (colon <= 0 || colon == value.Length - 1)
                {
                    error = $"--device-soc needs MANUFACTURER:MODEL, not '{value}'";
                    return false;
                }
                SocManufacturer = value[..colon];
                SocModel = value[(colon + 1)..];
                return true;
            case "--device-os":
                OperatingSystem = value;
                return true;
            case "--device-memory":
                if (!TryWhole(option, value, 1, int.MaxValue, out var memory, out error))
                {
                    return false;
                }
                MemoryMegabytes = memory;
                return true;
            case "--device-cores":
                if (!TryWhole(option, value, 1, 4096, out var cores, out error))
                {
                    return false;
                }
                ProcessorCount = cores;
                return true;
            case "--device-dpi":
                if (!TryWhole(option, value, 1, 10000, out var dpi, out error))
                {
                    return false;
                }
                Dpi = dpi;
                return true;
            case "--device-screen":
                var x = value.IndexOf('x', StringComparison.Ordinal);
                if (x <= 0 || !TryWhole(option, value[..x], 1, 100000, out var w, out _) || !TryWhole(option, value[(x + 1)..], 1, 100000, out var h, out _))
                {
                    error = $"--device-screen needs WIDTHxHEIGHT in pixels, not '{value}'";
                    return false;
                }
                ScreenWidth = w;
                ScreenHeight = h;
                return true;
            case "--device-country":
                if (value.Length != 2 || !char.IsAsciiLetter(value[0]) || !char.IsAsciiLetter(value[1]))
                {
                    error = $"--device-country needs a two-letter country code, not '{value}'";
                    return false;
                }
                Country = value.ToUpperInvariant();
                return true;
        }
        error = $"unknown option '{option}'";
        return false;
    }

    private static bool TryWhole(string option, string value, int min, int max, out int result, out string? error)
    {
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out result) && result >= min && result <= max)
        {
            error = null;
            return true;
        }
        error = $"{option} needs a whole number from {min} to {max}, not '{value}'";
        return false;
    }
}

/// <summary>The native bridge's device facts for the live host; a fresh desktop until someone sets them.</summary>
public static class NativeDevice
{
    /// <summary>The facts the program handed the composition root (the desktop's command line, a test's phone).</summary>
    public static NativeDeviceFacts Facts => GameServices.Service<NativeDeviceFacts>();
}
