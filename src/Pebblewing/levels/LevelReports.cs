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
    private static LevelReportEvents Service => GameServices.Service<LevelReportEvents>();

    public static void LevelLoaded(Vector2 startPosition) => Service.LevelLoaded(startPosition);

    public static void LevelEndCrossed() => Service.LevelEndCrossed();
}

/// <summary>The host's level events, each one object refilled and raised again, so a level's moments make no garbage.</summary>
public sealed class LevelReportEvents
{
    private readonly LevelLoadedEvent _Loaded = new();
    private readonly LevelEndCrossedEvent _EndCrossed = new();

    public void LevelLoaded(Vector2 startPosition)
    {
        _Loaded.StartPosition = startPosition;
        GlobalObserver.NotifyObservers(_Loaded);
    }

    public void LevelEndCrossed() => GlobalObserver.NotifyObservers(_EndCrossed);
}
