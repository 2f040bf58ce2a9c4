using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>One tier's slot of a house display: the parts shown at that tier and where the title's house controls sit.</summary>
public sealed class HouseTier
{
    /// <summary>The slot's tier number (slots are addressed by position; this is for the reader).</summary>
    public int Tier;

    /// <summary>The parts shown at this tier; missing entries are skipped.</summary>
    public List<SceneObject?> TierSprites = new();

    /// <summary>Heights above the house's foot, in world units, of the coin generator's button, its timer and the upgrade button.</summary>
    public float CoinGeneratorButtonPosY;

    public float CoinGeneratorTimerPosY;

    public float UpgradeButtonPosY;

    /// <summary>Shows or hides every present part of the tier.</summary>
    public void EnableTierSprites(bool show)
    {
        foreach (var part in TierSprites)
        {
            if (part is { IsDestroyed: false })
            {
                part.SetActive(show);
            }
        }
    }
}

/// <summary>
/// On the root of a house display: the thirteen tier slots, of which the player's tier is shown, and the smoke an
/// upgrade blows out.
/// </summary>
public sealed class HouseProgressionController : Behaviour
{
    public const int TierSlotCount = 13;

    /// <summary>Seconds the upgrade smoke shows.</summary>
    public const float SMOKE_ANIMATION_DURATION = 0.517f;

    /// <summary>Returned for a height that has no position.</summary>
    public const float NoPosition = -9999f;

    /// <summary>The slots, tier One first; set by the template.</summary>
    public readonly HouseTier?[] TierSlots = new HouseTier?[TierSlotCount];

    /// <summary>The smoke played at an upgrade; set by the template.</summary>
    public SceneObject? AnimatedSmoke;

    private List<HouseTier>? _HouseTierList;
    private RoutineHandle? _SmokeRoutine;

    /// <summary>The slots in tier order (made on first use); tier n is the n-th.</summary>
    public List<HouseTier> HouseTierList
    {
        get
        {
            if (_HouseTierList == null)
            {
                _HouseTierList = new List<HouseTier>(TierSlotCount);
                foreach (var slot in TierSlots)
                {
                    _HouseTierList.Add(slot ?? new HouseTier());
                }
            }
            return _HouseTierList;
        }
    }

    /// <summary>The tier shown now; 0 while every tier is hidden.</summary>
    public int ShownTier { get; private set; }

    /// <summary>Whether the upgrade smoke is up.</summary>
    public bool IsSmokeShowing => AnimatedSmoke is { ActiveSelf: true };

    /// <summary>Shows the parts of <paramref name="tier"/> only; a tier past the slots changes nothing (what was shown stays).</summary>
    public void EnableTierComponentsForTier(int tier)
    {
        var slots = HouseTierList;
        if (tier > slots.Count || tier < 1)
        {
            return;
        }
        HideAllTierComponents();
        slots[tier - 1].EnableTierSprites(true);
        ShownTier = tier;
    }

    public void HideAllTierComponents()
    {
        foreach (var slot in HouseTierList)
        {
            slot.EnableTierSprites(false);
        }
        ShownTier = 0;
    }

    public float CoinGeneratorButtonPosYForTier(int tier) => Slot(tier, HouseTierList.Count)?.CoinGeneratorButtonPosY ?? NoPosition;

    public float CoinGeneratorTimerPosYForTier(int tier) => Slot(tier, HouseTierList.Count)?.CoinGeneratorTimerPosY ?? NoPosition;

    /// <summary>The top slot has no upgrade button: there is nothing to upgrade to.</summary>
    public float UpgradeButtonPosYForTier(int tier) => Slot(tier, HouseTierList.Count - 1)?.UpgradeButtonPosY ?? NoPosition;

    private HouseTier? Slot(int tier, int highest) => tier >= 1 && tier <= highest ? HouseTierList[tier - 1] : null;

    /// <summary>Shows the smoke for <see cref="SMOKE_ANIMATION_DURATION"/> seconds; a new upgrade starts it again.</summary>
    public void ShowAnimatedSmokeForUpgrade()
    {
        if (AnimatedSmoke == null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (_SmokeRoutine != null)
        {
            StopRoutine(_SmokeRoutine);
        }
        _SmokeRoutine = StartRoutine(Smoke(AnimatedSmoke));
    }

    // The puffs swell and thin out while the smoke is up.
    private IEnumerator Smoke(SceneObject smoke)
    {
        smoke.SetActive(true);
        var elapsed = 0f;
        while (elapsed < SMOKE_ANIMATION_DURATION)
        {
            var t = elapsed / SMOKE_ANIMATION_DURATION;
            var scale = 0.7f + (0.6f * t);
            smoke.Transform.LocalScale = new Vector2(scale, scale);
            var alpha = (byte)(255f * (t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f)));
            foreach (var child in smoke.Children)
            {
                if (child.GetComponent<SpriteRenderer>() is { } puff)
                {
                    puff.Color = Color32.White.WithAlpha(alpha);
                }
            }
            yield return null;
            elapsed += GameTime.DeltaTime;
        }
        smoke.SetActive(false);
        _SmokeRoutine = null;
    }
}

/// <summary>On a house display: where the bird stands in front of that house.</summary>
public sealed class HousePlayerStartPosition : Behaviour
{
    public SceneObject? StartPositionPlaceholder;

    /// <summary>The placeholder's world position; the house's own when it has none.</summary>
    public Vector2 StartPosition => (StartPositionPlaceholder ?? SceneObject).Transform.Position;
}

/// <summary>The slot the house is shown in: a display slot with nothing of its own.</summary>
public class HouseProgressionDisplayComponent : SkinnableDisplayComponent
{
}
