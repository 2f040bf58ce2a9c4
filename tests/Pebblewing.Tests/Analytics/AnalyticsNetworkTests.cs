using System.Text.Json;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Analytics;

/// <summary>The lines a stand-in library wrote, each as its JSON object.</summary>
public static class NetworkFiles
{
    public static List<JsonElement> Lines(string folder, string fileName)
    {
        var path = Path.Combine(folder, fileName + ".jsonl");
        // No file means no calls were written, so a test that expects silence gets an empty list
        // and not an exception.
        if (!File.Exists(path))
        {
            return [];
        }
        // Clone detaches each element from its JsonDocument, so the list does not depend on the
        // documents' lifetime.
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Every line must have a "call" property; GetProperty throws on a line without one.
    /// </summary>
    public static List<JsonElement> Calls(string folder, string fileName, string call) =>
        Lines(folder, fileName).Where(l => l.GetProperty("call").GetString() == call).ToList();
}

public sealed class AnalyticsNetworkTests
{
    /// <summary>A Firebase network whose library check has answered (on its worker) and been taken on this thread.</summary>
    private static FirebaseAnalyticsNetwork ReadyFirebase(GameHarness harness, Action<FirebaseAnalyticsNetwork>? beforeReady = null)
    {
        // The dispatcher is set up before the network starts its check, so that the worker's
        // answer has a queue to go to.
        GlobalDispatcher.Init();
        var network = new FirebaseAnalyticsNetwork(harness.DataPath);
        network.Init();
        // Runs after Init but before the queue is first run, so the network is not yet initialised
        // and whatever is logged here has to be held.
        beforeReady?.Invoke(network);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Keeps taking the worker's answer from the queue for at most ten seconds, so a check that
        // never answers fails the assertion below and does not hang the run.
        while (!network.IsInitialized && DateTime.UtcNow < deadline)
        {
            GlobalDispatcher.RunQueue();
            Thread.Yield();
        }
        Assert.True(network.IsInitialized, "the library's check answered");
        return network;
    }

    [Fact]
    public void Firebase_holds_events_and_properties_until_its_check_passes_then_sends_the_new_event_first()
    {
        using var harness = new GameHarness();
        var network = ReadyFirebase(harness, early =>
        {
            early.LogEvent(new AnalyticsEvent("Early_One", "Gameplay", [new("n", 1)]));
            early.LogEvent(new AnalyticsEvent("Early_Two", "Gameplay"));
            early.SetCustomDimension(3, "0-50");
            early.SetCustomDimension(3, "50-150");
        });
        // The first event after the check goes out ahead of the held ones, which then follow in
        // the order they were logged. Of its three attributes only flag is sent, as the text True;
        // the empty key and the null value are dropped.
        network.LogEvent(new AnalyticsEvent("After_Ready", "Gameplay", [new("flag", true), new("", 5), new("absent", null)]));
        network.Flush();

        var events = NetworkFiles.Calls(harness.DataPath, MobileAnalyticsLibrary.FileName, "logEvent");
        Assert.Equal(["After_Ready", "Early_One", "Early_Two"], events.Select(e => e.GetProperty("name").GetString()));
        var parameters = events[0].GetProperty("parameters");
        Assert.Equal("True", parameters.GetProperty("flag").GetString());
        Assert.Single(parameters.EnumerateObject());
        var properties = NetworkFiles.Calls(harness.DataPath, MobileAnalyticsLibrary.FileName, "setUserProperty");
        // Dimension 3 was set twice while held. Only the later value is sent, so there is one
        // property, and it carries the name CoinCountBucket.
        Assert.Equal("50-150", Assert.Single(properties).GetProperty("value").GetString());
        Assert.Equal("CoinCountBucket", properties[0].GetProperty("name").GetString());
    }

    [Fact]
    public void A_refused_consent_switches_collection_off_and_later_events_are_dropped()
    {
        using var harness = new GameHarness();
        var network = ReadyFirebase(harness);
        // Consent is refused after the network is ready, so this tests the change on a running
        // library: collection goes off and the next event never reaches the file.
        UserConsentManager.SharedInstance().UpdateProvidersUserConsentsSettings(false);
        network.LogEvent(new AnalyticsEvent("After_Opt_Out", "Gameplay"));
        network.Flush();

        Assert.Empty(NetworkFiles.Calls(harness.DataPath, MobileAnalyticsLibrary.FileName, "logEvent"));
        Assert.False(NetworkFiles.Calls(harness.DataPath, MobileAnalyticsLibrary.FileName, "setAnalyticsCollectionEnabled").Last().GetProperty("enabled").GetBoolean());
        Assert.Single(NetworkFiles.Calls(harness.DataPath, CrashReportLibrary.FileName, "setCrashlyticsCollectionEnabled"));
    }

    [Fact]
    public void The_marketing_plugin_gets_the_attributes_as_one_quoted_json_text()
    {
        using var harness = new GameHarness();
        var network = new LocalyticsAnalyticsNetwork(harness.DataPath);
        network.Init();
        network.LogEvent(new AnalyticsEvent("Game_Start", "Gameplay", [new("flight", 7), new("is_free_game", "false")]));
        network.Flush();

        var tagged = Assert.Single(NetworkFiles.Calls(harness.DataPath, MarketingAnalyticsPlugin.FileName, "tagEvent"));
        using var record = JsonDocument.Parse(tagged.GetProperty("event").GetString()!);
        Assert.Equal(["Name", "Attributes", "CustomerValueIncrease"], record.RootElement.EnumerateObject().Select(p => p.Name));
        // Attributes is a string that itself contains JSON, not a nested object, and the number 7
        // becomes the text "7" in it.
        Assert.Equal(JsonValueKind.String, record.RootElement.GetProperty("Attributes").ValueKind);
        Assert.Equal("{\"flight\":\"7\",\"is_free_game\":\"false\"}", record.RootElement.GetProperty("Attributes").GetString());
    }

    /// <summary>
    /// System 20 is left out and 21 is not. An empty system excludes nothing by itself, so the
    /// model decides: S7C is out but S7C Pro is not, and advan 5041 is out in lower case even on
    /// system 30.
    /// </summary>
    [Theory]
    [InlineData("20", "Pixel", true)]
    [InlineData("21", "Pixel", false)]
    [InlineData("not a level", "S7C", true)]
    [InlineData("", "ADVAN S4Z plus", true)]
    [InlineData("", "ADVAN 9000", false)]
    [InlineData("", "S7C Pro", false)]
    [InlineData("30", "advan 5041", true)]
    public void Old_systems_and_the_listed_models_are_left_out_of_the_marketing_network(string system, string model, bool excluded) =>
        Assert.Equal(excluded, NativeLocalyticsInternal.IsExcluded(system, model));

    /// <summary>
    /// An event is sent only if a row matches its name and is enabled. Case does not matter in the
    /// match: the row "tutorial complete" lets "Tutorial Complete" through. A disabled row, or no
    /// row for the name, sends nothing.
    /// </summary>
    [Theory]
    [InlineData("tutorial complete", true, "Tutorial Complete", true)]
    [InlineData("Tutorial Complete", false, "Tutorial Complete", false)]
    [InlineData("RV 5 Complete", true, "Tutorial Complete", false)]
    public void The_attribution_filter_sends_only_names_its_table_switches_on(string row, bool enabled, string eventName, bool sent)
    {
        using var harness = new GameHarness();
        var config = new SharedAppConfig();
        config.TenjinEvents.Add(new TenjinCustomEventConfig { EventName = row, IsEnabled = enabled });
        // The table is in place before the network starts and before the event is logged.
        LocalConfig.Instance.SetConfig(config);
        var network = new TenjinAnalyticsNetwork(harness.DataPath) { EventHelperPrefab = static () => new PebblewingTenjinEventHelper() };
        network.Init();
        network.LogEvent(new AnalyticsEvent(eventName, "Tutorial"));
        network.Flush();

        Assert.Equal(sent, NetworkFiles.Calls(harness.DataPath, AttributionClient.FileName, "sendEvent").Count == 1);
    }

    [Fact]
    public void A_network_file_is_kept_under_its_limit_by_moving_it_aside()
    {
        var folder = Directory.CreateTempSubdirectory("pebblewing-jsonl-").FullName;
        try
        {
            var file = new JsonLinesFile("bounded", folder);
            var line = new string('x', 4000);
            // 600 lines of 4000 characters are 2.4 million characters, enough to pass the limit
            // and force a move. Afterwards both the current file and the older one must be within
            // MaxBytes.
            for (var i = 0; i < 600; i++)
            {
                file.Append(line);
            }
            file.Flush();
            Assert.True(new FileInfo(file.FilePath).Length <= JsonLinesFile.MaxBytes);
            Assert.True(File.Exists(file.OlderFilePath));
            Assert.True(new FileInfo(file.OlderFilePath).Length <= JsonLinesFile.MaxBytes);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
