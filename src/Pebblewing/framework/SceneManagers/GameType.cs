namespace Pebblewing.Framework;

/// <summary>The kind of play of the current scene. Stored as a 32-bit value in analytics records.</summary>
public enum GameType
{
    /// <summary>Between a game-scene load and the start tap.</summary>
    Unset = 0,
    Normal = 1,
    DailyChallenge = 2,

    /// <summary>Kept for stored values; nothing sets it.</summary>
    Endless = 3,
    LiveEventChallenge = 4,
    MiniGame = 5,
    Interior = 6,
}
