namespace Pebblewing.Skins;

/// <summary>A skin offered in the skin store: its key, its coin price, and how it is unlocked once bought.</summary>
public interface IPlayerSkinStoreItem
{
    string PlayerSkinStoreItemKey { get; }

    int PlayerSkinStoreCost { get; }

    void UnlockPlayerSkin(bool isBought, bool isReturningPlayerReward, bool sendUnlockEvent);
}
