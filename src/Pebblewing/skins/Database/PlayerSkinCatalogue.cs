using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// The game's authored bird skins: one <see cref="PebblewingSkinnableObject"/> per painted look, with its templates
/// laid out as the run draws them today (the bird a body's height over its feet, the egg on its bottom).
/// </summary>
public static class PlayerSkinCatalogue
{
    public const string DatabaseName = "PlayerSkinDatabase";

    /// <summary>The default bird.</summary>
    public const string DefaultSkinKey = PlayerSkinArt.DefaultSkinKey;

    /// <summary>The bird's drawn size and its sprite's place under the display holder (its feet half a body lower).</summary>
    public static readonly Vector2 BirdSize = new(1f, 1f);
    public static readonly Vector2 BirdOffset = new(0f, -0.45f);
    public const int BirdSortingOrder = 20;

    public static readonly Vector2 EggSize = new(0.76f, 0.95f);
    public static readonly Vector2 BulletSize = new(BulletArt.Width / GameArt.WorldPixelsPerUnit, BulletArt.Height / GameArt.WorldPixelsPerUnit);

    /// <summary>The egg rule of a skin: a special egg at the foot of each stack, a row of eggs in turn, or one plain egg.</summary>
    public static EggType EggTypeOf(string key) => key switch
    {
        "player.kingspiky" => EggType.SpecialEgg,
        "player.rainbow" => EggType.OrderedEgg,
        _ => EggType.Normal,
    };

    /// <summary>A new catalogue holding every authored bird skin, the default bird first.</summary>
    public static SkinnableObjectDatabase Build()
    {
        var database = new SkinnableObjectDatabase(DatabaseName, "player");
        foreach (var look in PlayerSkinArt.Looks)
        {
            database.Add(Create(look.Key, look.Eggs.Count));
        }
        return database;
    }

    /// <summary>The skin <paramref name="key"/> with <paramref name="eggCount"/> painted eggs, bound by its egg rule.</summary>
    public static PebblewingSkinnableObject Create(string key, int eggCount)
    {
        var eggType = EggTypeOf(key);
        var skin = new PebblewingSkinnableObject(key, new SkinDisplayTemplate(key, PlayerSkinArt.BirdSpriteFor(key), BirdSize, BirdOffset, BirdSortingOrder) { IsAnimatedBird = true }, eggType);
        var eggs = new SkinDisplayTemplate[eggCount];
        for (var i = 0; i < eggCount; i++)
        {
            eggs[i] = new SkinDisplayTemplate(key + ".eggs." + i, PlayerSkinArt.EggSpriteFor(key, i), EggSize);
        }
        switch (eggType)
        {
            case EggType.SpecialEgg when eggs.Length >= 2:
                skin.SetSpecialEggAsset(eggs[0]).SetEggAsset(eggs[1]);
                break;
            case EggType.OrderedEgg:
                skin.SetOrderedEggAsset(eggs).SetEggAsset(eggs.Length > 0 ? eggs[0] : null);
                break;
            default:
                skin.SetEggAsset(eggs.Length > 0 ? eggs[0] : null);
                break;
        }
        return skin
            .SetBulletAsset(new SkinDisplayTemplate(key + ".bullet", BulletArt.SpriteNameFor(key), BulletSize))
            .SetIconSprite(PlayerSkinArt.IconSpriteFor(key))
            .SetEggIconSprite(PlayerSkinArt.EggIconSpriteFor(key));
    }
}
