namespace Pebblewing.Engine;

/// <summary>
/// Frame and fixed-step time of the live host, read from its clock. With no live host time stands still: every
/// reading is zero and the time scale reads 1.
/// </summary>
public static class GameTime
{
    public const float FixedStep = 1f / 60f;
    public const int CatchUpCap = 5;

    /// <summary>Scaled seconds of the frame; inside FixedUpdate it is the fixed step.</summary>
    public static float DeltaTime => Runtime.Live?.Time.DeltaTime ?? 0f;

    public static float UnscaledDeltaTime => Runtime.Live?.Time.FrameUnscaledDelta ?? 0f;

    public static float Time => (float)(Runtime.Live?.Time.TimeExact ?? 0);

    public static float UnscaledTime => (float)(Runtime.Live?.Time.UnscaledTimeExact ?? 0);

    public static float RealtimeSinceStartup => (float)(Runtime.Live?.Time.RealtimeExact ?? 0);

    /// <summary>The real time since start in full precision, for clocks that must not lose seconds over a long run.</summary>
    public static double RealtimeSinceStartupAsDouble => Runtime.Live?.Time.RealtimeExact ?? 0;

    /// <summary>How fast game time runs against real time (zero or more); setting it needs a live host.</summary>
    public static float TimeScale
    {
        get => Runtime.Live?.Time.TimeScale ?? 1f;
        set => Runtime.Require("setting the time scale").Time.TimeScale = value;
    }

    public static float FixedDeltaTime => FixedStep;

    public static int MaxCatchUpSteps => CatchUpCap;

    /// <summary>Frames completed since the host started.</summary>
    public static int FrameCount => Runtime.Live?.Time.FrameCount ?? 0;

    /// <summary>Fixed steps run since the host started.</summary>
    public static long FixedStepCount => Runtime.Live?.Time.FixedStepCount ?? 0;

    public static bool InFixedStep => Runtime.Live?.Time.InFixedStep ?? false;
}

/// <summary>One host's time: advanced by the host each frame and fixed step, read through <see cref="GameTime"/>.</summary>
internal sealed class TimeState
{
    private float _TimeScale = 1f;

    internal double TimeExact;
    internal double UnscaledTimeExact;
    internal double RealtimeExact;
    internal float FrameDelta;
    internal float FrameUnscaledDelta;
    internal int FrameCount;
    internal long FixedStepCount;
    internal bool InFixedStep;

    internal float DeltaTime => InFixedStep ? GameTime.FixedStep : FrameDelta;

    internal float TimeScale
    {
        get => _TimeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            }
            _TimeScale = value;
        }
    }
}

/// <summary>A source of seconds; tests inject a manual one for exact, repeatable time.</summary>
public interface IClock
{
    double NowSeconds { get; }
}

public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _Watch = System.Diagnostics.Stopwatch.StartNew();

    public double NowSeconds => _Watch.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    public ManualClock(double startSeconds = 0) => NowSeconds = startSeconds;

    public double NowSeconds { get; set; }

    public void Advance(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock only moves forward.");
        }
        NowSeconds += seconds;
    }
}

/// <summary>Called once per fixed step, after FixedUpdate; the collision world plugs in here.</summary>
public interface IPhysicsStep
{
    void Step(float fixedDeltaTime);
}
