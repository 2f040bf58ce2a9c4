using System.Diagnostics;
using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Storage;
using Raylib_cs;

namespace Pebblewing.Desktop;

/// <summary>
/// The desktop executable: parses the options, then runs the game either in a portrait, resizable,
/// letterboxed window or headless (same loop, no window, 1/60 s per frame).
/// Exit codes: 0 done, 1 could not run (no display, failure while running), 2 bad options or data folder.
/// </summary>
/// <remarks>
/// Every run writes its log to "log.txt" in the data folder (the last runs kept beside it); warnings and errors also
/// reach the terminal, and an error that ends the process, on the main thread or a worker, is written there with
/// its stack first.
/// </remarks>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadOptions = 2;

    public const int LogicalWidth = PebblewingGame.ScreenWidth;
    public const int LogicalHeight = PebblewingGame.ScreenHeight;

    /// <summary>The game's folder under the user's data directory.</summary>
    public const string DataFolderName = "Pebblewing";

    /// <summary>The environment variable that moves the data folder.</summary>
    public const string DataFolderVariable = "PEBBLEWING_DATA_DIR";

    private const string Title = "Pebblewing";

    /// <summary>Input scripts are a few lines; anything larger is not one.</summary>
    private const long MaxScriptBytes = 1024 * 1024;

    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Pebblewing: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitBadOptions;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }
        if (options.Design != null)
        {
            var unknown = Pebblewing.Levels.LevelPieceCatalogue.UnknownPackagedPieces(options.Design.Split(':', StringSplitOptions.RemoveEmptyEntries));
            if (unknown.Count > 0 || options.Design.Split(':', StringSplitOptions.RemoveEmptyEntries).Length == 0)
            {
                Console.Error.WriteLine("Pebblewing: --design names no piece the game has: "
                    + (unknown.Count > 0 ? string.Join(", ", unknown) : "(none given)")
                    + "; the pieces are " + string.Join(", ", Pebblewing.Levels.LevelPieceCatalogue.PackagedPieceNames));
                Console.Error.WriteLine(DesktopOptions.Usage);
                return ExitBadOptions;
            }
        }

        // What needs neither the log nor the host begins now, on workers: the sprites, the default configuration,
        // and for a window the display check.
        var early = new HeadStart(PebblewingGame.PaintArt(), PebblewingGame.BeginEarlyWork(), options.Headless ? null : Task.Run(XDisplay.Check));

        ScriptedInputSource? script = null;
        if (options.ScriptPath != null && !TryLoadScript(options.ScriptPath, out script))
        {
            return ExitBadOptions;
        }

        string dataPath;
        try
        {
            dataPath = DataFolder.Resolve(options.DataDir, DataFolderName, DataFolderVariable);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"Pebblewing: {e.Message} (chosen by {DescribeSource(e.ChosenBy)})");
            return ExitBadOptions;
        }

        using var log = OpenLog(dataPath);
        var run = new DesktopRun(options, dataPath, script, log, early);
        return run.Main();
    }

    private static string DescribeSource(DataFolderSource source) => source switch
    {
        DataFolderSource.Override => "--data-dir",
        DataFolderSource.Environment => DataFolderVariable,
        _ => "default",
    };

    private static LogFile? OpenLog(string dataPath)
    {
        try
        {
            return LogFile.Open(dataPath, Console.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Pebblewing: the log file cannot be written in '{dataPath}' ({e.Message}); warnings and errors go to the terminal only");
            return null;
        }
    }

    private static bool TryLoadScript(string path, out ScriptedInputSource? script)
    {
        script = null;
        var read = SafeFile.ReadText(path, MaxScriptBytes);
        if (!read.Ok)
        {
            Console.Error.WriteLine($"Pebblewing: cannot read the input script '{path}': it {read.Problem}");
            return false;
        }
        try
        {
            script = ScriptedInputSource.Parse(read.Text!);
            return true;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Pebblewing: bad input script '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>The start-up work begun on workers before the log opens: the painting, the early reads, the display check.</summary>
    private sealed record HeadStart(Task<SpriteAtlas> Art, Task<Pebblewing.Framework.ConfigJson.PreparedChanges?> EarlyWork, Task<(bool Ok, string Problem)>? Display);

    /// <summary>One run of the game, holding what its handlers need: the log, and the flag Ctrl+C sets.</summary>
    private sealed class DesktopRun(DesktopOptions options, string dataPath, ScriptedInputSource? script, LogFile? log, HeadStart early)
    {
        /// <summary>Set by Ctrl+C: the loop ends after the current frame and shuts the game down properly (preferences saved).</summary>
        private volatile bool _Interrupted;

        /// <summary>The sprites, painting on workers from the first moment, while the window opens and the game boots.</summary>
        private readonly Task<SpriteAtlas> _Art = early.Art;

        public int Main()
        {
            var domain = AppDomain.CurrentDomain;
            domain.UnhandledException += OnUnhandledException;
            domain.ProcessExit += OnProcessExit;
            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
            Console.CancelKeyPress += OnCancelKeyPress;
            try
            {
                return options.Headless ? RunHeadless() : RunWindowed();
            }
            catch (Exception e)
            {
                ReportFatal("stopped by an error", e);
                return ExitFailure;
            }
            finally
            {
                Console.CancelKeyPress -= OnCancelKeyPress;
                TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
                domain.ProcessExit -= OnProcessExit;
                domain.UnhandledException -= OnUnhandledException;
            }
        }

        private void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            _Interrupted = true;
        }

        private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
        {
            ReportFatal($"stopped by an error on thread '{Thread.CurrentThread.Name ?? "unnamed"}' ({Environment.CurrentManagedThreadId})", e.ExceptionObject);
            if (e.IsTerminating)
            {
                // End with this program's own failure code instead of the runtime's abort.
                Environment.Exit(ExitFailure);
            }
        }

        private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e) =>
            log?.Write(LogLevel.Error, "A background task failed and nobody looked: " + e.Exception);

        private void OnProcessExit(object? sender, EventArgs e) => log?.Flush();

        private void ReportFatal(string what, object? exception)
        {
            log?.WriteCrash(what, exception);
            Console.Error.WriteLine($"Pebblewing: {what}: {exception}");
            if (log != null)
            {
                Console.Error.WriteLine($"Pebblewing: the details are in '{log.Path}'");
            }
        }

        private int RunHeadless()
        {
            using var host = StartGame(CreatePlatform(dataPath, headless: true, null, new HeadlessRenderer(), script, new RecordingAudioDevice(), log));
            var frames = 0;
            var focused = true;
            while (!host.QuitRequested && !_Interrupted && (options.Frames == null || frames < options.Frames))
            {
                var nowFocused = !options.IsInFocusLoss(frames + 1);
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    host.SetFocus(focused);
                    ReportFocus(focused);
                }
                if (focused)
                {
                    host.Frame();
                }
                else
                {
                    host.SuspendedFrame();
                }
                frames++;
            }
            EndCrashTest(frames);
            host.Shutdown();
            return ExitOk;
        }

        private int RunWindowed()
        {
            // The atlas is bled for filtering as soon as it is painted, while the window is still opening.
            var prepared = AtlasFiltering.PrepareWhenPainted(_Art);
            // The window library ends the process when it cannot reach a display, so ask X first.
            var (canOpen, problem) = early.Display?.GetAwaiter().GetResult() ?? XDisplay.Check();
            if (!canOpen)
            {
                Console.Error.WriteLine("Pebblewing: " + problem);
                return ExitFailure;
            }

            // From here a display that goes away (the X server ends, the connection drops) ends the run with the same
            // clear message and exit code as a missing one, instead of the window library crashing.
            XDisplay.ExitWhenLost();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            // The text font's glyphs need no window: they are rasterised while it opens.
            var font = File.Exists(RaylibRenderer.FontPath) ? FontRaster.Start(RaylibRenderer.FontPath, RaylibRenderer.FontBaseSize) : null;
            Raylib.InitWindow(LogicalWidth, LogicalHeight, Title);
            if (!Raylib.IsWindowReady())
            {
                // The display may have gone between the check and the window: say so, as when it was never there.
                Console.Error.WriteLine("Pebblewing: " + (XDisplay.CanOpen(out var gone) ? "the window could not be opened (no OpenGL?)" : gone));
                return ExitFailure;
            }
            RaylibAudioDevice? speaker = null;
            RaylibRenderer? renderer = null;
            try
            {
                Raylib.SetExitKey(KeyboardKey.Null); // Escape is Back, not quit
                Raylib.SetWindowMinSize(LogicalWidth / 4, LogicalHeight / 4);
                FitWindowToMonitor();

                // The sound library probes every device it knows and prints each failure; one line of ours says it instead.
                var hasSound = NativeOutput.Quietly(static () =>
                {
                    Raylib.InitAudioDevice();
                    return Raylib.IsAudioDeviceReady();
                });
                IAudioDevice audio;
                if (hasSound)
                {
                    audio = speaker = new RaylibAudioDevice();
                }
                else
                {
                    audio = new SilentAudioDevice();
                    Console.Error.WriteLine($"Pebblewing: no sound device; the game runs silent ({NativeOutput.ShowVariable}=1 shows why)");
                }

                renderer = new RaylibRenderer(LogicalWidth, LogicalHeight, prepared, font);
                var stickyButton = StickyMouseButton.TryOpen(out var stickyProblem);
                if (stickyButton == null)
                {
                    log?.Write(LogLevel.Warning, $"Quick clicks between two frames may be missed: {stickyProblem}");
                }

                var pointer = new DesktopInputSource(renderer, stickyButton);
                IInputSource input = script != null ? new CombinedInputSource(script, pointer) : pointer;

                var exitCode = ExitOk;
                // A scripted run plays on the fixed frame clock (1/60 s a frame), like the headless one, so a script
                // replays the same play in the window as it does headless.
                IClock? clock = script != null ? null : new SystemClock();
                using (var host = StartGame(CreatePlatform(dataPath, headless: false, clock, renderer, input, audio, log)))
                {
                    var targetFps = -1;
                    var focused = true;
                    var frames = 0;
                    var nextShot = 0;
                    var shots = options.ScreenshotsAt;
                    while (!host.QuitRequested && !_Interrupted && (options.Frames == null || frames < options.Frames))
                    {
                        if (Raylib.WindowShouldClose())
                        {
                            break;
                        }

                        if (Raylib.IsKeyPressed(KeyboardKey.F11))
                        {
                            Raylib.ToggleBorderlessWindowed();
                        }

                        // A window in the background is a phone app in the background: the run stops until it is back.
                        var nowFocused = Raylib.IsWindowFocused() && !options.IsInFocusLoss(frames + 1);
                        if (nowFocused != focused)
                        {
                            focused = nowFocused;
                            host.SetFocus(focused);
                            ReportFocus(focused);
                        }
                        if (Engine.Application.TargetFrameRate != targetFps)
                        {
                            targetFps = Engine.Application.TargetFrameRate;
                            Raylib.SetTargetFPS(Math.Max(0, targetFps));
                        }

                        renderer.BeginFrame();
                        if (focused)
                        {
                            host.Frame();
                        }
                        else
                        {
                            host.SuspendedFrame();
                        }
                        if (!renderer.Presented)
                        {
                            renderer.Present(null); // keeps the window answering even on a frame that drew nothing
                        }

                        frames++;
                        // Screenshots along the way: the frame just drawn, shown again and saved.
                        while (nextShot < shots.Count && shots[nextShot].Frame == frames)
                        {
                            if (!SaveScreenshot(renderer, shots[nextShot].Path))
                            {
                                exitCode = ExitFailure;
                            }
                            nextShot++;
                        }
                    }

                    EndCrashTest(frames);
                    if (options.ScreenshotPath != null && !SaveScreenshot(renderer, options.ScreenshotPath))
                    {
                        exitCode = ExitFailure;
                    }

                    host.Shutdown();
                }
                return exitCode;
            }
            finally
            {
                speaker?.Dispose();
                renderer?.Dispose();
                if (Raylib.IsAudioDeviceReady())
                {
                    Raylib.CloseAudioDevice();
                }

                Raylib.CloseWindow();
            }
        }

        // The game's frame count at each focus change: the same on both sides of a loss, since no play runs unfocused.
        private static void ReportFocus(bool focused) =>
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"focus {(focused ? "back" : "lost")} frame {GameTime.FrameCount}"));

        private bool _ChallengeLaunched;

        /// <summary>Boots the game and reports each scene as it becomes active (start-up benchmarks read these lines).</summary>
        private EngineHost StartGame(GamePlatform platform)
        {
            var host = PebblewingGame.Start(platform);
            var processStart = Process.GetCurrentProcess().StartTime;
            Scenes.SceneLoaded += scene =>
            {
                var ms = (DateTime.Now - processStart).TotalMilliseconds;
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene-active {scene.Name} frame {GameTime.FrameCount} ms {ms:F0}"));
                if (options.CrashTest == CrashTestKind.Frame && scene.Name == PebblewingGame.GameScene)
                {
                    new SceneObject(nameof(CrashTestThrower), scene).AddComponent<CrashTestThrower>();
                }
                if (options.Challenge && !_ChallengeLaunched && scene.Name == PebblewingGame.GameScene)
                {
                    // Once per launch: the campaign's scene comes back after the challenge ends.
                    _ChallengeLaunched = true;
                    new SceneObject(nameof(Pebblewing.Flow.ChallengeLauncher), scene).AddComponent<Pebblewing.Flow.ChallengeLauncher>();
                }
            };
            PebblewingGame.Boot(host, platform);
            return host;
        }

        /// <summary>What this program provides to the game: its devices, its options and, at a window, the browser.</summary>
        private GamePlatform CreatePlatform(string dataPath, bool headless, IClock? clock, IRenderer renderer, IInputSource? input, IAudioDevice audio, ILogSink? log) =>
            DevicesPlatform(dataPath, headless, clock, renderer, input, audio, log) with
        {
            Art = () => _Art.GetAwaiter().GetResult(),
            EarlyWork = early.EarlyWork,
            Device = options.Device,
            // Each full-window ad, as the scenes are, so a run can be checked from outside.
            AdShown = static (kind, unit) =>
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ad-shown {kind} {Pebblewing.Ads.AdsManager.LastPlacement ?? "-"} frame {GameTime.FrameCount}")),
            AdFills = options.AdFills,
            Seed = options.Seed,
            DeviceTime = options.DeviceTime,
            FromNotification = options.FromNotification,
            InstallReferrer = options.InstallReferrer,
            // Only a player at a window is sent to a browser; a headless run only logs the address.
            BrowserOpener = headless ? null : new DesktopBrowserOpener(),
            DesignPieces = options.Design,
            UiSample = options.UiSample,
        };

        /// <summary>The end of a run asked to fail on purpose (--crash-test), so the error path can be checked from outside.</summary>
        private void EndCrashTest(int frames)
        {
            if (options.Frames == null || frames < options.Frames)
            {
                return;
            }
            switch (options.CrashTest)
            {
                case CrashTestKind.Main:
                    throw new CrashTestException("the main thread, after the last frame");
                case CrashTestKind.Worker:
                    var worker = new Thread(static () => throw new CrashTestException("a worker thread, after the last frame"))
                    {
                        Name = "crash-test worker",
                        IsBackground = true,
                    };
                    worker.Start();
                    // The process ends from the worker's error; the join only keeps the main thread from going on.
                    worker.Join();
                    break;
            }
        }
    }

    /// <summary>
    /// The devices of both runs, and the build type the game sees is this executable's own.
    /// </summary>
    internal static GamePlatform DevicesPlatform(
        string dataPath, bool headless, IClock? clock, IRenderer renderer, IInputSource? input, IAudioDevice audio, ILogSink? log = null) => new()
    {
        LogSink = log,
        Clock = clock,
        Renderer = renderer,
        Input = input,
        Audio = audio,
        DataPath = dataPath,
        Headless = headless,
        IsDebugBuild = IsDebugBuild,
    };

    /// <summary>True when this executable was built in the Debug configuration.</summary>
    internal static bool IsDebugBuild
    {
        get
        {
#if DEBUG
            return true;
#else
            return false;
#endif
        }
    }

    private static bool SaveScreenshot(RaylibRenderer renderer, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (renderer.Present(full) && File.Exists(full))
            {
                return true;
            }

            Console.Error.WriteLine($"Pebblewing: could not write the screenshot '{path}'");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Pebblewing: could not write the screenshot '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>A window taller than the screen cannot be used: shrink it to fit, keeping the exact portrait shape.</summary>
    private static void FitWindowToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return;
        }

        if (LogicalWidth <= monitorWidth * 0.9f && LogicalHeight <= monitorHeight * 0.9f)
        {
            return;
        }
        // 540x960 is 9:16; whole steps of that keep the picture free of bars.
        var step = Math.Max(1, (int)Math.Min(monitorWidth * 0.9f / 9f, monitorHeight * 0.9f / 16f));
        var width = 9 * step;
        var height = 16 * step;
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition((monitorWidth - width) / 2, (monitorHeight - height) / 2);
    }
}

/// <summary>What --crash-test asks for.</summary>
internal enum CrashTestKind
{
    None,

    /// <summary>A component of the game scene throws in its first update; the engine reports it and the run goes on.</summary>
    Frame,

    /// <summary>The main thread throws after the last frame; the run ends with the failure code.</summary>
    Main,

    /// <summary>A worker thread throws after the last frame and nobody catches it; the process ends from it.</summary>
    Worker,
}

/// <summary>The error a crash test throws on purpose.</summary>
internal sealed class CrashTestException(string where) : Exception("crash test: a deliberate error on " + where);

/// <summary>Throws once, in its first update, for --crash-test frame.</summary>
internal sealed class CrashTestThrower : Behaviour
{
    private bool _Thrown;

    protected override void Update()
    {
        if (_Thrown)
        {
            return;
        }
        _Thrown = true;
        throw new CrashTestException("a component's update");
    }
}
