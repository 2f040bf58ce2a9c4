/*
 * Starts the analytics networks and passes later calls on to the static Analytics class. Init
 * walks Networks in list order, initialises the enabled ones and hands just those to
 * Analytics.SetNetworks. The logging and settings methods keep no state here and pass the network
 * mask on unchanged.
 */
using Pebblewing.Framework;

namespace Pebblewing.Analytics;

/// <summary>Initialises the enabled networks at start-up, in their configured order, and installs them in the fan-out.</summary>
public sealed class AnalyticsFeature : Feature
{
    public List<AnalyticsNetwork> Networks { get; init; } = new();

    public override IFeature Init(IContext context)
    {
        var installed = new List<AnalyticsNetwork>(Networks.Count);
        foreach (var network in Networks)
        {
            // A network disabled at this moment is neither initialised nor installed; enabling it
            // later has no effect here until Init runs again.
            if (network.IsEnabled)
            {
                network.Init();
                installed.Add(network);
            }
        }
        // Reached only after the whole loop, so an exception from one network's Init leaves this
        // list uninstalled.
        Analytics.SetNetworks(installed);
        return this;
    }

    public void LogEvent(string name, string category, AttributeList? eventData, TamarackAnalyticsNetworkType mask) =>
        Analytics.LogEvent(new AnalyticsEvent(name, category, eventData), mask);

    public void LogEvent(AnalyticsEvent analyticsEvent, TamarackAnalyticsNetworkType mask) => Analytics.LogEvent(analyticsEvent, mask);

    public void SetCustomDimension(int dimension, string value) => Analytics.SetCustomDimension(dimension, value);

    public void SetLoggingEnabled(TamarackAnalyticsNetworkType mask, bool enabled) => Analytics.SetLoggingEnabled(mask, enabled);

    public void SetPrivacyOptedOut(bool optedOut, TamarackAnalyticsNetworkType mask) => Analytics.SetPrivacyOptedOut(optedOut, mask);

    public void PauseDataUploading(bool isPaused, TamarackAnalyticsNetworkType mask) => Analytics.PauseDataUploading(isPaused, mask);
}
