namespace Pebblewing.Framework;

/// <summary>
/// A button bound to a keyed cooldown, as the screen that carries it sees it: locked with the time left while the
/// cooldown runs. The cooldowns themselves belong to the timed features above the screens, which attach one.
/// </summary>
public interface ICooldownGate
{
    /// <summary>The cooldown has a clock to count on.</summary>
    bool IsAvailable { get; }

    /// <summary>The cooldown has started and not yet finished.</summary>
    bool IsCoolingDown { get; }

    /// <summary>Starts the cooldown and locks the button.</summary>
    void StartCooldown();

    /// <summary>The button follows the cooldown's start and end from now.</summary>
    void EnableTimerResponse();

    /// <summary>The button stops following the cooldown.</summary>
    void DisableTimerResponse();
}
