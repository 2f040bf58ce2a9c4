using Pebblewing.Engine.Particles;

namespace Pebblewing.Run;

/// <summary>
/// The dust a runner kicks up behind its feet on the ground: the bird and each egg throw the same light puffs back
/// and up, drawn under the eggs; they differ only in how many, how fast and how large (<see cref="Amount"/>). The
/// particle store is made with the runner, so its first landing allocates nothing.
/// </summary>
public static class GroundDust
{
    /// <summary>What sets one runner's dust apart.</summary>
    public readonly record struct Amount(int MaxPuffs, float PuffsPerSecond, float SpeedMin, float SpeedMax, float Spread,
        float SizeMin, float SizeMax, byte Alpha);

    /// <summary>The bird's dust: more, faster and larger puffs than an egg's.</summary>
    public static readonly Amount Bird = new(24, 20f, 0.6f, 1.4f, 50f, 0.14f, 0.24f, 210);

    /// <summary>An egg's dust.</summary>
    public static readonly Amount Egg = new(EggSmokeTrail.MaxPuffs, 14f, 0.4f, 1f, 40f, 0.1f, 0.18f, 190);

    /// <summary>The dust (stopped) on a child <paramref name="name"/> of <paramref name="runner"/> at <paramref name="foot"/>.</summary>
    public static ParticlesComponent Create(SceneObject runner, string name, Vector2 foot, in Amount amount)
    {
        var dustObject = new SceneObject(name, runner);
        dustObject.Transform.LocalPosition = foot;
        var system = dustObject.AddComponent<ParticleSystem>();
        system.MaxParticles = amount.MaxPuffs;
        system.Looping = true;
        system.Duration = 1f;
        system.RateOverTime = amount.PuffsPerSecond;
        system.LifetimeMin = 0.3f;
        system.LifetimeMax = 0.5f;
        system.SpeedMin = amount.SpeedMin;
        system.SpeedMax = amount.SpeedMax;
        system.Direction = 150f;
        system.Spread = amount.Spread;
        system.SizeMin = amount.SizeMin;
        system.SizeMax = amount.SizeMax;
        system.EndSizeScale = 2f;
        system.StartColorA = Color32.White.WithAlpha(amount.Alpha);
        system.StartColorB = Color32.FromHex(0xF4EBDD).WithAlpha(amount.Alpha);
        system.EndTint = Color32.White.WithAlpha(0);
        system.Shape = ParticleShape.Circle;
        system.OrderInLayer = EggPrefab.SortingOrder - 2;
        // Emitting nothing makes the particle store now, with the runner, instead of at its first landing.
        system.Emit(0);
        var dust = dustObject.AddComponent<ParticlesComponent>();
        dust.ParticleSystem = system;
        return dust;
    }
}
