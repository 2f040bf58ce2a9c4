/*
 * Checks the skin catalogue as a container, the authored birds and houses inside it, and the
 * static facade that the game uses. The container tests build a small SkinnableObjectDatabase from
 * Skin, while the authored ones build the real catalogues and look up their sprite names in the
 * painted atlas. The facade test depends on order: it asks before a HubGame exists, then boots one
 * and asks again.
 */
using Pebblewing.Engine.Rendering;
using Pebblewing.Platform;
using Pebblewing.Tests.Harness;
using Pebblewing.Run;
using Pebblewing.Skins;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Skins.Database;

/// <summary>The skin catalogue, the authored bird and house skins, and the catalogue facade on the real game.</summary>
public sealed class PlayerSkinDatabaseTests
{
    /// <summary>
    /// Skins made here differ only in their key and share one sprite and size, so the tests tell
    /// two skins of the same key apart by reference.
    /// </summary>
    private static PebblewingSkinnableObject Skin(string key) => new(key, new SkinDisplayTemplate(key, "bird", new(1f, 1f)));

    [Fact]
    public void The_first_skin_under_a_key_stays_and_lookups_are_exact()
    {
        var database = new SkinnableObjectDatabase("birds", "player");
        var packaged = Skin("player.duck");
        var fromPack = Skin("player.duck");

        Assert.True(database.Add(packaged));
        // A refused skin is reported by false and leaves the first in place, so a pack cannot
        // replace a packaged skin by reusing its key.
        Assert.False(database.Add(fromPack));
        Assert.True(database.Add(Skin("player.owl")));

        Assert.Same(packaged, database.Find("player.duck"));
        // Another letter case, a trailing space and null all find nothing, and none of them
        // throws.
        Assert.Null(database.Find("Player.Duck"));
        Assert.Null(database.Find("player.duck "));
        Assert.Null(database.Find(null));
        Assert.Equal(["player.duck", "player.owl"], database.Skins.Select(s => s.SkinKey));
    }

    [Fact]
    public void A_copy_has_its_own_entries_and_a_cleared_catalogue_takes_its_keys_again()
    {
        var database = new SkinnableObjectDatabase("birds", "player");
        var duck = Skin("player.duck");
        database.Add(duck);

        var copy = database.DeepCopy();
        copy.Add(Skin("player.owl"));
        Assert.Null(database.Find("player.owl"));
        // The copy has its own list but holds the same skin objects, so adding to it leaves the
        // source alone while a change to a shared skin would show in both.
        Assert.Same(duck, copy.Find("player.duck"));

        database.Clear();
        Assert.Null(database.Find("player.duck"));
        // Add refuses a key that is already known, so this succeeds only if Clear has forgotten
        // the keys along with the skins.
        Assert.True(database.Add(duck));
        Assert.Same(duck, database.Find("player.duck"));
    }

    /// <summary>
    /// An empty description falls back to the key, so the debug text is not blank.
    /// </summary>
    [Fact]
    public void An_entry_without_a_description_is_described_by_its_key()
    {
        var duck = Skin("player.duck");
        Assert.Equal("player.duck", new SkinnableObjectInfo("player.duck", duck, "").DebugDescription);
        Assert.Equal("the duck", new SkinnableObjectInfo("player.duck", duck, "the duck").DebugDescription);
    }

    public static TheoryData<string, EggType, int> EggRules => new()
    {
        // key, egg kind, ordered eggs
        { "player.chicken", EggType.Normal, 0 },
        { "player.kingspiky", EggType.SpecialEgg, 0 },
        { "player.rainbow", EggType.OrderedEgg, 5 },
        { "player.secret", EggType.Normal, 0 },
    };

    [Theory]
    [MemberData(nameof(EggRules))]
    public void Every_authored_skin_is_dressed_for_its_egg_rule_with_sprites_that_exist(string key, EggType kind, int ordered)
    {
        var atlas = PaintedArt.Atlas;
        var skin = Assert.IsType<PebblewingSkinnableObject>(PlayerSkinCatalogue.Build().Find(key));

        Assert.Equal(SkinType.PLAYER, skin.SkinType);
        Assert.Equal(kind, skin.EggType);
        // Skins without ordered eggs may have no list at all, which counts as 0 here.
        Assert.Equal(ordered, skin.OrderedEggAsset?.Count ?? 0);
        Assert.NotNull(skin.EggAsset);
        // A second egg look is present for the special kind and for no other, and it must differ
        // from the plain egg or the player could not tell them apart.
        Assert.Equal(kind == EggType.SpecialEgg, skin.SpecialEggAsset != null);
        if (kind == EggType.SpecialEgg)
        {
            Assert.NotEqual(skin.EggAsset!.SpriteName, skin.SpecialEggAsset!.SpriteName);
        }
        var sprites = new List<string?> { skin.Asset?.SpriteName, skin.EggAsset!.SpriteName, skin.BulletAsset?.SpriteName, skin.IconSprite, skin.EggIconSprite };
        sprites.AddRange(skin.OrderedEggAsset?.Select(t => t.SpriteName) ?? []);
        // A skin without a special egg repeats its plain egg here, so the missing look does not
        // put a null into the list that is checked next.
        sprites.Add(skin.SpecialEggAsset?.SpriteName ?? skin.EggAsset.SpriteName);
        Assert.All(sprites, name => Assert.NotNull(atlas.Get(name!)));
    }

    [Fact]
    public void The_collection_has_twelve_distinct_birds_led_by_the_chicken_in_its_own_sprites()
    {
        var atlas = PaintedArt.Atlas;
        var database = PlayerSkinCatalogue.Build();

        // Twelve is the lower limit, so further birds may be added; the chicken, however, has to
        // stay first.
        Assert.True(database.Count >= 12);
        Assert.Equal("player.chicken", database.Skins[0].SkinKey);
        var chicken = (PebblewingSkinnableObject)database.Skins[0].Skin;
        Assert.Equal("bird", chicken.Asset!.SpriteName);
        Assert.Equal("egg", chicken.EggAsset!.SpriteName);
        // A white tint leaves the colours of the sprite as they were painted.
        Assert.Equal(Color32.White, chicken.EggAsset.Tint);
        Assert.Equal(BulletArt.ChickenBulletSprite, chicken.BulletAsset!.SpriteName);

        // No two birds share their pixels: each skin really looks different.
        var looks = database.Skins.Select(s => Pixels(atlas, s.Skin.Asset!.SpriteName)).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void The_house_catalogue_holds_the_three_houses()
    {
        var atlas = PaintedArt.Atlas;
        var houses = HouseSkinCatalogue.Build();
        // Each key must be found, be of the house type and name a sprite in the atlas. Other
        // houses in the catalogue would not fail the test.
        foreach (var key in new[] { "house.progressing", "house.checkpoint", "house.simple" })
        {
            var house = houses.Find(key);
            Assert.NotNull(house);
            Assert.Equal(SkinType.HOUSE, house.SkinType);
            Assert.NotNull(atlas.Get(house.Asset!.SpriteName));
        }
    }

    [Fact]
    public void The_facade_finds_nothing_before_start_up_and_the_catalogue_once_the_game_has_booted()
    {
        // These two checks must come before the game is created: with no catalogue yet, Find gives
        // null and Add gives false instead of throwing.
        Assert.Null(PlayerSkinDatabaseManager.Find("player.chicken"));
        Assert.False(PlayerSkinDatabaseManager.Add(Skin("player.new")));

        using var game = new HubGame();
        Assert.IsType<PebblewingSkinnableObject>(PlayerSkinDatabaseManager.Find("player.chicken"));
        Assert.NotNull(PlayerSkinDatabaseManager.Find("player.kingspiky"));
        var duck = PlayerSkinDatabaseManager.Find("player.duck");
        // The game brings its own duck, so the one offered here is refused and the lookup still
        // returns the object found before.
        Assert.False(PlayerSkinDatabaseManager.Add(Skin("player.duck")));
        Assert.Same(duck, PlayerSkinDatabaseManager.Find("player.duck"));
        Assert.True(PlayerSkinDatabaseManager.Add(Skin("player.new")));
        Assert.NotNull(PlayerSkinDatabaseManager.Find("player.new"));
    }

    /// <summary>
    /// Turns the pixels of a sprite into text, so that Distinct can compare birds by what they look
    /// like and not by their names.
    /// </summary>
    private static string Pixels(SpriteAtlas atlas, string name)
    {
        var sprite = atlas.Get(name)!;
        var r = sprite.Region;
        var sb = new System.Text.StringBuilder();
        for (var y = r.Y; y < r.Y + r.Height; y++)
        {
            // The rows of a sprite do not lie next to each other in the atlas, so they are copied
            // one by one at four bytes a pixel. In an atlas 100 wide, a row at x 10, y 2 starts at
            // (2 * 100 + 10) * 4 = 840.
            sb.Append(Convert.ToHexString(atlas.Pixels, ((y * atlas.Width) + r.X) * 4, r.Width * 4));
        }
        return sb.ToString();
    }
}
