namespace Pebblewing.Levels;

/// <summary>The mini-game levels' facade. Neutral until mini-games land: the next launch never starts in one.</summary>
public static class MiniGameManager
{
    /// <summary>True when mini-games are enabled and the preference flag asks for a mini-game at the next launch.</summary>
    public static bool IsMinigameInitialSceneOnNextLaunch => false;
}
