namespace Pebblewing.Analytics;

/// <summary>The run's analytics counters, written by gameplay.</summary>
public sealed class AnalyticsGameData
{
    /// <summary>Eggs laid in the run.</summary>
    public int EggsLaid;
}

/// <summary>The run facts read by analytics. Until analytics lands only the counters gameplay writes are kept.</summary>
public static class AnalyticsGame
{
    private static AnalyticsGameData? _AnalyticsGameData;

    static AnalyticsGame() => Pebblewing.Framework.StaticState.RegisterReset(static () => _AnalyticsGameData = null);

    /// <summary>The run's record, made on first use and kept for the app's lifetime.</summary>
    public static AnalyticsGameData AnalyticsGameData => _AnalyticsGameData ??= new AnalyticsGameData();
}
