using System.Reflection;

namespace Pebblewing.Bench;

/// <summary>One benchmark: prints its own lines, as ratios to the frame budget where it measures frames.</summary>
public interface IBench
{
    /// <summary>Short name used on the command line to run this bench alone.</summary>
    string Name { get; }

    void Run();
}

public static class Program
{
    public const double FrameBudgetMs = 1000.0 / 60.0;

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
            bench.Run();
        }
        return 0;
    }
}
