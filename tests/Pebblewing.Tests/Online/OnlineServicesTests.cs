/*
 * Checks how the static online facades depend on the current host. Without wired services a facade
 * call must fail and name the service it lacks, and state set in one host must not reach the next.
 * Endpoint settings are the exception, as they can be read with no host at all.
 */
using Pebblewing.Online;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Online;

/// <summary>The online facades forward to services each host builds; none is made behind the root's back.</summary>
public sealed class OnlineServicesTests
{
    /// <summary>
    /// Pairs each service with one facade call that needs it. The calls are wrapped in actions, so
    /// building the table runs none of them, and the discards are there to make a property getter
    /// run.
    /// </summary>
    public static TheoryData<string, Action> Calls => new()
    {
        { nameof(OnlineSettingsService), () => OnlineSettings.CreateService(OnlineSettings.LoginEndpoint) },
        { nameof(PushSettingsService), () => _ = PushSettings.RegisterUrl },
        { nameof(DeviceIdentity), () => _ = UserIdentity.UniqueIdentifier },
        { nameof(RecordKeySource), () => RecordKeys.Next(1) },
        { nameof(ErrorLogService), () => ErrorLog.LogError("unwired") },
        { nameof(NetworkWatch), () => _ = NetworkAvailabilityManager.Current },
        { nameof(PlayerLocation), () => _ = LocationFeature.CurrentLocation },
        { nameof(CountryLookup), () => Location.RequestForLocation() },
        { nameof(ServerTimeLookup), () => ServerTime.RequestForServerTime() },
        { nameof(TrustedServerTime), () => _ = ServerTimeFeature.CurrentTime },
        { nameof(DeviceLoginService), () => AccessToken.CurrentAccessToken = new AccessToken("user", "token") },
        { nameof(PushRegistration), () => AshfallCloudAPIManager.RegisterDeviceToken() },
        { nameof(FlightsChannel), () => _ = Flights.FlightVersion },
        { nameof(FlightsRequests), () => FlightsManager.RequestFlightsData(forceRequest: true) },
        { nameof(AppUpdateChannel), () => _ = TamarackAppUpdateFlights.Channel },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_host_nobody_wired_refuses_the_facade_and_names_its_service(string service, Action call) =>
        UnwiredHost.RefusesNaming(service, call);

    [Fact]
    public void Each_host_builds_its_own_and_the_next_starts_clean()
    {
        using (new GameHarness(install: false))
        {
            AccessToken.CurrentAccessToken = new AccessToken("user", "token");
            Assert.Equal(41, RecordKeys.Next(41));
            // Asking for 41 again gives 42, because that key is already taken. Getting 41 in the
            // second host below therefore shows a key source that remembers nothing.
            Assert.Equal(42, RecordKeys.Next(41));
            ErrorLog.LogError("kept for the reporter");
        }

        using (new GameHarness(install: false))
        {
            Assert.Null(AccessToken.CurrentAccessToken);
            Assert.Equal(41, RecordKeys.Next(41));
            Assert.Null(ErrorLog.Logger);
        }
    }

    [Fact]
    public void Outside_any_host_the_endpoints_are_the_configured_ones_read_fresh()
    {
        string path;
        using (new GameHarness(install: false))
        {
            // Read while a host exists, to be compared with the same setting after the host is
            // disposed.
            path = OnlineSettings.CreateService(OnlineSettings.LoginEndpoint).Config.ServicePath;
        }

        // The game server reads the same endpoint table with no game running.
        Assert.Equal(path, OnlineSettings.CreateService(OnlineSettings.LoginEndpoint).Config.ServicePath);
        // An unknown name still yields a service, but with another path. Without this check the
        // equality above could come from a shared fallback.
        Assert.NotEqual(path, OnlineSettings.CreateService("no such endpoint").Config.ServicePath);
    }
}
