using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class SkinsWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Provide(new PlayerSkinDatabaseService());
        services.Provide(new RemoteSkinsService());
        services.Provide(new SkinUnlockRuleDatabaseService());
        services.Provide(new SkinProgressionService());
        services.Provide(new CurrentUnlockedSkinsService());
        services.Provide(new LimitedRVSkinsService());
        services.Provide(new AppInactivityService());
        services.Provide(new SkinPreviewService());
        services.Provide(new SkinUnlockingService());
        services.Provide(new SkinUnlockingDisplayService());
    }
}
