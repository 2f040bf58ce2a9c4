using Pebblewing.Engine.Rendering;
using Pebblewing.Platform;

namespace Pebblewing.Tests.Harness;

/// <summary>
/// The game's sprite atlas, painted once for the whole test run. Painting it takes a good part of a launch's time,
/// and the suite starts the game thousands of times; a built atlas is never changed (adding a page makes a new one),
/// so every launch and every test that only reads sprites shares this one.
/// </summary>
public static class PaintedArt
{
    private static readonly Lazy<SpriteAtlas> _Atlas = new(GameArt.Build);

    public static SpriteAtlas Atlas => _Atlas.Value;

    /// <summary>The atlas as the composition root asks for it.</summary>
    public static SpriteAtlas Get() => _Atlas.Value;
}
