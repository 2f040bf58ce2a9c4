using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;

namespace Pebblewing.Flow;

// The starts of the two challenge runs, which are played in their own scene.
public static partial class PebblewingGameManager
{
    /// <summary>Name of the scene the challenge runs are played in.</summary>
    public const string ENDLESS_SCENE_NAME = SceneNames.Endless;

    /// <summary>Starts the daily challenge from the title: the challenge scene loads through the transition.</summary>
    public static void StartDailyChallenge()
    {
        if (GameStateManager.CurrentGameState != GameState.Idle || IsReloadingScene)
        {
            return;
        }
        DailyChallengeManager.StartDailyChallenge();
        StartChallenge(GameType.DailyChallenge);
    }

    public const string DAILY_CHALLENGE_PLACEMENT = "daily_challenge";

    /// <summary>The daily challenge's play button: a rewarded video (an interstitial when none is ready), then the run.</summary>
    public static void HandleDailyChallengeStart() => ShowRewardedWithFallback(DAILY_CHALLENGE_PLACEMENT, _OnDailyChallengeVideo, _OnDailyChallengeVideoFailed);

    private static readonly Action _OnDailyChallengeVideo = StartDailyChallenge;
    private static readonly Action _OnDailyChallengeVideoFailed = static () => { };

    /// <summary>Starts a live-event challenge from the title: the challenge scene loads through the transition.</summary>
    public static void StartLiveEventChallenge() => StartChallenge(GameType.LiveEventChallenge);

    // Only from the title (a run in progress is never thrown away) and never over another load.
    private static void StartChallenge(GameType type)
    {
        if (GameStateManager.CurrentGameState != GameState.Idle || IsReloadingScene)
        {
            return;
        }
        var s = S;
        s.IsReloadingScene = true;
        StopWinSequence();
        RunCoins.EndCoinRewards(creditOwedCoins: true);
        ResetManager.ResetComponentsBeforeSceneReload();
        ParallaxBackgroundManager.EnableParallax(false);
        // Kept through the load: the challenge scene reads it as it is built.
        GameType = type;
        s.ReloadTransition = StartRoutine(ReloadThroughTransition(ENDLESS_SCENE_NAME));
        if (s.ReloadTransition == null)
        {
            s.IsReloadingScene = false;
        }
    }
}
