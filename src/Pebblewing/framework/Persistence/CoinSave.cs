namespace Pebblewing.Framework;

/// <summary>
/// The save as the coin wallet uses it: the balance the live record holds, the one place a new balance is put
/// into the record, and the record's write. The wallet is given one when the game is composed.
/// </summary>
public interface ICoinSave
{
    /// <summary>The balance the live record holds, as stored; null while no record is loaded.</summary>
    int? StoredCoins { get; }

    /// <summary>
    /// Puts <paramref name="coins"/> into the live record and marks the balance changed, to be written with the
    /// record's next save; nothing while no record is loaded.
    /// </summary>
    void Put(int coins);

    /// <summary>Writes the record now; asked for before persistence started, the write is kept and made when it starts.</summary>
    void Write();

    /// <summary>Runs <paramref name="work"/> with the saves it asks for written as one pair at its end.</summary>
    void InOneWrite(Action work);
}

/// <summary>
/// The player's coin balance as the layers below the run change it (the developer cheats): the game's one wallet,
/// put on the host under this name too.
/// </summary>
public interface ICoinWallet
{
    /// <summary>Adds coins (a negative amount takes them away); the balance never goes below 0.</summary>
    void AddCoins(int coins);
}

/// <summary>The coin balance in the player's save record, written through the save pair.</summary>
public sealed class RecordCoinSave : ICoinSave
{
    /// <summary>The change name the balance is announced by when the record is saved.</summary>
    public const string CoinsChangeName = "Coins";

    private readonly PersistenceService _Persistence;
    private readonly LocalUserChanges _Changes;

    /// <summary>The save of the host's record: its persistence and its list of changes still to be written.</summary>
    public RecordCoinSave(PersistenceService persistence, LocalUserChanges changes)
    {
        ArgumentNullException.ThrowIfNull(persistence);
        ArgumentNullException.ThrowIfNull(changes);
        _Persistence = persistence;
        _Changes = changes;
    }

    public int? StoredCoins => _Persistence.CurrentSaveFile?.CoinCount;

    public void Put(int coins)
    {
        // The record is looked up once per change.
        var record = _Persistence.CurrentSaveFile;
        if (record == null)
        {
            return;
        }
        record.CoinCount = coins;
        _Changes.AddChangedPropertyName(CoinsChangeName);
    }

    public void Write() => _Changes.Modify(null);

    public void InOneWrite(Action work) => _Persistence.InOneWrite(work);
}
