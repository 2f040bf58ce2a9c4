using System.Numerics;
using Pebblewing.Platform;

namespace Pebblewing.Skins;

/// <summary>The game's house skins: plain skins of type "HOUSE", drawn standing on their bottom edge.</summary>
public static class HouseSkinCatalogue
{
    public const string DatabaseName = "HouseSkinDatabase";

    public static readonly Vector2 HouseSize = new(2f, 2f);

    public static SkinnableObjectDatabase Build()
    {
        var database = new SkinnableObjectDatabase(DatabaseName, "house");
        foreach (var key in HouseSkinArt.Keys)
        {
            database.Add(new SkinnableObject(key, SkinType.HOUSE, new SkinDisplayTemplate(key, HouseSkinArt.SpriteFor(key), HouseSize)));
        }
        return database;
    }
}
