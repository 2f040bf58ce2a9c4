using Pebblewing.Platform;

namespace Pebblewing.Skins;

/// <summary>The game's house skins: plain skins of type "HOUSE", drawn standing on their bottom edge.</summary>
public static class HouseSkinCatalogue
{
    public const string DatabaseName = "HouseSkinDatabase";

    /// <summary>World size of a house's showcase sprite.</summary>
    public static Vector2 HouseSize { get; } = SizeOfTier(HouseSkinArt.ShowcaseTier);

    /// <summary>World size of the look of <paramref name="tier"/>.</summary>
    public static Vector2 SizeOfTier(int tier)
    {
        var (w, h) = HouseSkinArt.TierPixelSize(tier);
        return new Vector2(w / GameArt.WorldPixelsPerUnit, h / GameArt.WorldPixelsPerUnit);
    }

    /// <summary>
    /// The catalogue. A <paramref name="composer"/> builds each house's display (its tiers); without one a house shows
    /// its showcase sprite.
    /// </summary>
    public static SkinnableObjectDatabase Build(Func<SkinDisplayTemplate, Engine.SceneObject, Engine.SceneObject>? composer = null)
    {
        var database = new SkinnableObjectDatabase(DatabaseName, "house");
        foreach (var key in HouseSkinArt.Keys)
        {
            var template = new SkinDisplayTemplate(key, HouseSkinArt.SpriteFor(key), HouseSize) { Composer = composer };
            database.Add(new SkinnableObject(key, SkinType.HOUSE, template));
        }
        return database;
    }
}
