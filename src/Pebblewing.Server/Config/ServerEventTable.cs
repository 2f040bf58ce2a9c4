using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Pebblewing.Server.Config;

/// <summary>One reward tier of an event's brackets: the players within the best <see cref="Percentile"/> per cent of a bracket's size earn <see cref="Reward"/>.</summary>
public sealed record EventRewardTier(int Percentile, string Reward, int ShowBottom)
{
    /// <summary>The lowest rank that earns the tier in a bracket of <paramref name="maxMembers"/>, as the game works it out.</summary>
    public int LowestRank(int maxMembers) => (int)(Percentile * maxMembers * 0.01f);
}

/// <summary>
/// One event the server runs, a row of the "ServerEvent" table of the game configuration file: its key, whether it
/// runs, its time window in Unix seconds on the server's clock, how many players a bracket holds and the reward tiers
/// of its brackets (the texts as the configuration holds them, for the game, and the tiers read from them).
/// </summary>
public sealed record ServerEventRow(
    string EventKey, bool Enabled, string Region, string Recurrence, string RewardTiersText, string BracketRewardTiersText,
    long StartTimeUnix, long DurationSeconds, int MaxMembers, string ScoringMethod, IReadOnlyList<EventRewardTier> BracketRewardTiers)
{
    public long EndTimeUnix => StartTimeUnix + DurationSeconds;

    /// <summary>True while the event runs: enabled, and start &lt;= now &lt; start + duration.</summary>
    public bool IsOngoing(long now) => Enabled && StartTimeUnix <= now && now < EndTimeUnix;

    public bool HasEnded(long now) => now >= EndTimeUnix;

    /// <summary>The best tier that <paramref name="rank"/> earns (the one of the smallest share of the bracket), or none.</summary>
    public EventRewardTier? TierFor(int rank) =>
        BracketRewardTiers.Where(t => rank >= 1 && rank <= t.LowestRank(MaxMembers)).OrderBy(t => t.Percentile).FirstOrDefault();
}

/// <summary>
/// The "ServerEvent" table of the game configuration file, read again whenever the file changes (so an edit to the
/// events reaches the next request). Rows that cannot be run (no key, a bracket of no players, a value of the wrong
/// kind) are left out with a warning once per version of the file; a later row of the same key replaces an earlier.
/// </summary>
public sealed class ServerEventTable
{
    public const string TableName = "ServerEvent";

    /// <summary>The last second of the year 9999: no window reaches past it, so no end overflows.</summary>
    private const long LatestSecond = 253_402_300_799;

    private readonly string _Path;
    private readonly ILogger _Log;
    private readonly object _Gate = new();
    private (DateTime Written, long Length, IReadOnlyList<ServerEventRow>? Rows)? _Read;

    public ServerEventTable(string gameConfigPath, ILogger log)
    {
        _Path = gameConfigPath;
        _Log = log;
    }

    /// <summary>The rows in table order; none when the file cannot be read as a JSON object (the caller answers with an error).</summary>
    public IReadOnlyList<ServerEventRow>? Rows()
    {
        FileInfo file;
        try
        {
            file = new FileInfo(_Path);
            if (!file.Exists)
            {
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        lock (_Gate)
        {
            if (_Read is { } read && read.Written == file.LastWriteTimeUtc && read.Length == file.Length)
            {
                return read.Rows;
            }
        }
        var rows = Load();
        lock (_Gate)
        {
            _Read = (file.LastWriteTimeUtc, file.Length, rows);
        }
        return rows;
    }

    /// <summary>The row of <paramref name="eventKey"/>, or none.</summary>
    public static ServerEventRow? Find(IReadOnlyList<ServerEventRow> rows, string eventKey)
    {
        ArgumentNullException.ThrowIfNull(rows);
        foreach (var row in rows)
        {
            if (row.EventKey == eventKey)
            {
                return row;
            }
        }
        return null;
    }

    private List<ServerEventRow>? Load()
    {
        if (ConfigFiles.ReadFile(_Path, _Log) is not { } bytes)
        {
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                _Log.LogError("The configuration file {File} is not a JSON object", _Path);
                return null;
            }
            var rows = new List<ServerEventRow>();
            if (!document.RootElement.TryGetProperty(TableName, out var table) || table.ValueKind != JsonValueKind.Array)
            {
                return rows;
            }
            var index = 0;
            foreach (var element in table.EnumerateArray())
            {
                index++;
                if (!TryRow(element, out var row, out var problem))
                {
                    _Log.LogWarning("{File}: {Table} row {Index} is not run: {Problem}", _Path, TableName, index, problem);
                    continue;
                }
                var earlier = rows.FindIndex(r => r.EventKey == row!.EventKey);
                if (earlier >= 0)
                {
                    rows[earlier] = row!;
                }
                else
                {
                    rows.Add(row!);
                }
            }
            return rows;
        }
        catch (JsonException e)
        {
            _Log.LogError("The configuration file {File} is not a JSON object: {Problem}", _Path, e.Message);
            return null;
        }
    }

    private static bool TryRow(JsonElement element, out ServerEventRow? row, out string problem)
    {
        row = null;
        problem = string.Empty;
        if (element.ValueKind != JsonValueKind.Object)
        {
            problem = "it is not a record";
            return false;
        }
        if (!TryText(element, "eventKey", out var key) || key.Length == 0 || key.Length > 64)
        {
            problem = "its eventKey is missing, not a text or longer than 64 characters";
            return false;
        }
        if (!TryText(element, "region", out var region) || !TryText(element, "recurrence", out var recurrence)
            || !TryText(element, "rewardTiers", out var tiersText) || !TryText(element, "bracketRewardTiers", out var bracketTiersText)
            || !TryText(element, "scoringMethod", out var scoring))
        {
            problem = "one of its texts is not a text";
            return false;
        }
        if (!TryFlag(element, "enable", out var enabled) || !TryNumber(element, "startTimeUnix", out var start)
            || !TryNumber(element, "durationSeconds", out var duration) || !TryNumber(element, "maxMembers", out var maxMembers))
        {
            problem = "its enable, startTimeUnix, durationSeconds or maxMembers is not of its kind";
            return false;
        }
        if (maxMembers is < 1 or > 100_000)
        {
            problem = "its maxMembers is not between 1 and 100000";
            return false;
        }
        if (start is < 0 or > LatestSecond || duration is < 0 or > LatestSecond)
        {
            problem = "its startTimeUnix or durationSeconds is not between 0 and the end of the year 9999";
            return false;
        }
        if (!TryTiers(bracketTiersText, out var tiers))
        {
            problem = "its bracketRewardTiers is not a JSON list of tiers";
            return false;
        }
        row = new ServerEventRow(key, enabled, region, recurrence, tiersText, bracketTiersText, start, duration, (int)maxMembers, scoring, tiers);
        return true;
    }

    private static bool TryTiers(string text, out IReadOnlyList<EventRewardTier> tiers)
    {
        tiers = [];
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                return false;
            }
            var list = new List<EventRewardTier>();
            foreach (var element in document.RootElement.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object || !TryNumber(element, "percentile", out var percentile) || !TryText(element, "reward", out var reward)
                    || !TryNumber(element, "showBottom", out var showBottom) || percentile is < 0 or > 100 || showBottom is < int.MinValue or > int.MaxValue)
                {
                    return false;
                }
                list.Add(new EventRewardTier((int)percentile, reward, (int)showBottom));
            }
            tiers = list;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // A missing member is its default; a member of another kind is a problem.
    private static bool TryText(JsonElement record, string name, out string text)
    {
        text = string.Empty;
        if (!record.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return true;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            return false;
        }
        text = value.GetString() ?? string.Empty;
        return true;
    }

    private static bool TryNumber(JsonElement record, string name, out long number)
    {
        number = 0;
        if (!record.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return true;
        }
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetInt64(out number),
            JsonValueKind.String => long.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number),
            _ => false,
        };
    }

    private static bool TryFlag(JsonElement record, string name, out bool flag)
    {
        flag = false;
        if (!record.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return true;
        }
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
            case JsonValueKind.False:
                flag = value.GetBoolean();
                return true;
            case JsonValueKind.Number:
                flag = value.TryGetInt64(out var n) && n != 0;
                return true;
            case JsonValueKind.String:
                var text = value.GetString();
                flag = text is "1" or "true" or "True";
                return text is "0" or "1" or "true" or "false" or "True" or "False";
            default:
                return false;
        }
    }
}
