using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// A one-shot burst of crumbs: a fixed set of small squares thrown up and out, falling and fading over
/// <see cref="Duration"/> seconds of game time. Each crumb takes a random colour of <see cref="StartColor"/>. The
/// crumbs are made once, so playing it again allocates nothing; <see cref="Stopped"/> is raised when the last
/// crumb is gone.
/// </summary>
public sealed class TerrainBurstParticles : Behaviour
{
    public const int CrumbCount = 10;
    public const float Duration = 0.6f;
    public const float CrumbSize = 0.22f;
    public const float Gravity = -18f;
    public const int SortingOrder = 5;

    private readonly ShapeRenderer[] _Crumbs = new ShapeRenderer[CrumbCount];
    private readonly Vector2[] _Velocities = new Vector2[CrumbCount];
    private readonly Color32[] _Colors = new Color32[CrumbCount];
    private ColorGradient? _StartColor;
    private float _Elapsed;
    private bool _IsPlaying;

    /// <summary>The colours the crumbs are drawn from (random-colour mode: any point of the gradient).</summary>
    public ColorGradient? StartColor
    {
        get => _StartColor;
        set => _StartColor = value;
    }

    /// <summary>True from <see cref="Play"/> until the crumbs have gone.</summary>
    public bool IsPlaying => _IsPlaying;

    /// <summary>The colour each crumb took at the last <see cref="Play"/>.</summary>
    public ReadOnlySpan<Color32> CrumbColors => _Colors;

    /// <summary>Raised once per play, when the burst has ended.</summary>
    public event Action? Stopped;

    protected override void Awake()
    {
        for (var i = 0; i < CrumbCount; i++)
        {
            var crumb = new SceneObject("Crumb", SceneObject).AddComponent<ShapeRenderer>();
            crumb.Shape = ShapeKind.Rect;
            crumb.Size = new Vector2(CrumbSize, CrumbSize);
            crumb.SortingLayer = 0;
            crumb.OrderInLayer = SortingOrder;
            crumb.Enabled = false;
            _Crumbs[i] = crumb;
        }
    }

    /// <summary>Throws the crumbs from the burst's place.</summary>
    public void Play()
    {
        var gradient = _StartColor;
        for (var i = 0; i < CrumbCount; i++)
        {
            // Spread evenly over an upward fan, with a little randomness so two bursts never look alike.
            var angle = MathF.PI * ((i + 0.5f) / CrumbCount) + ((GameRandom.Value - 0.5f) * 0.3f);
            var speed = 3f + (GameRandom.Value * 3f);
            _Velocities[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            _Colors[i] = gradient?.Evaluate(GameRandom.Value) ?? Color32.Black;
            var crumb = _Crumbs[i];
            crumb.Transform.LocalPosition = Vector2.Zero;
            crumb.Color = _Colors[i];
            crumb.Enabled = true;
        }
        _Elapsed = 0f;
        _IsPlaying = true;
    }

    protected override void Update()
    {
        if (!_IsPlaying)
        {
            return;
        }
        var dt = GameTime.DeltaTime;
        _Elapsed += dt;
        if (_Elapsed >= Duration)
        {
            Stop();
            return;
        }
        var fade = 1f - (_Elapsed / Duration);
        for (var i = 0; i < CrumbCount; i++)
        {
            _Velocities[i].Y += Gravity * dt;
            var crumb = _Crumbs[i];
            crumb.Transform.LocalPosition += _Velocities[i] * dt;
            crumb.Color = _Colors[i].WithAlpha((byte)(_Colors[i].A * fade));
        }
    }

    private void Stop()
    {
        _IsPlaying = false;
        for (var i = 0; i < CrumbCount; i++)
        {
            _Crumbs[i].Enabled = false;
        }
        Stopped?.Invoke();
    }
}
