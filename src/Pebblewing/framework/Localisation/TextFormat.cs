namespace Pebblewing.Framework;

/// <summary>
/// Positional formatting of localised texts that never throws: "{0}", "{1:N0}", "{2,4}" take their parameter;
/// "{{" and "}}" are single braces; a placeholder whose parameter is missing, or that is not well formed, stays as
/// it is written, so a translation with one placeholder too many shows it instead of losing the whole text.
/// </summary>
public static class TextFormat
{
    /// <summary>
    /// The text formatted with the parameters. A text without a plain placeholder ("{" digits "}") comes back as it
    /// is, parameters unused: a text whose only placeholders carry a format is shown unformatted.
    /// </summary>
    public static string Format(string text, ReadOnlySpan<object?> parameters)
    {
        if (!HasPlainPlaceholder(text))
        {
            return text;
        }

        var result = new StringBuilder(text.Length + 16);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '{' && i + 1 < text.Length && text[i + 1] == '{')
            {
                result.Append('{');
                i += 2;
                continue;
            }
            if (c == '}' && i + 1 < text.Length && text[i + 1] == '}')
            {
                result.Append('}');
                i += 2;
                continue;
            }
            if (c == '{' && TryPlaceholder(text, i, parameters, result, out var end))
            {
                i = end;
                continue;
            }
            result.Append(c);
            i++;
        }
        return result.ToString();
    }

    /// <summary>True when the text holds "{" digits "}".</summary>
    public static bool HasPlainPlaceholder(string text)
    {
        var open = text.IndexOf('{');
        while (open >= 0)
        {
            var j = open + 1;
            while (j < text.Length && char.IsAsciiDigit(text[j]))
            {
                j++;
            }
            if (j > open + 1 && j < text.Length && text[j] == '}')
            {
                return true;
            }
            open = text.IndexOf('{', open + 1);
        }
        return false;
    }

    /// <summary>The indexes of the placeholders the text holds (with or without a format), for table checks.</summary>
    public static SortedSet<int> PlaceholderIndexes(string text)
    {
        var indexes = new SortedSet<int>();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '{' && i + 1 < text.Length && text[i + 1] == '{')
            {
                i++;
                continue;
            }
            if (text[i] != '{')
            {
                continue;
            }
            var j = i + 1;
            while (j < text.Length && char.IsAsciiDigit(text[j]))
            {
                j++;
            }
            if (j > i + 1 && j < text.Length && text[j] is '}' or ':' or ',' &&
                int.TryParse(text.AsSpan(i + 1, j - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                indexes.Add(index);
            }
        }
        return indexes;
    }

    private static bool TryPlaceholder(string text, int open, ReadOnlySpan<object?> parameters, StringBuilder result, out int end)
    {
        end = open;
        var close = text.IndexOf('}', open + 1);
        if (close < 0)
        {
            return false;
        }

        var body = text.AsSpan(open + 1, close - open - 1);
        var formatAt = body.IndexOf(':');
        var head = formatAt >= 0 ? body[..formatAt] : body;
        var format = formatAt >= 0 ? body[(formatAt + 1)..].ToString() : null;
        var alignAt = head.IndexOf(',');
        var indexPart = alignAt >= 0 ? head[..alignAt] : head;
        var alignment = 0;
        if (indexPart.Length == 0 || !int.TryParse(indexPart, NumberStyles.None, CultureInfo.InvariantCulture, out var index) ||
            (alignAt >= 0 && !int.TryParse(head[(alignAt + 1)..].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out alignment)) ||
            index >= parameters.Length)
        {
            return false;
        }

        string shown;
        try
        {
            var value = parameters[index];
            shown = value is IFormattable formattable
                ? formattable.ToString(format, CultureInfo.InvariantCulture)
                : value?.ToString() ?? string.Empty;
        }
        catch (FormatException)
        {
            // A format the value does not know (a translator's "{0:Q}") shows the placeholder, never throws.
            return false;
        }

        if (Math.Abs(alignment) > 256)
        {
            alignment = 0;
        }
        if (alignment > 0)
        {
            result.Append(' ', Math.Max(0, alignment - shown.Length));
        }
        result.Append(shown);
        if (alignment < 0)
        {
            result.Append(' ', Math.Max(0, -alignment - shown.Length));
        }
        end = close + 1;
        return true;
    }
}
