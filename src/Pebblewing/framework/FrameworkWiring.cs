namespace Pebblewing.Framework;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class FrameworkWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Provide(new EventBus());
        services.Provide(new RuntimeLogSwitch());
        services.Provide(new ArgumentGuard());
        var context = services.Provide(new GlobalContextService());
        services.Provide(new GameContextService());
        services.Provide(new ApplicationFacts(context));
        services.Provide(new NativeFeatureSwitches(context));
        var installed = services.Provide(new LocalConfig());
        services.Provide(new ConfigCatalogues(installed));
        services.Provide(new EmbeddedConfigDefault());
        services.Provide(new ContentSourceSettings());
        services.Provide(new LocalisationService(new LocalisationStore()));
        services.Provide(new ResetRegistry());
    }
}
