using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Storage;

namespace Pebblewing.Engine;

/// <summary>How to start a host.</summary>
public sealed class EngineOptions
{
    /// <summary>Where time comes from; null gives a fixed frame clock of exactly 1/60 s per frame.</summary>
    public IClock? Clock { get; set; }

    public IRenderer? Renderer { get; set; }

    public IInputSource? Input { get; set; }

    public IAudioDevice? Audio { get; set; }

    /// <summary>The persistent data folder (created when missing).</summary>
    public required string DataPath { get; set; }

    public bool Headless { get; set; }

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    public string ApplicationIdentifier { get; set; } = "com.pebblewing.game";

    public string ApplicationVersion { get; set; } = "1.0.0";

    public bool IsDebugBuild { get; set; }

    /// <summary>Where the host's log lines go (every level, whatever <see cref="EngineLog.Enabled"/> says); null gives the engine's default output.</summary>
    public ILogSink? LogSink { get; set; }
}

/// <summary>The logical screen the world camera and the UI canvas map to (pixels, origin top-left, y down).</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;

    public static int Height { get; internal set; } = 960;

    public static Vector2 Size => new(Width, Height);

    internal static void Reset()
    {
        Width = 540;
        Height = 960;
    }
}

/// <summary>
/// Runs the engine: one frame per <see cref="Frame"/>. One host is live at a time and the engine's statics point at it;
/// disposing it resets them, so the next host starts clean.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private const double FrameClockStep = 1.0 / 60.0;
    private const double TimeEpsilon = 1e-9;

    private readonly IClock? _Clock;
    private readonly IRenderer _Renderer;
    private readonly IInputSource? _Input;
    private readonly DrawList _DrawList = new();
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
        if (Current != null)
        {
            throw new InvalidOperationException("Another engine host is live; dispose it first.");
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
        Current = this;
        Application.Identifier = options.ApplicationIdentifier;
        Application.Version = options.ApplicationVersion;
        Application.IsDebugBuild = options.IsDebugBuild;
        Application.IsHeadless = options.Headless;
        Application.PersistentDataPath = dataPath;
        Screen.Width = options.ScreenWidth;
        Screen.Height = options.ScreenHeight;
        Engine.Audio.Audio.Device = options.Audio ?? new SilentAudioDevice();
        Graphics.TextMeasurer = _Renderer.TextMeasurer ?? EstimatedTextMeasurer.Instance;
        Prefs.Load(Path.Combine(dataPath, Prefs.FileName));
    }

    /// <summary>The live host, or null.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>The collision world's step, called once per fixed step after FixedUpdate.</summary>
    public static IPhysicsStep? Physics { get; set; }

    /// <summary>Raised by Dispose after the engine's own statics are reset, so other engine parts can reset theirs.</summary>
    internal static event Action? StaticsReset;

    public EngineOptions Options { get; }

    /// <summary>This host's log (listeners, default-output switch, sink); read from any thread.</summary>
    internal EngineLogState LogState { get; }

    /// <summary>This host's preferences; read from any thread.</summary>
    internal PrefsStore PrefsStore { get; } = new();

    private readonly Dictionary<Type, object> _Services = [];

    /// <summary>
    /// The caller's own state object of type <typeparamref name="T"/> for this host, made on first use and dropped
    /// (disposed when it is <see cref="IDisposable"/>) with the host, so state kept there never outlives its run.
    /// </summary>
    public T Service<T>()
        where T : class, new()
    {
        ObjectDisposedException.ThrowIf(_Disposed, this);
        if (!_Services.TryGetValue(typeof(T), out var service))
        {
            service = new T();
            _Services.Add(typeof(T), service);
        }
        return (T)service;
    }

    /// <summary>The live host's state object of type <typeparamref name="T"/>, or null when no host is live.</summary>
    public static T? CurrentService<T>()
        where T : class, new() => Current is { _Disposed: false } host ? host.Service<T>() : null;

    public IRenderer Renderer => _Renderer;

    /// <summary>The draw list handed to the renderer in the last frame.</summary>
    public DrawList LastDrawList => _DrawList;

    public bool QuitRequested { get; private set; }

    /// <summary>Loads the first scene synchronously and activates it.</summary>
    public void Boot(string firstScene)
    {
        ObjectDisposedException.ThrowIf(_Disposed, this);
        Scenes.LoadScene(firstScene);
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

    /// <summary>One whole frame.</summary>
    public void Frame()
    {
        ObjectDisposedException.ThrowIf(_Disposed, this);
        if (_InFrame)
        {
            throw new InvalidOperationException("Frame() cannot be called from inside a frame.");
        }
        _InFrame = true;
        try
        {
            Runtime.FrameStamp++;
            AdvanceTime();
            Engine.Input.Poll(_Input);
            RunFixedSteps();
            Runtime.RunStarts();
            RunUpdates();
            ResumeRoutines();
            RunLateUpdates();
            Scenes.ProcessLoads();
            DrawListBuilder.Build(_DrawList);
            try
            {
                _Renderer.Render(_DrawList, Graphics.Atlas);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            Engine.Audio.Audio.Update();
            ResumeRoutinesOf(WaitKind.EndOfFrame);
            Runtime.ProcessDestroyQueue();
            GameTime.FrameCount++;
        }
        finally
        {
            _InFrame = false;
        }
    }

    private void AdvanceTime()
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
        var scaled = unscaled * GameTime.TimeScale;
        GameTime.FrameUnscaledDelta = (float)unscaled;
        GameTime.FrameDelta = (float)scaled;
        GameTime.UnscaledTimeExact += unscaled;
        GameTime.TimeExact += scaled;
        GameTime.RealtimeExact = _LastSeconds - _StartSeconds;
        _FixedAccumulator += scaled;
    }

    private void RunFixedSteps()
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
            RunFixedStep();
        }
    }

    private static void RunFixedStep()
    {
        GameTime.InFixedStep = true;
        try
        {
            Runtime.FixedUpdaters.Run();
            var physics = Physics;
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
            ResumeRoutinesOf(WaitKind.FixedUpdate);
            GameTime.FixedStepCount++;
        }
        finally
        {
            GameTime.InFixedStep = false;
        }
    }

    private static void RunUpdates() => Runtime.Updaters.Run();

    private static void RunLateUpdates() => Runtime.LateUpdaters.Run();

    private static bool OwnerLive(RoutineHandle r)
    {
        var owner = r.Owner;
        return !owner.Destroyed && !owner.SceneObject.IsDestroyed && owner.SceneObject.ActiveInHierarchy;
    }

    /// <summary>The main pass after Update: next-frame, seconds, conditions, other routines, load operations.</summary>
    private static void ResumeRoutines()
    {
        var pass = ++Runtime.RoutinePass;
        var list = Runtime.Routines;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsRunning || r.YieldPass >= pass || r.Kind == WaitKind.EndOfFrame || r.Kind == WaitKind.FixedUpdate)
            {
                continue;
            }
            if (!OwnerLive(r))
            {
                r.Finish();
                continue;
            }
            if (r.ReadyInMainPass())
            {
                r.Step();
            }
        }
    }

    private static void ResumeRoutinesOf(WaitKind kind)
    {
        var pass = ++Runtime.RoutinePass;
        var list = Runtime.Routines;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsRunning || r.Kind != kind || r.YieldPass >= pass)
            {
                continue;
            }
            if (!OwnerLive(r))
            {
                r.Finish();
                continue;
            }
            r.Step();
        }
    }

    /// <summary>Focus lost pauses (OnApplicationPause(true) on every live component), regained resumes.</summary>
    public void SetFocus(bool focused)
    {
        ObjectDisposedException.ThrowIf(_Disposed, this);
        if (Application.IsFocused == focused)
        {
            return;
        }
        Application.IsFocused = focused;
        ForEachLive(b => b.OnApplicationPause(!focused));
        Application.RaiseFocusChanged(focused);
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
        Application.IsQuitting = true;
        ForEachLive(b => b.OnApplicationQuit());
        if (Prefs.IsDirty)
        {
            Prefs.Save();
        }
    }

    private static void ForEachLive(Action<Behaviour> action)
    {
        var live = new List<Behaviour>(Runtime.Started.Count + Runtime.PendingStart.Count);
        live.AddRange(Runtime.Started);
        live.AddRange(Runtime.PendingStart);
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

    /// <summary>Destroys every object (OnDisable/OnDestroy run) and resets every engine static.</summary>
    public void Dispose()
    {
        if (_Disposed)
        {
            return;
        }
        _Disposed = true;
        try
        {
            var roots = new List<SceneObject>();
            Scenes.CollectAllRoots(roots);
            foreach (var root in roots)
            {
                Runtime.DestroyNow(root);
            }
            Runtime.ProcessDestroyQueue();
        }
        finally
        {
            DropServices();
            ResetStatics();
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

    private void ResetStatics()
    {
        Runtime.Reset();
        Scenes.Reset();
        GameTime.Reset();
        Engine.Input.Reset();
        Application.Reset();
        Screen.Reset();
        Resources.Reset();
        Prefs.Reset();
        Graphics.Reset();
        RenderRegistry.Reset();
        Engine.Audio.Audio.Reset();
        Physics = null;
        Current = null;
        StaticsReset?.Invoke();
    }
}
