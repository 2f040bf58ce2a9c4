using Pebblewing.Engine.Animation;
using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// The look of the default bird, "player.chicken": its animator controller (made once per game, shared by the
/// bird and its ghosts) and the display object that plays it. The controller's poses are flip-book frames of
/// <see cref="BirdArt"/> with small squash, bob and turn curves on the sprite object, never on the bird's body.
/// </summary>
public static class ChickenLook
{
    public const string SkinKey = SkinProgressionData.DEFAULT_PLAYER_SKIN_ID;

    /// <summary>The name of the sprite object under a display, the object the poses move.</summary>
    public const string SpriteObjectName = "BirdSprite";

    // Parameters the bird's presentation sets every frame, beside the six the handlers set.
    public const string IsRunning = "IsRunning";
    public const string IsGrounded = "IsGrounded";
    public const string IsRising = "IsRising";
    public const string IsInFever = "IsInFever";

    // State names.
    public const string IdleState = "Idle";
    public const string RunState = "Run";
    public const string JumpState = "Jump";
    public const string FallState = "Fall";
    public const string FeverState = "Fever";
    public const string TightSpaceState = "TightSpace";
    public const string PerfectLandingState = "PerfectLanding";
    public const string StartFlipState = "StartFlip";
    public const string DeadState = "Dead";
    public const string VictoryState = "Victory";
    public const string ThrowKeyState = "ThrowKey";

    private const string Sprite = SpriteObjectName;

    // The standing frame: the skin's own sprite.
    private const string IdlePose = "idle";

    /// <summary>Where the sprite hangs under the display: its feet half a body below the body's centre.</summary>
    public static float SpriteRestY => -BirdPrefab.ColliderSize.Y / 2f;

    /// <summary>The default bird's controller for the game's atlas; none while the game has no atlas (headless without art).</summary>
    public static AnimatorController? Controller => ControllerFor(SkinKey, BirdArt.Idle, SpriteRestY);

    /// <summary>
    /// The controller of bird skin <paramref name="skinKey"/>: the default bird's poses played with the skin's own
    /// frames (<see cref="PlayerSkinArt.PoseSpriteFor"/>), its <paramref name="standingSprite"/> in any pose it has
    /// no frame for, its sprite resting at <paramref name="restY"/> under the display. Made once per skin and atlas,
    /// shared by the bird and its ghosts; none without the sprite.
    /// </summary>
    public static AnimatorController? ControllerFor(string skinKey, string standingSprite, float restY)
    {
        ArgumentNullException.ThrowIfNull(skinKey);
        var atlas = Graphics.Atlas;
        var standing = atlas?.Get(standingSprite);
        return atlas == null || standing == null ? null : GameServices.Service<ChickenControllerCache>().ControllerFor(atlas, skinKey, standing, restY);
    }

    /// <summary>
    /// A display of the bird under <paramref name="parent"/>: a holder with the animator and the sprite below it,
    /// drawn at <paramref name="sortingOrder"/>. None while the game has no bird art.
    /// </summary>
    public static SceneObject? CreateDisplay(SceneObject parent, int sortingOrder)
    {
        var controller = Controller;
        if (controller == null)
        {
            return null;
        }
        var display = new SceneObject("BirdDisplay", parent);
        var sprite = new SceneObject(SpriteObjectName, display);
        sprite.Transform.LocalPosition = new Vector2(0f, SpriteRestY);
        var renderer = sprite.AddComponent<SpriteRenderer>();
        renderer.Sprite = Graphics.Atlas?.Get(BirdArt.Idle);
        renderer.Size = new Vector2(1f, 1f);
        renderer.OrderInLayer = sortingOrder;
        display.AddComponent<Animator>().Controller = controller;
        return display;
    }

    internal static AnimatorController Build(SpriteAtlas atlas, string skinKey, Sprite standing, float restY)
    {
        Sprite[] Frames(params string[] poses)
        {
            var frames = new Sprite[poses.Length];
            for (var i = 0; i < poses.Length; i++)
            {
                frames[i] = poses[i] == IdlePose ? standing : atlas.Get(PlayerSkinArt.PoseSpriteFor(skinKey, poses[i])) ?? standing;
            }
            return frames;
        }

        var rest = restY;
        var c = new AnimatorController(skinKey);
        c.AddBool(PlayerAnimationHandler.IS_DEAD)
            .AddTrigger(PlayerAnimationHandler.HAS_STARTED)
            .AddBool(PlayerAnimationHandler.IS_IN_PERFECT_LANDING)
            .AddBool(PlayerAnimationHandler.IS_IN_TIGHT_SPACE)
            .AddBool(PlayerAnimationHandler.IS_VICTORY)
            .AddTrigger(PlayerAnimationHandler.THROW_KEY)
            .AddBool(IsRunning)
            .AddBool(IsGrounded, true)
            .AddBool(IsRising)
            .AddBool(IsInFever);

        // Standing is the exact rest pose: the camera measures the bird's look while it stands.
        var idle = c.AddState(IdleState, Pose("idle", 0f, false, Frames(IdlePose)).Rest(rest));
        var run = c.AddState(RunState, Pose("run", 0.24f, true, Frames("run0", "run1"))
            .Curve(AnimatedProperty.PositionY, [new(0f, rest, Ease.OutQuad), new(0.06f, rest + 0.05f, Ease.InQuad), new(0.12f, rest, Ease.OutQuad), new(0.18f, rest + 0.05f, Ease.InQuad), new(0.24f, rest)], Sprite)
            .Rest(rest, position: false));
        var jump = c.AddState(JumpState, Pose("jump", 0.2f, false, Frames("jump"))
            .Curve(AnimatedProperty.ScaleY, [new(0f, 1.18f, Ease.OutQuad), new(0.2f, 1f)], Sprite)
            .Curve(AnimatedProperty.ScaleX, [new(0f, 0.88f, Ease.OutQuad), new(0.2f, 1f)], Sprite)
            .Rest(rest, scale: false));
        var fall = c.AddState(FallState, Pose("fall", 0.3f, true, Frames("fall"))
            .Curve(AnimatedProperty.Rotation, [new(0f, -4f, Ease.InOutSine), new(0.15f, -10f, Ease.InOutSine), new(0.3f, -4f)], Sprite)
            .Rest(rest, rotation: false));
        var fever = c.AddState(FeverState, Pose("fever", 0.16f, true, Frames("fever0", "fever1"))
            .Curve(AnimatedProperty.PositionY, [new(0f, rest), new(0.08f, rest + 0.06f), new(0.16f, rest)], Sprite)
            .Curve(AnimatedProperty.Rotation, [new(0f, -6f), new(0.16f, -6f)], Sprite)
            .Rest(rest, position: false, rotation: false));
        var tight = c.AddState(TightSpaceState, Pose("tight", 0.24f, true, Frames("run0", "run1"))
            .Curve(AnimatedProperty.ScaleY, [new(0f, 0.82f), new(0.24f, 0.82f)], Sprite)
            .Curve(AnimatedProperty.ScaleX, [new(0f, 1.12f), new(0.24f, 1.12f)], Sprite)
            .Rest(rest, scale: false));
        var perfect = c.AddState(PerfectLandingState, Pose("perfect", 0.35f, false, Frames("happy"))
            .Curve(AnimatedProperty.Scale, [new(0f, 1f, Ease.OutQuad), new(0.12f, 1.28f, Ease.OutBounce), new(0.35f, 1f)], Sprite)
            .Rest(rest, scale: false));
        var flip = c.AddState(StartFlipState, Pose("startFlip", 0.45f, false, Frames("jump"))
            .Curve(AnimatedProperty.Rotation, [new(0f, 0f, Ease.InOutQuad), new(0.45f, 360f)], Sprite)
            .Curve(AnimatedProperty.PositionY, [new(0f, rest, Ease.OutQuad), new(0.22f, rest + 0.5f, Ease.InQuad), new(0.45f, rest)], Sprite)
            .Rest(rest, position: false, rotation: false));
        var dead = c.AddState(DeadState, Pose("dead", 0.4f, false, Frames("dead"))
            .Curve(AnimatedProperty.Scale, [new(0f, 1.3f, Ease.OutBack), new(0.4f, 1f)], Sprite)
            .Rest(rest, scale: false));
        var victory = c.AddState(VictoryState, Pose("victory", 0.5f, true, Frames("happy"))
            .Curve(AnimatedProperty.PositionY, [new(0f, rest, Ease.OutQuad), new(0.25f, rest + 0.6f, Ease.InQuad), new(0.5f, rest)], Sprite)
            .Curve(AnimatedProperty.ScaleY, [new(0f, 0.85f, Ease.OutQuad), new(0.1f, 1.08f), new(0.4f, 1f), new(0.5f, 0.85f)], Sprite)
            .Curve(AnimatedProperty.ScaleX, [new(0f, 1f)], Sprite)
            .Rest(rest, position: false, scale: false));
        var throwKey = c.AddState(ThrowKeyState, Pose("throwKey", 0.6f, false, Frames("happy"))
            .Curve(AnimatedProperty.Rotation, [new(0f, 0f, Ease.OutQuad), new(0.2f, 18f, Ease.InOutQuad), new(0.6f, 0f)], Sprite)
            .Rest(rest, rotation: false));

        // Whatever the bird is doing, these win, in this order; a dead bird stays dead until it is told otherwise.
        c.AddAnyStateTransition(dead).When(PlayerAnimationHandler.IS_DEAD);
        c.AddAnyStateTransition(victory).When(PlayerAnimationHandler.IS_VICTORY).When(PlayerAnimationHandler.IS_DEAD, false);
        c.AddAnyStateTransition(throwKey).OnTrigger(PlayerAnimationHandler.THROW_KEY).When(PlayerAnimationHandler.IS_DEAD, false);
        c.AddAnyStateTransition(flip).OnTrigger(PlayerAnimationHandler.HAS_STARTED).When(PlayerAnimationHandler.IS_DEAD, false);
        dead.AddTransition(idle).When(PlayerAnimationHandler.IS_DEAD, false);
        victory.AddTransition(idle).When(PlayerAnimationHandler.IS_VICTORY, false);
        throwKey.AddTransition(idle).AfterExitTime();
        flip.AddTransition(run).AfterExitTime();

        // The moving poses: each condition set excludes the others, so from any of them the first that holds is
        // the pose of the moment.
        AnimatorState[] moving = [idle, run, jump, fall, fever, tight, perfect];
        foreach (var from in moving)
        {
            Link(from, perfect)?.When(PlayerAnimationHandler.IS_IN_PERFECT_LANDING);
            Calm(Link(from, tight)?.When(PlayerAnimationHandler.IS_IN_TIGHT_SPACE), tight: false);
            Calm(Link(from, idle)?.When(IsRunning, false));
            Calm(Link(from, fever)?.When(IsRunning).When(IsGrounded).When(IsInFever));
            Calm(Link(from, run)?.When(IsRunning).When(IsGrounded).When(IsInFever, false));
            Calm(Link(from, jump)?.When(IsRunning).When(IsGrounded, false).When(IsRising));
            Calm(Link(from, fall)?.When(IsRunning).When(IsGrounded, false).When(IsRising, false));
        }
        c.DefaultState = idle;
        return c;
    }

    // A pose never links to itself: that would start it over every frame.
    private static AnimatorTransition? Link(AnimatorState from, AnimatorState to) => from == to ? null : from.AddTransition(to);

    private static void Calm(AnimatorTransition? t, bool tight = true)
    {
        if (t == null)
        {
            return;
        }
        t.When(PlayerAnimationHandler.IS_IN_PERFECT_LANDING, false);
        if (tight)
        {
            t.When(PlayerAnimationHandler.IS_IN_TIGHT_SPACE, false);
        }
    }

    private static AnimationClip Pose(string name, float length, bool loop, Sprite[] frames) =>
        new AnimationClip(name, length, loop).Sprites(frames, Sprite);

    // Every pose writes every moved property, so no pose inherits another's squash or turn.
    private static AnimationClip Rest(this AnimationClip clip, float restY, bool position = true, bool scale = true, bool rotation = true)
    {
        if (position)
        {
            clip.Curve(AnimatedProperty.PositionY, [new(0f, restY)], Sprite);
        }
        if (scale)
        {
            clip.Curve(AnimatedProperty.Scale, [new(0f, 1f)], Sprite);
        }
        if (rotation)
        {
            clip.Curve(AnimatedProperty.Rotation, [new(0f, 0f)], Sprite);
        }
        return clip;
    }
}

/// <summary>
/// The bird controllers of one host, one per skin, made for the game's atlas on first use and made anew when the
/// atlas changes: the bird and its ghosts share them.
/// </summary>
public sealed class ChickenControllerCache
{
    private readonly Dictionary<string, AnimatorController> _Controllers = new(StringComparer.Ordinal);
    private SpriteAtlas? _Atlas;

    /// <summary>The controller of <paramref name="skinKey"/> for <paramref name="atlas"/>, made on first use.</summary>
    public AnimatorController ControllerFor(SpriteAtlas atlas, string skinKey, Sprite standing, float restY)
    {
        if (_Atlas != atlas)
        {
            _Controllers.Clear();
            _Atlas = atlas;
        }
        if (!_Controllers.TryGetValue(skinKey, out var controller))
        {
            controller = ChickenLook.Build(atlas, skinKey, standing, restY);
            _Controllers[skinKey] = controller;
        }
        return controller;
    }
}
