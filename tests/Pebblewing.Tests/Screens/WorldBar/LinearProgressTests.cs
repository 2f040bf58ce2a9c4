using Pebblewing.Screens;

namespace Pebblewing.Tests.Screens.WorldBar;

/// <summary>The in-run bar's one calculation, its two divisions by zero guarded.</summary>
public sealed class LinearProgressTests
{
    [Theory]
    [InlineData(0f, 300f, 0f)]
    [InlineData(150f, 300f, 0.5f)]
    [InlineData(300f, 300f, 1f)]
    [InlineData(450f, 300f, 1.5f)] // past the end: above 1, the bar limits it
    [InlineData(-30f, 300f, -0.1f)]
    [InlineData(120f, 0f, 0f)] // no end point yet
    [InlineData(float.NaN, 300f, 0f)]
    [InlineData(120f, float.PositiveInfinity, 0f)]
    public void TheFillRunsFromTheLevelStartToItsEndPoint(float x, float endX, float expected)
    {
        var value = LinearProgress.ValueFor(x, endX);
        Assert.True(float.IsFinite(value));
        Assert.Equal(expected, value, 4);
    }

    [Theory]
    [InlineData(520f, 1f, 300f, 1f)]
    [InlineData(520f, 300f, 300f, 520f)]
    [InlineData(521f, 151f, 301f, 261f)]
    [InlineData(520f, 40f, 1f, 1f)] // a level one unit wide
    [InlineData(520f, 40f, 0f, 1f)] // no level laid out
    [InlineData(520f, 40f, -8f, 1f)]
    [InlineData(520f, float.NaN, 300f, 1f)]
    public void AMarkerSitsAtItsPlaceAlongTheBarAndANarrowLevelPutsItAtTheStart(float barWidth, float position, float levelWidth, float expected)
    {
        var x = LinearProgress.MarkerX(barWidth, position, levelWidth);
        Assert.True(float.IsFinite(x));
        Assert.Equal(expected, x, 3);
    }
}
