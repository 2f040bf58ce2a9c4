using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Meta;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class MetaWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Provide(new DailyFeatureResetService());
        services.Provide(new DailyChallengeService());
        services.Provide(new DailyLoginBonusService(services.Require<CoinWallet>()));
        services.Provide(new DaysOfPlayingService());
        services.Provide(new HouseProgressionService());
        services.Provide(new HouseLevelStartService());
        services.Provide(new TitleHouseControlsOnShow());
        services.Provide(new TitleDailyPanelsOnShow());
        services.Provide(new InteriorService());
        services.Provide(new InteriorRoomsEvents());
        services.Provide(new PanCameraService());
        services.Provide(new PreregistrationService());
        services.Provide(new SlotMachineService());
        services.Provide(new PassiveNarrativeService());
    }
}
