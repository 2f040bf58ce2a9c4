using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// Writes the interior's progress into the save record. Every write here is whole: what belongs together (a
/// furniture step and its price, a room's rewards and the mark that they were given) reaches the files in one write.
/// </summary>
public static class InteriorPersistenceManager
{
    /// <summary>The room's record in the live save, made when missing (not written by the lookup); null while no save is loaded.</summary>
    public static InteriorRoomData? GetRoomSaveDataWithRoomID(int roomId) =>
        PersistenceManager.GetCurrentSaveFile()?.InteriorData.FindRoomData(roomId);

    /// <summary>Sets the piece's progress and writes the save record.</summary>
    public static void SaveRoomProgress(int roomId, int furnitureId, int progress)
    {
        var save = PersistenceManager.GetCurrentSaveFile();
        if (save == null)
        {
            return;
        }
        save.InteriorData.SetRoomFurnitureProgress(roomId, furnitureId, progress);
        LocalUser.AddChangedPropertyName("InteriorData");
        LocalUser.ApplyChanges();
    }

    /// <summary>Adds to the total collected from room characters and writes the save record.</summary>
    public static void AddTotalCoinsCollected(int coins)
    {
        var save = PersistenceManager.GetCurrentSaveFile();
        if (save == null)
        {
            return;
        }
        save.InteriorData.TotalCoinsCollected += coins;
        LocalUser.AddChangedPropertyName("InteriorData");
        LocalUser.ApplyChanges();
    }

    /// <summary>
    /// Gives a completed room what its completion gives (the reward skin, then the next reward's pick, then one
    /// house tier) and marks the room handled, all in one write. Nothing when the room was handled already or no
    /// save is loaded. True when it was handled now.
    /// </summary>
    public static bool HandleRoomCompletion(int roomId)
    {
        var room = PersistenceManager.GetCurrentSaveFile()?.InteriorData.PeekRoomData(roomId);
        if (room == null || room.IsCompletionHandled)
        {
            return false;
        }
        // Found before the write: a host that was never handed the interior's links is a wiring fault, not a part
        // that failed.
        var links = InteriorLinks.Current;
        PersistenceManager.InOneWrite(() =>
        {
            room.IsCompletionHandled = true;
            LocalUser.AddChangedPropertyName("InteriorData");
            // Each part on its own: one that fails is reported and the others are still given, and the room stays
            // marked, so a failing part is never retried with the others given twice.
            Run("reward skin", () => links.GrantRoomReward(roomId));
            Run("house tier", links.RaiseHouseTier);
            LocalUser.ApplyChanges();
        });
        return true;
    }

    private static void Run(string what, Action part)
    {
        try
        {
            part();
        }
        catch (Exception e)
        {
            ErrorReport.Send("Interior: the " + what + " of a completed room failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Handles every enabled room that the save holds complete but not handled, bottom to top: a room whose last
    /// piece was saved while its finishing animation was cut off (the game closed or killed) still gives its reward
    /// and its tier, once. Runs when start-up is complete, before any scene shows the house.
    /// </summary>
    public static void HandleUnhandledRoomCompletions()
    {
        var rooms = InteriorManager.GetEnabledRoomModelList();
        var save = PersistenceManager.GetCurrentSaveFile();
        if (rooms == null || save == null)
        {
            return;
        }
        foreach (var model in rooms)
        {
            var room = save.InteriorData.PeekRoomData(model.RoomID);
            if (room is { IsCompletionHandled: false } && IsSavedComplete(model, room))
            {
                HandleRoomCompletion(model.RoomID);
            }
        }
    }

    /// <summary>Every piece of the model has a saved record at its maximum; looks only, makes no record.</summary>
    internal static bool IsSavedComplete(InteriorRoomModel model, InteriorRoomData room)
    {
        foreach (var piece in model.FurnitureModelList)
        {
            if (piece.MaxUpgrade <= 0)
            {
                continue;
            }
            var found = false;
            foreach (var saved in room.FurnitureDataList)
            {
                if (saved.FurnitureID == piece.FurnitureID)
                {
                    found = saved.UpgradeProgress >= piece.MaxUpgrade;
                    break;
                }
            }
            if (!found)
            {
                return false;
            }
        }
        return true;
    }
}
