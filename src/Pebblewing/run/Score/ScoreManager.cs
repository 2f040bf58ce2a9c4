using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The score facade: the record of the current kind of play (classic, daily challenge or live-event challenge) and
/// its run, high and lifetime scores. Neutral while no score component is registered: reads give 0 (records: none)
/// and changes are ignored.
/// </summary>
public static class ScoreManager
{
    private static ScoreService Service => GameServices.Service<ScoreService>();

    /// <summary>Registers the score component; it does this during its start-up step.</summary>
    public static void SetManager(ScoreManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(ScoreManagerComponent manager) => Service.Unregister(manager);

    public static ScoreData? ClassicScore => Service.Manager?.ClassicScoreData;

    public static ScoreData? DailyChallengeScore => Service.Manager?.DailyChallengeScoreData;

    public static ScoreData? LiveEventScore => Service.Manager?.LiveEventScoreData;

    /// <summary>The record of the current kind of play: the two challenges keep their own, everything else is classic.</summary>
    public static ScoreData? CurrentScoreData => Service.CurrentScoreData;

    /// <summary>The run's score of the selected record; a write is stored clamped at 0.</summary>
    public static int CurrentScore
    {
        get => CurrentScoreData?.CurrentScore ?? 0;
        set => CurrentScoreData?.CurrentScore = value;
    }

    /// <summary>The best run score of the selected record; a write is stored clamped at 0.</summary>
    public static int HighScore
    {
        get => CurrentScoreData?.HighScore ?? 0;
        set => CurrentScoreData?.HighScore = value;
    }

    /// <summary>The lifetime score of the selected record.</summary>
    public static int TotalLifetimeScore => CurrentScoreData?.TotalLifetimeScore ?? 0;

    /// <summary>Adds points to the run's and the lifetime score of the selected record (saturating, never below 0).</summary>
    public static void AddToCurrentScore(int points) => CurrentScoreData?.AddToCurrentScore(points);

    /// <summary>The run's score goes back to 0, except in the daily challenge (it adds up over the day) and the mini-game.</summary>
    public static void ResetCurrentScore() => Service.ResetCurrentScore();

    /// <summary>
    /// Hands the working record of the current kind of play to the save record (the record itself, so later changes
    /// are seen there at once); it reaches the file with the next apply or save.
    /// </summary>
    public static void SaveScoreData() => Service.SaveScoreData();
}

/// <summary>
/// The score of one host: its score component, once registered, and the record of the current kind of play it
/// holds. No record without a component.
/// </summary>
public sealed class ScoreService : ComponentService<ScoreManagerComponent>
{
    /// <inheritdoc cref="ScoreManager.CurrentScoreData"/>
    public ScoreData? CurrentScoreData => Manager is { } manager
        ? GameStateManager.CurrentGameType switch
        {
            GameType.DailyChallenge => manager.DailyChallengeScoreData,
            GameType.LiveEventChallenge => manager.LiveEventScoreData,
            _ => manager.ClassicScoreData,
        }
        : null;

    /// <inheritdoc cref="ScoreManager.ResetCurrentScore"/>
    public void ResetCurrentScore()
    {
        if (GameStateManager.CurrentGameType is GameType.DailyChallenge or GameType.MiniGame)
        {
            return;
        }
        CurrentScoreData?.CurrentScore = 0;
    }

    /// <inheritdoc cref="ScoreManager.SaveScoreData"/>
    public void SaveScoreData()
    {
        var manager = Manager;
        if (manager == null || PersistenceManager.GetCurrentSaveFile() == null)
        {
            return;
        }
        switch (GameStateManager.CurrentGameType)
        {
            case GameType.DailyChallenge:
                LocalUser.DailyChallengeScoreData = manager.DailyChallengeScoreData;
                break;
            case GameType.LiveEventChallenge:
                LocalUser.LiveEventScoreData = manager.LiveEventScoreData;
                break;
            default:
                LocalUser.ClassicScoreData = manager.ClassicScoreData;
                break;
        }
    }
}
