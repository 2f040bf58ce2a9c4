/*
 * Registers small tables as resources, starts LocalisationManager on them and reads texts, events
 * and stored preferences back through it. Each test needs a manager that has not been started,
 * because a second Init keeps the first tables. Table builds one entry and Start launches the
 * usual three languages; tests about plurals, merging or dates call Init with tables of their own.
 * The closing tests pin the hashed names under which preferences are stored.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework.Localisation;

/// <summary>The tables of a run, the facade over them and the stored language, on small tables of the test's own.</summary>
public sealed class LocalisationStoreTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for every case, so each case gets a
    /// harness of its own, disposed after it.
    /// </summary>
    private readonly GameHarness _Harness = new(install: false);

    public void Dispose() => _Harness.Dispose();

    /// <summary>
    /// Puts the code line in front of the given text and registers the result under a name made
    /// from the code, which the returned entry points to. Two calls with one code therefore share a
    /// resource name.
    /// </summary>
    private static LanguageEntry Table(string code, string text)
    {
        var name = "test-tables/" + code + ".txt";
        Resources.Register(name, "#localization.key = " + code + "\n" + text);
        return new LanguageEntry(code, code, name);
    }

    private const string English = "greeting = Hello\nonly.english = Only English\nlevel = Level {0}";

    /// <summary>
    /// The startup code must be en, fr or de, since Find matches nothing else. The tables are
    /// uneven on purpose of the fallback tests: French lacks only.english, and German lacks level
    /// as well.
    /// </summary>
    private void Start(string startup)
    {
        var en = Table("en", English);
        var fr = Table("fr", "greeting = Bonjour\nlevel = Niveau {0}");
        var de = Table("de", "greeting = Hallo");
        var entries = new List<LanguageEntry> { en, fr, de };
        LocalisationManager.Init(entries.Find(e => e.Language == startup), entries);
    }

    /// <summary>
    /// For German and "level" the lookup misses in the German table, finds "Level {0}" in the
    /// English one and fills in 3, giving "Level 3". A term in neither table comes back between the
    /// marker's signs, so the empty term gives "**!!**". The 3 is passed in every case, and texts
    /// without a placeholder ignore it.
    /// </summary>
    [Theory]
    [InlineData("fr", "greeting", "Bonjour")]
    [InlineData("fr", "only.english", "Only English")]
    [InlineData("de", "level", "Level 3")]
    [InlineData("fr", "level", "Niveau 3")]
    [InlineData("fr", "gameplay.game_over", "**!gameplay.game_over!**")]
    [InlineData("en", "", "**!!**")]
    public void A_term_comes_from_the_current_table_then_english_then_shows_as_the_marker(string startup, string term, string expected)
    {
        Start(startup);

        Assert.Equal(expected, LocalisationManager.Localise(term, 3));
    }

    // English and German take the singular for 1 only, French for 0 and 1 as well; a table without a singular keeps
    // its one text; a count that is not a number (a text "1") takes the usual form.
    [Theory]
    [InlineData("en", 1, "Watch 1 video")]
    [InlineData("en", 0, "Watch 0 videos")]
    [InlineData("en", 2, "Watch 2 videos")]
    [InlineData("en", -1, "Watch -1 video")]
    [InlineData("fr", 0, "Regarde 0 vidéo")]
    [InlineData("fr", 1, "Regarde 1 vidéo")]
    [InlineData("fr", 2, "Regarde 2 vidéos")]
    [InlineData("de", 1, "1 Video ansehen")]
    [InlineData("de", 5, "5 Videos ansehen")]
    [InlineData("es", 1, "Mira 1 vídeos")]
    public void A_counted_text_takes_the_singular_where_its_language_does(string language, int count, string expected)
    {
        // Spanish has no watch.one here, so a count of 1 still gives "Mira 1 vídeos". The -1 case
        // shows that English takes the singular there too.
        var entries = new List<LanguageEntry>
        {
            Table("en", "watch = Watch {0} videos\nwatch.one = Watch {0} video"),
            Table("fr", "watch = Regarde {0} vidéos\nwatch.one = Regarde {0} vidéo"),
            Table("de", "watch = {0} Videos ansehen\nwatch.one = {0} Video ansehen"),
            Table("es", "watch = Mira {0} vídeos"),
        };
        LocalisationManager.Init(entries.Find(e => e.Language == language), entries);

        Assert.Equal(expected, LocalisationManager.Localise("watch", count));
        Assert.Equal("Watch 1 videos", LocalisationManager.LocaliseInEnglish("watch", "1"));
    }

    [Fact]
    public void A_counted_text_a_language_lacks_comes_from_english_in_the_english_form()
    {
        var entries = new List<LanguageEntry>
        {
            Table("en", "watch = Watch {0} videos\nwatch.one = Watch {0} video"),
            Table("fr", "greeting = Bonjour"),
        };
        // The game starts in French, whose table has neither watch nor watch.one, so both lookups
        // go on to English.
        LocalisationManager.Init(entries[1], entries);

        // French would take the singular for 0; the English text it falls back to follows English's rule.
        Assert.Equal("Watch 0 videos", LocalisationManager.Localise("watch", 0));
        Assert.Equal("Watch 1 video", LocalisationManager.Localise("watch", 1));
    }

    /// <summary>
    /// No Init is called, and the result is an empty text, not the marker that a missing term gets
    /// after start-up.
    /// </summary>
    [Fact]
    public void Before_start_up_every_text_is_empty()
    {
        Assert.Equal(string.Empty, LocalisationManager.Localise("greeting"));
        Assert.Equal(string.Empty, LocalisationManager.LocaliseInEnglish("greeting"));
    }

    /// <summary>
    /// The startup entry is not English in either case, so the English table has to come from the
    /// list of entries handed to Init.
    /// </summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("de")]
    public void In_english_means_english_whatever_language_the_game_started_in(string startup)
    {
        Start(startup);
        LocalisationManager.CurrentLanguage = "de";

        Assert.Equal("Hello", LocalisationManager.LocaliseInEnglish("greeting"));
        Assert.Equal("Level 2", LocalisationManager.LocaliseInEnglish("level", 2));
        Assert.Equal("**!missing!**", LocalisationManager.LocaliseInEnglish("missing"));
    }

    [Fact]
    public void Every_configured_language_can_be_chosen_right_after_start_up()
    {
        Start("fr");
        var heard = new List<string>();
        LocalisationManager.LanguageChanged += heard.Add;

        // One assignment switches the table, tells the listeners and stores the code; the
        // assertions below check these in turn.
        LocalisationManager.CurrentLanguage = "de";

        Assert.Equal("de", LocalisationManager.CurrentLanguage);
        Assert.Equal("Hallo", LocalisationManager.Localise("greeting"));
        Assert.Equal(["de"], heard);
        Assert.Equal("de", Prefs.GetString(LocalisationManager.SettingsLanguageKey));
        Assert.Equal(["en", "fr", "de"], LocalisationManager.ChooserLanguages().Select(e => e.Language));
    }

    /// <summary>
    /// "xx" has no table, "FR" fails because codes are matched by case, the empty code matches
    /// nothing, and "fr" is already current. Listeners and the stored preference get the language
    /// that was kept, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData("xx")]
    [InlineData("FR")]
    [InlineData("")]
    [InlineData("fr")]
    public void Setting_a_language_without_a_table_or_the_current_one_keeps_it_but_still_tells_and_stores_it(string code)
    {
        Start("fr");
        // A value that is no language code shows that the setter writes the preference even when
        // the language stays the same.
        Prefs.SetString(LocalisationManager.SettingsLanguageKey, "stale");
        var heard = new List<string>();
        LocalisationManager.LanguageChanged += heard.Add;

        LocalisationManager.CurrentLanguage = code;

        Assert.Equal("fr", LocalisationManager.CurrentLanguage);
        Assert.Equal(["fr"], heard);
        Assert.Equal("fr", Prefs.GetString(LocalisationManager.SettingsLanguageKey));
    }

    [Fact]
    public void Files_merged_before_start_up_or_before_their_table_reach_it_and_later_merges_win()
    {
        LocalisationManager.MergeFiles(["#localization.key = de\ngreeting = Servus\nnew.term = Neu"]);
        var en = Table("en", English);
        var de = Table("de", "greeting = Hallo\nlevel = Stufe {0}");
        LocalisationManager.Init(en, [en]);
        // German still has no table here, so its text has to wait. The text without a code line
        // belongs to no language and the null holds nothing; both must be passed over without an
        // exception, and the English greeting stays "Hello".
        LocalisationManager.MergeFiles(["#localization.key = de\nlevel = Ebene {0}", "no code line\ngreeting = Ignored", null]);

        // Adding the table applies what was merged earlier: "Servus" replaces "Hallo", "Ebene {0}"
        // replaces "Stufe {0}", and new.term is added although the table itself lacks it.
        LocalisationManager.Store.AddTable(de);
        LocalisationManager.CurrentLanguage = "de";

        Assert.Equal("Servus", LocalisationManager.Localise("greeting"));
        Assert.Equal("Neu", LocalisationManager.Localise("new.term"));
        Assert.Equal("Ebene 1", LocalisationManager.Localise("level", 1));
        Assert.Equal("Hello", LocalisationManager.LocaliseInEnglish("greeting"));
    }

    [Fact]
    public void A_second_start_up_keeps_the_first_tables_and_the_first_table_of_a_code_wins()
    {
        Start("fr");
        // French already has a table, so this one is not taken and the greeting stays "Bonjour".
        LocalisationManager.Store.AddTable(Table("fr", "greeting = Salut"));
        // Both the German startup entry and the empty list are ignored, as the manager has already
        // started.
        LocalisationManager.Init(Table("de", "greeting = Moin"), []);

        Assert.Equal("fr", LocalisationManager.CurrentLanguage);
        Assert.Equal("Bonjour", LocalisationManager.Localise("greeting"));
    }

    [Fact]
    public void A_listener_added_while_listeners_are_told_hears_from_the_next_change_and_a_removed_one_no_more()
    {
        Start("en");
        var heard = new List<string>();
        Action<string> late = code => heard.Add("late " + code);
        // The lambda has to name itself to unsubscribe, so the variable needs a value before the
        // lambda is assigned to it.
        Action<string> first = null!;
        first = code =>
        {
            heard.Add("first " + code);
            LocalisationManager.LanguageChanged += late;
            LocalisationManager.LanguageChanged -= first;
        };
        // On the switch to fr, first adds late and removes itself, yet late is not called in that
        // same round. On the switch to de, late is the one listener left, which gives "first fr"
        // and then "late de".
        LocalisationManager.LanguageChanged += first;

        LocalisationManager.CurrentLanguage = "fr";
        LocalisationManager.CurrentLanguage = "de";

        Assert.Equal(["first fr", "late de"], heard);
    }

    [Fact]
    public void After_deinit_a_switch_still_takes_effect_and_is_told_once()
    {
        Start("en");
        var heard = new List<string>();
        LocalisationManager.LanguageChanged += heard.Add;

        // The listener was added before Deinit and must outlive it, without being told twice.
        LocalisationManager.Deinit();
        LocalisationManager.CurrentLanguage = "fr";

        Assert.Equal(["fr"], heard);
    }

    /// <summary>
    /// The month term is not simply three letters long: September uses date.sept, so the middle
    /// case guards that spelling.
    /// </summary>
    [Theory]
    [InlineData(1, "date.jan")]
    [InlineData(9, "date.sept")]
    [InlineData(12, "date.dec")]
    public void A_date_shows_its_month_term_and_its_day(int month, string monthTerm)
    {
        // For September the day format turns 7 into "d7" and the month term gives "M9". The
        // pattern {1}/{0} then yields "d7/M9", so parameter 0 is the month and parameter 1 the
        // finished day text.
        var en = Table("en", monthTerm + " = M" + month + "\ndate.day_format = d{0}\ndate.month_day = {1}/{0}");
        LocalisationManager.Init(en, [en]);

        var date = new DateTime(2024, month, 7);

        Assert.Equal("M" + month, LocalizationDates.LocalizeMonth(date));
        Assert.Equal("d7/M" + month, LocalizationDates.GetLocalizedDate(date));
    }

    /// <summary>
    /// Preferences are looked up by these numbers, so a changed hash would lose the settings
    /// players have saved. The built-in string hash cannot serve, because .NET varies it from one
    /// process to the next. KeyOf is the hash as invariant decimal text, minus sign included.
    /// </summary>
    [Theory]
    [InlineData("settings_language_key", -1135676117)]
    [InlineData("should_use_autodetect_language_key", 1925613158)]
    [InlineData("", -2128831035)]
    public void Preference_names_hash_to_the_same_key_on_every_launch(string name, int expected)
    {
        Assert.Equal(expected, NameHash.Of(name));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), NameHash.KeyOf(name));
    }

    /// <summary>
    /// Both constants must go on matching these exact spellings, or values stored under them would
    /// no longer be found.
    /// </summary>
    [Fact]
    public void The_stored_keys_are_the_hashes_of_their_names()
    {
        Assert.Equal(NameHash.KeyOf("settings_language_key"), LocalisationManager.SettingsLanguageKey);
        Assert.Equal(NameHash.KeyOf("should_use_autodetect_language_key"), LocalisationManagerComponent.ShouldUseAutodetectLanguageKey);
    }
}
