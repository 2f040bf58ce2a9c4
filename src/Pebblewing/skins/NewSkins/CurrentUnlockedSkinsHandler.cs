using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The facade of the new-skin badge list and the unlock-popup queue. Every read cleans a list first: empty items
/// and the equipped skin go (a skin the player already wears needs neither badge nor popup). Does nothing, or
/// answers none or false, while no component is registered, except where said.
/// </summary>
public static class CurrentUnlockedSkinsHandler
{
    private sealed class State
    {
        public readonly ComponentSlot<CurrentUnlockedSkinsHandlerComponent> Manager = new();

        // Skins the store marked as seen this launch; kept without the component and never emptied.
        public readonly List<string> RemovalList = new();
    }

    private static State S => GameServices.Of<State>();

    private static CurrentUnlockedSkinsHandlerComponent? Manager => S.Manager.Get();

    public static void SetManager(CurrentUnlockedSkinsHandlerComponent? manager) => S.Manager.Set(manager);

    internal static void Unregister(CurrentUnlockedSkinsHandlerComponent manager) => S.Manager.Release(manager);

    /// <summary>True without a component or when the cleaned queue is empty.</summary>
    public static bool IsQueueEmpty => SkinIDsForPopupDisplay is not { Count: > 0 };

    /// <summary>The cleaned badge list itself; none without a component.</summary>
    public static List<string>? CurrentUnlockedSkinIDs => Manager is { } m ? Clean(m.BadgeList) : null;

    /// <summary>The cleaned popup queue itself; none without a component.</summary>
    public static List<string>? SkinIDsForPopupDisplay => Manager is { } m ? Clean(m.PopupQueue) : null;

    public static void AddSkinToCurrentUnlockedSkins(string? key) => ChangeAndStore(CurrentUnlockedSkinIDs, key, ListChange.Add, StoreBadges);

    public static void AddSkinToSkinIDsForPopupDisplay(string? key) => ChangeAndStore(SkinIDsForPopupDisplay, key, ListChange.Add, StoreQueue);

    public static void RemoveSkinFromSkinIDsForPopupDisplay(string? key) => ChangeAndStore(SkinIDsForPopupDisplay, key, ListChange.Remove, StoreQueue);

    public static void ClearCurrentUnlockedSkinsList() => ChangeAndStore(CurrentUnlockedSkinIDs, null, ListChange.Clear, StoreBadges);

    public static void ClearSkinIDsForPopupDisplayList() => ChangeAndStore(SkinIDsForPopupDisplay, null, ListChange.Clear, StoreQueue);

    private enum ListChange
    {
        Add,
        Remove,
        Clear,
    }

    // One change to a cleaned list, then the list saved; nothing without a component, nor an add or a remove without a key.
    private static void ChangeAndStore(List<string>? list, string? key, ListChange change, Action store)
    {
        if (list == null)
        {
            return;
        }
        switch (change)
        {
            case ListChange.Clear:
                list.Clear();
                break;
            case ListChange.Add when key != null:
                list.Add(key);
                break;
            case ListChange.Remove when key != null:
                list.Remove(key);
                break;
            default:
                return;
        }
        store();
    }

    /// <summary>The store saw the skin; its badge goes at the next <see cref="RemoveSkinsFromCurrentUnlockedSkins"/>.</summary>
    public static void AddSkinToRemoveFromCurrentUnlockedSkins(string? key)
    {
        if (key != null)
        {
            S.RemovalList.Add(key);
        }
    }

    public static void RemoveSkinsFromCurrentUnlockedSkins()
    {
        var list = CurrentUnlockedSkinIDs;
        if (list == null)
        {
            return;
        }
        foreach (var key in S.RemovalList)
        {
            list.Remove(key);
        }
        StoreBadges();
    }

    public static string? SelectedSkin
    {
        get => Manager?.SelectedSkin;
        set
        {
            if (Manager is { } m)
            {
                m.SelectedSkin = value;
            }
        }
    }

    public static bool DidEquipSkinFromPopup
    {
        get => Manager?.DidEquipSkinFromPopup ?? false;
        set
        {
            if (Manager is { } m)
            {
                m.DidEquipSkinFromPopup = value;
            }
        }
    }

    /// <summary>
    /// Takes the next skin for the unlock popup out of the queue: the first key some rule rewards (it is removed and
    /// stored). Keys that no rule rewards can never be shown, so they are dropped on the way; left queued they would
    /// stop the title's popups at this step on every visit. None when nothing showable waits.
    /// </summary>
    public static string? TakeNextSkinForPopup()
    {
        var queue = SkinIDsForPopupDisplay;
        if (queue == null || !SkinUnlockRuleDatabaseManager.IsRegistered)
        {
            return null;
        }
        string? next = null;
        var dropped = 0;
        while (queue.Count > 0 && next == null)
        {
            var key = queue[0];
            queue.RemoveAt(0);
            if (SkinUnlockRuleDatabaseManager.FindRuleWithReward(key) != null)
            {
                next = key;
            }
            else
            {
                dropped++;
            }
        }
        if (next != null || dropped > 0)
        {
            StoreQueue();
        }
        return next;
    }

    private static List<string> Clean(List<string> list)
    {
        var equipped = SkinProgressionManager.CurrentPlayerSkin;
        list.RemoveAll(key => string.IsNullOrEmpty(key) || string.Equals(key, equipped, StringComparison.Ordinal));
        return list;
    }

    private static void StoreBadges()
    {
        if (Manager is { } m)
        {
            PrefsUtil.SaveStringList(m.BadgeList, CurrentUnlockedSkinsHandlerComponent.CurrentUnlockedSkinIDsKey);
        }
    }

    private static void StoreQueue()
    {
        if (Manager is { } m)
        {
            PrefsUtil.SaveStringList(m.PopupQueue, CurrentUnlockedSkinsHandlerComponent.SkinIDsForPopupDisplayKey);
        }
    }
}
