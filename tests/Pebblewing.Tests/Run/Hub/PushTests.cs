/*
 * Sends notification data to the static HandleNotificationData while a HubGame is up, then reads
 * the outcome back from static managers and the harness log. One test varies destination, run
 * state, coin reward and force play for a single message. The other follows the force-play flag
 * through a relaunch and through messages that carry nothing. Each test builds its HubGame before
 * it sends anything.
 */
using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Services;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>The data of a tapped push message, applied by the hub of the real game.</summary>
public sealed class PushTests
{
    /// <summary>
    /// The popup flags clear only for DailyChallenge outside a run: rows one and four clear them,
    /// row two keeps them because a run is on, and the Unset rows keep them too.
    /// </summary>
    [Theory]
    // destination, during a run, coin reward, force play | event popup may show again, force play stored
    [InlineData(OpenDestination.DailyChallenge, false, 1000, false, true, false)]
    [InlineData(OpenDestination.DailyChallenge, true, 1000, false, false, false)]
    [InlineData(OpenDestination.Unset, false, 1000, true, false, true)]
    [InlineData(OpenDestination.DailyChallenge, false, 0, true, true, true)]
    [InlineData(OpenDestination.Unset, true, -50, false, false, false)]
    public void APushMessagePaysNoCoinsButStillReachesItsDestinationAndTheLiveEvent(
        OpenDestination destination, bool duringRun, int coinReward, bool forcePlay, bool popupFlagCleared, bool forcePlayStored)
    {
        using var game = new HubGame();
        if (duringRun)
        {
            game.StartRun();
        }
        // Both flags are raised first, so a later false can only mean that they were cleared after
        // this point.
        LiveEventManager.DidDisplayEventChallengePopup = true;
        Pebblewing.Meta.DailyChallengeManager.HandleDailyChallengePopupDidDisplay(true);
        // Balances are read after any StartRun, so the comparison below covers only the message
        // and the frames stepped after it.
        var coins = CoinManager.CurrentCoinCount;
        var savedCoins = LocalUser.CoinCount;

        PebblewingGameManager.HandleNotificationData(new FirebaseNotificationData
        {
            Destination = destination,
            CoinReward = coinReward,
            DidForcePlayLiveEvent = forcePlay,
        });
        game.Step(40);

        // Anyone can send a push payload: the coins it names are never paid, and the refusal is logged.
        Assert.Equal(coins, CoinManager.CurrentCoinCount);
        Assert.Equal(savedCoins, LocalUser.CoinCount);
        var refused = game.Harness.LogLines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("coin reward", StringComparison.Ordinal));
        // The sign does not matter: -50 must log a warning just as 1000 does, and 0 must log none.
        Assert.Equal(coinReward != 0, refused);

        Assert.Equal(!popupFlagCleared, LiveEventManager.DidDisplayEventChallengePopup);
        Assert.Equal(!popupFlagCleared, Pebblewing.Meta.DailyChallengeManager.DidDisplayDailyChallengePopup);
        Assert.Equal(forcePlayStored, LiveEventPopupNewController.ForcePlayEvent);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void AForcePlayRequestIsKeptAcrossARestartOfTheGame()
    {
        using var game = new HubGame();
        Assert.False(LiveEventPopupNewController.ForcePlayEvent);
        PebblewingGameManager.HandleNotificationData(new FirebaseNotificationData { DidForcePlayLiveEvent = true });
        // Relaunch comes before Boot, and the flag is read only once the title is up, so the value
        // has to survive the whole start.
        game.Harness.Relaunch();
        game.Harness.Boot();
        game.WaitForTitle();
        Assert.True(LiveEventPopupNewController.ForcePlayEvent);
        // No message, no change.
        PebblewingGameManager.HandleNotificationData(null);
        // A default message has DidForcePlayLiveEvent false, which must leave the stored true
        // alone rather than overwrite it.
        PebblewingGameManager.HandleNotificationData(new FirebaseNotificationData());
        Assert.True(LiveEventPopupNewController.ForcePlayEvent);
    }
}
