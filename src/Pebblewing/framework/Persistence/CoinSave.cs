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

    public int? StoredCoins => PersistenceManager.GetCurrentSaveFile()?.CoinCount;

    public void Put(int coins)
    {
        // The record is looked up once per change.
        var record = PersistenceManager.GetCurrentSaveFile();
        if (record == null)
        {
            return;
        }
        record.CoinCount = coins;
        LocalUser.AddChangedPropertyName(CoinsChangeName);
    }

    public void Write() => LocalUser.ApplyChanges();

    public void InOneWrite(Action work) => PersistenceManager.InOneWrite(work);
}
