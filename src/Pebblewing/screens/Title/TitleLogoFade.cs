using Pebblewing.Framework;

namespace Pebblewing.Screens;

/// <summary>
/// The title logo's fade: each time the title is shown the logo stands for the configured time
/// (<see cref="GameConfig.TitleScreenTitleFadeTime"/>), then its pictures and lines fade to nothing over
/// <see cref="FadeSeconds"/>; a second after that time the title counts as seen for the rest of the process
/// (<see cref="DidAlreadyShowTitle"/>). A fade time of 0 keeps the logo. It rides on the logo object.
/// </summary>
public sealed class TitleLogoFade : Behaviour
{
    /// <summary>Seconds each part of the logo takes to fade.</summary>
    public const float FadeSeconds = 0.4f;

    /// <summary>Seconds after the fade time at which the title counts as seen.</summary>
    public const float SeenDelay = 1f;

    private TitleSeenService? _Seen;
    private UiAlphaGroup? _Group;
    private float _FadeTime;
    private float _Elapsed;
    private bool _IsRunning;

    /// <summary>A title logo of this process has faded (set once, never cleared).</summary>
    public static bool DidAlreadyShowTitle => GameServices.Service<TitleSeenService>().DidAlreadyShowTitle;

    private TitleSeenService Seen => _Seen ??= GameServices.Service<TitleSeenService>();

    protected override void Awake() => _ = Seen;

    /// <summary>The fade of <paramref name="logo"/>, made the first time it is asked for.</summary>
    public static TitleLogoFade Of(SceneObject logo)
    {
        ArgumentNullException.ThrowIfNull(logo);
        return logo.GetComponent<TitleLogoFade>() ?? logo.AddComponent<TitleLogoFade>();
    }

    /// <summary>Schedules the fade from the logo's alpha now (a second show of a faded logo stays faded).</summary>
    public void Play()
    {
        _Group ??= SceneObject.GetComponent<UiAlphaGroup>() ?? SceneObject.AddComponent<UiAlphaGroup>();
        _Group.Collect();
        var fadeTime = SharedAppConfig.LocalConfig?.GameConfig?.TitleScreenTitleFadeTime ?? 0f;
        _FadeTime = float.IsFinite(fadeTime) ? Math.Max(0f, fadeTime) : 0f;
        _Elapsed = 0f;
        Strength = 1f;
        _IsRunning = true;
    }

    /// <summary>How much of the logo is left, 1 before the fade and 0 after it.</summary>
    public float Strength { get; private set; } = 1f;

    protected override void Update()
    {
        if (!_IsRunning)
        {
            return;
        }
        _Elapsed += GameTime.UnscaledDeltaTime;
        if (_FadeTime > 0f && _Elapsed >= _FadeTime)
        {
            SetStrength(1f - Math.Min(1f, (_Elapsed - _FadeTime) / FadeSeconds));
        }
        if (_Elapsed >= _FadeTime + SeenDelay)
        {
            _IsRunning = false;
            Seen.MarkShown();
        }
    }

    private void SetStrength(float strength)
    {
        if (strength == Strength)
        {
            return;
        }
        Strength = strength;
        if (_Group != null)
        {
            _Group.Alpha = strength;
        }
    }
}

/// <summary>Whether a title logo of this host has faded: set once, never cleared.</summary>
public sealed class TitleSeenService
{
    public bool DidAlreadyShowTitle { get; private set; }

    public void MarkShown() => DidAlreadyShowTitle = true;
}
