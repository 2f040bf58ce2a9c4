using Pebblewing.Platform;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// Builds a house skin's display: a root with the tier controller and the bird's start marker, one part per tier
/// (the skin's look at that tier, all hidden until a tier is shown), and the upgrade smoke. The house stands on its
/// foot at the root; the bird's marker is at the door, so a bird placed on it stands where the level starts it.
/// </summary>
public static class HouseTemplates
{
    /// <summary>Sorting layer of the house: the level's own layer, drawn behind the terrain, the eggs and the bird.</summary>
    public const int SortingLayer = 0;

    public const int SortingOrder = -40;

    /// <summary>Where the bird stands, above the house's foot: the height the level's start gives the bird over the ground.</summary>
    public const float BirdStandHeight = 0.46f;

    /// <summary>World height of the house at tier 1, and what each tier adds: even the first hut rises above the title's play control.</summary>
    public const float FirstTierHeight = 4.6f;

    public const float HeightPerTier = 0.3f;

    /// <summary>World height of the house at <paramref name="tier"/>: it grows by the same step at every tier.</summary>
    public static float TierHeight(int tier) => FirstTierHeight + (HeightPerTier * (Math.Clamp(tier, 1, HouseProgressionController.TierSlotCount) - 1));

    /// <summary>How much larger than its painted size a tier's house stands, to be <see cref="TierHeight"/> tall.</summary>
    public static float TierScale(int tier) => TierHeight(tier) / HouseSkinCatalogue.SizeOfTier(tier).Y;

    /// <summary>Gap, in world units, between the top of a tier's house and the title controls above it.</summary>
    public const float ControlsGap = 0.35f;

    /// <summary>The house display for <paramref name="template"/> (named by its skin key) under <paramref name="parent"/>.</summary>
    public static SceneObject Compose(SkinDisplayTemplate template, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        var key = template.Name;
        var root = new SceneObject(key, parent);
        var controller = root.AddComponent<HouseProgressionController>();
        SpriteRenderer? first = null;
        for (var tier = 1; tier <= HouseProgressionController.TierSlotCount; tier++)
        {
            var part = new SceneObject("Tier" + tier.ToString(System.Globalization.CultureInfo.InvariantCulture), root);
            var renderer = part.AddComponent<SpriteRenderer>();
            renderer.Sprite = Graphics.Atlas?.Get(HouseSkinArt.TierSpriteFor(key, tier));
            var size = HouseSkinCatalogue.SizeOfTier(tier);
            var scale = TierScale(tier);
            part.Transform.LocalScale = new Vector2(scale, scale);
            renderer.Size = size;
            renderer.SortingLayer = SortingLayer;
            renderer.OrderInLayer = SortingOrder;
            renderer.Color = template.Tint;
            part.SetActive(false);
            first ??= renderer;
            var top = TierHeight(tier) + ControlsGap;
            controller.TierSlots[tier - 1] = new HouseTier
            {
                Tier = tier,
                TierSprites = { part },
                UpgradeButtonPosY = top,
                CoinGeneratorButtonPosY = top,
                CoinGeneratorTimerPosY = top + 0.9f,
            };
        }

        var smoke = new SceneObject("UpgradeSmoke", root);
        smoke.Transform.LocalPosition = new Vector2(0f, 2.2f);
        (float X, float Y, float Scale)[] puffs = [(-2.2f, -1.2f, 1.1f), (2.2f, -1f, 1f), (0f, 0.8f, 1.3f), (-1.4f, 2.4f, 0.8f), (1.6f, 2.6f, 0.9f)];
        foreach (var (x, y, scale) in puffs)
        {
            var puff = new SceneObject("Puff", smoke);
            puff.Transform.LocalPosition = new Vector2(x, y);
            var renderer = puff.AddComponent<SpriteRenderer>();
            renderer.Sprite = Graphics.Atlas?.Get(HouseSkinArt.SmokeSprite);
            renderer.Size = new Vector2(4f, 3f) * scale;
            renderer.SortingLayer = SortingLayer;
            // In front of the house and the bird: the smoke hides the change of look.
            renderer.OrderInLayer = 40;
        }
        smoke.SetActive(false);
        controller.AnimatedSmoke = smoke;

        var marker = new SceneObject("PlayerStartPosition", root);
        marker.Transform.LocalPosition = new Vector2(0f, BirdStandHeight);
        root.AddComponent<HousePlayerStartPosition>().StartPositionPlaceholder = marker;

        root.AddComponent<SkinnableComponent2D>().MainRenderer = first;
        // The top look until a tier is shown: a tier past the looks keeps it rather than showing no house.
        controller.EnableTierComponentsForTier(HouseProgressionController.TierSlotCount);
        return root;
    }
}
