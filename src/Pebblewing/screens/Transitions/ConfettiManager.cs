using Pebblewing.Engine.Particles;
using Pebblewing.Framework;

namespace Pebblewing.Screens;

/// <summary>
/// The confetti of a won level: bright paper falling from the top of the view, from the moment the bird crosses
/// the level end until the scene is replaced. Neutral while the scene has none.
/// </summary>
public sealed class ConfettiManager : Behaviour
{
    public const int MaxPieces = 160;

    /// <summary>Pieces a second while it rains.</summary>
    public const float PiecesPerSecond = 70f;

    /// <summary>Drawn over the level and the bird, under every screen.</summary>
    public const int SortingOrder = 500;

    private static readonly Color32[] _Colours =
    [
        Color32.FromHex(0xFF5A5F), Color32.FromHex(0xFFC93C), Color32.FromHex(0x3EC1D3), Color32.FromHex(0x7BC950), Color32.FromHex(0xB57EDC),
    ];

    private ConfettiSlot? _Slot;
    private ParticleSystem? _Pieces;

    /// <summary>The scene's confetti, when it has one.</summary>
    public static ConfettiManager? Manager => GameServices.Service<ConfettiSlot>().Manager.Get();

    /// <summary>The paper (its object shows only while the confetti is on).</summary>
    public ParticleSystem? ConfettiObject => _Pieces;

    public bool IsShowing => _Pieces is { SceneObject.ActiveSelf: true };

    /// <summary>Turns the confetti on or off; nothing without confetti in the scene.</summary>
    public static void ShowConfetti(bool shouldShow) => Manager?.Show(shouldShow);

    public static ConfettiManager Create(Scene scene)
    {
        var holder = new SceneObject(nameof(ConfettiManager), scene);
        var manager = holder.AddComponent<ConfettiManager>();
        var paper = new SceneObject("Confetti", holder);
        var pieces = paper.AddComponent<ParticleSystem>();
        pieces.MaxParticles = MaxPieces;
        pieces.Looping = true;
        pieces.RateOverTime = PiecesPerSecond;
        pieces.LifetimeMin = 2.5f;
        pieces.LifetimeMax = 3.5f;
        pieces.SpeedMin = 0.5f;
        pieces.SpeedMax = 2f;
        pieces.Direction = 270f;
        pieces.Spread = 70f;
        pieces.Gravity = new Vector2(0f, -2.5f);
        pieces.Drag = 1.2f;
        pieces.SizeMin = 0.12f;
        pieces.SizeMax = 0.22f;
        pieces.AngularSpeedMax = 360f;
        pieces.StartColorSampler = static t => _Colours[Math.Clamp((int)(t * _Colours.Length), 0, _Colours.Length - 1)];
        pieces.OrderInLayer = SortingOrder;
        // It rains on while the run is still (a question over the won level stops game time).
        pieces.UseUnscaledTime = true;
        pieces.SetSeed(17);
        paper.SetActive(false);
        manager._Pieces = pieces;
        return manager;
    }

    protected override void Awake()
    {
        _Slot ??= GameServices.Service<ConfettiSlot>();
        _Slot.Manager.Set(this);
    }

    protected override void OnDestroy() => _Slot?.Manager.Release(this);

    private void Show(bool shouldShow)
    {
        if (_Pieces == null || _Pieces.IsDestroyed)
        {
            return;
        }
        if (!shouldShow)
        {
            _Pieces.SceneObject.SetActive(false);
            return;
        }
        FollowView();
        if (!IsShowing)
        {
            _Pieces.SceneObject.SetActive(true);
            _Pieces.Play();
        }
    }

    // The paper starts along the top edge of the view wherever the camera goes.
    protected override void LateUpdate()
    {
        if (IsShowing)
        {
            FollowView();
        }
    }

    private void FollowView()
    {
        var camera = Camera2D.Main;
        if (camera == null || _Pieces == null)
        {
            return;
        }
        var view = camera.ViewSize;
        _Pieces.Transform.Position = camera.ViewCenter + new Vector2(0f, view.Y * 0.5f + 0.3f);
        _Pieces.ShapeRadius = view.X * 0.5f;
    }
}

/// <summary>The confetti of the host's scene, while it has one.</summary>
public sealed class ConfettiSlot
{
    public ComponentSlot<ConfettiManager> Manager { get; } = new();
}
