using System.Numerics;
using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>A level has been built and the bird waits at <see cref="StartPosition"/>: the run may be prepared.</summary>
public sealed class LevelLoadedEvent : Observable
{
    public Vector2 StartPosition;
}

/// <summary>The bird's head crossed the level end.</summary>
public sealed class LevelEndCrossedEvent : Observable;

/// <summary>Raises the levels' events on the game bus, each through its one reused object; the run's flow listens.</summary>
public static class LevelReports
{
    private sealed class Events
    {
        public readonly LevelLoadedEvent Loaded = new();
        public readonly LevelEndCrossedEvent EndCrossed = new();
    }

    private static Events E => GameServices.Of<Events>();

    public static void LevelLoaded(Vector2 startPosition)
    {
        var e = E.Loaded;
        e.StartPosition = startPosition;
        GlobalObserver.NotifyObservers(e);
    }

    public static void LevelEndCrossed() => GlobalObserver.NotifyObservers(E.EndCrossed);
}
