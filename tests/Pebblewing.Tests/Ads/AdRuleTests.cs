/*
 * Checks the ad rules without playing the game: each test feeds one rule its inputs directly and
 * compares the answer. Config, device facts and the player's country are placed in shared services
 * first, because the rules read them from there and not from parameters. The provider tests use a
 * stub whose loads fail at once, and the consent tests a listener that records what it is told. An
 * engine host surrounds each case, so the shared services exist before a rule is called.
 */
using Pebblewing.Ads;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Services;
using Pebblewing.Tests.Engine;

namespace Pebblewing.Tests.Ads;

/// <summary>The ad rules on their own: the win rule's counts, the country and API-level include rules, provider priorities, the reload back-off and consent.</summary>
public sealed class AdRuleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every case, so each case gets its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly EngineTestHost _Host = new();

    public void Dispose() => _Host.Dispose();

    /// <summary>
    /// An uncleared level shows nothing, and level 1 shows even with a requirement of 0, where no
    /// other multiple exists. The sign does not matter: level 30 is a multiple of -10, and every
    /// level is a multiple of -1, so level 7 shows.
    /// </summary>
    [Theory]
    [InlineData(10, 1, true, true)]
    [InlineData(10, 1, false, false)]
    [InlineData(10, 2, true, false)]
    [InlineData(10, 10, true, true)]
    [InlineData(10, 20, true, true)]
    [InlineData(10, 20, false, false)]
    [InlineData(-1, 7, true, true)]
    [InlineData(0, 5, true, false)]
    [InlineData(0, 1, true, true)]
    [InlineData(-10, 30, true, true)]
    public void The_win_rule_takes_level_one_and_every_multiple_of_the_configured_count(int requirement, int level, bool cleared, bool shows)
    {
        // The rule takes its count from the shared config, so that is replaced before the call.
        Pebblewing.Framework.LocalConfig.Instance.SetConfig(new SharedAppConfig { GameConfig = new GameConfig { InterstitialLevelCompleteRequirement = requirement } });
        Assert.Equal(shows, AdsManager.ShouldShowWinInterstitialAd(level, cleared));
    }

    /// <summary>
    /// An exclusion such as -de wins wherever it stands in the list, before or after all. Blanks
    /// after a comma are ignored, and an empty list includes nobody.
    /// </summary>
    [Theory]
    [InlineData("all", "de", true)]
    [InlineData("all,-de", "de", false)]
    [InlineData("all,-de", "us", true)]
    [InlineData("-de,all", "de", false)]
    [InlineData("-de,all", "us", true)]
    [InlineData("de", "de", true)]
    [InlineData("de", "fr", false)]
    [InlineData("us,gb", "gb", true)]
    [InlineData("us, gb", "gb", true)]
    [InlineData("", "us", false)]
    public void A_country_rule_includes_exactly_the_countries_it_names(string countries, string player, bool included)
    {
        Assert.Equal(included, ZuraraProviderConfig.IsAvailableInCountries(countries, player));
    }

    /// <summary>
    /// The limit is inclusive: 23 passes for 23 and 22 does not. A device with an unknown level
    /// passes only a row that asks for 0.
    /// </summary>
    [Theory]
    [InlineData(23, "22", false)]
    [InlineData(23, "23", true)]
    [InlineData(0, null, true)]
    [InlineData(21, null, false)]
    public void A_row_needs_the_android_version_it_names(int lowest, string? apiLevel, bool included)
    {
        var facts = new NativeDeviceFacts();
        if (apiLevel != null)
        {
            facts.TrySet("--device-api-level", apiLevel, out _);
        }
        GameServices.Current!.Provide(facts);
        Assert.Equal(included, ZuraraProviderConfig.IsSystemVersionCompatible(lowest));
    }

    /// <summary>
    /// Only bare class names are accepted. A qualified name gives null, even when it names a real
    /// provider class, so a config row cannot create arbitrary types.
    /// </summary>
    [Theory]
    [InlineData("MaxRewardedProvider", typeof(MaxRewardedProvider))]
    [InlineData("MaxInterstitialProvider", typeof(MaxInterstitialProvider))]
    [InlineData("MaxBannerProvider", typeof(MaxBannerProvider))]
    [InlineData("System.IO.File", null)]
    [InlineData("Pebblewing.Ads.MaxRewardedProvider", null)]
    [InlineData("", null)]
    public void Providers_come_only_from_the_games_own_class_names(string className, Type? made)
    {
        var provider = AdProviderFactory.CreateAdProvider(new ZuraraProviderConfig { ClassName = className, IsEnabled = true, Identifier = "x", Countries = "all" });
        Assert.Equal(made, provider?.GetType());
    }

    /// <summary>
    /// A provider without an ad network: readiness is set by the test and the calls to Load and
    /// Show are counted. The constructor arguments do not reach Identifier and Priority until Named
    /// is called.
    /// </summary>
    private sealed class StubProvider(int priority, bool ready, string id) : RewardedVideoAdProvider
    {
        public bool Ready = ready;
        public int Loads;
        public int Shows;

        public override bool IsReady => Ready;

        public override void Setup() => Priority = priority;

        public override void Load(AdEventDelegate? success, AdEventDelegate? fail)
        {
            // Counted before the failure is reported, and the report comes inside the call, so the
            // reload handler learns of it in the same update.
            Loads++;
            fail?.Invoke(new AdEventResult(this, "no fill"));
        }

        public override void Show(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression) => Shows++;

        public override void DestroyAd()
        {
        }

        public override void Hide(bool shouldHide)
        {
        }

        /// <summary>
        /// Returns itself, so a stub can be built, named and registered in one expression.
        /// </summary>
        public StubProvider Named()
        {
            Identifier = id;
            Priority = priority;
            return this;
        }
    }

    /// <summary>
    /// The lower number is the better priority: a at 1 is chosen over b at 2 when both are ready, b
    /// steps in when a is not, and null comes back when neither is.
    /// </summary>
    [Theory]
    [InlineData(true, true, "a")]
    [InlineData(false, true, "b")]
    [InlineData(true, false, "a")]
    [InlineData(false, false, null)]
    public void The_ready_provider_of_the_best_priority_shows(bool firstReady, bool secondReady, string? shown)
    {
        var handler = new RewardedVideoAdHandler();
        var b = new StubProvider(2, secondReady, "b").Named();
        var a = new StubProvider(1, firstReady, "a").Named();
        // Registered in the wrong order on purpose, so that the result depends on the sort.
        handler.RegisterAdProvider(b);
        handler.RegisterAdProvider(a);
        // A second provider with the identifier a is turned away. It is ready and has priority 0,
        // so it would win each case if it were let in.
        handler.RegisterAdProvider(new StubProvider(0, true, "a").Named());
        handler.SortAdProviders();

        Assert.Equal(2, handler.AdProviders.Count);
        Assert.Equal(shown, handler.GetAvailableAd()?.Identifier);
        // With false, only the provider of the asked priority counts.
        Assert.Equal(firstReady, handler.IsAdForPlacementReady(1, false));
        // With true, the search goes on to later priorities but not back to better ones: with a
        // ready and b not, asking from 2 gives false while asking from 1 gives true.
        Assert.Equal(secondReady, handler.IsAdForPlacementReady(2, true));
        Assert.Equal(firstReady || secondReady, handler.IsAdForPlacementReady(1, true));
    }

    [Fact]
    public void A_failing_provider_is_asked_again_after_growing_waits()
    {
        var provider = new StubProvider(1, false, "a").Named();
        // The waits in seconds before each attempt; when the list runs out, its last value
        // repeats.
        provider.AdReloadHandler = new AdReloadHandler([0, 2, 4, 8]);
        provider.AdReloadHandler.StartReloadingAds();
        var askedAt = new List<int>();
        // Steps of an eighth of a second add up exactly.
        for (var eighth = 0; eighth <= 240; eighth++)
        {
            // A rise in the count during one update marks the step on which the provider was
            // asked.
            var before = provider.Loads;
            // Every load fails at once, which starts the next wait. In eighths, 2 seconds are 16
            // steps, 4 are 32 and 8 are 64, so the attempts fall on 0, 16, 48, 112, 176 and 240.
            provider.UpdateWithDeltaTime(0.125f);
            if (provider.Loads > before)
            {
                askedAt.Add(eighth);
            }
        }
        // Asked at once, then after 2 and 4 seconds, and from then on every 8 seconds.
        Assert.Equal([0, 16, 48, 112, 176, 240], askedAt);
    }

    /// <summary>
    /// Keeps every call in order, so that a repeated or missing notice shows up and not just the
    /// last value.
    /// </summary>
    private sealed class Listener : IUserConsent
    {
        public readonly List<bool> Told = [];

        public void UpdateUserDidProvideConsent(bool didProvideConsent) => Told.Add(didProvideConsent);
    }

    /// <summary>
    /// Of these defaults only "0" means refusal; -3, yes and an empty text count as consent.
    /// Country codes match in either case and with blanks around them, and a player outside the
    /// list leaves the provider untold.
    /// </summary>
    [Theory]
    [InlineData("de,fr", "fr", "1", true, "True")]
    [InlineData("de,fr", "us", "1", true, "")]
    [InlineData("de, fr", "fr", "1", true, "True")]
    [InlineData("DE,FR", "fr", "1", true, "True")]
    [InlineData("all", "us", "1", true, "True")]
    [InlineData("all", "us", "0", false, "False")]
    [InlineData("de", "de", "-3", true, "True")]
    [InlineData("de", "de", "yes", true, "True")]
    [InlineData("de", "de", "", true, "True")]
    public void Consent_reaches_the_providers_of_the_listed_countries(string countries, string country, string defaultConsent, bool consent, string told)
    {
        var listener = new Listener();
        UserConsentManager.AddGDPRCompliatProvider(listener);
        // Added twice, yet told once: the expected text holds a single entry.
        UserConsentManager.AddGDPRCompliatProvider(listener);
        GameServices.Current!.Provide(new PlayerCountrySource(() => country));

        UserConsentManager.UpdateAcceptedCountryCodes(countries);
        UserConsentManager.UpdateUserProvidedConsent(UserConsentManagerComponent.IsConsent(defaultConsent));

        Assert.Equal(!consent, UserConsentManager.GetUserOptedOutStatus());
        Assert.Equal(told, string.Join(",", listener.Told));
    }

    [Fact]
    public void A_permanent_opt_out_tells_every_provider_at_once_and_outlasts_later_consent()
    {
        var listener = new Listener();
        UserConsentManager.AddGDPRCompliatProvider(listener);
        GameServices.Current!.Provide(new PlayerCountrySource(() => "us"));
        // The player is in us, outside this list, so the notices below show that an opt-out does
        // not depend on the country.
        UserConsentManager.UpdateAcceptedCountryCodes("de");

        UserConsentManager.PermanentlyOptOutUser();
        Assert.Equal([false], listener.Told);
        UserConsentManager.UpdateUserProvidedConsent(true);

        // The later consent is passed on as false, because the permanent opt-out overrides it.
        Assert.Equal([false, false], listener.Told);
        Assert.True(UserConsentManager.GetUserOptedOutStatus());
        // Written to the preferences as well, not only held in memory.
        Assert.True(Pebblewing.Framework.PrefsUtil.GetBool(UserConsentManager.PermanentlyOptedOutKey, false));
    }

    [Fact]
    public void Without_a_country_list_consent_stays_untouched_but_an_opt_out_still_reaches_the_providers()
    {
        var listener = new Listener();
        UserConsentManager.AddGDPRCompliatProvider(listener);
        // No country list has been set at this point, so the refusal is neither passed on nor kept
        // as an opt-out.
        UserConsentManager.UpdateUserProvidedConsent(false);
        Assert.Empty(listener.Told);
        Assert.False(UserConsentManager.GetUserOptedOutStatus());

        UserConsentManager.PermanentlyOptOutUser();
        Assert.Equal([false], listener.Told);
    }
}
