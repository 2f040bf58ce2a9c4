namespace Pebblewing.Tests.Harness;

/// <summary>
/// The trait that marks a test class by how long it runs. The long fuzz and soak classes carry
/// <c>[Trait(TestCategory.Name, TestCategory.Long)]</c>, so a developer can leave them out of a local run with
/// <c>--filter "Category!=Long"</c>; CI runs everything.
/// </summary>
internal static class TestCategory
{
    public const string Name = "Category";

    public const string Long = "Long";
}
