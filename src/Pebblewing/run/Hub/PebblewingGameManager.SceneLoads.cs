using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;

namespace Pebblewing.Run;

// The scene loads that end every run.
public static partial class PebblewingGameManager
{
    /// <summary>Name of the scene every campaign run is played in.</summary>
    public const string GAME_SCENE_NAME = "GameScene";

    /// <summary>Horizontal screen position of the bird on the title view.</summary>
    public const float TITLE_SCREEN_X = 0.5f;

    /// <summary>Ends the run: the game scene loads again with the level the campaign now asks for.</summary>
    public static void LoadNextScene()
    {
        DidReviveInCurrentGame = false;
        if (PersistenceManager.GetCurrentSaveFile() != null)
        {
            CheckpointTrigger.CurrentCheckpointIndex = LocalUser.CurrentLevelCheckpointIndex;
        }
        StartRoutine(LoadGameSceneAsync(GAME_SCENE_NAME));
    }

    /// <summary>
    /// Loads <paramref name="sceneName"/> after the before-reload hooks; a second request while one load is
    /// under way is dropped.
    /// </summary>
    public static IEnumerator LoadGameSceneAsync(string sceneName)
    {
        if (_IsReloadingScene)
        {
            yield break;
        }
        _IsReloadingScene = true;
        try
        {
            GameStateManager.CurrentGameState = GameState.Idle;
            ResetManager.ResetComponentsBeforeSceneReload();
            GameType = GameType.Unset;
            InputManager.EnableInput(false);
            yield return Scenes.LoadSceneAsync(sceneName);
        }
        finally
        {
            _IsReloadingScene = false;
        }
        var camera = VirtualCamera;
        if (camera != null)
        {
            camera.SetLookAheadTime(0f);
            camera.SetScreenX(TITLE_SCREEN_X);
        }
    }
}
