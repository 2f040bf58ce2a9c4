/*
 * Checks that installing the game fills the service registry and that what the program hands in
 * arrives there. GameHarness installs the game by default; with install set to false the test
 * calls PebblewingGame.Install itself, with or without a GamePlatform. Results are then read back
 * through GameServices.Service or through the facades that use it. The last test needs no
 * installed game and only calls constructors.
 */
using System.Reflection;
using Pebblewing.Ads;
using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Platform;
using Pebblewing.Services;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

/// <summary>
/// The composition root builds every collaborator object the framework, the platform, the online clients,
/// analytics, ads and the services read from the host, with what the program handed in: none is left for a
/// facade to find missing in the middle of play.
/// </summary>
public sealed class ServiceWiringTests
{
    /// <summary>
    /// Each type becomes a test case of its own, so a missing service is reported by name. A
    /// collaborator that is added to the registry is covered only once it is listed here.
    /// </summary>
    public static TheoryData<Type> Built =>
    [
        typeof(BuildSwitches), typeof(UiKitLinks), typeof(SceneManagerLinks), typeof(PopupLinks), typeof(BackKeyLinks), typeof(SoundSwitches),
        typeof(AnalyticsFacts), typeof(PlayerCountrySource), typeof(ApplicationLinks), typeof(ConfigLinks), typeof(InitialSceneLinks),
        typeof(RedeemLinks), typeof(ShareLinks), typeof(RateMeHubFacts), typeof(ContentLinks), typeof(IAdPlayFacts),
        typeof(LegacyDeviceDecider), typeof(VibrationLinks), typeof(NativeDeviceFacts), typeof(DeviceLocale), typeof(GameServerChoice), typeof(PushServerChoice),
        typeof(IBrowserOpener), typeof(InstallReferrerAnswer), typeof(DesktopAdService), typeof(PushProfileSources), typeof(PlayerNameCheck),
    ];

    /// <summary>
    /// The type is known only at run time, so the generic method is closed over it by reflection.
    /// It is static and takes no arguments, hence the two nulls; an exception inside it arrives
    /// wrapped in a TargetInvocationException.
    /// </summary>
    private static object Service(Type type) =>
        typeof(GameServices).GetMethod(nameof(GameServices.Service))!.MakeGenericMethod(type).Invoke(null, null)!;

    [Theory]
    [MemberData(nameof(Built))]
    public void The_installed_game_builds_it(Type type)
    {
        using var harness = new GameHarness();
        // Assignable rather than exact, since the list holds interfaces such as IBrowserOpener
        // whose service is some implementing class.
        Assert.IsAssignableFrom(type, Service(type));
    }

    [Fact]
    public void What_the_program_hands_in_reaches_the_services()
    {
        using var harness = new GameHarness(install: false);
        // The task is already complete and its result is null; only its identity matters to the
        // check below.
        var early = Task.FromResult<ConfigJson.PreparedChanges?>(null);
        var vibration = new VibrationLinks(new LoggedVibrationDevice(), static () => "30");
        var opener = new LoggingBrowserOpener();
        var fills = new AdFills(Rewarded: false, Interstitial: true, Banner: false);
        var phone = new NativeDeviceFacts { Dpi = 480 };
        PebblewingGame.Install(new GamePlatform
        {
            DataPath = harness.DataPath, Art = PaintedArt.Get, EarlyWork = early, Vibration = vibration, BrowserOpener = opener,
            AdFills = fills, InstallReferrer = "utm_source=test", Device = phone,
        });

        // Same instead of Equal proves that this very instance travelled through the install, not
        // one rebuilt from equal values.
        Assert.Same(early, GameServices.Service<ConfigLinks>().PreparedDefault);
        Assert.Same(vibration, GameServices.Service<VibrationLinks>());
        Assert.Same(opener, BrowserLink.Opener);
        Assert.Same(fills, DesktopAdService.Instance.Fills);
        Assert.Equal("utm_source=test", InstallReferrerPlugin.Referrer);
        Assert.Same(phone, NativeDevice.Facts);
    }

    [Fact]
    public void With_nothing_handed_in_the_game_keeps_the_desktops_own()
    {
        using var harness = new GameHarness(install: false);
        // Called without a platform, so each value checked below is the game's own default.
        PebblewingGame.Install();

        Assert.Null(GameServices.Service<ConfigLinks>().PreparedDefault);
        Assert.IsType<LoggingBrowserOpener>(BrowserLink.Opener);
        Assert.Equal(AdFills.All, DesktopAdService.Instance.Fills);
        Assert.Null(InstallReferrerPlugin.Referrer);
        Assert.Same(GameServerChoice.Configured, GameServices.Service<GameServerChoice>());
    }

    [Fact]
    public void A_collaborator_left_out_is_refused_where_it_is_built()
    {
        // The other arguments are valid in each call, so the null one alone can cause the
        // exception. It is thrown by the constructor, before the object could be provided.
        Assert.Throws<ArgumentNullException>(() => new SceneManagerLinks(GameSceneManager.OwnSteps, null!, static () => { }, static _ => { }));
        Assert.Throws<ArgumentNullException>(() => new ContentLinks(static () => true, static () => "Editor", null!));
        Assert.Throws<ArgumentNullException>(() => new DesktopAdService(null!));
        Assert.Throws<ArgumentNullException>(() => new PushProfileSources(static () => null, static () => 0, null!));
    }
}
