using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// What a challenge run asks of the daily challenge and of the live events: the current mission and attempt, the
/// event's theme, the skin in the level-end cage and the key progress it shows. The daily challenge and the live
/// events register one source; until they do, a challenge run plays with none (no mission, no event theme).
/// </summary>
public interface IChallengeSource
{
    /// <summary>Identifier of the current event game's mission, or none.</summary>
    string? CurrentMissionId { get; }

    /// <summary>The current mission's recorded attempt count.</summary>
    int CurrentAttempt { get; }

    /// <summary>Theme key the loaded live event names, or none.</summary>
    string? EventLevelThemeId { get; }

    /// <summary>The level theme the loaded live event brought with its art, or none (the theme key then decides).</summary>
    LevelTheme? EventLevelTheme => null;

    /// <summary>Skin of today's daily challenge.</summary>
    string? DailyChallengeSkinKey { get; }

    /// <summary>The live event's locked skin.</summary>
    string? LockedEventSkinKey { get; }

    /// <summary>The current mission's progress and what it requires.</summary>
    int MissionProgress { get; }

    int MissionRequiredProgress { get; }

    /// <summary>The current mission is won by collecting keys (its progress shows on the cage).</summary>
    bool IsKeyMission { get; }

    /// <summary>An event game has started.</summary>
    void OnLiveEventGameStarted();
}

/// <summary>
/// The registered challenge sources; neutral while there is none. Live-event runs ask the live events' source when
/// one is registered, every other run the daily challenge's.
/// </summary>
public static class ChallengeSources
{
    private sealed class State
    {
        public IChallengeSource? Source;
        public IChallengeSource? EventSource;
    }

    public static IChallengeSource? Source
    {
        get
        {
            var s = GameServices.Of<State>();
            return GameStateManager.CurrentGameType == GameType.LiveEventChallenge && s.EventSource != null ? s.EventSource : s.Source;
        }
    }

    /// <summary>Registers (or, with null, drops) the source.</summary>
    public static void Use(IChallengeSource? source) => GameServices.Of<State>().Source = source;

    /// <summary>Registers (or, with null, drops) the source of live-event runs.</summary>
    public static void UseForEventRuns(IChallengeSource? source) => GameServices.Of<State>().EventSource = source;
}

/// <summary>The daily challenge's key requirement was met during a challenge run.</summary>
public sealed class BuddyRescueKeyRequirementMetEvent : BasicObservable<BuddyRescueKeyRequirementMetEvent>
{
}

/// <summary>The active live-event mission was completed during a challenge run.</summary>
public sealed class LiveEventMissionCompletedEvent : BasicObservable<LiveEventMissionCompletedEvent>
{
}

/// <summary>The bird took a key in a challenge run; where the key was, in world units.</summary>
public sealed class BuddyRescueKeyCollectedEvent : BasicObservable<BuddyRescueKeyCollectedEvent>
{
    public System.Numerics.Vector2 Position;
}
