namespace Pebblewing.Run;

/// <summary>
/// The texts of whole numbers in one format, kept once made: a counter that counts over the same values again (a
/// score counting up step after step, a coin count going up and down) writes its label without making a new string
/// each frame. Bounded: past <see cref="Capacity"/> values it starts over.
/// </summary>
public sealed class NumberTexts
{
    /// <summary>Most texts kept at once.</summary>
    public const int Capacity = 4096;

    private readonly Dictionary<int, string> _Texts = new(256);
    private readonly string _Format;

    /// <param name="format">A composite format with the number as {0}, "{0}" for the bare number.</param>
    public NumberTexts(string format)
    {
        ArgumentNullException.ThrowIfNull(format);
        _Format = format;
    }

    /// <summary>The number's text in the format.</summary>
    public string Get(int value)
    {
        if (_Texts.TryGetValue(value, out var text))
        {
            return text;
        }
        if (_Texts.Count >= Capacity)
        {
            _Texts.Clear();
        }
        text = string.Format(CultureInfo.InvariantCulture, _Format, value);
        _Texts[value] = text;
        return text;
    }
}
