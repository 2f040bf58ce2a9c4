/*
 * Takes each facade through both states of a host: services attached but not built, then built.
 * The theory runs one facade call twice on the same host, expecting first a refusal that names the
 * service and then success. The remaining tests cover constructor arguments that may not be null,
 * and what the facades answer when the test starts no host at all.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Framework;

/// <summary>
/// The framework's facades forward to services the composition root builds for each host: on a host whose services
/// were put on it but never built, a call names the service it is missing instead of making an empty one, and once
/// they are built the same call goes through.
/// </summary>
public sealed class FrameworkServicesTests
{
    /// <summary>The service a facade forwards to, and one call of the facade.</summary>
    public static TheoryData<string, Action> Calls => new()
    {
        { nameof(GlobalDispatcherService), static () => GlobalDispatcher.Init() },
        { nameof(PersistenceService), static () => PersistenceManager.SaveIfShouldSaveAgain() },
        { nameof(LocalUserChanges), static () => LocalUser.AddChangedPropertyName("PlayerName") },
        { nameof(SharedHouseTracker), static () => _ = HouseProgressionTracker.SharedInstance },
        { nameof(SingletonRegistry), static () => _ = GameManagerComponent.InstanceOrNull },
        { nameof(ErrorReportChannel), static () => ErrorReport.Reported += static _ => { } },
        { nameof(GameManagerService), static () => _ = GameManager.IsInitialized },
        { nameof(SoundManagerService), static () => SoundManager.PlaySFX("tap", 1f) },
        { nameof(AudioManagerService), static () => AudioManager.StopMusic() },
        { nameof(DeviceClockService), static () => DeviceClock.StartAt(DateTimeOffset.UnixEpoch) },
        { nameof(GameRandomService), static () => _ = GameRandom.Range(0, 3) },
        { nameof(BackKeyStack), static () => DeviceManager.AddBackButtonHandler(static () => { }) },
        { nameof(UiLocalisationState), static () => UiLocalisation.NotifyLanguageChanged("en") },
        { nameof(SceneLoadHost), static () => _ = SceneUtility.Context },
        { nameof(ApplicationVersionService), static () => _ = ApplicationVersionManager.IsAppVersionUpdated },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_on_a_host_nobody_wired_names_its_service_and_goes_through_once_built(string service, Action call)
    {
        // A fresh GUID gives each case its own data folder, so cases cannot see each other's
        // files.
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-unwired-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Scoped to the try block, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new EngineHost(new EngineOptions { DataPath = folder, Headless = true });
            var services = GameServices.AttachTo(host);
            // Must run before the services are provided, since the same call is expected to
            // succeed afterwards.
            var e = Assert.Throws<InvalidOperationException>(call);
            Assert.Contains("No " + service + " was built for this host", e.Message, StringComparison.Ordinal);

            PebblewingGame.ProvideServiceObjects(services);
            // Needs no assertion: an exception here, such as the refusal seen above, fails the
            // test.
            call();
        }
        finally
        {
            // Directory.Delete throws when the folder is missing, which would hide the test's own
            // failure if the host never created it.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void A_save_service_is_refused_without_the_persistence_it_writes_through()
    {
        // The null! only silences the compiler; the constructors themselves must reject null at
        // run time, before an object without persistence can exist.
        Assert.Throws<ArgumentNullException>(() => new LocalUserChanges(null!));
        Assert.Throws<ArgumentNullException>(() => new SharedHouseTracker(null!));
    }

    [Fact]
    public void Where_no_game_runs_the_clock_is_the_machines_and_a_report_is_only_logged()
    {
        Assert.False(DeviceClock.IsSet);
        var before = DateTimeOffset.Now;
        // The clock is read after the reference time was taken, so an exact match is impossible; a
        // minute either way allows for a slow run.
        Assert.InRange(DeviceClock.Instant, before.AddMinutes(-1), before.AddMinutes(1));
        // Passes by not throwing, although no host is there to receive the report.
        ErrorReport.Send("a report with no game running");
        Assert.Null(SaveFileLoader.ReadRetrying);
    }
}
