namespace Pebblewing.Skins;

/// <summary>One skin a rule rewards: its key and what it dresses ("PLAYER" for the bird, "HOUSE" for the house).</summary>
public sealed class SkinReward
{
    public const string PlayerType = "PLAYER";
    public const string HouseType = "HOUSE";

    public SkinReward(string skinKey, string skinType)
    {
        SkinKey = skinKey;
        SkinType = skinType;
    }

    public string SkinKey { get; }

    public string SkinType { get; }

    public bool IsPlayerSkin => string.Equals(SkinType, PlayerType, StringComparison.Ordinal);

    public bool IsHouseSkin => string.Equals(SkinType, HouseType, StringComparison.Ordinal);

    public static SkinReward Player(string skinKey) => new(skinKey, PlayerType);

    public static SkinReward House(string skinKey) => new(skinKey, HouseType);
}
