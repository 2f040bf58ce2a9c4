namespace Pebblewing.Framework;

/// <summary>A source of random numbers; swapped for a fixed one to replay a run exactly.</summary>
public interface IRandomSource
{
    /// <summary>A uniform float from 0 to 1, both ends included.</summary>
    float Value();

    /// <summary>A uniform integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>The default source over <see cref="Random"/>.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private const int Steps = 1 << 24;
    private readonly Random _Random;

    public SystemRandomSource()
    {
        _Random = new Random();
    }

    public SystemRandomSource(int seed)
    {
        _Random = new Random(seed);
    }

    public float Value() => _Random.Next(0, Steps + 1) / (float)Steps;

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _Random.Next(minInclusive, maxExclusive);
}

/// <summary>The game's shared random generator.</summary>
public static class GameRandom
{
    private static GameRandomService Service => GameServices.Service<GameRandomService>();

    public static IRandomSource Source
    {
        get => Service.Source;
        set => Service.Source = value;
    }

    /// <summary>A uniform float from 0 to 1, both ends included.</summary>
    public static float Value => Service.Value;

    /// <summary>A uniform integer in the half-open range.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Service.Range(minInclusive, maxExclusive);
}

/// <summary>One host's shared random generator (see <see cref="GameRandom"/>); a system source until one is set.</summary>
public sealed class GameRandomService
{
    private IRandomSource _Source = new SystemRandomSource();

    /// <summary>The source every draw takes from; setting none puts a new system source in.</summary>
    public IRandomSource Source
    {
        get => _Source;
        set => _Source = value ?? new SystemRandomSource();
    }

    /// <summary>A uniform float from 0 to 1, both ends included.</summary>
    public float Value => _Source.Value();

    /// <summary>A uniform integer in the half-open range.</summary>
    public int Range(int minInclusive, int maxExclusive) => _Source.Range(minInclusive, maxExclusive);
}
