using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Pebblewing.Framework;

namespace Pebblewing.Server.Config;

/// <summary>
/// The configuration the two channels hand out, one JSON file each in the data folder's "config" folder: "game.json"
/// (seeded on first start from the configuration the game ships, without its online settings) and
/// "app-update.json". Each request reads its file again, so an edit (a feature switch, a tuning value) reaches the
/// next request without a restart; the reply's hash is the file's, so a game that has the file as it stands is told
/// nothing new.
/// </summary>
public sealed class ConfigFiles
{
    public const string FolderName = "config";
    public const string GameFileName = "game.json";
    public const string AppUpdateFileName = "app-update.json";
    public const string CrossPromoFileName = "cross-promo.json";

    /// <summary>The game's own settings of where and how to reach servers: never handed out.</summary>
    private static readonly string[] _NotSent = ["Online", "FlightVersion", "LastUpdate"];

    private readonly ILogger _Log;
    private readonly object _Gate = new();
    private readonly Dictionary<string, string> _LastWarned = new(StringComparer.Ordinal);

    // The game's own configuration, which every game has whatever the reply leaves out.
    private readonly Lazy<JsonObject> _Shipped = new(() => JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!.AsObject());

    public ConfigFiles(string dataFolder, ILogger log)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        _Log = log;
    }

    public string Folder { get; }

    public string GamePath => Path.Combine(Folder, GameFileName);

    public string AppUpdatePath => Path.Combine(Folder, AppUpdateFileName);

    public string CrossPromoPath => Path.Combine(Folder, CrossPromoFileName);

    /// <summary>Writes the files that are missing; files already there are never touched.</summary>
    public void Seed()
    {
        Directory.CreateDirectory(Folder);
        if (!File.Exists(GamePath))
        {
            var shipped = JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!.AsObject();
            shipped.Remove("Online");
            WriteNew(GamePath, shipped.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _Log.LogInformation("Seeded {File} from the game's shipped configuration", GamePath);
        }
        if (!File.Exists(AppUpdatePath))
        {
            WriteNew(AppUpdatePath, "{\n  \"FlightVersion\": 0\n}\n");
        }
        if (!File.Exists(CrossPromoPath))
        {
            // No promos until someone lists the maker's other games here.
            WriteNew(CrossPromoPath, "{\n  \"FlightVersion\": 0,\n  \"games\": [],\n  \"globalconfig\": { \"enableTitleScreen\": false, \"enableWinScreen\": false, \"hideAlreadyInstalled\": false, \"enableInterstitial\": false }\n}\n");
        }
    }

    /// <summary>
    /// The channel's reply in the game's line text: the flight line, the hash line and, unless
    /// <paramref name="knownHash"/> is the file's hash already, one data row per value. Null when the file cannot be
    /// read as a JSON object (the caller answers with an error, so the game keeps what it has).
    /// </summary>
    public string? Reply(string path, string knownHash)
    {
        if (ReadFile(path, _Log) is not { } bytes)
        {
            return null;
        }

        JsonObject root;
        try
        {
            root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (JsonException e)
        {
            _Log.LogError("The configuration file {File} is not a JSON object: {Problem}", path, e.Message);
            return null;
        }

        var hash = Convert.ToHexStringLower(MD5.HashData(bytes));
        var flight = root["FlightVersion"] is JsonValue v && v.TryGetValue<int>(out var number) ? number : 0;
        var reply = new StringBuilder();
        reply.Append("flight=").Append(flight.ToString(CultureInfo.InvariantCulture)).Append(";;;live\n");
        reply.Append("lastUpdateHash=").Append(hash).Append('\n');
        if (string.Equals(knownHash, hash, StringComparison.Ordinal))
        {
            return reply.ToString();
        }

        var skipped = new List<string>();
        foreach (var (name, value) in root)
        {
            if (Array.IndexOf(_NotSent, name) >= 0)
            {
                continue;
            }
            var own = _Shipped.Value[name];
            switch (value)
            {
                case JsonObject record:
                    AppendRecord(reply, name, record, own as JsonObject, skipped);
                    break;
                case JsonArray table:
                    var before = skipped.Count;
                    AppendTable(reply, name, table, skipped);
                    // A table kept back as the game ships it is the table the game keeps: nothing is lost.
                    if (skipped.Count > before && JsonNode.DeepEquals(table, own))
                    {
                        skipped.RemoveRange(before, skipped.Count - before);
                    }
                    break;
                default:
                    skipped.Add(name + " (a single value travels only as the flight)");
                    break;
            }
        }
        // Only what an operator changed and the line reply cannot carry is worth a warning.
        WarnOnce(path, hash, skipped);
        return reply.ToString();
    }

    /// <summary>A keyed record: one row per value, in the ConfigKey form.</summary>
    /// <summary>A configuration file's bytes, or none (the problem logged) when it cannot be read.</summary>
    internal static byte[]? ReadFile(string path, ILogger log)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("The configuration file {File} cannot be read: {Problem}", path, e.Message);
            return null;
        }
    }

    private static void AppendRecord(StringBuilder reply, string name, JsonObject record, JsonObject? shipped, List<string> skipped)
    {
        foreach (var (key, value) in record)
        {
            if (!TryText(value, out var text) || !Travels(key) || !Travels(text))
            {
                // A value left as the game ships it is the value the game keeps: only a changed one is lost.
                if (!JsonNode.DeepEquals(value, shipped?[key]))
                {
                    skipped.Add(name + "." + key);
                }
                continue;
            }
            reply.Append("dataType=").Append(name).Append(";;;dataValue=ConfigKey=").Append(key).Append(";ConfigValue=").Append(text)
                .Append(";;;").Append(name).Append('\n');
        }
    }

    /// <summary>
    /// A table: one row per record. A table is sent whole or not at all, since the game replaces its table with the
    /// rows it gets: a row that would lose a value (a nested list, a text the line format cannot carry) keeps the
    /// whole table back. An empty text loses nothing, as the game's row has it empty already.
    /// </summary>
    private static void AppendTable(StringBuilder reply, string name, JsonArray table, List<string> skipped)
    {
        var rows = new List<string>(table.Count);
        foreach (var row in table)
        {
            if (row is not JsonObject record)
            {
                skipped.Add(name + " (its rows are not records)");
                return;
            }
            var pairs = new StringBuilder();
            foreach (var (key, value) in record)
            {
                if (value == null)
                {
                    continue;
                }
                // A row's texts are empty in the game unless given, so an empty one travels by being left out.
                if (TryText(value, out var text) && text.Length == 0)
                {
                    continue;
                }
                if (!TryText(value, out text) || !Travels(key) || !Travels(text))
                {
                    skipped.Add(name + " (its " + key + " cannot travel in the line reply)");
                    return;
                }
                pairs.Append(key).Append('=').Append(text).Append(';');
            }
            var piece = pairs.ToString();
            // The game reads a row holding these words as a keyed record, not a table row.
            if ((piece.Contains("ConfigKey", StringComparison.Ordinal) && piece.Contains("ConfigValue", StringComparison.Ordinal))
                || (piece.Contains("key", StringComparison.Ordinal) && piece.Contains("value", StringComparison.Ordinal)))
            {
                skipped.Add(name + " (a row would be read as a keyed record)");
                return;
            }
            if (piece.Length > 0)
            {
                rows.Add(piece);
            }
        }
        foreach (var row in rows)
        {
            reply.Append("dataType=").Append(name).Append(";;;dataValue=").Append(row).Append(";;;").Append(name).Append('\n');
        }
    }

    private static bool TryText(JsonNode? node, out string text)
    {
        text = string.Empty;
        if (node is not JsonValue value)
        {
            return false;
        }
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                text = value.GetValue<string>();
                return true;
            case JsonValueKind.Number:
                text = value.ToJsonString();
                return true;
            case JsonValueKind.True:
                text = "true";
                return true;
            case JsonValueKind.False:
                text = "false";
                return true;
            default:
                return false;
        }
    }

    /// <summary>What one side of a key=value pair can hold: not empty, not the "left out" dash, none of the separators.</summary>
    private static bool Travels(string text) =>
        text.Length > 0 && text != "-" && text.IndexOfAny([';', '=', '\n', '\r']) < 0;

    private void WarnOnce(string path, string hash, List<string> skipped)
    {
        if (skipped.Count == 0)
        {
            return;
        }
        lock (_Gate)
        {
            if (_LastWarned.TryGetValue(path, out var warned) && warned == hash)
            {
                return;
            }
            _LastWarned[path] = hash;
        }
        _Log.LogWarning("{File}: not sent, the line reply cannot carry them: {Skipped}", path, string.Join(", ", skipped));
    }

    private static void WriteNew(string path, string text)
    {
        var temporary = path + ".new";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: false);
    }
}
