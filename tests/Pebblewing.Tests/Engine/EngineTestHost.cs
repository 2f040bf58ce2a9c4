using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine;

/// <summary>A headless host over a fresh temporary data folder, on the harness; disposing it removes both.</summary>
internal sealed class EngineTestHost : IDisposable
{
    public EngineTestHost(IClock? clock = null, IInputSource? input = null, string? dataPath = null, IRenderer? renderer = null, ILogSink? log = null)
    {
        Harness = new GameHarness(new HarnessOptions
        {
            DataPath = dataPath,
            // The portrait screen the rendering and input cases are worked out on.
            ScreenWidth = 540,
            ScreenHeight = 960,
            Clock = clock,
            Input = input,
            Renderer = renderer,
            LogSink = log,
        });
    }

    public GameHarness Harness { get; }

    public EngineHost Host => Harness.Host;

    public string DataPath => Harness.DataPath;

    /// <summary>Registers a scene made by <paramref name="compose"/> and boots it.</summary>
    public void BootWith(Action<Scene> compose, string name = "Test") => Harness.BootWith(compose, name);

    public void Dispose() => Harness.Dispose();
}

/// <summary>A log sink that keeps every line, for tests that need the lines a host writes while it starts.</summary>
internal sealed class RecordingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _Lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_Lines)
            {
                return _Lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_Lines)
        {
            _Lines.Add((level, message));
        }
    }
}

/// <summary>Writes every lifecycle call to a shared log as "Name.Method".</summary>
internal class Recorder : Behaviour
{
    private static readonly PerTest<List<string>> _Log = new();

    /// <summary>The calling test's lines.</summary>
    public static List<string> Log => _Log.Value;

    public Action<Recorder>? OnUpdate { get; set; }

    private void Write(string what) => Log.Add($"{Name}.{what}");

    protected internal override void Awake() => Write("Awake");

    protected internal override void OnEnable() => Write("OnEnable");

    protected internal override void Start() => Write("Start");

    protected internal override void FixedUpdate() => Write("FixedUpdate");

    protected internal override void Update()
    {
        Write("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Write("LateUpdate");

    protected internal override void OnDisable() => Write("OnDisable");

    protected internal override void OnDestroy() => Write("OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => Write($"Pause({paused})");

    protected internal override void OnApplicationQuit() => Write("Quit");
}

/// <summary>A component that only hosts routines.</summary>
internal sealed class RoutineHost : Behaviour
{
}
