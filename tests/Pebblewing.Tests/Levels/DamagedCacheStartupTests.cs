/*
 * Fuzzes the game's start-up with damaged configuration. Each variant pairs a saved level with a
 * copy of the default configuration that has gone through one to three tree changes and sometimes
 * a byte change, then launches it and hands the result to Check. LaunchSlice drives this, and the
 * nested classes each run one slice of the same random sequence. The damage helpers return a short
 * description along with their change, so a failure message names the variant, the saved level and
 * what was done to the data.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Levels;

/// <summary>
/// Cached configuration replies damaged in generated ways (fixed seed), each laid under a returning player's save
/// and launched through the real start-up: every launch reaches the game scene with a built level, the campaign
/// plays a real level, and the saved place never moves back (nor past the campaign when it was inside it). The
/// launches are shared out over four classes, a quarter each, so that they run side by side.
/// </summary>
public static class DamagedCacheStartupTests
{
    /// <summary>
    /// Shared out over four slices this makes 125 launches each.
    /// </summary>
    private const int Variants = 500;
    /// <summary>
    /// Keeps the variants the same from run to run, so a reported variant number can be reproduced.
    /// Adding, removing or reordering a random draw anywhere in the damage code changes the
    /// variants that follow.
    /// </summary>
    private const int Seed = 20261227;

    /// <summary>
    /// Includes values below the first level (-3 and 0), which Check treats as 1, and larger ones
    /// meant to reach the cases where the save lies beyond the campaign.
    /// </summary>
    private static readonly int[] _SavedLevels = { -3, 0, 1, 2, 5, 6, 13, 23, 24, 25, 40 };

    /// <summary>The variants are launched in this many classes of their own, which run side by side.</summary>
    private const int Slices = 4;

    // Every variant is drawn from the one seeded stream in order, so each slice launches exactly the variants the
    // whole run would, those whose number falls to it.
    private static void LaunchSlice(int slice)
    {
        var random = new Random(Seed);
        var failures = new List<string>();
        for (var variant = 0; variant < Variants; variant++)
        {
            var saved = _SavedLevels[random.Next(_SavedLevels.Length)];
            var (damage, bytes) = Damage(random);
            // The skip has to stay below the draws. Skipping earlier would leave the random stream
            // behind and give each slice different variants. Slice 1 launches 1, 5, 9 and so on up
            // to 497.
            if (variant % Slices != slice)
            {
                continue;
            }
            using var game = new LaunchedGame(saved, bytes);
            var problem = Check(game, saved);
            if (problem != null)
            {
                // Failures are collected rather than asserted on the spot, so one bad variant
                // doesn't hide the rest. The final message gives the full count but lists only the
                // first fifteen.
                failures.Add($"variant {variant} (saved {saved}; {damage}): {problem}");
            }
        }
        Assert.True(failures.Count == 0, failures.Count + " launches went wrong:\n" + string.Join("\n", failures.Take(15)));
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class FirstQuarter
    {
        [Fact]
        public void A_quarter_of_the_five_hundred_damaged_caches_each_launch_into_a_real_level() => LaunchSlice(0);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class SecondQuarter
    {
        [Fact]
        public void A_quarter_of_the_five_hundred_damaged_caches_each_launch_into_a_real_level() => LaunchSlice(1);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class ThirdQuarter
    {
        [Fact]
        public void A_quarter_of_the_five_hundred_damaged_caches_each_launch_into_a_real_level() => LaunchSlice(2);
    }

    /// <summary>
    /// Takes variants 3, 7 and so on up to 499. The four arguments 0 to 3 cover each remainder
    /// once, so changing Slices means changing the number of these classes too.
    /// </summary>
    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class FourthQuarter
    {
        [Fact]
        public void A_quarter_of_the_five_hundred_damaged_caches_each_launch_into_a_real_level() => LaunchSlice(3);
    }

    /// <summary>
    /// Returns the first problem found, or null for a good launch. The order matters: a launch that
    /// never reached the scene is reported as such before its level and saved position are looked
    /// at.
    /// </summary>
    private static string? Check(LaunchedGame game, int saved)
    {
        if (!game.ReachedGameScene)
        {
            return "the game scene never built its level";
        }
        // Only messages containing the word Exception count as a crash. Other logged errors are
        // let through, since damaged data may well be reported.
        var crash = game.Harness.Errors.FirstOrDefault(e => e.Contains("Exception", StringComparison.Ordinal));
        if (crash != null)
        {
            return "an exception: " + crash;
        }
        var total = LevelInfoDatabaseManager.TotalLevels();
        var level = CurrentLevelTracker.CurrentLevel;
        if (level < 1 || level > total)
        {
            return $"the campaign plays level {level} of {total}";
        }
        // A position whose level and every one after it are switched off plays the first enabled level (said so).
        if (LevelInfoDatabaseManager.GetLevelInfoWithOrder(level) == null
            && !game.Reports.Any(r => r.Contains("No enabled level at or after level", StringComparison.Ordinal)))
        {
            return $"level {level} is switched off and nothing said what was played instead";
        }
        var position = game.SavedLevelInMemory;
        // The lower bound is the saved level raised to at least 1, so a save of -3 may become 1
        // but not 0, and a save of 6 may not become 5.
        if (position < Math.Max(1, saved))
        {
            return $"the saved level moved back to {position}";
        }
        // A save inside the campaign may move forward only as far as its end. With 10 levels, a
        // save of 5 may become 10 but not 11.
        if (saved <= total && position > total)
        {
            return $"the saved level moved past the campaign to {position}";
        }
        // A save already beyond the last level must stay exactly as it was: with 10 levels, 40
        // remains 40.
        if (saved > total && position != saved)
        {
            return $"the finished campaign's level became {position}";
        }
        return null;
    }

    // ---------------------------------------------------------------- damage

    private static (string What, byte[] Bytes) Damage(Random random)
    {
        // Parsed afresh for each variant, so damage never carries over from one to the next.
        var root = JsonNode.Parse(LocalConfigFeature.DefaultConfigData)!.AsObject();
        var what = new List<string>();
        // One to three changes, applied in turn to the same tree. A later change can therefore hit
        // the result of an earlier one.
        var changes = 1 + random.Next(3);
        for (var i = 0; i < changes; i++)
        {
            what.Add(DamageTree(random, root));
        }
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString());
        // One in three also has its bytes damaged after the tree.
        if (random.Next(3) == 0)
        {
            (var byteDamage, bytes) = DamageBytes(random, bytes);
            what.Add(byteDamage);
        }
        return (string.Join(", ", what), bytes);
    }

    /// <summary>
    /// Applies one of twelve kinds of damage to the tree in place and says which. Cases that need
    /// the level or pack list have a guard. When an earlier change has removed or replaced that
    /// list, they fall through to the default case, so a draw is never left without a branch.
    /// </summary>
    private static string DamageTree(Random random, JsonObject root)
    {
        var levels = root["LevelConfig"] as JsonArray;
        switch (random.Next(12))
        {
            case 0:
            {
                var (parent, key) = PickMember(random, root);
                // Read before the removal, as the value can't be looked up under the old key
                // afterwards.
                var value = parent[key];
                parent.Remove(key);
                var renamed = random.Next(2) == 0 ? key.ToLowerInvariant() : key + "_";
                parent[renamed] = value?.DeepClone();
                return "renamed " + key;
            }
            case 1:
            {
                var (parent, key) = PickMember(random, root);
                parent[key] = OtherKind(random);
                return "wrong type at " + key;
            }
            case 2:
            {
                var (parent, key) = PickMember(random, root);
                parent.Remove(key);
                return "removed " + key;
            }
            case 3:
            {
                var (parent, key) = PickMember(random, root, numbersOnly: true);
                parent[key] = Extreme(random);
                return "extreme " + key;
            }
            case 4 when levels != null:
            {
                // All rows get the same order, so with more than one row the orders are
                // duplicates.
                var value = new[] { 0, 1, -1, 6 }[random.Next(4)];
                EachRow(levels, row => row["LevelOrder"] = value);
                return "every order " + value.ToString(CultureInfo.InvariantCulture);
            }
            case 5 when levels != null:
            {
                var factor = new[] { 10, -1, 2 }[random.Next(3)];
                // An order that is missing or isn't an integer counts as 0 and stays 0. A factor
                // of 10 turns 1, 2, 3 into 10, 20, 30 and opens gaps, while -1 makes them negative
                // and reverses their sequence.
                EachRow(levels, row => row["LevelOrder"] = (row["LevelOrder"] is JsonValue v && v.TryGetValue<int>(out var o) ? o : 0) * factor);
                return "orders times " + factor.ToString(CultureInfo.InvariantCulture);
            }
            case 6 when levels is { Count: > 1 }:
            {
                var a = random.Next(levels.Count);
                var b = random.Next(levels.Count);
                if (levels[a] is JsonObject rowA && levels[b] is JsonObject rowB)
                {
                    // The clone is required because a JSON node can have only one parent, and
                    // assigning one that still belongs to another row throws. When both draws pick
                    // the same row, it keeps its order.
                    rowA["LevelOrder"] = rowB["LevelOrder"]?.DeepClone();
                }
                return "order copied between rows";
            }
            case 7 when levels is { Count: > 0 }:
            {
                var index = random.Next(levels.Count);
                if (random.Next(2) == 0)
                {
                    // Removing shortens the array and moves later rows up. The other branch keeps
                    // the length and leaves a null in the row's place.
                    levels.RemoveAt(index);
                    return "row left out";
                }
                levels[index] = null;
                return "row missing";
            }
            case 8 when levels != null:
            {
                // One time in three the whole campaign is switched off. Otherwise each row is
                // switched off with a chance of one in three.
                var all = random.Next(3) == 0;
                EachRow(levels, row =>
                {
                    if (all || random.Next(3) == 0)
                    {
                        row["IsEnabled"] = false;
                    }
                });
                return all ? "every level disabled" : "levels disabled";
            }
            case 9 when levels != null:
            {
                // One text is drawn for the whole list, and each row then takes it with a chance
                // of one in four, so good and damaged rows can be mixed.
                var garbage = new[] { "", ":::", "NOPE:NADA", "PC1:../PC2", new string('x', 3000) }[random.Next(5)];
                EachRow(levels, row =>
                {
                    if (random.Next(4) == 0)
                    {
                        row["LevelPieces"] = garbage;
                    }
                });
                return "piece lists damaged";
            }
            case 10 when root["WorldPacks"] is JsonArray packs:
            {
                var count = new[] { 0, -3, 1, 1000, int.MaxValue }[random.Next(5)];
                EachRow(packs, row => row["LevelCount"] = count);
                return "world packs of " + count.ToString(CultureInfo.InvariantCulture) + " levels";
            }
            default:
            {
                // Also reached when a guarded case above doesn't apply. An array is emptied in
                // place and keeps its kind, while other values become null.
                var (parent, key) = PickMember(random, root);
                if (parent[key] is JsonArray array)
                {
                    array.Clear();
                    return "emptied " + key;
                }
                parent[key] = null;
                return "null at " + key;
            }
        }
    }

    /// <summary>
    /// Damages the serialised text itself, which the tree changes can't do because they always
    /// leave well-formed JSON. The input must not be empty, which holds here since even an empty
    /// object is written as two bytes.
    /// </summary>
    private static (string, byte[]) DamageBytes(Random random, byte[] bytes)
    {
        switch (random.Next(5))
        {
            case 0:
                // The cut position is always below the length, so at least one byte is lost, and a
                // draw of 0 leaves nothing.
                return ("truncated", bytes[..random.Next(bytes.Length)]);
            case 1:
            {
                var at = random.Next(bytes.Length);
                // 0xFF can't occur in UTF-8 at all, and 0xC3 starts a two-byte sequence that 0x28
                // can't complete. The bytes are inserted, so the text around them stays whole.
                byte[] bad = random.Next(2) == 0 ? [0xFF] : [0xC3, 0x28];
                return ("bad UTF-8", [.. bytes[..at], .. bad, .. bytes[at..]]);
            }
            case 2:
            {
                const string Characters = "{}[],:\"0-x";
                var copy = (byte[])bytes.Clone();
                copy[random.Next(copy.Length)] = (byte)Characters[random.Next(Characters.Length)];
                return ("a character changed", copy);
            }
            case 3:
                return ("blank", random.Next(2) == 0 ? [] : "  \n "u8.ToArray());
            default:
                // The configuration behind the mark is unchanged, so only the three leading bytes
                // are tested.
                return ("with a byte-order mark", [0xEF, 0xBB, 0xBF, .. bytes]);
        }
    }

    /// <summary>
    /// Rows that aren't objects are skipped, such as one set to null by an earlier change. The
    /// callbacks change members of a row and not the array, so the enumeration stays valid.
    /// </summary>
    private static void EachRow(JsonArray rows, Action<JsonObject> change)
    {
        foreach (var row in rows)
        {
            if (row is JsonObject item)
            {
                change(item);
            }
        }
    }

    /// <summary>A member of some object in the tree: a walk down from the root that stops at random.</summary>
    private static (JsonObject Parent, string Key) PickMember(Random random, JsonObject root, bool numbersOnly = false)
    {
        // Each attempt is a new walk from the root. When only numbers are wanted, a walk that ends
        // elsewhere is thrown away. After attempt 50 whatever member comes up is accepted, so the
        // search ends even in a tree with no numbers left.
        for (var attempt = 0; ; attempt++)
        {
            var parent = root;
            while (true)
            {
                var keys = parent.Select(p => p.Key).ToList();
                var key = keys[random.Next(keys.Count)];
                var child = parent[key];
                // The walk goes on into a non-empty object, or into a random element of a
                // non-empty array if that element is an object. Anything else ends it, so the
                // result is a named member of an object and never an array element.
                var next = child switch
                {
                    JsonObject o when o.Count > 0 => o,
                    JsonArray { Count: > 0 } a => a[random.Next(a.Count)] as JsonObject,
                    _ => null,
                };
                var isNumber = child is JsonValue value && value.TryGetValue<double>(out _);
                // Even where it could go deeper, the walk stops one time in three, so whole
                // sections get picked as well as single values.
                if (next == null || random.Next(3) == 0)
                {
                    if (!numbersOnly || isNumber || attempt > 50)
                    {
                        return (parent, key);
                    }
                    break;
                }
                parent = next;
            }
        }
    }

    /// <summary>
    /// The last case gives null, which keeps the member in the tree without a value, unlike
    /// removing it.
    /// </summary>
    private static JsonNode? OtherKind(Random random) => random.Next(6) switch
    {
        0 => JsonValue.Create("x"),
        1 => JsonValue.Create(7),
        2 => JsonValue.Create(true),
        3 => new JsonArray(1, 2),
        4 => new JsonObject { ["a"] = 1 },
        _ => null,
    };

    /// <summary>
    /// Values at or beyond the edges of an integer field: both int limits, -1 and 0, then 1e300,
    /// which is far too large for an int, and 0.5, which isn't whole.
    /// </summary>
    private static JsonNode Extreme(Random random) => random.Next(6) switch
    {
        0 => JsonValue.Create(int.MaxValue),
        1 => JsonValue.Create(int.MinValue),
        2 => JsonValue.Create(-1),
        3 => JsonValue.Create(0),
        4 => JsonValue.Create(1e300),
        _ => JsonValue.Create(0.5),
    };
}
