using Pebblewing.Framework;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Framework.NativeFeatures;

/// <summary>The native feature switches on the desktop: carried out at the end of the frame, in order, as log lines.</summary>
public sealed class NativeFeatureSwitchTests
{
    private sealed class Recorder : NativeEnableFeaturePluginHandler
    {
        public List<string> Calls { get; } = [];

        public override void EnableFeature(string key)
        {
            Calls.Add("+" + key);
            base.EnableFeature(key);
        }

        public override void DisableFeature(string key)
        {
            Calls.Add("-" + key);
            base.DisableFeature(key);
        }
    }

    [Fact]
    public void Switches_of_one_frame_reach_the_handler_at_its_end_in_the_order_asked_and_write_their_lines()
    {
        using var game = new HubGame();
        var recorder = new Recorder();
        NativeEnableFeaturePlugin.Handler = recorder;
        // The analytics manager switched the marketing network at start-up; only this frame's lines count here.
        var before = game.Harness.LogLines.Count;

        NativeEnableFeaturePlugin.EnableFeature("Localytics");
        NativeEnableFeaturePlugin.DisableFeature("Localytics");
        NativeEnableFeaturePlugin.EnableFeature("in_app_notification");
        Assert.Empty(recorder.Calls);

        game.Step();

        Assert.Equal(["+Localytics", "-Localytics", "+in_app_notification"], recorder.Calls);
        var lines = game.Harness.LogLines.Skip(before).Select(l => l.Message).Where(m => m.Contains("Feature: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains("Disable Feature: Localytics", lines[1], StringComparison.Ordinal);
        Assert.True(NativeEnableFeaturePlugin.IsFeatureEnabled("anything", false));
    }
}
