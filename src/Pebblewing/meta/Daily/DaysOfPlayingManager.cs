using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// The count of distinct days the player has played: the first load of the next scene in a new day of the
/// "DAYS_OF_PLAYING" gate adds one. The gate runs on the server's clock, so the day is the server's and changing the
/// device's date counts nothing; without a known server time no day is counted (the first scene load after it is).
/// </summary>
public static class DaysOfPlayingManager
{
    private static DaysOfPlayingService Service => GameServices.Service<DaysOfPlayingService>();

    /// <summary>The days counted; 0 without the component.</summary>
    public static int DaysOfPlaying => Service.DaysOfPlaying;

    public static void SetManager(DaysOfPlayingManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(DaysOfPlayingManagerComponent manager) => Service.Unregister(manager);

    /// <summary>The day step of every load of the next scene: a new gate day is collected and counted.</summary>
    public static void UpdateDaysOfPlaying() => Service.UpdateDaysOfPlaying();
}

/// <summary>The host's count of days played: the registered counting component, and the day step that counts.</summary>
public sealed class DaysOfPlayingService
{
    private readonly ComponentSlot<DaysOfPlayingManagerComponent> _Manager = new();

    public int DaysOfPlaying => _Manager.Get()?.DaysOfPlaying ?? 0;

    public void SetManager(DaysOfPlayingManagerComponent? manager) => _Manager.Set(manager);

    internal void Unregister(DaysOfPlayingManagerComponent manager) => _Manager.Release(manager);

    public void UpdateDaysOfPlaying()
    {
        var manager = _Manager.Get();
        var gate = DailyFeatureResetMap.Find(DailyFeatureGatesComponent.DAYS_OF_PLAYING);
        if (manager == null || gate == null)
        {
            return;
        }
        // The gate takes its day update when the server's time arrives; a gate that woke after it arrived has had
        // none, and would keep yesterday's collection and miss today. With the time known the update is safe to repeat.
        if (gate.IsDateNowAvailable)
        {
            gate.UpdateDailyFeatureDataWithCurrentDate();
        }
        if (!gate.IsDailyFeatureAvailable())
        {
            return;
        }
        gate.OnDailyFeatureRewardCollected();
        manager.DaysOfPlaying++;
    }
}

/// <summary>Keeps the days-of-playing count in the preference store ("DaysOfPlaying"), saved at each change.</summary>
public sealed class DaysOfPlayingManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public const string DAYS_OF_PLAYING_KEY = "DaysOfPlaying";

    private int _DaysOfPlaying;

    public int InitializationOrder => (int)InitializationOrderList.DaysOfPlayingManager;

    public int DaysOfPlaying
    {
        get => _DaysOfPlaying;
        set
        {
            _DaysOfPlaying = value;
            Prefs.SetInt(DAYS_OF_PLAYING_KEY, value);
            PrefsUtil.SaveStore();
        }
    }

    public IEnumerator InitialiseComponent()
    {
        DaysOfPlayingManager.SetManager(this);
        // A damaged or edited store must not give a negative count.
        _DaysOfPlaying = Math.Max(0, Prefs.GetInt(DAYS_OF_PLAYING_KEY, 0));
        yield break;
    }

    protected override void OnDestroy() => DaysOfPlayingManager.Unregister(this);
}

/// <summary>What every load of the next scene does to the days: the day of playing first, then the daily challenge's day.</summary>
public static class NextSceneDaySteps
{
    public static void Run()
    {
        DaysOfPlayingManager.UpdateDaysOfPlaying();
        DailyChallengeManager.AttemptToResetDailyChallenge();
    }
}
