using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Flow;

/// <summary>
/// The scene loads that end every run (through the transition and the empty scene), and the starts of the two
/// challenge runs, which are played in their own scene.
/// </summary>
public sealed class SceneLoadFlow
{
    /// <summary>Horizontal screen position of the bird on the title view.</summary>
    public const float TITLE_SCREEN_X = 0.5f;

    /// <summary>Real seconds the transition's enter animation plays before the scenes change.</summary>
    public const float TRANSITION_ENTER_SECONDS = 0.333f;

    public const string DAILY_CHALLENGE_PLACEMENT = "daily_challenge";

    private static readonly WaitForSecondsRealtime _TransitionEnterWait = new(TRANSITION_ENTER_SECONDS);

    private readonly RunFlows _Flows;
    private readonly Action<SceneLoadOperation> _OnSceneLoadCompleted;
    private readonly Action _OnDailyChallengeVideo;
    private readonly Action _OnDailyChallengeVideoFailed = static () => { };
    private bool _IsReloadingScene;
    private SceneLoadOperation? _PendingSceneLoad;
    private RoutineHandle? _ReloadTransition;

    public SceneLoadFlow(RunFlows flows)
    {
        _Flows = flows;
        _OnSceneLoadCompleted = OnSceneLoadCompleted;
        _OnDailyChallengeVideo = StartDailyChallenge;
    }

    /// <summary>
    /// A game-scene load is under way: from the request until its target scene has loaded. A load whose routine was
    /// stopped before it asked for its target scene no longer counts.
    /// </summary>
    public bool IsReloadingScene
    {
        get
        {
            if (_IsReloadingScene && _PendingSceneLoad == null && _ReloadTransition is not { IsRunning: true })
            {
                _IsReloadingScene = false;
            }
            return _IsReloadingScene;
        }
    }

    /// <summary>Builds the empty intermediate scene: it holds nothing.</summary>
    public static IEnumerator BuildEmptyScene(SceneBuildContext ctx)
    {
        yield break;
    }

    /// <summary>Ends the run: the game scene loads again with the level the campaign now asks for.</summary>
    public void LoadNextScene()
    {
        var session = RunSession.Current;
        if (Pebblewing.Analytics.AnalyticsGame.GameDidEnd())
        {
            Pebblewing.Analytics.LogManager.HandleGameEnd(session.GameType);
        }
        // The days of playing, then the daily challenge's day update.
        NextSceneDaySteps.Run();
        session.DidReviveInCurrentGame = false;
        SkinUnlocking.RestartGame();
        if (PersistenceManager.GetCurrentSaveFile() != null)
        {
            CheckpointTrigger.CurrentCheckpointIndex = LocalUser.CurrentLevelCheckpointIndex;
        }
        _Flows.StartRoutine(LoadGameSceneAsync(SceneNames.Game));
        PopupManager.ClearPopupDictionary();
        ResetSkipLevelInterval();
    }

    /// <summary>
    /// The death count towards the skip offer starts again once it has reached the configured interval: a skip
    /// refused at that death is offered again after as many deaths more, not never.
    /// </summary>
    public static void ResetSkipLevelInterval()
    {
        var session = RunSession.Current;
        var interval = SharedAppConfig.LocalConfig?.GameConfig?.SkipLevelInterval ?? 0;
        if (session.SkipLevelInterval >= interval)
        {
            session.SkipLevelInterval = 0;
        }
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
    public IEnumerator LoadGameSceneAsync(string sceneName)
    {
        if (IsReloadingScene)
        {
            yield break;
        }
        _IsReloadingScene = true;
        RoutineHandle? transition;
        try
        {
            GameStateManager.CurrentGameState = GameState.Idle;
            _Flows.LevelEnd.StopWinSequence();
            // Coins the run's rewards still owe are the player's: credited now, never lost to the next scene.
            RunCoins.EndCoinRewards(creditOwedCoins: true);
            ResetManager.ResetComponentsBeforeSceneReload();
            ParallaxBackgroundManager.EnableParallax(false);
            RunSession.Current.GameType = GameType.Unset;
            InputManager.EnableInput(false);
            transition = _Flows.StartRoutine(ReloadThroughTransition(sceneName));
        }
        catch
        {
            _IsReloadingScene = false;
            throw;
        }
        _ReloadTransition = transition;
        if (transition == null)
        {
            _IsReloadingScene = false;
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

    private IEnumerator ReloadThroughTransition(string sceneName)
    {
        // The flag follows the target load: cleared when it ends, built or failed, whatever becomes of this routine.
        yield return LeaveThroughEmptyScene();
        var load = Scenes.LoadSceneAsync(sceneName);
        _PendingSceneLoad = load;
        load.Completed += _OnSceneLoadCompleted;
        yield return load;
        _ReloadTransition = null;
        var camera = RunSession.Current.VirtualCamera;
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
        if (RunSession.Current.GameScene?.TransitionUIController is TransitionUIController transition)
        {
            transition.StartEnterAnimation();
        }
        yield return _TransitionEnterWait;
        yield return null;
        // A host without the empty scene (a test composing its own scenes) goes straight on to the target.
        if (Scenes.IsRegistered(SceneNames.Empty))
        {
            yield return Scenes.LoadSceneAsync(SceneNames.Empty);
            yield return null;
        }
    }

    private void OnSceneLoadCompleted(SceneLoadOperation load)
    {
        load.Completed -= _OnSceneLoadCompleted;
        if (load.HasFailed)
        {
            EngineLog.Warning($"PebblewingGameManager: loading \"{load.SceneName}\" failed; the next restart loads it again.");
        }
        if (ReferenceEquals(_PendingSceneLoad, load))
        {
            _PendingSceneLoad = null;
            _IsReloadingScene = false;
        }
    }

    /// <summary>Starts the daily challenge from the title: the challenge scene loads through the transition.</summary>
    public void StartDailyChallenge()
    {
        if (GameStateManager.CurrentGameState != GameState.Idle || IsReloadingScene)
        {
            return;
        }
        DailyChallengeManager.StartDailyChallenge();
        StartChallenge(GameType.DailyChallenge);
    }

    /// <summary>The daily challenge's play button: a rewarded video (an interstitial when none is ready), then the run.</summary>
    public void HandleDailyChallengeStart() =>
        RunFlows.ShowRewardedWithFallback(DAILY_CHALLENGE_PLACEMENT, _OnDailyChallengeVideo, _OnDailyChallengeVideoFailed);

    /// <summary>Starts a live-event challenge from the title: the challenge scene loads through the transition.</summary>
    public void StartLiveEventChallenge() => StartChallenge(GameType.LiveEventChallenge);

    // Only from the title (a run in progress is never thrown away) and never over another load.
    private void StartChallenge(GameType type)
    {
        if (GameStateManager.CurrentGameState != GameState.Idle || IsReloadingScene)
        {
            return;
        }
        _IsReloadingScene = true;
        _Flows.LevelEnd.StopWinSequence();
        RunCoins.EndCoinRewards(creditOwedCoins: true);
        ResetManager.ResetComponentsBeforeSceneReload();
        ParallaxBackgroundManager.EnableParallax(false);
        // Kept through the load: the challenge scene reads it as it is built.
        RunSession.Current.GameType = type;
        _ReloadTransition = _Flows.StartRoutine(ReloadThroughTransition(SceneNames.Endless));
        if (_ReloadTransition == null)
        {
            _IsReloadingScene = false;
        }
    }
}
