namespace Pebblewing.Events;

/// <summary>Finding an event's or a mission's entry among the save record's entries.</summary>
internal static class EventRecords
{
    /// <summary>
    /// The first entry whose identifier (as <paramref name="idOf"/> reads it) is <paramref name="id"/>, or none. An
    /// empty slot left in a damaged save is passed over.
    /// </summary>
    public static T? FindById<T>(IReadOnlyList<T?> entries, string id, Func<T, string?> idOf)
        where T : class
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i] is { } entry && idOf(entry) == id)
            {
                return entry;
            }
        }
        return null;
    }
}
