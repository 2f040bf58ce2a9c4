namespace Pebblewing.Skins;

/// <summary>What a skin dresses, as held in <see cref="SkinnableObject.SkinType"/>.</summary>
public static class SkinType
{
    /// <summary>A bird skin.</summary>
    public const string PLAYER = "PLAYER";

    /// <summary>An egg skin (kept for data that names it; the game dresses eggs through the bird's skin).</summary>
    public const string EGG = "EGG";

    /// <summary>A house skin.</summary>
    public const string HOUSE = "HOUSE";
}
