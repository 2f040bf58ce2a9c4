using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>What the mini-game levels' scene component answers once it exists.</summary>
public interface IMiniGameManager
{
    /// <summary>Mini-games are switched on.</summary>
    bool IsEnable { get; }

    /// <summary>The level about to be played is a mini-game.</summary>
    bool IsNextLevelMinigame { get; }

    /// <summary>The mini-game of the current world pack was won (kept in the save).</summary>
    bool DidFinishMinigameForCurrentWorld { get; set; }

    /// <summary>The campaign moves to <paramref name="level"/>: forgets the world's won mini-game when that leaves the pack.</summary>
    void HandleWillSkipLevel(int level);
}

/// <summary>
/// The mini-game levels' facade. Neutral while no mini-game component is registered (the default configuration has
/// mini-games off): no level is a mini-game, the next launch never starts in one, and skip notices go nowhere.
/// </summary>
public static class MiniGameManager
{
    /// <summary>Preference flag: the next launch loads the mini-game scene first.</summary>
    public const string MINI_GAME_INITIAL_SCENE_KEY = "IsMiniGameInitialScene";

    private static MiniGameService Service => GameServices.Service<MiniGameService>();

    /// <summary>The registered mini-game component, or none.</summary>
    public static IMiniGameManager? Manager => Service.Manager;

    /// <summary>Registers (or, with null, drops) the mini-game component.</summary>
    public static void SetManager(IMiniGameManager? manager) => Service.SetManager(manager);

    /// <summary>False without a component or while mini-games are off; otherwise the component's rule.</summary>
    public static bool IsNextLevelMinigame => Service.IsNextLevelMinigame;

    /// <summary>Mini-games are switched on in the configuration (off without one).</summary>
    public static bool IsEnable => SharedAppConfig.LocalConfig?.EnableFeatures?.MiniGames ?? false;

    /// <summary>
    /// Read: mini-games are on and the preference flag is set. Write: stores the flag and saves the preference store
    /// at once, whether mini-games are on or not. The read needs no component: the first scene is chosen on the
    /// loading scene's first frame, before start-up has reached the mini-game component.
    /// </summary>
    public static bool IsMinigameInitialSceneOnNextLaunch
    {
        get => IsEnable && PrefsUtil.GetBool(MINI_GAME_INITIAL_SCENE_KEY, false);
        set => PrefsUtil.SetBool(MINI_GAME_INITIAL_SCENE_KEY, value);
    }

    /// <summary>The campaign moves to <paramref name="level"/> (a win or a jump); nothing without a component.</summary>
    public static void HandleWillSkipLevel(int level) => Service.HandleWillSkipLevel(level);

    /// <summary>Writes the world's mini-game-won flag; only with a component and mini-games on.</summary>
    public static void SetDidFinishMinigameForCurrentWorld(bool didFinish) => Service.SetDidFinishMinigameForCurrentWorld(didFinish);

    /// <summary>The world pack moved on: its successor's mini-game is not won yet. Nothing without a component.</summary>
    public static void MarkMinigameNotFinishedForCurrentWorld() => Service.MarkMinigameNotFinishedForCurrentWorld();

    /// <summary>
    /// A mini-game was won: its coins go to the skin rules, the next launch starts in the game scene again and the
    /// world's mini-game counts as won. Returns the coins the mini-game earned.
    /// </summary>
    public static int HandleMinigameWon()
    {
        var earned = MiniGameProcessor.ProcessLevelComplete();
        IsMinigameInitialSceneOnNextLaunch = false;
        SetDidFinishMinigameForCurrentWorld(true);
        return earned;
    }
}

/// <summary>The host's mini-game levels: the registered mini-game component, neutral without one.</summary>
public sealed class MiniGameService
{
    private IMiniGameManager? _Manager;

    /// <summary>The registered mini-game component, or none.</summary>
    public IMiniGameManager? Manager => _Manager;

    /// <summary>Registers (or, with null, drops) the mini-game component.</summary>
    public void SetManager(IMiniGameManager? manager) => _Manager = manager;

    /// <summary>False without a component or while mini-games are off; otherwise the component's rule.</summary>
    public bool IsNextLevelMinigame => _Manager is { IsEnable: true } manager && manager.IsNextLevelMinigame;

    /// <summary>The campaign moves to <paramref name="level"/> (a win or a jump); nothing without a component.</summary>
    public void HandleWillSkipLevel(int level) => _Manager?.HandleWillSkipLevel(level);

    /// <summary>Writes the world's mini-game-won flag; only with a component and mini-games on.</summary>
    public void SetDidFinishMinigameForCurrentWorld(bool didFinish)
    {
        if (_Manager is { IsEnable: true } manager)
        {
            manager.DidFinishMinigameForCurrentWorld = didFinish;
        }
    }

    /// <summary>The world pack moved on: its successor's mini-game is not won yet. Nothing without a component.</summary>
    public void MarkMinigameNotFinishedForCurrentWorld()
    {
        if (_Manager != null)
        {
            _Manager.DidFinishMinigameForCurrentWorld = false;
        }
    }
}
