namespace Pebblewing.Framework;

/// <summary>A write that waits for the first valid scene.</summary>
public readonly record struct SaveStage(string Path, object? ObjectToSave);

/// <summary>
/// Holds every write asked for before the first valid scene has loaded (a first launch's new record, a
/// record taken from the backup, the records of other subsystems), so that nothing reaches the disk while
/// the game is still starting. For a path staged twice the latest record wins and the path keeps its place.
/// Once a valid scene has loaded, writes are allowed for the rest of the run and the staged entries are
/// handed back in staging order.
/// <para>Threads: main thread only; nothing here is shared with the writer.</para>
/// </summary>
internal sealed class SaveStaging
{
    private readonly OrderedDictionary<string, SaveStage> _Entries = new(4);
    private bool _CanWrite;

    /// <summary>Writes are allowed (the first valid scene has loaded, or staging is switched off).</summary>
    public bool CanWrite => _CanWrite;

    public int Count => _Entries.Count;

    /// <summary>Starts over: nothing staged, and writes allowed only when staging is off.</summary>
    public void Reset(bool stagingEnabled)
    {
        _Entries.Clear();
        _CanWrite = !stagingEnabled;
    }

    /// <summary>Stages a record for a path (the latest wins).</summary>
    public void Stage(string path, object? record) => _Entries[path] = new SaveStage(path, record);

    /// <summary>Drops every staged write.</summary>
    public void Clear() => _Entries.Clear();

    /// <summary>
    /// A scene has loaded: when it is one of <paramref name="validSceneNames"/> and writes were not yet
    /// allowed, they are from now on and the staged entries come back in staging order; otherwise null.
    /// </summary>
    public SaveStage[]? OnSceneLoaded(string sceneName, IReadOnlyCollection<string> validSceneNames)
    {
        if (_CanWrite || !Contains(validSceneNames, sceneName))
        {
            return null;
        }

        return Release();
    }

    /// <summary>Allows writes and hands back the staged entries in staging order (empty when none).</summary>
    public SaveStage[] Release()
    {
        if (_CanWrite)
        {
            return Array.Empty<SaveStage>();
        }

        _CanWrite = true;
        var staged = new SaveStage[_Entries.Count];
        _Entries.Values.CopyTo(staged, 0);
        _Entries.Clear();
        return staged;
    }

    private static bool Contains(IReadOnlyCollection<string> names, string name)
    {
        foreach (var candidate in names)
        {
            if (string.Equals(candidate, name, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
