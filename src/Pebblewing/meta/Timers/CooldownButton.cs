using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// Binds a button to a <see cref="CooldownComponent"/>: while the cooldown runs the button is locked and its timer
/// text shows the clock icon and the time left; when it ends the button takes taps again. A screen that switches the
/// look itself sets <see cref="ToggleCooldownStateManually"/> and calls <see cref="SetCooldownStateActive"/>.
/// </summary>
public sealed class CooldownButton : Behaviour, ICooldownGate
{
    /// <summary>The timer text: the clock icon of the text sprites, then the time left.</summary>
    public const string TimerFormat = "<sprite=3> {0}";

    private readonly TimerEventHandler _OnTimerStarted;
    private readonly TimerEventHandler _OnTimerFinished;
    private CooldownComponent? _CooldownComponent;
    private UiButton? _Button;
    private bool _IsCoolingDown;
    private bool _TimerRespondent;
    private string _ShownTime = string.Empty;

    public CooldownButton()
    {
        _OnTimerStarted = HandleTimerStarted;
        _OnTimerFinished = HandleTimerFinished;
    }

    /// <summary>The bound cooldown; the one on the same object when none is set.</summary>
    public CooldownComponent? CooldownComponent
    {
        get => _CooldownComponent ??= SceneObject.GetComponent<CooldownComponent>();
        set
        {
            // A button already following a cooldown follows the new one instead.
            var following = _TimerRespondent;
            DisableTimerResponse();
            _CooldownComponent = value;
            if (following || (Enabled && SceneObject.ActiveInHierarchy))
            {
                EnableTimerResponse();
            }
        }
    }

    /// <summary>The locked button; the one on the same object when none is set.</summary>
    public UiButton? Button
    {
        get => _Button ??= SceneObject.GetComponent<UiButton>();
        set => _Button = value;
    }

    /// <summary>The time left while the cooldown runs; may be absent.</summary>
    public UiRichText? TimerText { get; set; }

    /// <summary>The owning screen switches the look itself.</summary>
    public bool ToggleCooldownStateManually { get; set; }

    /// <summary>The cooldown's clock is there (it counts on the device or the server clock).</summary>
    public bool IsAvailable => CooldownComponent?.IsFeatureAvailable ?? false;

    public bool IsCoolingDown => _IsCoolingDown;

    public void StartCooldown()
    {
        RuntimeLog.Verbose("Cooldown Started");
        CooldownComponent?.StartCooldown();
        ShowCooldownState();
    }

    /// <summary>Locked with the time shown, while seconds remain (not when the screen toggles the look).</summary>
    public void ShowCooldownState()
    {
        if (ToggleCooldownStateManually || CooldownComponent?.IsCooldownOngoing() != true)
        {
            return;
        }
        ApplyLook(coolingDown: true);
    }

    /// <summary>Taps taken and no time shown, once no seconds remain (not when the screen toggles the look).</summary>
    public void ShowAvailableState()
    {
        if (ToggleCooldownStateManually || CooldownComponent?.IsCooldownOngoing() == true)
        {
            return;
        }
        ApplyLook(coolingDown: false);
    }

    /// <summary>For a screen that toggles the look itself: the cooldown look for true, the available one for false.</summary>
    public void SetCooldownStateActive(bool active)
    {
        if (ToggleCooldownStateManually)
        {
            ApplyLook(active);
        }
    }

    private void ApplyLook(bool coolingDown)
    {
        TimerText?.SceneObject.SetActive(coolingDown);
        if (Button != null)
        {
            Button.Interactable = !coolingDown;
        }
    }

    /// <summary>
    /// Follows the cooldown from now, once; a cooldown that started or ended while nobody followed it is taken as it
    /// stands, so the look is right at once.
    /// </summary>
    public void EnableTimerResponse()
    {
        if (_TimerRespondent || CooldownComponent is not { } cooldown)
        {
            return;
        }
        _TimerRespondent = true;
        cooldown.TimerStarted += _OnTimerStarted;
        cooldown.TimerFinished += _OnTimerFinished;
        _IsCoolingDown = cooldown.IsCooldownOngoing();
        if (_IsCoolingDown)
        {
            ShowCooldownState();
        }
        else
        {
            ShowAvailableState();
        }
    }

    public void DisableTimerResponse()
    {
        if (!_TimerRespondent)
        {
            return;
        }
        _TimerRespondent = false;
        if (_CooldownComponent != null)
        {
            _CooldownComponent.TimerStarted -= _OnTimerStarted;
            _CooldownComponent.TimerFinished -= _OnTimerFinished;
        }
    }

    private void HandleTimerStarted()
    {
        _IsCoolingDown = true;
        ShowCooldownState();
        RuntimeLog.Verbose("Cooldown Started");
    }

    private void HandleTimerFinished()
    {
        _IsCoolingDown = false;
        ShowAvailableState();
        RuntimeLog.Verbose("Cooldown Finished");
    }

    protected override void OnEnable() => EnableTimerResponse();

    protected override void OnDisable() => DisableTimerResponse();

    protected override void OnDestroy() => DisableTimerResponse();

    protected override void Update()
    {
        var text = TimerText;
        if (text == null)
        {
            return;
        }
        if (!_IsCoolingDown || CooldownComponent is not { } cooldown)
        {
            if (text.SceneObject.ActiveSelf)
            {
                text.SceneObject.SetActive(false);
            }
            return;
        }
        // The text changes once a second: it is made again only then.
        var time = cooldown.GetCooldownTimerSeconds();
        if (!string.Equals(time, _ShownTime, StringComparison.Ordinal))
        {
            _ShownTime = time;
            text.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, TimerFormat, time);
        }
    }
}
