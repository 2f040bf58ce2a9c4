namespace Pebblewing.Tests.Online.Storage;

/// <summary>
/// The test process's throwaway PostgreSQL cluster, started on first use. Where the machine has no PostgreSQL
/// programs the tests that need it say so and pass without running, except on CI (CI=true), where they fail: CI
/// installs the programs.
/// </summary>
public static class PostgresCluster
{
    private static readonly Lazy<ThrowawayPostgres> _Shared = new(() => new ThrowawayPostgres(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static ThrowawayPostgres Shared => _Shared.Value;

    /// <summary>
    /// The connection string of a new empty database, or none (with the reason written to <paramref name="output"/>)
    /// where there is no cluster; on CI that fails the test.
    /// </summary>
    public static string? NewDatabase(this ThrowawayPostgres cluster, Xunit.Abstractions.ITestOutputHelper? output)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        if (cluster.Problem == null)
        {
            return cluster.CreateDatabase();
        }
        var why = "PostgreSQL test skipped: " + cluster.Problem;
        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), why + " (CI installs it)");
        output?.WriteLine(why);
        return null;
    }
}
