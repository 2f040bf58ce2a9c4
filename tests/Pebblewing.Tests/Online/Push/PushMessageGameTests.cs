/*
 * Runs the whole push path with the real game: token, registration, waiting for messages, and what
 * a message does once it arrives. Most tests launch through OnlineHarness with a stored level,
 * wait until the game is registered and listening, and send a message through the server. Others
 * hand messages straight to the notification handler or the feature without a server. Effects are
 * read from static game state, mainly the event popup flag, the force-play flag and the coin
 * count, so a test sets the popup flag to true first and sees a message handled when it turns
 * false.
 */
using System.Net;
using System.Text.Json;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Online;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Services;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Server;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Online.Push;

/// <summary>Push messages end to end: the real game against its game server, the token, the registration and the messages.</summary>
public sealed class PushMessageGameTests
{
    /// <summary>
    /// Serves as a marker too: handled messages are counted by finding this amount in the warnings.
    /// </summary>
    private const int CoinClaim = 777;

    /// <summary>A login, a token and a registration are several exchanges in a row: a longer hang guard (never a measure) for a machine under load.</summary>
    private static readonly TimeSpan _Guard = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The level is written before boot, so the game already finds it when it decides about push: 3
    /// starts it and 2 doesn't.
    /// </summary>
    private static OnlineHarness Launch(int storedLevel, LoopbackGameServer? server = null) =>
        OnlineHarness.ForGame(server, beforeBoot: () => Prefs.SetInt(LevelProgressionManager.CURRENT_CLASSIC_LEVEL_KEY, storedLevel));

    /// <summary>
    /// Looked up on each use, because a relaunch may bring another handler. A missing network or a
    /// handler of another type throws here instead of giving a null that fails later.
    /// </summary>
    private static TamarackPebblewingFirebaseNotificationHandler Handler =>
        PushMessagingSetup.Network?.CloudMessaging?.NotificationHandler as TamarackPebblewingFirebaseNotificationHandler
        ?? throw new InvalidOperationException("no push handler");

    /// <summary>The push token the server issued to this game's player, once it has.</summary>
    private static string? IssuedToken(OnlineHarness online) =>
        AccessToken.CurrentAccessToken is { } login ? online.Server.Game.Store.FindPushToken(login.UserId) : null;

    /// <summary>
    /// Needs three things to agree: the server issued a token, it stored a registration under that
    /// token, and the game holds the same one. Before the login there is no token to look up and
    /// the answer is false.
    /// </summary>
    private static bool IsRegistered(OnlineHarness online) =>
        IssuedToken(online) is { } token && online.Server.Game.Store.PushRegistrationOf(token) != null && AshfallCloudAPIManager.DeviceToken == token;

    /// <summary>Handlings of a message claiming <see cref="CoinClaim"/> coins: each one logs the refusal to pay once.</summary>
    private static int Handlings(OnlineHarness online) =>
        online.Game.LogLines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("coin reward of " + CoinClaim, StringComparison.Ordinal));

    /// <summary>Waits until the game's push client is waiting on the server for messages.</summary>
    private static void WaitUntilListening(OnlineHarness online)
    {
        // Waits in the order the game works: the messages request is made with a token, so
        // registration is checked first. A failure then names the stage that hung.
        Assert.True(online.StepUntil(() => IsRegistered(online), _Guard), "the token is registered");
        Assert.True(online.StepUntil(() => online.Server.RequestsTo(RoutesPush.MessagesPath).Count >= 1, _Guard), "the game waits for messages");
    }

    [Fact]
    public void A_launch_from_the_push_level_takes_its_token_from_the_server_and_registers_it_with_the_players_profile()
    {
        using var online = Launch(storedLevel: 3);
        Assert.True(online.StepUntil(() => IsRegistered(online), _Guard), "the registration is in the server's store");

        using var body = JsonDocument.Parse(online.Server.Game.Store.PushRegistrationOf(IssuedToken(online)!)!);
        var properties = body.RootElement.GetProperty("userProperties");
        // Compares the names as a sequence, so a missing, additional or reordered property fails.
        Assert.Equal(["CoinCountBucket", "DaysOfPlayingDimension", "FlightDimension", "LastEventGamePlayed", "Last_DidOptInRemindMe"],
            properties.EnumerateObject().Select(p => p.Name));
        Assert.Equal(LocalUser.LastEventPlayedID, properties.GetProperty("LastEventGamePlayed").GetString());
        // The flag is registered as the text False, not as a JSON boolean.
        Assert.Equal("False", properties.GetProperty("Last_DidOptInRemindMe").GetString());
        Assert.Equal(CoinManager.CurrentCoinCountBucket, properties.GetProperty("CoinCountBucket").GetString());

        // The next cold launch registers the stored token again before anything else comes.
        var registrations = online.Server.RequestsTo(RoutesPush.Path).Count;
        online.Relaunch();
        Assert.True(online.StepUntil(() => online.Server.RequestsTo(RoutesPush.Path).Count > registrations), "registered at launch");
        Assert.DoesNotContain(online.Game.Errors, e => e.Contains("push", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Below_the_push_level_nothing_starts_until_a_level_loads_at_the_push_level()
    {
        using var online = Launch(storedLevel: 2);
        // Waits for the login as well, otherwise the missing token request could just mean that
        // the player wasn't logged in yet.
        Assert.True(online.StepUntil(() => GameProbe.IsTitleReady() && AccessToken.CurrentAccessToken != null), "the title, logged in");
        online.StepFor(TimeSpan.FromMilliseconds(500));
        Assert.Empty(online.Server.RequestsTo(RoutesPush.TokenPath));

        // Raising the level is followed by a scene load, as it is the load at level 3 that starts
        // push in the running game.
        LevelProgressionManager.CurrentClassicLevel = 3;
        PebblewingGameManager.LoadNextScene();
        Assert.True(online.StepUntil(() => IsRegistered(online), _Guard), "started after the level load");
        // The whole session, from level 2 on, asks for a token once.
        Assert.Single(online.Server.RequestsTo(RoutesPush.TokenPath));
    }

    [Fact]
    public async Task An_admin_push_reaches_the_running_game_which_goes_to_its_destination_and_pays_no_coins()
    {
        using var online = Launch(storedLevel: 3);
        Assert.True(online.StepUntil(GameProbe.IsTitleReady), "the title");
        WaitUntilListening(online);
        // Set by hand so that its turning false can only come from something after this point,
        // here the message's destination.
        LiveEventManager.DidDisplayEventChallengePopup = true;
        var coins = CoinManager.CurrentCoinCount;

        var (status, _) = await RoutesPush.SendAsync(online.Server.RootUrl, UserIdentity.UniqueIdentifier,
            ("OpenDestination", "DailyChallenge"), ("CoinReward", CoinClaim.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("DidForcePlayLiveEvent", "1"));
        Assert.Equal(HttpStatusCode.OK, status);

        Assert.True(online.StepUntil(() => !LiveEventManager.DidDisplayEventChallengePopup), "the daily challenge's popups may show again");
        Assert.True(LiveEventPopupNewController.ForcePlayEvent, "the force-play request is kept for the next event game");
        Assert.Equal(1, Handlings(online));
        // A late payment or a second handling would show in this time, which is why coins and
        // handlings are checked after it.
        online.StepFor(TimeSpan.FromMilliseconds(300));
        // Anyone can send a push message: the coins it names are never paid.
        Assert.Equal(coins, CoinManager.CurrentCoinCount);
        // The live count and the stored user's count are compared separately, so paying into
        // either one would fail.
        Assert.Equal(coins, LocalUser.CoinCount);
        Assert.Equal(1, Handlings(online));
        Assert.DoesNotContain(online.Game.Errors, e => e.Contains("push", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_debug_menus_test_push_goes_through_the_server_and_comes_back_to_the_game()
    {
        using var online = Launch(storedLevel: 3);
        Assert.True(online.StepUntil(GameProbe.IsTitleReady), "the title");
        WaitUntilListening(online);
        LiveEventManager.DidDisplayEventChallengePopup = true;

        // Asserting the press makes a menu entry that didn't respond fail here and not as a
        // timeout below.
        Assert.True(GameCheatComponent.Press("Test push"));
        Assert.True(online.StepUntil(() => !LiveEventManager.DidDisplayEventChallengePopup), "the test message opened the daily challenge");
        // The message is found in the server's store under this player, which shows that it
        // travelled through the server and wasn't applied locally.
        Assert.Equal("Developer menu", Assert.Single(online.Server.Game.Store.PushMessagesOf(AccessToken.CurrentAccessToken!.UserId)).Sender);
    }

    [Fact]
    public async Task A_push_sent_while_the_game_loads_is_handled_once_when_the_game_scene_is_up()
    {
        using var online = Launch(storedLevel: 3);
        // Registers in a first run, so the relaunched game is already known to the server when the
        // message is sent.
        WaitUntilListening(online);
        online.Relaunch();
        // Makes sure the push goes out while the game is still loading; in the game scene the test
        // would say nothing about waiting.
        Assert.Equal(PebblewingGame.FirstScene, Scenes.ActiveScene?.Name);

        var (status, _) = await RoutesPush.SendAsync(online.Server.RootUrl, UserIdentity.UniqueIdentifier,
            ("OpenDestination", "DailyChallenge"), ("CoinReward", CoinClaim.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(HttpStatusCode.OK, status);

        // Set inside the wait, on the step where the handling is first seen. Checked afterwards,
        // the game scene would be up in any case and an early handling would go unnoticed.
        var early = false;
        Assert.True(online.StepUntil(() =>
        {
            var handled = Handlings(online) > 0;
            early |= handled && !Handler.GameScreenDidAppear;
            return handled;
        }), "the message is handled");
        Assert.False(early, "not before the game scene");
        Assert.Equal(PebblewingGame.GameScene, Scenes.ActiveScene?.Name);
        online.StepFor(TimeSpan.FromMilliseconds(300));
        // Handled at the scene's start and not again when the stored message could be delivered a
        // second time.
        Assert.Equal(1, Handlings(online));
    }

    [Fact]
    public void A_message_that_comes_before_the_game_scene_waits_the_last_one_wins_and_later_ones_go_at_once()
    {
        // Uses a plain game harness, as the messages are given to the handler directly.
        using var game = new GameHarness(HarnessOptions.ForGame() with { InstallGame = true });
        game.Boot();
        game.Step();
        Assert.Equal(PebblewingGame.FirstScene, Scenes.ActiveScene?.Name);
        var handler = Handler;
        LiveEventManager.DidDisplayEventChallengePopup = true;

        // The two messages have different effects, the first on the popup flag and the second on
        // the force-play flag, so the flags tell which of them was applied.
        handler.Receive(new PushMessage(1, "a", new Dictionary<string, string> { ["OpenDestination"] = "DailyChallenge" }));
        handler.Receive(new PushMessage(2, "b", new Dictionary<string, string> { ["DidForcePlayLiveEvent"] = "2" }));
        // The destination of the first message is absent from the pending data: the second
        // replaced it and was not merged with it.
        Assert.Equal(new FirebaseNotificationData { DidForcePlayLiveEvent = true }, handler.PendingData);
        Assert.False(LiveEventPopupNewController.ForcePlayEvent);

        Assert.True(game.RunUntilSceneActive(PebblewingGame.GameScene));
        Assert.Null(handler.PendingData);
        Assert.True(LiveEventPopupNewController.ForcePlayEvent, "the last message was applied with the game scene");
        // Still true from the start of the test, so the first message's destination was dropped
        // for good.
        Assert.True(LiveEventManager.DidDisplayEventChallengePopup, "the replaced one was not");

        Assert.True(game.RunUntil(GameProbe.IsTitleReady));
        // With the game scene up the same kind of message takes effect within the call, without a
        // step in between, and leaves nothing pending.
        handler.Receive(new PushMessage(3, "c", new Dictionary<string, string> { ["OpenDestination"] = "DailyChallenge" }));
        Assert.False(LiveEventManager.DidDisplayEventChallengePopup, "applied at once");
        Assert.Null(handler.PendingData);
    }

    /// <summary>
    /// Writes both kinds of switch into one list, with a plus for on and a minus for off, so their
    /// order can be checked too.
    /// </summary>
    private sealed class SwitchRecorder : NativeEnableFeaturePluginHandler
    {
        public readonly List<string> Switches = [];

        public override void EnableFeature(string key) => Switches.Add("+" + key);

        public override void DisableFeature(string key) => Switches.Add("-" + key);
    }

    [Fact]
    public void The_remote_notification_feature_starts_with_the_game_and_only_switches_and_passes_on_what_it_is_given()
    {
        using var game = new GameHarness(HarnessOptions.ForGame() with { InstallGame = true });
        game.Boot();
        game.Step();
        var context = SceneObject.Find("GameContext")!.GetComponent<GameContext>()!;
        // Fails when the feature is missing and also when it is registered twice.
        var feature = Assert.Single(context.Features!.Features.OfType<RemoteNotificationFeature>());
        Assert.True(feature.IsInitialized);
        var switches = new SwitchRecorder();
        // Put in place after the game has started, so the list holds just the switches caused by
        // the calls below.
        NativeEnableFeaturePlugin.Handler = switches;

        feature.RegisterForRemoteNotification();
        feature.UnregisterRemoteNotificaton();
        game.Step();
        Assert.Equal(["+in_app_notification", "-in_app_notification"], switches.Switches);

        var heard = new List<IReadOnlyDictionary<string, object?>>();
        feature.OnRemoteNotificationReceived += heard.Add;
        var message = new Dictionary<string, object?> { ["CoinReward"] = "5" };
        feature.RemoteNotificationReceived(message);
        // Listeners get the very dictionary that was passed in, not a copy or a converted form.
        Assert.Same(message, Assert.Single(heard));
    }

    /// <summary>
    /// Destination names match by exact case, and unknown ones become Unset. Coins that are not a
    /// number give 0, but a negative number is kept, as -5 shows. Force-play is on for a number
    /// above zero: 2 turns it on, while 0, -1 and the word yes don't.
    /// </summary>
    [Theory]
    [InlineData("DailyChallenge", null, null, OpenDestination.DailyChallenge, 0, false)]
    [InlineData("dailychallenge", null, null, OpenDestination.Unset, 0, false)]
    [InlineData("Elsewhere", "12", "0", OpenDestination.Unset, 12, false)]
    [InlineData(null, "lots", "-1", OpenDestination.Unset, 0, false)]
    [InlineData(null, "-5", "2", OpenDestination.Unset, -5, true)]
    [InlineData(null, null, "yes", OpenDestination.Unset, 0, false)]
    public void A_messages_data_is_read_as_the_game_expects(string? destination, string? coins, string? forcePlay, OpenDestination where, int reward, bool force)
    {
        // A null argument leaves its key out altogether, which tests a missing entry and not an
        // empty one.
        var data = new Dictionary<string, string>();
        if (destination != null)
        {
            data[FirebaseNotificationData.OPEN_DESTINATION_KEY] = destination;
        }
        if (coins != null)
        {
            data[FirebaseNotificationData.COIN_REWARD_KEY] = coins;
        }
        if (forcePlay != null)
        {
            data[FirebaseNotificationData.DID_FORCE_PLAY_LIVE_EVENT] = forcePlay;
        }
        Assert.Equal(new FirebaseNotificationData { Destination = where, CoinReward = reward, DidForcePlayLiveEvent = force }, FirebaseNotificationData.Parse(data));
    }
}
