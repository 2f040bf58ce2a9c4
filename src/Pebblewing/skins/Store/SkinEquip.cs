using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>Bus event: the equipped skin was changed from the skin store.</summary>
public sealed class PlayerSkinUpdatedEvent : BasicObservable<PlayerSkinUpdatedEvent>
{
}

/// <summary>Equipping and buying bird skins: the store, the trial's end and the flow's skin operations come here.</summary>
public static class SkinEquip
{
    /// <summary>Equips <paramref name="key"/> in the save record; the bird shows it after the next display change or level load.</summary>
    public static void ChangePlayerSkinWithSkinId(string key)
    {
        if (string.IsNullOrEmpty(key) || PersistenceManager.GetCurrentSaveFile() == null)
        {
            return;
        }
        LocalUser.CurrentPlayerSkinKey = key;
        // A lent skin is never the one to fall back to when a trial ends.
        if (!SkinProgressionManager.IsSkinIDInPreview(key))
        {
            LocalUser.SkinProgressionData.RecentEquippedFullUnlockSkin = key;
        }
        SkinUnlocking.ChangePlayerSkin();
        LocalUser.ApplyChanges();
        Pebblewing.Analytics.LogManager.HandleSkinChange(key);
    }

    /// <summary>The skin store's use control.</summary>
    public static void ChangePlayerSkin(IPlayerSkinStoreItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ChangePlayerSkinWithSkinId(item.PlayerSkinStoreItemKey);
        PlayerSkinUpdatedEvent.NotifyObservers();
    }

    /// <summary>Shows <paramref name="key"/> on the bird at once and saves it as the equipped skin.</summary>
    public static void ChangePlayerSkinDisplay(string key)
    {
        if (string.IsNullOrEmpty(key) || PersistenceManager.GetCurrentSaveFile() == null)
        {
            return;
        }
        GameplayManagerComponent.InstanceOrNull?.ChangePlayerSkin(key, false);
        LocalUser.CurrentPlayerSkinKey = key;
        PersistenceManager.SaveWithModifications(record => record.SkinProgressionData.CurrentPlayerSkin = key);
    }

    /// <summary>
    /// Buys <paramref name="item"/> with coins: false, changing nothing, when the balance is below the price (or the
    /// price is not a real one); otherwise the skin is unlocked, the price paid and the balance saved, in one write,
    /// so that no file ever holds the skin without the price taken or the price without the skin. A skin the save
    /// already owns (by either of its lists) is not charged for: it is handed over as owned and the answer is true.
    /// </summary>
    public static bool BuyPlayerSkin(IPlayerSkinStoreItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item is SkinUnlockRule owned && SkinProgressionManager.EnsureOwnedPlayerSkin(owned.RuleID))
        {
            return true;
        }
        return GameServices.Service<CoinWallet>().TryBuy(item.PlayerSkinStoreCost, () => item.UnlockPlayerSkin(true, false, true));
    }
}
