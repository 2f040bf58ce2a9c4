using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// What a challenge run asks of the daily challenge and of the live events: the current mission and attempt, the
/// event's theme, the skin in the level-end cage and the key progress it shows. The live events' source is handed
/// over by the composition root; the daily challenge registers its own, and until it does a daily run plays with
/// none (no mission, no event theme).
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
/// The challenge sources: live-event runs ask the live events' source the composition root built, every other run
/// the daily challenge's while it is registered (neutral while it is not).
/// </summary>
public static class ChallengeSources
{
    private static ChallengeSourceService Service => GameServices.Service<ChallengeSourceService>();

    public static IChallengeSource? Source => Service.Source;

    /// <summary>Registers (or, with null, drops) the source.</summary>
    public static void Use(IChallengeSource? source) => Service.Use(source);
}

/// <summary>
/// The host's challenge sources: live-event runs ask the live events' source the composition root built, every other
/// run the daily challenge's registered here (none while it is not).
/// </summary>
public sealed class ChallengeSourceService
{
    private IChallengeSource? _DailySource;

    public IChallengeSource? Source =>
        GameStateManager.CurrentGameType == GameType.LiveEventChallenge ? EventRunChallenges.Current.Source : _DailySource;

    /// <summary>Registers (or, with null, drops) the source.</summary>
    public void Use(IChallengeSource? source) => _DailySource = source;
}

/// <summary>The live events' challenge source, handed to live-event runs by the composition root.</summary>
public sealed class EventRunChallenges
{
    public EventRunChallenges(IChallengeSource source) => Source = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>The live host's source of live-event runs.</summary>
    public static EventRunChallenges Current => GameServices.Service<EventRunChallenges>();

    public IChallengeSource Source { get; }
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
