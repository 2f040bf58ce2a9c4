/*
 * Tests how rich text is parsed, laid out and drawn. The layout tests go through Lay, which runs
 * RichTextLayout with a measurer of fixed widths so that positions can be worked out by hand, and
 * then read the glyphs back, often as a string made by Shown. HtmlColor is tested on its own. The
 * last two tests put a UiRichText on a canvas in an EngineTestHost and check the host's draw list
 * and the memory allocated per frame.
 */
using System.Numerics;
using System.Text;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine.Text;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters for the
/// allocation test and the static Graphics.Atlas.
/// </summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class RichTextTests
{
    private static Color32 Red => new(255, 0, 0);
    private static Color32 Blue => new(0, 0, 255);

    /// <summary>A measure where every character is 10 px wide at size 20 and "W" twice that.</summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSizePx) => text.Length * fontSizePx * 0.5f;

        /// <summary>
        /// The expected glyph widths follow this method: at size 20 a "W" is 20 wide and any other
        /// character 10.
        /// </summary>
        public float MeasureCodepoint(int codepoint, float fontSizePx) => codepoint == 'W' ? fontSizePx : fontSizePx * 0.5f;
    }

    private static IReadOnlyList<Sprite> TwoSprites()
    {
        var builder = new AtlasBuilder();
        builder.BeginSprite("square", 16, 16, 16f, new Vector2(0.5f, 0.5f)).Clear(Red);
        builder.BeginSprite("wide", 32, 16, 16f, new Vector2(0.5f, 0.5f)).Clear(Blue);
        var atlas = builder.Build();
        // The position in this list is the number a sprite tag uses: 0 is the square, 1 the sprite
        // twice as wide as it is high.
        return [atlas.Get("square")!, atlas.Get("wide")!];
    }

    /// <summary>
    /// The middle of the box is the origin, so the default width of 400 runs from -200 to 200.
    /// Without sprites there is no sheet, and sprite tags stay text.
    /// </summary>
    private static RichTextLayout Lay(string text, IReadOnlyList<Sprite>? sprites = null, TextAlignment alignment = TextAlignment.Center, VertexGradient? gradient = null, float box = 400f)
    {
        var layout = new RichTextLayout();
        layout.Layout(text, 20f, Color32.White, alignment, box, sprites, new FixedMeasurer(), gradient);
        return layout;
    }

    /// <summary>What was laid out: characters as they are, sprites as [N].</summary>
    private static string Shown(RichTextLayout layout)
    {
        var sb = new StringBuilder();
        foreach (var g in layout.Glyphs)
        {
            // A negative SpriteIndex marks a character. The conversion goes through a string
            // because a codepoint above U+FFFF needs two chars.
            sb.Append(g.SpriteIndex >= 0 ? $"[{g.SpriteIndex}]" : char.ConvertFromUtf32(g.Codepoint));
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<color=#ff0000>b</color>c", "abc")]
    [InlineData("x<sprite=1>y", "x[1]y")]
    [InlineData("<sprite index=0><sprite=\"1\">", "[0][1]")]
    // Out of the sheet, negative, not a number: shown as written.
    [InlineData("<sprite=2>", "<sprite=2>")]
    [InlineData("<sprite=-1>", "<sprite=-1>")]
    [InlineData("<sprite=one>", "<sprite=one>")]
    // Unclosed, unknown, a closing tag with nothing open, an unknown colour.
    [InlineData("a<color=#ff0000", "a<color=#ff0000")]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    [InlineData("</color>x", "</color>x")]
    [InlineData("<color=nope>x", "<color=nope>x")]
    [InlineData("<", "<")]
    [InlineData("a<<color=red>b", "a<b")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    // An open colour with no close colours to the end; it is not shown.
    [InlineData("<color=red>hot", "hot")]
    public void Tags_become_colours_and_sprites_and_anything_else_stays_text(string text, string shown)
    {
        Assert.Equal(shown, Shown(Lay(text, TwoSprites())));
    }

    [Fact]
    public void A_sprite_tag_without_a_sheet_is_text()
    {
        Assert.Equal("<sprite=0>", Shown(Lay("<sprite=0>")));
    }

    [Fact]
    public void Colour_tags_nest_and_each_close_returns_to_the_colour_outside()
    {
        var layout = Lay("a<color=red>b<#0000ff>c</color>d</color>e<color=#0f08>f");
        var colours = new List<Color32>();
        foreach (var g in layout.Glyphs)
        {
            colours.Add(g.Color);
        }
        // Each close goes back one level: blue to red, then red to white. In #0f08 every digit is
        // doubled, giving 00 ff 00 88, so the alpha is 136.
        Assert.Equal([Color32.White, Red, Blue, Red, Color32.White, new Color32(0, 255, 0, 136)], colours);
        Assert.Equal(Red, layout[1].Quad.C2);
    }

    [Fact]
    public void Glyph_quads_follow_the_advances_and_sprites_keep_their_shape()
    {
        // Centred in the box: "aW" is 10 + 20, the wide sprite 40 x 20, "b" 10: 80 in all.
        var layout = Lay("aW<sprite=1>b", TwoSprites());
        Assert.Equal(-40f, layout.MinX);
        Assert.Equal(40f, layout.MaxX);
        var lefts = new List<float>();
        var widths = new List<float>();
        foreach (var g in layout.Glyphs)
        {
            lefts.Add(g.Quad.V0.X);
            widths.Add(g.Quad.V3.X - g.Quad.V0.X);
            // A line high, top at half the line above the middle; vertex order BL, TL, TR, BR.
            Assert.Equal(-10f, g.Quad.V0.Y);
            Assert.Equal(10f, g.Quad.V1.Y);
            Assert.Equal(g.Quad.V1.X, g.Quad.V0.X);
            Assert.Equal(g.Quad.V2.X, g.Quad.V3.X);
            Assert.Equal(10f - (20f * RichTextLayout.Ascent), g.Baseline);
        }
        // Each left edge is the one before plus its width: -40 + 10 = -30, -30 + 20 = -10, -10 +
        // 40 = 30, and 30 + 10 ends at MaxX, 40.
        Assert.Equal([-40f, -30f, -10f, 30f], lefts);
        Assert.Equal([10f, 20f, 40f, 10f], widths);
        Assert.Equal(Color32.White, layout[2].Quad.C0);
    }

    /// <summary>
    /// "abc" is 30 wide in a box from -200 to 200: it starts at -200 on the left, at -30 / 2 = -15
    /// in the centre and at 200 - 30 = 170 on the right.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Left, -200f)]
    [InlineData(TextAlignment.Center, -15f)]
    [InlineData(TextAlignment.Right, 170f)]
    public void Alignment_places_the_line_in_the_box(TextAlignment alignment, float left)
    {
        var layout = Lay("abc", alignment: alignment);
        Assert.Equal(left, layout[0].Quad.V0.X);
        Assert.Equal(left, layout.MinX);
        Assert.Equal(left + 30f, layout.MaxX);
    }

    [Fact]
    public void Lines_stack_about_the_middle_and_blanks_take_room_without_drawing()
    {
        var layout = Lay("a b\ncd");
        Assert.Equal(2, layout.LineCount);
        // The line break makes no glyph but the blank does, so "c" has index 3 and "d" index 4
        // below.
        Assert.Equal("a bcd", Shown(layout));
        Assert.False(layout[1].IsVisible);
        Assert.True(layout[0].IsVisible);
        // Two lines: the block is 20 + 24 high, so the first top is 22 up and the second 2 below the middle.
        Assert.Equal(22f, layout[0].Quad.V1.Y);
        Assert.Equal(-2f, layout[3].Quad.V1.Y);
        Assert.Equal(1, layout[4].Line);
        // Lines are centred one by one: "cd" is 20 wide and starts at -10, whereas the first line,
        // 30 wide, starts at -15.
        Assert.Equal(-10f, layout[3].Quad.V0.X);
    }

    [Fact]
    public void A_gradient_colours_each_glyph_s_corners_times_its_tag_colour()
    {
        // The arguments run top left, top right, bottom left, bottom right, but the quad's corners
        // run bottom left, top left, top right, bottom right. That is why C0 is the third colour
        // and C1 the first.
        var gradient = new VertexGradient(Red, Blue, Color32.White, new Color32(0, 255, 0));
        var layout = Lay("a<color=#808080>b", gradient: gradient);
        var a = layout[0].Quad;
        Assert.Equal((Color32.White, Red, Blue, new Color32(0, 255, 0)), (a.C0, a.C1, a.C2, a.C3));
        var b = layout[1].Quad;
        // The tag colour multiplies the corner colour channel by channel: white times grey 128
        // gives 128, and red times grey gives (128, 0, 0).
        Assert.Equal(new Color32(128, 128, 128), b.C0);
        Assert.Equal(new Color32(128, 0, 0), b.C1);
    }

    /// <summary>
    /// Short forms double each digit, so 8 becomes 0x88 = 136, and a colour without alpha digits is
    /// opaque.
    /// </summary>
    [Theory]
    [InlineData("#f00", 255, 0, 0, 255)]
    [InlineData("#f008", 255, 0, 0, 136)]
    [InlineData("#12ab34", 0x12, 0xab, 0x34, 255)]
    [InlineData("#12AB3480", 0x12, 0xab, 0x34, 0x80)]
    [InlineData("yellow", 255, 255, 0, 255)]
    public void Html_colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(HtmlColor.TryParse(text, out var colour));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), colour);
    }

    /// <summary>
    /// Only 3, 4, 6 or 8 digits appear among the valid forms, so five fail. "#+12" would get past a
    /// lenient number parser, spaces are not trimmed, and digits need their "#".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#ggg")]
    [InlineData("#+12")]
    [InlineData(" red")]
    [InlineData("Red ")]
    [InlineData("f00")]
    public void Bad_html_colours_fail_as_black(string text)
    {
        Assert.False(HtmlColor.TryParse(text, out var colour));
        Assert.Equal(Color32.Black, colour);
    }

    private static UiRichText AddLabel(SceneObject canvas, string text)
    {
        var label = new SceneObject("Rich", canvas).AddComponent<UiRichText>();
        label.SizeDelta = new Vector2(800f, 100f);
        label.FontSize = 40f;
        label.Text = text;
        return label;
    }

    [Fact]
    public void A_rich_label_draws_one_quad_per_visible_glyph_on_screen_and_moved_glyphs_stay_moved()
    {
        using var test = new EngineTestHost();
        UiRichText? label = null;
        var sprites = TwoSprites();
        test.BootWith(scene =>
        {
            Graphics.Atlas = sprites[0].Atlas;
            var canvas = new SceneObject("Canvas", scene).AddComponent<Canvas>();
            label = AddLabel(canvas.SceneObject, "A <sprite=0>");
            label.SpriteSheet = sprites;
        });
        test.Host.Frame();
        var list = test.Host.LastDrawList;
        // Three glyphs are laid out but only two drawn, because the blank has no quad to show.
        Assert.Equal(2, list.Count);
        var letter = list[0];
        var icon = list[1];
        Assert.Equal((DrawKind.Glyph, 'A'), (letter.Kind, (char)letter.Codepoint));
        Assert.Equal(-1, icon.Codepoint);
        Assert.Equal(sprites[0].Region, icon.Source);
        // The estimate gives 22 reference px per character; "A " and a 40 px icon make 84, centred on the
        // canvas middle (540, 960), at half scale on the 540 x 960 screen; y down on screen.
        Assert.Equal(new Vector2((540f - 42f) * 0.5f, (960f + 20f) * 0.5f), letter.Quad.V0);
        Assert.Equal(new Vector2((540f + 2f) * 0.5f, (960f - 20f) * 0.5f), icon.Quad.V1);

        // Layout y points up and screen y down, so moving the glyph up by 30 takes 15 pixels off
        // its screen position: 470 becomes 455. It must hold over three frames, which shows that
        // unchanged text is not laid out again.
        label!.TextInfo[0].Quad.Translate(new Vector2(0f, 30f));
        test.Host.RunFrames(3);
        Assert.Equal((960f - 20f - 30f) * 0.5f, test.Host.LastDrawList[0].Quad.V1.Y);

        // A change lays the text out again, from scratch.
        label.Text = "B <sprite=0>";
        test.Host.Frame();
        Assert.Equal((960f - 20f) * 0.5f, test.Host.LastDrawList[0].Quad.V1.Y);
        Assert.Equal('B', (char)test.Host.LastDrawList[0].Codepoint);
    }

    [Fact]
    public void A_standing_rich_label_allocates_nothing_per_frame()
    {
        using var test = new EngineTestHost();
        var sprites = TwoSprites();
        test.BootWith(scene =>
        {
            Graphics.Atlas = sprites[0].Atlas;
            var canvas = new SceneObject("Canvas", scene).AddComponent<Canvas>();
            var label = AddLabel(canvas.SceneObject, "<color=#ffd23f>Coins</color> <sprite=0> x 120\nand more");
            label.SpriteSheet = sprites;
            label.EnableVertexGradient = true;
            label.ColorGradient = new VertexGradient(Red, Red, Blue, Blue);
            label.Alignment = TextAlignment.Left;
        });
        // Lets the first layout and any growing of buffers happen before the measurement starts.
        test.Host.RunFrames(30);
        // Counts only the calling thread, so the frames have to run on this one for the result to
        // mean anything.
        var before = GC.GetAllocatedBytesForCurrentThread();
        test.Host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: a label that drew nothing would allocate nothing either.
        // The text has 17 visible glyphs, the sprite included.
        Assert.True(test.Host.LastDrawList.Count > 15);
    }
}
