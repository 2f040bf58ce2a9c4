using System.Reflection;
using Pebblewing.Tests.Harness;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Pebblewing.Tests.Harness.LongFirstCollectionOrderer", "Pebblewing.Tests")]

namespace Pebblewing.Tests.Harness;

/// <summary>
/// Starts the side-by-side run with the classes that take longest: the window classes first (each runs the real
/// executable under an X server of its own, at the display's pace, so they mostly wait and leave the processors to the
/// others), then the long fuzz and soak classes, then the rest in xunit's own order. Started last, one long class
/// alone would make the whole run wait for it after everything else is done.
/// </summary>
public sealed class LongFirstCollectionOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        ArgumentNullException.ThrowIfNull(testCollections);
        // OrderBy is stable: within each rank the collections keep the order they came in.
        return testCollections.OrderBy(Rank).ToList();
    }

    private static int Rank(ITestCollection collection)
    {
        var type = ClassOf(collection);
        if (type == null)
        {
            return 3;
        }
        if (IsWindowClass(type))
        {
            // A window class sliced into nested classes was sliced because it is the longest of all: its slices go first.
            return type.DeclaringType != null ? 0 : 1;
        }
        return IsLong(type) ? 2 : 3;
    }

    // A class's own collection is named after it ("Test collection for Namespace.Class+Nested").
    private static Type? ClassOf(ITestCollection collection)
    {
        const string prefix = "Test collection for ";
        var name = collection.DisplayName;
        if (name == null || !name.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }
        return typeof(LongFirstCollectionOrderer).Assembly.GetType(name[prefix.Length..], throwOnError: false);
    }

    // The slices of a window class are nested in it and carry their own short names ("Loop", "Settings").
    private static bool IsWindowClass(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.Name.Contains("Window", StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsLong(Type type)
    {
        foreach (var trait in type.GetCustomAttributesData())
        {
            if (trait.AttributeType == typeof(TraitAttribute) && trait.ConstructorArguments.Count == 2
                && Equals(trait.ConstructorArguments[0].Value, TestCategory.Name) && Equals(trait.ConstructorArguments[1].Value, TestCategory.Long))
            {
                return true;
            }
        }
        return false;
    }
}
