using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The gravity weights of the bird and the eggs on and off the stack, and the loosening delay, from the
/// configuration (the mini-game's own values in mini-game runs). Without a configuration the embedded defaults apply.
/// </summary>
public static class StackWeights
{
    /// <summary>Used only while no configuration is installed; the same values as the embedded default data.</summary>
    public const float DefaultStackedWeight = 2f;

    public const float DefaultLooseWeight = 3f;

    public const float DefaultLooseFromStackDelay = 0.1f;

    public static float StackedWeight =>
        Config is { } config ? ForPlay(config.BirdStackedWeight, config.ShootyStackedWeight) : DefaultStackedWeight;

    public static float LooseWeight =>
        Config is { } config ? ForPlay(config.BirdLooseWeight, config.ShootyLooseWeight) : DefaultLooseWeight;

    public static float LooseFromStackDelay =>
        Config is { } config ? ForPlay(config.LooseFromStackDelay, config.ShootyLooseFromStackDelay) : DefaultLooseFromStackDelay;

    private static PhysicsConfig? Config => SharedAppConfig.LocalConfig?.PhysicsConfig;

    /// <summary>The mini-game's own value in mini-game runs, the bird's otherwise.</summary>
    private static float ForPlay(float bird, float miniGame) =>
        GameStateManager.CurrentGameType == GameType.MiniGame ? miniGame : bird;
}
