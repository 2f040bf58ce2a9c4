using System.Text;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Levels;
using Pebblewing.Online;
using Pebblewing.Run;
using Pebblewing.Tests.Online.Server;

namespace Pebblewing.Tests.Online.Credits;

public sealed class CreditsTests
{
    private static RedeemCreditsManager Manager =>
        SceneObject.Find(nameof(RedeemCreditsManager))?.GetComponent<RedeemCreditsManager>() ?? throw new InvalidOperationException("no credits manager");

    private static (OnlineHarness Online, RoutesCredits Routes) Boot(string body)
    {
        var server = LoopbackGameServer.Start();
        var routes = RoutesCredits.MapOn(server);
        routes.Body = body;
        var online = OnlineHarness.ForGame(server);
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesCredits.Path).Count >= 1), "credits asked for");
        online.StepFor(TimeSpan.FromMilliseconds(300));
        return (online, routes);
    }

    [Fact]
    public void Coins_of_100_and_50_give_one_grant_of_150_and_a_resume_does_not_grant_them_again()
    {
        var (online, _) = Boot(RoutesCredits.Reply(("coin", 100, "", "h1"), ("coin", 50, "", "h2")));
        using var _online = online;
        var rewards = Manager.Rewards;
        Assert.Equal(150, rewards.LastCoinsGranted);
        Assert.Equal(1, rewards.PopupManager.ShownCount);
        var message = rewards.PopupManager.LastShown!.Value.Message;
        Assert.Single(message.Split('\n'), line => line.Contains("coins", StringComparison.Ordinal));
        Assert.Contains("150 coins", message, StringComparison.Ordinal);
        var coins = CoinManager.CurrentCoinCount;

        online.Game.Host.SetFocus(false);
        online.Game.Step();
        online.Game.Host.SetFocus(true);
        Assert.True(online.StepUntil(() => online.Server.RequestsTo(RoutesCredits.Path).Count >= 2), "asked again at the resume");
        online.StepFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(coins, CoinManager.CurrentCoinCount);
        Assert.Equal(1, rewards.PopupManager.ShownCount);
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
        Assert.Equal(0, Manager.Rewards.PopupManager.ShownCount);
    }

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
        Assert.Equal(0, Manager.Rewards.LastCoinsGranted);
        Assert.Equal(0, Manager.Rewards.PopupManager.ShownCount);
    }

    [Fact]
    public void A_server_error_page_and_a_dropped_connection_grant_nothing()
    {
        var server = LoopbackGameServer.Start();
        var routes = RoutesCredits.MapOn(server);
        routes.Body = RoutesCredits.Reply(("coin", 100, "", "h"));
        server.Fault(RoutesCredits.Path, LoopbackFault.ServerErrorPage, times: 1);
        using var online = OnlineHarness.ForGame(server);
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesCredits.Path).Count >= 1));
        online.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(0, Manager.Rewards.PopupManager.ShownCount);

        server.Fault(RoutesCredits.Path, LoopbackFault.DropConnection, times: 1);
        Manager.CheckForClaimableCredits();
        Assert.True(online.StepUntil(() => server.RequestsTo(RoutesCredits.Path).Count >= 2));
        online.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(0, Manager.Rewards.PopupManager.ShownCount);
    }

    [Fact]
    public void Metadata_credits_and_the_highest_level_are_applied()
    {
        var meta = "{\"Items\":[{\"Type\":\"coin\",\"Value\":\"25\"},{\"Type\":\"level\",\"Value\":\"3\"},{\"Type\":\"level\",\"Value\":\"2\"}]}";
        var (online, _) = Boot(RoutesCredits.Reply(("skin", 1, meta, "m1")));
        using var _online = online;
        Assert.Equal(25, Manager.Rewards.LastCoinsGranted);
        Assert.True(Manager.Rewards.LevelRedeemed);
        Assert.Equal(3, CurrentLevelTracker.CurrentLevel);
    }

    [Fact]
    public void Ten_thousand_bad_replies_grant_nothing_and_leave_the_saved_coins_alone()
    {
        var (online, _) = Boot(string.Empty);
        using var _online = online;
        var manager = Manager;
        var coins = CoinManager.CurrentCoinCount;
        var random = new Random(99);
        string[] pieces =
        [
            "{", "}", "[", "]", ",", ":", "\"status\"", "\"ok\"", "\"result\"", "\"error\"", "\"type\"", "\"coin\"", "\"level\"",
            "\"amount\"", "-1", "0", "99999999999", "\"x\"", "null", "true", "\"metaData\"", "\"{\\\"Items\\\":5}\"", "1e400",
        ];
        for (var i = 0; i < 10_000; i++)
        {
            var text = new StringBuilder();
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
        Assert.Equal(0, manager.Rewards.PopupManager.ShownCount);
    }
}
