namespace Pebblewing.Framework;

/// <summary>Base of the UI kit: whether the component's graphic receives taps.</summary>
public abstract class BaseUiComponent : Behaviour
{
    private bool _RaycastTarget = true;

    public bool RaycastTarget
    {
        get => _RaycastTarget;
        set
        {
            _RaycastTarget = value;
            OnRaycastTargetValueChanged(value);
        }
    }

    protected virtual void OnRaycastTargetValueChanged(bool value)
    {
    }
}

/// <summary>
/// Base of the text components: the shown text, pushed to a widget by the derived class. Set on a screen, the
/// text is a term, localised when the component first becomes active (<see cref="LocaliseOnStart"/>); a term
/// shown through <see cref="SetLocalisedTextFormat"/> is shown again in the new language after a switch.
/// </summary>
public abstract class BaseTextComponent : BaseUiComponent
{
    private static readonly object[] _NoParameters = [];

    private string _Text = string.Empty;
    private Action<string>? _LanguageListener;

    /// <summary>When the component first becomes active, treat <see cref="Text"/> as a term and localise it.</summary>
    public bool LocaliseOnStart = true;

    /// <summary>Parameters for that first localisation.</summary>
    public List<string> Parameters = [];

    /// <summary>The last term shown through <see cref="SetLocalisedTextFormat"/>; empty when none was.</summary>
    public string CurrentTerm { get; private set; } = string.Empty;

    /// <summary>The parameters that went with <see cref="CurrentTerm"/>.</summary>
    public IReadOnlyList<object> CurrentTermParameters { get; private set; } = _NoParameters;

    /// <summary>The shown text. Writing it keeps <see cref="CurrentTerm"/>.</summary>
    public string Text
    {
        get => _Text;
        set
        {
            _Text = value ?? string.Empty;
            OnTextValueChanged(_Text);
        }
    }

    protected override void Start()
    {
        if (LocaliseOnStart)
        {
            var parameters = new object[Parameters.Count];
            for (var i = 0; i < parameters.Length; i++)
            {
                parameters[i] = Parameters[i];
            }
            SetLocalisedTextFormat(_Text, parameters);
        }
        else
        {
            OnTextValueChanged(_Text);
        }
        _LanguageListener ??= OnLanguageChanged;
        UiLocalisation.LanguageChanged += _LanguageListener;
    }

    protected override void OnDestroy()
    {
        if (_LanguageListener != null)
        {
            UiLocalisation.LanguageChanged -= _LanguageListener;
        }
    }

    protected virtual void OnTextValueChanged(string text)
    {
    }

    /// <summary>Shows <paramref name="term"/> localised with <paramref name="parameters"/>, and remembers both.</summary>
    public virtual void SetLocalisedTextFormat(string term, params object[] parameters)
    {
        CurrentTerm = term ?? string.Empty;
        CurrentTermParameters = parameters ?? _NoParameters;
        Text = UiLocalisation.Localise(CurrentTerm, CurrentTermParameters);
    }

    /// <summary>After a language switch: the remembered term again, in the new language.</summary>
    protected virtual void OnLanguageChanged(string languageCode)
    {
        if (CurrentTerm.Length == 0)
        {
            return;
        }
        var parameters = new object[CurrentTermParameters.Count];
        for (var i = 0; i < parameters.Length; i++)
        {
            parameters[i] = CurrentTermParameters[i];
        }
        SetLocalisedTextFormat(CurrentTerm, parameters);
    }
}

/// <summary>
/// A text component over a UI text widget: the widget shows the component's text and takes taps as the component's
/// raycast flag says, from the moment it is set.
/// </summary>
public abstract class UiTextComponent<TWidget> : BaseTextComponent
    where TWidget : UiElement
{
    private TWidget? _TextComponent;

    /// <summary>The widget the text goes to.</summary>
    public TWidget? TextComponent
    {
        get => _TextComponent;
        set
        {
            _TextComponent = value;
            if (value != null)
            {
                WriteText(value, Text);
                value.RaycastTarget = RaycastTarget;
            }
        }
    }

    protected override void OnTextValueChanged(string text)
    {
        if (_TextComponent != null)
        {
            WriteText(_TextComponent, text);
        }
    }

    protected override void OnRaycastTargetValueChanged(bool value)
    {
        if (_TextComponent != null)
        {
            _TextComponent.RaycastTarget = value;
        }
    }

    /// <summary>Shows <paramref name="text"/> on the widget.</summary>
    protected abstract void WriteText(TWidget widget, string text);
}

/// <summary>A plain text component over the engine's UI text.</summary>
public sealed class SimpleTextComponent : UiTextComponent<UiText>
{
    protected override void WriteText(UiText widget, string text) => widget.Text = text;
}

/// <summary>A rich text component (colour tags, inline icons, gradients) over the engine's rich UI text.</summary>
public sealed class StyledTextComponent : UiTextComponent<UiRichText>
{
    protected override void WriteText(UiRichText widget, string text) => widget.Text = text;

    /// <summary>
    /// Colours the text: mode 1 a left-to-right gradient and mode 2 a top-to-bottom one, from the first two of
    /// the comma-separated colours (parts that are not colours are dropped; with fewer than two left, black);
    /// any other mode one colour, black when the text is not one.
    /// </summary>
    public void SetTextColor(string colorText, int mode)
    {
        var widget = TextComponent;
        if (widget == null)
        {
            return;
        }
        var text = (colorText ?? string.Empty).AsSpan();
        if (mode is not (1 or 2))
        {
            widget.EnableVertexGradient = false;
            HtmlColor.TryParse(text, out var single);
            widget.Color = single;
            return;
        }

        widget.EnableVertexGradient = true;
        var found = 0;
        Color32 c0 = Color32.Black, c1 = Color32.Black;
        foreach (var range in text.Split(','))
        {
            if (!HtmlColor.TryParse(text[range], out var part))
            {
                continue;
            }
            if (found == 0)
            {
                c0 = part;
            }
            else if (found == 1)
            {
                c1 = part;
            }
            found++;
        }
        if (found < 2)
        {
            widget.ColorGradient = VertexGradient.Solid(Color32.Black);
            return;
        }
        widget.ColorGradient = mode == 1
            ? new VertexGradient(c0, c1, c0, c1)
            : new VertexGradient(c0, c0, c1, c1);
    }
}

/// <summary>
/// A text drawn in the world, over the engine's world text. That text has no tags, gradients or taps, so this
/// component pushes the text and nothing else.
/// </summary>
public sealed class StyledTextComponent3D : BaseTextComponent
{
    private TextRenderer? _TextComponent;

    public TextRenderer? TextComponent
    {
        get => _TextComponent;
        set
        {
            _TextComponent = value;
            if (value != null)
            {
                value.Text = Text;
            }
        }
    }

    protected override void OnTextValueChanged(string text)
    {
        if (_TextComponent != null)
        {
            _TextComponent.Text = text;
        }
    }
}

/// <summary>An image component over the engine's UI image.</summary>
public sealed class ImageComponent : BaseUiComponent
{
    private UiImage? _Image;
    private Sprite? _Sprite;

    public UiImage? Image
    {
        get => _Image;
        set
        {
            _Image = value;
            if (value != null)
            {
                value.RaycastTarget = RaycastTarget;
            }
        }
    }

    /// <summary>The sprite shown; writing it sets the image's sprite.</summary>
    public Sprite? Sprite
    {
        get => _Sprite;
        set
        {
            _Sprite = value;
            if (_Image != null)
            {
                _Image.Sprite = value;
            }
        }
    }

    /// <summary>How much of the image shows, from the left (0..1); read and written on the image.</summary>
    public float FillAmount
    {
        get => _Image?.FillAmount ?? 0f;
        set
        {
            if (_Image != null)
            {
                _Image.FillAmount = value;
            }
        }
    }

    protected override void OnRaycastTargetValueChanged(bool value)
    {
        if (_Image != null)
        {
            _Image.RaycastTarget = value;
        }
    }
}

/// <summary>The empty base component of screen parts that are not controllers.</summary>
public abstract class UiControllerComponent : Behaviour
{
}

/// <summary>A progress bar over the engine's UI image fill, with an optional progress text.</summary>
public sealed class ProgressSlider : Behaviour
{
    private float _Progress;
    private float _MinValue;
    private float _MaxValue = 1f;

    /// <summary>The bar; its fill shows where the progress stands between the bounds.</summary>
    public UiImage? Slider;

    public BaseTextComponent? ProgressText;

    /// <summary>Filled with the progress as {0} and the maximum as {1}.</summary>
    public string ProgressTextFormat = "{0}/{1}";

    public float Progress
    {
        get => _Progress;
        set
        {
            _Progress = value;
            RefreshBar();
            RefreshText();
        }
    }

    public float MinValue
    {
        get => _MinValue;
        set
        {
            _MinValue = value;
            RefreshBar();
        }
    }

    public float MaxValue
    {
        get => _MaxValue;
        set
        {
            _MaxValue = value;
            RefreshBar();
        }
    }

    private void RefreshBar()
    {
        if (Slider == null)
        {
            return;
        }

        var span = _MaxValue - _MinValue;
        var fill = span > 0f ? (Math.Clamp(_Progress, _MinValue, _MaxValue) - _MinValue) / span : 0f;
        Slider.FillAmount = fill;
    }

    private void RefreshText()
    {
        if (ProgressText == null || ProgressTextFormat == null)
        {
            return;
        }

        if (!ProgressTextFormat.Contains("{0}", StringComparison.Ordinal) && !ProgressTextFormat.Contains("{1}", StringComparison.Ordinal))
        {
            return;
        }

        ProgressText.Text = string.Format(CultureInfo.CurrentCulture, ProgressTextFormat, _Progress, _MaxValue);
    }
}
