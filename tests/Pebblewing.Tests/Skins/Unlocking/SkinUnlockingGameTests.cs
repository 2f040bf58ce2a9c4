using Pebblewing.Flow;
using Pebblewing.Run;
using Pebblewing.Services;
using Pebblewing.Skins;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Skins.Unlocking;

/// <summary>Skins bought with coins through their rule, and the developer panel that hands skins out.</summary>
public sealed class SkinUnlockingGameTests
{
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    [InlineData(250, true, 150)]
    public void Buying_a_skin_takes_its_price_only_when_the_balance_covers_it(int balance, bool bought, int left)
    {
        using var skins = new SkinsGame();
        var duck = SkinsGame.Rule("player.duck");
        Assert.Equal(100, duck.PlayerSkinStoreCost);
        CoinManager.SetCoins(balance);

        Assert.Equal(bought, PebblewingGameManager.BuyPlayerSkin(duck));

        Assert.Equal(left, CoinManager.CurrentCoinCount);
        Assert.Equal(bought, duck.IsUnlocked);
        var disk = skins.OnDisk();
        Assert.Equal(bought, disk.UnlockedPlayerSkins.Contains("player.duck"));
        Assert.Equal(bought ? ["player.duck"] : [], SkinsGame.Badges);
        // A skin the player paid for needs no unlock popup.
        Assert.Empty(SkinsGame.PopupQueue);
        if (bought)
        {
            Assert.Equal(left, SaveBalance(skins));
        }
    }

    private static int SaveBalance(SkinsGame skins)
    {
        skins.Settle();
        return Pebblewing.Framework.SaveFileLoader.Decode(File.ReadAllText(skins.MainPath))!.CoinCount;
    }

    [Fact]
    public void Equipping_an_owned_skin_is_written_at_once_and_becomes_the_fallback()
    {
        using var skins = new SkinsGame();
        SkinProgressionManager.AddUnlockedPlayerSkin("player.duck");

        PebblewingGameManager.ChangePlayerSkinWithSkinId("player.duck");

        Assert.Equal("player.duck", skins.OnDisk().CurrentPlayerSkin);
        Assert.Equal("player.duck", skins.Record.RecentEquippedFullUnlockSkin);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_developer_panel_grants_skins_in_debug_builds_only(bool debugBuild, int granted)
    {
        using var harness = new GameHarness(debugBuild: debugBuild);
        harness.Boot();
        Assert.True(harness.RunUntil(() => SkinUnlocking.IsInitialized, 900), "start-up did not complete");
        var panel = new Pebblewing.Engine.SceneObject("Cheats").AddComponent<SkinUnlockingCheatController>();
        panel.Refresh();
        panel.SelectedIndex = Math.Max(0, panel.RuleIds.ToList().IndexOf("player.ninja"));

        Assert.Equal(granted == 1, panel.OnUnlockSkinButtonTapped());
        Assert.Equal(granted == 1, SkinUnlockRuleDatabaseManager.FindRuleWithID("player.ninja")!.IsUnlocked);
        Assert.Equal(debugBuild, CheatManager.IsEnabled);
        if (debugBuild)
        {
            Assert.True(panel.OnUnlockSkinsAllTapped() > 5);
            Assert.Contains("house.simple", SkinProgressionManager.GetUnlockedPlayerSkins()!);
        }
        else
        {
            Assert.Empty(panel.RuleIds);
            Assert.Equal(0, panel.OnUnlockSkinsAllTapped());
            Assert.Equal(["player.chicken"], SkinProgressionManager.GetUnlockedPlayerSkins()!);
        }
    }
}
