using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Holds the coin balance from start-up on (order 52, under the game manager, so it outlives scene loads). Every
/// change is clamped at 0, written into the save record and announced as a <see cref="CoinCountUpdatedEvent"/>.
/// </summary>
public sealed class CoinManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    private int _CoinCount;

    // One event object, refilled for each change: a coin picked up every few frames makes no garbage.
    private readonly CoinCountUpdatedEvent _CoinCountUpdatedEvent = new();

    public int InitializationOrder => (int)InitializationOrderList.CoinManager;

    /// <summary>The balance. Setting it clamps at 0, writes the save record and announces the new balance.</summary>
    public int CoinCount
    {
        get => _CoinCount;
        set
        {
            var coins = Math.Max(0, value);
            _CoinCount = coins;
            if (PersistenceManager.GetCurrentSaveFile() != null)
            {
                LocalUser.CoinCount = coins;
            }
            _CoinCountUpdatedEvent.CoinCount = coins;
            GlobalObserver.NotifyObservers(_CoinCountUpdatedEvent);
        }
    }

    public IEnumerator InitialiseComponent()
    {
        CoinManager.SetManager(this);
        var record = PersistenceManager.GetCurrentSaveFile();
        // Read as stored: a damaged save with a negative balance starts at 0.
        _CoinCount = record == null ? 0 : Math.Max(0, record.CoinCount);
        yield break;
    }

    protected override void OnDestroy() => CoinManager.Unregister(this);
}
