/*
 * Drives the coin wallet, its rewards and the skin purchases through a running game, and checks
 * that the balance, the save record and the announcements agree. A test builds a HubGame, sets a
 * starting balance, makes a change through the static managers and compares the results. Where
 * saving matters, the harness relaunches and boots the game, or the save file is read back from
 * disk. Listeners are added after the starting balance is set, so they hear only the change under
 * test, and are removed again because the observer they register with is static.
 */
using System.Numerics;
using Pebblewing.Analytics;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Services;
using Pebblewing.Skins;
using Pebblewing.Tests.Persistence;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Coins;

/// <summary>A store item whose unlocks are counted.</summary>
internal sealed class StoreItem(string key, int cost) : IPlayerSkinStoreItem
{
    public int Unlocks { get; private set; }

    public string PlayerSkinStoreItemKey => key;

    public int PlayerSkinStoreCost => cost;

    public void UnlockPlayerSkin(bool isBought, bool isReturningPlayerReward, bool sendUnlockEvent)
    {
        // A purchase has to unlock as bought, not as a returning player's reward, and with the
        // unlock event. Any other combination fails inside the call, before it is counted.
        Assert.True(isBought && !isReturningPlayerReward && sendUnlockEvent);
        Unlocks++;
    }
}

/// <summary>The coin wallet on the real game: changes, saves, announcements, buckets, rewards and skin purchases.</summary>
public sealed class CoinWalletTests
{
    /// <summary>Listens to the wallet's announcements for the life of a test.</summary>
    private sealed class Announcements : IDisposable
    {
        /// <summary>
        /// Kept in a field because removal needs the same delegate that was added; a second lambda
        /// with the same body would not match it.
        /// </summary>
        private readonly Action<CoinCountUpdatedEvent> _Listener;

        public Announcements()
        {
            _Listener = e => Seen.Add(e.CoinCount);
            GlobalObserver.AddObserver(_Listener);
        }

        /// <summary>
        /// Holds the balances in the order they were announced, so comparing it with a one-element
        /// array checks both the value and that there was just one announcement.
        /// </summary>
        public List<int> Seen { get; } = new();

        public void Dispose() => GlobalObserver.RemoveObserver(_Listener);
    }

    /// <summary>
    /// 30 with -50 added would be -20 and is held at 0. Near the top, int.MaxValue - 1 plus 5 would
    /// wrap round to a negative number in plain int arithmetic, so it has to stop at int.MaxValue.
    /// </summary>
    public static TheoryData<int, int, int> Changes => new()
    {
        // balance, added, expected
        { 30, -50, 0 },
        { 30, 0, 30 },
        { 30, 12, 42 },
        { int.MaxValue - 1, 5, int.MaxValue },
        { int.MaxValue, int.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_clamps_or_saturates_is_written_to_the_record_and_announced(int balance, int added, int expected)
    {
        using var game = new HubGame();
        CoinManager.SetCoins(balance);
        LocalUser.ApplyChanges();
        using var heard = new Announcements();

        CoinManager.AddCoins(added);

        Assert.Equal(expected, CoinManager.CurrentCoinCount);
        Assert.Equal(expected, PersistenceManager.GetCurrentSaveFile()!.CoinCount);
        Assert.Contains("Coins", LocalUser.ChangedPropertyNames);
        // Holds for the row that adds 0 as well: an unchanged balance is still announced once.
        Assert.Equal(new[] { expected }, heard.Seen);
    }

    [Fact]
    public void Subtracting_more_than_the_balance_leaves_zero_and_the_balance_survives_a_relaunch()
    {
        using var game = new HubGame();
        CoinManager.SetCoins(30);
        // The block ends the listening before the 77 coins are added, so only the subtraction is
        // heard.
        using (var heard = new Announcements())
        {
            CoinManager.SubtractCoins(50);
            Assert.Equal(new[] { 0 }, heard.Seen);
        }
        CoinManager.AddCoins(77);
        LocalUser.ApplyChanges();
        // Gives the save time to be written, since the relaunch below has only the stored data to
        // go on.
        game.Step(30);

        game.Harness.Relaunch();
        game.Harness.Boot();
        game.WaitForTitle();

        Assert.Equal(77, CoinManager.CurrentCoinCount);
    }

    /// <summary>
    /// With 77 stored, "-100 +30" goes to 0 and then 30, where a single sum would give 7. Likewise
    /// "+5 -10" from int.MaxValue - 1 first stops at int.MaxValue and ends 10 below it, where a sum
    /// would end 6 below. Setting -20 counts as setting 0, so adding 3 gives 3.
    /// </summary>
    public static TheoryData<int, string, int> ChangesBeforeWaking => new()
    {
        // stored balance, changes asked for before the wallet's component woke (+n add, -n take, =n set), expected
        { 77, "+25", 102 },
        { 77, "=10 +5", 15 },
        { 77, "+5 =40", 40 },
        // Each change clamps on its own, as it would have with the wallet awake: not one sum clamped at the end.
        { 77, "-100 +30", 30 },
        { int.MaxValue - 1, "+5 -10", int.MaxValue - 10 },
        { 0, "=-20 +3", 3 },
    };

    [Theory]
    [MemberData(nameof(ChangesBeforeWaking))]
    public void Changes_asked_for_before_the_wallet_woke_are_made_when_it_wakes_and_saved(int stored, string changes, int expected)
    {
        using var game = new HubGame();
        CoinManager.SetCoins(stored);
        LocalUser.ApplyChanges();
        game.Step(30);

        game.Harness.Relaunch();
        // Before start-up the balance reads neutrally, but what is asked of it is kept.
        Assert.False(CoinManager.IsRegistered);
        Assert.Equal(0, CoinManager.CurrentCoinCount);
        Assert.Null(CoinManager.CurrentCoinCountBucket);
        foreach (var change in changes.Split(' '))
        {
            // The first character is the operation and the rest is the number with any sign of its
            // own, so "=-20" is read as a set to -20.
            var coins = int.Parse(change.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
            switch (change[0])
            {
                case '+': CoinManager.AddCoins(coins); break;
                case '-': CoinManager.SubtractCoins(coins); break;
                default: CoinManager.SetCoins(coins); break;
            }
        }
        // The requests are held by the CoinWallet service until the start-up in Boot wakes the
        // component that applies them.
        Assert.True(GameServices.Service<CoinWallet>().HasWaitingChanges);
        game.Harness.Boot();
        game.WaitForTitle();

        Assert.Equal(expected, CoinManager.CurrentCoinCount);
        Assert.Equal(expected, PersistenceManager.GetCurrentSaveFile()!.CoinCount);
        Assert.False(GameServices.Service<CoinWallet>().HasWaitingChanges);
        // A second relaunch shows that the result was stored and the requests are not made again:
        // 77 with "+25" has to read 102 once more, not 127.
        LocalUser.ApplyChanges();
        game.Step(30);
        game.Harness.Relaunch();
        game.Harness.Boot();
        game.WaitForTitle();
        Assert.Equal(expected, CoinManager.CurrentCoinCount);
    }

    /// <summary>
    /// A bucket includes its upper bound, so although neighbouring labels share a number, 50
    /// belongs to "0-50" and 51 is the first in "50-150".
    /// </summary>
    [Theory]
    [InlineData(0, "0-50")]
    [InlineData(50, "0-50")]
    [InlineData(51, "50-150")]
    [InlineData(150, "50-150")]
    [InlineData(151, "150-500")]
    [InlineData(500, "150-500")]
    [InlineData(501, "500-1500")]
    [InlineData(1500, "500-1500")]
    [InlineData(1501, "1500+")]
    public void The_balance_falls_in_its_analytics_bucket(int coins, string bucket)
    {
        using var game = new HubGame();
        CoinManager.SetCoins(coins);
        Assert.Equal(bucket, CoinManager.CurrentCoinCountBucket);
    }

    [Fact]
    public void A_rewarded_kill_pays_its_coins_one_after_the_other_and_counts_each_once()
    {
        using var game = new HubGame();
        SharedAppConfig.LocalConfig!.GameConfig.EnemyRewardedKillCoinAmount = 5;
        game.StartRun();
        var start = CoinManager.CurrentCoinCount;
        // The counter is compared with its value before the kill, so coins counted earlier do not
        // matter.
        var earned = AnalyticsGame.AnalyticsGameData.CoinsEarnedInLevel;

        PebblewingGameManager.HandleRewardedEnemyKill(new Vector2(3f, 2f));
        var credits = new List<int>();
        for (var frame = 0; frame < 120; frame++)
        {
            // Sampled before the step, so the first entry shows what the kill call itself paid.
            // That is why the first coin is expected at index 0.
            credits.Add(CoinManager.CurrentCoinCount - start);
            game.Step();
        }

        Assert.Equal(5, CoinManager.CurrentCoinCount - start);
        Assert.Equal(earned + 5, AnalyticsGame.AnalyticsGameData.CoinsEarnedInLevel);
        Assert.Equal(0, RunCoins.CoinsOwedByRewards);
        // One coin at a time, about 0.1 s apart (six or seven frames at 60 a second).
        var firstFrames = Enumerable.Range(1, 5).Select(coins => credits.IndexOf(coins)).ToArray();
        Assert.Equal(0, firstFrames[0]);
        for (var i = 1; i < firstFrames.Length; i++)
        {
            Assert.InRange(firstFrames[i] - firstFrames[i - 1], 6, 8);
        }
    }

    [Fact]
    public void Coins_a_reward_still_owes_are_credited_when_the_run_ends_and_never_after()
    {
        using var game = new HubGame();
        SharedAppConfig.LocalConfig!.GameConfig.EnemyRewardedKillCoinAmount = 30;
        game.StartRun();
        var start = CoinManager.CurrentCoinCount;
        PebblewingGameManager.HandleRewardedEnemyKill(Vector2.Zero);
        game.Step(10);
        // Ten frames at six or seven a coin pay about two of the 30, which shows that most of the
        // reward is still owed when the run is ended.
        Assert.InRange(CoinManager.CurrentCoinCount - start, 1, 5);

        PebblewingGameManager.HandleRestartButtonPressed();
        // Checked with no frame in between, so the coins still owed have to be credited inside the
        // restart call.
        Assert.Equal(30, CoinManager.CurrentCoinCount - start);
        game.WaitForTitle();
        // Two more seconds would let a reward that was still paying add coins beyond the 30.
        game.Step(120);

        Assert.Equal(30, CoinManager.CurrentCoinCount - start);
        Assert.Equal(30, PersistenceManager.GetCurrentSaveFile()!.CoinCount - start);
    }

    [Fact]
    public void A_mini_game_restart_takes_the_run_s_coins_back_and_its_rewards_credit_nothing_afterwards()
    {
        using var game = new HubGame();
        CoinManager.SetCoins(40);
        // The type has to be set before the run starts, because the start is when the balance of
        // 40 is noted as the amount to go back to.
        PebblewingGameManager.GameType = GameType.MiniGame;
        game.StartRun();
        Assert.Equal(40, PebblewingGameManager.CoinsBeforeMinigameStart);
        // This coin brings the balance to 41, so anything above that a few frames later can only
        // come from the kill's reward.
        GameServices.Service<CoinWallet>().CollectCoin();
        PebblewingGameManager.HandleEnemyDeathForMiniGameIfNeeded(Vector2.Zero);
        game.Step(8);
        Assert.True(CoinManager.CurrentCoinCount > 41, "the kill reward is paying out");
        Assert.Equal(1, PebblewingGameManager.MiniGameDefeatedEnemyCount);

        PebblewingGameManager.HandleRestartButtonPressed();
        game.WaitForTitle();
        // Time for a leftover payout to show itself: the balance has to stay at the 40 noted at
        // the start, without the collected coin or any of the reward.
        game.Step(120);

        Assert.Equal(40, CoinManager.CurrentCoinCount);
        Assert.Equal(0, PebblewingGameManager.MiniGameDefeatedEnemyCount);
    }

    /// <summary>
    /// A price equal to the balance is accepted and one coin more is refused. A price of -10 is
    /// refused too; taking it off the balance would add 10 coins.
    /// </summary>
    [Theory]
    [InlineData(250, 250, true, 0)]
    [InlineData(250, 251, false, 250)]
    [InlineData(250, -10, false, 250)]
    public void A_skin_bought_at_exactly_the_balance_leaves_zero_and_one_coin_short_changes_nothing(int balance, int cost, bool bought, int left)
    {
        using var game = new HubGame();
        CoinManager.SetCoins(balance);
        LocalUser.ApplyChanges();
        var item = new StoreItem("player.test", cost);

        Assert.Equal(bought, PebblewingGameManager.BuyPlayerSkin(item));

        Assert.Equal(bought ? 1 : 0, item.Unlocks);
        Assert.Equal(left, CoinManager.CurrentCoinCount);
        Assert.Equal(left, PersistenceManager.GetCurrentSaveFile()!.CoinCount);
    }

    /// <summary>
    /// The change is signed: for the skin, -30 is turned into a price of 30, so 100 coins become 70
    /// and the same 100 + change fits all three cases.
    /// </summary>
    [Theory]
    [InlineData("credit", 40)]
    [InlineData("slot machine", 25)]
    [InlineData("skin", -30)]
    public void A_credit_a_reward_and_a_purchase_each_reach_the_save_file_at_once_announced_once(string what, int change)
    {
        using var game = new HubGame();
        CoinManager.SetCoins(100);
        LocalUser.ApplyChanges();
        // Lets the save of the starting 100 coins finish first, so that the later write is the one
        // made by the change itself.
        game.Harness.SettleSaves();
        using var heard = new Announcements();

        switch (what)
        {
            case "credit": RedeemCoinManager.RedeemCoin(change); break;
            case "slot machine": new CoinSlotMachineReward { CoinAmount = change }.GiveReward(); break;
            default: Assert.True(PebblewingGameManager.BuyPlayerSkin(new StoreItem("player.test", -change))); break;
        }
        // No other save is asked for: the change itself writes the file.
        game.Harness.SettleSaves();

        var data = game.Harness.DataPath;
        // Reads the record back from the files on disk, so a change that had reached only the
        // record in memory would fail here.
        var stored = SaveFileLoader.Load(GameLaunch.MainPathOf(data), GameLaunch.BackupPathOf(data), hashMatchingEnabled: false).Record;
        Assert.Equal(100 + change, stored.CoinCount);
        Assert.Equal(100 + change, CoinManager.CurrentCoinCount);
        Assert.Equal(new[] { 100 + change }, heard.Seen);
    }

    [Fact]
    public void Equipping_from_the_store_saves_the_key_and_announces_it_and_the_display_falls_back_to_the_default_bird()
    {
        using var game = new HubGame();
        var announced = 0;
        // Held in a variable so that the same delegate can be removed, and removed in a finally
        // block so that a failing change does not leave it registered.
        Action<PlayerSkinUpdatedEvent> listener = _ => announced++;
        GlobalObserver.AddObserver(listener);
        try
        {
            PebblewingGameManager.ChangePlayerSkin(new StoreItem("player.owl", 0));
        }
        finally
        {
            GlobalObserver.RemoveObserver(listener);
        }
        Assert.Equal(1, announced);
        Assert.Equal("player.owl", LocalUser.CurrentPlayerSkinKey);
        Assert.Equal("player.owl", LocalUser.SkinProgressionData.RecentEquippedFullUnlockSkin);

        var display = GameplayManagerComponent.InstanceOrNull;
        Assert.NotNull(display);
        // Loads are counted from here, as start-up may already have loaded a skin.
        var loads = display.PlayerSkinLoads;
        PebblewingGameManager.ChangePlayerSkinDisplay("player.nosuchbird");
        // Asking again for the same missing key must not load again, even though the key shown by
        // then is the default's and not the one asked for.
        PebblewingGameManager.ChangePlayerSkinDisplay("player.nosuchbird");
        Assert.Equal(loads + 1, display.PlayerSkinLoads);
        Assert.Equal(GameplayManagerComponent.DEFAULT_PLAYER_SKIN_ID, display.ShownPlayerSkinKey);
        // The same key with true as the second argument does load again, which brings the count to
        // two.
        display.ChangePlayerSkin("player.nosuchbird", true);
        Assert.Equal(loads + 2, display.PlayerSkinLoads);
    }
}
