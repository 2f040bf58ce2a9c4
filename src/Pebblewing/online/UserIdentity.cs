namespace Pebblewing.Online;

/// <summary>The device's identity. Neutral until device login lands: the id is empty.</summary>
public static class UserIdentity
{
    /// <summary>The device's stable id; empty while no identity source exists.</summary>
    public static string UniqueIdentifier => string.Empty;
}
