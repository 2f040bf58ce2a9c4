using Pebblewing.Framework;

namespace Pebblewing.Platform;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class PlatformWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Provide(new UserConsentManager());
        services.Provide(new CheatGate());
        services.Provide(new NativeToastSwitch());
        services.Provide(new QualitySettings());
        services.Provide(new FpsTrackerSlot());
        services.Provide(new RamTrackerSlot());
        services.Provide(new SystemInfoCache());
        services.Provide(new DeviceKindCache());
        services.Provide(new LocalNotificationCentre());
        services.Provide(new NotificationPermissions());
    }
}
