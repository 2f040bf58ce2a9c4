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

    private static PassiveNarrativeService Service => GameServices.Service<PassiveNarrativeService>();

    public static PassiveNarrativeManagerComponent? Manager => Service.Manager;

    public static void SetManager(PassiveNarrativeManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(PassiveNarrativeManagerComponent manager) => Service.Unregister(manager);

    /// <summary>The skin has a next dialogue and enough levels were finished wearing it.</summary>
    public static bool CanShowAvailableNarrative(string skinId) => Service.CanShowAvailableNarrative(skinId);

    /// <summary>The skin's next dialogue becomes due with the level being played now.</summary>
    public static bool CanSetupNPCForLevel(string skinId) => Service.CanSetupNPCForLevel(skinId);

    public static bool ShouldShowDialogueForPlayerCharacterFirst(string skinId) => Service.ShouldShowDialogueForPlayerCharacterFirst(skinId);

    public static string? PlayerCharacterNameForDialogue(string skinId) => Service.PlayerCharacterNameForDialogue(skinId);

    public static string? NonPlayerCharacterNameForDialogue(string skinId) => Service.NonPlayerCharacterNameForDialogue(skinId);

    public static string? PlayerCharacterDialogue(string skinId) => Service.PlayerCharacterDialogue(skinId);

    public static string? NonPlayerCharacterDialogue(string skinId) => Service.NonPlayerCharacterDialogue(skinId);

    public static string? NonPlayerSkinIDForPlayerSkin(string skinId) => Service.NonPlayerSkinIDForPlayerSkin(skinId);

    public static string? PlayerNamePlateHexColorStringForPlayerSkin(string skinId) => Service.PlayerNamePlateHexColorStringForPlayerSkin(skinId);

    public static string? NonPlayerNamePlateHexColorStringForPlayerSkin(string skinId) => Service.NonPlayerNamePlateHexColorStringForPlayerSkin(skinId);

    /// <summary>Records the skin's next dialogue as told (saved at once); the one after it becomes the next.</summary>
    public static void SaveCurrentDialogueAsShown(string skinId) => Service.SaveCurrentDialogueAsShown(skinId);

    /// <summary>Counts a level finished wearing the skin, when the skin has a story.</summary>
    public static void UpdateFinishedLevelsForSkin(string skinId) => Service.UpdateFinishedLevelsForSkin(skinId);
}

/// <summary>The host's dialogues between levels: the registered story component, and every answer given through it.</summary>
public sealed class PassiveNarrativeService
{
    private readonly ComponentSlot<PassiveNarrativeManagerComponent> _Manager = new();

    public PassiveNarrativeManagerComponent? Manager => _Manager.Get();

    public void SetManager(PassiveNarrativeManagerComponent? manager) => _Manager.Set(manager);

    internal void Unregister(PassiveNarrativeManagerComponent manager) => _Manager.Release(manager);

    public bool CanShowAvailableNarrative(string skinId) => Manager?.CanShowAvailableNarrative(skinId) ?? false;

    public bool CanSetupNPCForLevel(string skinId) => Manager?.CanSetupNPCForLevel(skinId) ?? false;

    public bool ShouldShowDialogueForPlayerCharacterFirst(string skinId) =>
        Manager?.NextDialogue(skinId)?.ShouldShowPlayerDialogueFirst ?? true;

    public string? PlayerCharacterNameForDialogue(string skinId) =>
        Manager?.NextDialogue(skinId) is { } row ? Localised(row.SkinID) : null;

    public string? NonPlayerCharacterNameForDialogue(string skinId) =>
        Manager?.NextDialogue(skinId) is { } row ? Localised(row.NonPlayerSkinID) : null;

    public string? PlayerCharacterDialogue(string skinId) =>
        Manager?.NextDialogue(skinId) is { } row ? Line(row.CharacterDialogueOverride, row.CharacterDialogueLocalizationKey) : null;

    public string? NonPlayerCharacterDialogue(string skinId) =>
        Manager?.NextDialogue(skinId) is { } row ? Line(row.NonPlayerDialogueOverride, row.NonPlayerDialogueLocalizationKey) : null;

    public string? NonPlayerSkinIDForPlayerSkin(string skinId) => NonEmpty(Manager?.NextDialogue(skinId)?.NonPlayerSkinID);

    public string? PlayerNamePlateHexColorStringForPlayerSkin(string skinId) => NonEmpty(Manager?.NextDialogue(skinId)?.PlayerHexColor);

    public string? NonPlayerNamePlateHexColorStringForPlayerSkin(string skinId) => NonEmpty(Manager?.NextDialogue(skinId)?.NonPlayerHexColor);

    public void SaveCurrentDialogueAsShown(string skinId) => Manager?.SaveCurrentDialogueAsShown(skinId);

    public void UpdateFinishedLevelsForSkin(string skinId) => Manager?.UpdateFinishedLevelsForSkin(skinId);

    // The English override as it stands while English is shown; otherwise the term's text; none without either.
    private static string? Line(string? englishOverride, string? term)
    {
        if (!string.IsNullOrEmpty(englishOverride) && LocalisationManager.CurrentLanguage == PassiveNarrativeManager.OVERRIDABLE_LANGUAGE_STRING)
        {
            return englishOverride;
        }
        return Localised(term);
    }

    private static string? Localised(string? term) =>
        !string.IsNullOrEmpty(term) && LocalisationManager.HasTerm(term) ? LocalisationManager.Localise(term) : null;

    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
