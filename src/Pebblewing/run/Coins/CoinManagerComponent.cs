using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The coin wallet's place on the game manager (start-up order 52, so it outlives scene loads): waking, it opens the
/// host's <see cref="CoinWallet"/> on the balance the save record holds; destroyed, it closes it. Its balance is the
/// wallet's.
/// </summary>
public sealed class CoinManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    private CoinWallet? _Wallet;

    public int InitializationOrder => (int)InitializationOrderList.CoinManager;

    /// <summary>The balance. Setting it clamps at 0, writes the save record and announces the new balance.</summary>
    public int CoinCount
    {
        get => Wallet.CurrentCoinCount;
        set => Wallet.SetCoins(value);
    }

    private CoinWallet Wallet => _Wallet ??= GameServices.Service<CoinWallet>();

    protected override void Awake() => _ = Wallet;

    public IEnumerator InitialiseComponent()
    {
        Wallet.Open(this);
        yield break;
    }

    protected override void OnDestroy() => _Wallet?.Close(this);
}
