using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>What the screens hear of an unlock: the name-change notice for the title screen and a developer line.</summary>
public static class SkinUnlockingDisplayHandler
{
    private sealed class State
    {
        public Action? SkinUnlockedByNameChange;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>A rule fed by name changes unlocked (the title screen listens).</summary>
    public static event Action? SkinUnlockedByNameChange
    {
        add => S.SkinUnlockedByNameChange += value;
        remove => S.SkinUnlockedByNameChange -= value;
    }

    public static void HandlePlayerSkinUnlocked(SkinUnlockRule? rule)
    {
        if (rule == null)
        {
            return;
        }
        if (rule.RuleType == SkinUnlockRuleType.ChangePlayerName)
        {
            S.SkinUnlockedByNameChange?.Invoke();
        }
        Toast(rule);
    }

    public static void HandleHouseSkinUnlocked(SkinUnlockRule? rule)
    {
        if (rule != null)
        {
            Toast(rule);
        }
    }

    private static void Toast(SkinUnlockRule rule)
    {
        if (BuildInfo.IsDebugBuild)
        {
            EngineLog.Info("Skin unlocked: " + rule.PlayerSkinStoreItemKey);
        }
    }
}
