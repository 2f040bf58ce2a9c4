namespace Pebblewing.Screens;

/// <summary>
/// The in-run progress bar's arithmetic, one calculation for the fill and the markers: how full the bar is for the
/// bird's x, and where a rewarded enemy's marker sits on it. The level is taken to start at x = 0. A level end at
/// x = 0 or a level one unit wide (or less) would divide by zero; both give a safe answer.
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
    /// The marker's x from the bar's left edge, on a bar <paramref name="barWidth"/> wide, for a rewarded enemy at
    /// <paramref name="position"/> of a level <paramref name="levelWidth"/> wide; a level one unit wide (or less,
    /// or not a number) puts the marker at the bar's start.
    /// </summary>
    public static float MarkerX(float barWidth, float position, float levelWidth)
    {
        if (!(levelWidth > 1f) || !float.IsFinite(levelWidth) || !float.IsFinite(position))
        {
            return 1f;
        }
        return (barWidth - 1f) * (position - 1f) / (levelWidth - 1f) + 1f;
    }
}
