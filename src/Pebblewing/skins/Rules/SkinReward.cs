namespace Pebblewing.Skins;

/// <summary>One skin a rule rewards: its key and what it dresses ("PLAYER" for the bird, "HOUSE" for the house).</summary>
public sealed class SkinReward
{
    public const string PlayerType = Skins.SkinType.PLAYER;
    public const string HouseType = Skins.SkinType.HOUSE;

    public SkinReward(string skinKey, string skinType)
    {
        SkinKey = skinKey;
        SkinType = skinType;
    }

    public string SkinKey { get; }

    public string SkinType { get; }

    public bool IsPlayerSkin => string.Equals(SkinType, PlayerType, StringComparison.Ordinal);

    public bool IsHouseSkin => string.Equals(SkinType, HouseType, StringComparison.Ordinal);

    /// <summary>The bird skin this reward names in the player skin catalogue; none for a house skin or an unknown key.</summary>
    public PebblewingSkinnableObject? PlayerSkin => IsPlayerSkin ? PlayerSkinDatabaseManager.Find(SkinKey) as PebblewingSkinnableObject : null;

    public static SkinReward Player(string skinKey) => new(skinKey, PlayerType);

    public static SkinReward House(string skinKey) => new(skinKey, HouseType);
}
