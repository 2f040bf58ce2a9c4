using System.ComponentModel;
using System.Globalization;
using System.Text.Json;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>The kinds of community mission; each description takes the required progress as {0}.</summary>
public enum CommunityEventMissionType
{
    [Description("unlockrule.lay_eggs")] LayEggs = 1,
    [Description("unlockrule.get_perfect_landing")] GetPerfectLandings = 2,
    [Description("unlockrule.reach_total_score")] ScorePoints = 4,
    [Description("unlockrule.destroy_blocks")] ShootThings = 5,
    [Description("unlockrule.beat_levels")] BeatLevels = 8,
    [Description("unlockrule.main_mission_lay_total_eggs")] MainMissionTotalLayEggs = 9,
}

public enum CommunityEventMissionRewardType
{
    Unset = 0,
    Coin = 1,
    Skin = 2,
}

public sealed class CommunityEventMissionDetailConfig
{
    public string Identifier = string.Empty;
    public int MissionType;
    public int MissionRequirement;
}

public sealed class CommunityEventRewardDetailConfig
{
    public int RewardType;
    public string RewardValue = string.Empty;
}

public sealed class CommunityEventMissionConfig
{
    public CommunityEventMissionDetailConfig MissionDetailConfig = new();
    public CommunityEventRewardDetailConfig RewardDetailConfig = new();
}

/// <summary>The content of a community event: its missions in order (the first is the shared goal) and a theme key.</summary>
public sealed class PebblewingCommunityEventRewards
{
    public List<CommunityEventMissionConfig> Missions = new();
    public string ThemeID = string.Empty;
}

/// <summary>A community event's art: the same popup, banner and theme pieces a live event's content group holds.</summary>
public sealed class PebblewingCommunityEventResources
{
    public readonly PebblewingLiveEventResources Art = new();

    public Sprite? PopupBackgroundSprite => Art.PopupBackgroundSprite;

    public Sprite? PopupProgressBarSprite => Art.PopupProgressBarSprite;

    public Sprite? PopupProgressBarBGSprite => Art.PopupProgressBarBGSprite;

    public Sprite? PopupReminderBGSprite => Art.PopupReminderBGSprite;

    public Sprite? BannerBackgroundSprite => Art.BannerBackgroundSprite;

    public SpriteAtlas? CommunityEventThemeSpriteAtlas => Art.LiveEventThemeSpriteAtlas;

    public LevelTheme? EventLevelTheme => Art.EventLevelTheme;

    /// <summary>True when the art is complete (a group named "none" needs none).</summary>
    public bool Setup(IRuntimeAssets? assets) => Art.Setup(assets);
}

/// <summary>
/// The game's community event: its missions read from the row's content, the skin rules its skin rewards name, and
/// its art. It becomes active for the player only once its art is ready and its skin rules are known.
/// </summary>
public sealed class PebblewingCommunityEvent : BaseLiveEvent
{
    public const int MaxMissions = 64;

    public PebblewingCommunityEventRewards RewardsConfig = new();
    public readonly PebblewingCommunityEventResources Resources = new();
    public readonly List<SkinUnlockRule> SkinUnlockRules = new();
    public readonly List<string> SkinsForEvent = new();

    public IReadOnlyList<CommunityEventMissionConfig> Missions => RewardsConfig.Missions;

    public string ThemeID => RewardsConfig.ThemeID;

    public Sprite? PopupBackgroundSprite => Resources.PopupBackgroundSprite;

    public Sprite? PopupProgressBarSprite => Resources.PopupProgressBarSprite;

    public Sprite? PopupProgressBarBGSprite => Resources.PopupProgressBarBGSprite;

    public Sprite? BannerBackgroundSprite => Resources.BannerBackgroundSprite;

    public Sprite? PopupReminderBG => Resources.PopupReminderBGSprite;

    public SpriteAtlas? CommunityEventThemeSpriteAtlas => Resources.CommunityEventThemeSpriteAtlas;

    public LevelTheme? EventLevelTheme => Resources.EventLevelTheme;

    /// <summary>Skin rules are known and the art is in.</summary>
    public bool AssetsReady => SkinUnlockRules.Count > 0 && IsReady;

    /// <summary>
    /// Reads the content: a JSON object with "Missions" and "ThemeID"; absent members keep their defaults (no
    /// missions, no theme). A text that is not such an object, or a mission without an identifier of its own, is
    /// refused with a <see cref="FormatException"/>, so the feature leaves the event out.
    /// </summary>
    public override void ParseContent(string content) => RewardsConfig = ReadContent(content);

    public static PebblewingCommunityEventRewards ReadContent(string content)
    {
        var rewards = new PebblewingCommunityEventRewards();
        if (string.IsNullOrWhiteSpace(content))
        {
            return rewards;
        }
        using var doc = JsonDocument.Parse(content, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("content is not an object");
        }
        if (root.TryGetProperty("ThemeID", out var theme) && theme.ValueKind == JsonValueKind.String)
        {
            rewards.ThemeID = theme.GetString() ?? string.Empty;
        }
        if (!root.TryGetProperty("Missions", out var missions) || missions.ValueKind != JsonValueKind.Array)
        {
            return rewards;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var mission in missions.EnumerateArray())
        {
            if (rewards.Missions.Count >= MaxMissions)
            {
                throw new FormatException("too many missions");
            }
            if (mission.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("a mission is not an object");
            }
            var row = new CommunityEventMissionConfig();
            if (mission.TryGetProperty("MissionDetailConfig", out var detail) && detail.ValueKind == JsonValueKind.Object)
            {
                row.MissionDetailConfig.Identifier = Text(detail, "Identifier");
                row.MissionDetailConfig.MissionType = Int(detail, "MissionType");
                row.MissionDetailConfig.MissionRequirement = Int(detail, "MissionRequirement");
            }
            if (mission.TryGetProperty("RewardDetailConfig", out var reward) && reward.ValueKind == JsonValueKind.Object)
            {
                row.RewardDetailConfig.RewardType = Int(reward, "RewardType");
                row.RewardDetailConfig.RewardValue = Text(reward, "RewardValue");
            }
            if (row.MissionDetailConfig.Identifier.Length == 0 || !seen.Add(row.MissionDetailConfig.Identifier))
            {
                throw new FormatException("a mission without an identifier of its own");
            }
            rewards.Missions.Add(row);
        }
        return rewards;
    }

    private static string Text(JsonElement parent, string name) =>
        !parent.TryGetProperty(name, out var value) ? string.Empty
        : value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty
        : value.ValueKind == JsonValueKind.Number ? value.GetRawText()
        : throw new FormatException(name + " is not a text");

    private static int Int(JsonElement parent, string name)
    {
        if (!parent.TryGetProperty(name, out var value))
        {
            return 0;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
        {
            return number;
        }
        if (value.ValueKind == JsonValueKind.String && int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out number))
        {
            return number;
        }
        throw new FormatException(name + " is not a whole number");
    }

    public override bool ValidateLoad() => Resources.Setup(Assets);

    public override void OnLoad()
    {
        ContentSources.NameGameServerAsContentSource();
        RemoteCloudStorageLoader.TryToOverrideRemoteCloudStorageService();
    }

    public override void OnStart() => UpdateSkinRuleBucket();

    public override void OnConfigUpdated()
    {
        if (IsActive)
        {
            UpdateSkinRuleBucket();
        }
    }

    public override void OnEnd()
    {
        foreach (var rule in SkinUnlockRules)
        {
            rule.EventMissionActive = false;
        }
    }

    public void UpdateSkinsForEvent(IEnumerable<string> ruleIds)
    {
        SkinsForEvent.Clear();
        SkinsForEvent.AddRange(ruleIds);
        UpdateSkinRuleBucket();
    }

    /// <summary>Rebuilds the skin rules from <see cref="SkinsForEvent"/>; ids the rule database lacks are skipped.</summary>
    public void UpdateSkinRuleBucket()
    {
        SkinUnlockRules.Clear();
        foreach (var id in SkinsForEvent)
        {
            if (SkinUnlockRuleDatabaseManager.FindRuleWithID(id) is { } rule)
            {
                SkinUnlockRules.Add(rule);
            }
        }
    }

    /// <summary>The rules the content's skin rewards name, in mission order (missing ones skipped); for ended events too.</summary>
    public List<SkinUnlockRule> EventSkinUnlockRulesList()
    {
        var rules = new List<SkinUnlockRule>();
        foreach (var id in CommunityEventMissionFactory.SkinUnlockRewardsFromConfig(Missions))
        {
            if (SkinUnlockRuleDatabaseManager.FindRuleWithID(id) is { } rule)
            {
                rules.Add(rule);
            }
        }
        return rules;
    }
}

/// <summary>Makes the community feature's events.</summary>
public sealed class PebblewingCommunityEventGenerator : BaseLiveEventGenerator
{
    public override BaseLiveEvent Generate() => new PebblewingCommunityEvent();
}
