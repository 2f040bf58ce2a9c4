/*
 * Follows the notifications that invite a player back, from the configured rows to the schedule
 * file and on to what analytics reports. Leaving writes the rows with fire times counted from the
 * tracker's clock, and coming back empties the schedule. The tests read the file through a handler
 * of their own, so they see what was really written. The last test needs no game and works on a
 * handler in a temporary folder.
 */
using System.Text.Json;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Skins;
using Pebblewing.Tests.Analytics;

namespace Pebblewing.Tests.Skins.Returning;

/// <summary>The invitations back: written to the schedule on leaving, cancelled on return, and what a tap on one opens.</summary>
public sealed class LapsedNotificationTests
{
    private static readonly DateTime _Left = new(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private static AppInactivityManagerComponent Tracker =>
        AppInactivityManager.Component ?? throw new InvalidOperationException("no inactivity tracker");

    /// <summary>
    /// A new handler on the game's data folder reads the schedule from disk, independent of the
    /// handler the game uses.
    /// </summary>
    private static List<DesktopLocalNotificationHandler.ScheduledNotification> Schedule(SkinsGame skins) =>
        new DesktopLocalNotificationHandler(null, skins.Harness.DataPath).Read();

    [Fact]
    public void Leaving_writes_the_three_invitations_and_coming_back_cancels_them()
    {
        using var skins = new SkinsGame();
        Tracker.UtcNow = () => _Left;
        skins.Harness.Host.SetFocus(false);

        var schedule = Schedule(skins);
        Assert.Equal([1, 2, 3], schedule.Select(n => n.Id));
        // 96, 168 and 336 hours are 4, 7 and 14 days, the same bounds at which the absence rewards
        // begin. Both sides are compared in UTC, so the machine's time zone does not matter.
        Assert.Equal([_Left.AddHours(96), _Left.AddHours(168), _Left.AddHours(336)], schedule.Select(n => n.FireTime.ToUniversalTime()));
        Assert.Equal(["FourDays_Notification", "OneWeek_Notification", "TwoWeeks_Notification"], schedule.Select(n => n.Intent));
        Assert.All(schedule, n => Assert.Contains("Mystery skin", n.Message, StringComparison.Ordinal));
        Assert.Equal("Your bird misses you!", schedule[0].Title);

        skins.Harness.Host.SetFocus(true);
        Assert.Empty(Schedule(skins));
    }

    /// <summary>
    /// Rewards belong to rows 1 to 3 by position. In the first case row 1 has none and only 2 and 3
    /// are scheduled; in the second, row 4 belongs to no band and is scheduled all the same; in the
    /// third only row 1 has a reward.
    /// </summary>
    [Theory]
    [InlineData(new[] { "", "player.crow", "player.robot" }, 3, new[] { 2, 3 })]
    [InlineData(new[] { "player.duck", "player.crow", "player.robot" }, 4, new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { "player.duck", "", "" }, 3, new[] { 1 })]
    public void A_band_without_a_reward_is_passed_over_without_holding_up_the_others(string[] rewards, int rows, int[] scheduled)
    {
        using var skins = new SkinsGame();
        var config = SharedAppConfig.LocalConfig!;
        // The configured rows are removed, so the expected ids come from this test's rows alone.
        config.LapsedUserNotifications.Clear();
        for (var id = 1; id <= rows; id++)
        {
            config.LapsedUserNotifications.Add(new LapsedUserNotificationConfig { Id = id, Enabled = true, Title = "lapseduser.title", Message = "lapseduser.message.oneweek", Hours = 24 * id, Intent = "Row" + id });
        }
        // A disabled row, which must stay out of the schedule in every case.
        config.LapsedUserNotifications.Add(new LapsedUserNotificationConfig { Id = 99, Enabled = false, Hours = 1, Intent = "Off" });
        SkinUnlockingReturnPlayers.FourDayInactiveUserRewardRuleId = rewards[0];
        SkinUnlockingReturnPlayers.OneWeekInactiveUserRewardRuleId = rewards[1];
        SkinUnlockingReturnPlayers.TwoWeekInactiveUserRewardId = rewards[2];
        // An entry with the disabled row's id is already scheduled. No expected list contains 99,
        // so scheduling also has to remove it.
        LocalNotificationManager.SetNotification(new LocalNotificationAction("old", "old", 99, _Left, false, "Off"));

        Tracker.ScheduleLaspedUserNotifications();

        Assert.Equal(scheduled, Schedule(skins).Select(n => n.Id));
    }

    [Fact]
    public void A_launch_from_a_notification_reports_its_intent_and_a_return_after_five_days_its_band()
    {
        using var skins = new SkinsGame();
        Tracker.UtcNow = () => _Left;
        skins.Harness.Host.SetFocus(false);
        // Makes sure there is something to clear, so the empty schedule after the return means
        // something.
        Assert.Equal(3, Schedule(skins).Count);

        // The tap on the one-week invitation opens the game: that launch names its intent, and the schedule is cleared.
        LocalNotificationManager.LaunchedFromNotification(2);
        Assert.Equal("OneWeek_Notification", LocalNotificationManager.GetLastLocalNotificationIntent());
        // The launch text has to be read before the repeat check below, after which the same
        // launch counts as direct.
        Assert.Equal("OneWeek_Notification", Pebblewing.Analytics.AnalyticsHelper.LaunchTypeText(1));
        // Asked about again, the same notification is a repeat and no longer names its intent.
        Assert.True(LocalNotificationManager.IsLastNotificationRepeat());
        Assert.Equal("direct", Pebblewing.Analytics.AnalyticsHelper.LaunchTypeText(1));

        // Installed before the return, because the unlock event is sent while focus is regained.
        var recorders = RecordingNetwork.InstallAll();
        Tracker.UtcNow = () => _Left.AddDays(5);
        skins.Harness.Host.SetFocus(true);
        Assert.Empty(Schedule(skins));
        var unlocked = recorders[Pebblewing.Analytics.TamarackAnalyticsNetworkType.Firebase].Received.Single(e => e.Name == "Skin_Unlocked");
        unlocked.EventData.TryGet("method", out var method);
        // The method follows the time away and not the invitation tapped: five days fall in the
        // four-day band, although the one-week notification opened the game.
        Assert.Equal("FourDays_Notification", method);
    }

    [Fact]
    public void A_damaged_schedule_file_reads_as_empty_and_is_written_anew()
    {
        var folder = Directory.CreateTempSubdirectory("pebblewing-notifications-").FullName;
        try
        {
            // Text that is not JSON must read as an empty list and not throw.
            File.WriteAllText(Path.Combine(folder, DesktopLocalNotificationHandler.FileName), "{ not json");
            var handler = new DesktopLocalNotificationHandler(null, folder);
            Assert.Empty(handler.Read());
            handler.SetNotification(7, "t", "m", _Left, repeating: true, "Seven");
            // Exactly one entry shows that the damaged text was replaced and nothing of it was
            // carried over.
            var entry = Assert.Single(handler.Read());
            Assert.Equal(7, entry.Id);
            // Parse throws on malformed text, so this line is itself the check that the file is
            // valid JSON again.
            using var _ = JsonDocument.Parse(File.ReadAllText(handler.FilePath));
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            Directory.Delete(folder, true);
        }
    }
}
