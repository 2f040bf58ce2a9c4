/*
 * Turns a pack's JSON bytes into painted atlases, display templates, skins and unlock rules. Read
 * walks those four root lists in that order, and the small readers at the bottom check the kind
 * and range of each value as they fetch it. A bad value throws from wherever it is found and Read
 * catches it in one place, so its caller gets either complete content or null with a reason.
 * PaintPage can also be called on its own, and then the exceptions reach that caller. Links
 * between entries, such as a template's sprite name, are not compared here.
 */
using System.Text.Json;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// What a pack's data file ("pack.json") holds, read as plain data: sprite pages painted from palette rows, display
/// templates (the bird, its eggs "key.eggs.N", its bullet "key.bullet"), skins and their unlock rules. Nothing in it
/// runs; anything malformed or out of bounds refuses the whole file. Names are lower case, as the pack asks for them.
/// </summary>
public sealed class SkinPackContent
{
    public const string DataFileName = "pack.json";
    public const int MaxSpriteSide = 256;
    public const int MaxSprites = 128;
    public const int MaxEntries = 64;

    public List<TaggedSpriteAtlas> Atlases { get; } = new();

    public List<SkinDisplayTemplate> Templates { get; } = new();

    public List<PebblewingSkinnableObject> Skins { get; } = new();

    public List<SkinUnlockRule> Rules { get; } = new();

    /// <summary>Reads a pack's data; none with the reason when anything is off.</summary>
    public static SkinPackContent? Read(ContentFile? file, out string problem)
    {
        problem = string.Empty;
        if (file == null)
        {
            problem = "no " + DataFileName;
            return null;
        }
        try
        {
            // The parsed elements are only valid until this document is disposed at the end of the
            // try, so the content keeps strings, numbers and painted pages, not JsonElements.
            using var doc = JsonDocument.Parse(file.Bytes);
            var root = doc.RootElement;
            var content = new SkinPackContent();
            // A section that is absent reads as an empty list, so a pack may bring only skins or
            // only sprites.
            foreach (var atlas in Array(root, "atlases"))
            {
                content.Atlases.Add(PaintPage(atlas));
            }
            foreach (var template in Array(root, "templates"))
            {
                var size = Vec(template, "size");
                // Vec alone would accept -64 to 64; a size must also be above 0 and at most 16 on
                // both axes. A size of [2, 0] is refused here.
                if (!(size.X > 0 && size.Y > 0 && size.X <= 16 && size.Y <= 16))
                {
                    throw new FormatException("template size out of bounds");
                }
                // The offset may be left out, but one that is present must be a valid pair; the
                // probe keeps Vec from throwing on a missing one.
                content.Templates.Add(new SkinDisplayTemplate(Name(template, "name"), Name(template, "sprite"), size,
                    template.TryGetProperty("offset", out _) ? Vec(template, "offset") : Vector2.Zero, Int(template, "order", 0, -100, 100)));
            }
            foreach (var skin in Array(root, "skins"))
            {
                // The range check comes before the cast because a C# enum cast accepts any integer
                // without complaint.
                var eggType = Int(skin, "eggType", 0, 0, 2);
                var item = new PebblewingSkinnableObject(skin.TryGetProperty("key", out var key) && key.ValueKind == JsonValueKind.String ? Lower(key.GetString()!) : string.Empty, null, (EggType)eggType);
                if (skin.TryGetProperty("icon", out var icon) && icon.ValueKind == JsonValueKind.String)
                {
                    // Lowered the same way as sprite names in Name, so a pack's mixed-case
                    // spelling still matches.
                    item.SetIconSprite(Lower(icon.GetString()!));
                }
                content.Skins.Add(item);
            }
            foreach (var rule in Array(root, "rules"))
            {
                // The id and the secret skin key are required, while the numbers fall back when
                // absent. The two flags are on only for a JSON true; 1 or the text "true" reads as
                // off.
                content.Rules.Add(new SkinUnlockRule
                {
                    RuleID = Name(rule, "ruleId"),
                    RuleName = Name(rule, "ruleId"),
                    RuleType = (SkinUnlockRuleType)Int(rule, "ruleType", 0, 0, 10_000),
                    RequiredProgress = Int(rule, "requiredProgress", 1, 1, int.MaxValue),
                    IsPurchaseable = rule.TryGetProperty("isPurchaseable", out var p) && p.ValueKind == JsonValueKind.True,
                    // An event's reward: it counts progress only while its event mission is the current one.
                    IsEvent = rule.TryGetProperty("isEvent", out var e) && e.ValueKind == JsonValueKind.True,
                    PurchaseCost = Int(rule, "purchaseCost", 0, 0, 1_000_000),
                    Order = Int(rule, "order", 0, 0, 100_000),
                    SecretSkinKey = Name(rule, "secretSkinKey"),
                });
            }
            return content;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            // Covers the checks here as well as the parser's own errors, such as a number where
            // text is expected. The partly filled content is a local and is dropped.
            problem = DataFileName + ": " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Paints one sprite page (a name and its sprites as palette rows); anything off throws <see cref="FormatException"/>.
    /// <paramref name="namePrefix"/> goes before every sprite's name, so pages of several sources that share sprite
    /// names can join the game's atlas side by side.
    /// </summary>
    public static TaggedSpriteAtlas PaintPage(JsonElement page, string namePrefix = "")
    {
        var tag = Name(page, "name");
        var builder = new AtlasBuilder();
        var sprites = Array(page, "sprites");
        if (sprites.Count > MaxSprites)
        {
            throw new FormatException("too many sprites in " + tag);
        }
        foreach (var sprite in sprites)
        {
            var palette = new Dictionary<char, Color32>();
            if (!sprite.TryGetProperty("palette", out var colours) || colours.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("sprite without palette");
            }
            foreach (var colour in colours.EnumerateObject())
            {
                // The parser would also take shorter hex, so the length is checked first: "fff"
                // would become 0x00000FFF and shift the colour channels. The key must be a single
                // UTF-16 unit, which rules out most emoji.
                if (colour.Name.Length != 1 || colour.Value.ValueKind != JsonValueKind.String
                    || colour.Value.GetString()!.Length != 8
                    || !uint.TryParse(colour.Value.GetString(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgba))
                {
                    throw new FormatException("bad palette entry");
                }
                // Keys stay case-sensitive, so "a" and "A" are two colours; if a key is repeated,
                // the last one wins.
                palette[colour.Name[0]] = Color32.FromHexRgba(rgba);
            }
            var rows = Array(sprite, "rows");
            var height = rows.Count;
            // The first row sets the width for the whole sprite. Testing the height first avoids
            // indexing an empty list, and a null first row gives width 0, which the next check
            // refuses.
            var width = height == 0 ? 0 : rows[0].GetString()?.Length ?? 0;
            if (width < 1 || height < 1 || width > MaxSpriteSide || height > MaxSpriteSide)
            {
                throw new FormatException("sprite size out of bounds");
            }
            var ppu = Int(sprite, "ppu", 32, 1, 512);
            var pivot = sprite.TryGetProperty("pivot", out _) ? Vec(sprite, "pivot") : new Vector2(0.5f, 0.5f);
            // NaN would pass these two patterns, since it compares false both ways; Vec has
            // already refused it.
            if (pivot.X is < 0f or > 1f || pivot.Y is < 0f or > 1f)
            {
                throw new FormatException("pivot out of bounds");
            }
            // The 64-character limit applies to the sprite's own name; the prefix is added
            // afterwards, exactly as the caller gave it.
            var painter = builder.BeginSprite(namePrefix + Name(sprite, "name"), width, height, ppu, pivot);
            for (var y = 0; y < height; y++)
            {
                var row = rows[y].GetString() ?? string.Empty;
                // With a first row of "abc", a later "ab" or a null row (read as empty) stops
                // here, so x never runs past a row's end.
                if (row.Length != width)
                {
                    throw new FormatException("ragged sprite rows");
                }
                for (var x = 0; x < width; x++)
                {
                    // No character is blank by default: even a space used for see-through pixels
                    // needs its own palette entry.
                    if (!palette.TryGetValue(row[x], out var colour))
                    {
                        throw new FormatException("colour not in palette");
                    }
                    painter.SetPixel(x, y, colour);
                }
            }
        }
        return new TaggedSpriteAtlas(tag, builder.Build());
    }

    private static List<JsonElement> Array(JsonElement parent, string name)
    {
        var list = new List<JsonElement>();
        if (parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var value))
        {
            // An absent property gives an empty list, but one that is present with another kind,
            // null included, is refused.
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException(name + " is not a list");
            }
            foreach (var item in value.EnumerateArray())
            {
                list.Add(item);
                // Tested after each add, so with the present constants 128 items pass and the
                // 129th throws before the rest are copied.
                if (list.Count > Math.Max(MaxEntries, MaxSprites))
                {
                    throw new FormatException(name + " too long");
                }
            }
        }
        return list;
    }

    private static string Name(JsonElement item, string property)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("missing " + property);
        }
        var text = Lower(value.GetString()!);
        // Measured after lowering and without trimming.
        if (text.Length == 0 || text.Length > 64)
        {
            throw new FormatException("bad " + property);
        }
        return text;
    }

    private static int Int(JsonElement item, string property, int fallback, int min, int max)
    {
        if (!item.TryGetProperty(property, out var value))
        {
            // The fallback is returned without a range check, so callers must pass one that suits
            // them.
            return fallback;
        }
        // Throws InvalidOperationException for a non-number, null included, and FormatException
        // for a fraction or a value too big for an int.
        var n = value.GetInt32();
        return n < min || n > max ? throw new FormatException(property + " out of bounds") : n;
    }

    private static Vector2 Vec(JsonElement item, string property)
    {
        if (!item.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
        {
            throw new FormatException("bad " + property);
        }
        var x = value[0].GetSingle();
        var y = value[1].GetSingle();
        // A number too large for a float, such as 1e40, can arrive as infinity instead of
        // throwing, hence the finite test. Exactly 64 or -64 still passes.
        return float.IsFinite(x) && float.IsFinite(y) && Math.Abs(x) <= 64 && Math.Abs(y) <= 64 ? new Vector2(x, y) : throw new FormatException("bad " + property);
    }

    /// <summary>
    /// Invariant casing keeps keys the same on every device; under Turkish rules "BIRD" would get a
    /// dotless i and match nothing.
    /// </summary>
    private static string Lower(string text) => text.ToLowerInvariant();
}
