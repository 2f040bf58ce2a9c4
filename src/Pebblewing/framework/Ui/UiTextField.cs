namespace Pebblewing.Framework;

/// <summary>
/// A one-line field for typed numbers: a tap gives it the keyboard (taking it from any other field), digits, '.' and
/// '-' are typed in, Backspace takes the last one off, and Enter or a tap elsewhere lets go. A field without the
/// keyboard does nothing a frame. A field that takes letters (<see cref="AcceptsLetters"/>) also types A to Z (capitals
/// with Shift), blanks and '_' (Shift and '-'), for names.
/// </summary>
public sealed class UiTextField : UiButton
{
    /// <summary>Most characters a field holds.</summary>
    public const int MaxLength = 12;

    private UiText? _Label;
    private UiImage? _Face;
    private string _Text = string.Empty;
    private string _Placeholder = string.Empty;

    // The host's keyboard holder, taken once: a field asks it every frame.
    private TextFieldFocus? _Focus;

    private TextFieldFocus Keyboard => _Focus ??= GameServices.Service<TextFieldFocus>();

    /// <summary>The field that has the keyboard, when one has.</summary>
    public static UiTextField? Focused => GameServices.Service<TextFieldFocus>().Focused;

    public bool IsFocused => ReferenceEquals(Keyboard.Focused, this);

    /// <summary>Letters and blanks are typed too (a name field); otherwise only numbers.</summary>
    public bool AcceptsLetters { get; set; }

    /// <summary>
    /// Most characters the field holds; a longer text set in is cut to it. 0 means no cut and
    /// <see cref="MaxLength"/> typed characters.
    /// </summary>
    public int CharacterLimit { get; set; }

    /// <summary>The text changed by typing (not by setting it).</summary>
    public event Action<string>? ValueChanged;

    /// <summary>The field let the keyboard go: Enter or a tap elsewhere.</summary>
    public event Action<string>? EditEnded;

    public string Text
    {
        get => _Text;
        set
        {
            var text = value ?? string.Empty;
            _Text = CharacterLimit > 0 && text.Length > CharacterLimit ? text[..CharacterLimit] : text;
            Refresh();
        }
    }

    /// <summary>A field of <paramref name="size"/> on <paramref name="parent"/>, showing <paramref name="placeholder"/> while empty.</summary>
    public static UiTextField Add(SceneObject parent, string name, Vector2 offset, Vector2 size, string placeholder)
    {
        var field = UiBuilder.AddElement<UiTextField>(parent, name, offset, size);
        field._Face = new SceneObject(name + "Face", field.SceneObject).AddComponent<UiImage>();
        field._Face.StretchToParent();
        field._Face.RaycastTarget = false;
        field._Label = UiBuilder.AddText(field.SceneObject, name + "Text", Vector2.Zero, size - new Vector2(24f, 12f), string.Empty, MathF.Min(56f, size.Y * 0.45f), UiPalette.Ink);
        field._Placeholder = placeholder ?? string.Empty;
        field.Clicked += field.Focus;
        field.Refresh();
        return field;
    }

    /// <summary>Takes the keyboard.</summary>
    public void Focus()
    {
        var before = Keyboard.Take(this);
        if (before != null && !ReferenceEquals(before, this) && !before.IsDestroyed)
        {
            before.Refresh();
        }
        Refresh();
    }

    /// <summary>Lets the keyboard go.</summary>
    public void Blur()
    {
        var had = Keyboard.Release(this);
        Refresh();
        if (had)
        {
            EditEnded?.Invoke(_Text);
        }
    }

    /// <summary>The text as a whole number, when it is one.</summary>
    public bool TryGetInt(out int value) =>
        int.TryParse(_Text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>The text as a finite number, when it is one.</summary>
    public bool TryGetFloat(out float value) =>
        float.TryParse(_Text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    protected override void Update()
    {
        base.Update();
        if (!IsFocused)
        {
            return;
        }
        if (Input.GetKeyDown(Key.Enter) || (Input.PointerDown && !GetScreenRect().Contains(Input.PointerPosition)))
        {
            Blur();
            return;
        }
        if (Input.GetKeyDown(Key.Backspace) && _Text.Length > 0)
        {
            Text = _Text[..^1];
            ValueChanged?.Invoke(_Text);
        }
        if (AcceptsLetters)
        {
            TypeLetters();
        }
        for (var key = Key.Digit0; key <= Key.Digit9; key++)
        {
            if (Input.GetKeyDown(key))
            {
                Type((char)('0' + (key - Key.Digit0)));
            }
        }
        if (Input.GetKeyDown(Key.Period))
        {
            Type('.');
        }
        if (Input.GetKeyDown(Key.Minus))
        {
            Type(AcceptsLetters && IsShiftHeld ? '_' : '-');
        }
    }

    private static bool IsShiftHeld => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    private void TypeLetters()
    {
        var shift = IsShiftHeld;
        for (var key = Key.A; key <= Key.Z; key++)
        {
            if (Input.GetKeyDown(key))
            {
                Type((char)((shift ? 'A' : 'a') + (key - Key.A)));
            }
        }
        if (Input.GetKeyDown(Key.Space))
        {
            Type(' ');
        }
    }

    private void Type(char c)
    {
        if (_Text.Length < (CharacterLimit > 0 ? CharacterLimit : MaxLength))
        {
            Text = _Text + c;
            ValueChanged?.Invoke(_Text);
        }
    }

    protected override void OnDestroy() => _Focus?.Release(this);

    private void Refresh()
    {
        if (_Label != null)
        {
            _Label.Text = _Text.Length > 0 ? _Text : _Placeholder;
            _Label.Color = UiPalette.C(_Text.Length > 0 ? UiPalette.Ink : UiPalette.SwitchOff);
        }
        if (_Face != null)
        {
            _Face.Color = UiPalette.C(IsFocused ? UiPalette.White : UiPalette.Cream);
        }
    }
}

/// <summary>One host's text field that has the keyboard (see <see cref="UiTextField"/>).</summary>
public sealed class TextFieldFocus
{
    private UiTextField? _Focused;

    /// <summary>The field that has the keyboard, when one has and it is not destroyed.</summary>
    public UiTextField? Focused => _Focused is { IsDestroyed: false } focused ? focused : null;

    /// <summary>Gives the keyboard to <paramref name="field"/>; answers the field that had it, destroyed or not.</summary>
    internal UiTextField? Take(UiTextField field)
    {
        var before = _Focused;
        _Focused = field;
        return before;
    }

    /// <summary>Takes the keyboard from <paramref name="field"/> when it has it; whether it had.</summary>
    internal bool Release(UiTextField field)
    {
        if (!ReferenceEquals(_Focused, field))
        {
            return false;
        }
        _Focused = null;
        return true;
    }
}
