using Pebblewing.Engine.Animation;
using Pebblewing.Engine.Tweens;

namespace Pebblewing.Run;

/// <summary>
/// The HUD's animations, made in code: the fever badge's tier entrances, the perfect-landing banner and the score
/// popup. Each call builds a new controller; an owner builds one and shares it with every animator it makes.
/// </summary>
public static class HudAnimations
{
    public const string IdleState = "Idle";
    public const string ShowState = "Show";
    public const string Tier2State = "Tier2";
    public const string Tier3State = "Tier3";

    /// <summary>How long the perfect-landing banner stays, in seconds.</summary>
    public const float BannerLength = 1.1f;

    /// <summary>How long a score popup rises before it goes back to its pool, in seconds.</summary>
    public const float PopupLength = 0.9f;

    /// <summary>Local height a popup starts at over its pool's object, in world units.</summary>
    public const float PopupStartHeight = 2f;

    /// <summary>How far a popup rises.</summary>
    public const float PopupRise = 1.2f;

    /// <summary>The fever badge: a pop for tier 2, a bigger pop with a wobble for tier 3.</summary>
    public static AnimatorController FeverBadge()
    {
        var controller = new AnimatorController("FeverBadge");
        controller.AddTrigger(GameplayUIController.TIER_2_SHOOTY_MODE_ANIMATION_TRIGGER);
        controller.AddTrigger(GameplayUIController.TIER_3_SHOOTY_MODE_ANIMATION_TRIGGER);
        var idle = controller.AddState(IdleState);
        var tier2 = controller.AddState(Tier2State, new AnimationClip(Tier2State, 0.45f)
            .Curve(AnimatedProperty.Scale, [new Keyframe(0f, 0.4f, Ease.OutBack), new Keyframe(0.25f, 1.25f, Ease.InOutSine), new Keyframe(0.45f, 1f)]));
        var tier3 = controller.AddState(Tier3State, new AnimationClip(Tier3State, 0.6f)
            .Curve(AnimatedProperty.Scale, [new Keyframe(0f, 0.3f, Ease.OutBack), new Keyframe(0.3f, 1.45f, Ease.InOutSine), new Keyframe(0.6f, 1f)])
            .Curve(AnimatedProperty.Rotation, [new Keyframe(0f, -12f), new Keyframe(0.15f, 10f), new Keyframe(0.3f, -6f), new Keyframe(0.45f, 3f), new Keyframe(0.6f, 0f)]));
        controller.DefaultState = idle;
        controller.AddAnyStateTransition(tier2).OnTrigger(GameplayUIController.TIER_2_SHOOTY_MODE_ANIMATION_TRIGGER).AllowSelf();
        controller.AddAnyStateTransition(tier3).OnTrigger(GameplayUIController.TIER_3_SHOOTY_MODE_ANIMATION_TRIGGER).AllowSelf();
        tier2.AddTransition(idle).AfterExitTime();
        tier3.AddTransition(idle).AfterExitTime();
        return controller;
    }

    /// <summary>The banner: pops in, holds, fades out.</summary>
    public static AnimatorController Banner()
    {
        var controller = new AnimatorController("PerfectLandingBanner");
        controller.AddTrigger(PerfectLandingUIController.ShowTrigger);
        var idle = controller.AddState(IdleState, new AnimationClip(IdleState, 0f)
            .Curve(AnimatedProperty.Alpha, [new Keyframe(0f, 0f)]));
        var show = controller.AddState(ShowState, new AnimationClip(ShowState, BannerLength)
            .Curve(AnimatedProperty.Scale, [new Keyframe(0f, 0.5f, Ease.OutBack), new Keyframe(0.2f, 1.1f, Ease.InOutSine), new Keyframe(0.35f, 1f)])
            .Curve(AnimatedProperty.Alpha, [new Keyframe(0f, 1f), new Keyframe(0.8f, 1f), new Keyframe(BannerLength, 0f)]));
        controller.DefaultState = idle;
        controller.AddAnyStateTransition(show).OnTrigger(PerfectLandingUIController.ShowTrigger).AllowSelf();
        show.AddTransition(idle).AfterExitTime();
        return controller;
    }

    /// <summary>The score popup: rises and fades; leaving its "Show" state gives it back to its pool.</summary>
    public static AnimatorController ScorePopup()
    {
        var controller = new AnimatorController("ScorePopup");
        var idle = controller.AddState(IdleState);
        var show = controller.AddState(ShowState, new AnimationClip(ShowState, PopupLength)
            .Curve(AnimatedProperty.PositionY, [new Keyframe(0f, PopupStartHeight, Ease.OutQuad), new Keyframe(PopupLength, PopupStartHeight + PopupRise)])
            .Curve(AnimatedProperty.Scale, [new Keyframe(0f, 0.4f, Ease.OutBack), new Keyframe(0.2f, 1.15f), new Keyframe(0.35f, 1f)])
            .Curve(AnimatedProperty.Alpha, [new Keyframe(0f, 1f), new Keyframe(0.55f, 1f), new Keyframe(PopupLength, 0f)]));
        show.AddBehaviour<ScoreGainAnimationStateMachineBehaviour>();
        controller.DefaultState = idle;
        show.AddTransition(idle).AfterExitTime();
        return controller;
    }
}
