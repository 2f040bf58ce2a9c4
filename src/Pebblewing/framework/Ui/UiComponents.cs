using System.Globalization;
using Pebblewing.Engine.Rendering;

namespace Pebblewing.Framework;

/// <summary>Base of the UI kit: whether the component's graphic receives taps.</summary>
public abstract class BaseUiComponent : TamarackBehaviour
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

/// <summary>Base of the text components: the shown text, pushed to a widget by the derived class.</summary>
public abstract class BaseTextComponent : BaseUiComponent
{
    private string _Text = string.Empty;

    public string Text
    {
        get => _Text;
        set
        {
            _Text = value ?? string.Empty;
            OnTextValueChanged(_Text);
        }
    }

    protected virtual void OnTextValueChanged(string text)
    {
    }
}

/// <summary>A plain text component over the engine's UI text.</summary>
public sealed class SimpleTextComponent : BaseTextComponent
{
    private UiText? _TextComponent;

    /// <summary>The widget the text goes to.</summary>
    public UiText? TextComponent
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

/// <summary>A progress bar over the engine's UI image fill, with an optional progress text.</summary>
public sealed class ProgressSlider : TamarackBehaviour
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
