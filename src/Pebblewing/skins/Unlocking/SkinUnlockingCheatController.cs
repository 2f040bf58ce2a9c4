using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Skins;

/// <summary>
/// The developer panel that hands out skins. It grants only while developer cheats are allowed, which is in debug
/// builds alone: a release build lists nothing and grants nothing, whatever calls it.
/// </summary>
public sealed class SkinUnlockingCheatController : Behaviour
{
    private readonly List<string> _RuleIds = new();

    /// <summary>The rule ids offered, in catalogue order (the panel's drop-down list).</summary>
    public IReadOnlyList<string> RuleIds => _RuleIds;

    /// <summary>The index of the selected rule id.</summary>
    public int SelectedIndex { get; set; }

    protected override void Start() => Refresh();

    /// <summary>Fills the list with every catalogue rule id and selects the first.</summary>
    public void Refresh()
    {
        _RuleIds.Clear();
        SelectedIndex = 0;
        var rules = SkinUnlockRuleDatabaseManager.Rules;
        if (!CheatManager.IsEnabled || rules == null)
        {
            return;
        }
        foreach (var rule in rules)
        {
            _RuleIds.Add(rule.RuleID);
        }
    }

    /// <summary>Grants the selected rule when it is locked; false when nothing was granted.</summary>
    public bool OnUnlockSkinButtonTapped()
    {
        if (!CheatManager.IsEnabled || SelectedIndex < 0 || SelectedIndex >= _RuleIds.Count)
        {
            return false;
        }
        var rule = SkinUnlockRuleDatabaseManager.FindRuleWithID(_RuleIds[SelectedIndex]);
        return rule is { IsUnlocked: false } && SkinProgressionManager.AddUnlockedPlayerSkin(rule.RuleID);
    }

    /// <summary>Grants every locked rule of the catalogue, house rules included; the number granted.</summary>
    public int OnUnlockSkinsAllTapped()
    {
        var rules = SkinUnlockRuleDatabaseManager.Rules;
        if (!CheatManager.IsEnabled || rules == null)
        {
            return 0;
        }
        var granted = 0;
        foreach (var rule in new List<SkinUnlockRule>(rules))
        {
            if (!rule.IsUnlocked && SkinProgressionManager.AddUnlockedPlayerSkin(rule.RuleID))
            {
                granted++;
            }
        }
        return granted;
    }
}
