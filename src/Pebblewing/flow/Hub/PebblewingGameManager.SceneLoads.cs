using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Flow;

// The scene loads that end every run.
public static partial class PebblewingGameManager
{
    /// <summary>Name of the scene every campaign run is played in.</summary>
    public const string GAME_SCENE_NAME = SceneNames.Game;

    /// <summary>Horizontal screen position of the bird on the title view.</summary>
    public const float TITLE_SCREEN_X = 0.5f;

    /// <summary>Ends the run: the game scene loads again with the level the campaign now asks for.</summary>
    public static void LoadNextScene()
    {
        if (Pebblewing.Analytics.AnalyticsGame.GameDidEnd())
        {
            Pebblewing.Analytics.LogManager.HandleGameEnd(GameType);
        }
        // The days of playing, then the daily challenge's day update.
        NextSceneDaySteps.Run();
        DidReviveInCurrentGame = false;
        SkinUnlocking.RestartGame();
        if (PersistenceManager.GetCurrentSaveFile() != null)
        {
            CheckpointTrigger.CurrentCheckpointIndex = LocalUser.CurrentLevelCheckpointIndex;
        }
        StartRoutine(LoadGameSceneAsync(GAME_SCENE_NAME));
        PopupManager.ClearPopupDictionary();
        ResetSkipLevelInterval();
    }

    /// <summary>
    /// The death count towards the skip offer starts again once it has reached the configured interval: a skip
    /// refused at that death is offered again after as many deaths more, not never.
    /// </summary>
    public static void ResetSkipLevelInterval()
    {
        var interval = SharedAppConfig.LocalConfig?.GameConfig?.SkipLevelInterval ?? 0;
        if (SkipLevelInterval >= interval)
        {
            SkipLevelInterval = 0;
        }
    }

    /// <summary>The scene a load passes through between two scenes, so the old one is gone before the new one builds.</summary>
    public const string EMPTY_SCENE_NAME = SceneNames.Empty;

    /// <summary>Real seconds the transition's enter animation plays before the scenes change.</summary>
    public const float TRANSITION_ENTER_SECONDS = 0.333f;

    private static readonly WaitForSecondsRealtime _TransitionEnterWait = new(TRANSITION_ENTER_SECONDS);

    private static readonly Action<SceneLoadOperation> _OnSceneLoadCompleted = OnSceneLoadCompleted;

    /// <summary>Builds the empty intermediate scene: it holds nothing.</summary>
    public static IEnumerator BuildEmptyScene(SceneBuildContext ctx)
    {
        yield break;
    }

    /// <summary>
    /// Loads <paramref name="sceneName"/> through the transition and the empty scene, after the before-reload hooks;
    /// a second request while one load is under way is dropped.
    /// </summary>
    /// <remarks>
    /// The engine stops a routine without disposing it, so a <c>finally</c> here would never run for a stopped load.
    /// The transition therefore runs as a routine of its own that the caller only waits for, and a load counts as
    /// under way only while that routine runs or its target load has not ended: a stopped routine never leaves the
    /// game unable to load again.
    /// </remarks>
    public static IEnumerator LoadGameSceneAsync(string sceneName)
    {
        var s = S;
        if (IsReloadingScene)
        {
            yield break;
        }
        s.IsReloadingScene = true;
        RoutineHandle? transition;
        try
        {
            GameStateManager.CurrentGameState = GameState.Idle;
            StopWinSequence();
            // Coins the run's rewards still owe are the player's: credited now, never lost to the next scene.
            RunCoins.EndCoinRewards(creditOwedCoins: true);
            ResetManager.ResetComponentsBeforeSceneReload();
            ParallaxBackgroundManager.EnableParallax(false);
            GameType = GameType.Unset;
            InputManager.EnableInput(false);
            transition = StartRoutine(ReloadThroughTransition(sceneName));
        }
        catch
        {
            s.IsReloadingScene = false;
            throw;
        }
        s.ReloadTransition = transition;
        if (transition == null)
        {
            s.IsReloadingScene = false;
            yield break;
        }
        yield return transition;
    }

    /// <summary>
    /// The transition load: the enter animation, then the empty scene, then <paramref name="sceneName"/>. The
    /// challenge starts use it directly; they neither set nor wait for the reload flag.
    /// </summary>
    public static IEnumerator LoadSceneWithTransitionAsync(string sceneName)
    {
        yield return LeaveThroughEmptyScene();
        yield return Scenes.LoadSceneAsync(sceneName);
    }

    private static IEnumerator ReloadThroughTransition(string sceneName)
    {
        var s = S;
        // The flag follows the target load: cleared when it ends, built or failed, whatever becomes of this routine.
        yield return LeaveThroughEmptyScene();
        var load = Scenes.LoadSceneAsync(sceneName);
        s.PendingSceneLoad = load;
        load.Completed += _OnSceneLoadCompleted;
        yield return load;
        s.ReloadTransition = null;
        var camera = VirtualCamera;
        if (camera != null)
        {
            camera.ZoomIn(false);
            camera.SetLookAheadTime(0f);
            camera.SetScreenX(TITLE_SCREEN_X);
        }
        GameplayManagerComponent.InstanceOrNull?.EnablePebblewingHead(true);
    }

    // The transition up to the target load: the enter animation (which also switches game input off) plays over
    // the old scene, then the empty scene replaces it, so the old scene is gone before the new one builds.
    private static IEnumerator LeaveThroughEmptyScene()
    {
        InputManager.EnableInput(false);
        if (GameScene?.TransitionUIController is TransitionUIController transition)
        {
            transition.StartEnterAnimation();
        }
        yield return _TransitionEnterWait;
        yield return null;
        // A host without the empty scene (a test composing its own scenes) goes straight on to the target.
        if (Scenes.IsRegistered(EMPTY_SCENE_NAME))
        {
            yield return Scenes.LoadSceneAsync(EMPTY_SCENE_NAME);
            yield return null;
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
