using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>What the screens hear of an unlock: the name-change notice for the title screen and a developer line.</summary>
public static class SkinUnlockingDisplayHandler
{
    private static SkinUnlockingDisplayService Service => GameServices.Service<SkinUnlockingDisplayService>();

    /// <summary>A rule fed by name changes unlocked (the title screen listens).</summary>
    public static event Action? SkinUnlockedByNameChange
    {
        add => Service.SkinUnlockedByNameChange += value;
        remove => Service.SkinUnlockedByNameChange -= value;
    }

    public static void HandlePlayerSkinUnlocked(SkinUnlockRule? rule) => Service.HandlePlayerSkinUnlocked(rule);

    public static void HandleHouseSkinUnlocked(SkinUnlockRule? rule) => Service.HandleHouseSkinUnlocked(rule);
}

/// <summary>The host's unlock notices: who listens for the name-change unlock, and the developer line of each unlock.</summary>
public sealed class SkinUnlockingDisplayService
{
    public event Action? SkinUnlockedByNameChange;

    public void HandlePlayerSkinUnlocked(SkinUnlockRule? rule)
    {
        if (rule == null)
        {
            return;
        }
        if (rule.RuleType == SkinUnlockRuleType.ChangePlayerName)
        {
            SkinUnlockedByNameChange?.Invoke();
        }
        Toast(rule);
    }

    public void HandleHouseSkinUnlocked(SkinUnlockRule? rule)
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
