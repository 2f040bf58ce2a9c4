using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>The two conditions a house upgrade can ask for.</summary>
public static class HouseProgressionUpgradeType
{
    public const string BEAT_LEVEL = "houseprogression.beatlevel";
    public const string OWN_SKINS = "houseprogression.ownskins";
}

/// <summary>
/// The house: its saved tier, the configuration row of that tier (coins its generators pay, what its upgrade asks),
/// and the house display the tier is shown on. The tier starts at 1 and rises one step per completed room, up to
/// the number of rows of the house table. The display slot lives with this component, so it outlasts scene loads;
/// each level start puts it where the level's house stands.
/// </summary>
public sealed class HouseProgressionManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const string BEAT_LEVEL_LOCALIZATION_KEY = "houseupgrade.beatlevel";
    public const string OWN_SKINS_LOCALIZATION_KEY = "houseupgrade.ownskins";

    private readonly Action _OnDisplayLoaded;
    private HouseProgressionDisplayComponent? _Display;
    private SkinnableObjectDatabase? _Database;
    private HouseProgressionController? _HouseProgressionController;
    private HouseProgressionConfig? _HouseProgressionConfigForTier;
    private HouseProgressionController? _LevelEndHouseProgressionController;

    public HouseProgressionManagerComponent()
    {
        _OnDisplayLoaded = HandleHouseDisplayLoaded;
    }

    /// <summary>The house display has loaded a skin and shows the tier.</summary>
    public event Action? HouseSkinLoadingFinished;

    /// <summary>The tier rose by one.</summary>
    public event Action? HouseProgressionUpgradeSucceeded;

    /// <summary>The slot the house is shown in.</summary>
    public HouseProgressionDisplayComponent? Display => _Display;

    /// <summary>The house skin catalogue.</summary>
    public SkinnableObjectDatabase Database => _Database ??= HouseSkinCatalogue.Build(HouseTemplates.Compose);

    /// <summary>The controller of the house loaded in the display; none before the first load.</summary>
    public HouseProgressionController? HouseProgressionController => _HouseProgressionController;

    /// <summary>The row of the tier as last looked up (at a load of the display or a rise of the tier).</summary>
    public HouseProgressionConfig? HouseProgressionConfigForTier => _HouseProgressionConfigForTier;

    public bool HouseSkinFinishedLoading => _HouseProgressionController != null;

    /// <summary>The house standing at the level end; its tier follows the saved one.</summary>
    public HouseProgressionController? LevelEndHouseProgressionController
    {
        get => _LevelEndHouseProgressionController is { IsDestroyed: false } c ? c : null;
        set => _LevelEndHouseProgressionController = value;
    }

    protected override void Awake()
    {
        var holder = new SceneObject("HouseDisplay", SceneObject);
        _Display = holder.AddComponent<HouseProgressionDisplayComponent>();
        _Display.CurrentSkinDidFinishedLoading += _OnDisplayLoaded;
    }

    protected override void OnDestroy()
    {
        if (_Display != null)
        {
            _Display.CurrentSkinDidFinishedLoading -= _OnDisplayLoaded;
        }
        HouseProgressionManager.Unregister(this);
    }

    public IEnumerator InitialiseComponent()
    {
        HouseProgressionManager.SetManager(this);
        TryPatchHouseProgression();
        HouseLevelStart.Attach(this);
        yield break;
    }

    /// <summary>
    /// Stamps the tier record with the running version and saves it, at every start-up. A record written before the
    /// stamp existed keeps its tier (it used to fall back to 1, which lost the player's house); a tier below 1
    /// becomes 1.
    /// </summary>
    public void TryPatchHouseProgression()
    {
        var tracker = HouseProgressionTracker.SharedInstance;
        if (tracker.CurrentTier < HouseProgressionTracker.DEFAULT_TIER)
        {
            tracker.CurrentTier = HouseProgressionTracker.DEFAULT_TIER;
        }
        tracker.SaveDataVersionString = ApplicationInfo.Version;
        PersistenceManager.SaveWithModifications(save => save.HouseProgressionTracker = tracker);
    }

    public SkinnableObject? FindHouseSkin(string? key) => Database.Find(key);

    private void HandleHouseDisplayLoaded()
    {
        _HouseProgressionController = _Display?.CurrentDisplay?.GetComponent<HouseProgressionController>();
        UpdateHouseProgress();
        HouseSkinLoadingFinished?.Invoke();
    }

    /// <summary>Looks up the tier's row and shows the tier on the house and on the level-end house.</summary>
    public void UpdateHouseProgress()
    {
        var tier = HouseProgressionTracker.SharedInstance.CurrentTier;
        if (_HouseProgressionController != null)
        {
            _HouseProgressionConfigForTier = RowForTier(SharedAppConfig.LocalConfig, tier);
            _HouseProgressionController.EnableTierComponentsForTier(tier);
        }
        LevelEndHouseProgressionController?.EnableTierComponentsForTier(tier);
    }

    /// <summary>
    /// The row of <paramref name="tier"/>: the first row of that tier, else the row of the highest tier below it (a
    /// tier past the table, or in a gap of it, is paid and described as the tier under it rather than reading
    /// nothing). None without a table or when every row is of a higher tier.
    /// </summary>
    public static HouseProgressionConfig? RowForTier(SharedAppConfig? config, int tier)
    {
        var rows = config?.HouseProgression;
        if (rows == null)
        {
            return null;
        }
        HouseProgressionConfig? below = null;
        foreach (var row in rows)
        {
            if (row == null)
            {
                continue;
            }
            if (row.HouseTier == tier)
            {
                return row;
            }
            if (row.HouseTier < tier && (below == null || row.HouseTier > below.HouseTier))
            {
                below = row;
            }
        }
        return below;
    }

    /// <summary>
    /// Raises the tier by one unless it is the top one; takes no coins (a room's coins are paid per furniture step).
    /// The record is saved with the new tier; a caller that pays for the rise saves both in one write.
    /// </summary>
    public void UpgradeTier()
    {
        var tracker = HouseProgressionTracker.SharedInstance;
        if (tracker.IsTierMax())
        {
            return;
        }
        tracker.CurrentTier++;
        UpdateHouseProgress();
        _HouseProgressionController?.ShowAnimatedSmokeForUpgrade();
        HouseProgressionUpgradeSucceeded?.Invoke();
        LogManager.HandleHouseProgressionTierUpgrade(tracker.CurrentTier);
        PersistenceManager.SaveWithModifications(save => save.HouseProgressionTracker = tracker);
    }

    public void AttemptTierUpgrade() => UpgradeTier();

    /// <summary>Shows the current tier on the house, or (false) hides every tier's parts.</summary>
    public void EnableComponentsForCurrentTier(bool show)
    {
        if (_HouseProgressionController == null)
        {
            return;
        }
        if (show)
        {
            _HouseProgressionController.EnableTierComponentsForTier(HouseProgressionTracker.SharedInstance.CurrentTier);
        }
        else
        {
            _HouseProgressionController.HideAllTierComponents();
        }
    }

    public int CoinsGenerated => _HouseProgressionConfigForTier?.CoinsGenerated ?? -1;

    public string? UpgradeType => _HouseProgressionConfigForTier?.UpgradeType;

    public int UpgradeRequirement => _HouseProgressionConfigForTier?.UpgradeRequirement ?? -1;

    public int CoinRequirement => _HouseProgressionConfigForTier?.CoinRequirement ?? -1;

    public bool CanUpgradeForLevelsBeaten() => LevelProgressionManager.TotalLevelsFinished >= UpgradeRequirement;

    public bool CanUpgradeForOwnedSkinsCount() => SkinProgressionManager.UnlockedSkinsCount >= UpgradeRequirement;

    /// <summary>The condition of <paramref name="type"/> holds and the player holds the coins the upgrade asks.</summary>
    public bool CanUpgradeForUpgradeType(string? type) => IsUpgradeConditionSatisfied(type) && HasEnoughCoinsForUpgrade();

    public bool IsUpgradeConditionSatisfied(string? type) => type switch
    {
        HouseProgressionUpgradeType.BEAT_LEVEL => CanUpgradeForLevelsBeaten(),
        HouseProgressionUpgradeType.OWN_SKINS => CanUpgradeForOwnedSkinsCount(),
        _ => false,
    };

    public bool HasEnoughCoinsForUpgrade() =>
        _HouseProgressionConfigForTier is { CoinRequirement: not -1 } row && CoinManager.CurrentCoinCount >= row.CoinRequirement;

    /// <summary>The requirement line of the tier's upgrade, localised; none without a row, for a "-" row or an unknown type.</summary>
    public string? RequirementText
    {
        get
        {
            var row = _HouseProgressionConfigForTier;
            if (row == null || row.RequirementText == "-")
            {
                return null;
            }
            return row.UpgradeType switch
            {
                HouseProgressionUpgradeType.BEAT_LEVEL => LocalisationManager.Localise(BEAT_LEVEL_LOCALIZATION_KEY, row.UpgradeRequirement),
                HouseProgressionUpgradeType.OWN_SKINS => LocalisationManager.Localise(OWN_SKINS_LOCALIZATION_KEY, row.UpgradeRequirement),
                _ => null,
            };
        }
    }

    public float CoinGeneratorButtonPosY => _HouseProgressionController?.CoinGeneratorButtonPosYForTier(HouseProgressionTracker.SharedInstance.CurrentTier) ?? HouseProgressionController.NoPosition;

    public float CoinGeneratorTimerPosY => _HouseProgressionController?.CoinGeneratorTimerPosYForTier(HouseProgressionTracker.SharedInstance.CurrentTier) ?? HouseProgressionController.NoPosition;

    public float UpgradeButtonPosY => _HouseProgressionController?.UpgradeButtonPosYForTier(HouseProgressionTracker.SharedInstance.CurrentTier) ?? HouseProgressionController.NoPosition;
}
