using System.Text.Json.Serialization;

namespace Pebblewing.Framework;

// Row types of the configuration tables. Each field is read under the configuration's JSON key, spelt
// exactly: its own name, or its [JsonPropertyName] where the key is not a PascalCase name; the subsystems
// that read a table add their behaviour in partial declarations.

/// <summary>A campaign level (table <c>LevelConfig</c>).</summary>
public sealed partial class LevelInfo
{
    public int LevelID;
    public int LevelOrder;
    public string LevelPieces = string.Empty;
    public bool IsEnabled;
    public int NextLevelFailSafe;
    public bool IsMiniGame;
    public bool HasSlotMachineGame;
}

/// <summary>A world pack (table <c>WorldPacks</c>); the four computed members are set at start-up, never read from JSON.</summary>
public sealed partial class WorldPackConfig
{
    public string WorldID = string.Empty;
    public string ThemeID = string.Empty;
    public int LevelCount;
    public bool IsPooled;
    public int MiniGamePosition;
    public string MiniGameID = string.Empty;
    public int Order;
}

/// <summary>A theme description (table <c>WorldThemes</c>).</summary>
public sealed partial class WorldThemeConfig
{
    public string ThemeID = string.Empty;
    public string ThemeName = string.Empty;
    public string ThemePreview = string.Empty;
}

/// <summary>A piece of the endless stream (table <c>EndlessPieceListConfig</c>).</summary>
public sealed partial class EndlessPieceConfig
{
    [JsonConverter(typeof(LenientStringConverter))] public string PieceName = string.Empty;
    [JsonConverter(typeof(LenientBoolConverter))] public bool IsEnabled;

    public EndlessPieceConfig()
    {
    }

    /// <summary>From a key-value record: each value is taken as its text, "IsEnabled" read as a boolean text.</summary>
    public EndlessPieceConfig(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.TryGetValue("PieceName", out var name))
        {
            PieceName = Convert.ToString(name, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        }

        if (values.TryGetValue("IsEnabled", out var enabled))
        {
            IsEnabled = bool.TryParse(Convert.ToString(enabled, System.Globalization.CultureInfo.InvariantCulture), out var flag) && flag;
        }
    }
}

/// <summary>The layout of a live-event run by mission and attempt (table <c>EventTierLevel</c>).</summary>
public sealed partial class LiveEventLevelTierConfig
{
    [JsonConverter(typeof(LenientStringConverter))] public string TierLevel = string.Empty;
    [JsonConverter(typeof(LenientStringConverter))] public string StarterPieceSeries = string.Empty;
    [JsonConverter(typeof(LenientStringConverter))] public string RandomPiecePool = string.Empty;

    public LiveEventLevelTierConfig()
    {
    }

    /// <summary>From a key-value record, each of the three keys' values taken as text when present.</summary>
    public LiveEventLevelTierConfig(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        TierLevel = Text(values, "TierLevel");
        StarterPieceSeries = Text(values, "StarterPieceSeries");
        RandomPiecePool = Text(values, "RandomPiecePool");
    }

    private static string Text(IReadOnlyDictionary<string, object?> values, string key) =>
        values.TryGetValue(key, out var value)
            ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty
            : string.Empty;
}

/// <summary>Overrides of one skin unlock rule (table <c>PlayerSkinUnlockRules</c>).</summary>
public sealed partial class PlayerSkinUnlockRuleConfig
{
    public string RuleID = string.Empty;
    public bool IsEnabled;
    public int RuleType;
    public bool IsPurchaseable;
    public int PurchaseCost;
    public int RequiredProgress;
    public bool IsSecret;
    public int Order;
    public bool IsEvent;
    public bool InInactiveRewardPool;
}

/// <summary>An ad provider's basic settings (table <c>ZurAraProviderBasic</c>).</summary>
public sealed partial class ZuraraProvidersBasicConfig
{
    [JsonPropertyName("identifier")] public string Identifier = string.Empty;
    [JsonPropertyName("priority")] public int Priority;
    [JsonPropertyName("isEnabled")] public bool IsEnabled;
    [JsonPropertyName("dailyViewLimit")] public int DailyViewLimit;
    [JsonPropertyName("eventValue")] public double EventValue;
}

/// <summary>An ad provider's advanced settings (table <c>ZurAraProviderAdvanced</c>).</summary>
public sealed partial class ZuraraProvidersAdvancedConfig
{
    [JsonPropertyName("identifier")] public string Identifier = string.Empty;
    [JsonPropertyName("name")] public string Name = string.Empty;
    [JsonPropertyName("className")] public string ClassName = string.Empty;
    [JsonPropertyName("availabilityDelaySecondsInitial")] public int AvailabilityDelaySecondsInitial;
    [JsonPropertyName("noFillRetryDelaySeconds")] public int NoFillRetryDelaySeconds;
    [JsonPropertyName("lowestSupportedSystemVersion")] public int LowestSupportedSystemVersion;
    [JsonPropertyName("configurationValue1")] public string ConfigurationValue1 = string.Empty;
    [JsonPropertyName("configurationValue2")] public string ConfigurationValue2 = string.Empty;
    [JsonPropertyName("shouldConsumeBeforeRequestingAgain")] public bool ShouldConsumeBeforeRequestingAgain;
    [JsonPropertyName("showAdRefillDelaySeconds")] public int ShowAdRefillDelaySeconds;
    [JsonPropertyName("countries")] public string Countries = string.Empty;
}

/// <summary>A word the name filter rejects (table <c>ForbiddenWords</c>).</summary>
public sealed partial class ForbiddenWordsConfig
{
    [JsonPropertyName("id")] public int ID;
    [JsonPropertyName("word")] public string Word = string.Empty;
    [JsonPropertyName("isEntireWord")] public int IsEntireWord;
}

/// <summary>A look-alike symbol of the name filter (table <c>LeetSymbols</c>).</summary>
public sealed partial class LeetConfig
{
    [JsonPropertyName("id")] public int ID;
    [JsonPropertyName("leetSymbol")] public string LeetSymbol = string.Empty;
    [JsonPropertyName("leetValue")] public string LeetValue = string.Empty;
}

/// <summary>One day's reward of the daily login bonus (table <c>DailyLoginBonusRewards</c>).</summary>
public sealed partial class DailyLoginBonusRewardConfig
{
    public int RewardAmount;
}

/// <summary>A live or community event (tables <c>LiveEvents</c> and <c>CommunityEvents</c>).</summary>
public sealed partial class LiveEventConfig
{
    public int ID;
    public string LoggingID = string.Empty;
    public string Name = string.Empty;
    public bool Enabled;
    public long StartDate;
    public long EndDate;
    public string Content = string.Empty;
    public int AssetBundleType;
    public string AssetBundle = string.Empty;
    public bool HasCustomTitleLogo;
    public string CustomLogoColor = string.Empty;
}

/// <summary>The length of one keyed cooldown (table <c>CooldownConfig</c>).</summary>
public sealed partial class CooldownConfig
{
    public string CooldownDataKey = string.Empty;
    public long CooldownAmountInSeconds;
}

/// <summary>One house tier (table <c>HouseProgression</c>).</summary>
public sealed partial class HouseProgressionConfig
{
    public int HouseTier;
    public int CoinsGenerated;
    public string UpgradeType = string.Empty;
    public int UpgradeRequirement;
    public int CoinRequirement;

    /// <summary>"-" = no requirement line; any other text lets the line show (the line's words come from the type).</summary>
    public string RequirementText = string.Empty;
}

/// <summary>A slot-machine prize (table <c>SlotsRewardConfig</c>).</summary>
public sealed partial class SlotMachineRewardConfig
{
    public string SlotsRewardID = string.Empty;
    public bool IsEnabled;
    public int SlotsRewardType;
    public string RewardDetails = string.Empty;
    public int BucketInstance;
    public int SlotsRowAppearanceInstance;
    public int Probability;
}

/// <summary>The slot machine's skin prize of a level (table <c>SkinSlotsRewardConfig</c>).</summary>
public sealed partial class SkinSlotsRewardConfig
{
    public int LevelID;
    public string SkinID = string.Empty;
}

/// <summary>A narrative dialogue between levels (table <c>PassiveNarrative</c>).</summary>
public sealed partial class PassiveNarrativeConfig
{
    public string SkinID = string.Empty;
    public string DialogueID = string.Empty;
    public string CharacterDialogueLocalizationKey = string.Empty;
    public string? CharacterDialogueOverride;
    public string NonPlayerDialogueLocalizationKey = string.Empty;
    public string? NonPlayerDialogueOverride;
    public bool ShouldShowPlayerDialogueFirst;
    public int LevelRequirement;
    public string NonPlayerSkinID = string.Empty;
    public string PlayerHexColor = string.Empty;
    public string NonPlayerHexColor = string.Empty;
}

/// <summary>A lapsed-user notification (table <c>LapsedUserNotifications</c>).</summary>
public sealed partial class LapsedUserNotificationConfig
{
    public int Id;
    public bool Enabled;
    public string Title = string.Empty;
    public string Message = string.Empty;
    public bool IsRepeating;
    public int Hours;
    public string Intent = string.Empty;
}

/// <summary>A marketing-analytics custom event switch (table <c>TenjinEvents</c>).</summary>
public sealed partial class TenjinCustomEventConfig
{
    public string EventName = string.Empty;
    public bool IsEnabled;
}

/// <summary>Overrides of one interior room (table <c>InteriorRoomsConfig</c>).</summary>
public sealed partial class InteriorRoomConfig
{
    public int RoomId;
    public bool IsEnabled;
    public string LocalizationKey = string.Empty;
    public string UpgradeCost = string.Empty;
}

/// <summary>Text colours of one live event's screens (table <c>LiveEventUI</c>).</summary>
public sealed partial class LiveEventUIConfig
{
    public int ID;
    public bool Enabled;
    public string TitleColor = string.Empty;
    public int TitleColorMode;
    public string DateColor = string.Empty;
    public string Skin1TextColor = string.Empty;
    public string Skin2TextColor = string.Empty;
    public string Skin3TextColor = string.Empty;
    public string CompletePopupTextColor = string.Empty;
    public string BannerHeaderTextColor = string.Empty;
    public string BannerMissionTextColor = string.Empty;
    public string SkinUnlockDialogueTextColor = string.Empty;
}

/// <summary>A downloadable skin pack (table <c>SkinPackConfig</c>).</summary>
public sealed partial class SkinPackConfig
{
    public int ID;
    public string LiveEventID = string.Empty;
    public string Name = string.Empty;
    public bool Enabled;

    public int GetID() => ID;
}

/// <summary>A server-side event leaderboard (table <c>ServerEvent</c>).</summary>
public sealed partial class ServerEventConfig
{
    [JsonPropertyName("eventKey")] public string EventKey = string.Empty;
    [JsonPropertyName("enable")] public bool Enable;
    [JsonPropertyName("region")] public string Region = string.Empty;
    [JsonPropertyName("recurrence")] public string Recurrence = string.Empty;
    [JsonPropertyName("rewardTiers")] public string RewardTiers = string.Empty;
    [JsonPropertyName("startTimeUnix")] public long StartTimeUnix;
    [JsonPropertyName("durationSeconds")] public long DurationSeconds;
    [JsonPropertyName("scoreRateSeconds")] public int ScoreRateSeconds;
    [JsonPropertyName("scoreMinMax")] public string ScoreMinMax = string.Empty;
    [JsonPropertyName("registrationSeconds")] public long RegistrationSeconds;
    [JsonPropertyName("bracketRewardTiers")] public string BracketRewardTiers = string.Empty;
    [JsonPropertyName("maxMembers")] public int MaxMembers;
    [JsonPropertyName("scoringMethod")] public string ScoringMethod = string.Empty;

    public int GetID() => int.TryParse(EventKey, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;
}

/// <summary>A device rule of the legacy ad units (table <c>LegacyAdUnitDevices</c>).</summary>
public sealed partial class LegacyAdUnitDevices
{
    public string Dimension = string.Empty;
    public string Key = string.Empty;
    public string Weight = string.Empty;
}
