/*
 * Answers questions about the device, such as its OS version, model, time zone, screen shape and
 * processor type. Each stored property measures on first read and keeps the result in a nullable
 * field, where null means not measured yet. Brand and Model are filled together by one split, and
 * both time-zone values by one measurement, while IsTablet and Is64Bit build on other properties.
 * Nothing resets a field, so an instance keeps its first answers.
 */
using Pebblewing.Platform;

namespace Pebblewing.Services;

/// <summary>The device facts of one host (see <see cref="DeviceSpy"/>), each measured on first use and kept.</summary>
public sealed class DeviceSpyService
{
    private VersionID? _OSVersion;
    private string? _Brand;
    private string? _Model;
    private string? _TimezoneUTCStr;
    private float? _TimezoneOffset;
    private float? _DiagonalInches;
    private float? _AspectRatio;
    private bool? _IsTablet;
    private bool? _IsBlueStacks;
    private ABIArch? _ABIArch;

    public VersionID OSVersion => _OSVersion ??= new VersionID(VersionID.ExtractOSVersion(NativeDevice.Facts.OperatingSystemText));

    public string Brand
    {
        get
        {
            SplitModel();
            return _Brand!;
        }
    }

    public string Model
    {
        get
        {
            SplitModel();
            return _Model!;
        }
    }

    public string TimezoneUTCString
    {
        get
        {
            MeasureTimezone();
            return _TimezoneUTCStr!;
        }
    }

    public float TimezoneOffset
    {
        get
        {
            MeasureTimezone();
            return _TimezoneOffset!.Value;
        }
    }

    public float DiagonalInches => _DiagonalInches ??= SystemInfoUtility.DeviceDiagonalSizeInInches;

    public float AspectRatio => _AspectRatio ??= MeasureAspectRatio();

    /// <summary>
    /// An iPad counts by its model text alone; another device needs a diagonal above 6.5 inches and
    /// an aspect ratio under 2, so 10 inches at 1.6 passes and 6.7 inches at 2.2 does not.
    /// </summary>
    public bool IsTablet => _IsTablet ??=
        NativeDevice.Facts.DeviceModel.Contains("iPad", StringComparison.Ordinal) || (DiagonalInches > 6.5f && AspectRatio < 2f);

    public bool IsBlueStacks => _IsBlueStacks ??=
        Directory.Exists("/sdcard/windows/BstSharedFolder") || Directory.Exists("/mnt/windows/BstSharedFolder");

    public ABIArch ABI => _ABIArch ??= MeasureAbi();

    public bool Is64Bit => ABI is ABIArch.ARM64 or ABIArch.x86_64;

    private void SplitModel()
    {
        if (_Brand != null)
        {
            return;
        }
        var text = NativeDevice.Facts.DeviceModel;
        // Only the first blank or hyphen cuts: "Acme X-10" gives "Acme" and "X-10". Without
        // either, brand and model are both the whole text.
        var cut = text.IndexOfAny([' ', '-']);
        _Brand = cut < 0 ? text : text[..cut];
        _Model = cut < 0 ? text : text[(cut + 1)..];
    }

    private void MeasureTimezone()
    {
        if (_TimezoneOffset != null)
        {
            return;
        }
        // This is the offset in force now, daylight saving included; once stored, a later clock
        // change is not seen.
        var offset = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
        _TimezoneOffset = (float)offset.TotalHours;
        var hours = offset.Hours;
        _TimezoneUTCStr = string.Format(CultureInfo.InvariantCulture, "{0}{1:00}{2:00}", hours > 0 ? "+" : string.Empty, hours, offset.Minutes);
    }

    private static float MeasureAspectRatio()
    {
        var facts = NativeDevice.Facts;
        var longSide = Math.Max(facts.ScreenWidthOrLogical, facts.ScreenHeightOrLogical);
        var shortSide = Math.Min(facts.ScreenWidthOrLogical, facts.ScreenHeightOrLogical);
        return shortSide == 0 ? 0f : longSide / shortSide;
    }

    private static ABIArch MeasureAbi()
    {
        var type = NativeDeviceFacts.ProcessorType;
        if (type.StartsWith("ARM", StringComparison.OrdinalIgnoreCase))
        {
            // "ARM64" is 64-bit, "ARMv7" is not; the length test keeps AsSpan inside the text.
            return type.Length >= 5 && type.AsSpan(3, 2).SequenceEqual("64") ? ABIArch.ARM64 : ABIArch.ARM;
        }
        if (NativeDevice.Facts.Platform == NativePlatform.iOS)
        {
            return NativeDeviceFacts.Is64BitOperatingSystem ? ABIArch.ARM64 : ABIArch.ARM;
        }
        return NativeDeviceFacts.Is64BitOperatingSystem ? ABIArch.x86_64 : ABIArch.x86;
    }
}
