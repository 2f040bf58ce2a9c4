using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

/// <summary>
/// The framework's facades forward to services the host's wiring builds: every composed host has them, and a host
/// nobody wired refuses a facade call with the name of the service that is missing instead of answering from an
/// empty state made on the spot.
/// </summary>
public sealed class FrameworkServiceWiringTests
{
    /// <summary>A framework service and one facade call that reaches it.</summary>
    public static TheoryData<Type, Action> Calls => new()
    {
        { typeof(EventBus), static () => GlobalObserver.NotifyObservers(new ConfigUpdatedEvent()) },
        { typeof(ArgumentGuard), static () => Guard.AgainstNull(new object(), "value") },
        { typeof(RuntimeLogSwitch), static () => RuntimeLog.SetLogEnabled(true) },
        { typeof(GlobalContextService), static () => GlobalContext.Get() },
        { typeof(GameContextService), static () => _ = GameContext.Instance },
        { typeof(ApplicationFacts), static () => _ = ApplicationInfo.Version },
        { typeof(NativeFeatureSwitches), static () => NativeEnableFeaturePlugin.IsFeatureEnabled("Localytics", false) },
        { typeof(LocalConfig), static () => _ = SharedAppConfig.LocalConfig },
        { typeof(ConfigCatalogues), static () => ConfigValidation.UnregisterCatalogue(ConfigResourceKind.LevelTheme) },
        { typeof(EmbeddedConfigDefault), static () => _ = LocalConfigFeature.DefaultFallback },
        { typeof(ContentSourceSettings), static () => _ = ContentSources.LocalFolder },
        { typeof(LocalisationService), static () => LocalisationManager.HasTerm("play") },
        { typeof(ResetRegistry), static () => ResetManager.ResetComponentsAfterRevive() },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_host_nobody_wired_refuses_the_call_naming_the_service(Type service, Action call)
    {
        WithBareHost(() =>
        {
            var e = Assert.Throws<InvalidOperationException>(call);
            Assert.Contains("No " + service.Name + " was built for this host", e.Message, StringComparison.Ordinal);
        });
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_host_composed_without_the_game_has_the_service_the_call_reaches(Type service, Action call)
    {
        using var harness = new GameHarness(install: false);
        call();
        var found = typeof(GameServices).GetMethod(nameof(GameServices.Service))!.MakeGenericMethod(service).Invoke(null, null);
        Assert.IsType(service, found);
    }

    [Fact]
    public void The_runtime_lines_stay_on_where_no_game_runs()
    {
        // A worker's report can come after its host has ended: the switch then answers as a fresh start does.
        Assert.True(RuntimeLog.IsLogEnabled);
        WithBareHost(static () => Assert.True(RuntimeLog.IsLogEnabled));
    }

    private static void WithBareHost(Action body)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-unwired-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new EngineHost(new EngineOptions { DataPath = folder, Headless = true });
            GameServices.AttachTo(host);
            body();
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
