using Pebblewing.Engine.Animation;
using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Run;

/// <summary>
/// Drives the loaded skin's animator through six named flags and triggers. Every operation does nothing until a
/// skin with an animator has been loaded.
/// </summary>
public sealed class PlayerAnimationHandler : Behaviour
{
    public const string IS_DEAD = "IsDead";
    public const string HAS_STARTED = "HasStarted";
    public const string IS_IN_PERFECT_LANDING = "IsInPerfectLanding";
    public const string IS_IN_TIGHT_SPACE = "IsInTightSpace";
    public const string IS_VICTORY = "IsVictory";
    public const string THROW_KEY = "ThrowKey";

    // The engine's hash is fixed, so the names are hashed once for the whole process.
    private static readonly int _IsDeadHash = Animator.StringToHash(IS_DEAD);
    private static readonly int _HasStartedHash = Animator.StringToHash(HAS_STARTED);
    private static readonly int _IsInPerfectLandingHash = Animator.StringToHash(IS_IN_PERFECT_LANDING);
    private static readonly int _IsInTightSpaceHash = Animator.StringToHash(IS_IN_TIGHT_SPACE);
    private static readonly int _IsVictoryHash = Animator.StringToHash(IS_VICTORY);
    private static readonly int _ThrowKeyHash = Animator.StringToHash(THROW_KEY);

    private Animator? _Animator;
    private DeathEffectAnimationHandler? _DeathAnimationHandler;

    /// <summary>The animator of the loaded skin; none until one is loaded.</summary>
    public Animator? Animator => _Animator;

    /// <summary>The death effect it plays; the game's own when not set.</summary>
    public DeathEffectAnimationHandler? DeathAnimationHandler
    {
        get => _DeathAnimationHandler ?? DeathEffectAnimationHandler.Current;
        set => _DeathAnimationHandler = value;
    }

    /// <summary>Takes the animator of the skin's display object; a missing object is ignored.</summary>
    public void OnPlayerSkinLoaded(SceneObject? skinObject)
    {
        if (skinObject == null)
        {
            return;
        }
        _Animator = skinObject.GetComponent<Animator>() ?? skinObject.GetComponentInChildren<Animator>();
    }

    /// <summary>Every pose flag off: the bird stands (or runs) plainly again.</summary>
    public void ResetToIdle()
    {
        if (_Animator == null)
        {
            return;
        }
        _Animator.SetBool(_IsDeadHash, false);
        _Animator.SetBool(_IsInPerfectLandingHash, false);
        _Animator.SetBool(_IsInTightSpaceHash, false);
        _Animator.SetBool(_IsVictoryHash, false);
    }

    /// <summary>The dead pose, and the death effect where the bird is when the quality preset shows it.</summary>
    public void ShowDeathAnimation()
    {
        if (_Animator == null)
        {
            return;
        }
        _Animator.SetBool(_IsDeadHash, true);
        if (QualityManager.ShowPlayerDeathEffect)
        {
            DeathAnimationHandler?.ShowDeathEffect(_Animator.Transform.Position);
        }
    }

    /// <summary>The flip at the start of a run, when the configuration and the quality preset both allow it.</summary>
    public void ShowStartFlipAnimation()
    {
        if (_Animator == null)
        {
            return;
        }
        var enabled = SharedAppConfig.LocalConfig?.GameConfig?.StartFlipAnimationEnabled ?? false;
        if (enabled && QualityManager.ShowPlayerStartFlipAnimation)
        {
            _Animator.SetTrigger(_HasStartedHash);
        }
    }

    public void ShowPerfectLandingAnimation() => SetBool(_IsInPerfectLandingHash, true);

    public void ExitPerfectLandingAnimation() => SetBool(_IsInPerfectLandingHash, false);

    public void ShowEnterTightSpaceAnimation() => SetBool(_IsInTightSpaceHash, true);

    public void ExitTightSpaceAnimation() => SetBool(_IsInTightSpaceHash, false);

    public void ShowVictoryAnimation() => SetBool(_IsVictoryHash, true);

    public void StopVictoryAnimation() => SetBool(_IsVictoryHash, false);

    public void ShowThrowKeyAnimation() => _Animator?.SetTrigger(_ThrowKeyHash);

    /// <summary>Sets one of the skin's own parameters (the poses of running, rising and fever), when it has it.</summary>
    public void SetPose(int nameHash, bool value) => _Animator?.SetBool(nameHash, value);

    private void SetBool(int hash, bool value) => _Animator?.SetBool(hash, value);
}
