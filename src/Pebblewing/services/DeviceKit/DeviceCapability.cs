namespace Pebblewing.Services;

/// <summary>One yes-or-no answer for this device from a table of weighted rows, as the ads ask for their legacy units.</summary>
public static class DeviceCapability
{
    /// <summary>The decider's answer with eased curves; none when no row of the table parsed.</summary>
    public static bool? Decide(IReadOnlyList<(string Dimension, string Key, string Weight)> rows)
    {
        var decider = new Decider();
        var triples = new List<(string?, string?, string?)>(rows.Count);
        foreach (var (dimension, key, weight) in rows)
        {
            triples.Add((dimension, key, weight));
        }
        if (!decider.TryParse(triples))
        {
            return null;
        }
        decider.EaseCurves();
        return decider.Decide();
    }
}
