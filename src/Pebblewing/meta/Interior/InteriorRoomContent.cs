namespace Pebblewing.Meta;

/// <summary>
/// The rooms the game ships with, bottom to top. Five rooms: the house table has five tiers and each completed room
/// raises the tier by one, so the fifth room is furnished at the top tier. Each host gets its own copies, since the
/// configuration changes the models in place.
/// </summary>
public static class InteriorRoomContent
{
    public const string LivingRoom = "LivingRoom";
    public const string Kitchen = "Kitchen";
    public const string Bedroom = "Bedroom";
    public const string Bathroom = "Bathroom";
    public const string Attic = "Attic";

    /// <summary>The template names, in stacking order; a room template exists for each.</summary>
    public static IReadOnlyList<string> TemplateNames { get; } = [LivingRoom, Kitchen, Bedroom, Bathroom, Attic];

    public static InteriorRoomDatabase CreateDatabase() => new()
    {
        RoomModelList =
        {
            Room(1, LivingRoom, "interiorrooms.room_livingroom", 50, "50,60,70,80", ("Rug", 3), ("Sofa", 3), ("Lamp", 2), ("Bookshelf", 3)),
            Room(2, Kitchen, "interiorrooms.room_kitchen", 80, "80,90,100,120", ("Table", 3), ("Stove", 3), ("Fridge", 2), ("Shelf", 3)),
            Room(3, Bedroom, "interiorrooms.room_bedroom", 100, "100,120,140,160,180", ("Bed", 3), ("Wardrobe", 3), ("Nightstand", 2), ("Curtains", 2), ("Plant", 3)),
            Room(4, Bathroom, "interiorrooms.room_bathroom", 150, "150,170,190,210", ("Bathtub", 3), ("Sink", 3), ("Mirror", 2), ("TowelRack", 2)),
            Room(5, Attic, "interiorrooms.room_attic", 200, "200,220,240,260,280", ("Telescope", 3), ("Chest", 3), ("Armchair", 3), ("Painting", 2), ("Radio", 2)),
        },
    };

    private static InteriorRoomModel Room(int id, string template, string term, int defaultCost, string costs, params (string Name, int Max)[] pieces)
    {
        var model = new InteriorRoomModel
        {
            RoomID = id,
            LocalizationKey = term,
            FurnitureUpgradeCost = defaultCost,
            FurnitureUpgradeCostList = costs,
            RoomTemplateName = template,
        };
        for (var i = 0; i < pieces.Length; i++)
        {
            model.FurnitureModelList.Add(new InteriorFurnitureModel { FurnitureID = i + 1, FurnitureName = pieces[i].Name, MaxUpgrade = pieces[i].Max });
        }
        return model;
    }
}
