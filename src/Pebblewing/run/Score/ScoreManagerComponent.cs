using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Holds the working copies of the three score records (classic, daily challenge, live-event challenge) from
/// start-up on. A start-up component under the game manager (order 50), so it outlives scene loads.
/// </summary>
public sealed class ScoreManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public ScoreData ClassicScoreData = new();
    public ScoreData DailyChallengeScoreData = new();
    public ScoreData LiveEventScoreData = new();

    public int InitializationOrder => (int)InitializationOrderList.ScoreManager;

    public IEnumerator InitialiseComponent()
    {
        ScoreManager.SetManager(this);
        // Copies, clamped at 0: a hand-edited or damaged save with a negative score starts from 0.
        var record = PersistenceManager.GetCurrentSaveFile();
        if (record != null)
        {
            ClassicScoreData = new ScoreData(record.ClassicScoreData);
            DailyChallengeScoreData = new ScoreData(record.DailyChallengeScoreData);
            LiveEventScoreData = new ScoreData(record.LiveEventScoreData);
        }
        yield break;
    }

    protected override void OnDestroy() => ScoreManager.Unregister(this);
}
