using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>The flying-coin pool: filled when it starts, never grown or shrunk during a run.</summary>
public sealed class AnimatedCoinPoolManagerComponent : PoolManagerComponent
{
}

/// <summary>Hands flying coins out of their pool.</summary>
public sealed class AnimatedCoinHandler : Behaviour
{
    private AnimatedCoinPoolManagerComponent? _Pool;

    public AnimatedCoinPoolManagerComponent? Pool
    {
        get => _Pool;
        set => _Pool = value;
    }

    /// <summary>An idle coin taken from the pool, or none when every coin is flying.</summary>
    public AnimatedCoin? GetAnimatedCoin()
    {
        var copy = _Pool?.GetPoolableObject();
        if (copy == null)
        {
            return null;
        }
        if (copy.ReferencedComponent is AnimatedCoin coin)
        {
            return coin;
        }
        copy.ReturnToPool();
        return null;
    }
}
