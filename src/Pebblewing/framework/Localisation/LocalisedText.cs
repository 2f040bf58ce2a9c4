namespace Pebblewing.Framework;

/// <summary>
/// Shows a term in the current language on a text component (or on the engine's text on the same object) and shows
/// it again whenever the language is set, so every visible text follows a switch, whenever it was written. A text
/// that was hidden during a switch catches up when it is shown again.
/// </summary>
public sealed class LocalisedText : Behaviour
{
    private readonly Action<string> _OnLanguageChanged;
    private string _Term = string.Empty;
    private object?[] _Parameters = [];
    private bool _Listening;

    public LocalisedText()
    {
        _OnLanguageChanged = _ => Refresh();
    }

    /// <summary>The text component written; when none, the engine text <see cref="Label"/> is.</summary>
    public BaseTextComponent? Target;

    /// <summary>The engine text written when there is no <see cref="Target"/>; found on the object when not set.</summary>
    public UiText? Label;

    /// <summary>The term shown; empty shows nothing and leaves the text as it is.</summary>
    public string Term
    {
        get => _Term;
        set
        {
            _Term = value ?? string.Empty;
            Refresh();
        }
    }

    /// <summary>The parameters of the term's placeholders.</summary>
    public IReadOnlyList<object?> Parameters => _Parameters;

    /// <summary>The text last written.</summary>
    public string ShownText { get; private set; } = string.Empty;

    /// <summary>Shows <paramref name="term"/> with <paramref name="parameters"/>.</summary>
    public void SetTerm(string term, params object?[] parameters)
    {
        _Term = term ?? string.Empty;
        _Parameters = parameters ?? [];
        Refresh();
    }

    /// <summary>Writes the term's text in the current language (nothing while the term is empty).</summary>
    public void Refresh()
    {
        if (_Term.Length == 0)
        {
            return;
        }

        ShownText = LocalisationManager.Localise(_Term, _Parameters);
        if (Target != null)
        {
            Target.Text = ShownText;
            return;
        }

        Label ??= SceneObject?.GetComponent<UiText>();
        if (Label != null)
        {
            Label.Text = ShownText;
        }
    }

    protected override void OnEnable()
    {
        if (!_Listening)
        {
            LocalisationManager.LanguageChanged += _OnLanguageChanged;
            _Listening = true;
        }
        Refresh();
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (_Listening)
        {
            LocalisationManager.LanguageChanged -= _OnLanguageChanged;
            _Listening = false;
        }
    }
}
