using System.Numerics;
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
    private sealed class Events
    {
        public readonly PlayerScoredEvent Scored = new();
        public readonly FeverIncrementEvent FeverIncrement = new();
        public readonly FeverModeChangedEvent FeverChanged = new();
        public readonly PlayerDiedEvent Died = new();
        public readonly CameraShakeStoppedEvent ShakeStopped = new();
        public readonly EnemyKilledEvent EnemyKilled = new();
        public readonly EggLaidEvent EggLaid = new();
        public readonly BlockDestroyedEvent BlockDestroyed = new();
    }

    private static Events E => GameServices.Of<Events>();

    public static void PlayerScored() => GlobalObserver.NotifyObservers(E.Scored);

    public static void FeverIncrement() => GlobalObserver.NotifyObservers(E.FeverIncrement);

    public static void FeverModeChanged(bool active)
    {
        var e = E.FeverChanged;
        e.Active = active;
        GlobalObserver.NotifyObservers(e);
    }

    public static void EggLaid() => GlobalObserver.NotifyObservers(E.EggLaid);

    public static void BlockDestroyed() => GlobalObserver.NotifyObservers(E.BlockDestroyed);

    public static void PlayerDied() => GlobalObserver.NotifyObservers(E.Died);

    public static void CameraShakeStopped() => GlobalObserver.NotifyObservers(E.ShakeStopped);

    public static void EnemyKilled(Vector2 position, bool rewarded)
    {
        var e = E.EnemyKilled;
        e.Position = position;
        e.Rewarded = rewarded;
        GlobalObserver.NotifyObservers(e);
    }
}
