using Pebblewing.Engine.Animation;
using Pebblewing.Engine.Particles;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// The bird's looks, told by what the bird does: each frame, after the bird has moved, it reads the bird's state
/// and hands the changes to the animation handler (dead, start flip, perfect landing, tight space, victory, key
/// throw and the running poses), the trail handler and the smoke under its feet. It only reads the bird, so play is
/// the same with or without it.
/// </summary>
public sealed class PlayerPresentation : Behaviour
{
    /// <summary>Upward speed, units per second, from which the bird shows its rising pose.</summary>
    public const float RisingSpeed = 0.5f;

    private static readonly int _IsRunningHash = Animator.StringToHash(ChickenLook.IsRunning);
    private static readonly int _IsGroundedHash = Animator.StringToHash(ChickenLook.IsGrounded);
    private static readonly int _IsRisingHash = Animator.StringToHash(ChickenLook.IsRising);
    private static readonly int _IsInFeverHash = Animator.StringToHash(ChickenLook.IsInFever);

    private PlayerController? _Player;
    private PlayerAnimationHandler? _Animation;
    private PlayerTrailHandler? _TrailHandler;
    private ParticlesComponent? _Smoke;
    private PlayerState _LastState = PlayerState.Idle;
    private bool _PerfectShown;
    private bool _TightShown;
    private bool _TrailShown;
    private bool _SmokeShown;
    private float _VictoryLeft;
    private float _LastY;

    public PlayerAnimationHandler? Animation => _Animation;

    public PlayerTrailHandler? TrailHandler => _TrailHandler;

    /// <summary>The smoke thrown up behind the bird's feet while it runs on the ground after a perfect landing.</summary>
    public ParticlesComponent? Smoke => _Smoke;

    /// <summary>
    /// Gives <paramref name="player"/> its looks: the default bird's animator on the look under
    /// <paramref name="display"/> (its first child), its trail and its smoke.
    /// </summary>
    public static PlayerPresentation Attach(PlayerController player, SceneObject display)
    {
        var bird = player.SceneObject;
        var controller = ChickenLook.Controller;
        var look = display.Children.Count > 0 ? display.Children[0] : display;
        var sprite = look.GetComponentInChildren<SpriteRenderer>(true);
        if (controller != null)
        {
            if (sprite != null)
            {
                sprite.Sprite = Graphics.Atlas?.Get(BirdArt.Idle) ?? sprite.Sprite;
            }
            look.AddComponent<Animator>().Controller = controller;
        }

        // The trail hangs under the bird, not under its look: a skin swap replaces the look and keeps the trail.
        var trailObject = new SceneObject("BirdTrail", bird);
        trailObject.Transform.LocalPosition = new Vector2(-0.3f, -0.05f);
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.Time = 0.3f;
        trail.MinVertexDistance = 0.12f;
        trail.MaxPoints = 48;
        trail.StartWidth = 0.45f;
        trail.EndWidth = 0.05f;
        trail.StartColor = Color32.White.WithAlpha(170);
        trail.EndColor = Color32.FromHex(GameArt.BirdBodyColor).WithAlpha(0);
        trail.OrderInLayer = EggPrefab.SortingOrder - 1;
        trailObject.AddComponent<TrailDisplayComponent>().Trail = trail;
        trailObject.AddComponent<TrailResetComponent>();

        var smokeComponent = GroundDust.Create(bird, "BirdSmoke", new Vector2(-0.3f, -0.42f), GroundDust.Bird);

        player.Fever.TieredShootyAuraEffectDisplay = FeverAuraDisplay.Create(bird, EggPrefab.SortingOrder - 3);

        var animation = bird.AddComponent<PlayerAnimationHandler>();
        animation.OnPlayerSkinLoaded(look);
        var trailHandler = bird.AddComponent<PlayerTrailHandler>();
        trailHandler.OnSkinLoaded(trailObject);
        var presentation = bird.AddComponent<PlayerPresentation>();
        presentation._Player = player;
        presentation._Animation = animation;
        presentation._TrailHandler = trailHandler;
        presentation._Smoke = smokeComponent;
        return presentation;
    }

    protected override void Start()
    {
        _TrailHandler?.EnableTrail(false);
        _LastY = Transform.Position.Y;
    }

    protected override void LateUpdate()
    {
        var player = _Player;
        var animation = _Animation;
        if (player == null || animation == null)
        {
            return;
        }
        var state = player.State;
        if (state != _LastState)
        {
            var previous = _LastState;
            _LastState = state;
            OnStateChanged(previous, state, animation);
        }
        UpdateVictory(animation);
        UpdatePoses(player, animation);
        UpdateLandingFlags(player, animation);
        UpdateTrailAndSmoke(player);
    }

    private void OnStateChanged(PlayerState previous, PlayerState state, PlayerAnimationHandler animation)
    {
        switch (state)
        {
            case PlayerState.Dead:
                _VictoryLeft = 0f;
                animation.ShowDeathAnimation();
                break;
            case PlayerState.Starting:
                // A revived bird goes on without the flip.
                if (previous != PlayerState.Revived)
                {
                    animation.ShowStartFlipAnimation();
                }
                break;
            case PlayerState.Celebrating:
                if (GameStateManager.CurrentGameType is GameType.DailyChallenge or GameType.LiveEventChallenge)
                {
                    animation.ShowThrowKeyAnimation();
                }
                else
                {
                    animation.ShowVictoryAnimation();
                    _VictoryLeft = PlayerController.PLAYER_WIN_ANIMATION_DURATION;
                }
                break;
            case PlayerState.Won:
            case PlayerState.Idle:
            case PlayerState.Revived:
                _VictoryLeft = 0f;
                _PerfectShown = false;
                _TightShown = false;
                animation.ResetToIdle();
                break;
        }
    }

    // The victory pose lasts as long as the bird's win pose, then the flags go back to idle.
    private void UpdateVictory(PlayerAnimationHandler animation)
    {
        if (_VictoryLeft <= 0f)
        {
            return;
        }
        _VictoryLeft -= GameTime.DeltaTime;
        if (_VictoryLeft <= 0f)
        {
            animation.ResetToIdle();
        }
    }

    private void UpdatePoses(PlayerController player, PlayerAnimationHandler animation)
    {
        var y = Transform.Position.Y;
        var dt = GameTime.DeltaTime;
        var rising = dt > 0f && (y - _LastY) / dt > RisingSpeed;
        _LastY = y;
        var running = player.State is PlayerState.Starting or PlayerState.Running or PlayerState.Won;
        animation.SetPose(_IsRunningHash, running);
        animation.SetPose(_IsGroundedHash, player.Physics == null || player.Physics.IsGrounded());
        animation.SetPose(_IsRisingHash, rising);
        animation.SetPose(_IsInFeverHash, FeverModeManager.IsFeverModeActive);
    }

    // While the perfect-landing pose shows, the tight-space pose is off; otherwise it follows the bird.
    private void UpdateLandingFlags(PlayerController player, PlayerAnimationHandler animation)
    {
        var alive = !player.IsDead;
        var perfect = alive && player.Fever.IsAnimatingPerfectLand;
        if (perfect != _PerfectShown)
        {
            _PerfectShown = perfect;
            if (perfect)
            {
                animation.ShowPerfectLandingAnimation();
            }
            else
            {
                animation.ExitPerfectLandingAnimation();
            }
        }
        var tight = alive && !perfect && player.IsInTightSpace;
        if (tight != _TightShown)
        {
            _TightShown = tight;
            if (tight)
            {
                animation.ShowEnterTightSpaceAnimation();
            }
            else
            {
                animation.ExitTightSpaceAnimation();
            }
        }
    }

    private void UpdateTrailAndSmoke(PlayerController player)
    {
        var trail = player.IsTrailEnabled;
        if (trail != _TrailShown)
        {
            _TrailShown = trail;
            _TrailHandler?.EnableTrail(trail);
        }
        var smoke = player.IsSmokeTrailPlaying && QualityManager.ShowPlayerSmokeTrail;
        if (smoke != _SmokeShown && _Smoke != null)
        {
            _SmokeShown = smoke;
            _Smoke.SetPlaying(smoke);
        }
    }
}
