/*
 * Builds the framework's services for one host and registers each in GameServices under its
 * compile-time type, the key that Service and Require look up. Construction runs top to bottom, so
 * a service that others take in their constructor is kept in a local and built before them. A
 * second run on the same services replaces these entries with new objects, and event subscriptions
 * held by the earlier bus no longer receive anything sent through GlobalObserver.
 */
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
        // Provide returns its argument, so the two services given this holder see the context that
        // GlobalContext.Set stores later; it is still null here.
        var context = services.Provide(new GlobalContextService());
        services.Provide(new GameContextService());
        // Holds empty values until AutoSetup runs, which also needs an ApplicationLinks on the
        // live host.
        services.Provide(new ApplicationFacts(context));
        services.Provide(new NativeFeatureSwitches(context));
        var installed = services.Provide(new LocalConfig());
        services.Provide(new ConfigCatalogues(installed));
        services.Provide(new EmbeddedConfigDefault());
        services.Provide(new ContentSourceSettings());
        // Only the service is registered; the store gets no entry of its own here.
        services.Provide(new LocalisationService(new LocalisationStore()));
        services.Provide(new ResetRegistry());
        // The host's running state: each holds what its facade forwards to.
        services.Provide(new GlobalDispatcherService());
        services.Provide(new ErrorReportChannel());
        services.Provide(new SaveReadHooks());
        services.Provide(new SaveWriter.Hooks());
        // Must precede the next two services, which share this instance.
        var persistence = services.Provide(new PersistenceService());
        services.Provide(new LocalUserChanges(persistence));
        services.Provide(new SharedHouseTracker(persistence));
        services.Provide(new GameStateService());
        services.Provide(new GameManagerService());
        services.Provide(new SingletonRegistry());
        services.Provide(new SceneLoadHost());
        services.Provide(new LoadingScreens());
        services.Provide(new AudioManagerService());
        services.Provide(new SoundManagerService());
        services.Provide(new DeviceClockService());
        services.Provide(new GameRandomService());
        services.Provide(new BackKeyStack());
        services.Provide(new PopupRegistry());
        services.Provide(new PopupLayerSlot());
        services.Provide(new UiLocalisationState());
        services.Provide(new TextFieldFocus());
        services.Provide(new ApplicationVersionService());
    }
}
