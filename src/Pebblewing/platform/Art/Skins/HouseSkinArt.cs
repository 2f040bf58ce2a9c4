using System.Numerics;
using Pebblewing.Engine.Rendering;

namespace Pebblewing.Platform;

/// <summary>
/// The house skins, painted in the game's flat style: the house that grows with the player's progress, the
/// checkpoint hut and the simple cottage. Each has a sprite and a round icon.
/// </summary>
public static class HouseSkinArt
{
    public const string Progressing = "house.progressing";
    public const string Checkpoint = "house.checkpoint";
    public const string Simple = "house.simple";

    /// <summary>Every house skin key in catalogue order.</summary>
    public static IReadOnlyList<string> Keys { get; } = [Progressing, Checkpoint, Simple];

    public static string SpriteFor(string key) => "house-" + key;

    public static string IconSpriteFor(string key) => "icon-" + key;

    private static Color32 C(uint rgb) => Color32.FromHex(rgb);

    public static void Paint(AtlasBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        PaintHouse(builder, Progressing, wall: 0xF2D6A2, roof: 0xD94F3D, door: 0x8B5A2B, storeys: 2);
        PaintHouse(builder, Checkpoint, wall: 0xB9E4F7, roof: 0x3A86C8, door: 0xFFD23F, storeys: 1);
        PaintHouse(builder, Simple, wall: 0xFFF4DC, roof: 0x8B5A2B, door: 0x5DBB63, storeys: 1);
    }

    private static void PaintHouse(AtlasBuilder builder, string key, uint wall, uint roof, uint door, int storeys)
    {
        var p = builder.BeginSprite(SpriteFor(key), 128, 128, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0f));
        var wallTop = storeys == 2 ? 44 : 64;
        p.FillRect(18, wallTop, 92, 128 - wallTop, C(wall));
        p.FillTriangle(new Vector2(8, wallTop + 2), new Vector2(64, wallTop - 40), new Vector2(120, wallTop + 2), C(roof));
        p.FillRoundedRect(52, 90, 24, 38, 6, C(door));
        p.FillRect(28, 82, 16, 16, C(GameArt.SkyColor));
        p.FillRect(84, 82, 16, 16, C(GameArt.SkyColor));
        if (storeys == 2)
        {
            p.FillRect(56, 52, 16, 16, C(GameArt.SkyColor));
        }
        if (key == Checkpoint)
        {
            p.FillRect(104, 4, 4, 40, C(GameArt.InkColor));
            p.FillTriangle(new Vector2(108, 4), new Vector2(126, 12), new Vector2(108, 20), C(door));
        }

        var icon = builder.BeginSprite(IconSpriteFor(key), 64, 64, GameArt.WorldPixelsPerUnit, new Vector2(0.5f, 0.5f));
        icon.FillCircle(32, 32, 31, C(roof));
        icon.FillCircle(32, 32, 27, C(GameArt.SkyHorizonColor));
        icon.FillRect(18, 32, 28, 20, C(wall));
        icon.FillTriangle(new Vector2(12, 33), new Vector2(32, 14), new Vector2(52, 33), C(roof));
        icon.FillRect(28, 40, 8, 12, C(door));
    }
}
