using Pebblewing.Framework;

namespace Pebblewing.Analytics;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class AnalyticsWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Provide(new AnalyticsInternal());
        services.Provide(new LogManagerService());
        var record = services.Provide(new AnalyticsRecord());
        var today = services.Provide(new GamesPlayedTodayService());
        services.Provide(new AnalyticsGameService(record, today));
        services.Provide(new AnalyticsSessionService(record));
        services.Provide(new MilestoneLoggingService());
    }
}
