/*
 * Registers one instance of each level service on the host's container, where static fronts such
 * as `LevelReports` look them up by type, so it has to run before any of those fronts is used.
 */
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class LevelsWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Provide(new LevelCatalogueService());
        services.Provide(new LevelProgressionService());
        services.Provide(new LevelMappingService());
        services.Provide(new CurrentLevelService());
        services.Provide(new CheckpointNumbering());
        services.Provide(new MiniGameService());
        // The wallet is fetched right here, not on first use, so it must already be on the
        // container.
        services.Provide(new MiniGameCoinCount(services.Require<CoinWallet>()));
        services.Provide(new ChallengeSourceService());
        services.Provide(new LevelReportEvents());
        services.Provide(new LevelPieceCatalogueService());
        services.Provide(new LevelPiecePoolService());
        services.Provide(new LevelThemeDatabaseService());
        services.Provide(new LevelThemeUpdateService());
        services.Provide(new LevelThemeService());
        services.Provide(new ParallaxBackgroundService());
        // Shared meeting point: the key icon writes itself in when enabled, and the flying-key
        // manager, which keeps this instance from waking, reads it per key.
        services.Provide(new BuddyRescueKeyDestination());
        services.Provide(new BasicsTutorialService());
    }
}
