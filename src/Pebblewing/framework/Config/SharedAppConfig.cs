using System.Text.Json.Serialization;

namespace Pebblewing.Framework;

/// <summary>Base of a configuration object: it owns its update event and publishes it on the bus.</summary>
public abstract class AppConfig
{
    private ConfigUpdatedEvent? _ConfigUpdatedEvent;

    /// <summary>The one update event of this configuration, carrying it; created on first use.</summary>
    [JsonIgnore]
    public ConfigUpdatedEvent ConfigUpdatedEvent => _ConfigUpdatedEvent ??= new ConfigUpdatedEvent(this);

    /// <summary>Publishes <see cref="ConfigUpdatedEvent"/> on the event bus.</summary>
    public void NotifyObservers() => GlobalObserver.NotifyObservers(ConfigUpdatedEvent);
}

/// <summary>Bus event: the configuration was updated in place.</summary>
public sealed class ConfigUpdatedEvent : BasicObservable<ConfigUpdatedEvent>
{
    public ConfigUpdatedEvent()
    {
    }

    public ConfigUpdatedEvent(AppConfig config) => Config = config;

    public AppConfig? Config { get; }
}

/// <summary>
/// Holder of the installed configuration. There is one per engine host (built with the host's game services), so a
/// configuration installed by one run is never seen by the next.
/// </summary>
public sealed class LocalConfig
{
    private AppConfig? _Config;

    public static LocalConfig Instance => GameServices.Service<LocalConfig>();

    public void SetConfig(AppConfig? config) => _Config = config;

    /// <summary>The installed configuration when it is a <typeparamref name="T"/>, else null.</summary>
    public T? GetAppConfig<T>() where T : AppConfig => _Config as T;
}

/// <summary>
/// The game's configuration: scalar values, feature switches, the stacking weights and the tables. The
/// member names are the keys of the configuration JSON. It is installed once at start-up and then only
/// updated in place, so references that readers hold stay valid.
/// </summary>
public sealed partial class SharedAppConfig : AppConfig
{
    public int FlightVersion;
    public string LastUpdate = string.Empty;
    public GameConfig GameConfig = new();
    public EnableFeatureConfig EnableFeatures = new();
    public PhysicsConfig PhysicsConfig = new();
    public List<PlayerSkinUnlockRuleConfig> PlayerSkinUnlockRules = new();
    public List<ZuraraProvidersBasicConfig> ZurAraProviderBasic = new();
    public List<ZuraraProvidersAdvancedConfig> ZurAraProviderAdvanced = new();
    public List<ForbiddenWordsConfig> ForbiddenWords = new();
    public List<LeetConfig> LeetSymbols = new();
    public List<LevelInfo> LevelConfig = new();
    public List<DailyLoginBonusRewardConfig> DailyLoginBonusRewards = new();
    public List<LiveEventConfig> LiveEvents = new();
    public List<LiveEventConfig> CommunityEvents = new();
    public List<CooldownConfig> CooldownConfig = new();
    public List<WorldPackConfig> WorldPacks = new();
    public List<WorldThemeConfig> WorldThemes = new();
    public List<EndlessPieceConfig> EndlessPieceListConfig = new();
    public List<HouseProgressionConfig> HouseProgression = new();
    public List<SlotMachineRewardConfig> SlotsRewardConfig = new();
    public List<SkinSlotsRewardConfig> SkinSlotsRewardConfig = new();
    public List<PassiveNarrativeConfig> PassiveNarrative = new();
    public List<LapsedUserNotificationConfig> LapsedUserNotifications = new();
    public List<TenjinCustomEventConfig> TenjinEvents = new();
    public List<InteriorRoomConfig> InteriorRoomsConfig = new();
    public List<LiveEventUIConfig> LiveEventUI = new();
    public List<SkinPackConfig> SkinPackConfig = new();
    public List<ServerEventConfig> ServerEvent = new();
    public List<LiveEventLevelTierConfig> EventTierLevel = new();
    public List<LegacyAdUnitDevices> LegacyAdUnitDevices = new();

    /// <summary>The installed configuration; null before the install.</summary>
    public static SharedAppConfig? LocalConfig => Framework.LocalConfig.Instance.GetAppConfig<SharedAppConfig>();

    public PlayerSkinUnlockRuleConfig? FindPlayerSkinUnlockRuleConfigWithName(string ruleId) =>
        First(PlayerSkinUnlockRules, row => string.Equals(row.RuleID, ruleId, StringComparison.Ordinal));

    public SlotMachineRewardConfig? FindSlotMachineRewardConfigWithName(string rewardId) =>
        First(SlotsRewardConfig, row => string.Equals(row.SlotsRewardID, rewardId, StringComparison.Ordinal));

    public HouseProgressionConfig? FindHouseProgressionConfigWithTier(int tier) =>
        First(HouseProgression, row => row.HouseTier == tier);

    /// <summary>All rows of the skin, in table order; null when the table is absent.</summary>
    public List<PassiveNarrativeConfig>? FindAllPassiveNarrativeConfigsWithID(string skinId)
    {
        if (PassiveNarrative == null)
        {
            return null;
        }

        var rows = new List<PassiveNarrativeConfig>();
        foreach (var row in PassiveNarrative)
        {
            if (row != null && string.Equals(row.SkinID, skinId, StringComparison.Ordinal))
            {
                rows.Add(row);
            }
        }
        return rows;
    }

    public InteriorRoomConfig? FindInteriorRoomConfigWithID(int roomId) =>
        First(InteriorRoomsConfig, row => row.RoomId == roomId);

    public LiveEventUIConfig? FindEventUIConfigWithID(int eventId) =>
        First(LiveEventUI, row => row.ID == eventId);

    /// <summary>The row keyed mission + "_" + attempt, else the row keyed mission + "_ED", else null (exact comparison).</summary>
    public LiveEventLevelTierConfig? FindLevelGenConfigForEventTier(string missionId, int attempt)
    {
        var key = missionId + "_" + attempt.ToString(CultureInfo.InvariantCulture);
        return First(EventTierLevel, row => string.Equals(row.TierLevel, key, StringComparison.Ordinal))
            ?? First(EventTierLevel, row => string.Equals(row.TierLevel, missionId + "_ED", StringComparison.Ordinal));
    }

    /// <summary>A new list of the enabled endless pieces, in table order; the table is left as it is.</summary>
    public List<EndlessPieceConfig> FindAllEnabledEndlessPieces()
    {
        var rows = new List<EndlessPieceConfig>();
        if (EndlessPieceListConfig == null)
        {
            return rows;
        }

        foreach (var row in EndlessPieceListConfig)
        {
            if (row != null && row.IsEnabled)
            {
                rows.Add(row);
            }
        }
        return rows;
    }

    /// <summary>The number of house tiers; -1 when the table is absent.</summary>
    public int HouseProgressionMaxTier() => HouseProgression?.Count ?? -1;

    /// <summary>The first row of a table that is there and matches; none without the table. Config checks use it too.</summary>
    internal static T? First<T>(List<T>? rows, Func<T, bool> match) where T : class
    {
        if (rows == null)
        {
            return null;
        }

        foreach (var row in rows)
        {
            if (row != null && match(row))
            {
                return row;
            }
        }
        return null;
    }
}
