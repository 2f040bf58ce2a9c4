using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The player's one coin balance. The game builds one per host with the save it writes to; the
/// <see cref="CoinManager"/> facade and the <see cref="CoinManagerComponent"/> forward to it. Every change, from a
/// coin in a run to a purchase, a credit or a reward, takes the same step: the balance is clamped once (never below
/// 0, never past the largest balance), put into the save record and announced as a <see cref="CoinCountUpdatedEvent"/>.
/// <para>
/// The balance is read from the record when the wallet's component wakes (start-up order 52). Until then, and once
/// it is gone, reads answer neutrally (0, no bucket); changes asked for meanwhile are kept and made, in order, when
/// a component wakes, so no coin earned or spent at start-up is lost.
/// </para>
/// </summary>
public sealed partial class CoinWallet : ICoinWallet
{
    private readonly ICoinSave _Save;

    // One event object, refilled for each change: a coin picked up every few frames makes no garbage.
    private readonly CoinCountUpdatedEvent _CoinCountUpdatedEvent = new();

    // The changes asked for while no component is awake, folded into one that gives what making them one after the
    // other would: balance -> min(high, max(low, balance + shift)). Additions shift the balance and move both bounds
    // (each clamped as a change clamps), a set pins both bounds; nothing is kept per change, so a run of coins
    // waiting for the wallet makes no garbage. Bounds this wide stand for none; the shift saturates past them.
    private const long Unbounded = 1L << 40;
    private bool _HasWaiting;
    private long _WaitingShift;
    private long _WaitingLow = -Unbounded;
    private long _WaitingHigh = Unbounded;

    private CoinManagerComponent? _Holder;
    private int _Balance;

    public CoinWallet(ICoinSave save)
    {
        ArgumentNullException.ThrowIfNull(save);
        _Save = save;
    }

    /// <summary>Builds the wallet on the player's save record and puts it on <paramref name="services"/>, also as the lower layers' <see cref="ICoinWallet"/>.</summary>
    public static CoinWallet ProvideOn(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var wallet = services.Provide(new CoinWallet(new RecordCoinSave(services.Require<PersistenceService>(), services.Require<LocalUserChanges>())));
        services.Provide<ICoinWallet>(wallet);
        return wallet;
    }

    /// <summary>True while the wallet's component is awake and the balance is read from the record.</summary>
    public bool IsOpen => _Holder is { IsDestroyed: false };

    /// <summary>The balance; 0 while the wallet is not open.</summary>
    public int CurrentCoinCount => IsOpen ? _Balance : 0;

    /// <summary>The balance as an analytics bucket; none while the wallet is not open.</summary>
    public string? CurrentCoinCountBucket => IsOpen ? CoinManager.Bucket(_Balance) : null;

    /// <summary>Changes were asked for while the wallet was not open and are still to be made.</summary>
    public bool HasWaitingChanges => _HasWaiting;

    /// <summary>Adds coins (a negative amount takes them away); the result saturates and never goes below 0.</summary>
    public void AddCoins(int coins)
    {
        if (!IsOpen)
        {
            _HasWaiting = true;
            _WaitingShift = Math.Clamp(_WaitingShift + coins, -Unbounded, Unbounded);
            _WaitingLow = Math.Clamp(_WaitingLow + coins, 0L, int.MaxValue);
            _WaitingHigh = Math.Clamp(_WaitingHigh + coins, 0L, int.MaxValue);
            return;
        }
        Change((long)_Balance + coins);
    }

    /// <summary>Takes coins away; taking more than the balance leaves 0.</summary>
    public void SubtractCoins(int coins) => AddCoins(-coins);

    /// <summary>Sets the balance (a mini-game restart puts it back to its value at the start tap).</summary>
    public void SetCoins(int coins)
    {
        if (!IsOpen)
        {
            _HasWaiting = true;
            _WaitingShift = 0;
            _WaitingLow = _WaitingHigh = Math.Max(0, coins);
            return;
        }
        Change(coins);
    }

    /// <summary>Adds coins granted outside a run (a credit, a reward, a bonus) and writes the record at once.</summary>
    public void GrantCoins(int coins)
    {
        AddCoins(coins);
        _Save.Write();
    }

    /// <summary>Writes the record with the balance the coins collected one by one have put there.</summary>
    public void SaveBalance() => _Save.Write();

    /// <summary>
    /// Pays <paramref name="cost"/> for what <paramref name="deliver"/> hands over: false, changing nothing, when the
    /// wallet is not open, the price is not a real one or the balance is below it. Otherwise the goods are handed
    /// over, the price taken and the record written in one write, so that no file ever holds the goods without the
    /// price taken or the price without the goods.
    /// </summary>
    public bool TryBuy(int cost, Action deliver)
    {
        ArgumentNullException.ThrowIfNull(deliver);
        if (cost < 0 || !IsOpen || _Balance < cost)
        {
            return false;
        }
        _Save.InOneWrite(() =>
        {
            deliver();
            Change((long)_Balance - cost);
            _Save.Write();
        });
        return true;
    }

    /// <summary>
    /// The wallet's component woke: the balance is read from the record as stored (a damaged save with a negative
    /// balance starts at 0), then the changes asked for before are made, as one change.
    /// </summary>
    internal void Open(CoinManagerComponent holder)
    {
        _Holder = holder;
        _Balance = Math.Max(0, _Save.StoredCoins ?? 0);
        if (!_HasWaiting)
        {
            return;
        }
        var balance = Math.Clamp(_Balance + _WaitingShift, _WaitingLow, _WaitingHigh);
        _HasWaiting = false;
        _WaitingShift = 0;
        _WaitingLow = -Unbounded;
        _WaitingHigh = Unbounded;
        Change(balance);
    }

    /// <summary>The wallet's component is gone: reads are neutral again until another wakes.</summary>
    internal void Close(CoinManagerComponent holder)
    {
        if (ReferenceEquals(_Holder, holder))
        {
            _Holder = null;
        }
    }

    // The one step every change takes: one clamp, one put into the record, one announcement. A sum past the largest
    // balance stays at the largest balance: wrapping round would turn a fortune into nothing.
    private void Change(long balance)
    {
        var coins = (int)Math.Clamp(balance, 0L, int.MaxValue);
        _Balance = coins;
        _Save.Put(coins);
        _CoinCountUpdatedEvent.CoinCount = coins;
        GlobalObserver.NotifyObservers(_CoinCountUpdatedEvent);
    }
}
