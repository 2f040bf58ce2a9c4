/*
 * Checks which errors ErrorLog reports, how often, and what happens to them before start-up or
 * after a failed send. ErrorLog is static, so the tests call Init with their own endpoint and data
 * folder, and calling it again plays the next start. ScriptedEndpoint keeps the requests in Sent,
 * and a test ends them with FailTransport or Succeed.
 */
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Queue;

namespace Pebblewing.Tests.Online.Reports;

public sealed class ErrorLogTests
{
    /// <summary>
    /// The order counts: AssertDeviceEntries compares these with the entries position by position.
    /// </summary>
    private static readonly string[] _DeviceKeys = ["udid=", "version=", "systemVersion=", "deviceModel=", "timeSinceSessionStart="];

    /// <summary>
    /// The number of caller entries expected before the device facts is given by from. With from =
    /// 1 there must be six entries, the device facts at 1 to 5. A value containing "; " would be
    /// split and upset the count.
    /// </summary>
    private static void AssertDeviceEntries(string info, int from)
    {
        var entries = info.Split("; ", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(from + _DeviceKeys.Length, entries.Length);
        for (var i = 0; i < _DeviceKeys.Length; i++)
        {
            Assert.StartsWith(_DeviceKeys[i], entries[from + i], StringComparison.Ordinal);
        }
        Assert.EndsWith("; ", info, StringComparison.Ordinal);
    }

    [Fact]
    public void A_description_is_sent_once_per_run_with_the_device_facts_and_the_caller_s_map_is_left_alone()
    {
        using var harness = new GameHarness();
        var endpoint = new ScriptedEndpoint();
        ErrorLog.Init(endpoint, sendReports: true, harness.DataPath);
        // "udid" clashes with a device fact on purpose. Only "message" may come before the device
        // entries, hence the 1 passed below, while this map must keep both of its own entries.
        var details = new Dictionary<string, object?> { ["message"] = "disk full", ["udid"] = "caller's" };

        ErrorLog.LogError("Save failed", details);
        ErrorLog.LogError("Save failed", details);
        ErrorLog.LogError("Other");

        Assert.Equal(2, endpoint.Sent.Count);
        var first = endpoint.Sent[0].Fields;
        Assert.Equal("Save failed", first["errorDescription"]);
        Assert.StartsWith("message=disk full; ", first["additionalInfo"], StringComparison.Ordinal);
        AssertDeviceEntries(first["additionalInfo"]!, 1);
        // The repeated "Save failed" was not sent, so index 1 is "Other", which had no details and
        // starts directly with the device facts.
        AssertDeviceEntries(endpoint.Sent[1].Fields["additionalInfo"]!, 0);
        Assert.Equal(2, details.Count);
        Assert.Equal("caller's", details["udid"]);
    }

    [Fact]
    public void Reports_made_before_the_reporter_starts_are_sent_when_it_starts()
    {
        using var harness = new GameHarness();
        ErrorLog.LogError("early one");
        // An empty message is not worth a report, so only "early one" goes out after Init.
        ErrorLog.LogErrorMessage("empty message", string.Empty);
        var endpoint = new ScriptedEndpoint();
        ErrorLog.Init(endpoint, sendReports: true, harness.DataPath);

        Assert.Equal(["early one"], endpoint.Sent.Select(r => r.Fields["errorDescription"]));
    }

    [Fact]
    public void A_flood_of_distinct_errors_is_bounded_and_error_lines_of_the_log_are_reported()
    {
        using var harness = new GameHarness();
        var endpoint = new ScriptedEndpoint();
        ErrorLog.Init(endpoint, sendReports: true, harness.DataPath);

        ErrorReport.Send("from the log stream");
        Assert.Equal("from the log stream", endpoint.Sent.Single().Fields["errorDescription"]);

        // The report from the log stream already used one place, so the loop can add only
        // MaxReportsPerRun - 1 more; the rest are counted as dropped.
        for (var i = 0; i < ErrorLog.MaxReportsPerRun * 3; i++)
        {
            ErrorLog.LogError("distinct " + i);
        }
        Assert.Equal(ErrorLog.MaxReportsPerRun, endpoint.Sent.Count);
        Assert.True(ErrorLog.DroppedCount > 0);
    }

    [Fact]
    public void A_report_that_fails_waits_in_the_errors_folder_and_goes_out_at_the_next_start()
    {
        using var harness = new GameHarness();
        var offline = new ScriptedEndpoint();
        ErrorLog.Init(offline, sendReports: true, harness.DataPath);
        ErrorLog.LogError("while offline");
        offline.FailTransport();
        // The failed report must be on disk by now, as the file is how the second Init finds it.
        Assert.Single(Directory.GetFiles(Path.Combine(harness.DataPath, Paths.ErrorDirectoryCacheName)));

        var online = new ScriptedEndpoint();
        ErrorLog.Init(online, sendReports: true, harness.DataPath);
        Assert.Equal("while offline", online.Sent.Single().Fields["errorDescription"]);
        // The file is expected to be gone after a successful send, so a later start would not
        // report the same error again.
        online.Succeed();
        Assert.Empty(Directory.GetFiles(Path.Combine(harness.DataPath, Paths.ErrorDirectoryCacheName)));
    }
}
