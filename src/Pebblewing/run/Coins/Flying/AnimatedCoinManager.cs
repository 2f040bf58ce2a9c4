using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The flying-coin feedback's facade: coins fly from where they were gained to the coin counter. Feedback only,
/// the wallet credits the coins. Neutral while no manager is registered: no sprite flies and every time is 0.
/// </summary>
public static class AnimatedCoinManager
{
    /// <summary>Tag of the object at each coin counter that flying coins head for.</summary>
    public const string DestinationTag = "AnimatedCoinDestination";

    /// <summary>The longest a batch's start times spread over, in seconds.</summary>
    public const float MASS_COIN_ANIMATION_DURATION = 1.0f;

    /// <summary>The shortest interval between the coins of a batch, in seconds.</summary>
    public const float MASS_COIN_ANIMATION_DELAY_MIN = 0.02f;

    /// <summary>The speed a flight's duration is estimated with, in flying-coin units per second.</summary>
    public const float ANIMATED_COIN_SPEED = 100f;

    private static AnimatedCoinService Service => GameServices.Service<AnimatedCoinService>();

    /// <summary>The registered manager, or none.</summary>
    public static AnimatedCoinManagerComponent? Manager => Service.Manager;

    public static void SetManager(AnimatedCoinManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(AnimatedCoinManagerComponent manager) => Service.Unregister(manager);

    /// <summary>The interval between the coins of a batch of <paramref name="count"/>.</summary>
    public static float BatchInterval(int count, float batchAnimationDelay)
    {
        var spread = count > 0 ? MASS_COIN_ANIMATION_DURATION / count : MASS_COIN_ANIMATION_DURATION;
        return Math.Max(Math.Min(batchAnimationDelay, spread), MASS_COIN_ANIMATION_DELAY_MIN);
    }

    /// <summary>One coin flies from the bird to the coin counter.</summary>
    public static void AnimateCoin() => Manager?.AnimateCoin();

    /// <summary>One coin flies from <paramref name="worldPosition"/> to the coin counter.</summary>
    public static void AnimateCoin(Vector2 worldPosition) => Manager?.AnimateCoin(worldPosition);

    /// <summary><paramref name="count"/> coins from the bird, the i-th after delay + i × the batch interval.</summary>
    public static void AnimateCoin(int count, float delay) => Manager?.AnimateCoin(count, delay);

    /// <summary>A batch from the bird; <paramref name="totalTime"/> is when its last coin should arrive.</summary>
    public static void AnimateMassCoin(int count, float delay, out float totalTime) => Service.AnimateMassCoin(count, delay, out totalTime);

    /// <summary>A batch from <paramref name="worldPosition"/>; when its last coin should arrive.</summary>
    public static float AnimateMassCoinWithPosition(int count, Vector2 worldPosition, float delay) =>
        Manager?.AnimateMassCoinWithPosition(count, worldPosition, delay) ?? 0f;

    /// <summary>The estimated flight time from <paramref name="worldPosition"/> to the counter.</summary>
    public static float GetCoinAnimationTime(Vector2 worldPosition) => Manager?.GetCoinAnimationTime(worldPosition) ?? 0f;

    /// <summary>Coins owed to the next title-screen coin animation.</summary>
    public static void AddCacheAnimation(int count) => Manager?.AddCacheAnimation(count);

    /// <summary>Flies the cached coins, if any; whether it did.</summary>
    public static bool TryAnimatingCacheCoins(float delay) => Manager?.TryAnimatingCacheCoins(delay) ?? false;
}

/// <summary>The host's flying-coin manager, once it has registered.</summary>
public sealed class AnimatedCoinService : ComponentService<AnimatedCoinManagerComponent>
{
    /// <summary>A batch from the bird; <paramref name="totalTime"/> is when its last coin should arrive (0 without a manager).</summary>
    public void AnimateMassCoin(int count, float delay, out float totalTime)
    {
        totalTime = 0f;
        Manager?.AnimateMassCoin(count, delay, out totalTime);
    }
}
