namespace Pebblewing.Platform;

/// <summary>The colours of one world's look: its sky, ground, blocks, spikes and background layers.</summary>
public sealed record ThemePalette(
    string Key,
    uint SkyTop,
    uint SkyHorizon,
    uint Top,
    uint TopShade,
    uint Dirt,
    uint DirtShade,
    uint Block,
    uint BlockLight,
    uint BlockShade,
    uint Spike,
    uint SpikeShade,
    uint SpikeTip,
    uint Far,
    uint FarShade,
    uint Hills,
    uint HillsShade,
    uint Near,
    uint NearShade,
    uint Cloud,
    uint Sun,
    uint Arrow);

/// <summary>The three worlds' palettes; meadow keeps the game's first colours, which the rest of the art matches.</summary>
public static class ThemePalettes
{
    public static ThemePalette Meadow { get; } = new(
        "meadow",
        SkyTop: GameArt.SkyColor, SkyHorizon: GameArt.SkyHorizonColor,
        Top: GameArt.GrassColor, TopShade: GameArt.GrassShadeColor,
        Dirt: GameArt.DirtColor, DirtShade: GameArt.DirtShadeColor,
        Block: GameArt.BlockColor, BlockLight: GameArt.BlockLightColor, BlockShade: GameArt.BlockShadeColor,
        Spike: GameArt.SpikeColor, SpikeShade: GameArt.SpikeShadeColor, SpikeTip: 0xE04848,
        // The distance is blue-green (more blue the farther), so the sky still reads behind the bird.
        Far: 0xA8DCD0, FarShade: 0x94D0C4,
        Hills: 0x6CC39A, HillsShade: 0x58B088,
        Near: 0x3C9A78, NearShade: 0x2E7D62,
        Cloud: GameArt.CloudColor, Sun: 0xFFF3B0, Arrow: 0xFFE066);

    public static ThemePalette Dunes { get; } = new(
        "dunes",
        SkyTop: 0xFFB45E, SkyHorizon: 0xFFE6B8,
        Top: 0xF2CC6E, TopShade: 0xD9AB4E,
        Dirt: 0xC7834A, DirtShade: 0xA4683A,
        Block: 0xE0704F, BlockLight: 0xF59C7E, BlockShade: 0xAD4F36,
        Spike: 0x6E5138, SpikeShade: 0x4F3826, SpikeTip: 0xE04848,
        Far: 0xF6CF96, FarShade: 0xEDBE7E,
        Hills: 0xE3A85E, HillsShade: 0xCC8F47,
        Near: 0x5E9E55, NearShade: 0x477E40,
        Cloud: 0xFFF4E2, Sun: 0xFFF6D5, Arrow: 0xFF7A3D);

    public static ThemePalette Glacier { get; } = new(
        "glacier",
        SkyTop: 0x3E74C9, SkyHorizon: 0xCDE6FF,
        Top: 0xF4FBFF, TopShade: 0xC9DEEE,
        Dirt: 0x6886AD, DirtShade: 0x52709A,
        Block: 0x8FD0EE, BlockLight: 0xD8F4FF, BlockShade: 0x5C9FC7,
        Spike: 0x4C6A88, SpikeShade: 0x36506B, SpikeTip: 0xE04848,
        Far: 0xA9C6EA, FarShade: 0xF2F8FF,
        Hills: 0x7EA3CF, HillsShade: 0xE8F2FC,
        Near: 0x2E6B78, NearShade: 0x21525D,
        Cloud: 0xEAF4FF, Sun: 0xF7FBFF, Arrow: 0x7FE0FF);

    /// <summary>Every world's palette, in campaign order.</summary>
    public static IReadOnlyList<ThemePalette> All { get; } = [Meadow, Dunes, Glacier];
}
