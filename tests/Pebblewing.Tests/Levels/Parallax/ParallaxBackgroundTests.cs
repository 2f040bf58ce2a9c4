/*
 * Checks how parallax layers scroll left, wrap between two bounds, reset and obey the quality
 * preset. The first tests build a single layer with round numbers through a helper and call its
 * update by hand; the later ones build a whole background with ThemeLibrary and drive it through
 * the static ParallaxBackgroundManager and the game's own frames. The atlas and the quality flags
 * are static, so each test sets what it needs before it builds anything that reads them.
 */
using System.Numerics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Levels.Parallax;

/// <summary>
/// xUnit runs the classes of one collection one after another, not in parallel with each other.
/// </summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class ParallaxBackgroundTests : IDisposable
{
    private readonly LevelTestGame _Game = new();

    /// <summary>
    /// The atlas has to be in place before a layer is built, since the helper takes its sprite from
    /// it.
    /// </summary>
    public ParallaxBackgroundTests() => Graphics.Atlas = PaintedArt.Atlas;

    public void Dispose() => _Game.Dispose();

    /// <summary>A layer whose centre sprite is 4 units long, starting at local x 1 under a layer at local y 3.</summary>
    private ParallaxBackgroundComponent Layer(float speed, float multiplier, float startX = 1f)
    {
        var layerObject = new SceneObject("Layer", _Game.Scene);
        layerObject.Transform.LocalPosition = new Vector2(0f, 3f);
        var centre = new SceneObject("Centre", layerObject);
        centre.Transform.LocalPosition = new Vector2(startX, 3f);
        var renderer = centre.AddComponent<SpriteRenderer>();
        renderer.Sprite = Graphics.Atlas!.Get("white");
        renderer.Size = new Vector2(4f, 1f);
        var layer = layerObject.AddComponent<ParallaxBackgroundComponent>();
        layer.CenterSprite = centre;
        layer.ParallaxEffectMultiplier = multiplier;
        layer.Speed = new FloatVariable { Value = speed };
        // The layer is wired up completely before this frame runs, and switched on only after it.
        // With the default start it then reports a start position of 1 and a length of 4, both
        // taken from the centre sprite.
        _Game.Step();
        layer.EnableParallaxEffect(true);
        return layer;
    }

    private static float X(ParallaxBackgroundComponent layer) => layer.CenterSprite!.Transform.LocalPosition.X;

    [Theory]
    [InlineData(2f, 0.5f, true, 1f)] // 2 units/s at half rate for one second
    [InlineData(2f, 0f, true, 0f)] // a still layer
    [InlineData(2f, 0.5f, false, 0f)] // the quality preset keeps layers still
    [InlineData(1f, 1.5f, true, 1.5f)]
    public void Over_one_second_a_layer_moves_left_by_speed_times_its_factor(float speed, float multiplier, bool presetScrolls, float expected)
    {
        // Set before the layer is built, because the helper already asks for the effect to be
        // enabled and the preset decides whether that request takes hold.
        QualityManager.UseParallaxBackground = presetScrolls;
        var layer = Layer(speed, multiplier);
        var start = X(layer);
        for (var i = 0; i < 60; i++)
        {
            // Called by hand with a fixed time, so no game frame adds to the distance: 60 steps of
            // 2 * 0.5 / 60 make 1 unit in the first case.
            layer.UpdateParallaxBackground(1f / 60f);
        }
        Assert.Equal(expected, start - X(layer), 4);
        Assert.Equal(presetScrolls, layer.IsEnabled);
        // The sprite rides at the layer's own height.
        Assert.Equal(3f, layer.CenterSprite!.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_layer_at_exactly_its_bound_still_moves_and_past_it_jumps_to_the_other_bound()
    {
        var layer = Layer(2f, 0.5f);
        Assert.Equal(1f, layer.StartPosition);
        Assert.Equal(4f, layer.CenterSpriteLength);
        // The bounds lie half a length either side of the start: 1 - 4 / 2 = -1 and 1 + 4 / 2 = 3.
        // This puts the layer exactly on the left one.
        layer.CenterSprite!.Transform.LocalPosition = new Vector2(1f - 2f, 3f);

        layer.UpdateParallaxBackground(0.1f);
        // Being on the bound is not yet beyond it, so the layer moves its usual 2 * 0.5 * 0.1 =
        // 0.1.
        Assert.Equal(-1.1f, X(layer), 4);

        layer.UpdateParallaxBackground(0.1f);
        // At -1.1 the layer is past the bound, so this update jumps instead of scrolling: x
        // becomes exactly 3, with no 0.1 taken off, and y is 0 until the next update.
        Assert.Equal(new Vector2(1f + 2f, 0f), layer.CenterSprite.Transform.LocalPosition);

        // Then it scrolls on from there, back at the layer's height.
        layer.UpdateParallaxBackground(0.1f);
        Assert.Equal(new Vector2(2.9f, 3f), layer.CenterSprite.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(5.5f, -1f)] // beyond the right bound: to the left one
    [InlineData(-3.5f, 3f)] // beyond the left bound: to the right one
    [InlineData(2.5f, 2.5f)] // within: stays, not brought back to the start
    [InlineData(3f, 3f)] // on the bound: within
    public void A_reset_wraps_only_a_layer_beyond_its_bounds(float x, float expected)
    {
        var layer = Layer(2f, 0.5f);
        layer.CenterSprite!.Transform.LocalPosition = new Vector2(x, 3f);
        // With bounds at -1 and 3, a layer beyond one lands exactly on the other, however far out
        // it was: 5.5 gives -1, not 5.5 - 4 = 1.5.
        layer.ResetParallax();
        Assert.Equal(expected, X(layer), 4);
    }

    [Fact]
    public void A_background_registers_itself_and_the_facade_switches_all_its_layers_and_forgets_it_once_destroyed()
    {
        var background = ThemeLibrary.BuildBackground(_Game.Scene, ThemePalettes.Dunes);
        _Game.Step();
        Assert.Same(background, ParallaxBackgroundManager.Manager);
        Assert.True(background.ParallaxBackgroundComponents.Count >= 3);

        ParallaxBackgroundManager.EnableParallax(true);
        Assert.All(background.ParallaxBackgroundComponents, l => Assert.True(l.IsEnabled));
        QualityManager.UseParallaxBackground = false;
        // The preset outranks the caller: asking for true while it is off leaves each layer
        // disabled.
        ParallaxBackgroundManager.EnableParallax(true);
        Assert.All(background.ParallaxBackgroundComponents, l => Assert.False(l.IsEnabled));

        SceneObject.Destroy(background.SceneObject);
        _Game.Step();
        Assert.Null(ParallaxBackgroundManager.Manager);
        // With no background registered both calls must simply return; the test passes if neither
        // throws.
        ParallaxBackgroundManager.EnableParallax(true);
        ParallaxBackgroundManager.ResetParallax();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_overlay_is_drawn_only_when_the_preset_allows_it(bool overlay)
    {
        QualityManager.UseLevelThemeOverlay = overlay;
        var background = ThemeLibrary.BuildBackground(_Game.Scene, ThemePalettes.Glacier);
        // Read without running a frame, so building the background must already have settled the
        // overlay camera's state.
        Assert.Equal(overlay, background.ThemeOverlayComponent!.OverlayCamera!.ActiveSelf);
    }

    [Fact]
    public void A_reset_during_a_world_change_ends_the_slide_and_puts_the_mask_back()
    {
        var background = ThemeLibrary.BuildBackground(_Game.Scene, ThemePalettes.Meadow);
        _Game.Step();
        var mask = background.NextWorldBGMask!;
        LevelThemeManager.UpdateTheme(null);
        background.SetupForNextWorldAnimation();
        background.AnimateWorldTransition();
        _Game.Step(30);
        // The wide range only shows that the slide is under way, at neither end, when the reset
        // comes.
        Assert.InRange(mask.Transform.LocalPosition.X, 1f, 23f);

        ParallaxBackgroundManager.ResetParallax();
        Assert.Equal(background.InitialBGMaskPosition, mask.Transform.LocalPosition);
        // Longer than the 91 frames a full slide is given below, so a slide that survived the
        // reset would have moved the mask by now.
        _Game.Step(120);
        Assert.Equal(background.InitialBGMaskPosition, mask.Transform.LocalPosition);

        // A reset must not block later slides: a new one still runs to its end.
        background.AnimateWorldTransition();
        _Game.Step(91);
        Assert.Equal(background.FinalBGMaskPosition, mask.Transform.LocalPosition);
    }

    [Fact]
    public void Scrolling_a_whole_background_allocates_nothing_per_frame()
    {
        var background = ThemeLibrary.BuildBackground(_Game.Scene, ThemePalettes.Glacier);
        new SceneObject("Camera", _Game.Scene).AddComponent<Camera2D>().OrthographicSize = 10.5f;
        _Game.Step(2);
        ParallaxBackgroundManager.EnableParallax(true);
        // Long enough for every layer to wrap at least once.
        _Game.Step(120);
        // The counter covers the current thread only, and is read after the warm-up so that
        // one-time allocations of the first frames and wraps stay out of the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _Game.Step(1200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The left side has 0.1 of slack because a layer may overstep that bound for one frame
        // before it jumps. The right side needs none, as a jump lands exactly on it.
        Assert.All(background.ParallaxBackgroundComponents, l => Assert.InRange(X(l), l.StartPosition - (l.CenterSpriteLength / 2f) - 0.1f, l.StartPosition + (l.CenterSpriteLength / 2f)));
    }
}
