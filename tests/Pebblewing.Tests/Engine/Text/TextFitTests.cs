using Pebblewing.Engine.Rendering;

namespace Pebblewing.Tests.Engine.Text;

/// <summary>A one-line text that may shrink and wrap to its box: what size it is drawn at and on how many lines.</summary>
public sealed class TextFitTests
{
    /// <summary>Every character half the font size wide.</summary>
    private sealed class HalfMeasurer : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSizePx) => text.Length * fontSizePx * 0.5f;
    }

    // "Watch a video" is 13 characters: 260 wide at 40.
    [Theory]
    [InlineData("Watch a video", 40f, 0f, 1, 400f, 60f, 40f, 1)] // fits: kept as it is
    [InlineData("Watch a video", 40f, 0f, 1, 200f, 60f, 40f, 1)] // may not shrink: kept (and overflows)
    [InlineData("Watch a video", 40f, 20f, 1, 200f, 60f, 30.7f, 1)] // shrinks to the box
    [InlineData("Watch a video", 40f, 30f, 1, 150f, 60f, 30f, 1)] // shrinks no further than allowed
    [InlineData("Watch a video", 40f, 30f, 2, 150f, 80f, 36.8f, 2)] // then wraps, as large as two lines fit the box
    [InlineData("Watch a video", 40f, 38f, 2, 180f, 120f, 40f, 2)] // a box with room for two lines keeps the size
    [InlineData("Unbreakable", 40f, 30f, 3, 100f, 200f, 30f, 1)] // nothing to break at: one shrunk line
    public void A_text_shrinks_then_wraps_to_its_box(string text, float size, float min, int maxLines, float width, float height, float fittedSize, int lines)
    {
        var label = new UiText { Text = text, FontSize = size, MinFontSize = min, MaxLines = maxLines };
        var fit = label.FitTo(width, height, new HalfMeasurer());
        Assert.Equal(fittedSize, fit.FontSize, 0.5f);
        Assert.Equal(lines, fit.Lines.Length);
        Assert.Equal(text.Replace(" ", string.Empty, StringComparison.Ordinal), string.Concat(fit.Lines).Replace(" ", string.Empty, StringComparison.Ordinal));
        if (min > 0f && fit.Lines.Length > 1)
        {
            Assert.True(fit.FitsIn(width, height), $"widest {fit.WidestLine}, height {fit.Height}");
        }
    }

    [Fact]
    public void The_fit_is_worked_out_again_when_the_text_changes()
    {
        var label = new UiText { Text = "short", FontSize = 40f, MinFontSize = 10f };
        var measurer = new HalfMeasurer();
        Assert.Equal(40f, label.FitTo(200f, 60f, measurer).FontSize);
        label.Text = "a much longer text than before";
        Assert.True(label.FitTo(200f, 60f, measurer).FontSize < 40f);
    }
}
