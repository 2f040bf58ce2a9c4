/*
 * Passes questions about the player's house through two layers: the static facade finds the host's
 * service, and the service finds the registered component, which holds the tier's row and does the
 * work. The component registers itself when initialised and unregisters when destroyed. Coins,
 * upgrade type, requirements and text come from the row last looked up, at a display load or a
 * tier rise, so they stay neutral until a house skin has first loaded. The heights wait for that
 * load too, but then follow the saved tier.
 */
using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// The house's facade. While no house component is registered every answer is neutral (-1, none, false, or -9999
/// for a height) and nothing changes.
/// </summary>
public static class HouseProgressionManager
{
    /// <summary>
    /// Only registration goes through this; the other members use Neutral, so they can be called
    /// with no host.
    /// </summary>
    private static HouseProgressionService Service => GameServices.Service<HouseProgressionService>();

    // No host has no house: every answer is then as without the component.
    private static HouseProgressionService? Neutral => GameServices.ServiceOrNull<HouseProgressionService>();

    public static HouseProgressionManagerComponent? Manager => Neutral?.Manager;

    public static void SetManager(HouseProgressionManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(HouseProgressionManagerComponent manager) => Neutral?.Unregister(manager);

    /// <summary>
    /// Searches the catalogue, so it needs a registered component but no loaded display.
    /// </summary>
    public static SkinnableObject? FindHouseSkin(string? key) => Neutral?.FindHouseSkin(key);

    /// <summary>
    /// A value set while no component is registered is dropped, not kept for later. Setting it
    /// shows no tier; UpdateHouseProgress does that at the next display load or tier rise.
    /// </summary>
    public static HouseProgressionController? LevelEndHouseProgressionController
    {
        get => Neutral?.LevelEndHouseProgressionController;
        set => Neutral?.LevelEndHouseProgressionController = value;
    }

    /// <summary>Coins one collection of a house generator pays at the current tier; -1 without a row.</summary>
    public static int CoinsGenerated => Neutral?.CoinsGenerated ?? -1;

    public static string? UpgradeType => Neutral?.UpgradeType;

    public static int UpgradeRequirement => Neutral?.UpgradeRequirement ?? -1;

    public static int CoinRequirement => Neutral?.CoinRequirement ?? -1;

    public static string? RequirementText => Neutral?.RequirementText;

    public static float CoinGeneratorButtonPosY => Neutral?.CoinGeneratorButtonPosY ?? HouseProgressionController.NoPosition;

    public static float CoinGeneratorTimerPosY => Neutral?.CoinGeneratorTimerPosY ?? HouseProgressionController.NoPosition;

    /// <summary>
    /// With a composed house, tier 1 gives 4.6 + 0.35 = 4.95 above the foot; tier 13, the last
    /// slot, gives -9999, so test for that before placing a button.
    /// </summary>
    public static float UpgradeButtonPosY => Neutral?.UpgradeButtonPosY ?? HouseProgressionController.NoPosition;

    /// <summary>Raises the tier by one (nothing at the top tier); takes no coins.</summary>
    public static void AttemptTierUpgrade() => Neutral?.AttemptTierUpgrade();

    public static bool CanUpgradeForUpgradeType(string? type) => Neutral?.CanUpgradeForUpgradeType(type) ?? false;

    /// <summary>
    /// The caller names the type, but the count is compared with the current row's requirement; a
    /// null or unknown type gives false.
    /// </summary>
    public static bool IsUpgradeConditionSatisfied(string? type) => Neutral?.IsUpgradeConditionSatisfied(type) ?? false;

    public static bool HasEnoughCoinsForUpgrade() => Neutral?.HasEnoughCoinsForUpgrade() ?? false;
}

/// <summary>The host's house: the registered house component, and every answer given through it.</summary>
public sealed class HouseProgressionService
{
    private readonly ComponentSlot<HouseProgressionManagerComponent> _Manager = new();

    public HouseProgressionManagerComponent? Manager => _Manager.Get();

    public void SetManager(HouseProgressionManagerComponent? manager) => _Manager.Set(manager);

    internal void Unregister(HouseProgressionManagerComponent manager) => _Manager.Release(manager);

    public SkinnableObject? FindHouseSkin(string? key) => Manager?.FindHouseSkin(key);

    public HouseProgressionController? LevelEndHouseProgressionController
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

    public int CoinsGenerated => Manager?.CoinsGenerated ?? -1;

    public string? UpgradeType => Manager?.UpgradeType;

    public int UpgradeRequirement => Manager?.UpgradeRequirement ?? -1;

    public int CoinRequirement => Manager?.CoinRequirement ?? -1;

    public string? RequirementText => Manager?.RequirementText;

    public float CoinGeneratorButtonPosY => Manager?.CoinGeneratorButtonPosY ?? HouseProgressionController.NoPosition;

    public float CoinGeneratorTimerPosY => Manager?.CoinGeneratorTimerPosY ?? HouseProgressionController.NoPosition;

    public float UpgradeButtonPosY => Manager?.UpgradeButtonPosY ?? HouseProgressionController.NoPosition;

    /// <summary>
    /// Checks neither the condition nor the coins: a caller whose rise depends on them must ask
    /// CanUpgradeForUpgradeType first.
    /// </summary>
    public void AttemptTierUpgrade() => Manager?.AttemptTierUpgrade();

    public bool CanUpgradeForUpgradeType(string? type) => Manager?.CanUpgradeForUpgradeType(type) ?? false;

    public bool IsUpgradeConditionSatisfied(string? type) => Manager?.IsUpgradeConditionSatisfied(type) ?? false;

    /// <summary>
    /// Holding exactly the required coins is enough; a missing row, or one asking -1, gives false.
    /// </summary>
    public bool HasEnoughCoinsForUpgrade() => Manager?.HasEnoughCoinsForUpgrade() ?? false;
}
