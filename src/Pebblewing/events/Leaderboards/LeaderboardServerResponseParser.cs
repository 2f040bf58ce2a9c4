using Pebblewing.Online;

namespace Pebblewing.Events;

/// <summary>
/// Reads a leaderboard reply: lines of ";;;"-joined key=value pieces, one row a line (only lines holding "name" are
/// rows), ordered by score, highest first, equal scores in the reply's order. The result is a map whose
/// "LeaderboardData" member holds the rows. A reply with a row the game cannot read (a key twice, the empty key
/// included, or a score that is missing or not a whole number) gives none: it is a failed fetch, never the rows
/// of an earlier reply passed on as this one's.
/// </summary>
public sealed class LeaderboardServerResponseParser : ServerResponseParser<Dictionary<string, object?>?>
{
    public const string LEADERBOARD_DATA_KEY = "LeaderboardData";

    private readonly Dictionary<string, object?>? _Response;

    public LeaderboardServerResponseParser(byte[]? data)
        : base(data)
    {
        _Response = Parse(Encoding.UTF8.GetString(Data));
    }

    public override Dictionary<string, object?>? GetResponse() => _Response;

    public static Dictionary<string, object?>? Parse(string? text)
    {
        var rows = new List<(long Score, Dictionary<string, string> Row)>();
        foreach (var line in LineText.Lines(text))
        {
            if (!line.Contains(LeaderboardDataKeys.PLAYER_NAME, StringComparison.Ordinal))
            {
                continue;
            }
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var piece in LineText.Pieces(line))
            {
                var pair = LineText.KeyValueFromDelimitedString(piece);
                if (!row.TryAdd(pair.Key, pair.Value))
                {
                    return null;
                }
            }
            if (!row.TryGetValue(LeaderboardDataKeys.PLAYER_SCORE, out var scoreText)
                || !long.TryParse(scoreText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score))
            {
                return null;
            }
            // The empty pair stands for a piece that was not key=value; the row carries no such member.
            row.Remove(string.Empty);
            rows.Add((score, row));
        }
        // A stable sort: equal scores keep the reply's order.
        var ordered = new List<Dictionary<string, string>>(rows.Count);
        foreach (var (_, row) in rows.OrderByDescending(static r => r.Score))
        {
            ordered.Add(row);
        }
        return new Dictionary<string, object?>(StringComparer.Ordinal) { [LEADERBOARD_DATA_KEY] = ordered };
    }
}
