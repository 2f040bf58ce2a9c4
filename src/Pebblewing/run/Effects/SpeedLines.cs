using Pebblewing.Engine.Particles;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// The speed lines of a run: thin white streaks that rush from the right edge of the view to the left while the
/// bird runs. They ride on the camera, so they always cross the screen, and they start only while the quality
/// preset shows them; a scene's lines are its <see cref="IGameScene.SpeedParticles"/>.
/// </summary>
public static class SpeedLines
{
    /// <summary>Most streaks alive at once: a rate of 28 a second lives under half a second.</summary>
    public const int MaxStreaks = 24;

    /// <summary>How many times longer than thick a streak is.</summary>
    public const float Stretch = 26f;

    /// <summary>No other bar of the run is this long for its thickness: what is, is a speed line.</summary>
    public const float MinimumStretch = 20f;

    /// <summary>Where the streaks start, right of the camera's centre and past the view's edge (the view is about 11.8 units wide).</summary>
    public static readonly Vector2 SpawnOffset = new(7.5f, 0.6f);

    /// <summary>Puts the lines (stopped) on <paramref name="camera"/>; hand the result to the scene manager.</summary>
    public static ParticlesComponent Create(SceneObject camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var lines = new SceneObject("SpeedParticles", camera);
        lines.Transform.LocalPosition = SpawnOffset;
        var system = lines.AddComponent<ParticleSystem>();
        system.MaxParticles = MaxStreaks;
        system.Looping = true;
        system.Duration = 1f;
        system.RateOverTime = 28f;
        system.LifetimeMin = 0.32f;
        system.LifetimeMax = 0.45f;
        system.SpeedMin = 34f;
        system.SpeedMax = 46f;
        system.Direction = 180f;
        system.Spread = 0f;
        system.ShapeBox = new Vector2(0.4f, 8.5f);
        system.SizeMin = 0.06f;
        system.SizeMax = 0.1f;
        system.Stretch = Stretch;
        system.Shape = ParticleShape.Streak;
        system.StartColorA = Color32.White.WithAlpha(150);
        system.StartColorB = Color32.White.WithAlpha(90);
        system.EndTint = Color32.White.WithAlpha(0);
        system.SortingLayer = 1;
        system.OrderInLayer = 50;
        // The store is made now, at the scene's load, not at the run's first frame.
        system.Emit(0);
        var handle = lines.AddComponent<ParticlesComponent>();
        handle.ParticleSystem = system;
        return handle;
    }

    /// <summary>The current scene's lines; none outside a run's scene.</summary>
    public static ParticlesComponent? Current =>
        RunSession.Current.GameScene?.SpeedParticles is ParticlesComponent { IsDestroyed: false } lines ? lines : null;

    public static void Play()
    {
        if (QualityManager.ShowSpeedParticles)
        {
            Current?.Play();
        }
    }

    public static void Stop()
    {
        if (QualityManager.ShowSpeedParticles)
        {
            Current?.Stop();
        }
    }

    public static void Pause()
    {
        if (QualityManager.ShowSpeedParticles)
        {
            Current?.Pause();
        }
    }
}
