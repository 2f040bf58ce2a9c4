namespace Pebblewing.Meta;

/// <summary>The authored rooms of the interior, in stacking order, bottom room first.</summary>
public sealed class InteriorRoomDatabase
{
    public List<InteriorRoomModel> RoomModelList = new();

    /// <summary>The first model with that id, in list order; null when there is none.</summary>
    public InteriorRoomModel? FindRoomModelWithID(int roomId)
    {
        foreach (var model in RoomModelList)
        {
            if (model.RoomID == roomId)
            {
                return model;
            }
        }
        return null;
    }

    /// <summary>A new list of the enabled models, in order.</summary>
    public List<InteriorRoomModel> GetEnabledRoomModelList()
    {
        var enabled = new List<InteriorRoomModel>();
        foreach (var model in RoomModelList)
        {
            if (model.IsEnabled)
            {
                enabled.Add(model);
            }
        }
        return enabled;
    }
}

/// <summary>
/// One room: its id (from 1: the room-complete pictures are found at id - 1), its name's term, its step costs and
/// the template it is built from. The configuration may switch it off and change its name and cost list at run time.
/// </summary>
public sealed class InteriorRoomModel
{
    public int RoomID;
    public bool IsEnabled = true;
    public string LocalizationKey = string.Empty;

    /// <summary>Coins of one step of a piece whose listed cost is missing or 0.</summary>
    public int FurnitureUpgradeCost;

    /// <summary>Per-piece step costs, comma-separated, in the template's piece order (read by <see cref="InteriorCostList"/>).</summary>
    public string FurnitureUpgradeCostList = string.Empty;

    /// <summary>The name of the template the room is built from.</summary>
    public string RoomTemplateName = string.Empty;

    public List<InteriorFurnitureModel> FurnitureModelList = new();

    /// <summary>The first piece with that id; null when there is none.</summary>
    public InteriorFurnitureModel? FindFurnitureModel(int furnitureId)
    {
        foreach (var piece in FurnitureModelList)
        {
            if (piece.FurnitureID == furnitureId)
            {
                return piece;
            }
        }
        return null;
    }
}

/// <summary>One piece of furniture: its id within its room and the number of steps that complete it.</summary>
public sealed class InteriorFurnitureModel
{
    public int FurnitureID;

    /// <summary>Informative only.</summary>
    public string FurnitureName = string.Empty;

    public int MaxUpgrade;
}
