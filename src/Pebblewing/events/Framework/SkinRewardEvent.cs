using System.Text.Json;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>
/// A timed event whose missions reward skins, as the live and the community events do: its art comes in one content
/// group, its current skin rules are the ones its skin ids name, and the rules its content's skin rewards name stay
/// known after its end. It is ready for the screens only once its art is in and its skin rules are known.
/// </summary>
public abstract class SkinRewardEvent : BaseLiveEvent
{
    public readonly List<SkinUnlockRule> SkinUnlockRules = new();

    private readonly List<string> _SkinRuleIds = new();

    /// <summary>The ids of the skin rules the event's missions currently name.</summary>
    protected List<string> SkinRuleIds => _SkinRuleIds;

    /// <summary>The event's art, checked when its content group has loaded.</summary>
    protected abstract PebblewingLiveEventResources Art { get; }

    /// <summary>The skin rule ids the content's skin rewards name, in mission order.</summary>
    protected abstract IEnumerable<string> SkinRewardIds();

    public Sprite? PopupBackgroundSprite => Art.PopupBackgroundSprite;

    public Sprite? PopupProgressBarSprite => Art.PopupProgressBarSprite;

    public Sprite? PopupProgressBarBGSprite => Art.PopupProgressBarBGSprite;

    public Sprite? PopupReminderBG => Art.PopupReminderBGSprite;

    public Sprite? BannerBackgroundSprite => Art.BannerBackgroundSprite;

    public LevelTheme? EventLevelTheme => Art.EventLevelTheme;

    /// <summary>Skin rules are known and the art is in.</summary>
    public bool AssetsReady => SkinUnlockRules.Count > 0 && IsReady;

    public override bool ValidateLoad() => Art.Setup(Assets);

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
        _SkinRuleIds.Clear();
        _SkinRuleIds.AddRange(ruleIds);
        UpdateSkinRuleBucket();
    }

    /// <summary>Rebuilds the skin rules from the event's skin ids; ids the rule database lacks are skipped.</summary>
    public void UpdateSkinRuleBucket()
    {
        SkinUnlockRules.Clear();
        AddKnownRules(_SkinRuleIds, SkinUnlockRules);
    }

    /// <summary>The rules the content's skin rewards name, in mission order (missing ones skipped); for ended events too.</summary>
    public List<SkinUnlockRule> EventSkinUnlockRulesList()
    {
        var rules = new List<SkinUnlockRule>();
        AddKnownRules(SkinRewardIds(), rules);
        return rules;
    }

    private static void AddKnownRules(IEnumerable<string> ids, List<SkinUnlockRule> into)
    {
        foreach (var id in ids)
        {
            if (SkinUnlockRuleDatabaseManager.FindRuleWithID(id) is { } rule)
            {
                into.Add(rule);
            }
        }
    }
}

/// <summary>What a mission asks: its identifier, its kind (the event's own mission type) and the progress it needs.</summary>
public class EventMissionDetailConfig
{
    public string Identifier = string.Empty;
    public int MissionType;
    public int MissionRequirement;
}

/// <summary>What a mission pays: its kind (the event's own reward type) and its value (coins, or a skin rule id).</summary>
public class EventRewardDetailConfig
{
    public int RewardType;
    public string RewardValue = string.Empty;
}

/// <summary>One mission of an event's content: what it asks and what it pays.</summary>
public abstract class EventMissionConfig<TDetail, TReward> : IEventMissionRowTarget
    where TDetail : EventMissionDetailConfig, new()
    where TReward : EventRewardDetailConfig, new()
{
    public TDetail MissionDetailConfig = new();
    public TReward RewardDetailConfig = new();

    void IEventMissionRowTarget.Take(in EventMissionRow row)
    {
        MissionDetailConfig.Identifier = row.Identifier;
        MissionDetailConfig.MissionType = row.MissionType;
        MissionDetailConfig.MissionRequirement = row.MissionRequirement;
        RewardDetailConfig.RewardType = row.RewardType;
        RewardDetailConfig.RewardValue = row.RewardValue;
    }
}

/// <summary>One mission of an event's content as read, before the event's own config type takes it.</summary>
internal readonly record struct EventMissionRow(string Identifier, int MissionType, int MissionRequirement, int RewardType, string RewardValue);

internal interface IEventMissionRowTarget
{
    void Take(in EventMissionRow row);
}

/// <summary>
/// Reads an event's content: a JSON object with "ThemeID" and "Missions", each mission with its "MissionDetailConfig"
/// and "RewardDetailConfig". Every mission needs an identifier of its own; a text that is not such an object is
/// refused with a <see cref="FormatException"/>, so the feature leaves the event out.
/// </summary>
internal static class EventMissionContent
{
    /// <param name="strict">
    /// An empty text, a missing mission list or a mission without its two detail objects refuses the text; when not
    /// strict they read as no missions, and absent details keep their defaults.
    /// </param>
    /// <param name="ids">How two identifiers are the same one.</param>
    /// <param name="missions">Takes the missions in order.</param>
    /// <param name="check">The event's own rule for a mission; throws <see cref="FormatException"/> to refuse the text.</param>
    /// <returns>The theme key ("" when absent).</returns>
    public static string Read<TConfig>(string content, int maxMissions, bool strict, StringComparer ids, List<TConfig> missions,
        Action<EventMissionRow>? check = null)
        where TConfig : IEventMissionRowTarget, new()
    {
        ArgumentNullException.ThrowIfNull(missions);
        if (string.IsNullOrWhiteSpace(content))
        {
            return strict ? throw new FormatException("no content") : string.Empty;
        }
        using var doc = JsonDocument.Parse(content, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("content is not an object");
        }
        var themeId = root.TryGetProperty("ThemeID", out var theme) && theme.ValueKind == JsonValueKind.String
            ? theme.GetString() ?? string.Empty
            : string.Empty;
        if (!root.TryGetProperty("Missions", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return strict ? throw new FormatException("content has no mission list") : themeId;
        }
        var seen = new HashSet<string>(ids);
        foreach (var mission in list.EnumerateArray())
        {
            if (missions.Count >= maxMissions)
            {
                throw new FormatException("too many missions");
            }
            if (mission.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("a mission is not an object");
            }
            var detail = Section(mission, "MissionDetailConfig", strict);
            var reward = Section(mission, "RewardDetailConfig", strict);
            var row = new EventMissionRow(
                Text(detail, "Identifier"),
                Int(detail, "MissionType"),
                Int(detail, "MissionRequirement"),
                Int(reward, "RewardType"),
                Text(reward, "RewardValue"));
            if (row.Identifier.Length == 0 || !seen.Add(row.Identifier))
            {
                throw new FormatException("a mission without an identifier of its own");
            }
            check?.Invoke(row);
            var config = new TConfig();
            config.Take(row);
            missions.Add(config);
        }
        return themeId;
    }
    private static JsonElement? Section(JsonElement mission, string name, bool required) =>
        mission.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Object ? value
        : required ? throw new FormatException("a mission has no " + name)
        : null;

    private static string Text(JsonElement? parent, string name) =>
        parent is not { } p || !p.TryGetProperty(name, out var value) ? string.Empty
        : value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty
        : value.ValueKind == JsonValueKind.Number ? value.GetRawText()
        : throw new FormatException(name + " is not a text");

    private static int Int(JsonElement? parent, string name)
    {
        if (parent is not { } p || !p.TryGetProperty(name, out var value))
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
}

/// <summary>
/// The skin rules a list of event missions listens to for their unlocking: each rule marked as an event mission's
/// and heard once, by the one handler the list was made with, until it is let go.
/// </summary>
internal sealed class SkinRuleWatch
{
    private readonly Action<SkinUnlockRule, bool, bool> _OnUnlocked;
    private readonly List<SkinUnlockRule> _Rules = new();

    public SkinRuleWatch(Action<SkinUnlockRule, bool, bool> onUnlocked) =>
        _OnUnlocked = onUnlocked ?? throw new ArgumentNullException(nameof(onUnlocked));

    public void Watch(SkinUnlockRule rule)
    {
        rule.EventMissionActive = true;
        if (!_Rules.Contains(rule))
        {
            rule.Unlocked += _OnUnlocked;
            _Rules.Add(rule);
        }
    }

    public void Unwatch(SkinUnlockRule rule)
    {
        rule.Unlocked -= _OnUnlocked;
        _Rules.Remove(rule);
    }

    public void Clear()
    {
        foreach (var rule in _Rules)
        {
            rule.Unlocked -= _OnUnlocked;
        }
        _Rules.Clear();
    }
}

/// <summary>A mission's progress towards what it needs, as the live and the community missions both keep it.</summary>
public interface IEventMissionProgress
{
    string Identifier { get; }

    int CurrentProgress { get; }

    int RequiredProgress { get; }

    bool IsCompleted { get; }

    void AddProgress(int amount);

    void SetProgress(int amount, bool setHigher);
}

internal static class EventMissionProgressReport
{
    /// <summary>A gameplay report: raises the progress to <paramref name="amount"/>, or adds it. Allocates nothing.</summary>
    public static void Report(this IEventMissionProgress progress, int amount, bool setHigher)
    {
        if (setHigher)
        {
            progress.SetProgress(amount, true);
        }
        else
        {
            progress.AddProgress(amount);
        }
    }
}
