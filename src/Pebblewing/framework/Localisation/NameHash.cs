namespace Pebblewing.Framework;

/// <summary>
/// The fixed 32-bit hash (FNV-1a over the UTF-16 code units) that turns a preference name into its stored key.
/// Stored keys must come out the same on every launch, which <see cref="string.GetHashCode()"/> (randomised per
/// process) does not.
/// </summary>
public static class NameHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    /// <summary>The signed 32-bit hash of the name.</summary>
    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = OffsetBasis;
        foreach (var c in name)
        {
            hash = (hash ^ c) * Prime;
        }
        return unchecked((int)hash);
    }

    /// <summary>The decimal text of <see cref="Of"/>, the form the preference store keeps.</summary>
    public static string KeyOf(string name) => Of(name).ToString(CultureInfo.InvariantCulture);
}
