using Pebblewing.Engine.Animation;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>One score popup: "+N" rising and fading; it goes back to its pool when its animation ends.</summary>
public sealed class ScoreGainAnimationComponent : PoolableObject, IPooledObject
{
    /// <summary>Text size in world units.</summary>
    public const float FontSize = 0.9f;

    private Animator? _Animator;
    private TextRenderer? _Text;
    private TextRenderer? _Shadow;
    private string _TextFormat = "gameplay.score_gain";
    private int _ShownPoints = int.MinValue;
    private string _ShownLanguage = string.Empty;
    private int _SortingOrder;

    /// <summary>The popup's drawing order within its fever.</summary>
    public int SortingOrder => _SortingOrder;

    public TextRenderer? Text => _Text;

    public Animator? Animator => _Animator;

    internal void Attach(Animator animator, TextRenderer text, TextRenderer shadow)
    {
        _Animator = animator;
        _Text = text;
        _Shadow = shadow;
    }

    /// <summary>The text for <paramref name="points"/>; the same points in the same language keep their text.</summary>
    public void SetScore(int points)
    {
        if (_Text == null)
        {
            return;
        }
        var language = LocalisationManager.CurrentLanguage;
        if (points != _ShownPoints || !string.Equals(language, _ShownLanguage, StringComparison.Ordinal))
        {
            _ShownPoints = points;
            _ShownLanguage = language;
            _Text.Text = LocalisationManager.Localise(_TextFormat, points);
            if (_Shadow != null)
            {
                _Shadow.Text = _Text.Text;
            }
        }
    }

    /// <summary>Draws the popup over every popup with a lower order.</summary>
    public void SetSortingOrder(int order)
    {
        _SortingOrder = order;
        if (_Text == null)
        {
            return;
        }
        // The shadow of a later popup covers an earlier popup's text too, so it sits just under its own text.
        var drawOrder = GameplayAnimationManagerComponent.BaseOrderInLayer + (2 * order) + 1;
        _Text.OrderInLayer = drawOrder;
        if (_Shadow != null)
        {
            _Shadow.OrderInLayer = drawOrder - 1;
        }
    }

    public void Play()
    {
        if (_Animator == null)
        {
            return;
        }
        _Animator.SceneObject.SetActive(true);
        _Animator.Play(HudAnimations.ShowState);
    }

    public void Stop()
    {
        _Animator?.SceneObject.SetActive(false);
        ReturnToPool();
    }

    public void OnObjectSpawn()
    {
    }
}

/// <summary>On the popup's "Show" state: leaving it gives the popup back.</summary>
public sealed class ScoreGainAnimationStateMachineBehaviour : StateMachineBehaviour
{
    private ScoreGainAnimationComponent? _Component;

    public override void OnStateExit(Animator animator, AnimatorState state)
    {
        _Component ??= animator.SceneObject.GetComponentInParent<ScoreGainAnimationComponent>();
        _Component?.Stop();
    }
}
