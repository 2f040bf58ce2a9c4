namespace Pebblewing.Run;

/// <summary>The outcome of one contact of the bird, an egg or a bullet.</summary>
public enum CollisionResult
{
    None = 0,
    Fever = 1,
    Death = 2,
    EggExplode = 3,
    EggStop = 4,
    BulletHit = 5,
    PlayerStack = 6,
    WinAnimationFinish = 7,
    AboveTerrain = 8,
    EggFeverExplode = 9,
    DeathByTerrain = 10,
    RewardedEnemy = 11,
    CoinPick = 12,
}
