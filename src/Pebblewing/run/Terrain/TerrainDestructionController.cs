using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The pooled burst a broken block leaves: it plays its crumbs in the block's colours and gives itself back to
/// its pool when they have stopped.
/// </summary>
public sealed class TerrainDestructionController : Behaviour
{
    // Kinds without colours (concrete, or a look that has none) burst black.
    private static readonly ColorGradient _Black = GradientHelper.FullColorGradient(Color32.Black);

    private bool _IsListening;

    /// <summary>Its pool link.</summary>
    public PoolableObject? Poolable { get; set; }

    /// <summary>The burst it plays; found on its own object when not set.</summary>
    public TerrainBurstParticles? Particles { get; set; }

    /// <summary>One copy of the burst template, for the burst pool.</summary>
    public static PoolableObject CreateCopy(SceneObject parent)
    {
        var burst = new SceneObject("TerrainBurst", parent);
        var poolable = burst.AddComponent<PoolableObject>();
        var particles = burst.AddComponent<TerrainBurstParticles>();
        var controller = burst.AddComponent<TerrainDestructionController>();
        controller.Poolable = poolable;
        controller.Particles = particles;
        poolable.ReferencedComponent = controller;
        return poolable;
    }

    protected override void OnEnable()
    {
        if (_IsListening)
        {
            return;
        }
        Particles ??= SceneObject.GetComponent<TerrainBurstParticles>();
        Poolable ??= SceneObject.GetComponent<PoolableObject>();
        if (Particles != null)
        {
            _IsListening = true;
            Particles.Stopped += OnParticlesStopped;
        }
    }

    /// <summary>Plays the burst with <paramref name="gradient"/>, or black without one.</summary>
    public void PlayTerrainDestructionWithGradient(ColorGradient? gradient)
    {
        if (Particles == null)
        {
            return;
        }
        Particles.StartColor = gradient ?? _Black;
        Particles.Play();
    }

    private void OnParticlesStopped() => Poolable?.ReturnToPool();
}
