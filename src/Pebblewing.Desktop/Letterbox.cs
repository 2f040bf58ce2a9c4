using System.Numerics;

namespace Pebblewing.Desktop;

/// <summary>
/// Where the logical screen sits inside the window: scaled to fit, keeping its aspect ratio, centred,
/// with black bars on the sides that do not fit.
/// </summary>
internal readonly struct Letterbox
{
    public Letterbox(int logicalWidth, int logicalHeight, int windowWidth, int windowHeight)
    {
        LogicalWidth = logicalWidth;
        LogicalHeight = logicalHeight;
        var scale = Math.Min(windowWidth / (float)logicalWidth, windowHeight / (float)logicalHeight);
        if (!(scale > 0f))
        {
            scale = 1f;
        }

        Scale = scale;
        // Whole pixels, so the picture's edges stay sharp.
        Width = MathF.Max(1f, MathF.Round(logicalWidth * scale));
        Height = MathF.Max(1f, MathF.Round(logicalHeight * scale));
        X = MathF.Floor((windowWidth - Width) * 0.5f);
        Y = MathF.Floor((windowHeight - Height) * 0.5f);
    }

    public int LogicalWidth { get; }

    public int LogicalHeight { get; }

    /// <summary>Window pixels per logical pixel.</summary>
    public float Scale { get; }

    /// <summary>Left edge of the logical screen in window pixels.</summary>
    public float X { get; }

    /// <summary>Top edge of the logical screen in window pixels.</summary>
    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Turns a window position (mouse, touch) into logical screen pixels.</summary>
    public Vector2 WindowToLogical(Vector2 window) =>
        new((window.X - X) * LogicalWidth / Width, (window.Y - Y) * LogicalHeight / Height);

    public Vector2 LogicalToWindow(Vector2 logical) =>
        new(X + (logical.X * Width / LogicalWidth), Y + (logical.Y * Height / LogicalHeight));
}
