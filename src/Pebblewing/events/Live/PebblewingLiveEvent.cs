using System.ComponentModel;
using System.Globalization;
using System.Text.Json;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>The kinds of live-event mission; each description takes the required progress as {0}.</summary>
public enum LiveEventMissionType
{
    [Description("unlockrule.lay_eggs")] LayEggs = 1,
    [Description("unlockrule.get_perfect_landing")] GetPerfectLanding = 2,
    [Description("unlockrule.play_event_game")] PlayEventGame = 3,
    [Description("unlockrule.reach_total_score")] EarnPoints = 4,
    [Description("unlockrule.destroy_blocks")] DestroyBlocks = 5,
    [Description("unlockrule.event_single_run_score")] EarnPointsInSingleRun = 6,
    [Description("unlockrule.event_collect_buddy_rescue_key")] CollectBuddyRescueKey = 7,
}

public enum LiveEventMissionRewardType
{
    Unset = 0,
    Coin = 1,
    Skin = 2,
}

public sealed class LiveEventMissionDetailConfig
{
    public string Identifier = string.Empty;
    public int MissionType;
    public int MissionRequirement;
}

public sealed class LiveEventRewardDetailConfig
{
    public int RewardType;
    public string RewardValue = string.Empty;
}

public sealed class LiveEventMissionConfig
{
    public LiveEventMissionDetailConfig MissionDetailConfig = new();
    public LiveEventRewardDetailConfig RewardDetailConfig = new();
}

/// <summary>
/// The game's live event: its missions and their rewards read from the row's content, the skin rules its skin rewards
/// name, its art (popup, banner, level theme) and the lives of its runs, kept in memory only.
/// </summary>
public sealed class PebblewingLiveEvent : BaseLiveEvent
{
    /// <summary>The content of a live event: the missions in order and the catalogue theme its runs use without a theme of their own.</summary>
    public sealed class PebblewingLiveEventRewards
    {
        public List<LiveEventMissionConfig> Missions = new();
        public string ThemeID = string.Empty;
    }

    public const int MaxMissions = 64;

    public PebblewingLiveEventRewards RewardsConfig = new();
    public readonly PebblewingLiveEventResources Resources = new();
    public readonly List<SkinUnlockRule> SkinUnlockRules = new();
    private readonly List<string> _SkinsForEvent = new();
    public int CurrentLivesForEvent;

    public IReadOnlyList<LiveEventMissionConfig> Missions => RewardsConfig.Missions;

    public string ThemeID => RewardsConfig.ThemeID;

    public Sprite? PopupBackgroundSprite => Resources.PopupBackgroundSprite;

    public Sprite? PopupProgressBarSprite => Resources.PopupProgressBarSprite;

    public Sprite? PopupProgressBarBGSprite => Resources.PopupProgressBarBGSprite;

    public Sprite? PopupReminderBG => Resources.PopupReminderBGSprite;

    public Sprite? BannerBackgroundSprite => Resources.BannerBackgroundSprite;

    public SpriteAtlas? LiveEventThemeSpriteAtlas => Resources.LiveEventThemeSpriteAtlas;

    public LevelTheme? EventLevelTheme => Resources.EventLevelTheme;

    /// <summary>
    /// Reads the content: a JSON object with "Missions" (each with its mission and reward details) and "ThemeID".
    /// Anything off (not an object, a mission without an identifier, a type outside its kinds, a negative
    /// requirement) refuses the whole text with a <see cref="FormatException"/>, so the feature drops the event.
    /// </summary>
    public override void ParseContent(string content) => RewardsConfig = ReadContent(content);

    public static PebblewingLiveEventRewards ReadContent(string content)
    {
        if (string.IsNullOrWhiteSpace(content))
        {
            throw new FormatException("no content");
        }
        using var doc = JsonDocument.Parse(content, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("content is not an object");
        }
        var rewards = new PebblewingLiveEventRewards();
        if (root.TryGetProperty("ThemeID", out var theme) && theme.ValueKind == JsonValueKind.String)
        {
            rewards.ThemeID = theme.GetString() ?? string.Empty;
        }
        if (!root.TryGetProperty("Missions", out var missions) || missions.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("content has no mission list");
        }
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var mission in missions.EnumerateArray())
        {
            if (rewards.Missions.Count >= MaxMissions)
            {
                throw new FormatException("too many missions");
            }
            var detail = Obj(mission, "MissionDetailConfig");
            var reward = Obj(mission, "RewardDetailConfig");
            var row = new LiveEventMissionConfig
            {
                MissionDetailConfig =
                {
                    Identifier = Text(detail, "Identifier"),
                    MissionType = Int(detail, "MissionType"),
                    MissionRequirement = Int(detail, "MissionRequirement"),
                },
                RewardDetailConfig =
                {
                    RewardType = Int(reward, "RewardType"),
                    RewardValue = Text(reward, "RewardValue"),
                },
            };
            if (row.MissionDetailConfig.Identifier.Length == 0 || !seen.Add(row.MissionDetailConfig.Identifier))
            {
                throw new FormatException("a mission without an identifier of its own");
            }
            if (!Enum.IsDefined((LiveEventMissionType)row.MissionDetailConfig.MissionType) || row.MissionDetailConfig.MissionRequirement < 1)
            {
                throw new FormatException("mission " + row.MissionDetailConfig.Identifier + " has no kind or requirement");
            }
            rewards.Missions.Add(row);
        }
        return rewards;
    }

    private static JsonElement Obj(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Object
            ? value
            : throw new FormatException("a mission has no " + name);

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

    public override void OnConfigUpdated()
    {
        if (IsActive)
        {
            UpdateSkinRuleBucket();
        }
    }

    public override bool ValidateLoad() => Resources.Setup(Assets);

    public override void OnLoad()
    {
        ContentSources.NameGameServerAsContentSource();
        RemoteCloudStorageLoader.TryToOverrideRemoteCloudStorageService();
    }

    public override void OnStart() => UpdateSkinRuleBucket();

    public override void OnEnd()
    {
        foreach (var rule in SkinUnlockRules)
        {
            rule.EventMissionActive = false;
        }
    }

    // ---- queries ----

    public bool AssetsReady => SkinUnlockRules.Count > 0 && IsReady;

    public bool CheckAllSkinsUnlocked()
    {
        foreach (var rule in SkinUnlockRules)
        {
            if (!rule.IsUnlocked)
            {
                return false;
            }
        }
        return true;
    }

    public int GetCurrentMissionNumber()
    {
        var unlocked = 0;
        foreach (var rule in SkinUnlockRules)
        {
            if (rule.IsUnlocked)
            {
                unlocked++;
            }
        }
        return Math.Min(1 + unlocked, SkinUnlockRules.Count);
    }

    public bool CheckIfEventHasSkinID(string? skinKey)
    {
        foreach (var rule in SkinUnlockRules)
        {
            if (rule.HasSkinIDAsReward(skinKey))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Which reminder is due for the time left to the start: 0 (none) over a week ahead, then 1 to 4 as the start
    /// nears; from a day before the start on (and after it) 4. A time exactly on a boundary belongs to the nearer
    /// reminder (a week exactly gives 1), so no second of the countdown falls between two reminders.
    /// </summary>
    public int GetReminderPopupSupposedInstance()
    {
        var t = TimeLeftToEventStart;
        return t switch
        {
            > 604800 => 0,
            > 259200 => 1,
            > 172800 => 2,
            > 86400 => 3,
            _ => 4,
        };
    }

    /// <summary>The rules the content's skin rewards name, in mission order (missing ones skipped); for ended events too.</summary>
    public List<SkinUnlockRule> EventSkinUnlockRulesList()
    {
        var rules = new List<SkinUnlockRule>();
        foreach (var id in LiveEventMissionFactory.SkinUnlockRewardsFromConfig(Missions))
        {
            if (SkinUnlockRuleDatabaseManager.FindRuleWithID(id) is { } rule)
            {
                rules.Add(rule);
            }
        }
        return rules;
    }

    public void UpdateSkinsForEvent(IEnumerable<string> ruleIds)
    {
        _SkinsForEvent.Clear();
        _SkinsForEvent.AddRange(ruleIds);
        UpdateSkinRuleBucket();
    }

    public void UpdateSkinRuleBucket()
    {
        SkinUnlockRules.Clear();
        foreach (var id in _SkinsForEvent)
        {
            if (SkinUnlockRuleDatabaseManager.FindRuleWithID(id) is { } rule)
            {
                SkinUnlockRules.Add(rule);
            }
        }
    }
}

/// <summary>Makes the live-event feature's events.</summary>
public sealed class PebblewingLiveEventGenerator : BaseLiveEventGenerator
{
    public override BaseLiveEvent Generate() => new PebblewingLiveEvent();
}
