namespace Pebblewing.Framework;

/// <summary>The run state.</summary>
public enum GameState
{
    Idle = 0,
    InGame = 1,
    Death = 2,
    Win = 3,
}

/// <summary>
/// Holder of the run state. The game hub writes it at run start, death, the level end, revive and scene
/// load; everyone else reads it when needed (there is no change notice).
/// </summary>
public static class GameStateManager
{
    /// <summary>
    /// The live host's run state. A component that reads it every frame may keep its host's holder instead of
    /// asking the facade each time: a component never outlives its host.
    /// </summary>
    internal static GameStateService Holder => GameServices.Service<GameStateService>();

    public static GameState CurrentGameState
    {
        get => Holder.CurrentGameState;
        set => Holder.CurrentGameState = value;
    }

    /// <summary>
    /// The kind of play of the current scene, beside the run state so that every folder may read it; the run's
    /// flow and the scene managers write it.
    /// </summary>
    public static GameType CurrentGameType
    {
        get => Holder.CurrentGameType;
        set => Holder.CurrentGameType = value;
    }

    public static bool IsGameRunning => CurrentGameState is GameState.InGame or GameState.Win;

    public static bool IsInDeathState => CurrentGameState == GameState.Death;

    public static bool IsInWinState => CurrentGameState == GameState.Win;
}

/// <summary>The run state of one host (see <see cref="GameStateManager"/>).</summary>
public sealed class GameStateService
{
    public GameState CurrentGameState { get; set; } = GameState.Idle;

    public GameType CurrentGameType { get; set; } = GameType.Unset;
}

/// <summary>Screen ids shown, hidden and swapped by the scene managers.</summary>
public enum GameUI
{
    Unset = 0,
    Title = 1,
    Leaderboard = 2,
    PlayerSkin = 3,
    Gameplay = 4,
    GameOver = 5,
    LevelEnd = 6,
    Share = 7,
    LevelEndMini = 8,
    PassiveNarrative = 9,
    InteriorRoomsUI = 10,
    CommunityEvent = 12,
}

/// <summary>Where a notification that opened the game wants to go.</summary>
public enum OpenDestination
{
    DailyChallenge = 0,
    Unset = 1,
}
