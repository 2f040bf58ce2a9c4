using System.Diagnostics;
using System.Globalization;

namespace Pebblewing.CrashChild;

/// <summary>
/// Starts the child on one data folder again and again and kills it (SIGKILL) at a random moment each
/// time. After every kill the next child's load must come from the main file (the replace is a rename,
/// so the main file is always whole: a load from the backup means the replace broke) and hold at least
/// the coins of the last write the killed child reported as completed.
/// </summary>
public static class CrashRun
{
    /// <summary>
    /// The outcome: real kills, launches that loaded neither file (unreadable), launches that loaded the
    /// backup, launches that lost a completed write, and child starts that were skipped.
    /// </summary>
    public sealed record Result(int Kills, int Unreadable, int Lost, string? FirstProblem, int BackupLoads = 0, int SkippedStarts = 0);

    /// <summary>How one launch's load stands against the last completed write.</summary>
    public enum Verdict
    {
        Good = 0,
        Unreadable = 1,
        Backup = 2,
    }

    /// <summary>
    /// Ceiling for a child to print its first line. A child that has not started by then (a machine
    /// under heavy load) is stopped and that launch is skipped, not judged: start-up time is not what
    /// this run checks.
    /// </summary>
    public static TimeSpan StartCeiling { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Skipped starts in a row after which the child is taken to be broken.</summary>
    public const int MaxSkippedStartsInARow = 5;

    /// <summary>
    /// Runs <paramref name="kills"/> kills spread over <paramref name="lanes"/> children that run side by
    /// side, each on its own data folder below <paramref name="baseDir"/>.
    /// </summary>
    public static Result RunLanes(int kills, int lanes, int seed, string baseDir)
    {
        lanes = Math.Max(1, Math.Min(lanes, kills));
        var results = new Result[lanes];
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var dir = Path.Combine(baseDir, "lane" + lane.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            var share = kills / lanes + (lane < kills % lanes ? 1 : 0);
            results[lane] = Run(share, seed + lane, dir);
        });
        return new Result(
            results.Sum(r => r.Kills),
            results.Sum(r => r.Unreadable),
            results.Sum(r => r.Lost),
            results.Select(r => r.FirstProblem).FirstOrDefault(p => p != null),
            results.Sum(r => r.BackupLoads),
            results.Sum(r => r.SkippedStarts));
    }

    /// <summary>
    /// Judges where one launch loaded from. Before any write has completed only a new record (or what
    /// an earlier launch left) is possible; afterwards only the main file is right.
    /// </summary>
    public static Verdict Judge(string source, bool anyWriteCompleted)
    {
        if (!anyWriteCompleted)
        {
            return source is "NewRecord" or "MainFile" ? Verdict.Good : source == "Backup" ? Verdict.Backup : Verdict.Unreadable;
        }

        return source switch
        {
            "MainFile" => Verdict.Good,
            "Backup" => Verdict.Backup,
            _ => Verdict.Unreadable,
        };
    }

    public static Result Run(int kills, int seed, string dataDir)
    {
        var random = new Random(seed);
        var childDll = LocateChild();
        var lastDone = -1L;
        int unreadable = 0, lost = 0, backupLoads = 0, killed = 0, skipped = 0, skippedInARow = 0, launch = 0;
        string? firstProblem = null;
        while (true)
        {
            var lines = new List<string>();
            using var gotLoaded = new ManualResetEventSlim(false);
            using var gotDone = new ManualResetEventSlim(false);
            using var child = new Process
            {
                StartInfo = new ProcessStartInfo(DotnetHost())
                {
                    ArgumentList = { "exec", childDll, dataDir },
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                },
            };
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null)
                {
                    return;
                }

                lock (lines)
                {
                    lines.Add(e.Data);
                }

                if (e.Data.StartsWith("loaded ", StringComparison.Ordinal))
                {
                    gotLoaded.Set();
                }
                else if (e.Data.StartsWith("done ", StringComparison.Ordinal))
                {
                    gotDone.Set();
                }
            };
            child.ErrorDataReceived += (_, _) => { };
            child.Start();
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!gotLoaded.Wait(StartCeiling))
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                skipped++;
                Console.Error.WriteLine($"crash run {dataDir}: launch {launch} did not start within {StartCeiling.TotalSeconds:F0} s; skipped");
                if (++skippedInARow >= MaxSkippedStartsInARow)
                {
                    string seen;
                    lock (lines)
                    {
                        seen = string.Join(" | ", lines);
                    }

                    firstProblem ??= $"the child did not start {skippedInARow} times in a row: {seen}";
                    break;
                }
                continue;
            }
            skippedInARow = 0;
            string loadedLine;
            lock (lines)
            {
                loadedLine = lines.First(l => l.StartsWith("loaded ", StringComparison.Ordinal));
            }

            var parts = loadedLine.Split(' ');
            var source = parts[1];
            var coins = long.Parse(parts[2], CultureInfo.InvariantCulture);
            switch (Judge(source, lastDone >= 0))
            {
                case Verdict.Unreadable:
                    unreadable++;
                    firstProblem ??= $"launch {launch}: loaded from {source}";
                    break;
                case Verdict.Backup:
                    backupLoads++;
                    firstProblem ??= $"launch {launch}: loaded the backup, so the main file's replace broke";
                    break;
            }
            if (coins < lastDone)
            {
                lost++;
                firstProblem ??= $"launch {launch}: loaded {coins} coins, but {lastDone} were written";
            }
            launch++;
            if (killed == kills)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                break;
            }
            // Let it write a little, then kill it at a random moment of its loop.
            gotDone.Wait(TimeSpan.FromSeconds(10));
            Thread.Sleep(random.Next(0, 25));
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            killed++;
            lock (lines)
            {
                foreach (var line in lines)
                {
                    if (line.StartsWith("done ", StringComparison.Ordinal)
                        && long.TryParse(line.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out var done))
                    {
                        lastDone = Math.Max(lastDone, done);
                    }
                }
            }
        }
        return new Result(killed, unreadable, lost, firstProblem, backupLoads, skipped);
    }

    public static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";

    /// <summary>
    /// Starts <paramref name="start"/> and kills it (SIGKILL, the whole tree) <paramref name="extraDelayMs"/> after
    /// <paramref name="watchedFile"/> has been replaced <paramref name="replaces"/> times: the moments a save is
    /// written are the ones a kill must not spoil. With <paramref name="replaces"/> 0 it is killed
    /// <paramref name="extraDelayMs"/> after its start, whatever it is doing. True when the process was killed; false
    /// when it ended on its own first or the file was not replaced that often within <paramref name="ceiling"/>
    /// (then it is killed all the same). With <paramref name="counts"/>, a replace counts only when the file then
    /// passes it (read on the watcher's thread), so the kill can be aimed at one part of the run. With
    /// <paramref name="runTenths"/> below 10 the child runs only that many tenths of the time (stopped and continued
    /// every 10 ms): a headless game plays far faster than the clock, and slowed down a kill aimed at a short stretch
    /// of its play lands inside it instead of long after.
    /// </summary>
    public static bool KillAfterReplaces(ProcessStartInfo start, string watchedFile, int replaces, int extraDelayMs, TimeSpan ceiling, Func<string, bool>? counts = null,
        int runTenths = 10)
    {
        ArgumentNullException.ThrowIfNull(start);
        var folder = Path.GetDirectoryName(watchedFile)!;
        var name = Path.GetFileName(watchedFile);
        Directory.CreateDirectory(folder);
        var seen = 0;
        using var reached = new ManualResetEventSlim(false);
        using var watcher = new FileSystemWatcher(folder)
        {
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
            IncludeSubdirectories = false,
        };
        void Seen(string? changed)
        {
            if (string.Equals(changed, name, StringComparison.Ordinal) && (counts == null || counts(watchedFile)) && Interlocked.Increment(ref seen) >= replaces)
            {
                reached.Set();
            }
        }
        watcher.Renamed += (_, e) => Seen(e.Name);
        watcher.Changed += (_, e) => Seen(e.Name);
        watcher.Created += (_, e) => Seen(e.Name);
        watcher.EnableRaisingEvents = true;
        using var exited = new ManualResetEventSlim(false);
        using var child = StartQuiet(start, exited);
        using var throttled = Throttle(child.Id, runTenths, exited);
        if (replaces <= 0)
        {
            reached.Set();
        }
        var signalled = WaitHandle.WaitAny([reached.WaitHandle, exited.WaitHandle], ceiling);
        if (signalled == 0 && extraDelayMs > 0)
        {
            Thread.Sleep(extraDelayMs);
        }
        var killed = false;
        if (!child.HasExited)
        {
            child.Kill(entireProcessTree: true);
            killed = signalled == 0;
        }
        child.WaitForExit();
        return killed;
    }

    /// <summary>
    /// Runs <paramref name="start"/> to its end, slowed to <paramref name="runTenths"/> of the time as in
    /// <see cref="KillAfterReplaces"/>, so a headless game's frames do not outrun replies that take real time. Its exit
    /// code, or -1 when it was still running at <paramref name="ceiling"/> (it is killed then).
    /// </summary>
    public static int RunSlowed(ProcessStartInfo start, int runTenths, TimeSpan ceiling)
    {
        ArgumentNullException.ThrowIfNull(start);
        using var exited = new ManualResetEventSlim(false);
        using var child = StartQuiet(start, exited);
        using (Throttle(child.Id, runTenths, exited))
        {
            if (!exited.Wait(ceiling))
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                return -1;
            }
        }
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>Starts <paramref name="start"/> with its output read and dropped; <paramref name="exited"/> is set when it ends.</summary>
    private static Process StartQuiet(ProcessStartInfo start, ManualResetEventSlim exited)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var child = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        child.EnableRaisingEvents = true;
        child.Exited += (_, _) => exited.Set();
        return child;
    }

    private const int SIGCONT = 18;
    private const int SIGSTOP = 19;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Runs the process <paramref name="runTenths"/> of every 10 ms until disposed or it exits; nothing at 10 or more.</summary>
    private static IDisposable? Throttle(int pid, int runTenths, ManualResetEventSlim exited)
    {
        if (runTenths >= 10 || !OperatingSystem.IsLinux())
        {
            return null;
        }
        var stop = new CancellationTokenSource();
        var thread = new Thread(() =>
        {
            while (!stop.IsCancellationRequested && !exited.IsSet)
            {
                SendSignal(pid, SIGCONT);
                Thread.Sleep(Math.Max(1, runTenths));
                if (stop.IsCancellationRequested)
                {
                    break;
                }
                SendSignal(pid, SIGSTOP);
                Thread.Sleep(10 - runTenths);
            }
            SendSignal(pid, SIGCONT);
        }) { IsBackground = true, Name = "crash-run throttle" };
        thread.Start();
        return new Stopper(stop, thread);
    }

    private sealed class Stopper(CancellationTokenSource stop, Thread thread) : IDisposable
    {
        public void Dispose()
        {
            stop.Cancel();
            thread.Join();
            stop.Dispose();
        }
    }

    /// <summary>The child's assembly, built beside the calling project in the same configuration.</summary>
    public static string LocateChild()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = baseDir.Name;
        var configuration = baseDir.Parent?.Name ?? "Debug";
        var root = baseDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Pebblewing.slnx")))
        {
            root = root.Parent;
        }

        if (root == null)
        {
            throw new FileNotFoundException("the repository root (Pebblewing.slnx) was not found above " + AppContext.BaseDirectory);
        }

        var dll = Path.Combine(root.FullName, "tests", "Pebblewing.CrashChild", "bin", configuration, framework, "Pebblewing.CrashChild.dll");
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException("the crash child is not built: " + dll);
        }

        return dll;
    }
}
