using Pebblewing.Framework;

namespace Pebblewing.Analytics;

/// <summary>The run's analytics counters, written by gameplay.</summary>
public sealed class AnalyticsGameData
{
    /// <summary>Eggs laid in the run.</summary>
    public int EggsLaid;

    /// <summary>Number of the checkpoint passed last in the level.</summary>
    public int Checkpoint;

    /// <summary>1-based place in its level of the piece the bird entered last.</summary>
    public int CurrentPieceIndex;

    /// <summary>Name of the piece the bird entered last.</summary>
    public string CurrentPieceID = string.Empty;

    /// <summary>Points of every score step in the level.</summary>
    public int PointsEarnedInLevel;

    /// <summary>Perfect landings in the level.</summary>
    public int PerfectLandings;

    /// <summary>Coins credited in the level, each counted once.</summary>
    public int CoinsEarnedInLevel;
}

/// <summary>The run facts read by analytics. Until analytics lands only the counters gameplay writes are kept.</summary>
public static class AnalyticsGame
{
    private sealed class State
    {
        public readonly AnalyticsGameData AnalyticsGameData = new();
    }

    /// <summary>The run's record, made on first use and kept for the app's lifetime.</summary>
    public static AnalyticsGameData AnalyticsGameData => GameServices.Of<State>().AnalyticsGameData;
}
