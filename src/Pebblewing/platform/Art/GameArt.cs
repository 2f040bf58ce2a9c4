using System.Numerics;
using Pebblewing.Engine.Rendering;

namespace Pebblewing.Platform;

/// <summary>
/// The game's sprites, painted in code at start-up in one flat, bright style.
/// The colours are public so tests can look for them in a screenshot.
/// </summary>
public static class GameArt
{
    /// <summary>Sky behind the world (the main camera's background).</summary>
    public const uint SkyColor = 0x8FD3F4;

    /// <summary>Grass on top of the ground strip.</summary>
    public const uint GrassColor = 0x5DBB63;

    /// <summary>Dirt under the grass.</summary>
    public const uint DirtColor = 0x8B5A2B;

    /// <summary>The bird's round body.</summary>
    public const uint BirdBodyColor = 0xFFC83D;

    /// <summary>Builds the atlas holding every sprite the game draws.</summary>
    public static SpriteAtlas Build()
    {
        var builder = new AtlasBuilder();
        builder.BeginSprite("white", 8, 8, 8f, new Vector2(0.5f, 0.5f)).Clear(Color32.White);
        return builder.Build();
    }
}
