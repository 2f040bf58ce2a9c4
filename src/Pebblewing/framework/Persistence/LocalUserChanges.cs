namespace Pebblewing.Framework;

/// <summary>
/// One host's changes to the save record that are still to be announced or made (see <see cref="LocalUser"/>): the
/// change names recorded by the setters, and the modify-and-saves asked for before the persistence component
/// registered.
/// </summary>
public sealed class LocalUserChanges
{
    private readonly PersistenceService _Persistence;
    private readonly List<string> _ChangedPropertyNames = new();
    private readonly List<Action<SaveFile>?> _PendingModifications = new();

    public LocalUserChanges(PersistenceService persistence)
    {
        ArgumentNullException.ThrowIfNull(persistence);
        _Persistence = persistence;
    }

    /// <summary>The pending change names, in the order first recorded, without duplicates.</summary>
    public IReadOnlyList<string> ChangedPropertyNames => _ChangedPropertyNames;

    internal int PendingModificationCount => _PendingModifications.Count;

    public void AddChangedPropertyName(string name)
    {
        if (!_ChangedPropertyNames.Contains(name))
        {
            _ChangedPropertyNames.Add(name);
        }
    }

    /// <summary>Runs the change on the live record, announces the pending names and writes it; kept for later while persistence is not registered.</summary>
    public void Modify(Action<SaveFile>? change)
    {
        if (!_Persistence.IsRegistered)
        {
            _PendingModifications.Add(change);
            return;
        }
        _Persistence.SaveWithModifications(record => Apply(record, change));
    }

    /// <summary>Runs, each on its own and in order, the changes asked for before persistence registered.</summary>
    internal void ApplyPendingModifications()
    {
        if (_PendingModifications.Count == 0 || !_Persistence.IsRegistered)
        {
            return;
        }

        var pending = _PendingModifications.ToArray();
        _PendingModifications.Clear();
        _Persistence.SaveWithModifications(record =>
        {
            foreach (var change in pending)
            {
                try
                {
                    change?.Invoke(record);
                }
                catch (Exception e)
                {
                    ErrorReport.Send("A save change asked for before start-up failed: " + e.GetType().Name + ": " + e.Message);
                }
            }
            Apply(record, null);
        });
    }

    /// <summary>Forgets the pending names and changes.</summary>
    internal void Clear()
    {
        _ChangedPropertyNames.Clear();
        _PendingModifications.Clear();
    }

    private void Apply(SaveFile record, Action<SaveFile>? change)
    {
        change?.Invoke(record);
        if (_ChangedPropertyNames.Count == 0)
        {
            return;
        }
        // A subscriber may record new names while it is told; those stay pending for the next save.
        var names = _ChangedPropertyNames.ToArray();
        foreach (var name in names)
        {
            record.HandlePropertyChanged(name);
        }

        foreach (var name in names)
        {
            _ChangedPropertyNames.Remove(name);
        }
    }
}
