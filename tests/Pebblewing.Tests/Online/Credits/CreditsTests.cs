/*
 * Follows support credits from the server's reply to what the player gets: coins, levels, skins
 * and the data opt-out, the popup that lists them, and the stored ids that keep a credit from
 * being applied twice. Boot is the usual way in: it starts a loopback server with a given reply,
 * launches the game and waits until the reply is read and no credit is waiting. The server repeats
 * its reply, so asking again puts the applied-once rule to the test. Managers and popup are looked
 * up on each use and so belong to the game now running.
 */
using Pebblewing.Framework;
using System.Text;
using Pebblewing.Engine;
using Pebblewing.Levels;
using Pebblewing.Online;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Services;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Credits;

/// <summary>
/// These tests wait for spans of time, and xUnit runs the tests of one collection one after
/// another, so they do not compete with others of the same collection.
/// </summary>
[Collection(WallClockCollection.Name)]
public sealed class CreditsTests
{
    /// <summary>
    /// Found by object name, which must equal the type's name, and looked up afresh so that it is
    /// right after a relaunch.
    /// </summary>
    private static RedeemCreditsManager Manager =>
        SceneObject.Find(nameof(RedeemCreditsManager))?.GetComponent<RedeemCreditsManager>() ?? throw new InvalidOperationException("no credits manager");

    private static RedeemRewardManager Rewards => RedeemRewardManager.Instance ?? throw new InvalidOperationException("no reward manager");

    /// <summary>
    /// Gives 0 when nothing has been redeemed yet, so the tests for empty replies need no null
    /// check.
    /// </summary>
    private static int LastCoins => Rewards.LastRedeemed?.Coins ?? 0;

    /// <summary>
    /// Asks whether the popup is showing before taking it from the cache, so that one which is only
    /// cached counts as absent.
    /// </summary>
    private static RedeemCreditsPopupController? Popup =>
        PopupManager.IsShowing(PopupName.REDEEM_CREDITS)
            ? PopupManager.CachedPopup(PopupName.REDEEM_CREDITS)?.GetComponent<RedeemCreditsPopupController>()
            : null;

    /// <summary>
    /// The reply is set before the game starts, because the game asks for credits during start-up.
    /// The caller owns the returned harness and has to dispose it.
    /// </summary>
    private static (OnlineHarness Online, RoutesCredits Routes) Boot(string body)
    {
        var server = LoopbackGameServer.Start();
        var routes = RoutesCredits.MapOn(server);
        routes.Body = body;
        var online = OnlineHarness.ForGame(server);
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesCredits.Path).Count >= 1), "credits asked for");
        // The reply read and what it granted applied, however busy the machine: a credit waits for start-up to end.
        Assert.True(online.StepUntil(() => Manager.RepliesRead >= 1 && !Rewards.HasWaitingCredits), "credits answered and applied");
        // Extra time for something unwanted, such as a second grant, to show itself before the
        // test looks.
        online.StepFor(TimeSpan.FromMilliseconds(300));
        return (online, routes);
    }

    [Fact]
    public void Coins_of_100_and_50_give_one_grant_of_150_and_a_resume_does_not_grant_them_again()
    {
        // The two credits carry different ids, so they count as separate and both are paid.
        var (online, _) = Boot(RoutesCredits.Reply(("coin", 100, "", "h1"), ("coin", 50, "", "h2")));
        using var _online = online;
        var rewards = Rewards;
        Assert.Equal(150, LastCoins);
        Assert.True(online.StepUntil(() => Popup != null), "the credits popup was shown");
        Assert.Equal(1, rewards.ShownCount);
        var message = Popup!.ShownText;
        // Exactly one line may speak of coins: the amounts are added up, not listed as 100 and 50.
        Assert.Single(message.Split('\n'), line => line.Contains("coins", StringComparison.Ordinal));
        Assert.Contains("150 coins", message, StringComparison.Ordinal);
        var coins = CoinManager.CurrentCoinCount;

        // Losing and regaining focus is what makes the game ask again. The step between lets it
        // notice the loss before the return.
        online.Game.Host.SetFocus(false);
        online.Game.Step();
        online.Game.Host.SetFocus(true);
        Assert.True(online.StepUntil(() => online.Server.RequestsTo(RoutesCredits.Path).Count >= 2), "asked again at the resume");
        online.StepFor(TimeSpan.FromMilliseconds(300));

        // The second reply held the same ids h1 and h2, so it must change neither the coins nor
        // the number of popups.
        Assert.Equal(coins, CoinManager.CurrentCoinCount);
        Assert.Equal(1, rewards.ShownCount);
    }

    [Fact]
    public void Applied_credits_stay_applied_across_launches()
    {
        var (online, _) = Boot(RoutesCredits.Reply(("coin", 70, "", "once")));
        using var _online = online;
        var coins = CoinManager.CurrentCoinCount;
        online.Relaunch();
        Assert.True(online.StepUntil(() => online.Server.RequestsTo(RoutesCredits.Path).Count >= 2), "asked at the next launch");
        online.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(coins, CoinManager.CurrentCoinCount);
        // This count belongs to the new launch's manager, so 0 means that the repeated credit
        // opened no popup there.
        Assert.Equal(0, Rewards.ShownCount);
    }

    /// <summary>
    /// In the fourth row an error stands beside a coin entry and must win over it. In the sixth,
    /// -500 and 2000000000 are both refused outright, not brought into range. The last has metadata
    /// that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"status\":\"ok\",\"result\":[]}")]
    [InlineData("{\"error\":{\"code\":\"7\",\"message\":\"no such user\"}}")]
    [InlineData("{\"error\":{\"code\":7,\"message\":\"no such user\"},\"result\":[{\"type\":\"coin\",\"amount\":10}]}")]
    [InlineData("<html><body>500</body></html>")]
    [InlineData("{\"status\":\"ok\",\"result\":[{\"type\":\"coin\",\"amount\":-500},{\"type\":\"coin\",\"amount\":2000000000}]}")]
    [InlineData("{\"status\":\"ok\",\"result\":[{\"type\":\"coin\",\"amount\":\"lots\"}]}")]
    [InlineData("{\"status\":\"ok\",\"result\":[{\"type\":\"skin\",\"amount\":5,\"metaData\":\"{not json\"}]}")]
    public void Replies_that_grant_nothing_show_nothing(string body)
    {
        var (online, _) = Boot(body);
        using var _online = online;
        Assert.Equal(0, LastCoins);
        Assert.Equal(0, Rewards.ShownCount);
    }

    [Fact]
    public void A_server_error_page_and_a_dropped_connection_grant_nothing()
    {
        var server = LoopbackGameServer.Start();
        var routes = RoutesCredits.MapOn(server);
        // The route has 100 coins to give, so a failed request taken for a good one would show up
        // as a grant.
        routes.Body = RoutesCredits.Reply(("coin", 100, "", "h"));
        // Set before the launch, since the first request goes out during start-up; Boot is not
        // used because it offers no place for a fault.
        server.Fault(RoutesCredits.Path, LoopbackFault.ServerErrorPage, times: 1);
        using var online = OnlineHarness.ForGame(server);
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesCredits.Path).Count >= 1));
        online.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(0, Rewards.ShownCount);

        server.Fault(RoutesCredits.Path, LoopbackFault.DropConnection, times: 1);
        // The second request is made by hand, with no need for a focus change or a relaunch.
        Manager.CheckForClaimableCredits();
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesCredits.Path).Count >= 2));
        online.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(0, Rewards.ShownCount);
    }

    [Fact]
    public void Metadata_credits_and_the_highest_level_are_applied()
    {
        // One credit can carry several items, and these decide the grant: the credit's own type is
        // skin, yet it gives 25 coins and a level. Level 3 comes before level 2 to show that the
        // highest wins and not the last.
        var meta = "{\"Items\":[{\"Type\":\"coin\",\"Value\":\"25\"},{\"Type\":\"level\",\"Value\":\"3\"},{\"Type\":\"level\",\"Value\":\"2\"}]}";
        var (online, _) = Boot(RoutesCredits.Reply(("skin", 1, meta, "m1")));
        using var _online = online;
        Assert.Equal(25, LastCoins);
        Assert.True(Rewards.LastRedeemed!.LevelRedeemed);
        Assert.Equal(3, CurrentLevelTracker.CurrentLevel);
    }

    [Fact]
    public void Ten_thousand_bad_replies_grant_nothing_and_leave_the_saved_coins_alone()
    {
        var (online, _) = Boot(string.Empty);
        using var _online = online;
        var manager = Manager;
        var coins = CoinManager.CurrentCoinCount;
        // A fixed seed gives the same replies on each run, so a failure can be repeated.
        var random = new Random(99);
        // Pieces of real replies, so that random joins come closer to valid JSON than plain noise
        // would. 99999999999 is too large for an int and 1e400 is beyond the range of a double.
        string[] pieces =
        [
            "{", "}", "[", "]", ",", ":", "\"status\"", "\"ok\"", "\"result\"", "\"error\"", "\"type\"", "\"coin\"", "\"level\"",
            "\"amount\"", "-1", "0", "99999999999", "\"x\"", "null", "true", "\"metaData\"", "\"{\\\"Items\\\":5}\"", "1e400",
        ];
        for (var i = 0; i < 10_000; i++)
        {
            var text = new StringBuilder();
            // About a third of the replies are 0 to 63 random bytes with no text; the rest are 1
            // to 29 pieces given both as bytes and as text. An exception out of OnReply would fail
            // the test as well.
            if (random.Next(3) == 0)
            {
                var bytes = new byte[random.Next(0, 64)];
                random.NextBytes(bytes);
                manager.OnReply(new FormReply(null, bytes, null, null));
                continue;
            }
            var count = random.Next(1, 30);
            for (var p = 0; p < count; p++)
            {
                text.Append(pieces[random.Next(pieces.Length)]);
            }
            manager.OnReply(new FormReply(null, Encoding.UTF8.GetBytes(text.ToString()), text.ToString(), null));
        }
        Assert.Equal(coins, CoinManager.CurrentCoinCount);
        Assert.Equal(0, Rewards.ShownCount);
    }

    /// <summary>Steps until the save pair is written and nothing more is due; the main file's record then.</summary>
    private static Pebblewing.Framework.SaveFile SettledMainFile(OnlineHarness online)
    {
        var path = Pebblewing.Tests.Persistence.GameLaunch.MainPathOf(online.Game.DataPath);
        // The file's first write may still be to come on a fresh data folder.
        Assert.True(online.StepUntil(() =>
        {
            // Waits only a millisecond per try, so the game keeps being stepped between tries.
            // Finished writes alone are not enough: a save may still be in progress or asked for
            // again, and the file would then be read too early.
            var persistence = Pebblewing.Framework.PersistenceManager.Manager!;
            return persistence.WaitForWrites(TimeSpan.FromMilliseconds(1)) && !persistence.IsSavingMainSaveFile && !persistence.ShouldSaveMainSaveFileAgain
                && File.Exists(path);
        }), "the save writes settled");
        var text = File.ReadAllText(path);
        return Pebblewing.Framework.SaveFileLoader.Decode(text)!;
    }

    [Fact]
    public void A_coin_credit_and_the_mark_that_it_was_applied_reach_the_save_file_together_at_once()
    {
        // Boots with an empty reply, so the coin count can be read from disk before a credit comes
        // in.
        var (online, routes) = Boot(RoutesCredits.Reply());
        using var _online = online;
        var before = SettledMainFile(online).CoinCount;
        var written = new List<string>();
        // The hook is static and sees the text of each write as it starts, which also catches
        // states that a later write would replace on disk.
        Pebblewing.Framework.PersistenceManagerComponent.WriteStarting = (path, text) =>
        {
            if (path == Pebblewing.Tests.Persistence.GameLaunch.MainPathOf(online.Game.DataPath))
            {
                // The same lock guards the reading below, so a write starting on another thread
                // cannot change the list while it is being read.
                lock (written)
                {
                    written.Add(text);
                }
            }
        };
        try
        {
            routes.Body = RoutesCredits.Reply(("coin", 70, "", "support-70"));
            Manager.CheckForClaimableCredits();
            Assert.True(online.StepUntil(() => LastCoins == 70), "the credit was applied");
            // No level ends and no other save point comes: the grant is on disk all the same.
            var disk = SettledMainFile(online);
            Assert.Equal(before + 70, disk.CoinCount);
            Assert.Contains("support-70", disk.RedeemedCreditIds);
        }
        finally
        {
            // Cleared even when the test fails, or the static hook would go on collecting writes
            // from later tests.
            Pebblewing.Framework.PersistenceManagerComponent.WriteStarting = null;
        }
        lock (written)
        {
            Assert.NotEmpty(written);
            foreach (var text in written)
            {
                var record = Pebblewing.Framework.SaveFileLoader.Decode(text)!;
                var marked = record.RedeemedCreditIds.Contains("support-70");
                // Coins and mark must change in the same write. With 30 coins before, a text may
                // hold 100 with the mark or 30 without it; 100 without the mark could be paid
                // again, and 30 with it would lose the gift.
                Assert.True(marked ? record.CoinCount == before + 70 : record.CoinCount == before,
                    $"a save text held the mark {marked} with {record.CoinCount} coins (before: {before})");
            }
        }
    }

    [Fact]
    public void Skin_and_opt_out_credits_are_granted_listed_in_the_popup_and_kept_applied()
    {
        // The metadata is itself JSON held in a string, hence the doubled escapes. Neither credit
        // names an amount, and the opt-out has no metadata at all.
        const string body = "{\"status\":\"ok\",\"result\":[{\"type\":\"skin\",\"metaData\":\"{\\\"Items\\\":[{\\\"Type\\\":\\\"skin\\\",\\\"Value\\\":\\\"player.duck\\\"}]}\",\"verifyRedeemHash\":\"s1\"},{\"type\":\"optOut\",\"verifyRedeemHash\":\"o1\"}]}";
        var (online, _) = Boot(body);
        using var _online = online;
        Assert.True(online.StepUntil(() => Popup != null), "the credits popup was shown");

        Assert.Contains("player.duck", Pebblewing.Skins.SkinProgressionManager.GetUnlockedPlayerSkins()!);
        Assert.True(Pebblewing.Platform.UserConsentManager.IsPermanentlyOptedOut);
        Assert.True(Pebblewing.Platform.UserConsentManager.GetUserOptedOutStatus());
        var text = Popup!.ShownText;
        // One skin is counted in the singular.
        Assert.Contains("1 new skin", text, StringComparison.Ordinal);
        // Needed beside the check above, which a text with the plural would also pass.
        Assert.DoesNotContain("1 new skins", text, StringComparison.Ordinal);
        Assert.Contains("Your data is no longer collected", text, StringComparison.Ordinal);
        Assert.StartsWith("Support gift\nOur support team sent you:", text, StringComparison.Ordinal);
        var disk = SettledMainFile(online);
        Assert.Contains("player.duck", disk.SkinProgressionData.UnlockedPlayerSkins);
        // The ids are stored in the order of the reply.
        Assert.Equal(["s1", "o1"], disk.RedeemedCreditIds);
    }

    [Fact]
    public void The_popup_speaks_the_player_s_language()
    {
        var (online, _) = Boot(RoutesCredits.Reply(("coin", 40, "", "de-40")));
        using var _online = online;
        Assert.True(online.StepUntil(() => Popup != null), "the credits popup was shown");
        // Changed while the popup is already open: after one step its text must be in the new
        // language, with no need to show it again.
        Pebblewing.Framework.LocalisationManager.CurrentLanguage = "de";
        online.Game.Step();
        Assert.Contains("40 Münzen", Popup!.ShownText, StringComparison.Ordinal);
        Assert.StartsWith("Geschenk vom Support", Popup.ShownText, StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_level_credit_the_popup_s_button_reloads_the_game_scene_on_the_new_level()
    {
        var (online, _) = Boot(RoutesCredits.Reply(("level", 4, "", "lv4")));
        using var _online = online;
        Assert.True(online.StepUntil(() => Popup != null), "the credits popup was shown");
        // The level is already set before the button is tapped; the button only has to load the
        // scene that plays it.
        Assert.Equal(4, CurrentLevelTracker.CurrentLevel);
        var loads = 0;
        // Counts loads of the game scene alone, so another scene loading in between does not
        // satisfy the wait.
        var counted = (Scene scene) =>
        {
            if (scene.Name == Pebblewing.Framework.InitialSceneLoadManager.GameSceneName)
            {
                loads++;
            }
        };
        // Subscribed before the tap so that a load which starts at once is not missed, and removed
        // in the finally block because the event is static.
        Scenes.SceneLoaded += counted;
        try
        {
            Popup!.OnOkButtonTapped();
            Assert.True(online.StepUntil(() => loads == 1), "the game scene was loaded again");
        }
        finally
        {
            Scenes.SceneLoaded -= counted;
        }
        Assert.False(PopupManager.IsShowing(PopupName.REDEEM_CREDITS));
        // The reload must keep the credited level and not fall back or move on.
        Assert.Equal(4, CurrentLevelTracker.CurrentLevel);
    }
}
