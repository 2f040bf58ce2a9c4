/*
 * Exercises static facades in two situations: with no host wired, where a call must fail and name
 * the missing service, and under two hosts in turn, where settings made in the first must not
 * reach the second.
 */
using Pebblewing.Platform;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Platform;

/// <summary>The device, consent and notification facades forward to services each host builds; none is made behind the root's back.</summary>
public sealed class PlatformServicesTests
{
    /// <summary>
    /// Calls are stored as delegates so that building the table touches no facade; each runs only
    /// when its row is tested.
    /// </summary>
    public static TheoryData<string, Action> Calls => new()
    {
        { nameof(QualitySettings), () => QualityManager.UseParallaxBackground = false },
        { nameof(CheatGate), () => CheatManager.SetEnabled(true) },
        { nameof(NativeToastSwitch), () => NativeApi.SetToastEnabled(false) },
        { nameof(UserConsentManager), () => UserConsentManager.UpdateAcceptedCountryCodes("de,fr") },
        { nameof(SystemInfoCache), () => _ = SystemInfoUtility.Model },
        { nameof(DeviceKindCache), () => DeviceInfoUtility.GetDeviceName() },
        { nameof(LocalNotificationCentre), () => LocalNotificationManager.LaunchedFromNotification(7) },
        { nameof(NotificationPermissions), () => NotificationManager.AreNotificationsEnabled() },
        { nameof(FpsTrackerSlot), () => InGameFPSTracker.RegisterFPSTrackerComponent(null!) },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_host_nobody_wired_refuses_the_facade_and_names_its_service(string service, Action call) =>
        UnwiredHost.RefusesNaming(service, call);

    [Fact]
    public void Each_host_builds_its_own_and_the_next_starts_from_the_defaults()
    {
        // The first host must be disposed before the second is built, since both serve the same
        // static facades.
        using (new GameHarness(install: false))
        {
            QualityManager.UseParallaxBackground = false;
            NativeApi.SetToastEnabled(false);
            UserConsentManager.UpdateAcceptedCountryCodes("DE, fr");
            // "DE, fr" comes back lower-cased and without the space, as "de" and "fr".
            Assert.Equal(["de", "fr"], UserConsentManager.SharedInstance().AcceptedCountryCodes!);
            Assert.Same(UserConsentManager.SharedInstance(), UserConsentManager.SharedInstance());
        }

        using (new GameHarness(install: false))
        {
            // These are the opposites of the values set above, so leftover state would show.
            Assert.True(QualityManager.UseParallaxBackground);
            Assert.True(NativeApi.IsToastEnabled);
            Assert.Null(UserConsentManager.SharedInstance().AcceptedCountryCodes);
        }
    }
}
