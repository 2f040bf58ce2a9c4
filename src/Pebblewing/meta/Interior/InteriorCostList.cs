namespace Pebblewing.Meta;

/// <summary>How a room's comma-separated step costs are read, and which cost a piece's step has.</summary>
public static class InteriorCostList
{
    private const NumberStyles WholeNumber = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>
    /// The items that read as whole decimal numbers, in order; the others (empty, words, fractions) are dropped, so
    /// the costs after them move up one place. An absent or empty text gives no costs.
    /// </summary>
    public static List<int> Parse(string? text)
    {
        var costs = new List<int>();
        if (string.IsNullOrEmpty(text))
        {
            return costs;
        }
        foreach (var item in text.Split(','))
        {
            if (int.TryParse(item, WholeNumber, CultureInfo.InvariantCulture, out var cost))
            {
                costs.Add(cost);
            }
        }
        return costs;
    }

    /// <summary>
    /// The step cost of the piece at <paramref name="index"/>: the listed cost at the index held within the list (a
    /// piece past the end costs the last listed one), or <paramref name="defaultCost"/> when the list is empty or
    /// that cost is 0. A negative listed cost would pay the player for building, so it also gives the default.
    /// </summary>
    public static int CostAt(IReadOnlyList<int> costs, int index, int defaultCost)
    {
        if (costs.Count == 0)
        {
            return defaultCost;
        }
        var cost = costs[Math.Clamp(index, 0, costs.Count - 1)];
        return cost > 0 ? cost : defaultCost;
    }
}
