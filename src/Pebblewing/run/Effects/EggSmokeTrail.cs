using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// The dust an egg kicks up behind it while it runs on the ground. It only reads its egg (the egg says when its
/// smoke should play), so play is the same with or without it. The puffs are left in the world where they were
/// thrown, so a running egg draws a short trail. Each egg's system is made with the egg, when its pool fills, and
/// holds its few particles for good: a handed-out egg reuses it and lays, lands or runs without allocating.
/// </summary>
public sealed class EggSmokeTrail : Behaviour
{
    /// <summary>Puffs alive at once behind one egg.</summary>
    public const int MaxPuffs = 8;

    /// <summary>Where the puffs start, from the egg's centre: behind it, at its foot.</summary>
    public static readonly Vector2 FootOffset = new(-0.3f, -0.4f);

    private EggController? _Egg;
    private ParticlesComponent? _Smoke;
    private bool _Shown;

    public ParticlesComponent? Smoke => _Smoke;

    /// <summary>The smoke is playing now.</summary>
    public bool IsShown => _Shown;

    /// <summary>Gives <paramref name="egg"/> its smoke: a small system at its foot, drawn under the egg.</summary>
    public static EggSmokeTrail Attach(EggController egg)
    {
        var smoke = GroundDust.Create(egg.SceneObject, "EggSmoke", FootOffset, GroundDust.Egg);
        var trail = egg.SceneObject.AddComponent<EggSmokeTrail>();
        trail._Egg = egg;
        trail._Smoke = smoke;
        return trail;
    }

    protected override void LateUpdate()
    {
        var egg = _Egg;
        if (egg == null || _Smoke == null)
        {
            return;
        }
        var inPlay = egg.Enabled && !egg.IsRemoved;
        var show = inPlay && egg.IsSmokeTrailPlaying && QualityManager.ShowEggSmokeTrail;
        // An egg back in its pool takes no puffs along to where it is handed out next.
        if (!inPlay && _Smoke.ParticleSystem is { ParticleCount: > 0 } left)
        {
            left.Clear();
        }
        if (show == _Shown)
        {
            return;
        }
        _Shown = show;
        _Smoke.SetPlaying(show);
    }
}
