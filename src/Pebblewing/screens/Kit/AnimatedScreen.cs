using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;

namespace Pebblewing.Screens;

/// <summary>
/// A screen that grows its card in when shown and takes taps only once it has finished appearing: a tap that
/// lands while the card is still growing (a fast double tap from the screen before) does nothing.
/// </summary>
public abstract class AnimatedScreen : BaseUIController
{
    /// <summary>Real seconds the card takes to grow in.</summary>
    public const float ShowSeconds = 0.3f;

    /// <summary>Scale the card starts its grow at.</summary>
    public const float StartScale = 0.8f;

    private readonly List<UiButton> _Controls = [];
    private SceneObject? _Body;
    private float _ShownFor;
    private bool _IsShowAnimationDone;
    private Action? _BackHandler;
    private bool _IsOnBackStack;
    private bool _BackCameEarly;

    /// <summary>The card finished growing in; its controls take taps from now on.</summary>
    public bool IsShowAnimationDone => _IsShowAnimationDone;

    /// <summary>The object that grows in (the card); none: only the input waits.</summary>
    protected SceneObject? Body
    {
        get => _Body;
        set => _Body = value;
    }

    /// <summary>
    /// The end screens' frame: a dark shade of <paramref name="shadeAlpha"/> over the whole screen and the card at
    /// <paramref name="cardOffset"/>, which becomes what grows in. Returns the card, where the screen's parts go.
    /// </summary>
    protected SceneObject AddShadedCard(Vector2 cardOffset, Vector2 cardSize, byte shadeAlpha)
    {
        var root = SceneObject;
        UiBuilder.AddBox(root, "Shade", Vector2.Zero, new Vector2(1080f, 1920f), UiPalette.Ink, shadeAlpha);
        var card = UiBuilder.AddCard(root, "Card", cardOffset, cardSize);
        Body = card.SceneObject;
        return card.SceneObject;
    }

    /// <summary>Controls that wait for the show animation (and for <see cref="AreControlsAllowed"/>).</summary>
    protected void AddControl(UiButton? control)
    {
        if (control != null)
        {
            _Controls.Add(control);
        }
    }

    /// <summary>A screen's own lock on its controls (a video playing over it); true when it has none.</summary>
    protected virtual bool AreControlsAllowed => true;

    /// <summary>Whether a control's press counts now: the card is in and nothing locks the screen.</summary>
    protected bool AcceptsInput => _IsShowAnimationDone && AreControlsAllowed;

    /// <summary>
    /// Whether the back key answers this screen while it is shown (<see cref="OnBackPressed"/>); otherwise the key
    /// goes past it to whatever is under it on the back stack.
    /// </summary>
    protected virtual bool HandlesBack => false;

    /// <summary>The back key while the screen is shown and takes input: the same as its way-out control.</summary>
    protected virtual void OnBackPressed()
    {
    }

    protected override void OnEnable()
    {
        _ShownFor = 0f;
        _IsShowAnimationDone = false;
        ApplyScale(0f);
        RefreshControls();
        PushBackHandler();
        OnShow();
    }

    protected override void Update()
    {
        if (!_IsShowAnimationDone)
        {
            _ShownFor += GameTime.UnscaledDeltaTime;
            var t = MathF.Min(1f, _ShownFor / ShowSeconds);
            ApplyScale(t);
            if (t >= 1f)
            {
                _IsShowAnimationDone = true;
                OnShowAnimationEnded();
            }
        }
        if (_BackCameEarly)
        {
            // The press that came while the card was growing (or a video played over it) used up the handler;
            // the key answers this screen again from the next press on.
            _BackCameEarly = false;
            PushBackHandler();
        }
        RefreshControls();
        OnScreenUpdate();
    }

    // Hidden: the controls are left live, as a fresh screen's are; the next showing closes them for its grow.
    protected override void OnDisable()
    {
        for (var i = 0; i < _Controls.Count; i++)
        {
            _Controls[i].Interactable = true;
        }
        _BackCameEarly = false;
        if (_IsOnBackStack)
        {
            _IsOnBackStack = false;
            DeviceManager.RemoveBackButtonHandler(_BackHandler);
        }
    }

    private void PushBackHandler()
    {
        if (!HandlesBack || _IsOnBackStack)
        {
            return;
        }
        _BackHandler ??= HandleBackPressed;
        DeviceManager.AddBackButtonHandler(_BackHandler);
        _IsOnBackStack = true;
    }

    // The stack takes the handler off with the press, whatever it does.
    private void HandleBackPressed()
    {
        _IsOnBackStack = false;
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (AcceptsInput)
        {
            OnBackPressed();
        }
        else
        {
            _BackCameEarly = true;
        }
    }

    /// <summary>Runs each time the screen is shown, after its input was closed for the grow.</summary>
    protected virtual void OnShow()
    {
    }

    /// <summary>Runs once per showing, when the card is fully in.</summary>
    protected virtual void OnShowAnimationEnded()
    {
    }

    /// <summary>Runs every frame the screen is shown, after the grow step.</summary>
    protected virtual void OnScreenUpdate()
    {
    }

    private void ApplyScale(float t)
    {
        if (_Body == null)
        {
            return;
        }
        var s = StartScale + (1f - StartScale) * Easing.Evaluate(Ease.OutBack, t);
        _Body.Transform.LocalScale = new Vector2(s, s);
    }

    /// <summary>Applies the input rules to the controls now (a handler that just locked the screen calls it).</summary>
    protected void RefreshControls()
    {
        var accepts = AcceptsInput;
        for (var i = 0; i < _Controls.Count; i++)
        {
            var on = accepts && !IsControlLocked(_Controls[i]);
            if (_Controls[i].Interactable != on)
            {
                _Controls[i].Interactable = on;
            }
        }
    }

    /// <summary>A control the screen keeps locked for a reason of its own (a cooldown running on it).</summary>
    protected virtual bool IsControlLocked(UiButton control) => false;
}
