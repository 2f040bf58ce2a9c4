using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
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

    private PoolableObject? _Poolable;
    private TerrainBurstParticles? _Particles;
    private bool _IsListening;

    /// <summary>Its pool link.</summary>
    public PoolableObject? Poolable
    {
        get => _Poolable;
        set => _Poolable = value;
    }

    /// <summary>The burst it plays; found on its own object when not set.</summary>
    public TerrainBurstParticles? Particles
    {
        get => _Particles;
        set => _Particles = value;
    }

    /// <summary>One copy of the burst template, for the burst pool.</summary>
    public static PoolableObject CreateCopy(SceneObject parent)
    {
        var burst = new SceneObject("TerrainBurst", parent);
        var poolable = burst.AddComponent<PoolableObject>();
        var particles = burst.AddComponent<TerrainBurstParticles>();
        var controller = burst.AddComponent<TerrainDestructionController>();
        controller._Poolable = poolable;
        controller._Particles = particles;
        poolable.ReferencedComponent = controller;
        return poolable;
    }

    protected override void OnEnable()
    {
        if (_IsListening)
        {
            return;
        }
        _Particles ??= SceneObject.GetComponent<TerrainBurstParticles>();
        _Poolable ??= SceneObject.GetComponent<PoolableObject>();
        if (_Particles != null)
        {
            _IsListening = true;
            _Particles.Stopped += OnParticlesStopped;
        }
    }

    /// <summary>Plays the burst with <paramref name="gradient"/>, or black without one.</summary>
    public void PlayTerrainDestructionWithGradient(ColorGradient? gradient)
    {
        if (_Particles == null)
        {
            return;
        }
        _Particles.StartColor = gradient ?? _Black;
        _Particles.Play();
    }

    private void OnParticlesStopped() => _Poolable?.ReturnToPool();
}
