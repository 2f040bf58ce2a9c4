using System.Numerics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Engine;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework.Ui;

[Collection(FrameAllocationCollection.Name)]
public sealed class WarpTextFXTests
{
    private const float Dot = 0.02f;

    /// <summary>'.' is a sliver, so its middle is where it stands; 'W' is a line wide.</summary>
    private sealed class SliverMeasurer : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSizePx) => 0f;

        public float MeasureCodepoint(int codepoint, float fontSizePx) => codepoint == '.' ? Dot : fontSizePx;
    }

    private sealed class SliverRenderer : IRenderer
    {
        public ITextMeasurer? TextMeasurer { get; } = new SliverMeasurer();

        public void Render(DrawList list, SpriteAtlas? atlas)
        {
        }
    }

    private sealed class Title : IDisposable
    {
        public Title(string text)
        {
            Test = new EngineTestHost(renderer: new SliverRenderer());
            Test.BootWith(scene =>
            {
                var canvas = new SceneObject("Canvas", scene).AddComponent<Canvas>();
                Text = new SceneObject("Title", canvas.SceneObject).AddComponent<UiRichText>();
                Text.SizeDelta = new Vector2(900f, 200f);
                Text.FontSize = 20f;
                Text.Text = text;
                Warp = Text.SceneObject.AddComponent<WarpTextFX>();
            });
            Test.Host.Frame();
        }

        public EngineTestHost Test { get; }

        public UiRichText Text { get; private set; } = null!;

        public WarpTextFX Warp { get; private set; } = null!;

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// How far the glyph's turning point (the middle of its width on its baseline) was lifted: found from where its
    /// bottom edge went, since the glyph moves as a whole.
    /// </summary>
    private static float Lift(in RichGlyph g)
    {
        var q = g.Quad;
        var bottomMiddle = (q.V0 + q.V3) * 0.5f;
        var up = Vector2.Normalize(q.V1 - q.V0);
        // Unwarped, the bottom edge lies at -10 (a 20 high line about the middle).
        return (bottomMiddle + (up * (g.Baseline + 10f))).Y - g.Baseline;
    }

    // The middle of a glyph's quad; with no warp it is 10 above the bottom of its line.
    private static Vector2 Middle(in GlyphQuad q) => (q.V0 + q.V2) * 0.5f;

    [Fact]
    public void The_default_curve_lifts_the_quarters_by_twenty_and_leaves_the_edges_and_middle_on_the_line()
    {
        // Slivers stand at 0, 1/4, 1/2, 3/4 and 1 of the width; the W between them at 1/8, 3/8, 5/8, 7/8.
        using var title = new Title(".W.W.W.W.");
        var glyphs = title.Text.TextInfo;
        float[] lifts = [0f, 10f, 20f, 10f, 0f, 10f, 20f, 10f, 0f];
        for (var i = 0; i < lifts.Length; i++)
        {
            Assert.Equal(lifts[i], Lift(glyphs[i]), 1);
        }
        Assert.Equal(10f, title.Warp.CurveScale);
        Assert.True(title.Warp.DidApplyScale);

        // Turned with the slope: the first W climbs (its right top corner higher), the second falls; each stays a
        // line high and a W wide.
        var rising = glyphs[1].Quad;
        var falling = glyphs[3].Quad;
        Assert.True(rising.V2.Y > rising.V1.Y + 1f);
        Assert.True(falling.V2.Y < falling.V1.Y - 1f);
        Assert.Equal(20f, Vector2.Distance(rising.V0, rising.V1), 3);
        Assert.Equal(20f, Vector2.Distance(rising.V1, rising.V2), 3);
        // At the top of a hump the glyph is level.
        Assert.Equal(glyphs[2].Quad.V1.Y, glyphs[2].Quad.V2.Y, 3);
    }

    [Fact]
    public void The_drawn_quads_are_the_warped_ones()
    {
        using var title = new Title(".W.W.W.W.");
        title.Test.Host.Frame();
        var list = title.Test.Host.LastDrawList;
        // The sliver at a quarter: 20 reference px up is 10 screen px up, above the level one at the edge.
        Assert.Equal(9, list.Count);
        Assert.Equal(list[0].Quad.V1.Y - 10f, list[2].Quad.V1.Y, 2);
    }

    [Fact]
    public void A_text_with_nothing_to_show_is_left_alone_and_warps_once_it_has()
    {
        using var title = new Title("   ");
        title.Test.Host.RunFrames(5);
        foreach (var g in title.Text.TextInfo.Glyphs)
        {
            Assert.Equal(-10f, g.Quad.V0.Y);
        }
        title.Text.Text = ".W.W.W.W.";
        title.Test.Host.Frame();
        Assert.Equal(20f, Middle(title.Text.TextInfo[2].Quad).Y - Middle(title.Text.TextInfo[0].Quad).Y, 2);
    }

    [Fact]
    public void A_new_scale_rewarps_within_a_frame_as_given_and_a_restart_does_not_scale_again()
    {
        using var title = new Title(".W.W.W.W.");
        title.Test.Host.RunFrames(3);
        title.Warp.CurveScale = 5f;
        title.Test.Host.Frame();
        var glyphs = title.Text.TextInfo;
        Assert.Equal(10f, Middle(glyphs[2].Quad).Y - Middle(glyphs[0].Quad).Y, 2);

        title.Warp.Enabled = false;
        Assert.False(title.Warp.DidWarpText);
        title.Warp.Enabled = true;
        title.Test.Host.RunFrames(2);
        Assert.True(title.Warp.DidWarpText);
        Assert.Equal(5f, title.Warp.CurveScale);
        Assert.Equal(10f, Middle(glyphs[2].Quad).Y - Middle(glyphs[0].Quad).Y, 2);
    }

    [Fact]
    public void Only_the_second_key_is_watched()
    {
        using var title = new Title(".W.W.W.W.");
        var curve = title.Warp.VertexCurve;
        curve.MoveKey(3, new CurveKey(0.75f, 4f));
        title.Test.Host.RunFrames(5);
        var glyphs = title.Text.TextInfo;
        Assert.Equal(20f, Middle(glyphs[6].Quad).Y - Middle(glyphs[0].Quad).Y, 2);
        curve.MoveKey(1, new CurveKey(0.25f, 1f));
        title.Test.Host.Frame();
        Assert.Equal(10f, Middle(glyphs[2].Quad).Y - Middle(glyphs[0].Quad).Y, 2);
        Assert.Equal(40f, Middle(glyphs[6].Quad).Y - Middle(glyphs[0].Quad).Y, 2);
    }

    [Fact]
    public void A_copied_curve_keeps_its_keys_when_the_original_changes()
    {
        var curve = new KeyframeCurve(new CurveKey(0f, 1f), new CurveKey(1f, 3f));
        var copy = WarpTextFX.CopyAnimationCurve(curve);
        curve.MoveKey(1, new CurveKey(1f, 9f));
        Assert.Equal(3f, copy[1].Value);
        Assert.Equal(2f, copy.Evaluate(0.5f));
        Assert.Equal((1f, 3f), (copy.Evaluate(-5f), copy.Evaluate(5f)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warping_title_allocates_nothing_per_frame(bool scaleChangesEveryFrame)
    {
        using var title = new Title("<color=#ffd23f>Pebble</color>wing <sprite=0>");
        title.Test.Host.RunFrames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            if (scaleChangesEveryFrame)
            {
                title.Warp.CurveScale = 10f + (i % 7);
            }
            title.Test.Host.Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(title.Test.Host.LastDrawList.Count >= 10);
    }
}
