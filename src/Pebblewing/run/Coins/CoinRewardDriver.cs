using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// Pays the run's coin rewards out one coin at a time: a coin, then <see cref="CoinWallet.COIN_REWARD_ANIMATION_DELAY"/>
/// of game time and one more frame, then the next. It sits on the object the run's lasting work runs on and reuses its
/// reward slots, because rewarded kills come many a run and each must not allocate. Taken out of play, it drops
/// its rewards; the coins they still owe stay owed until the run ends.
/// </summary>
public sealed class CoinRewardDriver : Behaviour
{
    private sealed class Reward
    {
        public readonly GameSecondsTimer Wait = new();
        public bool IsActive;
        public int CoinsLeft;
        public Vector2 WorldPosition;
        public bool WaitsForFrame;
        public int WaitEndFrame;
    }

    private readonly List<Reward> _Rewards = new();

    // The wallet whose rewards this pays; given with the first reward.
    private CoinWallet? _Wallet;

    /// <summary>Rewards still paying out.</summary>
    public int ActiveRewardCount
    {
        get
        {
            var count = 0;
            foreach (var reward in _Rewards)
            {
                if (reward.IsActive)
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>
    /// Starts paying <paramref name="coins"/> from <paramref name="wallet"/>'s owed coins, the first one now; a reward
    /// stops early once the wallet owes nothing.
    /// </summary>
    internal void Begin(CoinWallet wallet, int coins, Vector2 worldPosition)
    {
        _Wallet = wallet;
        Reward? slot = null;
        foreach (var reward in _Rewards)
        {
            if (!reward.IsActive)
            {
                slot = reward;
                break;
            }
        }
        if (slot == null)
        {
            slot = new Reward();
            _Rewards.Add(slot);
        }
        slot.IsActive = true;
        slot.CoinsLeft = coins;
        slot.WorldPosition = worldPosition;
        PayNext(slot);
    }

    /// <summary>Drops every reward without paying what it still owes.</summary>
    internal void Clear()
    {
        foreach (var reward in _Rewards)
        {
            reward.IsActive = false;
            reward.Wait.Stop();
        }
    }

    // The wait ends where a routine waiting it would resume; the next coin comes a frame later.
    protected override void LateUpdate()
    {
        var frame = GameTime.FrameCount;
        foreach (var reward in _Rewards)
        {
            if (!reward.IsActive)
            {
                continue;
            }
            if (reward.WaitsForFrame)
            {
                if (frame != reward.WaitEndFrame)
                {
                    PayNext(reward);
                }
            }
            else if (reward.Wait.TryFinish())
            {
                reward.WaitsForFrame = true;
                reward.WaitEndFrame = frame;
            }
        }
    }

    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            Clear();
        }
    }

    private void PayNext(Reward reward)
    {
        reward.WaitsForFrame = false;
        if (reward.CoinsLeft <= 0 || _Wallet == null || !_Wallet.TryPayOwedRewardCoin())
        {
            reward.IsActive = false;
            return;
        }
        reward.CoinsLeft--;
        AnimatedCoinManager.AnimateCoin(reward.WorldPosition);
        reward.Wait.Start(CoinWallet.COIN_REWARD_ANIMATION_DELAY);
    }
}
