using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class RunWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        CoinWallet.ProvideOn(services);
        services.Provide(new RunSession());
        services.Provide(new RunReportEvents());
        services.Provide(new RunCameras());
        services.Provide(new GameplayInput());
        services.Provide(new PebblyPhysicsRegistry());
        services.Provide(new ChickenControllerCache());
        services.Provide(new DeathEffectSlot());
        services.Provide(new PlayerGhostService());
        services.Provide(new BulletPoolService());
        services.Provide(new EggPoolService());
        services.Provide(new AnimatedCoinService());
        services.Provide(new FeverModeService());
        services.Provide(new ScoreService());
        services.Provide(new GameplayAnimationService());
        services.Provide(new RevivePointService());
        services.Provide(new RewardedEnemyMarkerPositions());
        services.Provide(new TerrainBurstPalette());
        services.Provide(new TerrainBurstPoolService());
        // The HUD announces flying enemies through the warning pool while it has not woken.
        var warnings = services.Provide(new WarningIndicatorService());
        services.Provide(new GameplayUIService(warnings));
    }
}
