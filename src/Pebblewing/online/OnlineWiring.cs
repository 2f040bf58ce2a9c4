using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class OnlineWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        // The server and push choices are the program's and may be replaced by a test: read at each use.
        services.Provide(new OnlineSettingsService(static () => GameServices.Service<GameServerChoice>()));
        services.Provide(new PushSettingsService(static () => GameServices.Service<PushServerChoice>()));
        services.Provide(new DeviceIdentity());
        services.Provide(new RecordKeySource());
        services.Provide(new ErrorLogService());
        services.Provide(new NetworkWatch());
        services.Provide(new CountryLookup());
        services.Provide(new PlayerLocation());
        services.Provide(new ServerTimeLookup());
        services.Provide(new TrustedServerTime());
        services.Provide(new DeviceLoginService());
        services.Provide(new PushRegistration());
        services.Provide(new FlightsChannel());
        services.Provide(new FlightsRequests());
        services.Provide(new AppUpdateChannel());
    }
}
