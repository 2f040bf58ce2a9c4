using System.Runtime.CompilerServices;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Storage;

namespace Pebblewing.Engine;

/// <summary>How to start a host. The application's identity (screen, identifier, version) is the caller's to give.</summary>
public sealed class EngineOptions
{
    /// <summary>The screen size when the caller gives none: a plain landscape 640 x 480.</summary>
    public const int DefaultScreenWidth = 640;

    public const int DefaultScreenHeight = 480;

    /// <summary>Where time comes from; null gives a fixed frame clock of exactly 1/60 s per frame.</summary>
    public IClock? Clock { get; set; }

    public IRenderer? Renderer { get; set; }

    public IInputSource? Input { get; set; }

    public IAudioDevice? Audio { get; set; }

    /// <summary>The persistent data folder (created when missing).</summary>
    public required string DataPath { get; set; }

    public bool Headless { get; set; }

    /// <summary>The logical screen the world camera and the UI canvas map to, in pixels; the game gives its own.</summary>
    public int ScreenWidth { get; set; } = DefaultScreenWidth;

    public int ScreenHeight { get; set; } = DefaultScreenHeight;

    /// <summary>The application's identifier (e.g. "com.example.game"); none unless the caller gives one.</summary>
    public string ApplicationIdentifier { get; set; } = "";

    /// <summary>The application's version; "0.0.0" unless the caller gives one.</summary>
    public string ApplicationVersion { get; set; } = "0.0.0";

    public bool IsDebugBuild { get; set; }

    /// <summary>Where the host's log lines go (every level, whatever <see cref="EngineLog.Enabled"/> says); null gives the engine's default output.</summary>
    public ILogSink? LogSink { get; set; }
}

/// <summary>
/// The live host's logical screen the world camera and the UI canvas map to (pixels, origin top-left, y down);
/// 0 x 0 with no live host.
/// </summary>
public static class Screen
{
    public static int Width => Runtime.Live?.ScreenWidth ?? 0;

    public static int Height => Runtime.Live?.ScreenHeight ?? 0;

    public static Vector2 Size => new(Width, Height);
}

/// <summary>
/// Runs the engine: one frame per <see cref="Frame"/>. A host owns the runtime (scenes, components, routines, time,
/// input, audio, the collision world) and the engine's static entry points forward to the live one. The live host
/// follows the flow of control that made it: the code that constructed it, and every thread, task, timer and
/// thread-pool item started from there, see it as <see cref="Current"/>; another flow sees its own host or none.
/// So two hosts can run side by side in one process (each test its own), one live host per flow. Disposing a host
/// drops all of its runtime with it, so the next host starts clean without anything being reset.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private const double FrameClockStep = 1.0 / 60.0;
    private const double TimeEpsilon = 1e-9;

    private readonly IClock? _Clock;
    private readonly IRenderer _Renderer;
    private readonly IInputSource? _Input;
    private readonly Runtime _Runtime;
    private readonly DrawList _DrawList = new();
    private readonly InputSnapshot _SuspendedInput = new();
    // Read from worker threads too (a log line or an error report made off the main thread reaches its state here).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> _Services = new();
    private readonly double _StartSeconds;
    private double _FrameClockSeconds;
    private double _LastSeconds;
    private double _FixedAccumulator;
    private bool _InFrame;
    private bool _ShutDown;
    private bool _Disposed;

    public EngineHost(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.DataPath);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ScreenWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ScreenHeight, 1);
        ArgumentNullException.ThrowIfNull(options.ApplicationIdentifier);
        ArgumentNullException.ThrowIfNull(options.ApplicationVersion);
        if (Current != null)
        {
            throw new InvalidOperationException("Another engine host is live in this flow; dispose it first.");
        }
        Options = options;
        LogState = new EngineLogState(options.LogSink);
        _Clock = options.Clock;
        _Renderer = options.Renderer ?? new HeadlessRenderer();
        _Input = options.Input;
        _StartSeconds = _Clock?.NowSeconds ?? 0;
        _LastSeconds = _StartSeconds;

        var dataPath = Path.GetFullPath(options.DataPath);
        Directory.CreateDirectory(dataPath);
        _Runtime = new Runtime(
            options, dataPath, _Renderer.TextMeasurer ?? EstimatedTextMeasurer.Instance, options.Audio ?? new SilentAudioDevice());
        _Runtime.Graphics.Renderer = _Renderer;
        PhysicsStep = _Runtime.World;
        // Set in the constructing flow: the caller's code after this line, and whatever it starts, sees this host.
        _FlowHost.Value = this;
        Prefs.Load(Path.Combine(dataPath, Prefs.FileName));
    }

    // The pivot. The flow's host travels with the execution context, so threads, tasks, timers and thread-pool
    // items started by a host's code carry it; a host's frame also marks its thread for the frame's length, which
    // is what the many per-frame reads of the facades hit (a thread-static read, cheaper than the flow's lookup).
    private static readonly AsyncLocal<EngineHost?> _FlowHost = new();

    [ThreadStatic]
    private static EngineHost? _FrameHost;

    private bool _Retired;
    private int _BusyWorkers;
    private readonly object _IdleLock = new();

    /// <summary>The host live in the calling flow (see the class's remarks), or null.</summary>
    public static EngineHost? Current
    {
        // Every facade and every clock reading goes through here, hundreds of times a frame: compiled fully
        // optimised at its first call, so the frames that run before the runtime has recompiled the game's hot code
        // (the first seconds of a session) do not also pay for an unoptimised pivot read each time.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            var host = _FrameHost ?? _FlowHost.Value;
            return host == null || host._Retired ? null : host;
        }
    }

    /// <summary>The live host's <see cref="PhysicsStep"/>, or null when no host is live.</summary>
    public static IPhysicsStep? Physics => Current?.PhysicsStep;

    /// <summary>
    /// Run once per fixed step after FixedUpdate: this host's own collision world from the start (a test may put a
    /// probe in its place; null runs no step).
    /// </summary>
    public IPhysicsStep? PhysicsStep { get; set; }

    public EngineOptions Options { get; }

    /// <summary>Everything this host runs; the static entry points reach it through <see cref="Current"/>.</summary>
    internal Runtime Runtime => _Runtime;

    /// <summary>This host's log (listeners, default-output switch, sink); read from any thread.</summary>
    internal EngineLogState LogState { get; }

    /// <summary>This host's preferences; read from any thread.</summary>
    internal PrefsStore PrefsStore { get; } = new();

    /// <summary>
    /// The caller's own state object of type <typeparamref name="T"/> for this host, made on first use and dropped
    /// (disposed when it is <see cref="IDisposable"/>) with the host, so state kept there never outlives its run.
    /// </summary>
    public T Service<T>()
        where T : class, new()
    {
        ObjectDisposedException.ThrowIf(_Disposed, this);
        return (T)_Services.GetOrAdd(typeof(T), static _ => new T());
    }

    /// <summary>
    /// Puts <paramref name="service"/>, built by the caller, in place as this host's object of type
    /// <typeparamref name="T"/>; dropped with the host like the others. Answers the one in place, which is
    /// <paramref name="service"/> unless the host already had one.
    /// </summary>
    public T Provide<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        ObjectDisposedException.ThrowIf(_Disposed, this);
        return (T)_Services.GetOrAdd(typeof(T), service);
    }

    /// <summary>
    /// This host's object of type <typeparamref name="T"/> if one was put in place or made; never makes one. While the
    /// host is being disposed its objects stay reachable until the last component has been destroyed.
    /// </summary>
    public T? Find<T>()
        where T : class => _Services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>The live host's state object of type <typeparamref name="T"/>, or null when no host is live.</summary>
    public static T? CurrentService<T>()
        where T : class, new() => Current is { _Disposed: false } host ? host.Service<T>() : null;

    /// <summary>
    /// Marks the start of a job this host's code handed to a worker (reading a reply, parsing a file); call
    /// <see cref="WorkerEnded"/> once its result has been handed to the main thread. Any thread may call both.
    /// </summary>
    public void WorkerStarted() => Interlocked.Increment(ref _BusyWorkers);

    /// <summary>Marks the end of a job counted by <see cref="WorkerStarted"/>.</summary>
    public void WorkerEnded()
    {
        if (Interlocked.Decrement(ref _BusyWorkers) <= 0)
        {
            lock (_IdleLock)
            {
                Monitor.PulseAll(_IdleLock);
            }
        }
    }

    /// <summary>Jobs handed to workers whose results are not yet on the main thread's queue.</summary>
    public int BusyWorkers => Volatile.Read(ref _BusyWorkers);

    /// <summary>
    /// Waits (bounded) until no job counted by <see cref="WorkerStarted"/> is running: a caller stepping frames can
    /// tell a result that has not come yet from one that will never come. True when none is.
    /// </summary>
    public bool WaitForWorkers(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_IdleLock)
        {
            while (Volatile.Read(ref _BusyWorkers) > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }
                Monitor.Wait(_IdleLock, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    public IRenderer Renderer => _Renderer;

    /// <summary>The draw list handed to the renderer in the last frame.</summary>
    public DrawList LastDrawList => _DrawList;

    public bool QuitRequested { get; private set; }

    /// <summary>Loads the first scene synchronously and activates it.</summary>
    public void Boot(string firstScene)
    {
        ObjectDisposedException.ThrowIf(_Disposed, this);
        var scope = Enter();
        try
        {
            _Runtime.Scenes.LoadScene(firstScene);
        }
        finally
        {
            scope.Dispose();
        }
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); true when it was met.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Frame();
        }
        return condition();
    }

    /// <summary>One whole frame, in the order documented on <see cref="Behaviour"/>.</summary>
    public void Frame()
    {
        ObjectDisposedException.ThrowIf(_Disposed, this);
        if (_InFrame)
        {
            throw new InvalidOperationException("Frame() cannot be called from inside a frame.");
        }
        _InFrame = true;
        var scope = Enter();
        try
        {
            var runtime = _Runtime;
            runtime.FrameStamp++;
            AdvanceTime(runtime.Time);
            runtime.Input.Poll(_Input);
            RunFixedSteps(runtime);
            runtime.RunStarts();
            runtime.Updaters.Run();
            runtime.ResumeRoutines();
            runtime.Tweens.Update(runtime.Time.FrameDelta, runtime.Time.FrameUnscaledDelta, runtime.FrameStamp);
            runtime.LateUpdaters.Run();
            runtime.Scenes.ProcessLoads();
            DrawListBuilder.Build(_DrawList, runtime);
            try
            {
                _Renderer.Render(_DrawList, runtime.Graphics.Atlas);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            runtime.Audio.Update();
            runtime.ResumeRoutinesOf(WaitKind.EndOfFrame);
            runtime.ProcessDestroyQueue();
            runtime.Time.FrameCount++;
        }
        finally
        {
            scope.Dispose();
            _InFrame = false;
        }
    }

    /// <summary>
    /// A frame of the window while the application is away (its focus lost): nothing of the game runs and no game
    /// time passes, so play goes on exactly where it stopped once focus comes back, and the time away never arrives
    /// as one long frame. The input source is still read, so a replayed script keeps its own clock as a player's
    /// hands do, but nothing sees what it says; the last frame is shown again so the window keeps answering.
    /// </summary>
    public void SuspendedFrame()
    {
        ObjectDisposedException.ThrowIf(_Disposed, this);
        if (_InFrame)
        {
            throw new InvalidOperationException("SuspendedFrame() cannot be called from inside a frame.");
        }
        if (_Clock != null)
        {
            _LastSeconds = Math.Max(_LastSeconds, _Clock.NowSeconds);
        }
        _SuspendedInput.Clear();
        _Input?.Poll(_SuspendedInput);
        try
        {
            _Renderer.Render(_DrawList, _Runtime.Graphics.Atlas);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>
    /// Makes this host the live one on the calling thread and flow until the scope ends, so a frame, a boot or a
    /// shutdown stepped from another flow than the constructing one still runs as this host, and what its code
    /// starts carries this host. Costs nothing (no allocation) in the usual case, where it already is the live one.
    /// </summary>
    private HostScope Enter()
    {
        var scope = new HostScope(_FrameHost, _FlowHost.Value);
        _FrameHost = this;
        if (scope.OuterFlow != this)
        {
            _FlowHost.Value = this;
        }
        return scope;
    }

    private readonly struct HostScope(EngineHost? outerFrame, EngineHost? outerFlow)
    {
        public EngineHost? OuterFlow { get; } = outerFlow;

        public void Dispose()
        {
            _FrameHost = outerFrame;
            if (_FlowHost.Value != OuterFlow)
            {
                _FlowHost.Value = OuterFlow;
            }
        }
    }

    private void AdvanceTime(TimeState time)
    {
        double now;
        if (_Clock == null)
        {
            _FrameClockSeconds += FrameClockStep;
            now = _StartSeconds + _FrameClockSeconds;
        }
        else
        {
            now = _Clock.NowSeconds;
        }
        var unscaled = Math.Max(0, now - _LastSeconds);
        _LastSeconds = Math.Max(_LastSeconds, now);
        var scaled = unscaled * time.TimeScale;
        time.FrameUnscaledDelta = (float)unscaled;
        time.FrameDelta = (float)scaled;
        time.UnscaledTimeExact += unscaled;
        time.TimeExact += scaled;
        time.RealtimeExact = _LastSeconds - _StartSeconds;
        _FixedAccumulator += scaled;
    }

    private void RunFixedSteps(Runtime runtime)
    {
        const double step = 1.0 / 60.0;
        var steps = 0;
        while (_FixedAccumulator + TimeEpsilon >= step)
        {
            if (steps == GameTime.CatchUpCap)
            {
                // Too far behind: drop the backlog rather than spiral, keep the phase.
                _FixedAccumulator %= step;
                if (_FixedAccumulator + TimeEpsilon >= step)
                {
                    _FixedAccumulator = 0;
                }
                break;
            }
            _FixedAccumulator -= step;
            steps++;
            RunFixedStep(runtime);
        }
    }

    private void RunFixedStep(Runtime runtime)
    {
        var time = runtime.Time;
        time.InFixedStep = true;
        try
        {
            runtime.FixedUpdaters.Run();
            var physics = PhysicsStep;
            if (physics != null)
            {
                try
                {
                    physics.Step(GameTime.FixedStep);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
            runtime.ResumeRoutinesOf(WaitKind.FixedUpdate);
            time.FixedStepCount++;
        }
        finally
        {
            time.InFixedStep = false;
        }
    }

    /// <summary>Focus lost pauses (OnApplicationPause(true) on every live component), regained resumes.</summary>
    public void SetFocus(bool focused)
    {
        ObjectDisposedException.ThrowIf(_Disposed, this);
        var app = _Runtime.App;
        if (app.IsFocused == focused)
        {
            return;
        }
        app.IsFocused = focused;
        var scope = Enter();
        try
        {
            ForEachLive(b => b.OnApplicationPause(!focused));
            app.RaiseFocusChanged(focused);
        }
        finally
        {
            scope.Dispose();
        }
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Ends the application: OnApplicationQuit on every live component (once), then unsaved preferences are saved.</summary>
    public void Shutdown()
    {
        if (_ShutDown || _Disposed)
        {
            return;
        }
        _ShutDown = true;
        _Runtime.App.IsQuitting = true;
        var scope = Enter();
        try
        {
            ForEachLive(b => b.OnApplicationQuit());
            if (Prefs.IsDirty)
            {
                Prefs.Save();
            }
        }
        finally
        {
            scope.Dispose();
        }
    }

    private void ForEachLive(Action<Behaviour> action)
    {
        var runtime = _Runtime;
        var live = new List<Behaviour>(runtime.Started.Count + runtime.PendingStart.Count);
        live.AddRange(runtime.Started);
        live.AddRange(runtime.PendingStart);
        foreach (var b in live)
        {
            if (b.Destroyed || !b.AwakeCalled)
            {
                continue;
            }
            try
            {
                action(b);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>
    /// Destroys every object (OnDisable/OnDestroy run while this host is still the live one), drops the callers'
    /// state objects, then stops being the live host: its runtime goes with it.
    /// </summary>
    public void Dispose()
    {
        if (_Disposed)
        {
            return;
        }
        _Disposed = true;
        var scope = Enter();
        try
        {
            var runtime = _Runtime;
            var roots = new List<SceneObject>();
            runtime.Scenes.CollectAllRoots(roots);
            foreach (var root in roots)
            {
                runtime.DestroyNow(root);
            }
            runtime.ProcessDestroyQueue();
        }
        finally
        {
            DropServices();
            Prefs.Reset();
            PhysicsStep = null;
            scope.Dispose();
            _Retired = true;
            if (_FlowHost.Value == this)
            {
                _FlowHost.Value = null;
            }
        }
    }

    private void DropServices()
    {
        foreach (var service in _Services.Values)
        {
            if (service is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        _Services.Clear();
    }
}
