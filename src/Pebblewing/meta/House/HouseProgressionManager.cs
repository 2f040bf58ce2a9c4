using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// The house's facade. While no house component is registered every answer is neutral (-1, none, false, or -9999
/// for a height) and nothing changes.
/// </summary>
public static class HouseProgressionManager
{
    private sealed class State
    {
        public readonly ComponentSlot<HouseProgressionManagerComponent> Manager = new();
    }

    private static State S => GameServices.Of<State>();

    // No host has no house: every answer is then as without the component.
    public static HouseProgressionManagerComponent? Manager => GameServices.OrNull<State>()?.Manager.Get();

    public static void SetManager(HouseProgressionManagerComponent? manager) => S.Manager.Set(manager);

    internal static void Unregister(HouseProgressionManagerComponent manager) => GameServices.OrNull<State>()?.Manager.Release(manager);

    public static SkinnableObject? FindHouseSkin(string? key) => Manager?.FindHouseSkin(key);

    public static HouseProgressionController? LevelEndHouseProgressionController
    {
        get => Manager?.LevelEndHouseProgressionController;
        set
        {
            if (Manager is { } manager)
            {
                manager.LevelEndHouseProgressionController = value;
            }
        }
    }

    /// <summary>Coins one collection of a house generator pays at the current tier; -1 without a row.</summary>
    public static int CoinsGenerated => Manager?.CoinsGenerated ?? -1;

    public static string? UpgradeType => Manager?.UpgradeType;

    public static int UpgradeRequirement => Manager?.UpgradeRequirement ?? -1;

    public static int CoinRequirement => Manager?.CoinRequirement ?? -1;

    public static string? RequirementText => Manager?.RequirementText;

    public static float CoinGeneratorButtonPosY => Manager?.CoinGeneratorButtonPosY ?? HouseProgressionController.NoPosition;

    public static float CoinGeneratorTimerPosY => Manager?.CoinGeneratorTimerPosY ?? HouseProgressionController.NoPosition;

    public static float UpgradeButtonPosY => Manager?.UpgradeButtonPosY ?? HouseProgressionController.NoPosition;

    /// <summary>Raises the tier by one (nothing at the top tier); takes no coins.</summary>
    public static void AttemptTierUpgrade() => Manager?.AttemptTierUpgrade();

    public static bool CanUpgradeForUpgradeType(string? type) => Manager?.CanUpgradeForUpgradeType(type) ?? false;

    public static bool IsUpgradeConditionSatisfied(string? type) => Manager?.IsUpgradeConditionSatisfied(type) ?? false;

    public static bool HasEnoughCoinsForUpgrade() => Manager?.HasEnoughCoinsForUpgrade() ?? false;
}
