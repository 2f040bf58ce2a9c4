/*
 * Checks the small helpers around stored preferences, dates, version numbers, version changes and
 * sessions. The preference tests write through PrefsUtil and then look at the raw Prefs value or
 * the file, so they pin the stored form as well as the value read back. The version tests cover
 * two comparisons with different rules, one that orders versions and a stricter one for the update
 * popup. The tests that touch stored state create a PersistenceHost first, and Relaunch on it
 * imitates a further launch on the same data.
 */
using System.ComponentModel;
using System.Globalization;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Persistence;

public sealed class PreferencesAndVersionTests
{
    /// <summary>
    /// One member has a description and one has none, so both results of GetDescription are
    /// covered: the attribute's text and the member's own name.
    /// </summary>
    private enum Sample
    {
        [Description("Lay eggs")] LayEggs,
        Plain,
    }

    [Fact]
    public void Flags_read_true_only_for_a_stored_one()
    {
        using var host = new PersistenceHost();
        // A stored 2 reads as false although the default is true: the default counts for a missing
        // key, and 1 is the value that means true.
        Prefs.SetInt("flag", 2);
        Assert.False(PrefsUtil.GetBool("flag", true));
        Assert.False(UserDefaults.GetBool("flag", true));
        Assert.True(PrefsUtil.GetBool("missing", true));
        PrefsUtil.SetBool("flag", true);
        Assert.Equal(1, Prefs.GetInt("flag"));
    }

    [Fact]
    public void Storing_the_value_already_saved_leaves_the_file_alone_but_any_change_is_saved()
    {
        using var host = new PersistenceHost();
        PrefsUtil.SetInt("level", 7);
        var path = Prefs.FilePath!;
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Dating the file back makes a rewrite visible without waiting: the time stays in 2001
        // unless the file is written again.
        File.SetLastWriteTimeUtc(path, old);

        PrefsUtil.SetInt("level", 7);
        Assert.Equal(old, File.GetLastWriteTimeUtc(path));

        // A change made straight on the store and not saved yet goes out with the next write, even an unchanged one.
        Prefs.SetString("pending", "kept");
        PrefsUtil.SetInt("level", 7);
        Assert.Contains("kept", File.ReadAllText(path), StringComparison.Ordinal);

        File.SetLastWriteTimeUtc(path, old);
        // The key held 7 and false is stored as 0, so the value has changed and the file has to be
        // written.
        PrefsUtil.SetBool("level", false);
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(path));
        Assert.Equal(0, Prefs.GetInt("level"));
    }

    /// <summary>
    /// In the stored form a comma stands before each item, not between items, so one item "x"
    /// becomes ",x".
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "x" }, ",x")]
    [InlineData(new[] { "a", "b", "c" }, ",a,b,c")]
    public void String_lists_keep_their_stored_form_and_round_trip_without_growing(string[] items, string stored)
    {
        using var host = new PersistenceHost();
        PrefsUtil.SaveStringList(items, "list");
        Assert.Equal(stored, Prefs.GetString("list"));
        // Repeats the round trip because of the leading comma. If it were read as an empty first
        // item, ",x" would come back as two items and be stored as ",,x", growing with each round.
        for (var round = 0; round < 3; round++)
        {
            PrefsUtil.SaveStringList(PrefsUtil.LoadListFromString("list"), "list");
        }

        Assert.Equal(items, PrefsUtil.LoadListFromString("list"));
        Assert.Empty(PrefsUtil.LoadListFromString("never-set"));
    }

    [Fact]
    public void Dates_round_trip_to_the_second_in_any_culture_and_bad_text_gives_the_default()
    {
        using var host = new PersistenceHost();
        var original = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Day 23 cannot pass for a month, so a reader that swapped day and month would fail
            // here. The value has no fraction of a second, which the stored form would lose.
            var date = new DateTime(2031, 11, 23, 17, 45, 9);
            PrefsUtil.SetDate("date", date);
            CultureInfo.CurrentCulture = new CultureInfo("ja-JP");
            Assert.Equal(date, PrefsUtil.GetDate("date", DateTime.MinValue));
        }
        finally
        {
            // The culture belongs to the thread, so it is put back for whatever test runs there
            // next.
            CultureInfo.CurrentCulture = original;
        }
        Prefs.SetString("bad", "not a date");
        var fallback = new DateTime(2000, 1, 1);
        Assert.Equal(fallback, PrefsUtil.GetDate("bad", fallback));
    }

    [Fact]
    public void Timestamps_count_past_2038()
    {
        // A date without a kind is counted as UTC: one second after the start of 1970 gives 1
        // whatever the machine's time zone.
        Assert.Equal(1, DateTimeUtil.ParseToTimestamp(new DateTime(1970, 1, 1, 0, 0, 1)));
        Assert.True(DateTimeUtil.ParseToTimestamp(new DateTime(1969, 12, 31, 23, 59, 0)) < 0);
        // This is above the 32-bit limit of 2,147,483,647, so the result has to be a 64-bit
        // number.
        Assert.Equal(4_102_444_800L, DateTimeUtil.ParseToTimestamp(new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(1.5, DateTimeUtil.GetTimeElapsed(new DateTime(2020, 1, 1, 0, 0, 1, 500), new DateTime(2020, 1, 1)));
        Assert.Equal("Lay eggs", ObjectDescription.GetDescription(Sample.LayEggs));
        Assert.Equal("Plain", ObjectDescription.GetDescription(Sample.Plain));
    }

    /// <summary>
    /// Parts are compared from the left as numbers, so 1.2 is below 1.10 and 1.02 equals 1.2. When
    /// the shared parts are equal the longer version is higher, which puts 1.2.0 above 1.2.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.10", -1)]
    [InlineData("1.2.1", "1.2", 1)]
    [InlineData("1.02", "1.2", 0)]
    [InlineData("1.2.0", "1.2", 1)]
    [InlineData("", "1.0.0.10", -1)]
    [InlineData("1.1000", "1.999", 1)]
    [InlineData("2.0.12345", "2.0.9999", 1)]
    [InlineData("1.0", "1.0", 0)]
    [InlineData("1.99999999999", "1.4294967296", 1)] // parts of any length compare by value
    [InlineData("1.2", "1. 2", -1)] // a part with a space is not a number: after the numbers
    public void Versions_compare_by_number(string a, string b, int expected)
    {
        Assert.Equal(expected, ApplicationVersion.CompareVersions(a, b));
        // Swapping the arguments must turn the sign round, or sorting by this comparison would
        // depend on the input order.
        Assert.Equal(-expected, ApplicationVersion.CompareVersions(b, a));
    }

    /// <summary>
    /// Stricter than the ordering above: a part that is not a plain 32-bit number, on either side,
    /// makes the answer false. So 1.3 is not newer than 1.-2, and 2147483647 is the largest part
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2", "1.2", false)]
    [InlineData("1.x", "1.0", false)]
    [InlineData("", "1.0", false)]
    [InlineData("1.1000", "1.999", true)]
    [InlineData("1.4294967296", "1.0", false)] // over 32 bits: not a number
    [InlineData("1.2147483648", "1.0", false)]
    [InlineData("1.2147483647", "1.0", true)]
    [InlineData("1. 3", "1.2", false)] // spaces: not a number
    [InlineData("1.3 ", "1.2", false)]
    [InlineData("1.+3", "1.2", false)]
    [InlineData("1.3", "1.-2", false)]
    [InlineData("1..3", "1.0.2", false)] // an empty part
    public void Newer_than_test_of_the_update_popup(string a, string b, bool expected) =>
        Assert.Equal(expected, ApplicationVersion.IsNewerThan(a, b));

    [Fact]
    public void Version_change_is_announced_and_updated_only_for_a_launch_whose_version_changed()
    {
        using var host = new PersistenceHost(version: "1.0.0");
        var events = new List<(string New, string Old)>();
        Action<OnApplicationVersionChanged> listen = e => events.Add((e.NewVersionString, e.OldVersionString));

        Assert.False(ApplicationVersionManager.IsAppVersionUpdated);
        Assert.True(ApplicationVersionManager.IsFirstLaunch);
        // Starting the component records the running version, which turns both flags round: the
        // launch now counts as updated and no longer as the first. The old version is empty
        // because none was stored.
        StartVersionManager(listen);
        Assert.Equal([("1.0.0", "")], events);
        Assert.True(ApplicationVersionManager.IsAppVersionUpdated);
        Assert.False(ApplicationVersionManager.IsFirstLaunch);

        host.Relaunch("1.0.0");
        events.Clear();
        StartVersionManager(listen);
        // The same version again gives no announcement and leaves the updated flag false.
        Assert.Empty(events);
        Assert.False(ApplicationVersionManager.IsAppVersionUpdated);
        Assert.Equal("1.0.0", ApplicationVersionManager.GetLastKnownUpdatedVersion());

        host.Relaunch("1.1.0");
        Assert.Equal("1.1.0", ApplicationVersionManager.GetLastKnownUpdatedVersion()); // no component yet: the running version
        var manager = StartVersionManager(listen);
        Assert.Equal([("1.1.0", "1.0.0")], events);
        Assert.True(ApplicationVersionManager.IsAppVersionUpdated);
        // The recorded version is now the running one: the version last updated to. The previous launch's
        // version stays readable on the component.
        Assert.Equal("1.1.0", ApplicationVersionManager.GetLastKnownUpdatedVersion());
        Assert.Equal("1.0.0", manager.PreviousVersionString);
    }

    [Fact]
    public void Sessions_round_halves_to_even_and_launches_are_counted()
    {
        var session = new Session();
        // 12.5 - 10 = 2.5 rounds down to the even 2, while 13.5 - 10 = 3.5 below rounds up to the
        // even 4.
        session.SetTicks(10f, 12.5f);
        Assert.Equal(2, session.RoundedDurationInSeconds);
        session.SetTicks(10f, 13.5f);
        Assert.Equal(4, session.RoundedDurationInSeconds);

        using var host = new PersistenceHost();
        // Adding a component counts one session, so two of them in a fresh host give 2.
        new Pebblewing.Engine.SceneObject("Session").AddComponent<SessionManagerComponent>();
        new Pebblewing.Engine.SceneObject("Session2").AddComponent<SessionManagerComponent>();
        Assert.Equal(2, SessionManager.SessionCount);
    }

    /// <summary>
    /// The observer is added before the component exists, so an announcement made during its start
    /// is heard. It is removed in the finally block even if the start throws; otherwise a later
    /// launch in the same test could be recorded twice.
    /// </summary>
    private static ApplicationVersionChangeManager StartVersionManager(Action<OnApplicationVersionChanged> listen)
    {
        OnApplicationVersionChanged.AddObserver(listen);
        try
        {
            var manager = new Pebblewing.Engine.SceneObject("Version").AddComponent<ApplicationVersionChangeManager>();
            manager.Initialise();
            return manager;
        }
        finally
        {
            OnApplicationVersionChanged.RemoveObserver(listen);
        }
    }
}
