using Pebblewing.Engine.Particles;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// A guarded handle on a particle system: each operation checks the system's state first, so a second Play never
/// restarts an emitting system and a Stop on a missing or idle one is harmless. Switching the component on stops
/// the system, so an effect never resumes by itself when its object comes back.
/// </summary>
public sealed class ParticlesComponent : Behaviour
{
    private ParticleSystem? _ParticleSystem;

    /// <summary>The system it drives; found on its own object when not set.</summary>
    public ParticleSystem? ParticleSystem
    {
        get => _ParticleSystem;
        set => _ParticleSystem = value;
    }

    protected override void Awake() => _ParticleSystem ??= SceneObject.GetComponent<ParticleSystem>();

    protected override void OnEnable() => _ParticleSystem?.Stop();

    /// <summary>Plays, unless it is already emitting.</summary>
    public void Play()
    {
        if (_ParticleSystem != null && !_ParticleSystem.IsEmitting)
        {
            _ParticleSystem.Play();
        }
    }

    /// <summary>Stops emitting, when there is a system and it emits; the live particles finish.</summary>
    public void Stop()
    {
        if (_ParticleSystem != null && _ParticleSystem.IsEmitting)
        {
            _ParticleSystem.Stop();
        }
    }

    /// <summary>Plays when <paramref name="playing"/>, otherwise stops (each guarded as <see cref="Play"/> and <see cref="Stop"/>).</summary>
    public void SetPlaying(bool playing)
    {
        if (playing)
        {
            Play();
        }
        else
        {
            Stop();
        }
    }

    /// <summary>Freezes the particles, when it emits.</summary>
    public void Pause()
    {
        if (_ParticleSystem != null && _ParticleSystem.IsEmitting)
        {
            _ParticleSystem.Pause();
        }
    }

    /// <summary>Switches the system's emission on or off; live particles are not touched.</summary>
    public void EnableParticles(bool enable)
    {
        if (_ParticleSystem != null)
        {
            _ParticleSystem.EmissionEnabled = enable;
        }
    }

    /// <summary>Removes the live particles, and those of the systems below it with <paramref name="withChildren"/>.</summary>
    public void ClearParticles(bool withChildren)
    {
        _ParticleSystem?.Clear();
        if (!withChildren)
        {
            return;
        }
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ClearBelow(children[i]);
        }
    }

    private static void ClearBelow(Pebblewing.Engine.SceneObject obj)
    {
        obj.GetComponent<ParticleSystem>()?.Clear();
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ClearBelow(children[i]);
        }
    }
}
