using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Flow;

/// <summary>
/// Starts a daily challenge through the hub once the campaign's title has settled and takes taps, then removes
/// itself: the way into a challenge run from the desktop's command line, until the daily challenge's own button
/// comes. Put on an object of the game scene.
/// </summary>
public sealed class ChallengeLauncher : Behaviour
{
    /// <summary>Frames the title is left to finish showing before the challenge starts.</summary>
    public const int SettleFrames = 30;

    private int _ReadyFrames;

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
        DidStart = true;
        PebblewingGameManager.StartDailyChallenge();
    }
}
