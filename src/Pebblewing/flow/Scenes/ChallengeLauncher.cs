using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Online;
using Pebblewing.Run;

namespace Pebblewing.Flow;

/// <summary>
/// Starts a challenge through the hub once the campaign's title has settled and takes taps, then removes itself: the
/// way into a challenge run from the desktop's command line. With a live event on it is the event's run (as its
/// play starts it, without the video), otherwise the daily challenge. Put on an object of the game scene.
/// </summary>
public sealed class ChallengeLauncher : Behaviour
{
    /// <summary>Frames the title is left to finish showing before the challenge starts.</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames given to a live event to come on once the server's time is known; the daily challenge starts after.</summary>
    public const int EventWaitFrames = 1800;

    private int _ReadyFrames;
    private int _FramesWithTime;

    /// <summary>Set once the challenge has been started.</summary>
    public bool DidStart { get; private set; }

    protected override void Update()
    {
        if (DidStart)
        {
            return;
        }
        var ready = RunSession.Current.GameScene is GameSceneManager
            && GameStateManager.CurrentGameState == GameState.Idle
            && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene;
        _ReadyFrames = ready ? _ReadyFrames + 1 : 0;
        if (_ReadyFrames < SettleFrames)
        {
            return;
        }
        // A live event that is on gets its own run, as its play starts it. Against a game server the event is known
        // only once the server's time and rows are in and its art has loaded, which may come after the title.
        if (OnlineSettings.HasServer && !LiveEventManager.IsActive && ServerTime.Client != null && ServerTimeFeature.FailureCount == 0)
        {
            _FramesWithTime = ServerTimeFeature.HasFetchedTimestamp ? _FramesWithTime + 1 : 0;
            if (_FramesWithTime < EventWaitFrames)
            {
                return;
            }
        }
        DidStart = true;
        if (!LiveEventManager.PlayEventGame(forcePlay: true))
        {
            PebblewingGameManager.StartDailyChallenge();
        }
    }
}
