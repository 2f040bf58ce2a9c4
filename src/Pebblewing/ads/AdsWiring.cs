using Pebblewing.Framework;

namespace Pebblewing.Ads;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class AdsWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Provide(new AdsService());
        services.Provide(new RVMilestoneService());
        services.Provide(new BannerHeightService());
        services.Provide(new AdMediationBridge());
        services.Provide(new LegacyDeviceService());
        services.Provide(new CrossPromoFlightsService());
        services.Provide(new CrossPromoShowService());
    }
}
