namespace Pebblewing.Engine.Rendering;

/// <summary>How a text sits in its rectangle: its lines, the size they are drawn at, and the widest line's width.</summary>
public readonly struct TextFit
{
    private static readonly string[] _NoLines = [];

    public TextFit(string[] lines, float fontSize, float widestLine)
    {
        Lines = lines;
        FontSize = fontSize;
        WidestLine = widestLine;
    }

    public string[] Lines { get; }

    public float FontSize { get; }

    public float WidestLine { get; }

    /// <summary>The height the lines take.</summary>
    public float Height => Lines == null || Lines.Length == 0 ? 0f : FontSize * (1f + (Lines.Length - 1) * UiText.LineSpacing);

    /// <summary>Whether the lines fit a rectangle of <paramref name="width"/> by <paramref name="height"/> (half a pixel of slack).</summary>
    public bool FitsIn(float width, float height) => WidestLine <= width + 0.5f && Height <= height + 0.5f;

    /// <param name="previous">The lines of the last fit, owned by the text being fitted and read by nobody once a new
    /// fit is made: a one-line fit reuses a one-line array, so a rectangle that changes size every frame (a pulsing
    /// badge) and a text that changes every frame (a score counting up) cost no allocation.</param>
    internal static TextFit Compute(string text, float fontSize, float minFontSize, int maxLines, float width, float height, ITextMeasurer measurer, string[]? previous = null)
    {
        if (text.Length == 0 || fontSize <= 0f)
        {
            return new TextFit(_NoLines, fontSize, 0f);
        }
        var hasBreak = text.Contains('\n');
        var full = hasBreak ? WidestOf(text.Split('\n'), fontSize, measurer) : measurer.MeasureWidth(text, fontSize);
        string[] one;
        if (previous is { Length: 1 })
        {
            previous[0] = text;
            one = previous;
        }
        else
        {
            one = [text];
        }
        if (!hasBreak && (full <= width || (minFontSize <= 0f && maxLines <= 1)))
        {
            return new TextFit(one, fontSize, full);
        }
        if (hasBreak)
        {
            var given = text.Split('\n');
            var size = Shrunk(fontSize, minFontSize, full, width);
            size = MathF.Min(size, MathF.Max(minFontSize, height / (1f + (given.Length - 1) * UiText.LineSpacing)));
            size = MathF.Max(size, minFontSize > 0f ? minFontSize : fontSize);
            return new TextFit(given, size, WidestOf(given, size, measurer));
        }

        var min = minFontSize > 0f ? MathF.Min(minFontSize, fontSize) : fontSize;
        // One line, shrunk as far as allowed.
        var oneLine = Shrunk(fontSize, min, full, width);
        if (measurer.MeasureWidth(text, oneLine) <= width + 0.5f || maxLines <= 1 || !text.Contains(' '))
        {
            return new TextFit(one, oneLine, measurer.MeasureWidth(text, oneLine));
        }
        // Several lines: the largest size, from the full size down, whose wrap fits the width and the height.
        var step = MathF.Max(1f, fontSize * 0.04f);
        string[]? best = null;
        var bestSize = min;
        for (var size = fontSize; size >= min - 0.001f; size -= step)
        {
            var lines = Wrap(text, size, width, measurer);
            var lineCount = lines.Length;
            if (lineCount <= maxLines && size * (1f + (lineCount - 1) * UiText.LineSpacing) <= height + 0.5f && WidestOf(lines, size, measurer) <= width + 0.5f)
            {
                best = lines;
                bestSize = size;
                break;
            }
        }
        best ??= Wrap(text, min, width, measurer);
        if (best.Length > maxLines)
        {
            best = WrapInto(text, maxLines, min, measurer);
        }
        return new TextFit(best, bestSize, WidestOf(best, bestSize, measurer));
    }

    private static float Shrunk(float fontSize, float min, float measured, float width)
    {
        if (measured <= width || measured <= 0f)
        {
            return fontSize;
        }
        // Widths grow with the size; a hair under the exact ratio keeps rounding from tipping it over.
        return MathF.Max(min, fontSize * width / measured * 0.995f);
    }

    private static float WidestOf(string[] lines, float size, ITextMeasurer measurer)
    {
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, measurer.MeasureWidth(line, size));
        }
        return widest;
    }

    /// <summary>Greedy breaks at spaces: each line takes words while they fit.</summary>
    private static string[] Wrap(string text, float size, float width, ITextMeasurer measurer)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var lines = new List<string>();
        var current = string.Empty;
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && measurer.MeasureWidth(candidate, size) > width)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }
        if (current.Length > 0)
        {
            lines.Add(current);
        }
        return lines.ToArray();
    }

    /// <summary>The words spread over exactly <paramref name="lineCount"/> lines, the widest as narrow as it can be.</summary>
    private static string[] WrapInto(string text, int lineCount, float size, ITextMeasurer measurer)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length <= lineCount)
        {
            return words;
        }
        var total = measurer.MeasureWidth(text, size);
        var target = total / lineCount;
        var lines = new List<string>();
        var current = string.Empty;
        for (var i = 0; i < words.Length; i++)
        {
            var candidate = current.Length == 0 ? words[i] : current + " " + words[i];
            var left = words.Length - i;
            var linesLeft = lineCount - lines.Count;
            if (current.Length > 0 && linesLeft > 1 && (measurer.MeasureWidth(candidate, size) > target || left < linesLeft))
            {
                lines.Add(current);
                current = words[i];
            }
            else
            {
                current = candidate;
            }
        }
        lines.Add(current);
        return lines.ToArray();
    }
}
