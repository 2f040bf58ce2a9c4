using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The facade of the new-skin badge list and the unlock-popup queue. Every read cleans a list first: empty items
/// and the equipped skin go (a skin the player already wears needs neither badge nor popup). Does nothing, or
/// answers none or false, while no component is registered, except where said.
/// </summary>
public static class CurrentUnlockedSkinsHandler
{
    private static CurrentUnlockedSkinsService Service => GameServices.Service<CurrentUnlockedSkinsService>();

    public static void SetManager(CurrentUnlockedSkinsHandlerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(CurrentUnlockedSkinsHandlerComponent manager) => Service.Unregister(manager);

    /// <summary>True without a component or when the cleaned queue is empty.</summary>
    public static bool IsQueueEmpty => Service.IsQueueEmpty;

    /// <summary>The cleaned badge list itself; none without a component.</summary>
    public static List<string>? CurrentUnlockedSkinIDs => Service.CurrentUnlockedSkinIDs;

    /// <summary>The cleaned popup queue itself; none without a component.</summary>
    public static List<string>? SkinIDsForPopupDisplay => Service.SkinIDsForPopupDisplay;

    public static void AddSkinToCurrentUnlockedSkins(string? key) => Service.AddSkinToCurrentUnlockedSkins(key);

    public static void AddSkinToSkinIDsForPopupDisplay(string? key) => Service.AddSkinToSkinIDsForPopupDisplay(key);

    public static void RemoveSkinFromSkinIDsForPopupDisplay(string? key) => Service.RemoveSkinFromSkinIDsForPopupDisplay(key);

    public static void ClearCurrentUnlockedSkinsList() => Service.ClearCurrentUnlockedSkinsList();

    public static void ClearSkinIDsForPopupDisplayList() => Service.ClearSkinIDsForPopupDisplayList();

    /// <summary>The store saw the skin; its badge goes at the next <see cref="RemoveSkinsFromCurrentUnlockedSkins"/>.</summary>
    public static void AddSkinToRemoveFromCurrentUnlockedSkins(string? key) => Service.AddSkinToRemoveFromCurrentUnlockedSkins(key);

    public static void RemoveSkinsFromCurrentUnlockedSkins() => Service.RemoveSkinsFromCurrentUnlockedSkins();

    public static string? SelectedSkin
    {
        get => Service.SelectedSkin;
        set => Service.SelectedSkin = value;
    }

    public static bool DidEquipSkinFromPopup
    {
        get => Service.DidEquipSkinFromPopup;
        set => Service.DidEquipSkinFromPopup = value;
    }

    /// <summary>
    /// Takes the next skin for the unlock popup out of the queue: the first key some rule rewards (it is removed and
    /// stored). Keys that no rule rewards can never be shown, so they are dropped on the way; left queued they would
    /// stop the title's popups at this step on every visit. None when nothing showable waits.
    /// </summary>
    public static string? TakeNextSkinForPopup() => Service.TakeNextSkinForPopup();
}
