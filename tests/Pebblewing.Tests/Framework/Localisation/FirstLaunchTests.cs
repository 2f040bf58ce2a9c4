/*
 * Checks how the game chooses its language at launch and keeps it for the next one. Most tests run
 * the real game in a harness up to the game scene, some under a pretended device culture set by
 * OnDevice, and then read LocalisationManager and the stored preferences. Two theories call
 * LanguageHelper directly, for the mapping from culture to table code and for reading POSIX locale
 * names.
 */
using System.Globalization;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework.Localisation;

public sealed class FirstLaunchTests
{
    /// <summary>Runs <paramref name="body"/> as if the device were set to <paramref name="culture"/>.</summary>
    private static void OnDevice(string culture, Action body)
    {
        // The culture belongs to the thread, so it is put back in the finally block even when an
        // assertion in the body throws; otherwise later tests on this thread would see the
        // pretended device.
        var before = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            body();
        }
        finally
        {
            CultureInfo.CurrentUICulture = before;
        }
    }

    [Fact]
    public void The_first_launch_on_a_brazilian_device_stores_pt_br_and_the_next_launch_keeps_it_whatever_the_device_says()
    {
        using var harness = new GameHarness(HarnessOptions.RealGame());
        // The frames up to the game scene run inside OnDevice because start-up reads the device
        // culture during them.
        OnDevice("pt-BR", () => Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene)));

        Assert.Equal("pt-br", LocalisationManager.CurrentLanguage);
        Assert.Equal("pt-br", Prefs.GetString(LocalisationManager.SettingsLanguageKey));
        // The default of -1 tells a stored 0 from a key that was never written: the first launch
        // must have switched detection off itself.
        Assert.Equal(0, Prefs.GetInt(LocalisationManagerComponent.ShouldUseAutodetectLanguageKey, -1));
        Assert.Equal("Fim de jogo", LocalisationManager.Localise("gameplay.game_over"));
        Assert.Equal("Game over", LocalisationManager.LocaliseInEnglish("gameplay.game_over"));

        // Detection would give "de" on this device, so staying with pt-br proves that the stored
        // choice wins.
        OnDevice("de-DE", () =>
        {
            harness.Relaunch();
            Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene));
        });

        Assert.Equal("pt-br", LocalisationManager.CurrentLanguage);
        Assert.Equal(6, LocalisationManager.ChooserLanguages().Count);
        Assert.Empty(harness.Errors);
    }

    [Fact]
    public void A_language_picked_in_the_game_is_the_language_of_the_next_launch()
    {
        using var harness = new GameHarness(HarnessOptions.RealGame());
        OnDevice("en-US", () => Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene)));
        Assert.Equal("en", LocalisationManager.CurrentLanguage);

        // Nothing else is saved by hand before the relaunch, so the assignment alone must make the
        // choice last.
        LocalisationManager.CurrentLanguage = "fil";
        harness.Relaunch();
        Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene));

        Assert.Equal("fil", LocalisationManager.CurrentLanguage);
        Assert.Equal("Tapos na ang laro", LocalisationManager.Localise("gameplay.game_over"));
    }

    [Theory]
    [InlineData("pt-BR", "pt-br")]
    [InlineData("pt-PT", "pt")]
    [InlineData("fil-PH", "fil")]
    [InlineData("fi-FI", "fi")]
    [InlineData("de-AT", "de")]
    [InlineData("es-MX", "es")]
    [InlineData("fr-CA", "fr")]
    [InlineData("nb-NO", "nb")]
    [InlineData("be-BY", "by")]
    [InlineData("zh-Hans-CN", "zh-hans")]
    [InlineData("zh-TW", "zh-hant")]
    [InlineData("sw-KE", "en")]
    [InlineData("", "en")]
    public void The_device_culture_maps_to_a_table_code(string culture, string code)
    {
        // A region with its own table keeps it (pt-BR gives pt-br), others fall back to the
        // language (es-MX gives es), and a language without a table gives en (sw-KE). Codes may
        // differ from the culture's, as be-BY gives by. The whole language part has to match:
        // fil-PH must not end up as fi.
        Assert.Equal(code, LanguageHelper.GetPreferredLanguage(CultureInfo.GetCultureInfo(culture)));
    }

    [Theory]
    [InlineData("pt_BR.UTF-8", "pt-BR")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData("not a locale at all, far too long", null)]
    public void A_posix_locale_name_gives_its_culture(string locale, string? culture)
    {
        // The encoding after the dot and the modifier after the at sign are dropped and the
        // underscore becomes a hyphen, so "de_DE@euro" gives de-DE. Names that stand for no
        // culture give null, not an exception.
        Assert.Equal(culture, LanguageHelper.FromLocaleName(locale)?.Name);
    }

    [Fact]
    public void A_stored_language_that_is_not_shipped_starts_in_english()
    {
        // Without a scene the harness does not start the game yet, which leaves room to write the
        // preferences that Boot will read.
        using var harness = new GameHarness(HarnessOptions.RealGame() with { Scene = null });
        Prefs.SetString(LocalisationManager.SettingsLanguageKey, "xx");
        // Zero turns detection off, so start-up has to deal with the unknown stored code and
        // cannot replace it from the device culture.
        Prefs.SetInt(LocalisationManagerComponent.ShouldUseAutodetectLanguageKey, 0);
        Prefs.Save();
        harness.Boot();
        Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene));

        Assert.Equal("en", LocalisationManager.CurrentLanguage);
        Assert.Equal("Game over", LocalisationManager.Localise("gameplay.game_over"));
    }
}
