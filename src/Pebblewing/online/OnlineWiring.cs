using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Online;

/// <summary>The services of this folder, each built once per host with what it is handed.</summary>
internal static class OnlineWiring
{
    /// <summary>Builds this folder's services and puts them on <paramref name="services"/>.</summary>
    internal static void ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        // The server and push choices are the program's, handed in after this, and a test may replace them: read at each use.
        var gameServer = services.Provide(new OnlineSettingsService(() => services.Require<GameServerChoice>()));
        services.Provide(new PushSettingsService(() => services.Require<PushServerChoice>(), gameServer));
        services.Provide(new DeviceIdentity());
        services.Provide(new RecordKeySource());
        services.Provide(new ErrorLogService());
        services.Provide(new NetworkWatch());
        services.Provide(new CountryLookup(services.Require<SystemInfoCache>()));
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
