namespace Pebblewing.Framework;

/// <summary>One named step of the game scene manager's fixed order.</summary>
public readonly record struct GameSceneStep(string Name, Action<GameSceneManager> Run);

/// <summary>
/// The hooks through which the subsystems outside the framework take part in the game scene's start
/// order (the game hub, skins, revive, level themes, the level loader and generator, the transition,
/// mini-games). A hook that is not set makes its step do nothing, so the order stays whole while those
/// subsystems are still missing; each sets its own hook when it starts.
/// </summary>
public static class GameSceneHooks
{
    static GameSceneHooks() => StaticState.RegisterReset(Clear);

    // When the manager is created.

    /// <summary>Registers the manager with the game hub as the current scene and screen manager.</summary>
    public static Action<GameSceneManager>? RegisterWithGameHub { get; set; }

    /// <summary>The game hub creates its screen controllers when it has none yet.</summary>
    public static Action<GameSceneManager>? InitControllersIfNeeded { get; set; }

    /// <summary>Hands the scene's repeating theme sequence to the theme holder.</summary>
    public static Action<GameSceneManager>? HandThemeSequenceToThemeHolder { get; set; }

    // When the scene first runs.

    /// <summary>Expires an equipped trial skin.</summary>
    public static Action<GameSceneManager>? CheckEquippedSkinExpiration { get; set; }

    /// <summary>Clears the revive points of the previous level.</summary>
    public static Action<GameSceneManager>? ClearRevivePoints { get; set; }

    /// <summary>Picks the level theme for the level about to be built.</summary>
    public static Action<GameSceneManager>? UpdateLevelThemeOnStart { get; set; }

    /// <summary>Loads the piece series of the current level from its saved checkpoint.</summary>
    public static Action<GameSceneManager>? LoadLevelPieceSeries { get; set; }

    /// <summary>Gives the loaded series to the level generator.</summary>
    public static Action<GameSceneManager>? GiveSeriesToGenerator { get; set; }

    /// <summary>Loads the parallax background of the theme.</summary>
    public static Action<GameSceneManager>? LoadParallax { get; set; }

    /// <summary>Builds the level from the series.</summary>
    public static Action<GameSceneManager>? GenerateLevel { get; set; }

    /// <summary>Hands over to the game hub's level-loaded chain.</summary>
    public static Action<GameSceneManager>? HandleLevelLoaded { get; set; }

    /// <summary>Starts the scene's full-screen transition.</summary>
    public static Action<GameSceneManager>? EnableTransition { get; set; }

    /// <summary>Starts the mini-game when the next level is one.</summary>
    public static Action<GameSceneManager>? StartMinigameIfNext { get; set; }

    // When the manager is destroyed.

    /// <summary>Unloads the parallax background.</summary>
    public static Action<GameSceneManager>? UnloadParallax { get; set; }

    /// <summary>Empties every hook.</summary>
    public static void Clear()
    {
        RegisterWithGameHub = null;
        InitControllersIfNeeded = null;
        HandThemeSequenceToThemeHolder = null;
        CheckEquippedSkinExpiration = null;
        ClearRevivePoints = null;
        UpdateLevelThemeOnStart = null;
        LoadLevelPieceSeries = null;
        GiveSeriesToGenerator = null;
        LoadParallax = null;
        GenerateLevel = null;
        HandleLevelLoaded = null;
        EnableTransition = null;
        StartMinigameIfNext = null;
        UnloadParallax = null;
    }
}
