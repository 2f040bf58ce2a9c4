using Pebblewing.Framework;

namespace Pebblewing.Run;

// What happens in a run, told on the game bus: the bird, its eggs and bullets, the terrain, the enemies, the fever
// and the camera raise these, and the run's flow listens and turns them into score, coins, screens and progress.
// Each kind is one event object per host, reused, so telling allocates nothing; with no listener nothing happens.

/// <summary>One score step: a score gate passed by the head, a block destroyed, an enemy killed.</summary>
public sealed class PlayerScoredEvent : Observable;

/// <summary>A perfect landing on a fever block.</summary>
public sealed class FeverIncrementEvent : Observable;

/// <summary>Fever mode started (<see cref="Active"/>) or ended.</summary>
public sealed class FeverModeChangedEvent : Observable
{
    public bool Active;
}

/// <summary>The bird took a fatal hit.</summary>
public sealed class PlayerDiedEvent : Observable;

/// <summary>The follow camera's death shake has stopped.</summary>
public sealed class CameraShakeStoppedEvent : Observable;

/// <summary>An enemy died at <see cref="Position"/>; a rewarded one pays coins outside the mini-game.</summary>
public sealed class EnemyKilledEvent : Observable
{
    public Vector2 Position;
    public bool Rewarded;
}

/// <summary>The bird laid an egg (already counted in the save record and the level's analytics).</summary>
public sealed class EggLaidEvent : Observable;

/// <summary>A block was destroyed by a fever bullet.</summary>
public sealed class BlockDestroyedEvent : Observable;

/// <summary>Raises the run's events on the bus, each through its one reused object.</summary>
public static class RunReports
{
    private static RunReportEvents Service => GameServices.Service<RunReportEvents>();

    public static void PlayerScored() => Service.PlayerScored();

    public static void FeverIncrement() => Service.FeverIncrement();

    public static void FeverModeChanged(bool active) => Service.FeverModeChanged(active);

    public static void EggLaid() => Service.EggLaid();

    public static void BlockDestroyed() => Service.BlockDestroyed();

    public static void PlayerDied() => Service.PlayerDied();

    public static void CameraShakeStopped() => Service.CameraShakeStopped();

    public static void EnemyKilled(Vector2 position, bool rewarded) => Service.EnemyKilled(position, rewarded);
}

/// <summary>The run's event objects of one host, one per kind, refilled and raised on the bus for each report.</summary>
public sealed class RunReportEvents
{
    private readonly PlayerScoredEvent _Scored = new();
    private readonly FeverIncrementEvent _FeverIncrement = new();
    private readonly FeverModeChangedEvent _FeverChanged = new();
    private readonly PlayerDiedEvent _Died = new();
    private readonly CameraShakeStoppedEvent _ShakeStopped = new();
    private readonly EnemyKilledEvent _EnemyKilled = new();
    private readonly EggLaidEvent _EggLaid = new();
    private readonly BlockDestroyedEvent _BlockDestroyed = new();

    public void PlayerScored() => GlobalObserver.NotifyObservers(_Scored);

    public void FeverIncrement() => GlobalObserver.NotifyObservers(_FeverIncrement);

    public void FeverModeChanged(bool active)
    {
        _FeverChanged.Active = active;
        GlobalObserver.NotifyObservers(_FeverChanged);
    }

    public void EggLaid() => GlobalObserver.NotifyObservers(_EggLaid);

    public void BlockDestroyed() => GlobalObserver.NotifyObservers(_BlockDestroyed);

    public void PlayerDied() => GlobalObserver.NotifyObservers(_Died);

    public void CameraShakeStopped() => GlobalObserver.NotifyObservers(_ShakeStopped);

    public void EnemyKilled(Vector2 position, bool rewarded)
    {
        _EnemyKilled.Position = position;
        _EnemyKilled.Rewarded = rewarded;
        GlobalObserver.NotifyObservers(_EnemyKilled);
    }
}
