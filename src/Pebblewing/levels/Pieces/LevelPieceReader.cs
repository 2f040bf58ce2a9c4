/*
 * Turns the JSON text of one level piece into a LevelPieceData that LevelPieceFactory can build
 * from, or into a short reason for refusing it. Read deserializes the text and passes the result
 * to Validate, which fills in missing lists, then checks numbers, sizes and tags and stops at the
 * first problem. The factory later calls ResolveTags and TerrainTypeOf for its blocks. ResolveTags
 * skips names it cannot parse without reporting them, so data should pass Validate before it is
 * built.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>Reads and checks the JSON of one level piece. Bad data is refused with a reason, never half-built.</summary>
public static class LevelPieceReader
{
    /// <summary>Widest piece accepted; a larger width is a typing error, not a level.</summary>
    public const int MaxWidth = 500;

    /// <summary>Largest coordinate accepted inside a piece.</summary>
    public const float MaxCoordinate = 1000f;

    /// <summary>
    /// The mask TryParseTerrainTag checks against. A further terrain tag must be added here too, or
    /// pieces that list it are refused.
    /// </summary>
    private const ObjectTag TerrainTags = ObjectTag.TerrainStatic | ObjectTag.TerrainMoving | ObjectTag.TerrainFever
        | ObjectTag.TerrainIndestructible | ObjectTag.TerrainSpike;

    /// <summary>
    /// Enum values must be written as names: a number makes the converter throw JsonException,
    /// which Read reports as an error. The generated context is asked for type metadata first, and
    /// the reflection resolver answers only for types it does not cover.
    /// </summary>
    private static readonly JsonSerializerOptions _Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        TypeInfoResolver = JsonTypeInfoResolver.Combine(LevelPieceJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>Parses and validates <paramref name="json"/>; null with <paramref name="error"/> set when it is not a usable piece.</summary>
    public static LevelPieceData? Read(string? json, out string? error)
    {
        // Null has to be caught here, because Deserialize would throw ArgumentNullException for it
        // and the catch below takes only JsonException.
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty piece data";
            return null;
        }
        LevelPieceData? data;
        try
        {
            data = JsonSerializer.Deserialize<LevelPieceData>(json, _Options);
        }
        catch (JsonException e)
        {
            error = "not valid piece JSON: " + e.Message;
            return null;
        }
        // The JSON literal null is valid and deserializes to a null reference without an
        // exception.
        if (data == null)
        {
            error = "piece data is null";
            return null;
        }
        // Exactly one of the returned piece and the error is non-null, so a caller may test
        // either.
        error = Validate(data);
        return error == null ? data : null;
    }

    /// <summary>Null when <paramref name="data"/> can be built; otherwise the first problem found.</summary>
    public static string? Validate(LevelPieceData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // An explicit null in the JSON overwrites whatever the field started with. Filling the
        // lists first lets the loops below and the factory walk them without null checks. This
        // changes the caller's object, even when the piece is refused afterwards.
        data.Name ??= string.Empty;
        data.Terrain ??= new();
        data.MovingBlocks ??= new();
        data.ScoreGates ??= new();
        data.Coins ??= new();
        data.TutorialTriggers ??= new();
        data.Keys ??= new();
        data.GroundEnemies ??= new();
        data.FlyingEnemies ??= new();
        if (data.Width < 1 || data.Width > MaxWidth)
        {
            return "width must be from 1 to " + MaxWidth.ToString(CultureInfo.InvariantCulture);
        }
        if (!IsCoordinate(data.UnloadLeeway))
        {
            return "unload leeway is not a number";
        }
        for (var i = 0; i < data.Terrain.Count; i++)
        {
            // The order matters: CheckBox refuses a null entry, and CheckTags, which reads the box
            // directly, runs only when CheckBox found nothing.
            var problem = CheckBox(data.Terrain[i], "terrain", i) ?? CheckTags(data.Terrain[i], "terrain", i);
            if (problem != null)
            {
                return problem;
            }
        }
        for (var i = 0; i < data.MovingBlocks.Count; i++)
        {
            var block = data.MovingBlocks[i];
            var problem = CheckBox(block, "moving block", i) ?? CheckTags(block, "moving block", i);
            if (problem != null)
            {
                return problem;
            }
            // Distances may be negative, but travel time may not. A time of 0 passes, and there is
            // no upper limit on it besides being finite.
            if (!IsCoordinate(block.TravelX) || !IsCoordinate(block.TravelY) || !IsCoordinate(block.TriggerDistance)
                || !float.IsFinite(block.TravelTime) || block.TravelTime < 0f)
            {
                return "moving block " + Index(i) + " has a bad travel, time or trigger distance";
            }
        }
        for (var i = 0; i < data.ScoreGates.Count; i++)
        {
            var problem = CheckBox(data.ScoreGates[i], "score gate", i);
            if (problem != null)
            {
                return problem;
            }
        }
        for (var i = 0; i < data.TutorialTriggers.Count; i++)
        {
            var problem = CheckBox(data.TutorialTriggers[i], "tutorial trigger", i);
            if (problem != null)
            {
                return problem;
            }
        }
        for (var i = 0; i < data.Coins.Count; i++)
        {
            var coin = data.Coins[i];
            if (coin == null || !IsCoordinate(coin.X) || !IsCoordinate(coin.Y))
            {
                return "coin " + Index(i) + " has a bad position";
            }
        }
        for (var i = 0; i < data.Keys.Count; i++)
        {
            var key = data.Keys[i];
            if (key == null || !IsCoordinate(key.X) || !IsCoordinate(key.Y))
            {
                return "key " + Index(i) + " has a bad position";
            }
        }
        if (data.Checkpoint != null)
        {
            var problem = CheckBox(data.Checkpoint, "checkpoint", 0);
            if (problem != null)
            {
                return problem;
            }
            if (!IsCoordinate(data.Checkpoint.ReviveX) || !IsCoordinate(data.Checkpoint.ReviveY)
                || !IsCoordinate(data.Checkpoint.Distance))
            {
                return "checkpoint has a bad revive point or distance";
            }
        }
        if (data.RevivePoint != null)
        {
            // The factory looks at the checkpoint first and would silently ignore a separate
            // revive point, so a piece with both is refused.
            if (data.Checkpoint != null)
            {
                return "a piece has a checkpoint or a revive point, not both";
            }
            if (!IsCoordinate(data.RevivePoint.X) || !IsCoordinate(data.RevivePoint.Y))
            {
                return "revive point has a bad position";
            }
        }
        if (data.EntryTrigger != null)
        {
            var problem = CheckBox(data.EntryTrigger, "entry trigger", 0);
            if (problem != null)
            {
                return problem;
            }
        }
        var enemyProblem = CheckEnemies(data.GroundEnemies, "ground enemy") ?? CheckEnemies(data.FlyingEnemies, "flying enemy");
        return enemyProblem;
    }

    /// <summary>
    /// The tags a terrain box carries: its own list, or its kind's usual tags when the list is empty. Stone (concrete)
    /// is always indestructible.
    /// </summary>
    public static ObjectTag ResolveTags(TerrainBoxData box, bool moving)
    {
        ArgumentNullException.ThrowIfNull(box);
        var tags = ObjectTag.Unset;
        if (box.Tags != null)
        {
            foreach (var name in box.Tags)
            {
                if (TryParseTerrainTag(name, out var tag))
                {
                    tags |= tag;
                }
            }
        }
        // A list with at least one valid tag replaces the defaults entirely, and the moving flag
        // is then not consulted: a moving block whose list holds only TerrainFever does not get
        // TerrainMoving. A Stone block with that list gets TerrainFever and TerrainIndestructible.
        if (tags != ObjectTag.Unset)
        {
            // Concrete holds whatever else its list says: a grey block that broke would lie about what it is.
            return box.Kind == TerrainKind.Stone ? tags | ObjectTag.TerrainIndestructible : tags;
        }
        // A spike without its own tags carries TerrainSpike alone, whether it moves or not.
        if (box.Kind == TerrainKind.Spike)
        {
            return ObjectTag.TerrainSpike;
        }
        var solid = moving ? ObjectTag.TerrainMoving : ObjectTag.TerrainStatic;
        return box.Kind == TerrainKind.Stone ? solid | ObjectTag.TerrainIndestructible : solid;
    }

    /// <summary>What a block of <paramref name="kind"/> is made of (the colours of its burst).</summary>
    public static TerrainType TerrainTypeOf(TerrainKind kind) => kind switch
    {
        TerrainKind.Ground => TerrainType.Grass,
        TerrainKind.Stone => TerrainType.Concrete,
        TerrainKind.Spike => TerrainType.Spike,
        _ => TerrainType.Dirt,
    };

    /// <summary>Only the exact names of the terrain tags are accepted (no numbers, no other tags).</summary>
    public static bool TryParseTerrainTag(string? name, out ObjectTag tag)
    {
        tag = ObjectTag.Unset;
        // Enum.TryParse also accepts numeric text such as "4" or "-1"; requiring a letter first
        // keeps that out.
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0]))
        {
            return false;
        }
        // TryParse also combines comma-separated names into one value, which IsDefined refuses
        // unless a member has exactly that value.
        if (!Enum.TryParse(name, ignoreCase: false, out ObjectTag parsed) || !Enum.IsDefined(parsed))
        {
            return false;
        }
        // The value needs at least one bit inside the mask and none outside it, so a named
        // combination that mixes in another tag is refused too.
        if ((parsed & TerrainTags) == 0 || (parsed & ~TerrainTags) != 0)
        {
            return false;
        }
        tag = parsed;
        return true;
    }

    private static string? CheckBox(AreaData? box, string what, int index)
    {
        if (box == null)
        {
            return what + " " + Index(index) + " is empty";
        }
        if (!IsCoordinate(box.X) || !IsCoordinate(box.Y))
        {
            return what + " " + Index(index) + " has a bad position";
        }
        // The finite tests are needed because NaN is neither <= 0 nor > MaxCoordinate and would
        // slip through the comparisons. Position and size are limited separately: a box at X 900
        // with W 1000 passes, although it ends at 1900.
        if (!float.IsFinite(box.W) || !float.IsFinite(box.H) || box.W <= 0f || box.H <= 0f
            || box.W > MaxCoordinate || box.H > MaxCoordinate)
        {
            return what + " " + Index(index) + " needs a positive size";
        }
        return null;
    }

    private static string? CheckTags(TerrainBoxData box, string what, int index)
    {
        // Validate is public, so data assembled in code can arrive with a kind the JSON converter
        // never saw.
        if (!Enum.IsDefined(box.Kind))
        {
            return what + " " + Index(index) + " has an unknown kind";
        }
        if (box.Tags == null)
        {
            return null;
        }
        foreach (var name in box.Tags)
        {
            if (!TryParseTerrainTag(name, out _))
            {
                return what + " " + Index(index) + " has an unknown terrain tag";
            }
        }
        return null;
    }

    /// <summary>
    /// Both enemy lists share this check, so all three distances must be in range even though the
    /// factory passes only TriggerDistance to ground enemies and only the other two to flying ones.
    /// </summary>
    private static string? CheckEnemies(List<EnemyPlaceData> places, string what)
    {
        for (var i = 0; i < places.Count; i++)
        {
            var place = places[i];
            if (place == null || !IsCoordinate(place.X) || !IsCoordinate(place.Y))
            {
                return what + " " + Index(i) + " has a bad position";
            }
            if (!IsCoordinate(place.TriggerDistance) || !IsCoordinate(place.WarningDistance) || !IsCoordinate(place.MoveDistance))
            {
                return what + " " + Index(i) + " has a bad trigger distance";
            }
        }
        return null;
    }

    /// <summary>
    /// Both ends are included: -1000 and 1000 pass, while 1000.5, NaN and the infinities fail.
    /// </summary>
    private static bool IsCoordinate(float value) => float.IsFinite(value) && MathF.Abs(value) <= MaxCoordinate;

    /// <summary>
    /// Messages count from 1, so list index 0 is reported as "1".
    /// </summary>
    private static string Index(int i) => (i + 1).ToString(CultureInfo.InvariantCulture);
}
