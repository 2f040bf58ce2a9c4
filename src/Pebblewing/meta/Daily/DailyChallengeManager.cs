namespace Pebblewing.Meta;

/// <summary>The daily challenge's facade: its gate's day update and the time left of its day.</summary>
public static class DailyChallengeManager
{
    private static DailyFeatureResetComponent? Gate => DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAILY_CHALLENGE);

    /// <summary>The day update of the challenge's gate (every load of the next scene); nothing without the gate.</summary>
    public static void AttemptToResetDailyChallenge() => Gate?.UpdateDailyFeatureDataWithCurrentDate();

    public static TimeSpan TimeLeftBeforeReset() => Gate?.TimeLeftBeforeReset() ?? TimeSpan.Zero;

    public static string TimeLeftBeforeResetInString() => Gate?.TimeLeftBeforeResetInString() ?? TimerUtils.HoursMinutesSeconds(TimeSpan.Zero);
}
