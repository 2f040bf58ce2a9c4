/*
 * Checks how a level theme is looked up, made current and shown by the things that depend on it.
 * LevelThemeTests works with a four-record catalogue in a bare scene: a theme found there goes to
 * the static LevelThemeManager, which swaps the parallax background and re-skins the registered
 * sprites, and whose current theme also decides the burst colours. Registering and destroying
 * objects take effect over a game step, so many tests step before they look.
 * LevelThemeCampaignTests starts the launched game instead and checks which theme each world pack
 * brings and how the background follows runs and scene changes.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Tests.Harness;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Levels.Themes;

/// <summary>
/// xUnit makes a new instance for each test, so each one gets its own game, disposed of when the
/// test ends.
/// </summary>
public sealed class LevelThemeTests : IDisposable
{
    private readonly LevelTestGame _Game = new();

    /// <summary>
    /// Must come before any test body, as the sprites made there are looked up in this atlas.
    /// </summary>
    public LevelThemeTests() => Graphics.Atlas = PaintedArt.Atlas;

    public void Dispose() => _Game.Dispose();

    /// <summary>A catalogue of two good records, one with an empty path and one with an empty key; "dunes" is the default.</summary>
    private static ThemeObjectDatabase SmallCatalogue() => new("Test", "Theme",
    [
        new LevelThemeInfoObject { ThemeKey = "meadow", Path = "Themes/meadow" },
        new LevelThemeInfoObject { ThemeKey = "dunes", Path = "Themes/dunes", IsDefault = true },
        new LevelThemeInfoObject { ThemeKey = "nowhere", Path = "" },
        new LevelThemeInfoObject { ThemeKey = "", Path = "Themes/glacier" },
    ], ThemeLibrary.Load);

    [Theory]
    [InlineData("meadow", "meadow")]
    [InlineData("dunes", "dunes")]
    [InlineData("Meadow", null)] // keys compare exactly
    [InlineData("glacier", null)] // packaged, but no record names it
    [InlineData("nowhere", null)] // a record without a path
    [InlineData("", null)] // a record without a key
    [InlineData(null, null)]
    public void The_catalogue_finds_a_theme_by_its_exact_key_and_only_from_a_whole_record(string? key, string? expected)
    {
        // A failed lookup gives null and not the default theme, unlike GetAt with an index out of
        // range.
        Assert.Equal(expected, SmallCatalogue().Find(key)?.Key);
    }

    /// <summary>
    /// The catalogue has four records, so index 4 is the first one past the end. The default is the
    /// record at index 1, which shows that the fallback goes by the default mark and not by
    /// position.
    /// </summary>
    [Theory]
    [InlineData(0, "meadow")]
    [InlineData(1, "dunes")]
    [InlineData(-1, "dunes")]
    [InlineData(4, "dunes")]
    [InlineData(400, "dunes")]
    public void GetAt_out_of_range_gives_the_default_theme(int index, string expected)
    {
        Assert.Equal(expected, SmallCatalogue().GetAt(index)?.Key);
    }

    [Fact]
    public void A_catalogue_hands_out_one_theme_object_per_record_and_knows_its_index()
    {
        var catalogue = SmallCatalogue();
        var dunes = catalogue.Find("dunes");
        // Same rather than Equal: lookups by key, by index and as the default must all give one
        // object, because a theme loaded twice could not be recognised as the current one by
        // reference.
        Assert.Same(dunes, catalogue.GetAt(1));
        Assert.Same(dunes, catalogue.DefaultTheme);
        Assert.Equal(1, catalogue.IndexOf(dunes));
        // This theme is loaded directly and no record of the catalogue names it, so it has no
        // index.
        Assert.Equal(-1, catalogue.IndexOf(ThemeLibrary.Load("Themes/glacier")));
        // An empty catalogue has no default to fall back on, so even index 0 gives null.
        Assert.Null(new ThemeObjectDatabase("Empty", "Theme", [], ThemeLibrary.Load).GetAt(0));
    }

    [Fact]
    public void Asking_for_the_current_theme_again_keeps_its_background_and_a_new_theme_replaces_it()
    {
        var catalogue = SmallCatalogue();
        LevelThemeManager.UpdateTheme(catalogue.Find("meadow"));
        // No step is needed here: the background exists as soon as UpdateTheme returns.
        var first = LevelThemeManager.CurrentParallax;
        Assert.NotNull(first);

        LevelThemeManager.UpdateTheme(catalogue.Find("meadow"));
        Assert.Same(first, LevelThemeManager.CurrentParallax);
        Assert.Same(first, ParallaxBackgroundManager.Manager);

        LevelThemeManager.UpdateTheme(catalogue.Find("dunes"));
        // The step lets the old background's destruction finish and the new one take over as the
        // registered manager.
        _Game.Step();
        Assert.True(first!.SceneObject.IsDestroyed);
        Assert.NotSame(first, LevelThemeManager.CurrentParallax);
        Assert.Same(LevelThemeManager.CurrentParallax, ParallaxBackgroundManager.Manager);
    }

    [Fact]
    public void An_unknown_key_gives_no_theme_the_background_goes_blocks_stay_and_arrows_turn_white()
    {
        var catalogue = SmallCatalogue();
        var dunes = catalogue.Find("dunes")!;
        LevelThemeManager.UpdateTheme(dunes);
        // Both sprites are made while dunes is current, so they carry its look before the theme is
        // taken away.
        var block = Themed(ThemedSpriteType.Grass);
        var arrow = Themed(ThemedSpriteType.Arrow);
        _Game.Step();
        Assert.Equal(dunes.GrassBlockSprite, block.SpriteDisplay!.Sprite);
        Assert.Equal(dunes.ArrowColor, arrow.SpriteDisplay!.Color);
        var background = LevelThemeManager.CurrentParallax!;

        // Find gives null for this key, so this is the same as clearing the theme.
        LevelThemeManager.UpdateTheme(catalogue.Find("no such world"));
        _Game.Step();

        Assert.Null(LevelThemeManager.GetCurrentTheme());
        Assert.True(background.SceneObject.IsDestroyed);
        Assert.Null(LevelThemeManager.CurrentParallax);
        // The two types part ways without a theme: a block keeps the last sprite it was given,
        // while an arrow goes back to white instead of keeping the dunes colour.
        Assert.Equal(dunes.GrassBlockSprite, block.SpriteDisplay.Sprite);
        Assert.Equal(Color32.White, arrow.SpriteDisplay.Color);
        // Loading a background with no current theme must do nothing rather than fail or bring
        // back the old one.
        LevelThemeManager.LoadParallax(_Game.Scene);
        Assert.Null(LevelThemeManager.CurrentParallax);
    }

    [Fact]
    public void A_themed_sprite_made_after_a_change_shows_the_current_theme_at_once_and_follows_the_next_change()
    {
        var catalogue = SmallCatalogue();
        var meadow = catalogue.Find("meadow")!;
        var dunes = catalogue.Find("dunes")!;
        LevelThemeManager.UpdateTheme(dunes);

        // Made after the change to dunes, so it cannot have been told of it and has to take the
        // current theme for itself.
        var spike = Themed(ThemedSpriteType.Spike);
        var ground = TiledSprite.Add(new SceneObject("Holder", _Game.Scene), "ground", new Vector2(3f, 2f), 0, 0);
        // A tiled block is themed through TiledDisplay instead of SpriteDisplay, so the theme must
        // reach each of its tiles.
        var groundTheme = ground.AddComponent<ThemedSprite>();
        groundTheme.ThemedSpriteType = ThemedSpriteType.Grass;
        groundTheme.TiledDisplay = ground.GetComponent<TiledSprite>();
        _Game.Step();

        Assert.Equal(dunes.SpikeBlockSprite, spike.SpriteDisplay!.Sprite);
        // Kept so that the end of the test can tell whether the theme change reused this very
        // collection.
        var tiles = groundTheme.TiledDisplay!.Tiles;
        Assert.NotEmpty(tiles);
        Assert.All(tiles, t => Assert.StartsWith(ThemeArt.GroundFamily("dunes"), t.Sprite!.Name, StringComparison.Ordinal));

        LevelThemeManager.UpdateTheme(meadow);
        // Checked without a step: sprites that are already registered are re-skinned inside the
        // UpdateTheme call.
        Assert.Equal(meadow.SpikeBlockSprite, spike.SpriteDisplay.Sprite);
        // Meadow uses the plain ground names, with no theme in them, so the pattern accepts only
        // "ground" and "ground/fill".
        Assert.All(tiles, t => Assert.Matches("^ground(/fill)?$", t.Sprite!.Name));
        // Re-skinned in place: the same tiles, the same places.
        Assert.Same(tiles, groundTheme.TiledDisplay.Tiles);
    }

    [Fact]
    public void A_destroyed_themed_sprite_leaves_the_list()
    {
        LevelThemeManager.UpdateTheme(SmallCatalogue().Find("meadow"));
        // The count is compared with this starting value, so other sprites that are already
        // registered do not matter.
        var before = LevelThemeManager.ThemedSpriteCount;
        var sprite = Themed(ThemedSpriteType.Dirt);
        _Game.Step();
        Assert.Equal(before + 1, LevelThemeManager.ThemedSpriteCount);
        SceneObject.Destroy(sprite.SceneObject);
        _Game.Step();
        Assert.Equal(before, LevelThemeManager.ThemedSpriteCount);
        // A further change must run through the list without tripping over the destroyed sprite;
        // not throwing is the check.
        LevelThemeManager.UpdateTheme(SmallCatalogue().Find("dunes"));
    }

    [Fact]
    public void Breaking_blocks_burst_in_the_current_worlds_colours()
    {
        var catalogue = SmallCatalogue();
        var dunes = catalogue.Find("dunes")!;
        LevelThemeManager.UpdateTheme(dunes);
        // Each terrain type maps to its own gradient of the current theme, returned as the same
        // object.
        Assert.Same(dunes.TerrainDirtParticleGradient, TerrainBurstColors.For(TerrainType.Dirt));
        Assert.Same(dunes.TerrainTopParticleGradient, TerrainBurstColors.For(TerrainType.Grass));
        Assert.Same(dunes.TerrianSpikeParticleGradient, TerrainBurstColors.For(TerrainType.Spike));
        // Concrete has no burst colours, even while a theme is current.
        Assert.Null(TerrainBurstColors.For(TerrainType.Concrete));

        LevelThemeManager.UpdateTheme(null);
        // Without a theme, dirt still gets a gradient, so a breaking block does not depend on a
        // theme being set.
        Assert.NotNull(TerrainBurstColors.For(TerrainType.Dirt));
    }

    [Fact]
    public void The_world_change_terrain_slides_its_mask_in_over_one_and_a_half_seconds_and_only_its_owner_unregisters_it()
    {
        // Both register in the same step, and the later one replaces the earlier as the current
        // terrain.
        var first = TransitionTerrain();
        var second = TransitionTerrain();
        _Game.Step();
        Assert.Same(second, LevelThemeManager.CurrentTransitionTerrain);
        // Unregistering a terrain that is no longer current must leave the current one alone;
        // otherwise a late clean-up of an old one would drop its successor.
        LevelThemeManager.UnregisterTransitionTerrain(first);
        Assert.Same(second, LevelThemeManager.CurrentTransitionTerrain);

        LevelThemeManager.SetupTranstionTerrain();
        // Setup puts the mask at its starting place, x 12, before the slide is started.
        Assert.Equal(second.InitialMaskPosition, second.NextWorldTerrainMask!.Transform.LocalPosition);
        LevelThemeManager.AnimateTransitionTerrain();
        // At 60 frames a second the slide takes 90 frames, so 45 is its middle in time.
        _Game.Step(45);
        var halfway = second.NextWorldTerrainMask.Transform.LocalPosition.X;
        // Accepts 0.5 to 11.5, so the test asks for a mask on its way and not for a particular
        // easing.
        Assert.InRange(halfway, second.FinalMaskPostion.X + 0.5f, second.InitialMaskPosition.X - 0.5f);
        // 45 + 50 = 95 frames, a little over the full 90, so the mask must rest exactly on its
        // final position.
        _Game.Step(50);
        Assert.Equal(second.FinalMaskPostion, second.NextWorldTerrainMask.Transform.LocalPosition);

        SceneObject.Destroy(second.SceneObject);
        _Game.Step();
        Assert.Null(LevelThemeManager.CurrentTransitionTerrain);
    }

    [Fact]
    public void The_overlay_rescales_only_when_its_camera_is_switched_on()
    {
        var camera = new SceneObject("Camera", _Game.Scene).AddComponent<Camera2D>();
        camera.OrthographicSize = 5f;
        var root = new SceneObject("Overlay", _Game.Scene);
        var overlay = root.AddComponent<ThemeOverlayComponent>();
        overlay.OverlayCamera = new SceneObject("OverlayCamera", root);
        overlay.SpriteOverlay = new SceneObject("Picture", overlay.OverlayCamera).AddComponent<SpriteRenderer>();
        overlay.SpriteOverlay.Sprite = Graphics.Atlas!.Get(ThemeArt.Overlay("meadow"));
        _Game.Step();
        // Scaling done while the overlay starts up is taken as the baseline, so only later
        // rescales are counted.
        var scaled = overlay.ScaleCount;

        overlay.SetOverlayCameraActive(true); // already on
        Assert.Equal(scaled, overlay.ScaleCount);
        overlay.SetOverlayCameraActive(false);
        overlay.SetOverlayCameraActive(true);
        // Off and on again adds one rescale for the pair, not one for each call.
        Assert.Equal(scaled + 1, overlay.ScaleCount);
        // The picture now covers the view exactly.
        Assert.Equal(camera.ViewSize.X, overlay.SpriteOverlay.WorldSize.X, 3);
        Assert.Equal(camera.ViewSize.Y, overlay.SpriteOverlay.WorldSize.Y, 3);
    }

    /// <summary>
    /// Starts from the plain white sprite, so a world's sprite seen later must have come from the
    /// theme. The type and the display are filled in after the component is added, and the tests
    /// then step before they read the result.
    /// </summary>
    private ThemedSprite Themed(ThemedSpriteType type)
    {
        var o = new SceneObject(type.ToString(), _Game.Scene);
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = Graphics.Atlas!.Get("white");
        var themed = o.AddComponent<ThemedSprite>();
        themed.ThemedSpriteType = type;
        themed.SpriteDisplay = renderer;
        return themed;
    }

    /// <summary>
    /// The mask is a child of the terrain, and both positions are local to it: it slides from x 12
    /// to x 0.
    /// </summary>
    private LevelThemeTransitionTerrain TransitionTerrain()
    {
        var o = new SceneObject("WorldChange", _Game.Scene);
        var terrain = o.AddComponent<LevelThemeTransitionTerrain>();
        terrain.NextWorldTerrainMask = new SceneObject("Mask", o);
        terrain.InitialMaskPosition = new Vector2(12f, 0f);
        terrain.FinalMaskPostion = Vector2.Zero;
        return terrain;
    }
}

/// <summary>The themes as the real game chooses them at level starts.</summary>
public sealed class LevelThemeCampaignTests
{
    /// <summary>
    /// Levels 8 and 9 stand on either side of the border between the first two packs; 9 and 17 are
    /// levels of the second and third.
    /// </summary>
    [Theory]
    [InlineData(1, "meadow")]
    [InlineData(8, "meadow")]
    [InlineData(9, "dunes")]
    [InlineData(17, "glacier")]
    public void Each_level_start_takes_the_theme_of_its_world_pack_and_builds_its_background_in_the_game_scene(int level, string theme)
    {
        using var game = new HubGame(level);
        Assert.Equal(theme, LevelThemeManager.GetCurrentTheme()?.Key);
        var background = LevelThemeManager.CurrentParallax;
        Assert.NotNull(background);
        Assert.Equal(PebblewingGame.GameScene, background!.SceneObject.Scene.Name);
        Assert.Same(background, ParallaxBackgroundManager.Manager);
        Assert.True(background.ParallaxBackgroundComponents.Count >= 3);
        // Take(3) caps the count, so this asks for at least three different scroll rates and still
        // passes when there are more.
        Assert.Equal(3, background.ParallaxBackgroundComponents.Select(l => l.ParallaxEffectMultiplier).Distinct().Take(3).Count());
    }

    [Fact]
    public void The_three_world_packs_name_three_themes_that_look_different()
    {
        using var game = new HubGame();
        var packs = SharedAppConfig.LocalConfig!.WorldPacks;
        Assert.Equal(3, packs.Count);
        var themes = packs.Select(p => LevelThemesDatabaseManager.Find(p.ThemeID)).ToList();
        Assert.All(themes, Assert.NotNull);
        // Each look is compared across the packs on its own, so two worlds that share just one of
        // them fail. The gradient is compared by its colour at 0.
        foreach (var look in new Func<LevelTheme, object?>[]
                 {
                     t => t.GrassBlockSprite, t => t.DirtBlockSprite, t => t.SpikeBlockSprite, t => t.PreviewSprite,
                     t => t.ArrowColor, t => t.SkyColor, t => t.TerrainTopParticleGradient!.Evaluate(0f),
                 })
        {
            // Three distinct values out of three themes means that no two are equal; two themes
            // that both lacked a look would fail as well.
            Assert.Equal(3, themes.Select(t => look(t!)).Distinct().Count());
        }
        Assert.All(themes, t => Assert.NotNull(t!.ParallaxObject));
    }

    [Fact]
    public void The_background_scrolls_only_while_the_run_is_on_and_is_rebuilt_with_each_scene()
    {
        using var game = new HubGame();
        var background = LevelThemeManager.CurrentParallax!;
        // The last layer of the list is taken as the near one.
        var layer = background.ParallaxBackgroundComponents[^1];
        // On the title, before the run starts, the background exists but stands still.
        Assert.False(layer.IsEnabled);
        game.StartRun();
        game.Step(10);
        Assert.True(layer.IsEnabled);
        var x = layer.CenterSprite!.Transform.LocalPosition.X;
        game.Step(10);
        // Scrolling goes to the left, so x has to fall over these ten frames.
        Assert.True(layer.CenterSprite.Transform.LocalPosition.X < x, "the near layer did not move");

        PebblewingGameManager.HandlePlayerDeath();
        // Death stops the layers within the call itself, with no frame in between.
        Assert.False(layer.IsEnabled);

        PebblewingGameManager.LoadNextScene();
        game.Step(2);
        game.WaitForTitle();
        // The old background goes with its scene and a new one is built, while the theme itself is
        // still meadow.
        Assert.True(background.SceneObject.IsDestroyed);
        Assert.NotNull(LevelThemeManager.CurrentParallax);
        Assert.Equal("meadow", LevelThemeManager.GetCurrentTheme()?.Key);
    }
}
