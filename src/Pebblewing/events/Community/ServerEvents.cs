using System.Text.Json;
using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>One reward tier of a server event: the share of the bracket it covers and what it gives.</summary>
public sealed class RewardTier
{
    public int Percentile;
    public string Reward = string.Empty;
    public int ShowBottom;

    /// <summary>A tier from one element of a tier list; none for an element that is not an object.</summary>
    public static RewardTier? FromJson(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var tier = new RewardTier
        {
            Percentile = IntOf(element, "percentile"),
            ShowBottom = IntOf(element, "showBottom"),
        };
        if (element.TryGetProperty("reward", out var reward) && reward.ValueKind == JsonValueKind.String)
        {
            tier.Reward = reward.GetString() ?? string.Empty;
        }
        return tier;
    }

    private static int IntOf(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            return 0;
        }
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n))
        {
            return n;
        }
        return value.ValueKind == JsonValueKind.String && int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n) ? n : 0;
    }

    public override string ToString() =>
        "{ percentile : " + Percentile.ToString(CultureInfo.InvariantCulture) + ", reward : " + Reward + ", showBottom : " + ShowBottom.ToString(CultureInfo.InvariantCulture) + " }";
}

/// <summary>The server's view of one event leaderboard: its key, switch, window on the server clock, bracket size and tiers.</summary>
public sealed class ServerEvent
{
    public string EventKey = string.Empty;
    public bool Enabled;
    public string Region = string.Empty;
    public string Recurrence = string.Empty;
    public string ScoringMethod = string.Empty;
    public int MaxMembers;
    public long StartTimeUnix;
    public long DurationSeconds;
    public List<RewardTier>? RewardTiers;
    public int EventId;

    internal EventClock? Clock;

    /// <summary>Runs now on the server clock; never before the server time is known.</summary>
    public bool IsOngoing() => Clock?.Invoke() is { } now && StartTimeUnix <= now && now < StartTimeUnix + DurationSeconds;

    /// <summary>The tiers of a tier list's text: none for a blank text, an empty list for one that is not a JSON list.</summary>
    public static List<RewardTier>? ParseTiers(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        var tiers = new List<RewardTier>();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind == JsonValueKind.Array)
            {
                foreach (var element in doc.RootElement.EnumerateArray())
                {
                    if (RewardTier.FromJson(element) is { } tier)
                    {
                        tiers.Add(tier);
                    }
                }
            }
        }
        catch (JsonException)
        {
            tiers.Clear();
        }
        return tiers;
    }

    public override string ToString() => "eventKey : " + EventKey + " enabled : " + (Enabled ? "yes" : "no") + " region : " + Region + "\n";
}

/// <summary>
/// The server events by key, as the configuration's "ServerEvent" table lists them. The registry is built in two
/// steps: every row becomes its event first, and only then does each event pick its tier list, so which tiers an
/// event gets never depends on the order of the rows. A new configuration rebuilds it the same way.
/// </summary>
public sealed class ServerEventRegistry
{
    private readonly EventClock _Clock;
    private readonly Func<ServerEvent?, int> _LeaderboardTypeFor;

    /// <param name="clock">The server clock.</param>
    /// <param name="leaderboardTypeFor">The leaderboard form the event-leaderboard manager runs for an ongoing server
    /// event (2 bracket, 1 events, anything else none).</param>
    public ServerEventRegistry(EventClock clock, Func<ServerEvent?, int> leaderboardTypeFor)
    {
        _Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _LeaderboardTypeFor = leaderboardTypeFor ?? throw new ArgumentNullException(nameof(leaderboardTypeFor));
    }

    /// <summary>The live host's registry; none outside a host.</summary>
    public static ServerEventRegistry? Current => EngineHost.Current?.Find<ServerEventRegistry>();

    /// <summary>The events by key in table order; none before the first build.</summary>
    public OrderedDictionary<string, ServerEvent>? ServerEvents { get; private set; }

    /// <summary>Builds (or rebuilds) the events from the table rows. No table, nothing changes.</summary>
    public void InitializeServerEvents(IReadOnlyList<ServerEventConfig>? rows)
    {
        if (rows == null)
        {
            return;
        }
        var events = ServerEvents ?? new OrderedDictionary<string, ServerEvent>();
        var built = new List<(ServerEvent Event, ServerEventConfig Row)>();
        foreach (var row in rows)
        {
            if (row == null || string.IsNullOrWhiteSpace(row.EventKey))
            {
                continue;
            }
            var e = new ServerEvent
            {
                EventKey = row.EventKey,
                Enabled = row.Enable,
                Region = row.Region ?? string.Empty,
                Recurrence = row.Recurrence ?? string.Empty,
                StartTimeUnix = row.StartTimeUnix,
                DurationSeconds = Math.Max(0, row.DurationSeconds),
                EventId = row.GetID(),
                ScoringMethod = row.ScoringMethod ?? string.Empty,
                MaxMembers = row.MaxMembers,
                Clock = _Clock,
            };
            events[row.EventKey] = e;
            built.Add((e, row));
        }
        ServerEvents = events;
        // With every event in place, the ongoing one decides the form of the leaderboard, and so which tier list counts.
        var type = _LeaderboardTypeFor(OngoingServerEvent());
        foreach (var (e, row) in built)
        {
            e.RewardTiers = type switch
            {
                2 => ServerEvent.ParseTiers(row.BracketRewardTiers),
                1 => ServerEvent.ParseTiers(row.RewardTiers),
                _ => null,
            };
        }
    }

    /// <summary>The first enabled event of the registry that runs now; none without one.</summary>
    public ServerEvent? OngoingServerEvent()
    {
        if (ServerEvents == null)
        {
            return null;
        }
        foreach (var e in ServerEvents.Values)
        {
            if (e.Enabled && e.IsOngoing())
            {
                return e;
            }
        }
        return null;
    }

    public bool HasOngoingServerEvent() => OngoingServerEvent() != null;

    /// <summary>The enabled event under <paramref name="key"/>; none otherwise.</summary>
    public ServerEvent? ServerEventWitEventKey(string? key) =>
        key != null && ServerEvents != null && ServerEvents.TryGetValue(key, out var e) && e.Enabled ? e : null;

    /// <summary>How many of a bracket's first places the first tier rewards; -1 without an event or tiers.</summary>
    public int RankPositionForRewardForKey(string? key)
    {
        if (key == null || ServerEvents == null || !ServerEvents.TryGetValue(key, out var e) || e.RewardTiers is not { Count: > 0 } tiers)
        {
            return -1;
        }
        return (int)(tiers[0].Percentile * e.MaxMembers * 0.01f);
    }

    public int HighestRewardPercentileForKey(string? key) =>
        key != null && ServerEvents != null && ServerEvents.TryGetValue(key, out var e) && e.RewardTiers is { Count: > 0 } tiers ? tiers[0].Percentile : -1;
}

/// <summary>The server events as the game asks about them; neutral while the host has no registry.</summary>
public static class ServerEventManager
{
    private static ServerEventRegistry? R => ServerEventRegistry.Current;

    public static OrderedDictionary<string, ServerEvent>? ServerEvents => R?.ServerEvents;

    public static void InitializeServerEvents() => R?.InitializeServerEvents(SharedAppConfig.LocalConfig?.ServerEvent);

    public static ServerEvent? OngoingServerEvent() => R?.OngoingServerEvent();

    public static bool HasOngoingServerEvent() => R?.HasOngoingServerEvent() ?? false;

    public static ServerEvent? ServerEventWitEventKey(string? key) => R?.ServerEventWitEventKey(key);

    public static int RankPositionForRewardForKey(string? key) => R?.RankPositionForRewardForKey(key) ?? -1;

    public static int HighestRewardPercentileForKey(string? key) => R?.HighestRewardPercentileForKey(key) ?? -1;

    public static string UserRewardKey(string? key) => string.Empty;

    public static string ServerEventDurationString() => string.Empty;
}
