using System.Text.Json;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>
/// A live event's art group as the content server holds it: one data file, "event.json", with sprite pages painted
/// from palette rows (the popup and banner page "LiveEventSpriteAtlas", the level-theme page
/// "LiveEventLevelThemeSpriteAtlas"), the level theme's colours ("LiveEventTheme") and its background's colours
/// ("LiveEventThemeParallaxBackground"), from which the background is painted in the game's own way. Nothing in it
/// runs; a file that is off in any way is no art at all.
/// </summary>
public sealed class LiveEventArt
{
    public const string DataFileName = "event.json";

    private readonly Dictionary<string, SpriteAtlas> _Atlases = new(StringComparer.Ordinal);
    private readonly List<SpriteAtlas> _ToMerge = new();

    private LiveEventArt(string prefix) => Prefix = prefix;

    /// <summary>What goes before the names of this group's sprites in the game's atlas: the group's own name.</summary>
    public string Prefix { get; }

    public LevelTheme? Theme { get; private set; }

    public Func<Scene, ParallaxBackgroundManagerComponent>? Parallax { get; private set; }

    /// <summary>The sprite page of that name (pages keep their names in lower case).</summary>
    public SpriteAtlas? Atlas(string name) => _Atlases.GetValueOrDefault(name.ToLowerInvariant());

    /// <summary>
    /// The sprite <paramref name="name"/> of <paramref name="page"/> as the game draws it: from the game's atlas, which
    /// this group's pages join (once per host) so every renderer can draw them; none when the page lacks it.
    /// </summary>
    public Sprite? Sprite(SpriteAtlas page, string name)
    {
        var key = Prefix + name.ToLowerInvariant();
        if (page.Get(key) == null)
        {
            return null;
        }
        MergeIntoGameAtlas();
        return Graphics.Atlas?.Get(key) ?? page.Get(key);
    }

    private void MergeIntoGameAtlas()
    {
        if (Graphics.Atlas == null || _ToMerge.Count == 0 || !GameServices.Service<LiveEventArtPages>().TryAdd(Prefix))
        {
            _ToMerge.Clear();
            return;
        }
        foreach (var page in _ToMerge)
        {
            Graphics.Atlas = AtlasBuilder.Append(Graphics.Atlas, page);
        }
        _ToMerge.Clear();
    }

    /// <summary>The group's art; none, with the reason, when its data file is missing or cannot be read.</summary>
    public static LiveEventArt? Read(IRuntimeAssets assets, out string problem)
    {
        problem = string.Empty;
        var file = assets.GetAsset(DataFileName);
        if (file == null)
        {
            problem = DataFileName;
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(file.Bytes, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("not an object");
            }
            var art = new LiveEventArt((ContentManifest.IsSafeName(assets.BundleName) ? assets.BundleName : "event") + "/");
            if (root.TryGetProperty("atlases", out var pages) && pages.ValueKind == JsonValueKind.Array)
            {
                foreach (var page in pages.EnumerateArray())
                {
                    var painted = SkinPackContent.PaintPage(page, art.Prefix);
                    art._Atlases[painted.Tag] = painted.Atlas;
                    art._ToMerge.Add(painted.Atlas);
                }
            }
            var hasTheme = root.TryGetProperty(AssetBundleFilenames.Event_Level_Theme, out var theme) && theme.ValueKind == JsonValueKind.Object;
            var hasBackground = root.TryGetProperty(AssetBundleFilenames.Event_Level_Theme_Parallax_Background, out var background)
                && background.ValueKind == JsonValueKind.Object;
            if (hasTheme)
            {
                var palette = Palette(theme, hasBackground ? background : theme);
                art.Theme = new LevelTheme
                {
                    Key = palette.Key,
                    ArrowColor = Color32.FromHex(palette.Arrow),
                    SkyColor = Color32.FromHex(palette.SkyTop),
                    TerrainDirtParticleGradient = Pair(palette.Dirt, palette.DirtShade),
                    TerrainTopParticleGradient = Pair(palette.Top, palette.Dirt),
                    TerrianSpikeParticleGradient = Pair(palette.SpikeTip, palette.Spike),
                };
                if (hasBackground)
                {
                    // The background's strips are named by the theme's own key, so they join the game's atlas as they are.
                    var builder = new AtlasBuilder();
                    ThemeArt.PaintBackground(builder, palette);
                    art._ToMerge.Add(builder.Build());
                    art.Parallax = scene => ThemeLibrary.BuildBackground(scene, palette);
                }
            }
            return art;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            problem = DataFileName + ": " + e.Message;
            return null;
        }
    }

    private static ThemePalette Palette(JsonElement theme, JsonElement background)
    {
        var key = theme.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String && ContentManifest.IsSafeName(k.GetString()!)
            ? "event-" + k.GetString()
            : throw new FormatException("the theme has no key");
        return new ThemePalette(
            key,
            SkyTop: Colour(background, "skyTop"), SkyHorizon: Colour(background, "skyHorizon"),
            Top: Colour(theme, "top"), TopShade: Colour(theme, "topShade"),
            Dirt: Colour(theme, "dirt"), DirtShade: Colour(theme, "dirtShade"),
            Block: Colour(theme, "block"), BlockLight: Colour(theme, "blockLight"), BlockShade: Colour(theme, "blockShade"),
            Spike: Colour(theme, "spike"), SpikeShade: Colour(theme, "spikeShade"), SpikeTip: Colour(theme, "spikeTip"),
            Far: Colour(background, "far"), FarShade: Colour(background, "farShade"),
            Hills: Colour(background, "hills"), HillsShade: Colour(background, "hillsShade"),
            Near: Colour(background, "near"), NearShade: Colour(background, "nearShade"),
            Cloud: Colour(background, "cloud"), Sun: Colour(background, "sun"), Arrow: Colour(theme, "arrow"));
    }

    private static uint Colour(JsonElement item, string name)
    {
        if (item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 6 } text
            && uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
        {
            return rgb;
        }
        throw new FormatException("colour " + name + " is not RRGGBB");
    }

    private static ColorGradient Pair(uint from, uint to) => new(
        new[] { new GradientColorKey(Color32.FromHex(from), 0f), new GradientColorKey(Color32.FromHex(to), 1f) },
        new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) });
}

/// <summary>The art groups whose pages are already in this host's game atlas.</summary>
public sealed class LiveEventArtPages
{
    private readonly HashSet<string> _Groups = new(StringComparer.Ordinal);

    /// <summary>True the first time a group is named: its pages go into the atlas now.</summary>
    public bool TryAdd(string group) => _Groups.Add(group);
}
