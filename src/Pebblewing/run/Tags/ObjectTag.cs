namespace Pebblewing.Run;

/// <summary>
/// What a gameplay collider is, as bit flags: contacts are classified by these, not by layers or names.
/// An object may carry several bits.
/// </summary>
[Flags]
public enum ObjectTag
{
    Unset = 0,
    PlayerHead = 1,
    PlayerBody = 2,
    FeverBullet = 4,
    TerrainStatic = 8,
    TerrainMoving = 16,
    TerrainFever = 32,
    TerrainIndestructible = 64,
    TerrainSpike = 128,
    Enemy = 256,
    Trigger = 512,
    DroppedCoin = 1024,
    RewardedEnemy = 2048,
}
