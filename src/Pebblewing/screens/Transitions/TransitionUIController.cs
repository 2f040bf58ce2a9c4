using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Screens;

/// <summary>
/// The full-screen cover played around scene loads: the enter animation covers the old scene (and takes gameplay
/// input away), the new scene starts covered when a level was played since launch, and the exit animation
/// uncovers it and gives input back when it ends. The cover is one even colour that fades as a whole, with nothing
/// drawn on it, so a card fading in under it shows no shape that is not its own.
/// </summary>
public sealed class TransitionUIController : Behaviour
{
    /// <summary>Real seconds of each animation.</summary>
    public const float AnimationSeconds = 0.333f;

    /// <summary>Sorting order of the cover's canvas: above every screen of the scene.</summary>
    public const int CanvasSortingOrder = 40;

    private enum Phase
    {
        Idle,
        Enter,
        Exit,
    }

    private SceneObject? _Canvas;
    private UiImage? _Cover;
    private Phase _Phase;
    private float _Time;

    /// <summary>The cover is on screen (covering, or animating).</summary>
    public bool IsShowing => _Canvas is { ActiveSelf: true };

    public bool IsExiting => _Phase == Phase.Exit;

    /// <summary>The cover's colour as drawn now (its alpha is the fade).</summary>
    public Color32 CoverColor => _Cover?.Color ?? Color32.Clear;

    public static TransitionUIController Create(Scene scene)
    {
        var holder = new SceneObject("TransitionUI", scene);
        holder.AddComponent<Canvas>().SortingOrder = CanvasSortingOrder;
        var controller = holder.AddComponent<TransitionUIController>();
        var view = new SceneObject("TransitionView", holder);
        view.AddComponent<UiElement>().StretchToParent();
        controller._Canvas = view;
        controller._Cover = UiBuilder.AddBox(view, "Cover", Vector2.Zero, new Vector2(1080f * 3f, 1920f * 3f), UiPalette.Night);
        view.SetActive(false);
        return controller;
    }

    /// <summary>The scene starts covered (a level was played since launch) and uncovers itself, or starts clear.</summary>
    public void EnableTransition(bool enable)
    {
        _Canvas?.SetActive(enable);
        if (enable)
        {
            SetAlpha(1f);
            StartExitAnimation();
        }
        else
        {
            _Phase = Phase.Idle;
        }
    }

    public void StartEnterAnimation()
    {
        InputManager.EnableInput(false);
        _Canvas?.SetActive(true);
        _Phase = Phase.Enter;
        _Time = 0f;
        SetAlpha(0f);
    }

    public void StartExitAnimation()
    {
        _Canvas?.SetActive(true);
        _Phase = Phase.Exit;
        _Time = 0f;
    }

    /// <summary>The exit animation's end: the cover goes and gameplay input comes back.</summary>
    public void OnExitAnimationFinished()
    {
        _Phase = Phase.Idle;
        _Canvas?.SetActive(false);
        InputManager.EnableInput(true);
    }

    protected override void Update()
    {
        if (_Phase == Phase.Idle)
        {
            return;
        }
        _Time += GameTime.UnscaledDeltaTime;
        var t = MathF.Min(1f, _Time / AnimationSeconds);
        if (_Phase == Phase.Enter)
        {
            SetAlpha(t);
            if (t >= 1f)
            {
                _Phase = Phase.Idle;
            }
            return;
        }
        SetAlpha(1f - t);
        if (t >= 1f)
        {
            OnExitAnimationFinished();
        }
    }

    private void SetAlpha(float alpha)
    {
        var a = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
        if (_Cover != null)
        {
            _Cover.Color = _Cover.Color.WithAlpha(a);
        }
    }
}
