/*
 * Forwards each skin call with its arguments unchanged to the static SkinEquip and keeps no state,
 * so equip and purchase behaviour is changed there.
 */
using Pebblewing.Skins;

namespace Pebblewing.Flow;

// Equipping and buying bird skins, kept by the skins themselves.
public static partial class PebblewingGameManager
{
    public static void ChangePlayerSkinWithSkinId(string key) => SkinEquip.ChangePlayerSkinWithSkinId(key);

    public static void ChangePlayerSkin(IPlayerSkinStoreItem item) => SkinEquip.ChangePlayerSkin(item);

    public static void ChangePlayerSkinDisplay(string key) => SkinEquip.ChangePlayerSkinDisplay(key);

    /// <summary>
    /// The result is SkinEquip's own, passed back unaltered.
    /// </summary>
    public static bool BuyPlayerSkin(IPlayerSkinStoreItem item) => SkinEquip.BuyPlayerSkin(item);
}
