namespace Pebblewing.Screens;

/// <summary>
/// The in-run progress bar's arithmetic: how full the bar is for the bird's x, and where a rewarded enemy's marker
/// sits on it. A level end at x = 0 or a level one unit wide would divide by zero; both give a safe answer.
/// </summary>
public static class LinearProgress
{
    /// <summary>Bar fill for the tracked x: 0 at the level start (x = 0), 1 at the end point; 0 without an end point.</summary>
    public static float ValueFor(float trackedX, float endPointX)
    {
        if (endPointX == 0f || !float.IsFinite(endPointX) || !float.IsFinite(trackedX))
        {
            return 0f;
        }
        return 1f - (endPointX - trackedX) / endPointX;
    }

    /// <summary>
    /// The marker's x on a bar <paramref name="barWidth"/> wide for a rewarded enemy at position
    /// <paramref name="position"/> (1..W) of a level <paramref name="levelWidth"/> positions wide; a level of one
    /// position (or none) puts the marker at the bar's start.
    /// </summary>
    public static float MarkerX(float barWidth, int position, int levelWidth)
    {
        if (levelWidth <= 1)
        {
            return 1f;
        }
        return (barWidth - 1f) * (position - 1) / (levelWidth - 1) + 1f;
    }
}
