namespace Pebblewing.Server.Storage;

/// <summary>
/// How the stores count a board's scores so that a rank is read without walking the board: beside each board's
/// rows they keep counts of scores at four widths (each score, then groups of 2^8, 2^16 and 2^24 scores). The
/// scores above a score are then the sum of at most 255 counts at each of the three finer widths (the groups
/// between it and the end of the next wider group) plus the counts of the widest groups above it: a few hundred
/// counts read through an index, however many players the board has.
/// </summary>
public static class ScoreBuckets
{
    /// <summary>The widths, as the shift of a score that names its group at each level (level 0 is the score itself).</summary>
    public static readonly int[] Shifts = [0, 8, 16, 24];

    public static int Levels => Shifts.Length;

    /// <summary>The group of <paramref name="score"/> at <paramref name="level"/>.</summary>
    public static long Bucket(long score, int level) => score >> Shifts[level];

    /// <summary>
    /// The groups at <paramref name="level"/> whose scores are all above <paramref name="score"/> and which no count
    /// of a wider level holds: from the group after the score's own up to (not including) the first group of the
    /// next wider level's following group. The widest level has no upper end (<see cref="long.MaxValue"/>).
    /// </summary>
    public static (long After, long Before) RangeAbove(long score, int level)
    {
        var after = Bucket(score, level);
        if (level == Levels - 1)
        {
            return (after, long.MaxValue);
        }
        var step = Shifts[level + 1] - Shifts[level];
        return (after, (Bucket(score, level + 1) + 1) << step);
    }
}
