using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Flow;

/// <summary>The hub's ways into the house's interior and back out to the game.</summary>
public static class InteriorSceneLoads
{
    /// <summary>Goes into the interior; the title that comes back after it plays as after a level.</summary>
    public static void LoadInteriorRoomsScene()
    {
        PebblewingGameManager.DidPlayedLevelInCurrentSession = true;
        GameContext.StaticStartRoutine(PebblewingGameManager.LoadGameSceneAsync(SceneNames.Interior));
    }

    /// <summary>Back to the game (or the mini-game the next level asks for), as after a run.</summary>
    public static void ReloadGameScene()
    {
        PlayerGhostHandler.ClearPlayerGhosts();
        PebblewingGameManager.LoadNextScene();
    }
}
