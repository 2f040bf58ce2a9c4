/*
 * Compares the shipped tables with the English one, with the font, and with the terms that the
 * code and the JSON content use. The constructor loads the real tables and Shipped fetches them
 * from the store, while other checks read the table files, sources and content below the
 * repository's src folder, which must therefore be on disk. Theories fed by Codes cover a newly
 * configured language without an edit here. Used terms are collected by two patterns over the C#
 * sources and by property names in the JSON.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pebblewing.Desktop;
using Pebblewing.Framework;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework.Localisation;

/// <summary>The tables the game ships with: complete, consistent with English, and drawable with the bundled font.</summary>
public sealed partial class ShippedTablesTests : IDisposable
{
    private readonly GameHarness _Harness = new();

    public ShippedTablesTests()
    {
        // Field initialisers run before this body, so the harness is in place before the tables
        // are loaded into the manager.
        LocalisationManager.Init(LocalisationContent.English, LocalisationContent.Languages());
    }

    public void Dispose() => _Harness.Dispose();

    /// <summary>
    /// The runner reads this without an instance of the class, so the codes come straight from the
    /// content and not from the store that the constructor fills.
    /// </summary>
    public static TheoryData<string> Codes() => new(LocalisationContent.Languages().Select(e => e.Language));

    /// <summary>
    /// Throws with the code in the message, so a language without a table is named instead of
    /// surfacing as a null somewhere later.
    /// </summary>
    private static LanguageTable Shipped(string code) =>
        LocalisationManager.Store.TableOf(code) ?? throw new InvalidOperationException("no table for " + code);

    private static string Source => Path.Combine(DesktopProcess.RepoRoot, "src");

    [Fact]
    public void Every_table_file_in_the_content_folder_is_a_shipped_language_and_names_its_own_code()
    {
        var folder = Path.Combine(Source, "Pebblewing", "content", "localisation");
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToList();

        // Both sides are sorted, so the order of the folder listing does not matter. A stray file
        // fails this as much as a configured language without a file.
        Assert.Equal(LocalisationContent.Languages().Select(e => e.Language + ".txt").Order(), files);
        foreach (var entry in LocalisationContent.Languages())
        {
            Assert.Equal(entry.Language, LanguageTableFile.ReadCode(entry.ReadTableText()));
        }
        // Two empty lists would compare as equal above; this lower bound keeps the test from
        // passing on nothing.
        Assert.True(LocalisationContent.Languages().Count >= 5);
    }

    /// <summary>A term given twice keeps only its last text, so the first one was written for nothing (or for a screen that now shows the other).</summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void A_table_file_gives_each_term_once(string code)
    {
        var entry = LocalisationContent.Languages().Single(e => e.Language == code);
        // Works on the raw file text, because a built table has already dropped the earlier of two
        // equal terms. Trim also removes the carriage return that splitting at the line feed
        // leaves behind, and the filters pass over comments and lines without a separator.
        var terms = (entry.ReadTableText() ?? string.Empty).Split('\n')
            .Select(line => line.Trim())
            .Where(line => line.Length > 0 && !line.StartsWith('#') && line.Contains(" = ", StringComparison.Ordinal))
            .Select(line => line[..line.IndexOf(" = ", StringComparison.Ordinal)]);

        Assert.Empty(terms.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_table_holds_every_english_term_with_the_same_placeholders_and_nothing_english_lacks(string code)
    {
        var english = Shipped(LocalisationStore.EnglishCode);
        var table = Shipped(code);
        // Problems are gathered and asserted once at the end, so one run reports everything wrong
        // with a language.
        var problems = new List<string>();
        foreach (var term in english.Terms)
        {
            if (!table.TryGet(term, out var text))
            {
                // A language whose words do not change with the number has no singular of its own.
                if (!IsSingular(term))
                {
                    problems.Add(term + ": missing");
                }
                continue;
            }
            // The result can be ignored, since the term comes from the English table's own list.
            english.TryGet(term, out var englishText);
            var expected = TextFormat.PlaceholderIndexes(englishText);
            var actual = TextFormat.PlaceholderIndexes(text);
            // Sets are compared, so a translation may reorder or repeat placeholders: "{1} de {0}"
            // agrees with a text that has {0} before {1}.
            if (!expected.SetEquals(actual))
            {
                problems.Add(term + ": placeholders {" + string.Join(",", actual) + "}, English has {" + string.Join(",", expected) + "}");
            }
            // Compares the mere presence of an icon tag, not which icon it is or how many there
            // are.
            if (text.Contains("<sprite=", StringComparison.Ordinal) != englishText.Contains("<sprite=", StringComparison.Ordinal))
            {
                problems.Add(term + ": inline icon differs from English");
            }
        }
        foreach (var term in table.Terms)
        {
            // Cuts the suffix to get the counted text's term, so "watch.one" leads to "watch"; for
            // any other term this is null.
            var counted = IsSingular(term) ? term[..^PluralForms.OneSuffix.Length] : null;
            // A singular is accepted when English has either that singular or its counted text, so
            // a language may inflect a text that English leaves alone.
            if (!english.Contains(term) && !(counted != null && english.Contains(counted)))
            {
                problems.Add(term + ": not in English");
            }
            // The same parameters are filled into whichever form the count selects, so both forms
            // within one table must use the same placeholders.
            if (counted != null && table.TryGet(counted, out var many) && table.TryGet(term, out var singular)
                && !TextFormat.PlaceholderIndexes(many).SetEquals(TextFormat.PlaceholderIndexes(singular)))
            {
                problems.Add(term + ": placeholders differ from its counted text's");
            }
        }

        Assert.Empty(problems);
    }

    // The store's video condition and a day count, one and many, in every language the game ships.
    [Theory]
    [InlineData("en", "unlockrule.watch_rv_on_skin_store", 1, "Watch 1 video in the skin store")]
    [InlineData("en", "unlockrule.watch_rv_on_skin_store", 3, "Watch 3 videos in the skin store")]
    [InlineData("de", "unlockrule.watch_rv_on_skin_store", 1, "1 Video im Skin-Laden ansehen")]
    [InlineData("de", "unlockrule.watch_rv_on_skin_store", 3, "3 Videos im Skin-Laden ansehen")]
    [InlineData("es", "unlockrule.watch_rv_on_skin_store", 1, "Mira 1 vídeo en la tienda")]
    [InlineData("fr", "unlockrule.watch_rv_on_skin_store", 1, "Regarde 1 vidéo dans la boutique")]
    [InlineData("fr", "unlockrule.watch_rv_on_skin_store", 2, "Regarde 2 vidéos dans la boutique")]
    [InlineData("pt-br", "unlockrule.watch_rv_on_skin_store", 1, "Veja 1 vídeo na loja")]
    [InlineData("fil", "unlockrule.watch_rv_on_skin_store", 1, "Manood ng 1 video sa tindahan")]
    [InlineData("en", "unlockrule.use_revive", 1, "Revive 1 time")]
    [InlineData("en", "rezozavadirivuv.reminder_text", 1, "Starts in 1 day")]
    [InlineData("de", "rezozavadirivuv.reminder_text", 1, "Beginnt in 1 Tag")]
    [InlineData("de", "rezozavadirivuv.reminder_text", 4, "Beginnt in 4 Tagen")]
    public void A_shipped_counted_text_agrees_with_its_number(string code, string term, int count, string expected)
    {
        LocalisationManager.CurrentLanguage = code;

        Assert.Equal(expected, LocalisationManager.Localise(term, count));
    }

    /// <summary>
    /// Goes by the ending alone, which reserves the suffix: a term that carries it may be absent
    /// from a translation without being reported.
    /// </summary>
    private static bool IsSingular(string term) => term.EndsWith(PluralForms.OneSuffix, StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_character_of_a_table_is_in_the_font_the_desktop_loads(string code)
    {
        var font = FontCodepoints.Build().ToHashSet();
        var missing = new SortedSet<string>();
        foreach (var term in Shipped(code).Terms)
        {
            Shipped(code).TryGet(term, out var text);
            // Runes are whole code points, so a character outside the basic plane is looked up
            // once and not as two surrogate halves.
            foreach (var rune in text.EnumerateRunes())
            {
                // Values below 0x20 are control characters such as the line breaks and tabs a
                // table may contain, and they need no glyph.
                if (rune.Value >= 0x20 && !font.Contains(rune.Value))
                {
                    missing.Add("U+" + rune.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " in " + term);
                }
            }
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void Every_term_the_code_and_the_content_use_is_in_the_english_table()
    {
        var english = Shipped(LocalisationStore.EnglishCode);
        var used = TermsUsedInCode();
        // Shows that the code scan really found terms; an empty result would leave nothing missing
        // and let the test pass.
        Assert.Contains("date.sept", used.Keys);
        foreach (var term in TermsUsedInContent())
        {
            // TryAdd keeps the file name of a term that the code uses as well, and that name
            // appears in the failure message.
            used.TryAdd(term, "content");
        }
        // The same guard for the content scan, with a term that has no dot and so cannot come from
        // the dotted pattern.
        Assert.Contains("meadow", used.Keys);

        var missing = used.Where(u => !english.Contains(u.Key)).Select(u => u.Key + " (" + u.Value + ")").ToList();

        Assert.Empty(missing);
    }

    /// <summary>
    /// Term literals of the game's code: every literal handed to the localiser or set as a term, and every dotted
    /// literal whose first part is one of the tables' term families ("gameplay.", "date.", ...).
    /// </summary>
    private static Dictionary<string, string> TermsUsedInCode()
    {
        // "gameplay.game_over" contributes the family "gameplay". Terms without a dot contribute
        // none, so in code they are found only by the localiser pattern.
        var families = Shipped(LocalisationStore.EnglishCode).Terms
            .Where(t => t.Contains('.', StringComparison.Ordinal)).Select(t => t[..t.IndexOf('.', StringComparison.Ordinal)]).ToHashSet();
        var used = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Source, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains("/bin/", StringComparison.Ordinal) || file.Contains("/obj/", StringComparison.Ordinal))
            {
                continue;
            }
            var code = File.ReadAllText(file);
            var where = Path.GetFileName(file);
            foreach (Match match in LocaliserCall().Matches(code))
            {
                used.TryAdd(match.Groups["term"].Value, where);
            }
            foreach (Match match in DottedLiteral().Matches(code))
            {
                var term = match.Groups["term"].Value;
                // Plenty of literals have dots without being terms. One like "good.txt" fits the
                // pattern but is dropped unless "good" is a family in the English table.
                if (families.Contains(term[..term.IndexOf('.', StringComparison.Ordinal)]))
                {
                    used.TryAdd(term, where);
                }
            }
        }
        return used;
    }

    private static List<string> TermsUsedInContent()
    {
        var terms = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Source, "Pebblewing", "content"), "*.json", SearchOption.AllDirectories))
        {
            Collect(JsonNode.Parse(File.ReadAllText(file)), null, terms);
        }
        return terms;
    }

    // A property named as a term ("...LocalizationKey", "...Term") holds one; a theme's id is its shown name's term.
    private static void Collect(JsonNode? node, string? table, List<string> terms)
    {
        // The table argument is the name of the nearest enclosing property that holds an array.
        // For a WorldThemes array whose item has the ThemeID "meadow", the array's name is passed
        // down to the item, and that is what makes the ThemeID count as a term. Plain strings,
        // numbers and nulls match no case and end the recursion.
        switch (node)
        {
            case JsonObject obj:
                foreach (var (name, value) in obj)
                {
                    // Numbers and other non-string values fail TryGetValue, and an empty string
                    // names no term.
                    if (value is JsonValue v && v.TryGetValue<string>(out var text) && text.Length > 0 &&
                        (name.EndsWith("LocalizationKey", StringComparison.Ordinal) || name.EndsWith("Term", StringComparison.Ordinal) ||
                         (table == "WorldThemes" && name == "ThemeID")))
                    {
                        terms.Add(text);
                    }
                    // An array hands its own name down, while a nested object passes on the name
                    // it was given. An array inside a theme therefore replaces WorldThemes for
                    // whatever lies below it.
                    Collect(value, value is JsonArray ? name : table, terms);
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    Collect(item, table, terms);
                }
                break;
        }
    }

    /// <summary>
    /// Matches a literal given as the first argument of one of these calls, or assigned to Term.
    /// Both alternatives name their group "term", which .NET allows, so the caller reads one group.
    /// Terms held in variables, built by interpolation or containing a backslash are not seen.
    /// </summary>
    [GeneratedRegex(@"\b(?:Localise|LocaliseInEnglish|SetTerm|SetLocalisedTextFormat)\(\s*""(?<term>[^""\\]+)""|\bTerm\s*=\s*""(?<term>[^""\\]+)""")]
    private static partial Regex LocaliserCall();

    /// <summary>
    /// Takes a whole literal that starts in lower case and has at least one dot: "date.sept"
    /// matches, "date" and "Date.sept" do not. The lookbehind skips verbatim and interpolated
    /// strings.
    /// </summary>
    [GeneratedRegex(@"(?<![@$\w])""(?<term>[a-z][a-z0-9_]*(?:\.[A-Za-z0-9_]+)+)""")]
    private static partial Regex DottedLiteral();
}
