using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// Keeps the limited offer's skins (the rules a limited video unlocks) in their order and where the offer stands
/// among them. The position lives in the preference store, so a restart goes on with the next skin.
/// </summary>
public sealed class LimitedRVSkinsManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public const string CURRENT_LIMITED_SKIN_INDEX = "CurrentLimitedSkinIndexKey";

    private List<SkinUnlockRule>? _LimitedRVSkinUnlockRules;

    public int InitializationOrder => (int)InitializationOrderList.LimitedRVSkinsManager;

    /// <summary>The offer's rules in offering order (a copy of the catalogue's group: sorting it leaves the catalogue alone).</summary>
    public IReadOnlyList<SkinUnlockRule>? Rules => _LimitedRVSkinUnlockRules;

    /// <summary>Just past the rule last offered; -1 before the first start-up with offer rules.</summary>
    public int CurrentLimitedSkinIndex
    {
        get => PrefsUtil.GetInt(CURRENT_LIMITED_SKIN_INDEX, -1);
        private set => PrefsUtil.SetInt(CURRENT_LIMITED_SKIN_INDEX, value);
    }

    public IEnumerator InitialiseComponent()
    {
        InitLimitedRVSkins();
        PopupManager.RegisterPopupFactory(PopupName.LIMITED_RV_SKIN, LimitedRVSkinsPopupController.Create);
        LimitedRVSkinsManager.SetManager(this);
        yield break;
    }

    public void InitLimitedRVSkins()
    {
        var rules = SkinUnlockRuleDatabaseManager.FindAll(SkinUnlockRuleType.WatchLimitedRV);
        if (rules == null || rules.Count == 0)
        {
            _LimitedRVSkinUnlockRules = null;
            EngineLog.Warning("ERROR! LIMITED RV SKIN RULES NOT FOUND!");
            return;
        }
        // Stable: rules of equal order keep the catalogue's order, so the offer's sequence is the same every launch.
        _LimitedRVSkinUnlockRules = rules.OrderBy(static r => r.Order).ToList();
        if (CurrentLimitedSkinIndex == -1)
        {
            CurrentLimitedSkinIndex = 0;
        }
        if (BuildInfo.IsDebugBuild)
        {
            foreach (var rule in _LimitedRVSkinUnlockRules)
            {
                EngineLog.Info("-=-=-=-=-=-=-=>>> LIMITED SKIN ID: " + rule.RuleID);
            }
        }
    }

    public bool AllSkinsUnlocked
    {
        get
        {
            if (_LimitedRVSkinUnlockRules is not { Count: > 0 })
            {
                if (BuildInfo.IsDebugBuild && CurrentLimitedSkinIndex == -1)
                {
                    EngineLog.Info("-=-=-=-=-=-=->> MANAGER LIMITED SKINS ARE NULL");
                }
                return true;
            }
            foreach (var rule in _LimitedRVSkinUnlockRules)
            {
                if (!rule.IsUnlocked)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public SkinUnlockRule? GetCurrentLimitedRVSkiUnlockRule()
    {
        if (AllSkinsUnlocked || _LimitedRVSkinUnlockRules == null)
        {
            CurrentLimitedSkinIndex = 0;
            return null;
        }
        // At least one rule is locked, so the walk ends within one round.
        while (true)
        {
            var index = CurrentLimitedSkinIndex;
            if (index < 0 || index >= _LimitedRVSkinUnlockRules.Count)
            {
                index = 0;
            }
            var rule = _LimitedRVSkinUnlockRules[index];
            CurrentLimitedSkinIndex = index + 1;
            if (!rule.IsUnlocked)
            {
                return rule;
            }
        }
    }

    protected override void OnDestroy() => LimitedRVSkinsManager.Unregister(this);
}
