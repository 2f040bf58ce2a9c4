namespace Pebblewing.Tests.Harness;

/// <summary>
/// A value of the calling test's own, for a static a helper component writes to (a log of lifecycle calls, a count
/// of notices): tests run side by side, so one static list would mix their lines. The value follows the test's flow
/// as the live engine host does (made on first use in that flow, seen by what the test starts).
/// </summary>
internal sealed class PerTest<T>
    where T : class, new()
{
    private readonly AsyncLocal<T?> _Value = new();

    public T Value => _Value.Value ??= new T();
}
