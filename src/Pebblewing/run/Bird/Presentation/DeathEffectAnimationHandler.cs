using Pebblewing.Engine.Animation;
using Pebblewing.Engine.Particles;
using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// The one death effect of the game: a white ring and puffs bursting out where the bird died, with a spray of its
/// feathers. Enabling its animator plays it from the start; it hides itself once played, and before each scene
/// reload its animator is switched off again.
/// </summary>
public sealed class DeathEffectAnimationHandler : Behaviour, IGameManagerInitialisationComponent, IResetManagerResetBeforeSceneReloadComponent
{
    /// <summary>Drawn over the level but behind the eggs and the bird, which stay plain to see.</summary>
    public const int SortingOrder = EggPrefab.SortingOrder - 3;

    public const float EffectSeconds = 0.6f;

    public const int FeatherCount = 14;

    private const int PuffCount = 6;

    private SceneObject? _Effect;
    private Animator? _DeathAnimationInstance;
    private ParticleSystem? _Feathers;
    private Action<Animator, AnimatorState>? _OnEnded;

    /// <summary>The game's death effect, once its component has started; none before.</summary>
    public static DeathEffectAnimationHandler? Current => GameServices.Service<DeathEffectSlot>().Manager;

    /// <summary>The animator of the effect object.</summary>
    public Animator? DeathAnimationInstance => _DeathAnimationInstance;

    /// <summary>The feathers thrown with it.</summary>
    public ParticleSystem? Feathers => _Feathers;

    /// <summary>True while the effect shows.</summary>
    public bool IsShowing => _Effect is { ActiveSelf: true };

    /// <summary>Times the effect was started.</summary>
    public int Plays { get; private set; }

    protected override void Awake() => Build();

    public IEnumerator InitialiseComponent()
    {
        GameServices.Service<DeathEffectSlot>().SetManager(this);
        ResetManager.AddComponentToReset(SceneObject);
        Hide();
        yield break;
    }

    /// <summary>Plays the effect at <paramref name="position"/> (from its start when it is already playing).</summary>
    public void ShowDeathEffect(Vector2 position)
    {
        if (_Effect == null || _DeathAnimationInstance == null)
        {
            return;
        }
        Plays++;
        _Effect.Transform.Position = position;
        _Effect.SetActive(true);
        // Switching the animator on starts its clip over.
        _DeathAnimationInstance.Enabled = false;
        _DeathAnimationInstance.Enabled = true;
        if (_Feathers != null)
        {
            _Feathers.Transform.Position = position;
            _Feathers.Stop(clear: true);
            _Feathers.Play();
        }
    }

    public void ResetBeforeSceneReload()
    {
        Hide();
        _Feathers?.Stop(clear: true);
    }

    private void Hide()
    {
        if (_DeathAnimationInstance != null)
        {
            _DeathAnimationInstance.Enabled = false;
        }
        _Effect?.SetActive(false);
    }

    private void Build()
    {
        if (_Effect != null)
        {
            return;
        }
        _Effect = new SceneObject("DeathEffect", SceneObject);
        var clip = new AnimationClip("poof", EffectSeconds);
        var ring = new SceneObject("Ring", _Effect);
        var ringShape = ring.AddComponent<ShapeRenderer>();
        ringShape.Shape = ShapeKind.Circle;
        ringShape.Size = new Vector2(1.2f, 1.2f);
        ringShape.Color = Color32.White.WithAlpha(0);
        ringShape.OrderInLayer = SortingOrder;
        clip.Curve(AnimatedProperty.Scale, [new(0f, 0.3f, Ease.OutQuad), new(0.35f, 1.9f)], "Ring")
            .Curve(AnimatedProperty.Alpha, [new(0f, 0.85f, Ease.InQuad), new(0.35f, 0f)], "Ring");
        var puff = Graphics.Atlas?.Get(BirdArt.Puff);
        for (var i = 0; i < PuffCount; i++)
        {
            var name = "Puff" + i;
            var obj = new SceneObject(name, _Effect);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = puff;
            renderer.Size = new Vector2(0.7f, 0.7f);
            renderer.Color = i % 2 == 0 ? Color32.White.WithAlpha(0) : Color32.FromHex(GameArt.BirdBodyColor).WithAlpha(0);
            renderer.OrderInLayer = SortingOrder + 1;
            var angle = (i + 0.5f) / PuffCount * MathF.Tau;
            var reach = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 1.1f;
            clip.Curve(AnimatedProperty.PositionX, [new(0f, 0f, Ease.OutCubic), new(EffectSeconds, reach.X)], name)
                .Curve(AnimatedProperty.PositionY, [new(0f, 0f, Ease.OutCubic), new(EffectSeconds, reach.Y)], name)
                .Curve(AnimatedProperty.Scale, [new(0f, 1.2f, Ease.InQuad), new(EffectSeconds, 0.2f)], name)
                .Curve(AnimatedProperty.Alpha, [new(0f, 1f), new(EffectSeconds * 0.5f, 1f, Ease.InQuad), new(EffectSeconds, 0f)], name);
        }
        var controller = new AnimatorController("DeathEffect");
        controller.AddState("Poof", clip);
        _DeathAnimationInstance = _Effect.AddComponent<Animator>();
        _DeathAnimationInstance.Controller = controller;
        _OnEnded ??= OnEffectEnded;
        _DeathAnimationInstance.StateEnded += _OnEnded;

        var feathers = new SceneObject("DeathFeathers", SceneObject);
        _Feathers = feathers.AddComponent<ParticleSystem>();
        _Feathers.MaxParticles = FeatherCount;
        _Feathers.BurstCount = FeatherCount;
        _Feathers.Duration = 0.05f;
        _Feathers.LifetimeMin = 0.6f;
        _Feathers.LifetimeMax = 0.9f;
        _Feathers.SpeedMin = 3f;
        _Feathers.SpeedMax = 6f;
        _Feathers.Direction = 90f;
        _Feathers.Spread = 300f;
        _Feathers.Gravity = new Vector2(0f, -9f);
        _Feathers.Drag = 1.5f;
        _Feathers.SizeMin = 0.14f;
        _Feathers.SizeMax = 0.24f;
        _Feathers.EndSizeScale = 0.6f;
        _Feathers.AngularSpeedMax = 540f;
        _Feathers.StartColorA = Color32.FromHex(GameArt.BirdBodyColor);
        _Feathers.StartColorB = Color32.FromHex(GameArt.BirdWingColor);
        _Feathers.EndTint = Color32.White.WithAlpha(0);
        _Feathers.OrderInLayer = SortingOrder;
    }

    private void OnEffectEnded(Animator animator, AnimatorState state) => _Effect?.SetActive(false);
}

/// <summary>The host's death effect, once its component has started.</summary>
public sealed class DeathEffectSlot : ComponentService<DeathEffectAnimationHandler>;
