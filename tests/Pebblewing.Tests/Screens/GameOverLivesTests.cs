/*
 * Checks how the life icon is laid out as a picture inside a text, from the finished game-over
 * line down to the pixels of the heart. One test plays a run to its end and reads the glyphs of
 * the lives line, one checks which indices of the text sprite set hold a picture, and one samples
 * the painted heart. They meet in the TextIconArt constants: the index in the tag has to select
 * the same atlas sprite that the pixel test samples. Shown turns a layout back into its literal
 * characters, so a tag that was not replaced by an icon comes out as text.
 */
using System.Text;
using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Tests.Harness;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Screens;

/// <summary>The game-over lives line as it is drawn: the life icon, then the count, and no tag left as text.</summary>
public sealed class GameOverLivesTests
{
    /// <summary>
    /// A glyph with a sprite index of zero or more is a picture and is left out, so
    /// "&lt;sprite=12&gt; x3" gives " x3" when the tag was understood and the whole tag when it was
    /// not.
    /// </summary>
    private static string Shown(RichTextLayout layout)
    {
        var text = new StringBuilder();
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.SpriteIndex < 0)
            {
                text.Append(char.ConvertFromUtf32(glyph.Codepoint));
            }
        }
        return text.ToString();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(12)]
    public void The_lives_line_draws_the_life_icon_before_the_count_and_shows_no_tag(int lives)
    {
        using var game = new HubGame();
        SharedAppConfig.LocalConfig!.EnableFeatures.LiveEventLives = true;
        // The run's copy of the event's lives, which the game-over screen reads (no event is running here).
        RunSession.Current.LiveEventLives = lives;
        game.StartRun();
        PebblewingGameManager.GameType = GameType.LiveEventChallenge;
        AdsManager.SetProvider(null);
        game.Bird.HandlePlayerDeath();
        // The test asks for the swap itself; the step after it gives the screen a frame before its
        // line is read.
        PebblewingGameManager.GameUI!.SwapUI(GameUI.Gameplay, GameUI.GameOver);
        game.Step();
        Assert.True(game.GameOver.LivesPanel!.ActiveInHierarchy);

        var line = game.GameOver.LivesText!.TextComponent!;
        // The 12 in the tag is the icon's index and stays fixed, the number after the x is the
        // count: 12 lives give "<sprite=12> x12".
        Assert.Equal("<sprite=12> x" + lives, line.Text);
        var layout = line.TextInfo;
        Assert.Equal(" x" + lives, Shown(layout));
        Assert.DoesNotContain(layout.Glyphs.ToArray(), g => g.Codepoint is '<' or '>');
        var icon = layout[0];
        Assert.Equal(TextIconArt.LifeIndex, icon.SpriteIndex);
        Assert.True(icon.IsVisible);
        Assert.Same(Graphics.Atlas!.Get(TextIconArt.LifeSprite), line.SpriteSheet![icon.SpriteIndex]);
        // A line high and as wide as the square icon, ahead of the count.
        var iconWidth = icon.Quad.V2.X - icon.Quad.V1.X;
        Assert.Equal(line.FontSize, iconWidth, 2);
        Assert.True(layout[1].Quad.V1.X >= icon.Quad.V2.X - 0.01f);
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void The_text_sprite_set_holds_the_coin_the_video_the_clock_the_life_and_the_key_at_their_indices_and_nothing_elsewhere()
    {
        var atlas = PaintedArt.Atlas;
        var sheet = TextIconArt.Sheet(atlas)!;
        Assert.Equal(TextIconArt.KeyIndex + 1, sheet.Count);
        Assert.NotNull(sheet[TextIconArt.KeyIndex]);
        Assert.Same(atlas.Get("key"), sheet[TextIconArt.KeyIndex]);
        Assert.Null((object?)sheet[TextIconArt.KeyIndex - 1]);
        Assert.Same(atlas.Get("coin"), sheet[TextIconArt.CoinIndex]);
        Assert.Same(atlas.Get(TextIconArt.VideoSprite), sheet[TextIconArt.VideoIndex]);
        Assert.NotNull(sheet[TextIconArt.VideoIndex]);
        Assert.Same(atlas.Get(TextIconArt.ClockSprite), sheet[TextIconArt.ClockIndex]);
        Assert.NotNull(sheet[TextIconArt.ClockIndex]);
        Assert.Same(atlas.Get(TextIconArt.LifeSprite), sheet[TextIconArt.LifeIndex]);
        for (var i = 1; i < TextIconArt.LifeIndex; i++)
        {
            if (i is not TextIconArt.VideoIndex and not TextIconArt.ClockIndex)
            {
                Assert.Null((object?)sheet[i]);
            }
        }
        Assert.Null(TextIconArt.Sheet(null));

        // An index without an icon is still shown as the tag it is, not as some other picture.
        var layout = new RichTextLayout();
        layout.Layout("<sprite=5>", 20f, Color32.White, TextAlignment.Center, 400f, sheet, new EstimatedTextMeasurer(), null);
        Assert.Equal("<sprite=5>", Shown(layout));
    }

    [Fact]
    public void The_life_icon_is_a_flat_red_heart_with_a_notch_between_its_lobes()
    {
        var atlas = PaintedArt.Atlas;
        var region = atlas.Get(TextIconArt.LifeSprite)!.Region;
        // The position is taken from the region itself, so only the size is tested here.
        Assert.Equal(new PixelRect(region.X, region.Y, TextIconArt.LifeSize, TextIconArt.LifeSize), region);

        // Four bytes a pixel, row by row, counted from the region's corner: in an atlas 100 wide
        // with the region at 0,0, At(20, 2) starts at byte (200 + 20) * 4 = 880.
        Color32 At(int x, int y)
        {
            var i = (((region.Y + y) * atlas.Width) + region.X + x) * 4;
            return new Color32(atlas.Pixels[i], atlas.Pixels[i + 1], atlas.Pixels[i + 2], atlas.Pixels[i + 3]);
        }

        // The colours are compared exactly, so each point has to lie where one flat colour is
        // painted, away from a blended edge.
        Assert.Equal(Color32.FromHex(TextIconArt.LifeColor), At(20, 22));
        Assert.Equal(Color32.FromHex(TextIconArt.LifeColor), At(28, 14));
        Assert.Equal(Color32.FromHex(TextIconArt.LifeGlintColor), At(10, 11));
        Assert.Equal(Color32.FromHex(TextIconArt.LifeShadeColor), At(20, 37));
        // Clear at the notch between the lobes and in the corners beside the point.
        Assert.Equal(0, At(20, 2).A);
        Assert.Equal(0, At(1, 38).A);
        Assert.Equal(0, At(38, 38).A);
    }
}
