using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The skin progression's facade: bulk progress updates by rule type, direct grants, the equipped skins and the
/// trial queries. Does nothing, or answers none, 0 or false, while no progression component is registered.
/// </summary>
public static class SkinProgressionManager
{
    private static SkinProgressionService Service => GameServices.Service<SkinProgressionService>();

    // Rules and rewards are asked about also where no game runs (a rule built on its own): with no host the answers
    // are those without the component.
    private static SkinProgressionService? Neutral => GameServices.ServiceOrNull<SkinProgressionService>();

    public static bool IsRegistered => Neutral?.IsRegistered ?? false;

    /// <summary>The registered component, or none.</summary>
    public static SkinProgressionManagerComponent? Component => Neutral?.Component;

    public static void SetManager(SkinProgressionManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(SkinProgressionManagerComponent manager) => Service.Unregister(manager);

    public static void AddProgressAll(SkinUnlockRuleType ruleType, int amount, bool saved) => Neutral?.AddProgressAll(ruleType, amount, saved);

    public static void SetProgressAll(SkinUnlockRuleType ruleType, int value, bool saved) => Neutral?.SetProgressAll(ruleType, value, saved);

    /// <summary>Raises every rule of the type to <paramref name="value"/>; a rule already higher keeps its progress.</summary>
    public static void SetHigherProgressAll(SkinUnlockRuleType ruleType, int value, bool saved) => Neutral?.SetHigherProgressAll(ruleType, value, saved);

    public static void AddProgress(string? ruleId, int amount, bool saved) => Neutral?.AddProgress(ruleId, amount, saved);

    /// <summary>Grants the rule as a bird skin and writes at once; false when unknown or already owned.</summary>
    public static bool AddUnlockedPlayerSkin(string? ruleId) => Neutral?.AddUnlockedPlayerSkin(ruleId) ?? false;

    public static bool AddUnlockedHouseSkin(string? ruleId) => Neutral?.AddUnlockedHouseSkin(ruleId) ?? false;

    /// <summary>
    /// Whether the save owns the rule's bird skin by either of its two lists (the unlocked list or the rule's
    /// progress record). When it does, both lists and the rule are made to agree (saved, no announcement) and
    /// the answer is true; a skin owned by one list is never to be sold again.
    /// </summary>
    public static bool EnsureOwnedPlayerSkin(string? ruleId) => Neutral?.EnsureOwnedPlayerSkin(ruleId) ?? false;

    public static void EnableProgression(bool enabled) => Neutral?.EnableProgression(enabled);

    public static int UnlockedSkinsCount => Neutral?.UnlockedSkinsCount ?? 0;

    public static List<string>? GetUnlockedPlayerSkins() => Neutral?.GetUnlockedPlayerSkins();

    public static List<string>? GetUnlockedHouseSkins() => Neutral?.GetUnlockedHouseSkins();

    /// <summary>The equipped bird skin key; setting it (none is ignored) writes the record at once.</summary>
    public static string? CurrentPlayerSkin
    {
        get => Neutral?.CurrentPlayerSkin;
        set => Neutral?.CurrentPlayerSkin = value;
    }

    public static string? CurrentHouseSkin
    {
        get => Neutral?.CurrentHouseSkin;
        set => Neutral?.CurrentHouseSkin = value;
    }

    /// <summary>True when every daily-challenge rule is unlocked (also when there is none); false without the component.</summary>
    public static bool AreAllDailyChallengeSkinsUnlocked => Neutral?.AreAllDailyChallengeSkinsUnlocked ?? false;

    public static SkinUnlockRule? UpdateNewRuleProgress(SkinUnlockRule? rule, bool needsPatch) => Neutral?.UpdateNewRuleProgress(rule, needsPatch);

    /// <summary>Records as owned every rule that counts as complete but is not listed yet (a lowered requirement), silently.</summary>
    public static void RecordCompletedRules() => Neutral?.RecordCompletedRules();

    // Trials: a rule is on trial while a trial record exists for it, expired or not; it ends only when the rule is owned.

    public static bool IsRuleIDInPreview(string? ruleId) => Neutral?.IsRuleIDInPreview(ruleId) ?? false;

    public static bool IsSkinIDInPreview(string? skinKey) => Neutral?.IsSkinIDInPreview(skinKey) ?? false;

    /// <summary>Seconds left of the rule's trial on the device clock; negative once expired, 0 without a trial.</summary>
    public static long GetSkinPreviewTimeLeftForRuleID(string? ruleId) => Neutral?.GetSkinPreviewTimeLeftForRuleID(ruleId) ?? 0;

    public static long GetSkinPreviewTimeLeftForSkinID(string? skinKey) => Neutral?.GetSkinPreviewTimeLeftForSkinID(skinKey) ?? 0;

    /// <summary>A new list of the ids whose trial has run out, in record order; optionally only those not yet shown.</summary>
    public static List<string>? GetListOfExpiredSkinKeys(bool newlyExpiredOnly) => Neutral?.GetListOfExpiredSkinKeys(newlyExpiredOnly);

    public static void ToggleShownForExpiredSkins() => Neutral?.ToggleShownForExpiredSkins();

    /// <summary>An equipped trial skin whose time has run out is taken off: the last fully owned skin is equipped again.</summary>
    public static void CheckEquippedSkinExpiration() => Neutral?.CheckEquippedSkinExpiration();
}
