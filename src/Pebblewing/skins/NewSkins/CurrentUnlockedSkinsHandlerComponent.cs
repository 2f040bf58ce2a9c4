using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// Keeps what waits for the player after an unlock: the new-skin badge list (skins not yet looked at in the store)
/// and the unlock-popup queue (oldest first). Both are skin keys in the preference store and survive restarts.
/// </summary>
public sealed class CurrentUnlockedSkinsHandlerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const string CurrentUnlockedSkinIDsKey = "CurrentUnlockedSkinIDs";
    public const string SkinIDsForPopupDisplayKey = "SkinIDsForPopupDisplay";

    internal List<string> BadgeList = new();
    internal List<string> PopupQueue = new();

    /// <summary>The skin the store selects when it opens next.</summary>
    public string? SelectedSkin;

    /// <summary>The player went to the store from an unlock popup.</summary>
    public bool DidEquipSkinFromPopup;

    public IEnumerator InitialiseComponent()
    {
        CurrentUnlockedSkinsHandler.SetManager(this);
        BadgeList = PrefsUtil.LoadListFromString(CurrentUnlockedSkinIDsKey);
        PopupQueue = PrefsUtil.LoadListFromString(SkinIDsForPopupDisplayKey);
        yield break;
    }

    protected override void OnDestroy() => CurrentUnlockedSkinsHandler.Unregister(this);
}
