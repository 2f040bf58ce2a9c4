namespace Pebblewing.Run;

/// <summary>What the egg-lay assist needs from the bird.</summary>
public interface IEggLayAssistHandler
{
    /// <summary>Game time of the last lay, in seconds.</summary>
    float LastTimeEggWasLaid { get; }

    /// <summary>Seconds after a lay during which a wall hit is forgiven.</summary>
    float EggLayAssistWindow { get; }

    /// <summary>Seconds before the assist can rescue again.</summary>
    float EggLayAssistReset { get; }

    bool IsEggLayAssistEnabled { get; }

    /// <summary>Lays an egg at once (lift and egg), outside the normal interval.</summary>
    void SpawnEgg();

    /// <summary>Starts a routine on the handler's component.</summary>
    RoutineHandle StartRoutine(IEnumerator routine);
}
