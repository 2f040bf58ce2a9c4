/*
 * Pins how the text of a language table becomes entries: line splitting, the line that names the
 * language, and the refusal of bytes that are not a table. The last tests go one level up, to the
 * building of a LanguageTable and to merging files from disk through LocalisationManager. BadFile
 * feeds two theories, once as raw bytes for Decode and once written to disk behind a valid code
 * line.
 */
using System.Text;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework.Localisation;

public sealed class LanguageTableFileTests
{
    /// <summary>
    /// The separator is an equals sign with a space on both sides, and its first occurrence counts:
    /// "maths.sum = 1 + 1 = 2" gives the value "1 + 1 = 2". Space around the whole line goes, but
    /// of the two spaces in "spaced term  = text" one belongs to the separator and the other stays
    /// in the term.
    /// </summary>
    [Theory]
    [InlineData("gameplay.restart = Restart", "gameplay.restart", "Restart")]
    [InlineData("   ui.title_level = Level {0}   ", "ui.title_level", "Level {0}")]
    [InlineData("maths.sum = 1 + 1 = 2", "maths.sum", "1 + 1 = 2")]
    [InlineData("two.lines = first\\nsecond", "two.lines", "first\nsecond")]
    [InlineData("tabbed = a\\tb", "tabbed", "a\tb")]
    [InlineData("not.escapes = C:\\\\path \\r \\u0041", "not.escapes", "C:\\\\path \\r \\u0041")]
    [InlineData("spaced term  = text", "spaced term ", "text")]
    public void A_line_splits_at_the_first_separator_and_unescapes_only_line_breaks_and_tabs(string line, string term, string value)
    {
        var entry = Assert.Single(LanguageTableFile.Entries(line));
        Assert.Equal((term, value), entry);
    }

    /// <summary>
    /// An empty value counts as malformed, with or without the space after the equals sign, and so
    /// does a separator that lacks either space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("    ")]
    [InlineData("# gameplay.restart = Restart")]
    [InlineData("   #gameplay.restart = Restart")]
    [InlineData("gameplay.restart=Restart")]
    [InlineData("gameplay.restart =Restart")]
    [InlineData("gameplay.restart = ")]
    [InlineData("gameplay.restart =")]
    [InlineData("no separator at all")]
    public void Blank_comment_and_malformed_lines_are_skipped(string line)
    {
        // The line under test sits between two good ones, so it may neither end the parse nor
        // swallow a neighbour.
        var entries = LanguageTableFile.Entries("a.before = A\n" + line + "\nz.after = Z");

        Assert.Equal([("a.before", "A"), ("z.after", "Z")], entries);
    }

    /// <summary>
    /// The last case mixes the three endings and closes with one, which must not add an entry.
    /// </summary>
    [Theory]
    [InlineData("a = 1\nb = 2\nc = 3")]
    [InlineData("a = 1\r\nb = 2\r\nc = 3")]
    [InlineData("a = 1\rb = 2\rc = 3")]
    [InlineData("a = 1\r\nb = 2\rc = 3\n")]
    public void Every_line_ending_separates_lines(string text)
    {
        Assert.Equal(["1", "2", "3"], LanguageTableFile.Entries(text).Select(e => e.Value));
    }

    /// <summary>
    /// The code line has no space after the hash, may be indented, may stand below other lines and
    /// is matched in any case. The first one wins, and escaped line breaks and tabs drop out of the
    /// code, so "d\ne\t" reads as "de".
    /// </summary>
    [Theory]
    [InlineData("#localization.key = fr\nx = y", "fr")]
    [InlineData("x = y\n  #LOCALIZATION.KEY = pt-br", "pt-br")]
    [InlineData("#localization.key = d\\ne\\t\n#localization.key = fr", "de")]
    [InlineData("#localization.key=fr", null)]
    [InlineData("localization.key = fr", null)]
    [InlineData("# localization.key = fr", null)]
    [InlineData("", null)]
    public void The_file_names_its_language_on_its_first_code_line(string text, string? code)
    {
        Assert.Equal(code, LanguageTableFile.ReadCode(text));
    }

    [Fact]
    public void A_repeated_term_keeps_the_later_text_and_says_so()
    {
        // The harness is needed here for its captured log lines, which the last assertion
        // searches.
        using var harness = new GameHarness(install: false);

        var table = LanguageTable.Build("de", "gameplay.restart = Alt\ngameplay.restart = Neu");

        Assert.True(table.TryGet("gameplay.restart", out var text));
        Assert.Equal("Neu", text);
        Assert.Contains(harness.LogLines, l => l.Message ==
            "Error while building language (de) the id gameplay.restart was found multiple times. Updating Value!");
    }

    // The cases are named in the data and their bytes made in the test: a runner writes every argument of a case
    // out in full to name and hand it over, which for the 1.6 MB file took most of the suite's discovery.
    public static TheoryData<string> BadFiles() =>
        ["random bytes", "larger than the cap", "a legacy code page", "UTF-16", "cut inside a character"];

    private static byte[] BadFile(string what)
    {
        switch (what)
        {
            case "random bytes":
                var noise = new byte[4096];
                // The fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(7).NextBytes(noise);
                return noise;
            case "larger than the cap":
                // The content is valid, so size alone must cause the refusal: 27 bytes a line
                // times 60,000 lines is 1,620,000 bytes.
                return Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("gameplay.restart = Restart\n", 60_000)));
            case "a legacy code page":
                // Latin-1 writes é as the single byte E9, which is not valid UTF-8 when a plain
                // "e" follows it.
                return Encoding.Latin1.GetBytes("#localization.key = fr\ngameplay.game_over = Partie terminée");
            case "UTF-16":
                // GetBytes writes no byte order mark, so nothing announces the encoding to the
                // decoder.
                return Encoding.Unicode.GetBytes("#localization.key = fr\ngameplay.game_over = Partie terminée");
            case "cut inside a character":
                // The text ends in é (C3 A9) and e (65). Dropping two bytes leaves a lone C3, the
                // first half of a character.
                return Encoding.UTF8.GetBytes("gameplay.game_over = Partie termin\u00e9e")[..^2];
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, "no such bad file");
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_table_is_refused_whole_and_never_throws(string what)
    {
        Assert.Null(LanguageTableFile.Decode(BadFile(what)));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_merged_from_disk_changes_nothing_and_the_good_ones_still_merge(string what)
    {
        var bytes = BadFile(what);
        using var harness = new GameHarness();
        var bad = Path.Combine(harness.DataPath, "bad.txt");
        var good = Path.Combine(harness.DataPath, "good.txt");
        // The valid code line in front assigns the file to French, so it cannot be passed over
        // merely for naming no language.
        File.WriteAllBytes(bad, [.. Encoding.UTF8.GetBytes("#localization.key = fr\n"), .. bytes]);
        File.WriteAllText(good, "#localization.key = fr\ngameplay.next = Encore !");
        LocalisationManager.Init(LocalisationContent.English, LocalisationContent.Languages());
        LocalisationManager.CurrentLanguage = "fr";

        // The good file comes last, after the bad one, a missing path and a folder, so its text
        // arrives only if none of those ends the loop.
        LocalisationManager.MergeFilesFromDisk([bad, Path.Combine(harness.DataPath, "missing.txt"), harness.DataPath, good]);

        Assert.Equal("Partie terminée", LocalisationManager.Localise("gameplay.game_over"));
        Assert.Equal("Encore !", LocalisationManager.Localise("gameplay.next"));
    }
}
