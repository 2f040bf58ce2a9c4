using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Levels.Themes;

/// <summary>
/// The level end of a pack's last level slides the next world's background in behind the card; any other level end
/// leaves the background as it is. The level is won by its recorded play, so the slide is seen in the real game.
/// </summary>
public sealed class WorldChangeTests
{
    [Theory]
    [InlineData(8, "meadow", "dunes")]
    [InlineData(16, "dunes", "glacier")]
    [InlineData(7, "meadow", null)]
    public void The_last_level_of_a_pack_slides_the_next_worlds_background_in_and_the_next_level_opens_on_it(int level, string theme, string? nextTheme)
    {
        using var game = new HubGame(level);
        Assert.Equal(theme, LevelThemeManager.GetCurrentTheme()?.Key);
        var background = LevelThemeManager.CurrentParallax!;
        var mask = background.NextWorldBGMask!;
        var backdrop = mask.GetComponent<NextWorldBackdrop>()!;
        Assert.Equal(background.InitialBGMaskPosition, mask.Transform.LocalPosition);
        var terrain = LevelThemeManager.CurrentTransitionTerrain!;
        var ground = terrain.NextWorldTerrainMask!;
        Assert.Equal(terrain.InitialMaskPosition, ground.Transform.LocalPosition);
        Assert.Equal(ThemeArt.GroundFamily(theme), terrain.NextWorldGround!.Family);

        WinByRecordedPlay(game, level);
        game.Until(() => game.LevelEnd.SceneObject.ActiveSelf, 600, "the level end screen");
        Assert.Equal(nextTheme != null, game.LevelEnd.LevelProgressionUI!.IsNextWorldTransition);
        // The slide waits for the bar's step: the old world stays on screen at first.
        game.Step(10);
        Assert.Equal(background.InitialBGMaskPosition, mask.Transform.LocalPosition);
        Assert.Equal(theme, LevelThemeManager.GetCurrentTheme()?.Key);

        Assert.Equal(terrain.InitialMaskPosition, ground.Transform.LocalPosition);

        game.Step(60 * 3);
        if (nextTheme == null)
        {
            Assert.Equal(background.InitialBGMaskPosition, mask.Transform.LocalPosition);
            Assert.Equal(terrain.InitialMaskPosition, ground.Transform.LocalPosition);
            return;
        }
        // The next world's ground has slid over the level's end ground, where the bird stands.
        Assert.Equal(terrain.FinalMaskPostion, ground.Transform.LocalPosition);
        Assert.Equal(ThemeArt.GroundFamily(nextTheme), terrain.NextWorldGround.Family);
        var left = ground.Transform.Position.X;
        var birdX = game.Bird.Transform.Position.X;
        Assert.InRange(birdX, left, left + terrain.NextWorldGround.Size.X);
        Assert.All(terrain.NextWorldGround.Tiles, t => Assert.True(t.SceneObject.ActiveInHierarchy));
        // The next world's picture covers the view, band for band where its own layers will stand.
        Assert.Equal(background.FinalBGMaskPosition, mask.Transform.LocalPosition);
        Assert.Equal(nextTheme, backdrop.ThemeKey);
        Assert.Same(Graphics.Atlas!.Get(ThemeArt.Sky(nextTheme)), backdrop.Sky!.Sprite);
        Assert.Same(Graphics.Atlas!.Get(ThemeArt.Near(nextTheme)), backdrop.Near!.Sprite);
        var camera = Camera2D.Main!.Transform.Position;
        Assert.True(Vector2.Distance(camera, mask.Transform.Position) < 0.01f, $"the picture stands at {mask.Transform.Position}, the view at {camera}");
        var layers = background.ParallaxBackgroundComponents;
        Assert.Equal(layers[^1].Transform.Position.Y, backdrop.Near.Transform.Position.Y, 3);

        game.Tap(game.LevelEnd.NextButton);
        game.Until(() => game.IsTitleReady && background.SceneObject.IsDestroyed, 600, "the next level's title");
        Assert.Equal(nextTheme, LevelThemeManager.GetCurrentTheme()?.Key);
        var fresh = LevelThemeManager.CurrentParallax!;
        Assert.Equal(fresh.InitialBGMaskPosition, fresh.NextWorldBGMask!.Transform.LocalPosition);
    }

    private static void WinByRecordedPlay(HubGame game, int level)
    {
        var script = ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(level)));
        game.Input.Arm(script);
        for (var frame = 0; frame <= script.LastFrame && game.State != GameState.Win; frame++)
        {
            Assert.NotEqual(GameState.Death, game.State);
            game.Step();
        }
        Assert.Equal(GameState.Win, game.State);
        game.Input.Arm(null);
    }
}
