/*
 * These tests cover the log file of a run and the way EngineLog passes lines to a host's sink and
 * listeners. The file tests open a LogFile in a temporary folder, write lines and read the text
 * back, sometimes while the log still holds the file open. The last two tests use an
 * EngineTestHost with a RecordingLogSink instead and touch no log file. The class shares an xUnit
 * collection with other tests, so it does not run in parallel with them.
 */
using Pebblewing.Engine.Storage;
using Pebblewing.Engine;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine;

/// <summary>The run's log file (rotation, bounds, flushing, terminal echo) and the host's ownership of the engine log.</summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each test its own folder, since xUnit creates the class anew for each
    /// one. Rotation and file counts would otherwise see another test's logs.
    /// </summary>
    private readonly string _Folder = Path.Combine(Path.GetTempPath(), "pebblewing-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(_Folder);

    public void Dispose()
    {
        // One test deletes the folder itself, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_Folder))
        {
            Directory.Delete(_Folder, recursive: true);
        }
    }

    private string InFolder(string name) => Path.Combine(_Folder, name);

    private static string ReadShared(string path)
    {
        // The log may still be open for writing, so the reader has to share write access.
        // File.ReadAllText does not, and is used only once the log is disposed.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Each_run_rotates_the_earlier_logs_and_only_the_last_few_are_kept()
    {
        for (var run = 1; run <= 6; run++)
        {
            // The using ends with each pass of the loop, so a run's file is closed before the next
            // Open rotates it.
            using var log = LogFile.Open(_Folder, terminal: null, keptRuns: 3);
            log.Write(LogLevel.Info, $"this is run {run}");
        }
        Assert.Contains("this is run 6", File.ReadAllText(InFolder(LogFile.FileName)), StringComparison.Ordinal);
        Assert.Contains("this is run 5", File.ReadAllText(InFolder(LogFile.RunName(1))), StringComparison.Ordinal);
        Assert.Contains("this is run 4", File.ReadAllText(InFolder(LogFile.RunName(2))), StringComparison.Ordinal);
        Assert.Contains("this is run 3", File.ReadAllText(InFolder(LogFile.RunName(3))), StringComparison.Ordinal);
        // The current file and three kept runs make four, so runs 1 and 2 have been removed.
        Assert.Equal(4, Directory.GetFiles(_Folder).Length);
    }

    [Fact]
    public void Something_odd_in_the_way_of_the_rotation_does_not_keep_the_log_from_opening()
    {
        File.WriteAllText(InFolder(LogFile.FileName), "the last run");
        // A folder that is not empty now holds the name the last run should be moved to. Neither a
        // plain file move nor a plain delete can clear it away.
        Directory.CreateDirectory(Path.Combine(InFolder(LogFile.RunName(1)), "inside"));
        using (var log = LogFile.Open(_Folder, terminal: null))
        {
            log.Write(LogLevel.Warning, "this run");
        }
        Assert.Contains("this run", File.ReadAllText(InFolder(LogFile.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_flood_of_lines_stays_within_the_bound_and_a_crash_after_it_still_lands_whole()
    {
        // The bound is 262,144 bytes, while the flood below offers 20,000 lines of 100 characters,
        // about 2,000,000, so the log is certain to fill up.
        const long max = 256 * 1024;
        var path = InFolder(LogFile.FileName);
        using (var log = LogFile.Open(_Folder, terminal: null, maxBytes: max))
        {
            // One line far longer than any the game writes is cut instead of filling the log by itself.
            log.Write(LogLevel.Error, new string('y', (int)max));
            var line = new string('x', 100);
            for (var i = 0; i < 20_000; i++)
            {
                log.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Error, line);
            }
            Exception crash;
            try
            {
                // The exception is really thrown and caught, because only then does it carry a
                // stack trace. The last assertion looks for this method's name in it.
                throw new InvalidOperationException("the very end");
            }
            catch (InvalidOperationException e)
            {
                crash = e;
            }
            log.WriteCrash("stopped by an error", crash);
        }
        var text = File.ReadAllText(path);
        // The lower limit shows that ordinary lines use the space up to the crash reserve, with
        // 1024 bytes of slack. The upper limit shows that the crash text fits into that reserve
        // without passing the bound.
        Assert.InRange(new FileInfo(path).Length, max - LogFile.CrashReserveBytes - 1024, max);
        Assert.Contains("the log is full", text, StringComparison.Ordinal);
        Assert.Contains(new string('y', LogFile.MaxLineChars) + " ... (cut)\n", text, StringComparison.Ordinal);
        Assert.Contains("[info] " + new string('x', 100), text, StringComparison.Ordinal);
        Assert.Contains("stopped by an error: System.InvalidOperationException: the very end", text, StringComparison.Ordinal);
        Assert.Contains(nameof(A_flood_of_lines_stays_within_the_bound_and_a_crash_after_it_still_lands_whole), text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_warning_reaches_the_file_at_once_with_the_lines_before_it_and_the_terminal_hears_only_warnings_and_errors()
    {
        var terminal = new StringWriter();
        var path = InFolder(LogFile.FileName);
        using var log = LogFile.Open(_Folder, terminal);
        log.Write(LogLevel.Info, "quiet line");
        log.Write(LogLevel.Warning, "loud line");
        // The log is neither flushed nor disposed before this read, so it is the warning that must
        // have pushed out both itself and the info line waiting before it.
        var onDisk = ReadShared(path);
        Assert.Contains("[info] quiet line", onDisk, StringComparison.Ordinal);
        Assert.Contains("[warn] loud line", onDisk, StringComparison.Ordinal);
        log.Write(LogLevel.Error, "bad line\nwith a second line");
        Assert.Contains("[error] bad line\nwith a second line\n", ReadShared(path), StringComparison.Ordinal);
        // A StringWriter ends its lines in the platform's way, so the endings are made equal
        // before comparing. The info line must be absent.
        Assert.Equal("[warn] loud line\n[error] bad line\nwith a second line\n", terminal.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void An_info_line_costs_no_allocation_once_the_log_has_warmed_up()
    {
        using var log = LogFile.Open(_Folder, terminal: null);
        const string line = "a steady line of the kind a frame might write, long enough to fill the buffer now and then";
        // One-time allocations happen here, ahead of the measurement. The 2000 measured lines then
        // include writes of a full buffer to the file as well.
        for (var i = 0; i < 500; i++)
        {
            log.Write(LogLevel.Info, line);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++)
        {
            log.Write(LogLevel.Info, line);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_log_whose_folder_went_away_lets_the_game_run_on()
    {
        var log = LogFile.Open(_Folder, terminal: null);
        // The folder goes while the log is open. There are no assertions below: the test passes if
        // no call throws, including a Write and a second Dispose after the first.
        Directory.Delete(_Folder, recursive: true);
        log.Write(LogLevel.Error, "into the void");
        log.WriteCrash("stopped", new InvalidOperationException("x"));
        log.Flush();
        log.Dispose();
        log.Write(LogLevel.Error, "after the end");
        log.Dispose();
    }

    [Fact]
    public void The_host_s_sink_hears_every_line_whatever_the_default_output_switch_says()
    {
        var sink = new RecordingLogSink();
        using var test = new EngineTestHost(log: sink);
        // The switch is turned off after the host is created, and the sink must still receive both
        // lines.
        EngineLog.Enabled = false;
        EngineLog.Info("after the switch");
        EngineLog.Error("an error");
        Assert.Contains((LogLevel.Info, "after the switch"), sink.Lines);
        Assert.Contains((LogLevel.Error, "an error"), sink.Lines);
    }

    [Fact]
    public void Listeners_belong_to_their_host_and_a_failing_one_is_reported_to_the_sink()
    {
        var heard = new List<string>();
        var sink = new RecordingLogSink();
        using (new EngineTestHost(log: sink))
        {
            EngineLog.MessageReceived += (_, message) => heard.Add(message);
            // This listener throws on each message. The first one must still have heard the line,
            // and the sink must get both the line and a report of the failure.
            EngineLog.MessageReceived += (_, _) => throw new InvalidOperationException("listener broke");
            EngineLog.Warning("first host");
            Assert.Equal(["first host"], heard);
            Assert.Contains(sink.Errors, e => e.Contains("listener broke", StringComparison.Ordinal));
            Assert.Contains((LogLevel.Warning, "first host"), sink.Lines);
        }

        // Disposing the first host has dropped its listeners, so neither this warning nor the
        // second host's may reach the list, which is checked again at the end.
        EngineLog.Warning("no host");
        using (new EngineTestHost())
        {
            Assert.True(EngineLog.Enabled);
            EngineLog.Warning("second host");
        }
        Assert.Equal(["first host"], heard);
    }
}
