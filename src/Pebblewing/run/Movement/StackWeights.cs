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

    private static bool IsMiniGame => GameStateManager.CurrentGameType == GameType.MiniGame;

    public static float StackedWeight
    {
        get
        {
            var config = SharedAppConfig.LocalConfig?.PhysicsConfig;
            if (config == null)
            {
                return DefaultStackedWeight;
            }
            return IsMiniGame ? config.ShootyStackedWeight : config.BirdStackedWeight;
        }
    }

    public static float LooseWeight
    {
        get
        {
            var config = SharedAppConfig.LocalConfig?.PhysicsConfig;
            if (config == null)
            {
                return DefaultLooseWeight;
            }
            return IsMiniGame ? config.ShootyLooseWeight : config.BirdLooseWeight;
        }
    }

    public static float LooseFromStackDelay
    {
        get
        {
            var config = SharedAppConfig.LocalConfig?.PhysicsConfig;
            if (config == null)
            {
                return DefaultLooseFromStackDelay;
            }
            return IsMiniGame ? config.ShootyLooseFromStackDelay : config.LooseFromStackDelay;
        }
    }
}
