/*
 * Holds no lists of its own: both the badge list and the popup queue live on the registered
 * component, and the service edits them in place. Reads go through Clean, which drops unusable
 * keys and hands back the same list, so a change made to the result is a change to the component's
 * list. Writes clean first, change the list, then save it to the preference store through
 * StoreBadges or StoreQueue. SetManager has to run before any of this has an effect; only the seen
 * marks are kept without a component.
 */
using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The host's new-skin badge list and unlock-popup queue, kept by the registered component, and the skins the store
/// marked as seen this launch.
/// </summary>
public sealed class CurrentUnlockedSkinsService
{
    private readonly ComponentSlot<CurrentUnlockedSkinsHandlerComponent> _Manager = new();

    // Skins the store marked as seen this launch; kept without the component and never emptied.
    private readonly List<string> _RemovalList = new();

    // Made once: a method group of an instance would be a new delegate at every change.
    private readonly Action _StoreBadges;
    private readonly Action _StoreQueue;

    public CurrentUnlockedSkinsService()
    {
        _StoreBadges = StoreBadges;
        _StoreQueue = StoreQueue;
    }

    private CurrentUnlockedSkinsHandlerComponent? Manager => _Manager.Get();

    public void SetManager(CurrentUnlockedSkinsHandlerComponent? manager) => _Manager.Set(manager);

    internal void Unregister(CurrentUnlockedSkinsHandlerComponent manager) => _Manager.Release(manager);

    public bool IsQueueEmpty => SkinIDsForPopupDisplay is not { Count: > 0 };

    public List<string>? CurrentUnlockedSkinIDs => Manager is { } m ? Clean(m.BadgeList) : null;

    public List<string>? SkinIDsForPopupDisplay => Manager is { } m ? Clean(m.PopupQueue) : null;

    /// <summary>
    /// Reading the property cleans the list before the key goes in, so an added key that is the
    /// equipped skin is saved and goes only at the next read. Duplicates are not checked.
    /// </summary>
    public void AddSkinToCurrentUnlockedSkins(string? key) => ChangeAndStore(CurrentUnlockedSkinIDs, key, ListChange.Add, _StoreBadges);

    public void AddSkinToSkinIDsForPopupDisplay(string? key) => ChangeAndStore(SkinIDsForPopupDisplay, key, ListChange.Add, _StoreQueue);

    public void RemoveSkinFromSkinIDsForPopupDisplay(string? key) => ChangeAndStore(SkinIDsForPopupDisplay, key, ListChange.Remove, _StoreQueue);

    public void ClearCurrentUnlockedSkinsList() => ChangeAndStore(CurrentUnlockedSkinIDs, null, ListChange.Clear, _StoreBadges);

    public void ClearSkinIDsForPopupDisplayList() => ChangeAndStore(SkinIDsForPopupDisplay, null, ListChange.Clear, _StoreQueue);

    private enum ListChange
    {
        Add,
        Remove,
        Clear,
    }

    // One change to a cleaned list, then the list saved; nothing without a component, nor an add or a remove without a key.
    private void ChangeAndStore(List<string>? list, string? key, ListChange change, Action store)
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
            // An add or a remove whose key is null fails its guard and lands here, leaving before
            // the save.
            default:
                return;
        }
        store();
    }

    public void AddSkinToRemoveFromCurrentUnlockedSkins(string? key)
    {
        if (key != null)
        {
            _RemovalList.Add(key);
        }
    }

    public void RemoveSkinsFromCurrentUnlockedSkins()
    {
        var list = CurrentUnlockedSkinIDs;
        if (list == null)
        {
            return;
        }
        // The marks stay after use, so a skin given a badge again later in the launch loses it at
        // the next call. Each mark takes out one occurrence at most.
        foreach (var key in _RemovalList)
        {
            list.Remove(key);
        }
        StoreBadges();
    }

    public string? SelectedSkin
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

    public bool DidEquipSkinFromPopup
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

    public string? TakeNextSkinForPopup()
    {
        var queue = SkinIDsForPopupDisplay;
        // Without the rule database no key can be judged, so the queue is left waiting instead of
        // being emptied as unshowable.
        if (queue == null || !SkinUnlockRuleDatabaseManager.IsRegistered)
        {
            return null;
        }
        string? next = null;
        var dropped = 0;
        // With a queue of a, b, c where only b has a rule, a is dropped, b is returned and c stays
        // queued.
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
        // Keys taken out by Clean alone do not cause a save; they leave the store with the next
        // change that is saved.
        if (next != null || dropped > 0)
        {
            StoreQueue();
        }
        return next;
    }

    private List<string> Clean(List<string> list)
    {
        var equipped = SkinProgressionManager.CurrentPlayerSkin;
        // With no skin equipped the comparison matches no key, so only empty ones go.
        list.RemoveAll(key => string.IsNullOrEmpty(key) || string.Equals(key, equipped, StringComparison.Ordinal));
        return list;
    }

    private void StoreBadges()
    {
        if (Manager is { } m)
        {
            PrefsUtil.SaveStringList(m.BadgeList, CurrentUnlockedSkinsHandlerComponent.CurrentUnlockedSkinIDsKey);
        }
    }

    private void StoreQueue()
    {
        if (Manager is { } m)
        {
            PrefsUtil.SaveStringList(m.PopupQueue, CurrentUnlockedSkinsHandlerComponent.SkinIDsForPopupDisplayKey);
        }
    }
}
