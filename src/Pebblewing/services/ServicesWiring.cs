using Pebblewing.Framework;

namespace Pebblewing.Services;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class ServicesWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Provide(new CommunityPopupSlot());
        services.Provide(new DeviceSpyService());
        services.Provide(new RateMePopupService());
        services.Provide(new ShareCardSlot());
        services.Provide(new SocialShareService());
    }
}
