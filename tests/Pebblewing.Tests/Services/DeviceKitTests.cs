/*
 * Tests device facts, the weighted decision built on them and small number, bit and text helpers.
 * Phone parses command-line options and provides the resulting facts to the running services, and
 * every later query or decision reads those, so it must be called before them. Decide then turns
 * rows of dimension, key and weight into a yes, a no or null. The host made for each case keeps
 * the facts of one from reaching the next.
 */
using Pebblewing.Framework;
using Pebblewing.Desktop;
using Pebblewing.Platform;
using Pebblewing.Services;
using Pebblewing.Tests.Engine;

namespace Pebblewing.Tests.Services;

/// <summary>The device facts, the capability decider over them, and the kit's small helpers.</summary>
public sealed class DeviceKitTests : IDisposable
{
    // Device facts live with the running host.
    private readonly EngineTestHost _Host = new();

    public void Dispose() => _Host.Dispose();

    /// <summary>
    /// Goes through the real option parser, so a mistyped option fails with the parser's own
    /// message. Called with no arguments, it leaves the machine to answer for itself.
    /// </summary>
    private static NativeDeviceFacts Phone(params string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        Assert.True(options != null, error);
        GameServices.Current!.Provide(options.Device);
        return options.Device;
    }

    private static bool? Decide(params (string, string, string)[] rows) => DeviceCapability.Decide(rows);

    private static readonly (string, string, string)[] _RamRows = [("TotalRAM", "1024", "1"), ("TotalRAM", "3072", "0")];

    [Theory]
    [InlineData(512, 1f)]
    [InlineData(1024, 1f)]
    [InlineData(1536, 27f / 32f)]
    [InlineData(2048, 0.5f)]
    [InlineData(3072, 0f)]
    [InlineData(16384, 0f)]
    public void Two_memory_rows_ease_from_one_to_nothing(int megabytes, float weight)
    {
        Phone("--device-memory", megabytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var decider = new Decider();
        Assert.True(decider.TryParse([.. _RamRows.Select(r => ((string?)r.Item1, (string?)r.Item2, (string?)r.Item3))]));
        // Easing turns the straight line between the two points into a smooth curve. At 1536 MB, a
        // quarter of the way, the fall is 3/16 - 1/32 = 5/32, leaving 27/32, where a straight line
        // would give 3/4. Outside the two points the nearest weight holds.
        decider.EaseCurves();

        var decision = decider.Decide(out var sum);

        Assert.Equal(weight, sum, 4);
        // The answer turns true only when the sum reaches 1, so 27/32 is still a no.
        Assert.Equal(weight >= 1f, decision);
    }

    // The command line's phone facts change the answer exactly as the table weighs them.
    [Theory]
    [InlineData(new[] { "--device-memory", "1024" }, true)]
    [InlineData(new[] { "--device-memory", "4096" }, false)]
    [InlineData(new[] { "--device-memory", "2048", "--device-api-level", "21" }, true)]
    [InlineData(new[] { "--device-memory", "2048", "--device-api-level", "30" }, false)]
    [InlineData(new[] { "--device-memory", "4096", "--device-model", "samsung SM-J200", "--device-api-level", "30" }, true)]
    [InlineData(new[] { "--device-memory", "4096", "--device-model", "Google-Pixel", "--device-api-level", "30" }, false)]
    public void Device_facts_on_the_command_line_change_the_decision(string[] args, bool legacy)
    {
        // The weights add up to the answer. With 2048 MB memory gives 0.5, and API level 21 adds
        // 0.5 to reach 1, while level 30 adds nothing. With 4096 MB memory gives 0, but the
        // samsung brand brings 1 alone.
        Phone(args);
        // Memory eases 1 -> 0 between 1 and 3 GB; an old Android adds half; one brand counts fully.
        var answer = Decide(
            ("TotalRAM", "1024", "1"), ("TotalRAM", "3072", "0"),
            ("OSVersion", "22", "0.5"), ("OSVersion", "23", "0"),
            ("DeviceBrand", "samsung", "1"));

        Assert.Equal(legacy, answer);
    }

    [Theory]
    [InlineData("IsTablet", "true", new[] { "--device-screen", "2048x1536", "--device-dpi", "264" }, true)]
    [InlineData("IsTablet", "TRUE", new[] { "--device-screen", "2400x1080", "--device-dpi", "400" }, false)]
    [InlineData("istablet", "False", new[] { "--device-screen", "2400x1080", "--device-dpi", "400" }, true)]
    [InlineData("TotalDisk", "TotalDisk", new string[0], true)]
    [InlineData("TotalDisk", "64000", new string[0], false)]
    [InlineData("ProcessorNum", "4", new[] { "--device-cores", "8" }, true)]
    [InlineData("ReportedGeo", "de", new[] { "--device-country", "de" }, true)]
    [InlineData("ReportedGeo", "de", new[] { "--device-country", "fr" }, false)]
    public void Text_and_truth_keys_match_their_measurement_ignoring_case(string dimension, string key, string[] args, bool decides)
    {
        Phone(args);
        // A single row of weight 1 decides by itself, so the result tells whether its key matched.
        // TotalDisk matches its own name because the query for it returns the dimension itself and
        // not a size.
        Assert.Equal(decides, Decide((dimension, key, "1")));
    }

    [Fact]
    public void Rows_parse_into_one_evaluator_per_dimension_and_bad_rows_are_skipped()
    {
        Phone("--device-memory", "2048");
        var decider = new Decider();
        // Two rows become curve points and "abc" becomes a word key. The unknown dimension and the
        // weight "heavy" are dropped, yet parsing succeeds because usable rows remain.
        Assert.True(decider.TryParse([("totalram", "1024", "1"), ("TotalRAM", "3072", "0"), ("TotalRAM", "abc", "5"), ("Nonsense", "1", "1"), ("TotalRAM", "1", "heavy")]));
        var ram = Assert.Single(decider.Factors);
        Assert.Equal(2, ram.ContinuousKeys.Count);
        // A word key on a numeric dimension is kept but never matched: the measurement is a number.
        Assert.Single(ram.DiscreteKeys);

        Assert.False(new Decider().TryParse([("Nonsense", "1", "1")]));
        Assert.False(new Decider().TryParse(null));
        // With no rows there is nothing to weigh, so the answer is null and not false.
        Assert.Null(Decide());
    }

    [Theory]
    [InlineData("UTC-03:30", -3.5f)]
    [InlineData("+0530", 5.5f)]
    [InlineData("GMT+1", 1f)]
    public void Time_zone_keys_become_curve_points(string key, float hours)
    {
        var evaluator = new HardwareDimensions.Evaluator(HardwareDimension.Timezone).Key(key, 1f);
        // Minutes become a fraction of an hour that keeps the sign: +0530 is 5 + 30/60 = 5.5, and
        // -03:30 is -3.5. A key that cannot be read as an offset is kept as a word key instead.
        Assert.Equal(hours, Assert.Single(evaluator.ContinuousKeys).Key, 4);
        Assert.Single(new HardwareDimensions.Evaluator(HardwareDimension.Timezone).Key("-x5", 1f).DiscreteKeys);
    }

    [Fact]
    public void A_disabled_decider_gives_its_fixed_answer_without_history()
    {
        var decider = new Decider();
        // The argument is the answer to give from now on, not an on-off switch, so Disable(false)
        // below still leaves the decider disabled.
        decider.Disable(true);
        Assert.True(decider.Decide());
        // The fixed answer is not recorded as a decision, so this keeps its starting value.
        Assert.Equal(0f, decider.LastDecision);
        decider.Disable(false);
        Assert.False(decider.Decide());
        Assert.True(decider.IsDisabled());
    }

    [Theory]
    [InlineData("Android OS 11 / API-30 (RP1A/G973)", "30", 30)]
    [InlineData("Release 7.1 build", "7.1", 7)]
    [InlineData("no version here", "1", 1)]
    [InlineData("", "1", 1)]
    public void The_os_version_comes_from_an_api_piece_or_the_last_mostly_digit_piece(string os, string expected, int major)
    {
        // An API piece wins over the release number, so the first row gives 30 and not 11. Text
        // without a version falls back to 1.
        Assert.Equal(expected, VersionID.ExtractOSVersion(os));
        // The option needs a value, so a blank stands in for the empty text; it too ends at
        // version 1.
        Phone("--device-os", os.Length == 0 ? " " : os);
        Assert.Equal(major, DeviceSpy.OSVersion.Major);
    }

    [Fact]
    public void Versions_keep_their_text_components_and_tag_and_compare_by_key()
    {
        VersionID beta = "v1.2.3-beta";
        Assert.Equal("1.2.3-beta", beta.ToString());
        Assert.Equal((1, 2, 3), (beta.Major, beta.Minor, beta.Patch));
        Assert.Equal("beta", beta.Tag);
        // A lone number fills all three components.
        VersionID five = "5";
        Assert.Equal((5, 5, 5), (five.Major, five.Minor, five.Patch));
        // Components compare as numbers: 2 is below 10, although "1.10" comes first as text.
        Assert.True((VersionID)"1.2" < (VersionID)"1.10");
        Assert.True((VersionID)"2.0" > (VersionID)"1.9.9");
        Assert.False(new VersionID(null) < (VersionID)"1.0");
        Assert.True(new VersionID(null) == new VersionID(""));
        Assert.False(((VersionID)"abc").IsValid);
    }

    [Theory]
    [InlineData(30, "", "")]
    [InlineData(31, "Qualcomm", "SM8350")]
    public void Chip_facts_exist_from_api_level_31(int api, string maker, string model)
    {
        // The chip is given at both levels, so the empty answers at level 30 come from the level
        // and not from a missing option.
        Phone("--device-api-level", api.ToString(System.Globalization.CultureInfo.InvariantCulture), "--device-soc", "Qualcomm:SM8350");
        Assert.Equal(maker, SystemInfoUtility.SOCManufacturer);
        Assert.Equal(model, SystemInfoUtility.SOCModel);
        Assert.Equal(api.ToString(System.Globalization.CultureInfo.InvariantCulture), SystemInfoUtility.SystemVersion);
        Assert.Equal(api, DeviceInfoUtility.GetDeviceAPILevel());
        Assert.Equal(DeviceInfoUtility.DevicePlatform.Android, DeviceInfoUtility.GetDevicePlatform());
    }

    [Theory]
    [InlineData("2400x1080", 400, MobileDeviceType.MobilePhone)]
    [InlineData("2048x1536", 264, MobileDeviceType.Tablet)]
    public void The_screen_guesses_phone_or_tablet(string screen, int dpi, MobileDeviceType type)
    {
        Phone("--device-screen", screen, "--device-dpi", dpi.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // By pixels and density the diagonals are about 6.6 inches for the phone and 9.7 for the
        // tablet.
        Assert.Equal(type, SystemInfoUtility.GetDeviceType());
        Assert.Equal(type == MobileDeviceType.Tablet, DeviceSpy.IsTablet);
    }

    [Fact]
    public void Off_a_phone_the_machine_answers_with_its_own_memory_and_cores()
    {
        Phone();
        Assert.Equal(Environment.ProcessorCount, (float)HardwareDimensions.QueryValue(HardwareDimension.ProcessorNum)!);
        Assert.True((float)HardwareDimensions.QueryValue(HardwareDimension.TotalRAM)! > 0f);
        Assert.Equal(string.Empty, SystemInfoUtility.SystemVersion);
        // Without a phone's facts there is no API level, shown by -1, and the system version is
        // empty.
        Assert.Equal(-1, DeviceInfoUtility.GetDeviceAPILevel());
        Assert.Equal(HardwareDimension.TotalDisk, HardwareDimensions.QueryValue(HardwareDimension.TotalDisk));
        Assert.Null(HardwareDimensions.QueryValue(HardwareDimension.None));
    }

    [Theory]
    [InlineData("--device-api-level abc", "--device-api-level needs a whole number")]
    [InlineData("--device-api-level", "--device-api-level needs a value")]
    [InlineData("--device-screen 10by20", "--device-screen needs WIDTHxHEIGHT")]
    [InlineData("--device-soc Qualcomm", "--device-soc needs MANUFACTURER:MODEL")]
    [InlineData("--device-country usa", "--device-country needs a two-letter country code")]
    [InlineData("--device-platform windows", "--device-platform takes desktop, android or ios")]
    [InlineData("--device-speed 3", "unknown option '--device-speed'")]
    [InlineData("--ad-fill some", "--ad-fill takes all, none or kinds")]
    public void Bad_device_and_ad_options_are_refused_with_a_clear_message(string line, string message)
    {
        // Splitting at spaces gives the arguments as a shell would, so a line with only the
        // option's name tests the missing value.
        Assert.Null(DesktopOptions.Parse(line.Split(' '), out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-4, true)]
    [InlineData(-3, false)]
    [InlineData(0, true)]
    [InlineData(7, false)]
    [InlineData(int.MinValue, true)]
    public void Even_numbers_are_even_whatever_their_sign(int value, bool even)
    {
        // Negative odd numbers leave a remainder of -1 in C#, so a test against 1 would call -3
        // even. The smallest int is included because it has no positive counterpart.
        Assert.Equal(even, Integers.IsEven(value));
        Assert.Equal(even, Integers.IsEven((long)value));
    }

    [Fact]
    public void The_kit_helpers_give_their_documented_answers()
    {
        Assert.Equal(5f, Floats.Clamp(5f, 3f, 1f));
        Assert.Equal((0f, 1f, 0f), (Floats.SinusoidalParameter(0f), Floats.SinusoidalParameter(0.5f), Floats.SinusoidalParameter(1f)));
        // Counts the digits needed for the indices of that many items: 10 items end at index 9,
        // and 11 end at 10. In the same way 100 items end at 99, which gives the width of 2 below.
        Assert.Equal((1, 2), (Integers.CalcDecimalDigits(10), Integers.CalcDecimalDigits(11)));
        Assert.Equal("[{0,2}]", Integers.MakeIndexPreformattedString(100));
        // Only the upper end is limited: 7 becomes the last index, 4, while -2 comes back
        // unchanged.
        Assert.Equal((4, -2), (Integers.ClampIndex(7, 5), Integers.ClampIndex(-2, 5)));
        // Zero has no set bit, so the count of trailing zeros is the full width of the type.
        Assert.Equal((0, 3, 32, 64, 8, 16), (Bitwise.CTZ(1u), Bitwise.CTZ(8u), Bitwise.CTZ(0u), Bitwise.CTZ(0UL), Bitwise.CTZ((byte)0), Bitwise.CTZ((ushort)0)));
        for (var bit = 0; bit < 64; bit++)
        {
            Assert.Equal(bit, Bitwise.CTZ(1UL << bit));
        }
        // 12 is 1100 in binary: its lowest set bit is worth 4, and clearing that bit leaves 8.
        Assert.Equal((4, 8), (Bitwise.LSB(12), Bitwise.LSBye(12)));
        Assert.Equal(("Total RAM", "Is64 Bit"), (Strings.ExpandCamelCase("m_TotalRAM"), Strings.ExpandCamelCase("is64Bit")));
        Assert.Equal(3, Strings.CountContiguousDigits("ab12.3x9"));
    }
}
