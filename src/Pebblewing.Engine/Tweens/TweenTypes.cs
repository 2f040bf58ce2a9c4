namespace Pebblewing.Engine.Tweens;

/// <summary>How a tween that plays more than once goes round again.</summary>
public enum LoopType
{
    /// <summary>Each round starts again from the start value.</summary>
    Restart,

    /// <summary>Every other round plays backwards, so the value swings between start and end.</summary>
    Yoyo,

    /// <summary>Each round carries on from where the last one ended, by the same change again.</summary>
    Incremental,
}

/// <summary>Which clock a tween runs on.</summary>
public enum TweenClock
{
    /// <summary>Game time: slows, speeds up and stops with the time scale.</summary>
    Game,

    /// <summary>Real time: runs on while the game is paused or slowed.</summary>
    Unscaled,
}

/// <summary>Anything with an opacity a fade can drive (a group of UI elements, a custom drawable).</summary>
public interface IAlphaTarget
{
    /// <summary>From 0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}

internal enum TweenKind
{
    Float,
    Int,
    Move,
    MoveWorld,
    AnchorMove,
    Scale,
    Rotate,
    Colour,
    Fade,
    PunchPosition,
    PunchScale,
    PunchRotation,
    ShakePosition,
    ShakeRotation,
    Callback,
    Sequence,
}
