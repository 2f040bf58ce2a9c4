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
/// Exit codes: 0 done, 1 could not run (no display, failure while running), 2 bad options.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadOptions = 2;

    public const int LogicalWidth = PebblewingGame.ScreenWidth;
    public const int LogicalHeight = PebblewingGame.ScreenHeight;

    private const string Title = "Pebblewing";

    /// <summary>Set by Ctrl+C: the loop ends after the current frame and shuts the game down properly (preferences saved).</summary>
    private static volatile bool _Interrupted;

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

        ScriptedInputSource? script = null;
        if (options.ScriptPath != null && !TryLoadScript(options.ScriptPath, out script))
        {
            return ExitBadOptions;
        }

        string dataPath;
        try
        {
            dataPath = DataFolder.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Pebblewing: cannot use the data folder '{options.DataDir}': {e.Message}");
            return ExitBadOptions;
        }

        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            _Interrupted = true;
        };
        try
        {
            return options.Headless ? RunHeadless(options, dataPath, script) : RunWindowed(options, dataPath, script);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Pebblewing: stopped by an error: " + e);
            return ExitFailure;
        }
    }

    private static bool TryLoadScript(string path, out ScriptedInputSource? script)
    {
        script = null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Pebblewing: cannot read the input script '{path}': {e.Message}");
            return false;
        }
        try
        {
            script = ScriptedInputSource.Parse(text);
            return true;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Pebblewing: bad input script '{path}': {e.Message}");
            return false;
        }
    }

    private static int RunHeadless(DesktopOptions options, string dataPath, ScriptedInputSource? script)
    {
        using var host = new EngineHost(CreateEngineOptions(dataPath, headless: true, null, new HeadlessRenderer(), script, new SilentAudioDevice()));
        StartGame(host);
        var frames = 0;
        while (!host.QuitRequested && !_Interrupted && (options.Frames == null || frames < options.Frames))
        {
            host.Frame();
            frames++;
        }
        host.Shutdown();
        return ExitOk;
    }

    private static int RunWindowed(DesktopOptions options, string dataPath, ScriptedInputSource? script)
    {
        // The window library ends the process when it cannot reach a display, so ask X first.
        if (!XDisplay.CanOpen(out var problem))
        {
            Console.Error.WriteLine("Pebblewing: " + problem);
            return ExitFailure;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(LogicalWidth, LogicalHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Pebblewing: the window could not be opened (no OpenGL?)");
            return ExitFailure;
        }
        RaylibAudioDevice? speaker = null;
        RaylibRenderer? renderer = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is Back, not quit
            Raylib.SetWindowMinSize(LogicalWidth / 4, LogicalHeight / 4);
            FitWindowToMonitor();

            Raylib.InitAudioDevice();
            IAudioDevice audio;
            if (Raylib.IsAudioDeviceReady())
            {
                audio = speaker = new RaylibAudioDevice();
            }
            else
            {
                audio = new SilentAudioDevice();
            }

            renderer = new RaylibRenderer(LogicalWidth, LogicalHeight);
            var pointer = new DesktopInputSource(renderer);
            IInputSource input = script != null ? new CombinedInputSource(script, pointer) : pointer;

            var exitCode = ExitOk;
            // A scripted run plays on the fixed frame clock (1/60 s a frame), like the headless one, so a script
            // replays the same play in the window as it does headless.
            IClock? clock = script != null ? null : new SystemClock();
            using (var host = new EngineHost(CreateEngineOptions(dataPath, headless: false, clock, renderer, input, audio)))
            {
                StartGame(host);
                var targetFps = -1;
                var focused = true;
                var frames = 0;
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

                    var nowFocused = Raylib.IsWindowFocused();
                    if (nowFocused != focused)
                    {
                        focused = nowFocused;
                        host.SetFocus(focused);
                    }
                    if (Engine.Application.TargetFrameRate != targetFps)
                    {
                        targetFps = Engine.Application.TargetFrameRate;
                        Raylib.SetTargetFPS(Math.Max(0, targetFps));
                    }

                    renderer.BeginFrame();
                    host.Frame();
                    if (!renderer.Presented)
                    {
                        renderer.Present(null); // keeps the window answering even on a frame that drew nothing
                    }

                    frames++;
                }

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

    /// <summary>
    /// The engine options of both runs: the game's identity, and the build type the game sees is this executable's own.
    /// </summary>
    internal static EngineOptions CreateEngineOptions(
        string dataPath, bool headless, IClock? clock, IRenderer renderer, IInputSource? input, IAudioDevice audio) => new()
    {
        Clock = clock,
        Renderer = renderer,
        Input = input,
        Audio = audio,
        DataPath = dataPath,
        Headless = headless,
        ScreenWidth = LogicalWidth,
        ScreenHeight = LogicalHeight,
        ApplicationIdentifier = PebblewingGame.ApplicationIdentifier,
        ApplicationVersion = PebblewingGame.ApplicationVersion,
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

    /// <summary>Boots the game and reports each scene as it becomes active (start-up benchmarks read these lines).</summary>
    private static void StartGame(EngineHost host)
    {
        var processStart = Process.GetCurrentProcess().StartTime;
        Scenes.SceneLoaded += scene =>
        {
            var ms = (DateTime.Now - processStart).TotalMilliseconds;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene-active {scene.Name} frame {GameTime.FrameCount} ms {ms:F0}"));
        };
        PebblewingGame.Install();
        host.Boot(PebblewingGame.FirstScene);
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
