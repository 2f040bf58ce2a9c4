using System.Diagnostics;
using System.Globalization;

namespace Pebblewing.CrashChild;

/// <summary>
/// Starts the child on one data folder again and again and kills it (SIGKILL) at a random moment each
/// time. After every kill the next child's load must come from the main file or the backup (never a new
/// record) and hold at least the coins of the last write the killed child reported as completed.
/// </summary>
public static class CrashRun
{
    public sealed record Result(int Kills, int Unreadable, int Lost, string? FirstProblem);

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
            results.Select(r => r.FirstProblem).FirstOrDefault(p => p != null));
    }

    public static Result Run(int kills, int seed, string dataDir)
    {
        var random = new Random(seed);
        var childDll = LocateChild();
        var lastDone = -1L;
        int unreadable = 0, lost = 0;
        string? firstProblem = null;
        for (var i = 0; i <= kills; i++)
        {
            var lines = new List<string>();
            var gotLoaded = new ManualResetEventSlim(false);
            var gotDone = new ManualResetEventSlim(false);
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
                    return;
                lock (lines)
                    lines.Add(e.Data);
                if (e.Data.StartsWith("loaded ", StringComparison.Ordinal))
                    gotLoaded.Set();
                else if (e.Data.StartsWith("done ", StringComparison.Ordinal))
                    gotDone.Set();
            };
            child.ErrorDataReceived += (_, _) => { };
            child.Start();
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!gotLoaded.Wait(TimeSpan.FromSeconds(20)))
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                return new Result(i, unreadable + 1, lost, firstProblem ?? "the child did not start: " + string.Join(" | ", lines));
            }
            string loadedLine;
            lock (lines)
                loadedLine = lines.First(l => l.StartsWith("loaded ", StringComparison.Ordinal));
            var parts = loadedLine.Split(' ');
            var source = parts[1];
            var coins = long.Parse(parts[2], CultureInfo.InvariantCulture);
            var expectFresh = i == 0;
            if (expectFresh ? source != "NewRecord" : source is not ("MainFile" or "Backup"))
            {
                unreadable++;
                firstProblem ??= $"launch {i}: loaded from {source}";
            }
            if (coins < lastDone)
            {
                lost++;
                firstProblem ??= $"launch {i}: loaded {coins} coins, but {lastDone} were written";
            }
            if (i == kills)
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
            lock (lines)
            {
                foreach (var line in lines)
                {
                    if (line.StartsWith("done ", StringComparison.Ordinal)
                        && long.TryParse(line.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out var done))
                        lastDone = Math.Max(lastDone, done);
                }
            }
        }
        return new Result(kills, unreadable, lost, firstProblem);
    }

    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";

    /// <summary>The child's assembly, built beside the calling project in the same configuration.</summary>
    public static string LocateChild()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = baseDir.Name;
        var configuration = baseDir.Parent?.Name ?? "Debug";
        var root = baseDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Pebblewing.slnx")))
            root = root.Parent;
        if (root == null)
            throw new FileNotFoundException("the repository root (Pebblewing.slnx) was not found above " + AppContext.BaseDirectory);
        var dll = Path.Combine(root.FullName, "tests", "Pebblewing.CrashChild", "bin", configuration, framework, "Pebblewing.CrashChild.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException("the crash child is not built: " + dll);
        return dll;
    }
}
