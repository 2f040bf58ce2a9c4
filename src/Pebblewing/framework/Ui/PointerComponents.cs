using Pebblewing.Engine.Audio;

namespace Pebblewing.Framework;

/// <summary>
/// A tappable graphic: a press and release inside <see cref="TargetGraphic"/> (while its raycast flag is on)
/// plays <see cref="Clip"/> and raises <see cref="OnClick"/>. A control that is not interactable has its raycast
/// flag off, so taps stop reaching it. A tap counts only when it is this control's: the topmost thing under the
/// pointer belongs to this object or to its graphic, so a control under a panel or under another control is not
/// pressed through it.
/// </summary>
public class PointerClickHandlerComponent : BaseUiComponent, IPointerReceiver
{
    private UiElement? _TargetGraphic;
    private bool _IsInteractable = true;
    private bool _Pressed;

    /// <summary>The graphic that takes the taps; when not set, the first UI element on this object, found once.</summary>
    public UiElement? TargetGraphic
    {
        get => _TargetGraphic ??= GetComponent<UiElement>();
        set => _TargetGraphic = value;
    }

    public bool IsInteractable
    {
        get => _IsInteractable;
        set
        {
            _IsInteractable = value;
            OnIsInteractableValueChanged(value);
        }
    }

    public AudioClip? Clip;

    public float Volume = 1f;

    public PointerClickedEvent OnClick { get; } = new();

    protected override void OnRaycastTargetValueChanged(bool value)
    {
        var target = TargetGraphic;
        if (target != null)
        {
            target.RaycastTarget = value;
        }
    }

    protected virtual void OnIsInteractableValueChanged(bool value) => RaycastTarget = value;

    /// <summary>Plays <see cref="Clip"/> at <see cref="Volume"/>; nothing without a clip.</summary>
    public void PlayEffect()
    {
        if (Clip != null)
        {
            Audio.PlayOneShot(Clip, Volume);
        }
    }

    /// <summary>What a tap does: the click sound, then <see cref="OnClick"/>. It does not look at interactability.</summary>
    public virtual void OnPointerClick()
    {
        PlayEffect();
        OnClick.Invoke(this);
    }

    protected override void Update()
    {
        var target = TargetGraphic;
        if (target == null || !target.RaycastTarget || !target.IsActiveAndEnabled)
        {
            _Pressed = false;
            return;
        }
        if (Input.PointerDown)
        {
            _Pressed = TakesTapAt(target, Input.PointerPosition);
        }
        else if (Input.PointerUp)
        {
            var wasPressed = _Pressed;
            _Pressed = false;
            if (wasPressed && TakesTapAt(target, Input.PointerPosition))
            {
                OnPointerClick();
            }
        }
    }

    bool IPointerReceiver.ReceivesPointer => RaycastTarget && TargetGraphic is { RaycastTarget: true };

    private bool TakesTapAt(UiElement target, System.Numerics.Vector2 point)
    {
        if (!target.GetScreenRect().Contains(point))
        {
            return false;
        }
        var receiver = UiRaycast.ReceiverAt(point);
        return ReferenceEquals(receiver, SceneObject) || ReferenceEquals(receiver, target.SceneObject);
    }

    protected override void OnDisable() => _Pressed = false;
}

/// <summary>A tappable button with an optional label; interactability also switches the button itself.</summary>
public sealed class ButtonComponent : PointerClickHandlerComponent
{
    public UiButton? Button;

    /// <summary>The label; localised texts set on the button go to it.</summary>
    public BaseTextComponent? Text;

    protected override void OnIsInteractableValueChanged(bool value)
    {
        base.OnIsInteractableValueChanged(value);
        if (Button != null)
        {
            Button.Interactable = value;
        }
    }

    public void SetLocalisedTextFormat(string term, params object[] parameters) => Text?.SetLocalisedTextFormat(term, parameters);
}

/// <summary>One look of a toggle: the sprite and the text (shown as it is) it has in that state.</summary>
public sealed record ToggleState
{
    public Sprite? DefaultSprite { get; init; }

    /// <summary>Kept with the look; nothing shows it.</summary>
    public Sprite? PressedSprite { get; init; }

    public string? Text { get; init; }
}

/// <summary>
/// A toggle over the engine's UI toggle: each change of the toggle shows the on or off look on the target image
/// and text, then raises <see cref="OnToggleValueChanged"/>. It listens only while enabled.
/// </summary>
public sealed class ToggleComponent : PointerClickHandlerComponent
{
    private bool _IsOn;
    private UiToggle? _Toggle;
    private Action<bool>? _Listener;

    public ToggleState OnState = new();

    public ToggleState OffState = new();

    public BaseTextComponent? TargetTextComponent;

    public ImageComponent? TargetGraphicComponent;

    public ToggleValueChangedEvent OnToggleValueChanged { get; } = new();

    public UiToggle? Toggle
    {
        get => _Toggle;
        set
        {
            var listening = _Listener != null && IsActiveAndEnabled;
            if (listening && _Toggle != null)
            {
                _Toggle.ValueChanged -= _Listener;
            }
            _Toggle = value;
            if (listening && value != null)
            {
                value.ValueChanged += _Listener;
            }
        }
    }

    /// <summary>Writing it sets the toggle too, which reports the change when it differs.</summary>
    public bool IsOn
    {
        get => _IsOn;
        set
        {
            _IsOn = value;
            if (_Toggle != null)
            {
                _Toggle.IsOn = value;
            }
        }
    }

    /// <summary>The colours of the toggle's looks.</summary>
    public ColorBlock Colors => _Toggle?.Colors ?? ColorBlock.Default;

    public void SetColorBlock(ColorBlock colors)
    {
        if (_Toggle != null)
        {
            _Toggle.Colors = colors;
        }
    }

    public void SetToggleGroup(UiToggleGroup? group)
    {
        if (_Toggle != null)
        {
            _Toggle.Group = group;
        }
    }

    protected override void OnEnable()
    {
        _Listener ??= HandleToggleChanged;
        if (_Toggle != null)
        {
            _Toggle.ValueChanged += _Listener;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_Toggle != null && _Listener != null)
        {
            _Toggle.ValueChanged -= _Listener;
        }
    }

    protected override void OnRaycastTargetValueChanged(bool value)
    {
        base.OnRaycastTargetValueChanged(value);
        if (_Toggle?.TargetGraphic != null)
        {
            _Toggle.TargetGraphic.RaycastTarget = value;
        }
    }

    private void HandleToggleChanged(bool isOn)
    {
        _IsOn = isOn;
        var state = isOn ? OnState : OffState;
        if (TargetGraphicComponent != null)
        {
            TargetGraphicComponent.Sprite = state.DefaultSprite;
        }
        if (TargetTextComponent != null)
        {
            TargetTextComponent.Text = state.Text ?? string.Empty;
        }
        OnToggleValueChanged.Invoke(this, isOn);
    }
}

/// <summary>A button that answers its taps with the egg-spawn click, when the sound catalogue has it.</summary>
public sealed class GenericButton : UiButton
{
    public const string ClickSoundKey = "SFX_InGame_EggSpawn4";

    /// <summary>Kept with the button; the click is the catalogue's sound.</summary>
    public AudioClip? InteractSFX;

    public float InteractSFXVolume = 1f;

    // Runs after the click listeners, and only for an interactable button.
    protected override void OnClicked()
    {
        if (SoundManager.ContainsKey(ClickSoundKey))
        {
            SoundManager.PlaySFX(ClickSoundKey, InteractSFXVolume);
        }
    }
}
