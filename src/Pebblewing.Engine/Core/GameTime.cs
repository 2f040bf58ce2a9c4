namespace Pebblewing.Engine;

/// <summary>Frame and fixed-step time, read from the host's clock.</summary>
public static class GameTime
{
    public const float FixedStep = 1f / 60f;
    public const int CatchUpCap = 5;

    private static float _TimeScale = 1f;

    internal static double TimeExact;
    internal static double UnscaledTimeExact;
    internal static double RealtimeExact;
    internal static float FrameDelta;
    internal static float FrameUnscaledDelta;

    /// <summary>Scaled seconds of the frame; inside FixedUpdate it is the fixed step.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;

    public static float UnscaledDeltaTime => FrameUnscaledDelta;

    public static float Time => (float)TimeExact;

    public static float UnscaledTime => (float)UnscaledTimeExact;

    public static float RealtimeSinceStartup => (float)RealtimeExact;

    public static float TimeScale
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

    public static float FixedDeltaTime => FixedStep;

    public static int MaxCatchUpSteps => CatchUpCap;

    /// <summary>Frames completed since the host started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Fixed steps run since the host started.</summary>
    public static long FixedStepCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        _TimeScale = 1f;
        TimeExact = 0;
        UnscaledTimeExact = 0;
        RealtimeExact = 0;
        FrameDelta = 0;
        FrameUnscaledDelta = 0;
        FrameCount = 0;
        FixedStepCount = 0;
        InFixedStep = false;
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
