using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>What the skin store is handed by a feature above it, built by the composition root and kept on the host.</summary>
public sealed class SkinStoreLinks
{
    public SkinStoreLinks(Func<bool> storeSetUp) => StoreSetUp = storeSetUp ?? throw new ArgumentNullException(nameof(storeSetUp));

    /// <summary>The live host's links.</summary>
    public static SkinStoreLinks Current => GameServices.Service<SkinStoreLinks>();

    /// <summary>
    /// Runs each time the store is set up, after it has chosen the shown skin and before it fills its list (a
    /// one-time reward may unlock skins there, so the list shows them).
    /// </summary>
    public Func<bool> StoreSetUp { get; }
}
