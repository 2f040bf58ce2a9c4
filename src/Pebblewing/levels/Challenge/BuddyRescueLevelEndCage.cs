using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// The cage at a challenge run's level end: the caged reward skin and the key progress it shows. The challenge
/// scene fills its settings when the scene starts and starts its animation after the crossing; how it looks and
/// plays belongs to the live events, which replace this holder's reaction with their own.
/// </summary>
public sealed class BuddyRescueLevelEndCage : Behaviour
{
    /// <summary>The cage shows key progress.</summary>
    public bool IsKeyRequirement;

    /// <summary>The skin in the cage.</summary>
    public string CurrentSkinKey = string.Empty;

    public int CurrentKeysOwned;

    public int CurrentKeyRequirement;

    /// <summary>The animation has been asked for.</summary>
    public bool IsAnimationStarted { get; private set; }

    /// <summary>Called when the animation starts (the live events' cage plays it).</summary>
    public Action<BuddyRescueLevelEndCage>? AnimationStarted;

    public void StartAnimation()
    {
        IsAnimationStarted = true;
        AnimationStarted?.Invoke(this);
    }
}
