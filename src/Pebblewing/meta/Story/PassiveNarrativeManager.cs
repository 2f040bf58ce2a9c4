using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>One skin's story: its dialogues not told yet, in the configuration's order; the first is the next one.</summary>
public sealed class CharacterStoryModel
{
    public CharacterStoryModel(string skinId, List<PassiveNarrativeConfig> dialogueConfigs)
    {
        SkinID = skinId;
        DialogueConfigs = dialogueConfigs;
    }

    public string SkinID { get; }

    public List<PassiveNarrativeConfig> DialogueConfigs { get; }
}

/// <summary>
/// The short two-character dialogues told between levels, one skin's story at a time: which one is next for a skin,
/// whether enough levels were finished wearing the skin for it to be due, its texts, names and colours, and the
/// record of what was told. Neutral answers (false, none) while no component has registered.
/// </summary>
public static class PassiveNarrativeManager
{
    /// <summary>Overrides in the configuration replace the localised line only in this language.</summary>
    public const string OVERRIDABLE_LANGUAGE_STRING = "en";

    /// <summary>The special other character, drawn as its own figure.</summary>
    public const string KING_SPIKY_SKIN_ID = "player.kingspiky";

    private sealed class State
    {
        public readonly ComponentSlot<PassiveNarrativeManagerComponent> Manager = new();
    }

    private static State S => GameServices.Of<State>();

    public static PassiveNarrativeManagerComponent? Manager => S.Manager.Get();

    public static void SetManager(PassiveNarrativeManagerComponent? manager) => S.Manager.Set(manager);

    internal static void Unregister(PassiveNarrativeManagerComponent manager) => S.Manager.Release(manager);

    /// <summary>The skin has a next dialogue and enough levels were finished wearing it.</summary>
    public static bool CanShowAvailableNarrative(string skinId) => Manager?.CanShowAvailableNarrative(skinId) ?? false;

    /// <summary>The skin's next dialogue becomes due with the level being played now.</summary>
    public static bool CanSetupNPCForLevel(string skinId) => Manager?.CanSetupNPCForLevel(skinId) ?? false;

    public static bool ShouldShowDialogueForPlayerCharacterFirst(string skinId) =>
        Manager?.NextDialogue(skinId)?.ShouldShowPlayerDialogueFirst ?? true;

    public static string? PlayerCharacterNameForDialogue(string skinId) =>
        Manager?.NextDialogue(skinId) is { } row ? Localised(row.SkinID) : null;

    public static string? NonPlayerCharacterNameForDialogue(string skinId) =>
        Manager?.NextDialogue(skinId) is { } row ? Localised(row.NonPlayerSkinID) : null;

    public static string? PlayerCharacterDialogue(string skinId) =>
        Manager?.NextDialogue(skinId) is { } row ? Line(row.CharacterDialogueOverride, row.CharacterDialogueLocalizationKey) : null;

    public static string? NonPlayerCharacterDialogue(string skinId) =>
        Manager?.NextDialogue(skinId) is { } row ? Line(row.NonPlayerDialogueOverride, row.NonPlayerDialogueLocalizationKey) : null;

    public static string? NonPlayerSkinIDForPlayerSkin(string skinId) => NonEmpty(Manager?.NextDialogue(skinId)?.NonPlayerSkinID);

    public static string? PlayerNamePlateHexColorStringForPlayerSkin(string skinId) => NonEmpty(Manager?.NextDialogue(skinId)?.PlayerHexColor);

    public static string? NonPlayerNamePlateHexColorStringForPlayerSkin(string skinId) => NonEmpty(Manager?.NextDialogue(skinId)?.NonPlayerHexColor);

    /// <summary>Records the skin's next dialogue as told (saved at once); the one after it becomes the next.</summary>
    public static void SaveCurrentDialogueAsShown(string skinId) => Manager?.SaveCurrentDialogueAsShown(skinId);

    /// <summary>Counts a level finished wearing the skin, when the skin has a story.</summary>
    public static void UpdateFinishedLevelsForSkin(string skinId) => Manager?.UpdateFinishedLevelsForSkin(skinId);

    // The English override as it stands while English is shown; otherwise the term's text; none without either.
    private static string? Line(string? englishOverride, string? term)
    {
        if (!string.IsNullOrEmpty(englishOverride) && LocalisationManager.CurrentLanguage == OVERRIDABLE_LANGUAGE_STRING)
        {
            return englishOverride;
        }
        return Localised(term);
    }

    private static string? Localised(string? term) =>
        !string.IsNullOrEmpty(term) && LocalisationManager.HasTerm(term) ? LocalisationManager.Localise(term) : null;

    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
