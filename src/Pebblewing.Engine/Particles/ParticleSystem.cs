using Pebblewing.Engine.Rendering;

namespace Pebblewing.Engine.Particles;

/// <summary>How a particle is drawn.</summary>
public enum ParticleShape
{
    /// <summary>A square of the particle's size, turned by its rotation.</summary>
    Square,

    /// <summary>A disc whose diameter is the particle's size.</summary>
    Circle,

    /// <summary>A thin bar as thick as the particle's size and <see cref="ParticleSystem.Stretch"/> times as long, lying along its flight.</summary>
    Streak,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float AngularVelocity;
    public Color32 StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float LifeFraction => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A pooled emitter: a burst when it starts and a steady rate while it emits, each particle thrown from the
/// object's position inside a fan, then moved by its velocity, gravity and drag, with its colour and size changing
/// over its life. Particles live in world space (they stay where they were thrown when the object moves). Their
/// store is made once for <see cref="MaxParticles"/>, so playing, emitting and drawing allocate nothing; a particle
/// that would pass the cap is not born. Randomness comes from the system's own seeded source, so effects never
/// take numbers from the game's. <see cref="Stopped"/> is raised once a play has ended and its last particle died.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _Particles = [];
    private int _Count;
    private bool _IsPlaying;
    private bool _IsEmitting;
    private bool _IsPaused;
    private float _PlayTime;
    private float _EmitCarry;
    private uint _Random = 0x9E3779B9u;
    private int _MaxParticles = 64;

    /// <summary>The most particles alive at once (their store is made for this many).</summary>
    public int MaxParticles
    {
        get => _MaxParticles;
        set
        {
            _MaxParticles = Math.Max(1, value);
            if (_Particles.Length != 0 && _Particles.Length != _MaxParticles)
            {
                Array.Resize(ref _Particles, _MaxParticles);
                _Count = Math.Min(_Count, _MaxParticles);
            }
        }
    }

    /// <summary>Seconds one play emits for; with <see cref="Looping"/> it starts over instead of ending.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Particles thrown at once when a play starts (and at each loop).</summary>
    public int BurstCount { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }

    /// <summary>The emission switch: off, a playing system sends no new particles but keeps its live ones.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Plays as soon as it is switched on.</summary>
    public bool PlayOnEnable { get; set; }

    public float LifetimeMin { get; set; } = 0.5f;

    public float LifetimeMax { get; set; } = 0.5f;

    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 1f;

    /// <summary>The middle of the fan particles are thrown in, degrees anticlockwise from +x.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>The fan's whole width in degrees (360: every way).</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Particles are born anywhere inside this radius around the object.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Half the width and height of a box around the origin that particles start in (zero: none); used where <see cref="ShapeRadius"/> is zero.</summary>
    public Vector2 ShapeBox { get; set; }

    /// <summary>How many times longer than thick a <see cref="ParticleShape.Streak"/> is.</summary>
    public float Stretch { get; set; } = 1f;

    /// <summary>Added to the object's position for every particle.</summary>
    public Vector2 Offset { get; set; }

    public float SizeMin { get; set; } = 0.1f;

    public float SizeMax { get; set; } = 0.1f;

    /// <summary>The size at the end of a particle's life, as a share of its start size.</summary>
    public float EndSizeScale { get; set; } = 1f;

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Share of its speed a particle loses per second.</summary>
    public float Drag { get; set; }

    /// <summary>Degrees per second a particle may turn, either way.</summary>
    public float AngularSpeedMax { get; set; }

    /// <summary>Start colours are drawn between these two.</summary>
    public Color32 StartColorA { get; set; } = Color32.White;

    public Color32 StartColorB { get; set; } = Color32.White;

    /// <summary>When set, a start colour is this at a random point of 0..1 instead (a gradient's colours).</summary>
    public Func<float, Color32>? StartColorSampler { get; set; }

    /// <summary>The colour a particle reaches at the end of its life, as a tint of its start colour (alpha 0: it fades out).</summary>
    public Color32 EndTint { get; set; } = Color32.White;

    public ParticleShape Shape { get; set; } = ParticleShape.Square;

    public int SortingLayer { get; set; }

    public int OrderInLayer { get; set; }

    /// <summary>Runs on real time, so it plays on while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>True from <see cref="Play"/> until the play has ended and no particle is left.</summary>
    public bool IsPlaying => _IsPlaying;

    /// <summary>True while a play sends new particles (its duration has not run out and it was not stopped).</summary>
    public bool IsEmitting => _IsEmitting && !_IsPaused;

    public bool IsPaused => _IsPaused;

    public int ParticleCount => _Count;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _Particles.AsSpan(0, _Count);

    /// <summary>Raised once per play, when it has ended and its last particle died.</summary>
    public event Action<ParticleSystem>? Stopped;

    /// <summary>Seeds the system's own random source (two systems with one seed throw alike).</summary>
    public void SetSeed(uint seed) => _Random = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Starts a play (a paused system goes on where it was).</summary>
    public void Play()
    {
        EnsureStore();
        if (_IsPaused)
        {
            _IsPaused = false;
            return;
        }
        _IsPlaying = true;
        _IsEmitting = true;
        _PlayTime = 0f;
        _EmitCarry = 0f;
        if (EmissionEnabled)
        {
            Emit(BurstCount);
        }
    }

    /// <summary>Stops sending particles; the live ones finish their lives, or go at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _IsEmitting = false;
        _IsPaused = false;
        if (clear)
        {
            _Count = 0;
        }
        if (_IsPlaying && _Count == 0)
        {
            End();
        }
    }

    /// <summary>Freezes the particles where they are until the next <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (_IsPlaying)
        {
            _IsPaused = true;
        }
    }

    /// <summary>Removes every live particle (a play goes on emitting).</summary>
    public void Clear() => _Count = 0;

    /// <summary>Throws <paramref name="count"/> particles now (as many as the cap allows).</summary>
    public void Emit(int count)
    {
        EnsureStore();
        var origin = Transform.Position + Offset;
        for (var i = 0; i < count && _Count < _Particles.Length; i++)
        {
            ref var p = ref _Particles[_Count++];
            var angle = (Direction + (Next01() - 0.5f) * Spread) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var speed = Lerp(SpeedMin, SpeedMax, Next01());
            var spawn = origin;
            if (ShapeRadius > 0f)
            {
                var a = Next01() * MathF.Tau;
                var r = ShapeRadius * MathF.Sqrt(Next01());
                spawn += new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            else if (ShapeBox != Vector2.Zero)
            {
                spawn += new Vector2((Next01() * 2f - 1f) * ShapeBox.X, (Next01() * 2f - 1f) * ShapeBox.Y);
            }
            p.Position = spawn;
            p.Velocity = dir * speed;
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, Lerp(LifetimeMin, LifetimeMax, Next01()));
            p.StartSize = Lerp(SizeMin, SizeMax, Next01());
            p.Rotation = Next01() * 360f;
            p.AngularVelocity = (Next01() * 2f - 1f) * AngularSpeedMax;
            p.StartColor = StartColorSampler != null ? StartColorSampler(Next01()) : Color32.Lerp(StartColorA, StartColorB, Next01());
        }
        if (count > 0 && _Count > 0)
        {
            _IsPlaying = true;
        }
    }

    /// <summary>The colour of a particle now: its start colour moved towards its tinted end colour.</summary>
    public Color32 ColorOf(in Particle p)
    {
        var t = p.LifeFraction;
        var end = p.StartColor.Multiply(EndTint);
        return Color32.Lerp(p.StartColor, end, t);
    }

    /// <summary>The size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * Lerp(1f, EndSizeScale, p.LifeFraction);

    protected internal override void Awake() => EnsureStore();

    protected internal override void OnEnable()
    {
        SceneObject.Runtime.Render.Particles.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => SceneObject.Runtime.Render.Particles.Remove(this);

    protected internal override void Update()
    {
        if (!_IsPlaying || _IsPaused)
        {
            return;
        }
        var dt = UseUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        Simulate(dt);
        if (_IsEmitting)
        {
            _PlayTime += dt;
            if (EmissionEnabled && RateOverTime > 0f)
            {
                _EmitCarry += RateOverTime * dt;
                var whole = (int)_EmitCarry;
                _EmitCarry -= whole;
                Emit(whole);
            }
            if (_PlayTime >= Duration)
            {
                if (Looping)
                {
                    _PlayTime -= Duration;
                    if (EmissionEnabled)
                    {
                        Emit(BurstCount);
                    }
                }
                else
                {
                    _IsEmitting = false;
                }
            }
        }
        if (!_IsEmitting && _Count == 0)
        {
            End();
        }
    }

    private void Simulate(float dt)
    {
        var gravity = Gravity * dt;
        var keep = MathF.Max(0f, 1f - Drag * dt);
        var i = 0;
        while (i < _Count)
        {
            ref var p = ref _Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last one in: order among particles does not matter.
                _Particles[i] = _Particles[--_Count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    private void End()
    {
        _IsPlaying = false;
        _IsEmitting = false;
        try
        {
            Stopped?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void EnsureStore()
    {
        if (_Particles.Length != _MaxParticles)
        {
            Array.Resize(ref _Particles, _MaxParticles);
        }
    }

    // xorshift32: a small, fast source that belongs to this system alone.
    private float Next01()
    {
        var x = _Random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _Random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
