namespace Pebblewing.Run;

/// <summary>What a terrain block is made of; chooses the colours of its burst when it breaks.</summary>
public enum TerrainType
{
    Dirt = 0,
    Grass = 1,
    Spike = 2,
    Concrete = 3,
}
