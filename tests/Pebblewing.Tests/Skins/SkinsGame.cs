using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Skins;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Persistence;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Skins;

/// <summary>
/// The real game booted to its title (the hub's fixture), with what the skin tests look at: the rules, the skin
/// record in memory and as written on disk, and configuration rows laid over the rules as a remote update would.
/// </summary>
internal sealed class SkinsGame : IDisposable
{
    public SkinsGame(int level = 1)
    {
        Game = new HubGame(level);
    }

    public HubGame Game { get; }

    public GameHarness Harness => Game.Harness;

    public SkinProgressionData Record => LocalUser.SkinProgressionData;

    public static SkinUnlockRule Rule(string ruleId) =>
        SkinUnlockRuleDatabaseManager.FindRuleWithID(ruleId) ?? throw new InvalidOperationException("no rule " + ruleId);

    public static List<string> Badges => CurrentUnlockedSkinsHandler.CurrentUnlockedSkinIDs ?? throw new InvalidOperationException("no badge list");

    public static List<string> PopupQueue => CurrentUnlockedSkinsHandler.SkinIDsForPopupDisplay ?? throw new InvalidOperationException("no popup queue");

    public string MainPath => GameLaunch.MainPathOf(Harness.DataPath);

    public string BackupPath => GameLaunch.BackupPathOf(Harness.DataPath);

    /// <summary>Steps frames until no save write runs or is due.</summary>
    public void Settle() => Harness.SettleSaves();

    /// <summary>The skin record as the main save file holds it now (after the writes settle).</summary>
    public SkinProgressionData OnDisk()
    {
        Settle();
        var record = SaveFileLoader.Decode(File.ReadAllText(MainPath)) ?? throw new InvalidOperationException("the main save file does not read");
        return record.SkinProgressionData;
    }

    /// <summary>Lays a configuration row over a rule, as a remote configuration reply would, and announces the update.</summary>
    public static void ConfigureRule(string ruleId, Action<PlayerSkinUnlockRuleConfig> change)
    {
        var config = SharedAppConfig.LocalConfig ?? throw new InvalidOperationException("no configuration");
        var rule = Rule(ruleId);
        var row = config.FindPlayerSkinUnlockRuleConfigWithName(ruleId);
        if (row == null)
        {
            row = new PlayerSkinUnlockRuleConfig
            {
                RuleID = ruleId,
                IsEnabled = rule.IsEnabled,
                RuleType = (int)rule.RuleType,
                IsPurchaseable = rule.IsPurchaseable,
                PurchaseCost = rule.PurchaseCost,
                RequiredProgress = rule.RequiredProgress,
                IsSecret = rule.IsSecret,
                Order = rule.Order,
                IsEvent = rule.IsEvent,
                InInactiveRewardPool = rule.InInactiveRewardPool,
            };
            config.PlayerSkinUnlockRules.Add(row);
        }
        change(row);
        config.NotifyObservers();
    }

    /// <summary>Ends this launch and starts the game again on the same data folder, up to the title.</summary>
    public void Relaunch()
    {
        Settle();
        Harness.Relaunch();
        Harness.Boot();
        Game.WaitForTitle();
    }

    public void Dispose() => Game.Dispose();
}
