namespace Pebblewing.Framework;

/// <summary>
/// One host's registered persistence component, which every save operation of <see cref="PersistenceManager"/>
/// goes to. Every operation is for the main thread and does nothing (or answers the neutral value) while no
/// component has registered.
/// </summary>
public sealed class PersistenceService
{
    /// <summary>The registered persistence component, or null.</summary>
    internal PersistenceManagerComponent? Manager { get; private set; }

    public bool IsRegistered => Manager != null;

    /// <summary>Nothing of the save folder is pending; true with no component.</summary>
    public bool IsIdle => Manager?.IsIdle ?? true;

    /// <summary>The live record; null while no component is registered.</summary>
    public SaveFile? CurrentSaveFile => Manager?.SaveFile;

    public void SetManager(PersistenceManagerComponent? manager) => Manager = manager;

    /// <summary>Runs the change on the live record, then writes the save pair (or marks one more write).</summary>
    public void SaveWithModifications(Action<SaveFile>? change) => Manager?.SaveWithModifications(change);

    /// <summary>Runs <paramref name="work"/> with its saves written as one pair at its end; without a component it just runs.</summary>
    public void InOneWrite(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var manager = Manager;
        if (manager == null)
        {
            work();
            return;
        }
        manager.InOneWrite(work);
    }

    /// <summary>Writes any record as a scrambled file of the "PersistentData" folder.</summary>
    public void Save<T>(string fileName, T record)
    {
        var manager = Manager;
        if (manager == null || !PersistenceManager.TryGetPath(fileName, out var path))
        {
            return;
        }

        manager.Save(path, record);
    }

    /// <summary>Starts the due re-write of the save pair, if one is due and no write is in flight.</summary>
    public void SaveIfShouldSaveAgain() => Manager?.SaveIfShouldSaveAgain();
}
