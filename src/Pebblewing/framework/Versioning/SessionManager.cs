using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>The launch counter in the preference store.</summary>
public static class SessionManager
{
    public const string SESSION_COUNT_KEY = "SESSION_COUNT_KEY";

    public static int SessionCount => Prefs.GetInt(SESSION_COUNT_KEY, 0);

    /// <summary>Stores the count plus one; the store is saved by its next save.</summary>
    public static void IncreaseSessionCount() => Prefs.SetInt(SESSION_COUNT_KEY, SessionCount + 1);
}

/// <summary>Counts one launch when it is created.</summary>
public sealed class SessionManagerComponent : Behaviour
{
    protected override void Awake() => SessionManager.IncreaseSessionCount();
}

/// <summary>The duration of one session in real time since the application started.</summary>
public sealed class Session
{
    private float _StartTickInSeconds;
    private float _EndTickInSeconds;

    public float DurationInSeconds => _EndTickInSeconds - _StartTickInSeconds;

    /// <summary>Rounded to the nearest second, halves to the even number.</summary>
    public int RoundedDurationInSeconds => (int)Math.Round(DurationInSeconds, MidpointRounding.ToEven);

    public float DurationInMinutes => DurationInSeconds / 60f;

    public void Start() => _StartTickInSeconds = (float)GameTime.RealtimeSinceStartup;

    public void Stop() => _EndTickInSeconds = (float)GameTime.RealtimeSinceStartup;

    /// <summary>Sets both ends directly (tests and replays).</summary>
    internal void SetTicks(float start, float end)
    {
        _StartTickInSeconds = start;
        _EndTickInSeconds = end;
    }
}
