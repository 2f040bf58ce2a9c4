/*
 * Exercises the gates that open a feature once a day, on a MetaGame whose device clock the tests
 * set through DeviceNow. A test either places its own TEST_GATE or finds one of the game's gates
 * by name in DailyFeatureResetMap. The usual path is to move the clock, call
 * UpdateDailyFeatureDataWithCurrentDate so the gate takes in the new date, ask
 * IsDailyFeatureAvailable, and then report the collection. A gate's streak lives in a file of its
 * own in the save folder, while the number of collections is tracked in the save record, and
 * several tests rely on that split.
 */
using Pebblewing.Framework;
using Pebblewing.Meta;

namespace Pebblewing.Tests.Meta;

/// <summary>Once-a-day gates on the real game: reset days, streaks, the file beside the save record, the registry.</summary>
public sealed class DailyGateTests
{
    /// <summary>
    /// Ten in the morning, after both reset hours used here (0 and 6), so the next reset falls on
    /// 11 March in either case.
    /// </summary>
    private static readonly DateTime _Day1 = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// At 10:00 with hour 0, that day's reset has passed and the next midnight is returned, but a
    /// date exactly on the reset returns itself. At 05:59:59 with hour 6 the reset is one second
    /// away on the same date. The last row shows an hour of 99 treated as 23.
    /// </summary>
    [Theory]
    [InlineData("2031-03-10T10:00:00", 0, "2031-03-11T00:00:00")]
    [InlineData("2031-03-10T00:00:00", 0, "2031-03-10T00:00:00")]
    [InlineData("2031-03-10T05:59:59", 6, "2031-03-10T06:00:00")]
    [InlineData("2031-03-10T06:00:01", 6, "2031-03-11T06:00:00")]
    [InlineData("2031-12-31T23:30:00", 0, "2032-01-01T00:00:00")]
    [InlineData("2031-03-10T10:00:00", 99, "2031-03-10T23:00:00")]
    public void Reset_instant_is_the_first_at_or_after_the_date(string date, int hour, string expected)
    {
        var reset = TimerUtils.DailyResetEndDate(DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture), hour);
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), reset);
    }

    /// <summary>
    /// One day per character: C a day update and a collection when the gate is open, U a day update only, - a day
    /// without a launch. The streak and whether the last day could be collected follow.
    /// </summary>
    [Theory]
    [InlineData("C", true, 1)]
    [InlineData("CC", true, 2)]
    [InlineData("CCC", true, 3)]
    [InlineData("C-U", true, 0)]
    [InlineData("C-C", true, 1)]
    [InlineData("C-C", false, 2)]
    [InlineData("CU", true, 1)]
    [InlineData("CUC", true, 1)]
    public void Streak_counts_consecutive_collected_days(string days, bool resetOnMissedDay, int streak)
    {
        // Two traces: in "C-U" the second day is missed, so the update on the third drops the
        // streak from 1 to 0. In "CUC" the second day is launched but not collected, so the third
        // day's collection starts again at 1.
        using var game = new MetaGame(_Day1);
        var gate = DailyFeatureGatesComponent.Place(game.GatesParent, new DailyGateSettings("TEST_GATE", "TEST_GATE_DATA", true, 0, resetOnMissedDay));
        for (var i = 0; i < days.Length; i++)
        {
            // The clock moves for every character, a '-' included, so a skipped day still passes
            // on the calendar.
            game.DeviceNow = _Day1.AddDays(i);
            if (days[i] == '-')
            {
                continue;
            }
            // Has to come before the check: this is where the gate compares its stored day with
            // the clock and reopens or resets the streak.
            gate.UpdateDailyFeatureDataWithCurrentDate();
            if (days[i] == 'C')
            {
                Assert.True(gate.IsDailyFeatureAvailable(), "day " + (i + 1) + " should be open");
                gate.OnDailyFeatureRewardCollected();
                // Asked again straight after the collection, with no update or frame between, so
                // the closing must take effect at once.
                Assert.False(gate.IsDailyFeatureAvailable(), "day " + (i + 1) + " stays closed once collected");
            }
        }
        Assert.Equal(streak, gate.CurrentRewardCollectionStreak());
    }

    /// <summary>
    /// The boundary is exclusive: at the reset instant itself the gate is still closed, and one
    /// second later it is open. With hour 6 the day collected on 10 March at 10:00 runs until 11
    /// March 06:00, not until midnight.
    /// </summary>
    [Theory]
    [InlineData(0, "2031-03-10T23:59:59", false)]
    [InlineData(0, "2031-03-11T00:00:00", false)]
    [InlineData(0, "2031-03-11T00:00:01", true)]
    [InlineData(6, "2031-03-11T06:00:00", false)]
    [InlineData(6, "2031-03-11T06:00:01", true)]
    public void A_collected_day_reopens_only_after_its_reset_instant(int resetHour, string later, bool open)
    {
        using var game = new MetaGame(_Day1);
        var gate = DailyFeatureGatesComponent.Place(game.GatesParent, new DailyGateSettings("TEST_GATE", "TEST_GATE_DATA", true, resetHour));
        // A newly placed gate is open without an explicit update.
        Assert.True(gate.IsDailyFeatureAvailable());
        gate.OnDailyFeatureRewardCollected();
        game.DeviceNow = DateTime.Parse(later, System.Globalization.CultureInfo.InvariantCulture);
        gate.UpdateDailyFeatureDataWithCurrentDate();
        Assert.Equal(open, gate.IsDailyFeatureAvailable());
    }

    [Fact]
    public void Auto_collect_gate_collects_the_new_day_at_its_update()
    {
        using var game = new MetaGame(_Day1);
        var gate = DailyFeatureGatesComponent.Place(game.GatesParent, new DailyGateSettings("TEST_GATE", "TEST_GATE_DATA", true, 0, AutoCollect: true));
        // Placing the gate already collected the first day, so the streak is 1 and the gate is
        // closed before the test calls anything on it.
        Assert.Equal(1, gate.CurrentRewardCollectionStreak());
        Assert.False(gate.IsDailyFeatureAvailable());
        game.DeviceNow = _Day1.AddDays(1);
        // The update does the collecting here; OnDailyFeatureRewardCollected is not called by the
        // test, yet the streak goes to 2.
        gate.UpdateDailyFeatureDataWithCurrentDate();
        Assert.Equal(2, gate.CurrentRewardCollectionStreak());
        Assert.True(gate.Data!.DidCollectReward);
    }

    [Fact]
    public void A_clock_set_back_keeps_the_day_collected_until_it_passes_the_stored_reset_again()
    {
        // Starts on 15 March to leave room for going back. The day collected here has its reset at
        // midnight on 16 March.
        using var game = new MetaGame(_Day1.AddDays(5));
        var gate = DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_BONUS_LOGIN)!;
        Assert.True(gate.IsDailyFeatureAvailable());
        gate.OnDailyFeatureRewardCollected();

        // Gives 14 March, 12 March and 13 February. A gate that reopened on any change of date
        // would fail on these, since each differs from the collected day.
        foreach (var back in new[] { -1, -3, -30 })
        {
            game.DeviceNow = _Day1.AddDays(5 + back);
            gate.UpdateDailyFeatureDataWithCurrentDate();
            Assert.False(gate.IsDailyFeatureAvailable(), back + " days back opened the gate");
        }
        // Repeats the check through a launch, where the gate has to work from its stored data,
        // with the clock still 30 days back.
        game.Relaunch();
        gate = DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_BONUS_LOGIN)!;
        Assert.False(gate.IsDailyFeatureAvailable(), "a launch with the clock set back opened the gate");
        Assert.Equal(1, gate.CurrentRewardCollectionStreak());

        // 16 March at 10:00 is past the stored reset, so normal play resumes without any repair
        // step.
        game.DeviceNow = _Day1.AddDays(6);
        gate.UpdateDailyFeatureDataWithCurrentDate();
        Assert.True(gate.IsDailyFeatureAvailable());
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("emptied")]
    [InlineData("junk")]
    public void A_replaced_gate_file_does_not_open_the_collected_day_again(string damage)
    {
        using var game = new MetaGame(_Day1);
        var gate = DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_BONUS_LOGIN)!;
        gate.OnDailyFeatureRewardCollected();
        // This count is tracked in the save record and not just in the gate's file, so it can
        // still tell of the collection once the file is gone.
        Assert.Equal(1, gate.RewardCollectCount);
        // Lets pending writes reach the disk before the file is looked for.
        game.Settle();
        var file = Path.Combine(game.SaveFolder, gate.DailyFeatureDataKey);
        Assert.True(File.Exists(file));
        // The game is stopped before the file is damaged, so that a later write of its own cannot
        // put the good record back.
        game.Harness.Stop();
        switch (damage)
        {
            case "deleted":
                File.Delete(file);
                break;
            case "emptied":
                File.WriteAllText(file, string.Empty);
                break;
            default:
                File.WriteAllText(file, "not a record at all");
                break;
        }

        game.Relaunch();
        gate = DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_BONUS_LOGIN)!;
        Assert.False(gate.IsDailyFeatureAvailable(), "the day was offered twice");
        // Asked twice because the first check after a lost file may itself rebuild the gate's
        // data, and that must not open the day.
        Assert.False(gate.IsDailyFeatureAvailable(), "the second check opened it");
        // The streak was kept in the damaged file, so it is lost and starts from 0, although the
        // day stays closed.
        Assert.Equal(0, gate.CurrentRewardCollectionStreak());
        game.DeviceNow = _Day1.AddDays(1);
        gate.UpdateDailyFeatureDataWithCurrentDate();
        // Losing the file must close just the day already collected; a gate left shut for good
        // would fail here.
        Assert.True(gate.IsDailyFeatureAvailable(), "the next day stays open");
    }

    [Fact]
    public void First_check_of_a_new_gate_adds_its_count_to_the_save_record_and_collections_raise_it()
    {
        using var game = new MetaGame(_Day1);
        var gate = DailyFeatureGatesComponent.Place(game.GatesParent, new DailyGateSettings("TEST_GATE", "TEST_GATE_DATA", true, 0));
        // Placing a gate does not yet write a tracker to the save record.
        Assert.DoesNotContain(PersistenceManager.GetCurrentSaveFile()!.DailyRewardTrackerData, t => t.DailyFeaturePersistenceID == "TEST_GATE_DATA");
        Assert.True(gate.IsDailyFeatureAvailable());
        gate.GetRewardTrackerData();
        // Single also proves that the check and GetRewardTrackerData together made one entry, not
        // one each. Its count starts at 0, as nothing has been collected.
        Assert.Single(PersistenceManager.GetCurrentSaveFile()!.DailyRewardTrackerData, t => t.DailyFeaturePersistenceID == "TEST_GATE_DATA" && t.RewardingCount == 0);
        gate.OnDailyFeatureRewardCollected();
        game.DeviceNow = _Day1.AddDays(1);
        gate.UpdateDailyFeatureDataWithCurrentDate();
        gate.OnDailyFeatureRewardCollected();
        Assert.Equal(2, gate.RewardCollectCount);
    }

    /// <summary>
    /// From 16:54:51 to midnight is 7 hours, 5 minutes and 9 seconds. Exactly at midnight the reset
    /// is that same instant, so the text reads zero and not 24 hours.
    /// </summary>
    [Theory]
    [InlineData("2031-03-10T23:59:59", "00:00:01")]
    [InlineData("2031-03-10T00:00:00", "00:00:00")]
    [InlineData("2031-03-10T16:54:51", "07:05:09")]
    public void Time_left_reads_as_hours_minutes_seconds(string now, string expected)
    {
        var at = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        using var game = new MetaGame(at);
        // Set again after the game has started, because the text is compared to the exact second.
        game.DeviceNow = at;
        Assert.Equal(expected, DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_CHALLENGE)!.TimeLeftBeforeResetInString());
        Assert.Equal(expected, DailyChallengeManager.TimeLeftBeforeResetInString());
    }

    [Fact]
    public void A_name_is_registered_once_and_a_refused_gate_going_away_leaves_the_first()
    {
        using var game = new MetaGame(_Day1);
        var first = DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_BONUS_LOGIN)!;
        // Uses a registered name but another data key, so the clash is over the name alone.
        var second = DailyFeatureGatesComponent.Place(game.GatesParent, new DailyGateSettings(DailyFeatureGatesComponent.DAILY_BONUS_LOGIN, "OTHER_DATA", true, 0));
        Assert.Same(first, DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_BONUS_LOGIN));
        Assert.Contains(game.Harness.Errors, e => e.Contains("registered already", StringComparison.Ordinal));
        // The refused gate shares its name with the first, so removing an entry by name without
        // checking whose it is would drop the wrong one.
        Pebblewing.Engine.SceneObject.Destroy(second.SceneObject);
        game.Step(2);
        Assert.Same(first, DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_BONUS_LOGIN));
    }

    [Fact]
    public void Scene_reloads_keep_one_gate_per_name_without_errors()
    {
        using var game = new MetaGame(_Day1);
        // Copied to a list now, because the map itself may change during the reloads.
        var gates = DailyFeatureResetMap.Items.Values.ToList();
        for (var i = 0; i < 2; i++)
        {
            Pebblewing.Flow.PebblewingGameManager.LoadNextScene();
            game.Step(2);
            Assert.True(game.Harness.RunUntil(Pebblewing.Tests.Run.Hub.GameProbe.IsTitleReady, 900));
        }
        // Compares the gates in order, so a gate that was added, lost or replaced by a reload is
        // noticed.
        Assert.Equal(gates, DailyFeatureResetMap.Items.Values.ToList());
        Assert.DoesNotContain(game.Harness.Errors, e => e.Contains("DailyFeature", StringComparison.Ordinal));
    }
}
