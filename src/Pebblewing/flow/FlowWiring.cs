using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Flow;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class FlowWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Provide(new RunFlows(services.Require<CoinWallet>()));
        services.Provide(new RateMeStepService());
        services.Provide(new HubScreensWired());
    }
}
