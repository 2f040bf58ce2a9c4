/*
 * Checks how the game settles the player's country code: from the device locale at first, then
 * from the server's answer, which is kept with its date, or from a device value when the lookup
 * fails. Launch boots a game against a loopback server with a known locale and region; a test sets
 * the reply, steps until the request is over and reads the static location state. Relaunching
 * shows what was kept and whether the server is asked again. A Watch counts completion events only
 * from the moment it is made.
 */
using System.Globalization;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Platform;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Country;

public sealed class CountryLookupTests
{
    /// <summary>
    /// Counts completions between its making and its disposal. The event is static, so the observer
    /// has to be removed or it would go on hearing later tests.
    /// </summary>
    private sealed class Watch : IDisposable
    {
        public int Completions;

        public Watch() => OnLocationRequestCompleteEvent.AddObserver(OnComplete);

        public void Dispose() => OnLocationRequestCompleteEvent.RemoveObserver(OnComplete);

        private void OnComplete(OnLocationRequestCompleteEvent e) => Completions++;
    }

    /// <summary>
    /// Locale and region differ on purpose, so a result of fr or be tells which of the two was
    /// used. They are provided before the boot so that the first lookup already sees them.
    /// </summary>
    private static OnlineHarness Launch(string locale = "FR", string region = "BE") =>
        OnlineHarness.ForGame(beforeBoot: () => GameServices.Current!.Provide(new DeviceLocale(() => locale, () => region)));

    /// <summary>
    /// Uses the invariant culture so that the text does not change with the settings of the machine
    /// running the test. Fractions of a second are lost.
    /// </summary>
    private static string Date(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static string Reply(string code, DateTime refresh) =>
        "{\"status\":\"ok\",\"result\":{\"countryCode\":\"" + code + "\",\"refreshDate\":\"" + Date(refresh) + "\"}}";

    /// <summary>
    /// False while there is no client yet, so a wait on this does not end before the lookup has
    /// been set up.
    /// </summary>
    private static bool Settled() => Location.Client is { IsRequesting: false };

    [Fact]
    public void First_launch_uses_the_locale_until_the_server_answers_then_keeps_its_code_and_refresh_date()
    {
        using var online = Launch();
        var routes = LoopbackGameRoutes.MapOn(online.Server);
        // The mixed case shows where the code is lowered: it is kept as De and reported as de. A
        // date at midnight has no fraction of a second to lose, so it can be compared exactly
        // below.
        routes.LocationReply = Reply("De", DateTime.UtcNow.Date.AddDays(-1));
        // Keeps the answer back, so the state between asking and being answered can be looked at.
        online.Server.Hold(LoopbackGameRoutes.LocationPath);
        using var watch = new Watch();

        Assert.True(online.StepUntil(() => online.Server.RequestsTo(LoopbackGameRoutes.LocationPath).Count == 1));
        Assert.Equal("fr", LocationFeature.CurrentLocation);
        Assert.False(Location.IsRequestCompleted);
        online.Server.Release(LoopbackGameRoutes.LocationPath);
        Assert.True(online.StepUntil(() => Location.IsRequestCompleted));

        Assert.Equal("de", LocationFeature.CurrentLocation);
        Assert.Equal("De", LocationInternal.CachedLocation);
        // The stored value is the refresh date as the server sent it, in Unix seconds, with no
        // thirty days added.
        Assert.Equal(new DateTimeOffset(DateTime.UtcNow.Date.AddDays(-1)).ToUnixTimeSeconds(), LocationInternal.ExpirationTimestamp);
        Assert.Equal(1, watch.Completions);
        Assert.Equal(online.Game.Host.Options.ApplicationIdentifier, online.Server.RequestsTo(LoopbackGameRoutes.LocationPath)[0].Field("appName"));
    }

    [Fact]
    public void A_second_launch_within_thirty_days_asks_nothing_and_still_completes_with_the_cached_code()
    {
        using var online = Launch();
        var routes = LoopbackGameRoutes.MapOn(online.Server);
        // One day inside the thirty-day limit; the next test uses 31 days, just outside it.
        routes.LocationReply = Reply("JP", DateTime.UtcNow.AddDays(-29));
        Assert.True(online.StepUntil(() => Location.IsRequestCompleted));

        online.Relaunch();
        using var watch = new Watch();
        online.StepFor(TimeSpan.FromMilliseconds(300));

        // The server's count spans both launches, so a single request means that the second launch
        // sent none.
        Assert.Single(online.Server.RequestsTo(LoopbackGameRoutes.LocationPath));
        Assert.True(Location.IsRequestCompleted);
        Assert.Equal(1, watch.Completions);
        Assert.Equal("jp", LocationFeature.CurrentLocation);
    }

    [Fact]
    public void A_refresh_date_older_than_thirty_days_makes_the_next_launch_ask_again()
    {
        using var online = Launch();
        var routes = LoopbackGameRoutes.MapOn(online.Server);
        routes.LocationReply = Reply("JP", DateTime.UtcNow.AddDays(-31));
        Assert.True(online.StepUntil(() => Location.IsRequestCompleted));

        routes.LocationReply = Reply("KR", DateTime.UtcNow);
        online.Relaunch();
        // Waits for the new code as well as for completion, since the kept jp alone must not
        // satisfy it.
        Assert.True(online.StepUntil(() => Location.IsRequestCompleted && LocationFeature.CurrentLocation == "kr"));

        Assert.Equal(2, online.Server.RequestsTo(LoopbackGameRoutes.LocationPath).Count);
    }

    /// <summary>
    /// Each row holds a name for failure messages, a body or a fault, the device region and the
    /// expected code. Most failures give the region, and an empty region gives us. A reply that is
    /// no JSON object, such as an array or garbage bytes, leaves the locale's fr in place.
    /// </summary>
    public static TheoryData<string, string?, LoopbackFault?, string, string> Failures => new()
    {
        { "date without code", "{\"status\":\"ok\",\"result\":{\"refreshDate\":\"2026-12-01 08:00:00\"}}", null, "BE", "be" },
        { "date with a bad code", "{\"status\":\"ok\",\"result\":{\"countryCode\":\"Deutschland\",\"refreshDate\":\"2026-12-01 08:00:00\"}}", null, "BE", "be" },
        { "code as number", "{\"status\":\"ok\",\"result\":{\"countryCode\":49}}", null, "BE", "be" },
        { "status not ok", "{\"status\":\"no\",\"result\":{\"countryCode\":\"DE\"}}", null, "BE", "be" },
        { "error member", "{\"error\":{\"code\":\"2\",\"message\":\"m\",\"details\":\"\"}}", null, "", "us" },
        { "text error", "Error::1::nope", null, "BE", "be" },
        { "error page", null, LoopbackFault.ServerErrorPage, "BE", "be" },
        { "dropped", null, LoopbackFault.DropConnection, "BE", "be" },
        { "not an object", "[\"DE\"]", null, "BE", "fr" },
        { "garbage", null, LoopbackFault.GarbageBytes, "BE", "fr" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_lookup_falls_back_to_the_region_for_this_launch_and_keeps_nothing(string name, string? body, LoopbackFault? fault, string region, string expected)
    {
        using var online = Launch(region: region);
        if (body != null)
        {
            online.Server.Map(LoopbackGameRoutes.LocationPath, _ => LoopbackReply.Json(body));
        }
        else
        {
            online.Server.Fault(LoopbackGameRoutes.LocationPath, fault!.Value);
        }
        using var watch = new Watch();

        Assert.True(online.StepUntil(() => online.Server.RequestsTo(LoopbackGameRoutes.LocationPath).Count == 1 && Settled()), name);
        // A few more frames let the outcome of the finished request take effect before it is read.
        online.Game.Step(3);

        Assert.Equal(expected, LocationFeature.CurrentLocation);
        Assert.False(Location.IsRequestCompleted);
        Assert.Equal(0, watch.Completions);
        // With neither date nor code stored, nothing from the failed lookup is carried into the
        // next launch.
        Assert.False(Prefs.HasKey(LocationInternal.ExpirationTimestampKey));
        Assert.False(Prefs.HasKey(LocationInternal.CachedLocationKey));
    }
}
