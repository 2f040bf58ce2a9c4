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

    private static readonly Action<SceneLoadOperation> _OnSceneLoadCompleted = OnSceneLoadCompleted;

    /// <summary>
    /// Loads <paramref name="sceneName"/> after the before-reload hooks; a second request while one load is
    /// under way is dropped.
    /// </summary>
    /// <remarks>
    /// The engine stops a routine without disposing it, so a <c>finally</c> here would never run for a stopped
    /// load. The reload flag is therefore cleared by the load operation itself when it ends (built or failed),
    /// whatever became of this routine, and by the routine if requesting the load throws.
    /// </remarks>
    public static IEnumerator LoadGameSceneAsync(string sceneName)
    {
        var s = S;
        if (s.IsReloadingScene)
        {
            yield break;
        }
        s.IsReloadingScene = true;
        SceneLoadOperation load;
        try
        {
            GameStateManager.CurrentGameState = GameState.Idle;
            StopWinSequence();
            ResetManager.ResetComponentsBeforeSceneReload();
            GameType = GameType.Unset;
            InputManager.EnableInput(false);
            load = Scenes.LoadSceneAsync(sceneName);
        }
        catch
        {
            s.IsReloadingScene = false;
            throw;
        }
        s.PendingSceneLoad = load;
        load.Completed += _OnSceneLoadCompleted;
        yield return load;
        var camera = VirtualCamera;
        if (camera != null)
        {
            camera.ZoomIn(false);
            camera.SetLookAheadTime(0f);
            camera.SetScreenX(TITLE_SCREEN_X);
        }
    }

    private static void OnSceneLoadCompleted(SceneLoadOperation load)
    {
        load.Completed -= _OnSceneLoadCompleted;
        if (load.HasFailed)
        {
            EngineLog.Warning($"PebblewingGameManager: loading \"{load.SceneName}\" failed; the next restart loads it again.");
        }
        var s = S;
        if (ReferenceEquals(s.PendingSceneLoad, load))
        {
            s.PendingSceneLoad = null;
            s.IsReloadingScene = false;
        }
    }
}
