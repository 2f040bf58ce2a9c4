using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;

namespace Pebblewing.Tests.Engine;

/// <summary>A headless host over a fresh temporary data folder; disposing it removes both.</summary>
internal sealed class EngineTestHost : IDisposable
{
    public EngineTestHost(IClock? clock = null, IInputSource? input = null, string? dataPath = null, IRenderer? renderer = null, ILogSink? log = null)
    {
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "pebblewing-engine-" + Guid.NewGuid().ToString("N"));
        OwnsFolder = dataPath == null;
        Host = new EngineHost(new EngineOptions
        {
            DataPath = DataPath,
            // The portrait screen the rendering and input cases are worked out on.
            ScreenWidth = 540,
            ScreenHeight = 960,
            Clock = clock,
            Input = input,
            Headless = true,
            Renderer = renderer,
            LogSink = log,
        });
    }

    public EngineHost Host { get; }

    public string DataPath { get; }

    private bool OwnsFolder { get; }

    /// <summary>Registers a scene made by <paramref name="compose"/> and boots it.</summary>
    public void BootWith(Action<Scene> compose, string name = "Test")
    {
        Scenes.Register(name, ctx => Build(ctx, compose));
        Host.Boot(name);
    }

    private static IEnumerator Build(SceneBuildContext ctx, Action<Scene> compose)
    {
        compose(ctx.Scene);
        yield break;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsFolder && Directory.Exists(DataPath))
        {
            Directory.Delete(DataPath, recursive: true);
        }
    }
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
    public static readonly List<string> Log = [];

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
