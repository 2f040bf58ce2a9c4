using System.Reflection;

namespace Pebblewing.Bench;

/// <summary>One benchmark: prints its own lines, as ratios to the frame budget where it measures frames.</summary>
public interface IBench
{
    /// <summary>Short name used on the command line to run this bench alone.</summary>
    string Name { get; }

    /// <summary>
    /// Whole runs of the bench made first in the same process, unmeasured and with their output dropped. A frame
    /// bench's own warm-up settles its scene, but the runtime compiles code quickly first and recompiles what is hot
    /// only after a while: measured straight after start-up, most of the frames would run that first quick code, and
    /// the figure would say more about the compiler's timing than about the frame.
    /// </summary>
    int WarmRuns => 0;

    void Run();
}

public static class Program
{
    public const double FrameBudgetMs = 1000.0 / 60.0;

    /// <summary>The <see cref="IBench.WarmRuns"/> of the headless frame benches.</summary>
    public const int FrameBenchWarmRuns = 3;

    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length == 0 ? benches : benches.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("unknown bench; known: " + string.Join(", ", benches.Select(b => b.Name)));
            return 2;
        }
        foreach (var bench in chosen)
        {
            Console.WriteLine($"== {bench.Name}");
            var output = Console.Out;
            for (var i = 0; i < bench.WarmRuns; i++)
            {
                Console.SetOut(TextWriter.Null);
                try
                {
                    bench.Run();
                }
                finally
                {
                    Console.SetOut(output);
                }
            }
            bench.Run();
        }
        return 0;
    }
}
