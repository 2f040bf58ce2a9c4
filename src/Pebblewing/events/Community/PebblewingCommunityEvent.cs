using System.ComponentModel;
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

public sealed class CommunityEventMissionDetailConfig : EventMissionDetailConfig
{
}

public sealed class CommunityEventRewardDetailConfig : EventRewardDetailConfig
{
}

public sealed class CommunityEventMissionConfig : EventMissionConfig<CommunityEventMissionDetailConfig, CommunityEventRewardDetailConfig>
{
}

/// <summary>The content of a community event: its missions in order (the first is the shared goal) and a theme key.</summary>
public sealed class PebblewingCommunityEventRewards
{
    public List<CommunityEventMissionConfig> Missions = new();
    public string ThemeID = string.Empty;
}

/// <summary>A community event's art: the same popup, banner and theme pieces a live event's content group holds.</summary>
public sealed class PebblewingCommunityEventResources : PebblewingLiveEventResources
{
    public SpriteAtlas? CommunityEventThemeSpriteAtlas => LiveEventThemeSpriteAtlas;
}

/// <summary>
/// The game's community event: its missions read from the row's content, the skin rules its skin rewards name, and
/// its art. It becomes active for the player only once its art is ready and its skin rules are known.
/// </summary>
public sealed class PebblewingCommunityEvent : SkinRewardEvent
{
    public const int MaxMissions = 64;

    public PebblewingCommunityEventRewards RewardsConfig = new();
    public readonly PebblewingCommunityEventResources Resources = new();

    public List<string> SkinsForEvent => SkinRuleIds;

    public IReadOnlyList<CommunityEventMissionConfig> Missions => RewardsConfig.Missions;

    public string ThemeID => RewardsConfig.ThemeID;

    public SpriteAtlas? CommunityEventThemeSpriteAtlas => Resources.CommunityEventThemeSpriteAtlas;

    protected override PebblewingLiveEventResources Art => Resources;

    protected override IEnumerable<string> SkinRewardIds() => CommunityEventMissionFactory.SkinUnlockRewardsFromConfig(Missions);

    /// <summary>
    /// Reads the content: a JSON object with "Missions" and "ThemeID"; absent members keep their defaults (no
    /// missions, no theme). A text that is not such an object, or a mission without an identifier of its own, is
    /// refused with a <see cref="FormatException"/>, so the feature leaves the event out.
    /// </summary>
    public override void ParseContent(string content) => RewardsConfig = ReadContent(content);

    public static PebblewingCommunityEventRewards ReadContent(string content)
    {
        var rewards = new PebblewingCommunityEventRewards();
        rewards.ThemeID = EventMissionContent.Read(content, MaxMissions, strict: false, StringComparer.Ordinal, rewards.Missions);
        return rewards;
    }
}

/// <summary>Makes the community feature's events.</summary>
public sealed class PebblewingCommunityEventGenerator : BaseLiveEventGenerator
{
    public override BaseLiveEvent Generate() => new PebblewingCommunityEvent();
}
