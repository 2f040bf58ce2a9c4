using Pebblewing.Desktop;
using Pebblewing.Engine.Storage;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Desktop;

/// <summary>
/// The executable run as its own process, headless, in a temporary data folder: what it writes to its log when
/// something fails, how the logs of earlier runs are kept, bad preferences, and the data folders it refuses.
/// </summary>
public sealed class ErrorLogTests : IDisposable
{
    private readonly ITestOutputHelper _Output;
    private readonly string _Temp = Path.Combine(Path.GetTempPath(), "pebblewing-errorlog-" + Guid.NewGuid().ToString("N"));

    public ErrorLogTests(ITestOutputHelper output)
    {
        _Output = output;
        Directory.CreateDirectory(_Temp);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_Temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Data => Path.Combine(_Temp, "data");

    private DesktopProcess.Result Run(params string[] args)
    {
        var result = DesktopProcess.Run(["--headless", "--data-dir", Data, .. args]);
        _Output.WriteLine(result.ToString());
        return result;
    }

    private string Log(string name = LogFile.FileName) => File.ReadAllText(Path.Combine(Data, name));

    [Fact]
    public void Errors_reach_the_log_file_with_their_stacks_and_the_last_runs_logs_are_kept_bounded()
    {
        // An error inside a frame: the engine reports it and the game runs on; the file hears it although the
        // game's start-up switched the engine's default output off, and the terminal hears only the error.
        var frame = Run("--frames", "60", "--crash-test", "frame");
        Assert.True(frame.ExitCode == Program.ExitOk, frame.ToString());
        var frameLog = Log();
        Assert.Contains("GameManager initialization complete.", frameLog, StringComparison.Ordinal);
        Assert.Contains("[error] Pebblewing.Desktop.CrashTestException: crash test: a deliberate error on a component's update", frameLog, StringComparison.Ordinal);
        Assert.Contains("at Pebblewing.Desktop.CrashTestThrower.Update()", frameLog, StringComparison.Ordinal);
        Assert.Contains("[error] Pebblewing.Desktop.CrashTestException", frame.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("[info]", frame.StdErr, StringComparison.Ordinal);

        // An error on the main thread ends the run with the failure code, its stack written first.
        var main = Run("--frames", "30", "--crash-test", "main");
        Assert.True(main.ExitCode == Program.ExitFailure, main.ToString());
        var mainLog = Log();
        Assert.Contains("[error] stopped by an error: Pebblewing.Desktop.CrashTestException: crash test: a deliberate error on the main thread", mainLog, StringComparison.Ordinal);
        Assert.Contains("at Pebblewing.Desktop.Program.DesktopRun.EndCrashTest(", mainLog, StringComparison.Ordinal);

        // An error nobody catches on a worker thread ends the process; it is in the log before the end.
        var worker = Run("--frames", "30", "--crash-test", "worker");
        Assert.True(worker.ExitCode == Program.ExitFailure, worker.ToString());
        var workerLog = Log();
        Assert.Contains("stopped by an error on thread 'crash-test worker'", workerLog, StringComparison.Ordinal);
        Assert.Contains("crash test: a deliberate error on a worker thread", workerLog, StringComparison.Ordinal);
        Assert.Contains("at Pebblewing.Desktop.Program.DesktopRun.", workerLog, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(Data, LogFile.FileName), worker.StdErr, StringComparison.Ordinal);

        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(Program.ExitOk, Run("--frames", "30").ExitCode);
        }
        // Three earlier runs are kept: the frame run's log has rotated out.
        Assert.Equal(workerLog, Log(LogFile.RunName(2)));
        Assert.Equal(mainLog, Log(LogFile.RunName(3)));
        Assert.False(File.Exists(Path.Combine(Data, LogFile.RunName(4))));
        var logs = Directory.GetFiles(Data, "log*.txt");
        Assert.Equal(4, logs.Length);
        Assert.All(logs, l => Assert.InRange(new FileInfo(l).Length, 1, LogFile.DefaultMaxBytes));
    }

    [Fact]
    public void A_bad_byte_in_the_prefs_file_no_longer_stops_the_game_and_the_file_is_kept_aside()
    {
        Directory.CreateDirectory(Data);
        var prefs = Path.Combine(Data, PrefsStore.FileName);
        byte[] bad = [.. "{\"K\":{\"s\":\""u8, 0xFF, .. "\"}}"u8];
        File.WriteAllBytes(prefs, bad);

        for (var launch = 0; launch < 2; launch++)
        {
            var result = Run("--frames", "60");
            Assert.True(result.ExitCode == Program.ExitOk, result.ToString());
            Assert.Contains("scene-active GameScene", result.StdOut, StringComparison.Ordinal);
        }
        Assert.Equal(bad, File.ReadAllBytes(SafeFile.AsideName(prefs, 1)));
        Assert.False(File.Exists(SafeFile.AsideName(prefs, 2))); // the second launch found nothing wrong
        Assert.Contains("is damaged", Log(LogFile.RunName(1)), StringComparison.Ordinal);
    }

    public static TheoryData<string?, string?, string, string> RefusedFolders => new()
    {
        // --data-dir, PEBBLEWING_DATA_DIR, the folder the message must name, where it says the folder came from
        { "/", null, "'/'", "--data-dir" },
        { null, "/etc", "'/etc'", "PEBBLEWING_DATA_DIR" },
        { null, "/usr/lib", "'/usr/lib'", "PEBBLEWING_DATA_DIR" },
        { "HOME", null, "'HOME'", "--data-dir" },
        { null, "HOME/", "'HOME/'", "PEBBLEWING_DATA_DIR" },
        { null, null, "'HOME/.local/share/Pebblewing'", "default" },
    };

    [Theory]
    [MemberData(nameof(RefusedFolders))]
    public void A_refused_data_folder_exits_with_code_two_naming_the_real_folder(string? option, string? variable, string named, string source)
    {
        var home = Path.Combine(_Temp, "home");
        Directory.CreateDirectory(home);
        // In the default case the user's data directory cannot be made: a file stands where it should be.
        Directory.CreateDirectory(Path.Combine(home, ".local"));
        File.WriteAllText(Path.Combine(home, ".local", "share"), "not a folder");
        string? Home(string? text) => text?.Replace("HOME", home, StringComparison.Ordinal);

        List<string> args = ["--headless", "--frames", "5"];
        if (option != null)
        {
            args.AddRange(["--data-dir", Home(option)!]);
        }
        var result = DesktopProcess.Run(args, environment: new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = null,
            [Program.DataFolderVariable] = Home(variable),
        });
        _Output.WriteLine(result.ToString());
        Assert.True(result.ExitCode == Program.ExitBadOptions, result.ToString());
        Assert.Contains("cannot use the data folder " + Home(named), result.StdErr, StringComparison.Ordinal);
        Assert.Contains("chosen by " + source, result.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("scene-active", result.StdOut, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(home, PrefsStore.FileName)));
    }
}
