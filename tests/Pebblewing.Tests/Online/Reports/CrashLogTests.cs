/*
 * Checks the text of a crash report and the rule of one report per run. ScriptedEndpoint records
 * what CrashLoggerInternal sends and lets the test decide how the request ends. The next start is
 * played by a second logger on the same data path, so the first report has to fail before that
 * logger is created.
 */
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Queue;

namespace Pebblewing.Tests.Online.Reports;

public sealed class CrashLogTests
{
    [Fact]
    public void A_crash_report_reads_as_labelled_lines_with_a_twelve_hour_date()
    {
        var crash = new CrashInfo
        {
            Date = new DateTime(2024, 3, 9, 15, 4, 5, DateTimeKind.Utc).Ticks,
            BuildVersion = "1.2",
            VersionCode = 7,
            DeviceModel = "M",
            SystemName = "M",
            SystemVersion = "S",
            TimeSinceSessionStart = 1.5f,
            DeviceID = "d",
            ErrorDescription = "boom",
            StackTrace = "at X",
        };
        // The day comes before the month, and 15:04:05 is written as 03:04:05 PM. The labels are
        // compared letter for letter, "strackTrace" included.
        Assert.Equal("date = 09/03/2024 03:04:05 PM\nbuildVersion = 1.2\nversionCode = 7\nmodel = M\nsystem = M\nsystemVersion = S\n"
            + "timeSpent = 1.5\nudid = d\nreason = boom\nstrackTrace = at X", crash.ToString());
    }

    /// <summary>
    /// A crash is ignored when its stack trace is blank or contains the suppressed text.
    /// </summary>
    [Theory]
    [InlineData("boom", "at A", "", true)]
    [InlineData("boom", "   ", "", false)]
    [InlineData("boom", "at Noisy.Thing", "Noisy", false)]
    [InlineData("Noisy boom", "", "Noisy", false)]
    public void One_crash_per_run_is_reported_ignored_ones_do_not_count_and_a_failed_one_is_sent_at_the_next_start(string message, string stack, string suppressed, bool reported)
    {
        using var harness = new GameHarness();
        var endpoint = new ScriptedEndpoint();
        var logger = new CrashLoggerInternal(endpoint, sendReports: true, [suppressed], harness.DataPath);
        logger.LogCrash(message, stack);
        logger.LogCrash("second", "at B");
        // One crash per run: the first unless it was ignored, in which case the next one stands.
        Assert.Contains("reason = " + (reported ? message : "second"), endpoint.Sent.Single().Fields["crashLog"], StringComparison.Ordinal);
        if (!reported)
        {
            return;
        }
        Assert.Equal(ApplicationInfo.AppName, endpoint.Sent[0].Fields["appName"]);
        endpoint.FailTransport();

        var next = new ScriptedEndpoint();
        // LogCrash is not called on this logger; creating it is enough to send the report left in
        // the data folder.
        _ = new CrashLoggerInternal(next, sendReports: true, null, harness.DataPath);
        Assert.Contains("reason = " + message, next.Sent.Single().Fields["crashLog"], StringComparison.Ordinal);
    }
}
