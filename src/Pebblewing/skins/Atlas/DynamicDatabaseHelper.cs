namespace Pebblewing.Skins;

/// <summary>Something that names itself by an integer id: a configuration row or the run-time entry made for it.</summary>
public interface IDatabaseEntry
{
    int GetID();
}

/// <summary>A run-time entry that takes a row's values.</summary>
public interface IDatabaseUpdateable
{
    void UpdateData(IDatabaseEntry row);
}

/// <summary>A run-time entry that makes a fresh one of its kind.</summary>
public interface IClonable
{
    object Clone();
}

/// <summary>A list of run-time entries kept in step with configuration rows.</summary>
public interface IDatabase
{
    int GetDatabaseEntriesCount();

    int GetNewDatabaseEntriesCount();
}

/// <summary>
/// Keeps run-time entries in step with configuration rows by id: each row updates the entry with its id (made
/// fresh from the base entry when there is none), and an entry whose id no row names any more is dropped at once,
/// so a row that goes away never leaves a stale entry behind. Entries keep their own run-time state.
/// </summary>
public static class DynamicDatabaseHelper
{
    /// <summary>True when there are fewer rows than entries.</summary>
    public static bool ShouldClearData(IDatabase database) =>
        database != null && database.GetNewDatabaseEntriesCount() < database.GetDatabaseEntriesCount();

    public static void UpdateDatabase<TEntry, TRow>(List<TEntry> entries, IReadOnlyList<TRow>? rows, TEntry baseEntry)
        where TEntry : class, IDatabaseEntry, IDatabaseUpdateable, IClonable
        where TRow : IDatabaseEntry
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(baseEntry);
        if (rows == null || rows.Count == 0)
        {
            entries.Clear();
            return;
        }
        entries.RemoveAll(entry => !Named(rows, entry.GetID()));
        foreach (var row in rows)
        {
            if (row == null)
            {
                continue;
            }
            var entry = entries.Find(e => e.GetID() == row.GetID());
            if (entry == null)
            {
                entry = (TEntry)baseEntry.Clone();
                entries.Add(entry);
            }
            entry.UpdateData(row);
        }
    }

    private static bool Named<TRow>(IReadOnlyList<TRow> rows, int id)
        where TRow : IDatabaseEntry
    {
        foreach (var row in rows)
        {
            if (row != null && row.GetID() == id)
            {
                return true;
            }
        }
        return false;
    }
}
