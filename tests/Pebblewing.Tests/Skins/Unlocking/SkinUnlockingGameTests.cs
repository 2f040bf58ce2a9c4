/*
 * Runs the game inside a test harness to check how skins become owned, paid for and equipped, both
 * in memory and in the save. The purchase tests set a coin balance, call BuyPlayerSkin, then look
 * at the live managers and at what reached the disk. Coins, skins and rules are reached through
 * static managers, so each test builds its own SkinsGame or GameHarness first and disposes it on
 * exit.
 */
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Skins;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Skins.Unlocking;

/// <summary>Skins bought with coins through their rule, and the developer panel that hands skins out.</summary>
public sealed class SkinUnlockingGameTests
{
    /// <summary>
    /// With a price of 100, the rows cover the exact balance (100 leaves 0), one coin short (99
    /// stays 99) and a surplus (250 leaves 150).
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    [InlineData(250, true, 150)]
    public void Buying_a_skin_takes_its_price_only_when_the_balance_covers_it(int balance, bool bought, int left)
    {
        using var skins = new SkinsGame();
        var duck = SkinsGame.Rule("player.duck");
        // Pins the price the rows are worked out from, so a changed price fails here and not as a
        // puzzling balance.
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

    [Fact]
    public void Every_save_text_written_during_a_purchase_holds_both_the_skin_and_the_price_or_neither()
    {
        using var skins = new SkinsGame();
        CoinManager.SetCoins(300);
        // The 300 coins must reach the disk before the hook goes in, or a late write of an older
        // balance could be captured.
        LocalUser.ApplyChanges();
        skins.Settle();
        var written = new List<string>();
        PersistenceManagerComponent.WriteStarting = (path, text) =>
        {
            if (path == skins.MainPath)
            {
                // The lock allows the callback to run on a thread other than the test's.
                lock (written)
                {
                    written.Add(text);
                }
            }
        };
        try
        {
            Assert.True(PebblewingGameManager.BuyPlayerSkin(SkinsGame.Rule("player.duck")));
            // Settling inside the try lets pending writes reach the hook before it is removed.
            skins.Settle();
        }
        finally
        {
            // The hook is static, so it is cleared even when an assertion throws; otherwise later
            // saves would still call it.
            PersistenceManagerComponent.WriteStarting = null;
        }

        // Without this, an empty list would skip the loop and pass.
        Assert.NotEmpty(written);
        foreach (var text in written)
        {
            var record = SaveFileLoader.Decode(text)!;
            var owned = record.SkinProgressionData.UnlockedPlayerSkins.Contains("player.duck");
            // Paying 100 from 300 leaves 200, so a duck with 300 coins or no duck with 200 means a
            // half-finished purchase was saved.
            Assert.True((owned, record.CoinCount) is (true, 200) or (false, 300), $"a save text held the duck {owned} with {record.CoinCount} coins");
        }
    }

    public enum OwnedBy
    {
        UnlockedListOnly = 0,
        ProgressRecordOnly = 1,
    }

    [Theory]
    [InlineData(OwnedBy.UnlockedListOnly)]
    [InlineData(OwnedBy.ProgressRecordOnly)]
    public void A_skin_owned_by_either_list_of_the_save_is_never_charged_again(OwnedBy ownedBy)
    {
        using var skins = new SkinsGame();
        var record = skins.Record;
        if (ownedBy == OwnedBy.UnlockedListOnly)
        {
            record.UnlockedPlayerSkins.Add("player.duck");
            // Clearing the other record leaves a single proof of ownership, so each row tests one
            // source alone.
            record.ProgressionStatus.RemoveAll(s => s.Identifier == "player.duck");
        }
        else
        {
            record.UnlockedPlayerSkins.Remove("player.duck");
            record.SetSkinProgress("player.duck", int.MaxValue, true);
        }
        CoinManager.SetCoins(500);
        LocalUser.ApplyChanges();

        Assert.True(PebblewingGameManager.BuyPlayerSkin(SkinsGame.Rule("player.duck")));

        Assert.Equal(500, CoinManager.CurrentCoinCount);
        Assert.True(SkinsGame.Rule("player.duck").IsUnlocked);
        var disk = skins.OnDisk();
        // In the ProgressRecordOnly row the id was removed from this list above, so finding it
        // here shows the two records were brought back together.
        Assert.Contains("player.duck", disk.UnlockedPlayerSkins);
        Assert.True(disk.IsPlayerSkinUnlock("player.duck"));
        Assert.Equal(500, SaveBalance(skins));
    }

    /// <summary>
    /// Decodes the balance from the main save file itself, after settling so that pending writes
    /// are included.
    /// </summary>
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

        // The test never calls ApplyChanges, so equipping has to request the save itself.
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
        // The rules must be loaded before the panel is refreshed and searched.
        Assert.True(harness.RunUntil(() => SkinUnlocking.IsInitialized, 900), "start-up did not complete");
        var panel = new Pebblewing.Engine.SceneObject("Cheats").AddComponent<SkinUnlockingCheatController>();
        panel.Refresh();
        // IndexOf gives -1 on the empty list of a non-debug build; clamping to 0 still lets the
        // tap run, and it must return false.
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
            // Only player.chicken remains, so the refused taps granted nothing.
            Assert.Equal(["player.chicken"], SkinProgressionManager.GetUnlockedPlayerSkins()!);
        }
    }
}
