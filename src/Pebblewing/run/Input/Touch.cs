namespace Pebblewing.Run;

/// <summary>Where a finger is in its press.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger of the current frame.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase);

/// <summary>The fingers of the current frame, in the device's order.</summary>
public interface ITouchSurface
{
    int TouchCount { get; }

    Touch GetTouch(int index);
}
