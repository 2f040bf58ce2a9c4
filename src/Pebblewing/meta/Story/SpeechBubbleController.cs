using Pebblewing.Engine.Tweens;

namespace Pebblewing.Meta;

/// <summary>
/// One speech bubble of the between-levels dialogue: hidden until it is told, then it pops in (a short bouncy grow)
/// and stays. The exit look shrinks it away; nothing calls it, it is there for a screen that wants it.
/// </summary>
public sealed class SpeechBubbleController : Behaviour
{
    public const string EXIT_ANIMATION_KEY = "PassiveNarrative_exit";

    /// <summary>Real seconds of the pop-in and of the exit.</summary>
    public const float PopSeconds = 0.25f;

    public const float PopStartScale = 0.6f;

    private float _Time = -1f;
    private bool _IsExiting;

    /// <summary>The pop-in (or the exit) is still playing.</summary>
    public bool IsAnimating => _Time >= 0f;

    /// <summary>Shows the bubble; a bubble already shown stays as it is.</summary>
    public void Show()
    {
        if (SceneObject.ActiveSelf && !_IsExiting)
        {
            return;
        }
        _IsExiting = false;
        SceneObject.SetActive(true);
        _Time = 0f;
        Apply(0f);
    }

    /// <summary>Hidden at once, ready to pop in again.</summary>
    public void HideNow()
    {
        _Time = -1f;
        _IsExiting = false;
        Transform.LocalScale = Vector2.One;
        SceneObject.SetActive(false);
    }

    /// <summary>Shrinks the bubble away, then hides it.</summary>
    public void PlayExitTransition()
    {
        if (!SceneObject.ActiveSelf)
        {
            return;
        }
        _IsExiting = true;
        _Time = 0f;
    }

    protected override void Update()
    {
        if (_Time < 0f)
        {
            return;
        }
        _Time += GameTime.UnscaledDeltaTime;
        var t = MathF.Min(1f, _Time / PopSeconds);
        Apply(t);
        if (t >= 1f)
        {
            _Time = -1f;
            if (_IsExiting)
            {
                HideNow();
            }
        }
    }

    private void Apply(float t)
    {
        var s = _IsExiting
            ? 1f - Easing.Evaluate(Ease.InBack, t)
            : PopStartScale + ((1f - PopStartScale) * Easing.Evaluate(Ease.OutBack, t));
        Transform.LocalScale = new Vector2(s, s);
    }
}
