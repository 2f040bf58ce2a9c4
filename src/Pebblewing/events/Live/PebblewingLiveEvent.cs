using System.ComponentModel;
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

public sealed class LiveEventMissionDetailConfig : EventMissionDetailConfig
{
}

public sealed class LiveEventRewardDetailConfig : EventRewardDetailConfig
{
}

public sealed class LiveEventMissionConfig : EventMissionConfig<LiveEventMissionDetailConfig, LiveEventRewardDetailConfig>
{
}

/// <summary>
/// The game's live event: its missions and their rewards read from the row's content, the skin rules its skin rewards
/// name, its art (popup, banner, level theme) and the lives of its runs, kept in memory only.
/// </summary>
public sealed class PebblewingLiveEvent : SkinRewardEvent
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
    public int CurrentLivesForEvent;

    public IReadOnlyList<LiveEventMissionConfig> Missions => RewardsConfig.Missions;

    public string ThemeID => RewardsConfig.ThemeID;

    public SpriteAtlas? LiveEventThemeSpriteAtlas => Resources.LiveEventThemeSpriteAtlas;

    /// <summary>
    /// Reads the content: a JSON object with "Missions" (each with its mission and reward details) and "ThemeID".
    /// Anything off (not an object, a mission without an identifier, a type outside its kinds, a negative
    /// requirement) refuses the whole text with a <see cref="FormatException"/>, so the feature drops the event.
    /// </summary>
    public override void ParseContent(string content) => RewardsConfig = ReadContent(content);

    public static PebblewingLiveEventRewards ReadContent(string content)
    {
        var rewards = new PebblewingLiveEventRewards();
        rewards.ThemeID = EventMissionContent.Read(content, MaxMissions, strict: true, StringComparer.OrdinalIgnoreCase, rewards.Missions,
            CheckKindAndRequirement);
        return rewards;
    }

    private static void CheckKindAndRequirement(EventMissionRow row)
    {
        if (!Enum.IsDefined((LiveEventMissionType)row.MissionType) || row.MissionRequirement < 1)
        {
            throw new FormatException("mission " + row.Identifier + " has no kind or requirement");
        }
    }

    protected override PebblewingLiveEventResources Art => Resources;

    protected override IEnumerable<string> SkinRewardIds() => LiveEventMissionFactory.SkinUnlockRewardsFromConfig(Missions);

    // ---- queries ----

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
}

/// <summary>Makes the live-event feature's events.</summary>
public sealed class PebblewingLiveEventGenerator : BaseLiveEventGenerator
{
    public override BaseLiveEvent Generate() => new PebblewingLiveEvent();
}
