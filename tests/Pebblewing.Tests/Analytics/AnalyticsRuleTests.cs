/*
 * Tests the small rules that fill in event attributes and classify devices, mostly by calling one
 * helper with a table of inputs and expected results. Rules that depend on game state take it from
 * AnalyticsFacts, which NotificationFacts replaces through GameServices, or from static properties
 * that the test sets after opening a harness. The live-event step and the referrer tests depend on
 * the order of their calls, because each call reads state that was set or changed just before.
 */
using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Services;
using Pebblewing.Tests.Harness;
using Mask = Pebblewing.Analytics.TamarackAnalyticsNetworkType;

namespace Pebblewing.Tests.Analytics;

/// <summary>The rules inside the events: launch types, the live-event step, ad values, the referrer, device classes.</summary>
public sealed class AnalyticsRuleTests
{
    /// <summary>
    /// Fixed answers for the facts that launch types and live-event steps read; LE7 appears again
    /// in the expected step names.
    /// </summary>
    private sealed class NotificationFacts(string intent, bool repeat) : AnalyticsFacts
    {
        public override string LastLocalNotificationIntent => intent;

        public override bool IsLastNotificationRepeat => repeat;

        public override string LiveEventLoggingId => "LE7";
    }

    /// <summary>
    /// Without an intent the number alone decides: 1 is direct, 4 is push_notification and an
    /// unknown 9 is invalid_type. An intent replaces direct, but is added to a return, so type 2
    /// gives multitask_come_back. A repeated notification is ignored and type 1 is direct again.
    /// </summary>
    [Theory]
    [InlineData(1, "NoIntent", false, "direct")]
    [InlineData(4, "NoIntent", false, "push_notification")]
    [InlineData(2, "come_back", false, "multitask_come_back")]
    [InlineData(1, "come_back", false, "come_back")]
    [InlineData(1, "come_back", true, "direct")]
    [InlineData(9, "NoIntent", false, "invalid_type")]
    public void A_launch_through_a_notification_reports_its_intent(int type, string intent, bool repeat, string expected)
    {
        using var harness = new GameHarness();
        GameServices.Current!.Provide<AnalyticsFacts>(new NotificationFacts(intent, repeat));
        Assert.Equal(expected, AnalyticsHelper.LaunchTypeText(type));
    }

    [Fact]
    public void The_live_event_step_reads_month_and_year_from_the_same_date_on_new_years_eve_behind_utc()
    {
        // 23:30 on 31 December at UTC-5 is already 1 January in UTC: the step says December of the year ending.
        Assert.Equal("December_2026", AnalyticsEventDataExtension.StepMonthAndYear(new DateTimeOffset(2026, 12, 31, 23, 30, 0, TimeSpan.FromHours(-5))));
        // The opposite case: ten past midnight at UTC+9 is still 15:10 on 31 December in UTC, yet
        // the step says January.
        Assert.Equal("January_2027", AnalyticsEventDataExtension.StepMonthAndYear(new DateTimeOffset(2027, 1, 1, 0, 10, 0, TimeSpan.FromHours(9))));
    }

    [Fact]
    public void A_steps_first_game_starts_it_and_the_first_end_after_its_mission_finishes_it()
    {
        using var harness = new GameHarness();
        GameServices.Current!.Provide<AnalyticsFacts>(new NotificationFacts("NoIntent", false));
        AnalyticsHelper.CurrentLiveOpsStepName = "Step2";
        // With a count of zero the next game start is the step's first. The two starts below are
        // alike, so Start and then Current shows that the first call changes this state.
        AnalyticsHelper.GameCountInCurrentStep = 0;

        var first = new AttributeList().AppendCurrentStepInfo(isGameStart: true);
        var second = new AttributeList().AppendCurrentStepInfo(isGameStart: true);
        // Set between the starts and the ends: the first end after it reports Finish, and the one
        // after that is back to Current, so a mission finishes its step once.
        AnalyticsHelper.IsCurrentStepComplete = true;
        var finish = new AttributeList().AppendCurrentStepInfo(isGameStart: false);
        var after = new AttributeList().AppendCurrentStepInfo(isGameStart: false);

        var prefix = AnalyticsEventDataExtension.StepMonthAndYear(DeviceClock.Instant) + "_LE7_Step2_";
        Assert.Equal(prefix + "Start", Step(first));
        Assert.Equal(prefix + "Current", Step(second));
        Assert.Equal(prefix + "Finish", Step(finish));
        Assert.Equal(prefix + "Current", Step(after));
    }

    /// <summary>
    /// Gives null when the key is missing or its value is not a string, so either case fails the
    /// comparison.
    /// </summary>
    private static string? Step(AttributeList data) => data.TryGet("current_step", out var value) ? value as string : null;

    /// <summary>
    /// Priorities count from 1, and zero is treated like any later priority.
    /// </summary>
    [Theory]
    [InlineData(1, "waterfall")]
    [InlineData(0, "backfill")]
    [InlineData(2, "backfill")]
    public void Only_the_first_priority_is_the_waterfall(int priority, string expected)
    {
        new AttributeList().AppendWaterfallSource(priority).TryGet("waterfall_source", out var value);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void An_impression_of_one_hundredth_is_worth_ten_and_its_revenue_falls_back_to_zero()
    {
        using var harness = new GameHarness();
        var report = new AdReport("LTV_Ad_Video", "Stand-in", AnalyticsHelper.AdEventState.Success, "revive", 0.01, 1, 1, null, null, false, false);
        AnalyticsHelper.CreateAdEvent(report).EventData.TryGet("value", out var value);
        // The value is the revenue times 1000: 0.01 becomes 10. It is compared to six decimals
        // because it is a double.
        Assert.Equal(10.0, (double)value!, 6);
        // The seventh argument, "n/a", is not a number, and Revenue reads 0 instead of throwing.
        Assert.Equal(0, new ImpressionReport("", "", "", "", "", "", "n/a", "", "", "", "", "", "", "", "").Revenue);
    }

    /// <summary>
    /// A key must match in full, so xutm_source is passed over even when it comes first. A key
    /// without "=" gives an empty text, and a=b gives only a. The dimension is the source only when
    /// the medium is cross_promo and the source is not empty; otherwise it is unknown.
    /// </summary>
    [Theory]
    [InlineData("utm_source=partner&utm_medium=cross_promo", "partner", "cross_promo", "partner")]
    [InlineData("utm_medium=cpc&utm_source=store", "store", "cpc", "unknown")]
    [InlineData("xutm_source=a&utm_medium=cross_promo", "", "cross_promo", "unknown")]
    [InlineData("xutm_source=a&utm_source=b&utm_medium=cross_promo", "b", "cross_promo", "b")]
    [InlineData("utm_source&utm_medium=cross_promo", "", "cross_promo", "unknown")]
    [InlineData("utm_source=a=b&utm_medium=cross_promo", "a", "cross_promo", "a")]
    [InlineData("", "", "", "unknown")]
    public void The_referrer_gives_the_campaign_source_and_medium_by_their_exact_keys(string referrer, string source, string medium, string dimension)
    {
        Assert.Equal(source, InstallReferrerTracker.getInstallReferrerSource(referrer));
        Assert.Equal(medium, InstallReferrerTracker.getInstallReferrerMedium(referrer));

        using var harness = new GameHarness();
        var networks = AnalyticsCatalogueTests.HubWithRecorders(harness);
        // The tracker's static values are set before the hub is asked, since it builds the
        // dimension from them.
        InstallReferrerTracker.InstallReferrerSource = source;
        InstallReferrerTracker.InstallReferrerMedium = medium;
        LogManager.SharedInstance!.HandleCustomDimensionForInstallReferrer();
        Assert.Equal(((int)CustomDimensionType.CrossPromoInstall, dimension), networks[Mask.Firebase].Dimensions.Last());
    }

    /// <summary>
    /// The second and third rows sit on either side of a speed limit: 1300 gives 2012 and 1299
    /// gives 2011. At 768 of memory the cores decide, one for 2009 and two for 2010, and at 5121
    /// memory alone gives 2016.
    /// </summary>
    [Theory]
    [InlineData(3072, 8, 2000, 2014)]
    [InlineData(1024, 4, 1300, 2012)]
    [InlineData(1024, 4, 1299, 2011)]
    [InlineData(768, 1, 3000, 2009)]
    [InlineData(768, 2, 3000, 2010)]
    [InlineData(1536, 4, 1800, 2013)]
    [InlineData(5121, 1, 0, 2016)]
    public void The_device_year_class_follows_memory_cores_and_speed(int memory, int cores, int mhz, int year) =>
        Assert.Equal(year, DeviceYear.Get(memory, cores, mhz));

    /// <summary>
    /// A 2014 device passes over the 2016 preset and takes the 2014 one, the best it reaches, not
    /// the 2009 one. With no presets at all the result is named Default, with year 2016 and 60
    /// frames a second.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2016, 2014, 2009 }, 2014, 2014)]
    [InlineData(new[] { 2015, 2016 }, 2014, 2016)]
    [InlineData(new int[0], 2016, 2016)]
    public void The_best_preset_the_device_reaches_is_chosen_or_the_defaults(int[] years, int deviceYear, int chosenYear)
    {
        var presets = years.Select(y => new QualityPreset { Name = "p" + y, TargetYear = y, TargetFps = y == 2009 ? 30 : 60 }).ToList();
        var chosen = QualityPreset.Choose(presets, deviceYear);
        Assert.Equal(chosenYear, chosen.TargetYear);
        if (!years.Contains(chosenYear))
        {
            Assert.Equal("Default", chosen.Name);
            Assert.Equal(60, chosen.TargetFps);
        }
    }

    /// <summary>
    /// No sampler has been started here, so the averages give -1 and 0.00, the values that mean
    /// nothing was measured.
    /// </summary>
    [Fact]
    public void The_frame_rate_and_memory_averages_read_neutral_without_their_samplers() =>
        Assert.Equal((-1L, "0.00"), (InGameFPSTracker.GetAverageFPS(), RamTracker.GetAverageRam()));
}
